using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Tests.Levels;

/// <summary>The shipped levels held to the feel targets of <see cref="FeelTargets"/>.</summary>
public sealed class FeelTargetTests
{
    /// <summary>
    /// Targets a level does not reach yet, each as the figure it is let off (the miss's name before its colon)
    /// and why. Every other miss fails, and so does an excuse that no longer excuses anything (the level has come to meet it).
    /// </summary>
    private static readonly Dictionary<int, (string[] Misses, string Why)> Excused = new()
    {
        [0] = (["line defects"], FirstChapterScatter + ": 0.41"),
        [1] = (["surprise", "line defects"], FirstChapterScatter + ": 0.32% and 0.46"),
        [5] = (["surprise", "line defects"], FirstChapterScatter + ": 0.48% and 0.83"),
        [15] = (["let-go window"], "its let-go stays free (480 ms): with the righting lowered from 40 to 10-18 to narrow it, the pool"
            + " short of the goal takes over the map (best aims on pool landings, the let-go window 160-300 ms at the landing zones)"),
        [18] = (["let-go window"], "220 ms: with the righting lowered from 39 to 10-15 (spin drag 8 or 12) to narrow it, the screen splits"
            + " the wins into two bands side by side (surprise 0.2-3.7%, line defects 0.5-0.7) and the let-go window still runs 180-320 ms"),
    };

    /// <summary>
    /// Why the first chapter's maps still have ragged edges: releases 60-200 ms before the main band kick more
    /// upright, fly higher and land scattered (a red, a yellow and a miss in neighbouring cells), within the
    /// 100 ms a line defect reaches; and late let-gos meet the crashes of an over-rotated body along a noisy edge.
    /// Holding the righting off until the body has turned (player.rightingFrom 220) and narrowing the yellow zone
    /// brought the line defects from 0.51-1.18 to 0.29-0.81; the scatter itself is the jump's, not the zones'.
    /// </summary>
    private const string FirstChapterScatter = "the early releases' scatter of wins beside the band (see FirstChapterScatter)";

    /// <summary>Targets across a chapter not reached yet, each as the start of the miss and why.</summary>
    private static readonly Dictionary<string, string> ExcusedAcross = new()
    {
        ["level 8: chance of at least one star"] = "98.1% against the chapter's 87.5%: its let-go window (160 ms) and release window (260 ms) are each wide enough to hold nearly every attempt; with the righting lowered from 10 to 8-9 to narrow the let-go (one star 93-95%), stray wins beside the band raise the surprise to 0.28%",
    };

    /// <summary>Cells of each stored map played again on every run, at a seed of the run's own (named when one differs).</summary>
    private const int SampledCellsPerMap = 12;

    internal static string StorePath() => Path.Combine(Path.GetDirectoryName(LevelFormatTests.SourceLevels())!, StoredFeelMaps.RelativePath);

    internal static string DocumentPath() => Path.Combine(Path.GetDirectoryName(LevelFormatTests.SourceLevels())!, StoredFeelMaps.DocumentPath);

