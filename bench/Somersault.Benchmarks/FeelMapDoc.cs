using System.Globalization;
using System.Text;
using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Benchmarks;

/// <summary>
/// Plays the outcome map of every level file that gives a known-good input and writes the feel document:
/// a summary of the figures against their targets, then per level its figures and its map.
/// </summary>
internal static class FeelMapDoc
{
    public const string Usage = "feel-map [--levels DIR] [--out FILE] [--data FILE] [--map-workers N] [--map-span MS] [--map-step MS]";

    public static int Run(string[] args)
    {
        string levels = LevelLoader.DefaultDirectory, output = "docs/feel.md", data = StoredFeelMaps.RelativePath;
        int workers = Environment.ProcessorCount;
        double span = MapGrid.DefaultSpanMs, step = MapGrid.FrameMs;
        for (int i = 0; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = value is not null;
            switch (args[i])
            {
                case "--levels" when ok: levels = value!; break;
                case "--out" when ok: output = value!; break;
                case "--data" when ok: data = value!; break;
                case "--map-workers" when ok && int.TryParse(value, out int w) && w >= 1: workers = w; break;
                case "--map-span" when ok && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s): span = s; break;
                case "--map-step" when ok && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double t): step = t; break;
                default:
                    Console.Error.WriteLine($"feel-map: cannot use '{string.Join(' ', args[i..])}'; usage: {Usage}");
                    return 2;
            }
        }
        if (!Directory.Exists(levels))
        {
            Console.Error.WriteLine($"feel-map: no folder '{levels}'");
            return 2;
        }

        var maps = new List<(int Slot, string Title, FeelMap Map)>();
        foreach (string path in Directory.GetFiles(levels, "level-*.json").Order(StringComparer.Ordinal))
        {
            if (!int.TryParse(Path.GetFileNameWithoutExtension(path)["level-".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int slot)) continue;
            LevelFile file;
            try
            {
                file = LevelLoader.Load(path, slot);
            }
            catch (LevelFileException e)
            {
                Console.Error.WriteLine($"feel-map: {e.Message}");
                return 2;
            }
            if (file.Solution is not { } s)
            {
                Console.Error.WriteLine($"feel-map: level {slot} gives no solution to centre its map on; left out");
                continue;
            }
            var grid = new MapGrid { Press = s.Press, Release = s.Release, FlipStart = s.FlipStart, FlipEnd = s.FlipEnd, SpanMs = span, StepMs = step };
            if (grid.Problem() is { } problem)
            {
                Console.Error.WriteLine($"feel-map: level {slot}: {problem}");
                return 2;
            }
            var watch = System.Diagnostics.Stopwatch.StartNew();
            FeelMap map = MapRunner.Run(new SimOptions { Level = slot, LevelsDirectory = levels }, grid, workers);
            Console.Error.WriteLine(FormattableString.Invariant(
                $"level {slot} \"{file.Title}\": {grid.Size} x {grid.Size} in {watch.Elapsed.TotalSeconds:0.0} s, one star {FeelTargets.Percent(map.Figures.OneStarChance)}, three {FeelTargets.Percent(map.Figures.ThreeStarChance)}"));
            maps.Add((slot, file.Title, map));
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllText(output, Document(maps));
        Console.Error.WriteLine($"feel-map: wrote {output}");

        // The feel test's own maps, whatever the document's grid: the test checks them against the levels and the game.
        var watchData = System.Diagnostics.Stopwatch.StartNew();
        StoredFeelMaps stored = StoredFeelMaps.Play(levels, workers);
        stored.Write(data);
        Console.Error.WriteLine(FormattableString.Invariant($"feel-map: wrote {data} ({stored.Levels.Count} levels in {watchData.Elapsed.TotalSeconds:0} s)"));
        return 0;
    }

    /// <summary>How low a chance the flip limit allows: the cleanest bands' figures, and the chapters whose targets lie below them.</summary>
    private static string FloorParagraph()
    {
        int fair = FeelTargets.NarrowestFairBand();
        var bands = new List<string>();
        for (int frames = fair + 2; frames >= fair - 1; frames--)
        {
            MapFigures f = FeelTargets.StraightBand(frames);
            bands.Add(Invariant($"{frames} frames {FeelTargets.Percent(f.OneStarChance)} with {FeelTargets.Percent(f.FlipFraction)} flips"));
        }
        double floor = FeelTargets.StraightBand(fair).OneStarChance;
        var below = new List<string>();
        for (int c = 0; c < FeelTargets.ChapterOneStar.Length; c++)
        {
            if (FeelTargets.ChapterOneStar[c] < floor) below.Add((c + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        string chapters = below.Count switch
        {
            0 => "Every chapter's target lies above it.",
            1 => $"Chapter {below[0]}'s target lies below it",
            _ => $"The targets of chapters {string.Join(", ", below[..^1])} and {below[^1]} lie below it",
        };
        if (below.Count > 0)
            chapters += ": there the flip limit holds and a level comes as near that floor as its map's edges allow (real edges jog by a frame here and there, which adds flips), so its chance may stay above its chapter's band while the chapters' means still fall.";
        return "The chance and the flips pull against each other. The cleanest map a level can have, a straight band of wins across the release running the whole let-go, gives at its centre "
            + string.Join(", ", bands) + Invariant($"; the narrowest within the flip limit is {fair} frames, {FeelTargets.Percent(floor)}. ") + chapters;
    }

    private static string Document(List<(int Slot, string Title, FeelMap Map)> maps)
    {
        var md = new StringBuilder();
        md.AppendLine("# How forgiving the levels are");
        md.AppendLine();
        md.AppendLine("Written by `bash scripts/feel-map.sh` (do not edit by hand). Each level is played on a grid of");
        md.AppendLine("attempts around its file's known-good input: the release (pointer up after the wind-up) along the");
        md.AppendLine("columns, the flip let-go (end of the flip press, counted from the release) down the rows; the press");
        md.AppendLine("and the start of the flip press stay fixed. The chances are those of a player aiming at the best point");
        md.AppendLine(Invariant($"with {FeelMap.TimingNoiseMs:0} ms of Gaussian timing noise on both times. Flips are the neighbouring pairs (one step apart"));
        md.AppendLine("along either axis, at least one of them a win) where one wins and the other does not; a pool landing is a win.");
        md.AppendLine("`somersault sim --level N --map` plays one level's map (`--json` for tools). Turns are the completed turns");
        md.AppendLine("of the best aim's attempt; the windows are how far the three-star and the any-star cells reach unbroken through");
        md.AppendLine("the best aim, along the release and along the let-go. Each release is also played with no flip press at all.");
        md.AppendLine();
        md.AppendLine("| chapter | level | at least one star | three stars | grid that wins | win/loss flips | no result | turns | three-star window, release × let-go | any-star window | three stars with no turn / no flip press | targets |");
        md.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach ((int slot, string title, FeelMap map) in maps)
        {
            MapFigures f = map.Figures;
            int missed = FeelTargets.Misses(slot, f).Count;
            md.AppendLine(Invariant($"| {FeelTargets.Chapter(slot) + 1} | {slot} {title} | {FeelTargets.Percent(f.OneStarChance)} | {FeelTargets.Percent(f.ThreeStarChance)} | {FeelTargets.Percent(f.WinFraction)} | {FeelTargets.Percent(f.FlipFraction)} | {f.NoResult} | {f.BestTurns} | {f.ThreeStarReleaseMs:0} × {f.ThreeStarLetGoMs:0} ms | {f.AnyStarReleaseMs:0} × {f.AnyStarLetGoMs:0} ms | {f.ThreeStarsWithoutTurn} / {f.ThreeStarsWithoutFlipPress}{(f.PoolWithoutTurn + f.PoolWithoutFlipPress > 0 ? $" (pool {f.PoolWithoutTurn} / {f.PoolWithoutFlipPress})" : "")} | {(missed == 0 ? "met" : $"{missed} missed")} |"));
        }
        md.AppendLine();
        md.AppendLine("| chapter | at least one star: target | levels' mean | three stars | three stars with no turn |");
        md.AppendLine("|---|---|---|---|---|");
        for (int c = 0; c < FeelTargets.ChapterOneStar.Length; c++)
        {
            int first = new Somersault.Progress.LevelId(c, 0).Slot;
            var chapter = maps.Where(m => FeelTargets.Chapter(m.Slot) == c).ToList();
            string mean = chapter.Count == 0 ? "no levels yet" : FeelTargets.Percent(chapter.Average(m => m.Map.Figures.OneStarChance));
            md.AppendLine($"| {c + 1} | {FeelTargets.OneStarText(first)} | {mean} | {FeelTargets.ThreeStarsText(first)} | {FeelTargets.FlipMattersText(first)} |");
        }
        md.AppendLine();
        md.AppendLine("Targets: " + FeelTargets.Summary());
        foreach ((int slot, string why) in FeelTargets.ThreeStarsWithoutAFlip) md.AppendLine(Invariant($"Level {slot} may give three stars without a flip: {why}."));
        foreach ((int slot, string why) in FeelTargets.PoolWithoutAFlip) md.AppendLine(Invariant($"Level {slot}'s pool may be reached without a flip: {why}."));
        md.AppendLine();
        md.AppendLine(FloorParagraph());

        foreach ((int slot, string title, FeelMap map) in maps)
        {
            MapGrid g = map.Grid;
            MapFigures f = map.Figures;
            md.AppendLine();
            md.AppendLine($"## Level {slot}: {title}");
            md.AppendLine();
            md.AppendLine(Invariant($"{g.Size} x {g.Size} attempts {g.StepMs:0.###} ms apart over ±{g.HalfWidth * g.StepMs:0.#} ms around the release at {g.Release:0.000} s and the let-go {g.FlipEnd:0.000} s after it (press at {g.Press:0.000} s, flip press {g.FlipStart:0.000} s after the release)."));
            md.AppendLine();
            md.AppendLine("| figure | measured | target |");
            md.AppendLine("|---|---|---|");
            md.AppendLine(Invariant($"| best aim | release {g.OffsetMs(f.BestColumn):+0.#;-0.#;0} ms, let-go {g.OffsetMs(f.BestRow):+0.#;-0.#;0} ms | |"));
            md.AppendLine(Row("chance of at least one star", FeelTargets.Percent(f.OneStarChance), FeelTargets.OneStarText(slot),
                f.OneStarChance >= FeelTargets.OneStarLow(slot) && f.OneStarChance <= FeelTargets.OneStarHigh(slot)));
            md.AppendLine(Row("chance of three stars", FeelTargets.Percent(f.ThreeStarChance), FeelTargets.ThreeStarsText(slot), f.ThreeStarChance >= FeelTargets.ThreeStars(slot)));
            md.AppendLine(Invariant($"| grid that wins anything | {FeelTargets.Percent(f.WinFraction)} | |"));
            md.AppendLine(Row("win/loss flips", Invariant($"{FeelTargets.Percent(f.FlipFraction)} of {f.PairsWithWin} pairs"), FeelTargets.FlipText, f.FlipFraction <= FeelTargets.MaxFlipFraction));
            md.AppendLine(Row("inputs without a result", Invariant($"{f.NoResult}"), FeelTargets.NoResultText, f.NoResult <= FeelTargets.MaxNoResult));
            md.AppendLine(Invariant($"| turns at the best aim | {f.BestTurns} | |"));
            md.AppendLine(Row("three stars without a completed turn", Invariant($"{f.ThreeStarsWithoutTurn}{(f.PoolWithoutTurn > 0 ? $" (and {f.PoolWithoutTurn} in the pool)" : "")}"), FeelTargets.FlipMattersText(slot), !FeelTargets.FlipMatters(slot) || f.ThreeStarsWithoutTurn == 0));
            md.AppendLine(Row("releases with no flip press that win three stars", Invariant($"{f.ThreeStarsWithoutFlipPress} of {map.WithoutFlip?.Length ?? 0}{(f.PoolWithoutFlipPress > 0 ? $" (and {f.PoolWithoutFlipPress} in the pool)" : "")}"), FeelTargets.FlipMattersText(slot),
                !FeelTargets.FlipMatters(slot) || f.ThreeStarsWithoutFlipPress == 0));
            md.AppendLine(Invariant($"| three-star window | {MapReport.Windows(f.ThreeStarReleaseMs, f.ThreeStarLetGoMs)} | |"));
            md.AppendLine(Invariant($"| any-star window | {MapReport.Windows(f.AnyStarReleaseMs, f.AnyStarLetGoMs)} | |"));
            md.AppendLine();
            md.AppendLine("```");
            var rows = new StringWriter();
            MapReport.WriteRows(rows, map);
            md.Append(rows.ToString().Replace(Environment.NewLine, "\n"));
            md.AppendLine();
            md.AppendLine(FeelMap.Legend);
            md.AppendLine("```");
        }
        return md.ToString().Replace("\r\n", "\n");
    }

    private static string Row(string name, string value, string target, bool met) =>
        $"| {name} | {value} | {target}{(met ? "" : " — **missed**")} |";

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
