using System.Text.Json;
using Somersault.Desktop.Sim;
using Somersault.Levels;
using Somersault.Tests.Support;

namespace Somersault.Tests.Levels;

/// <summary>The outcome map's grid and figures, on small hand-drawn maps.</summary>
public sealed class FeelMapTests
{
    /// <summary>A map drawn as rows of the report's own characters, points <paramref name="stepMs"/> apart.</summary>
    private static FeelMap Drawn(double stepMs, params string[] rows)
    {
        int n = rows.Length / 2;
        var grid = new MapGrid { Press = 0.2, Release = 1.5, FlipStart = 0.1, FlipEnd = 1.2, SpanMs = n * stepMs, StepMs = stepMs };
        var cells = new MapCell[rows.Length, rows.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            for (int c = 0; c < rows.Length; c++)
            {
                cells[r, c] = rows[r][c] switch
                {
                    'R' => new MapCell(SimZone.Red, 3),
                    'G' => new MapCell(SimZone.Green, 2),
                    'Y' => new MapCell(SimZone.Yellow, 1),
                    'P' => new MapCell(SimZone.Pool, 3),
                    '.' => new MapCell(SimZone.Miss, 0),
                    'x' => new MapCell(SimZone.Crash, 0),
                    _ => new MapCell(SimZone.None, 0),
                };
            }
        }
        return new FeelMap(grid, cells);
    }

    /// <summary>
    /// Maps nine by nine, 20 ms apart with the usual 35 ms noise, so the only aim two noise widths inside is the
    /// centre; '/' between rows. Surprise is given as the clean map it is measured against: the chance of a star
    /// the defect moves (a hole costs what it weighs, an island adds it). Line defects as the extra runs over the
    /// rows and columns through the main region.
    /// </summary>
    [Theory]
    [InlineData("a clean band one step wide", "....R..../....R..../....R..../....R..../....R..../....R..../....R..../....R..../....R....", null, 0, 10)]
    [InlineData("a clean band five steps wide", "..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR..", null, 0, 14)]
    [InlineData("a clean slanting band of mixed zones", "RGY....../.RGY...../..RGY..../...RGY.../....RGY../.....RGY./......RGY/.......RG/........R", null, 0, 18)]
    [InlineData("a clean block", "........./........./..GGGGG../..GRRRG../..GRRRG../..GRRRG../..GGGGG../........./.........", null, 0, 10)]
    [InlineData("a hole in the middle", "..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RR.RR../..RRRRR../..RRRRR../..RRRRR../..RRRRR..",
        "..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR..", 2, 14)]
    [InlineData("a crash in a hole counts as a loss", "..RRRRR../..RRRRR../..RRRRR../..RxxRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR..",
        "..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR../..RRRRR..", 3, 14)]
    [InlineData("an island three steps off", "...RRRRR./...RRRRR./...RRRRR./...RRRRR./Y..RRRRR./...RRRRR./...RRRRR./...RRRRR./...RRRRR.",
        "...RRRRR./...RRRRR./...RRRRR./...RRRRR./...RRRRR./...RRRRR./...RRRRR./...RRRRR./...RRRRR.", 1, 14)]
    [InlineData("a notch in the edge, open to the outside", "..RRRR.../..RRRR.../..RRRR.../..RRRR.../..RRR..../..RRRR.../..RRRR.../..RRRR.../..RRRR...", null, 1, 13)]
    [InlineData("a tooth on the edge with a gap beside it", "..RRRR.../..RRRR.../..RRRR.../..RRRRRR./..RRRR.R./..RRRR.../..RRRR.../..RRRR.../..RRRR...", null, 1, 15)]
    public void Surprise_and_line_defects_are_nought_for_any_clean_region_and_count_holes_islands_and_ragged_edges(
        string what, string drawn, string? clean, int extraRuns, int lines)
    {
        MapFigures f = Drawn(20, drawn.Split('/')).Figures;
        Assert.Equal((4, 4), (f.BestRow, f.BestColumn));
        double surprise = clean is null ? 0 : Math.Abs(Drawn(20, clean.Split('/')).Figures.OneStarChance - f.OneStarChance);
        Assert.True(Math.Abs(surprise - f.Surprise) < 1e-12, $"{what}: surprise {f.Surprise}, expected {surprise}");
        if (clean is not null) Assert.True(f.Surprise > 0.001, $"{what}: a defect at the aim should be a surprise, not {f.Surprise}");
        Assert.True(Math.Abs(extraRuns / (double)lines - f.LineDefects) < 1e-12, $"{what}: line defects {f.LineDefects}, expected {extraRuns}/{lines}");
    }