    /// <summary>
    /// One map a level (<see cref="StoredFeelMaps.Grids"/>): an attempt every physics step over ±240 ms round the
    /// known-good input, each release also played with no flip press. The maps are the store's, held first to the
    /// level files and the physics as they are and to a sample of their cells played again here, and the feel
    /// document must have been written from them.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void Every_level_meets_the_feel_targets_round_its_known_good_input_and_the_chapters_climb()
    {
        StoredFeelMaps store = StoredFeelMaps.Read(StorePath(), LevelLoader.DefaultDirectory);
        int seed = Environment.GetEnvironmentVariable("SOMERSAULT_FEEL_SEED") is { } fixedSeed ? int.Parse(fixedSeed) : Environment.TickCount & int.MaxValue;
        List<string> stale = store.Check(LevelLoader.DefaultDirectory, store.Sample(seed, SampledCellsPerMap), Environment.ProcessorCount);
        stale.AddRange(store.DocumentProblems(File.ReadAllText(DocumentPath())));
        Assert.True(stale.Count == 0, $"the stored feel maps do not match the game (sample seed {seed}, SOMERSAULT_FEEL_SEED plays it again); "
            + StoredFeelMaps.Remedy + ":" + Environment.NewLine + string.Join(Environment.NewLine, stale));

        var misses = new List<string>();
        var used = new HashSet<string>();
        foreach (StoredLevelMaps level in store.Levels)
        {
            foreach (string miss in FeelTargets.Misses(level.Slot, level.Maps[0].Figures))
            {
                string figure = miss[..miss.IndexOf(':')];
                if (Excused.TryGetValue(level.Slot, out var excuse) && excuse.Misses.Contains(figure))
                    used.Add($"{level.Slot}:{figure}");
                else misses.Add($"level {level.Slot}: {miss}");
            }
        }
        List<(int, MapFigures)> all = store.Levels.Select(l => (l.Slot, l.Maps[0].Figures)).ToList();
        foreach (string miss in FeelTargets.ChapterMisses(all, store.Levels[0].StepMs))
        {
            if (ExcusedAcross.Keys.FirstOrDefault(m => miss.StartsWith(m, StringComparison.Ordinal)) is { } prefix) used.Add(prefix);
            else misses.Add(miss);
        }
        foreach ((int slot, (string[] excused, _)) in Excused)
            misses.AddRange(excused.Where(m => !used.Contains($"{slot}:{m}")).Select(m => $"level {slot} is excused \"{m}\", which it now meets: drop the excuse"));
        misses.AddRange(ExcusedAcross.Keys.Where(m => !used.Contains(m)).Select(m => $"\"{m}\" is excused and now met: drop the excuse"));
        Assert.True(misses.Count == 0, string.Join(Environment.NewLine, misses));
    }

    private static MapFigures Figures(double threeStars = 0.5, double surprise = 0, double lineDefects = 0, int noResult = 0, double releaseMs = 100, double letGoMs = 100,
        bool inside = true, int withoutTurn = 0, int winsWithoutPress = 0, int poolWithoutPress = 0) => new()
    {
        BestRow = 0, BestColumn = 0, OneStarChance = 0.8, ThreeStarChance = threeStars, WinFraction = 0.5, PairsWithWin = 10, FlipFraction = 0.3,
        NoResult = noResult, Surprise = surprise, LineDefects = lineDefects, AnyStarReleaseMs = releaseMs, AnyStarLetGoMs = letGoMs, KnownGoodInside = inside,
        ThreeStarsWithoutTurn = withoutTurn, WinsWithoutFlipPress = winsWithoutPress, PoolWithoutFlipPress = poolWithoutPress,
    };

