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
    public const string Usage = "feel-map [--levels DIR] [--out FILE] [--data FILE] [--map-threads N]";

    public static int Run(string[] args)
    {
        string levels = LevelLoader.DefaultDirectory, output = StoredFeelMaps.DocumentPath, data = StoredFeelMaps.RelativePath;
        // The machine may be shared: eight threads at most unless asked.
        int threads = Math.Min(8, Environment.ProcessorCount);
        for (int i = 0; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = value is not null;
            switch (args[i])
            {
                case "--levels" when ok: levels = value!; break;
                case "--out" when ok: output = value!; break;
                case "--data" when ok: data = value!; break;
                case "--map-threads" when ok && int.TryParse(value, out int t) && t >= 1: threads = t; break;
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

        var titles = new Dictionary<int, string>();
        foreach (string path in Directory.GetFiles(levels, "level-*.json").Order(StringComparer.Ordinal))
        {
            if (!int.TryParse(Path.GetFileNameWithoutExtension(path)["level-".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int slot)) continue;
            try
            {
                LevelFile file = LevelLoader.Load(path, slot);
                titles[slot] = file.Title;
                if (file.Solution is null) Console.Error.WriteLine($"feel-map: level {slot} gives no solution to centre its map on; left out");
            }
            catch (LevelFileException e)
            {
                Console.Error.WriteLine($"feel-map: {e.Message}");
                return 2;
            }
        }

        // One map a level, at the input's own resolution: the test's and the document's alike.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        StoredFeelMaps stored = StoredFeelMaps.Play(levels, threads, Console.Error);
        stored.Write(data);
        Console.Error.WriteLine(FormattableString.Invariant($"feel-map: wrote {data} ({stored.Levels.Count} levels in {watch.Elapsed.TotalSeconds:0} s)"));

        string? folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllText(output, Document(stored, titles));
        Console.Error.WriteLine($"feel-map: wrote {output}");
        return 0;
    }

    private static string Document(StoredFeelMaps stored, Dictionary<int, string> titles)
    {
        var maps = stored.Levels.Select(l => (l.Slot, Title: titles[l.Slot], Map: l.Maps[0])).ToList();
        double step = maps.Count > 0 ? maps[0].Map.Grid.StepMs : 0;
        var md = new StringBuilder();
        md.AppendLine("# How the levels feel");
        md.AppendLine();
        md.AppendLine("Written by `bash scripts/feel-map.sh` (do not edit by hand; the feel test fails when it no longer matches the");
        md.AppendLine("level files, the physics or the stored maps). Each level is played on a grid of attempts around its file's");
        md.AppendLine("known-good input: the release (pointer up after the wind-up) along the columns, the flip let-go (end of the");
        md.AppendLine("flip press, counted from the release) down the rows; the press and the start of the flip press stay fixed.");
        md.AppendLine(Invariant($"The grid's points are one physics step apart in real time ({step:0.###} ms: the level's fixed step over its time scale,"));
        md.AppendLine("as the scene sets them), each on the middle of its step, over ±240 ms: the finest the input can be told apart.");
        md.AppendLine("`somersault sim --level N --map` plays one level's map (`--json` for tools). Each release is also played with no");
        md.AppendLine("flip press at all. The figures:");
        md.AppendLine();
        md.AppendLine(Invariant($"- The chances are those of a player aiming at the best point with {FeelMap.TimingNoiseMs:0} ms of Gaussian timing noise on"));
        md.AppendLine("  both times: each cell weighted by the noise around the aim, over the grid's weight. The best aim is the one with");
        md.AppendLine("  the most stars to expect, then the best chance of one, among the aims two noise widths inside the grid.");
        md.AppendLine("- The main win region is the set of winning cells (a star or the pool) joined along rows and columns that weighs");
        md.AppendLine("  most at the best aim. Its holes are the cells outside it that cannot reach the grid's edge without crossing it.");
        md.AppendLine("- Surprise is the chance, at the best aim with the noise, of a result the main region's shape does not predict: a");
        md.AppendLine("  loss in one of its holes, or a win outside it. A region without holes or islands gives 0, however narrow.");
        md.AppendLine(Invariant($"- Line defects: on every row and column that holds a cell of the main region, the runs of wins that reach within {FeelMap.LineDefectReachMs:0} ms"));
        md.AppendLine("  of its first and last cell there, less one; summed, over the number of such lines. A band that crosses each line");
        md.AppendLine("  in one run gives 0, whatever its width; a notch, a tooth of a ragged edge or a hole adds one on its line; a");
        md.AppendLine("  second region farther off (a double turn's band) does not count.");
        md.AppendLine("- The release window and the let-go window are how far the cells with at least one star reach unbroken through the");
        md.AppendLine("  best aim, along the release and along the let-go (the three-star window likewise for three stars).");
        md.AppendLine("- Turns are the completed turns of the best aim's attempt, and the fewest any three-star landing in the zones has.");
        md.AppendLine("- Flips are the neighbouring pairs (one step apart, at least one a win) where one wins and the other does not: for");
        md.AppendLine("  information only, since a clean band w steps wide flips on about 2/(2w+1) of its pairs whatever its shape.");
        md.AppendLine("- The known-good input is inside when it and its four neighbours a step away on each axis all win a star.");
        md.AppendLine();
        md.AppendLine("| chapter | level | one star | three stars | surprise | line defects | release × let-go window | no result | turns (best / three stars need) | three stars with no turn / a star with no flip press | flips | targets |");
        md.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach ((int slot, string title, FeelMap map) in maps)
        {
            MapFigures f = map.Figures;
            List<string> missed = FeelTargets.Misses(slot, f);
            md.AppendLine(Invariant($"| {FeelTargets.Chapter(slot) + 1} | {slot} {title} | {FeelTargets.Percent(f.OneStarChance)} | {FeelTargets.Percent(f.ThreeStarChance)} | {FeelTargets.Percent(f.Surprise, "0.00")} | {f.LineDefects:0.00} | {f.ReleaseWindowMs:0} × {f.LetGoWindowMs:0} ms | {f.NoResult} | {f.BestTurns} / {f.FewestTurnsForThreeStars} | {f.ThreeStarsWithoutTurn} / {f.WinsWithoutFlipPress}{(f.PoolWithoutTurn + f.PoolWithoutFlipPress > 0 ? $" (pool {f.PoolWithoutTurn} / {f.PoolWithoutFlipPress})" : "")} | {FeelTargets.Percent(f.FlipFraction)} | {(missed.Count == 0 ? "met" : string.Join("; ", missed))} |"));
        }
        md.AppendLine();
        md.AppendLine("| chapter | one star: levels' mean | target | one star at 50 ms noise | release windows | let-go windows |");
        md.AppendLine("|---|---|---|---|---|---|");
        for (int c = 0; c < FeelTargets.ChapterOneStar.Length; c++)
        {
            var chapter = maps.Where(m => FeelTargets.Chapter(m.Slot) == c).ToList();
            if (chapter.Count == 0) continue;
            var wide = chapter.Select(m => FeelMap.Measure(m.Map.Cells, m.Map.Grid.StepMs, m.Map.WithoutFlip, 50).OneStarChance).ToList();
            md.AppendLine(Invariant($"| {c + 1} | {FeelTargets.Percent(chapter.Average(m => m.Map.Figures.OneStarChance))} ({FeelTargets.Percent(chapter.Min(m => m.Map.Figures.OneStarChance))}–{FeelTargets.Percent(chapter.Max(m => m.Map.Figures.OneStarChance))}) | {FeelTargets.Percent(FeelTargets.ChapterOneStar[c])} ± {FeelTargets.Percent(FeelTargets.ChapterTolerance)} | {FeelTargets.Percent(wide.Average())} ({FeelTargets.Percent(wide.Min())}–{FeelTargets.Percent(wide.Max())}) | {chapter.Min(m => m.Map.Figures.ReleaseWindowMs):0}–{chapter.Max(m => m.Map.Figures.ReleaseWindowMs):0} ms | {chapter.Min(m => m.Map.Figures.LetGoWindowMs):0}–{chapter.Max(m => m.Map.Figures.LetGoWindowMs):0} ms |"));
        }
        md.AppendLine();
        md.AppendLine("Targets: " + FeelTargets.Summary());
        foreach ((int slot, string why) in FeelTargets.PoolWithoutAFlip) md.AppendLine(Invariant($"Level {slot}'s pool may be reached without a flip: {why}."));
        List<string> across = FeelTargets.ChapterMisses(maps.Select(m => (m.Slot, m.Map.Figures)).ToList(), step);
        md.AppendLine();
        md.AppendLine(across.Count == 0 ? "Every target across a chapter is met." : "Missed across the chapters: " + string.Join("; ", across) + ".");
        md.AppendLine();
        md.AppendLine("## What these maps were played on");
        md.AppendLine();
        foreach (string line in stored.DocumentLines()) md.AppendLine(line);

        foreach ((int slot, string title, FeelMap map) in maps)
        {
            MapGrid g = map.Grid;
            md.AppendLine();
            md.AppendLine($"## Level {slot}: {title}");
            md.AppendLine();
            md.AppendLine(Invariant($"{g.Size} x {g.Size} attempts {g.StepMs:0.###} ms apart over ±{g.HalfWidth * g.StepMs:0.#} ms around the release at {g.Release:0.000} s and the let-go {g.FlipEnd:0.000} s after it (press at {g.Press:0.000} s, flip press {g.FlipStart:0.000} s after the release)."));
            md.AppendLine();
            md.AppendLine("```");
            foreach (string line in MapReport.FigureLines(map, slot)) md.AppendLine(line);
            md.AppendLine();
            var rows = new StringWriter();
            MapReport.WriteRows(rows, map);
            md.Append(rows.ToString().Replace(Environment.NewLine, "\n"));
            md.AppendLine();
            md.AppendLine(FeelMap.Legend);
            md.AppendLine("```");
        }
        return md.ToString().Replace("\r\n", "\n");
    }

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