    [Fact]
    public void A_second_region_farther_off_than_the_reach_is_no_line_defect_and_little_surprise()
    {
        // A band at the aim and a double turn's band six steps (120 ms) beyond it, 13 x 13 cells 20 ms apart.
        string row = "...RRR......R";
        FeelMap map = Drawn(20, Enumerable.Repeat(row, 13).ToArray());
        Assert.Equal(0, map.Figures.LineDefects);
        Assert.True(map.Figures.Surprise < 1e-4, $"surprise {map.Figures.Surprise}");
        Assert.Equal(13 * 3, map.Figures.MainRegionCells);
    }

    [Fact]
    public void A_grid_on_steps_puts_its_centre_on_the_middles_of_the_steps_holding_the_times_given()
    {
        // 1.52 s is a step's very start: the engine takes a change there in the step it starts, and so does the grid.
        MapGrid g = MapGrid.OnSteps(0.2, 1.52, 0.1, 1.1166, physicsStepMs: 20, stepMs: 20);
        Assert.Equal(1.53, g.Release, 9);
        Assert.Equal(0.1, g.FlipStart, 9); // 1.62 s starts a step too
        Assert.Equal(1.1, g.FlipEnd, 9); // 2.6366 s lies in the step from 2.62 s
        Assert.Equal(1.53 + 0.02, g.ReleaseAt(g.HalfWidth + 1), 9);
        Assert.Equal(12, g.HalfWidth); // ±240 ms
        // As in the engine, a step ends a ten-thousandth of a step (2 µs here) early: a change later than that is the next step's.
        Assert.Equal(1.51, MapGrid.StepMiddle(1.519997, 20), 9);
        Assert.Equal(1.53, MapGrid.StepMiddle(1.519999, 20), 9);
    }

    [Theory]
    [InlineData("16.6666666667", 18)]
    [InlineData("16.667", 18)] // typed to three decimals, it still reaches the span
    [InlineData("50", 6)]
    [InlineData("70", 4)]
    public void The_grid_reaches_the_span_on_whole_steps(string stepMs, int halfWidth)
    {
        var grid = new MapGrid { Press = 0.2, Release = 1.5, FlipStart = 0.1, FlipEnd = 1.2, SpanMs = 300, StepMs = double.Parse(stepMs, System.Globalization.CultureInfo.InvariantCulture) };
        Assert.Equal(halfWidth, grid.HalfWidth);
        Assert.Equal(2 * halfWidth + 1, grid.Size);
        Assert.Equal(1.5, grid.ReleaseAt(halfWidth), 12);
        Assert.Equal(-grid.OffsetMs(grid.Size - 1), grid.OffsetMs(0), 9);
        Assert.True(grid.OffsetMs(grid.Size - 1) <= 300.01, $"the last point at {grid.OffsetMs(grid.Size - 1)} ms overshoots the span");
    }

    [Theory]
    [InlineData('R')]
    [InlineData('P')] // a pool landing completes the level: a win like any zone
    public void Win_fraction_and_flips_count_each_neighbouring_pair_with_a_win_once(char win)
    {
        string w = win.ToString();
        FeelMap map = Drawn(16, w + w + ".", "x..", "...");
        // Pairs with a win: the two wins side by side (no flip), each win beside a loss (three flips).
        Assert.Equal(4, map.Figures.PairsWithWin);
        Assert.Equal(0.75, map.Figures.FlipFraction, 12);
        Assert.Equal(2 / 9.0, map.Figures.WinFraction, 12);
        Assert.Equal(0, map.Figures.NoResult);
    }

    [Fact]
    public void Inputs_without_a_result_are_counted_and_a_map_without_wins_has_no_flips()
    {
        FeelMap map = Drawn(16, "x?x", "?..", "..?");
        Assert.Equal(3, map.Figures.NoResult);
        Assert.Equal(0, map.Figures.PairsWithWin);
        Assert.Equal(0, map.Figures.FlipFraction);
        Assert.Equal(0, map.Figures.OneStarChance);
    }

