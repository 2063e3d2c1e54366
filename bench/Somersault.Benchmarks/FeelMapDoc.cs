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
    public const string Usage = "feel-map [--levels DIR] [--out FILE] [--map-workers N] [--map-span MS] [--map-step MS]";

    public static int Run(string[] args)
    {
        string levels = LevelLoader.DefaultDirectory, output = "docs/feel.md";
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
            var grid = new MapGrid { Press = s.press, Release = s.release, FlipStart = s.flipStart, FlipEnd = s.flipEnd, SpanMs = span, StepMs = step };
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
        return 0;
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
        md.AppendLine("`somersault sim --level N --map` plays one level's map (`--json` for tools).");
        md.AppendLine();
        md.AppendLine("| level | at least one star | three stars | grid that wins | win/loss flips | no result | targets |");
        md.AppendLine("|---|---|---|---|---|---|---|");
        foreach ((int slot, string title, FeelMap map) in maps)
        {
            MapFigures f = map.Figures;
            int missed = FeelTargets.Misses(slot, f).Count;
            md.AppendLine(Invariant($"| {slot} {title} | {FeelTargets.Percent(f.OneStarChance)} | {FeelTargets.Percent(f.ThreeStarChance)} | {FeelTargets.Percent(f.WinFraction)} | {FeelTargets.Percent(f.FlipFraction)} | {f.NoResult} | {(missed == 0 ? "met" : $"{missed} missed")} |"));
        }
        md.AppendLine();
        md.AppendLine(Invariant($"Targets: at least one star {FeelTargets.OneStarText(0)}; three stars {FeelTargets.ThreeStarsText(0)}; win/loss flips {FeelTargets.FlipText}; inputs without a result {FeelTargets.NoResultText}."));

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
            md.AppendLine(Row("chance of at least one star", FeelTargets.Percent(f.OneStarChance), FeelTargets.OneStarText(slot), f.OneStarChance >= FeelTargets.OneStar(slot)));
            md.AppendLine(Row("chance of three stars", FeelTargets.Percent(f.ThreeStarChance), FeelTargets.ThreeStarsText(slot), f.ThreeStarChance >= FeelTargets.ThreeStars(slot)));
            md.AppendLine(Invariant($"| grid that wins anything | {FeelTargets.Percent(f.WinFraction)} | |"));
            md.AppendLine(Row("win/loss flips", Invariant($"{FeelTargets.Percent(f.FlipFraction)} of {f.PairsWithWin} pairs"), FeelTargets.FlipText, f.FlipFraction <= FeelTargets.MaxFlipFraction));
            md.AppendLine(Row("inputs without a result", Invariant($"{f.NoResult}"), FeelTargets.NoResultText, f.NoResult <= FeelTargets.MaxNoResult));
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