    public static TheoryData<string, int, MapFigures, string?> LevelCases => new()
    {
        { "a level within every target", 14, Figures(), null },
        { "three stars below the first chapter's floor", 3, Figures(threeStars: 0.39), "chance of three stars" },
        { "three stars at the first chapter's floor later on", 7, Figures(threeStars: 0.10), null },
        { "a hole or an island a player would meet", 21, Figures(surprise: 0.0021), "surprise" },
        { "a ragged edge", 0, Figures(lineDefects: 0.36), "line defects" },
        { "an input without a result", 26, Figures(noResult: 1), "inputs without a result" },
        { "a free let-go in the first chapter", 5, Figures(letGoMs: 500, releaseMs: 400), null },
        { "a let-go window at chapter 2's limit", 8, Figures(letGoMs: 200), null },
        { "a let-go window over chapter 3's limit", 16, Figures(letGoMs: 160), "let-go window" },
        { "a let-go window over chapter 4's limit", 23, Figures(letGoMs: 140), "let-go window" },
        { "a release that hardly matters", 10, Figures(releaseMs: 320), "release window" },
        { "a known-good input on the edge", 2, Figures(inside: false), "known-good input inside" },
        { "three stars without a turn on the first two levels", 1, Figures(withoutTurn: 4), null },
        { "three stars without a turn from the third level on", 2, Figures(withoutTurn: 4), "three stars without a completed turn" },
        { "the pool reached without a turn from the third level on", 3, Figures() with { PoolWithoutTurn = 2 }, "three stars without a completed turn" },
        { "the named level's pool reached without a turn", 8, Figures() with { PoolWithoutTurn = 2 }, null },
        { "a star with no flip press in the first chapter", 4, Figures(winsWithoutPress: 9), null },
        { "a star with no flip press later on", 9, Figures(winsWithoutPress: 2), "a star with no flip press" },
        { "the named level's pool reached with no flip press", 8, Figures(winsWithoutPress: 2, poolWithoutPress: 2), null },
        { "a pool reached with no flip press elsewhere", 9, Figures(winsWithoutPress: 2, poolWithoutPress: 2, withoutTurn: 0), "a star with no flip press; the pool with no flip press" },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void A_level_s_own_figures_meet_their_targets_or_name_the_one_missed(string what, int slot, MapFigures figures, string? missed)
    {
        List<string> misses = FeelTargets.Misses(slot, figures);
        if (missed is null) Assert.True(misses.Count == 0, $"{what}: {string.Join("; ", misses)}");
        else Assert.True(misses.Select(m => m[..m.IndexOf(':')]).SequenceEqual(missed.Split("; ")), $"{what}: expected \"{missed}\", got: {string.Join("; ", misses)}");
    }

    private static (int Slot, MapFigures Figures) Level(int slot, double oneStar, double releaseMs = 100, double letGoMs = 100, int turns = 1) =>
        (slot, Figures(releaseMs: releaseMs, letGoMs: letGoMs) with { OneStarChance = oneStar, FewestTurnsForThreeStars = turns });

    /// <summary>A chapter 4 that meets every target across it: mean 62%, 12 points between its ends, two double turns, six pairs of windows.</summary>
    private static List<(int Slot, MapFigures Figures)> LastChapter() =>
    [
        Level(21, 0.56, 80, 100), Level(22, 0.60, 80, 120), Level(23, 0.62, 100, 100, turns: 2),
        Level(24, 0.63, 100, 80), Level(25, 0.63, 60, 120, turns: 2), Level(26, 0.68, 60, 100),
    ];

    [Fact]
    public void The_targets_across_a_chapter_hold_its_mean_its_spread_its_windows_and_its_double_turns()
    {
        Assert.Empty(FeelTargets.ChapterMisses(LastChapter(), 20));

        void Misses(string expected, Func<int, MapFigures, MapFigures> change)
        {
            List<string> misses = FeelTargets.ChapterMisses(LastChapter().Select(l => (l.Slot, change(l.Slot, l.Figures))).ToList(), 20);
            Assert.True(misses.Count == 1 && misses[0].Contains(expected, StringComparison.Ordinal), $"expected \"{expected}\", got: {string.Join("; ", misses)}");
        }
        // Every level 5 points easier: the mean leaves its band, the rest stays.
        Misses("mean chance of at least one star 67.", (_, f) => f with { OneStarChance = f.OneStarChance + 0.05 });
        // The easiest level pulled 9 points from the mean (which moves with it), the spread kept.
        Misses("level 26: chance of at least one star", (slot, f) => slot switch
        {
            26 => f with { OneStarChance = 0.73 },
            21 => f with { OneStarChance = 0.61 },
            _ => f,
        });
        // Two levels whose windows differ by less than half a step are the same pair.
        Misses("levels 21 and 22: the same windows", (slot, f) => slot == 22 ? f with { AnyStarLetGoMs = 108 } : f);
        Misses("need a double turn", (slot, f) => slot == 25 ? f with { FewestTurnsForThreeStars = 1 } : f);
        Misses("differ by", (slot, f) => f with { OneStarChance = 0.60 + (slot - 21) * 0.01 });
    }
}