    [Fact]
    public void The_chances_weight_the_cells_by_the_timing_noise_around_the_aim()
    {
        // Points one standard deviation apart: a lone red centre is worth 1 against e^-1/2 for each edge and e^-1 for each corner.
        FeelMap map = Drawn(FeelMap.TimingNoiseMs, "...", ".R.", "...");
        double expected = 1 / (1 + 4 * Math.Exp(-0.5) + 4 * Math.Exp(-1));
        Assert.Equal((1, 1), (map.Figures.BestRow, map.Figures.BestColumn));
        Assert.Equal(expected, map.Figures.OneStarChance, 12);
        Assert.Equal(expected, map.Figures.ThreeStarChance, 12);
    }

    [Fact]
    public void Weights_are_renormalised_over_the_grid_so_a_map_that_always_wins_gives_certainty_at_its_edge()
    {
        FeelMap map = Drawn(10, "GGG", "GGG", "GGG");
        Assert.Equal(1, map.Figures.OneStarChance, 12);
        Assert.Equal(0, map.Figures.ThreeStarChance, 12);
    }

    [Fact]
    public void Between_two_aims_as_likely_to_win_the_one_with_more_three_star_landings_is_best()
    {
        // Mirror-image blocks: the yellow one comes first in reading order, the red one has the three stars.
        FeelMap map = Drawn(FeelMap.TimingNoiseMs,
            ".........",
            ".YYY.....",
            ".YYY.....",
            ".YYY.....",
            ".........",
            ".....RRR.",
            ".....RRR.",
            ".....RRR.",
            ".........");
        Assert.Equal((6, 6), (map.Figures.BestRow, map.Figures.BestColumn));
        Assert.True(map.Figures.ThreeStarChance > 0.3, $"three stars at the red block: {map.Figures.ThreeStarChance}");
    }

    [Fact]
    public void Aims_too_near_the_edge_to_be_judged_on_a_whole_neighbourhood_are_not_picked()
    {
        // A red corner would look certain if judged on its quarter of a neighbourhood; the best aim is the
        // yellow middle, with the grid all round it.
        FeelMap map = Drawn(FeelMap.TimingNoiseMs,
            "RR.......",
            "RR.......",
            ".........",
            "...YYY...",
            "...YYY...",
            "...YYY...",
            ".........",
            ".........",
            ".........");
        Assert.Equal((4, 4), (map.Figures.BestRow, map.Figures.BestColumn));
    }

    [Fact]
    public void Three_stars_without_a_turn_or_a_flip_press_are_counted_and_the_windows_run_unbroken_through_the_best_aim()
    {
        // Nine by nine, one noise width apart: a red column through the middle with yellow either side, its
        // last cell green; a red corner cell won without a turn. Of the releases without a flip press one is red.
        double step = FeelMap.TimingNoiseMs;
        var grid = new MapGrid { Press = 0.2, Release = 1.5, FlipStart = 0.1, FlipEnd = 1.2, SpanMs = 4 * step, StepMs = step };
        var cells = new MapCell[9, 9];
        for (int r = 0; r < 9; r++)
        {
            for (int c = 0; c < 9; c++)
                cells[r, c] = c == 4 ? new MapCell(SimZone.Red, 3, 1) : c is 3 or 5 ? new MapCell(SimZone.Yellow, 1, 1) : new MapCell(SimZone.Miss, 0, 1);
        }
        cells[0, 0] = new MapCell(SimZone.Red, 3, 0);
        cells[8, 4] = new MapCell(SimZone.Green, 2, 2); // ends the red run along the let-go, not the any-star one
        MapCell[] unflipped = new MapCell[9];
        unflipped[4] = new MapCell(SimZone.Red, 3);
        MapFigures f = new FeelMap(grid, cells, unflipped).Figures;

        Assert.Equal((2, 4), (f.BestRow, f.BestColumn));
        Assert.Equal((1, 1, 1), (f.ThreeStarsWithoutTurn, f.ThreeStarsWithoutFlipPress, f.BestTurns));
        Assert.Equal((step, 8 * step), (f.ThreeStarReleaseMs, f.ThreeStarLetGoMs));
        Assert.Equal((3 * step, 9 * step), (f.ReleaseWindowMs, f.LetGoWindowMs));
        // The centre, the known-good input, wins with its four neighbours; the corner needs no turn for three stars.
        Assert.Equal((1, 0, true), (f.WinsWithoutFlipPress, f.FewestTurnsForThreeStars, f.KnownGoodInside));

        cells[0, 0] = new MapCell(SimZone.Miss, 0, 0);
        cells[4, 5] = new MapCell(SimZone.Miss, 0, 1);
        unflipped[6] = new MapCell(SimZone.Yellow, 1);
        f = new FeelMap(grid, cells, unflipped).Figures;
        Assert.Equal((2, 1, false), (f.WinsWithoutFlipPress, f.FewestTurnsForThreeStars, f.KnownGoodInside));
    }

    [Fact]
    public void The_text_report_draws_one_row_per_let_go_earliest_first_with_axes_legend_and_figures_by_their_targets()
    {
        FeelMap map = Drawn(50, "xxx", "RG.", "PY?");
        var text = new StringWriter();
        MapReport.WriteText(text, map, 3, "Rush hour");
        string[] lines = text.ToString().Split(Environment.NewLine);
        Assert.Contains(lines, l => l.EndsWith(" -50 xxx", StringComparison.Ordinal));
        int first = Array.FindIndex(lines, l => l.EndsWith(" -50 xxx", StringComparison.Ordinal));
        Assert.EndsWith("   0 RG.", lines[first + 1]);
        Assert.EndsWith(" +50 PY?", lines[first + 2]);
        Assert.Contains("release, ms from the centre", lines[first - 3]);
        Assert.Contains(FeelMap.Legend, lines);
        Assert.Contains(lines, l => l.Contains("inputs without a result") && l.Contains("MISSED"));
        Assert.Contains(lines, l => l.Contains("grid that wins anything") && l.Contains("44.4%"));
        // A long value (the pool counts) still leaves a gap before its target.
        Assert.All(lines.Where(l => l.Contains("target ", StringComparison.Ordinal)), l => Assert.Contains("  target ", l));
    }
}

/// <summary>Whole maps of a shipped level, played with real physics.</summary>
public sealed class FeelMapPlayTests
{
    [Fact]
    public void Attempts_on_several_threads_at_once_end_as_they_do_one_after_another()
    {
        // Two levels' grids interleaved, so threads play different levels at the same moment: a mode, a chapter
        // score or an advert manager shared between them would turn some outcomes.
        var attempts = new List<SimOptions>();
        foreach (int level in new[] { 0, 3 })
        {
            Solution s = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, level), level).Solution!;
            var grid = new MapGrid { Press = s.Press, Release = s.Release, FlipStart = s.FlipStart, FlipEnd = s.FlipEnd, SpanMs = 200, StepMs = 100 };
            for (int k = 0; k < grid.Size * grid.Size; k++) attempts.Add(grid.Attempt(new SimOptions { Level = level }, k / grid.Size, k % grid.Size));
        }
        SimOptions[] mixed = attempts.OrderBy(a => a.Release).ThenBy(a => a.Level).ToArray();

        var serial = mixed.Select(a => LevelSim.Run(a)).ToArray();
        SimOutcome[] parallel = MapRunner.PlayOnThreads(mixed, threads: 6, a => LevelSim.Run(a));

        for (int k = 0; k < mixed.Length; k++)
            Assert.True(serial[k] == parallel[k], $"attempt {k} (level {mixed[k].Level}): alone {serial[k]}, on threads {parallel[k]}");
        Assert.True(serial.Select(o => o.Zone).Distinct().Count() >= 3, "attempts of one or two outcomes would prove little");
    }

    [Fact]
    public void The_map_from_several_worker_processes_equals_the_map_played_in_one_process_cell_for_cell()
    {
        // Points 100 ms apart up to 200 ms either side of the first level's solution: the zones, misses and
        // crashes lie within that.
        Solution s = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0), 0).Solution!;
        var grid = new MapGrid { Press = s.Press, Release = s.Release, FlipStart = s.FlipStart, FlipEnd = s.FlipEnd, SpanMs = 200, StepMs = 100 };
        FeelMap here = MapRunner.Run(new SimOptions { Level = 0 }, grid, workers: 1);

        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimCommand.Run(["--level", "0", "--map", "--map-span", "200", "--map-step", "100", "--map-workers", "3", "--json"], output, error);
        Assert.True(code == 0, error.ToString());
        using JsonDocument json = JsonDocument.Parse(output.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal(5, root.GetProperty("size").GetInt32());

        var rows = root.GetProperty("rows").EnumerateArray().Select(r => r.GetString()).ToArray();
        var expected = Enumerable.Range(0, grid.Size).Select(here.Row).ToArray();
        Assert.Equal(expected, rows);
        JsonElement cells = root.GetProperty("cells");
        JsonElement stars = root.GetProperty("stars");
        for (int r = 0; r < grid.Size; r++)
        {
            for (int c = 0; c < grid.Size; c++)
            {
                Assert.Equal(here.Cells[r, c].Zone.ToString().ToLowerInvariant(), cells[r][c].GetString());
                Assert.Equal(here.Cells[r, c].Stars, stars[r][c].GetInt32());
                Assert.Equal(here.Cells[r, c].Turns, root.GetProperty("turns")[r][c].GetInt32());
            }
        }
        // The turns and the releases without a flip cross the workers' pipe too.
        Assert.Contains(here.Cells.Cast<MapCell>(), cell => cell.Turns > 0);
        Assert.Equal(here.WithoutFlip!.Select(cell => cell.Zone.ToString().ToLowerInvariant()),
            root.GetProperty("withoutFlip").EnumerateArray().Select(z => z.GetString()));
        Assert.True(expected.SelectMany(r => r!).Distinct().Count() >= 2, "a map of one outcome everywhere would prove nothing: " + string.Join('/', expected));
        Assert.Equal(here.Figures.OneStarChance, root.GetProperty("figures").GetProperty("oneStarChance").GetDouble(), 6);
    }

    [Fact]
    public void A_map_is_played_a_physics_step_apart_read_from_the_level_and_its_centre_plays_the_known_good_input()
    {
        var level = new SimOptions { Level = 0 };
        Assert.Equal(20, LevelSim.RealStepMs(level)); // 0.0146 s of game time at the 0.73 scale
        Solution s = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0), 0).Solution!;
        MapGrid grid = StoredFeelMaps.Grids(s, LevelSim.RealStepMs(level))[0];
        int c = grid.HalfWidth;
        SimOptions[] attempts =
        [
            MapGrid.AttemptOf(level, s.Press, s.Release, s.FlipStart, s.FlipEnd), grid.Attempt(level, c, c),
            grid.Attempt(level, c, c + 1), grid.Attempt(level, c + 1, c),
        ];
        SimOutcome[] o = MapRunner.PlayOnThreads(attempts, 4, a => LevelSim.Run(a));
        Assert.Equal(o[0].Pose, o[1].Pose);
        // A step later on either axis is another attempt.
        Assert.NotEqual(o[1].Pose, o[2].Pose);
        Assert.NotEqual(o[1].Pose, o[3].Pose);
    }

    [Theory]
    [InlineData("\"redGoal\": [0-9.]+", "\"redGoal\": \"wide\"", "$.goal.redGoal: must be a number")]
    [InlineData(",\\s*\"solution\": \\{[^}]*\\}", "", "--map: level 0's file gives no solution to centre the map on")]
    public void A_level_file_the_map_cannot_use_gets_one_message_and_exit_code_2(string pattern, string replacement, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "somersault-map-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string good = File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0));
            string changed = System.Text.RegularExpressions.Regex.Replace(good, pattern, replacement);
            Assert.NotEqual(good, changed);
            File.WriteAllText(LevelLoader.PathOf(dir, 0), changed);
            var output = new StringWriter();
            var error = new StringWriter();
            int code = SimCommand.Run(["--level", "0", "--levels", dir, "--map"], output, error);
            Assert.Equal(2, code);
            Assert.Contains(message, error.ToString());
            Assert.Single(error.ToString().Trim().Split('\n'));
            Assert.Equal("", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
