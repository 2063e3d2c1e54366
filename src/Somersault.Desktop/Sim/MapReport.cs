/*
 * Turns a finished map of attempts into two forms that share the same grid and figures: aligned
 * text for a terminal and one JSON object for tools. Nothing is played or measured here; cells and
 * figures come from the map, targets from FeelTargets, and the slot picks which targets apply. The
 * text path goes from the heading through the rows, with an axis built to match their indentation,
 * to one line per figure with its verdict. The JSON path writes the same material in a fixed
 * nesting, including some figures that the text leaves out. Numbers are formatted independently of
 * the machine's culture in both.
 */
using System.Text;
using System.Text.Json;

namespace Somersault.Desktop.Sim;

/// <summary>Writes a <see cref="FeelMap"/> for people (rows of characters with axes) and for tools (JSON).</summary>
public static class MapReport
{
    /// <summary>
    /// Twelve spaces, the width of what precedes a row's cells: 6 for the label, 5 for the offset
    /// and 1 blank. The axis lines start with it, so a tick stands over its column only while this
    /// width and the row format agree.
    /// </summary>
    private const string Margin = "            ";

    /// <summary>The map as text: a heading, the rows with their axes, the legend, then the figures beside their targets.</summary>
    public static void WriteText(TextWriter output, FeelMap map, int slot, string title)
    {
        MapGrid g = map.Grid;
        // The reach is the half width in steps times the step: 18 steps of 16.667 ms read as ±300
        // ms.
        output.WriteLine(Invariant($"Level {slot} \"{title}\": {g.Size} x {g.Size} attempts, {g.StepMs:0.###} ms apart over ±{g.HalfWidth * g.StepMs:0.#} ms"));
        output.WriteLine(Invariant($"centre: release at {g.Release:0.000} s, let-go {g.FlipEnd:0.000} s after it (press at {g.Press:0.000} s, flip press {g.FlipStart:0.000} s after the release)"));
        output.WriteLine();
        WriteRows(output, map);
        output.WriteLine();
        output.WriteLine(FeelMap.Legend);
        output.WriteLine();
        foreach (string line in FigureLines(map, slot)) output.WriteLine(line);
    }

    /// <summary>The grid with its axes: columns are releases, rows let-goes, both as ms from the centre, earliest first.</summary>
    public static void WriteRows(TextWriter output, FeelMap map)
    {
        MapGrid g = map.Grid;
        output.WriteLine(Margin + "release, ms from the centre →");
        (string labels, string ticks) = ColumnAxis(g);
        output.WriteLine(Margin + labels);
        output.WriteLine(Margin + ticks);
        for (int r = 0; r < g.Size; r++)
        {
            string label = r == 0 ? "let-go" : r == 1 ? "ms ↓" : "";
            // The three-part format signs the offset and prints a plain 0 for the centre, also
            // when a small offset rounds to zero. Five places hold "-300" with a blank before it.
            output.WriteLine(Invariant($"{label,-6}{g.OffsetMs(r),5:+0;-0;0} {map.Row(r)}"));
        }
    }

    /// <summary>The figures, one a line, each beside its target where it has one.</summary>
    public static List<string> FigureLines(FeelMap map, int slot)
    {
        MapGrid g = map.Grid;
        MapFigures f = map.Figures;
        // A null target marks a figure given for information only. The one-star line shows its
        // target but passes true, so it is never marked as missed. Where a slot has no window
        // limit, the "is not double" test makes the line count as met; otherwise 1e-6 ms of slack
        // keeps a window equal to its limit from failing on rounding. The flip-press verdict is
        // found by the words "no flip press" in the messages of FeelTargets.Misses, so rewording
        // that message changes the verdict here.
        var lines = new List<string>
        {
            Invariant($"best aim: release {g.OffsetMs(f.BestColumn):+0.#;-0.#;0} ms ({g.ReleaseAt(f.BestColumn):0.000} s), let-go {g.OffsetMs(f.BestRow):+0.#;-0.#;0} ms ({g.FlipEndAt(f.BestRow):0.000} s after the release); {FeelMap.TimingNoiseMs:0} ms timing noise on both"),
            Line("chance of at least one star", FeelTargets.Percent(f.OneStarChance), FeelTargets.OneStarText(slot), true),
            Line("chance of three stars", FeelTargets.Percent(f.ThreeStarChance), FeelTargets.ThreeStarsText(slot), f.ThreeStarChance >= FeelTargets.ThreeStars(slot)),
            Line("surprise", FeelTargets.Percent(f.Surprise, "0.00"), FeelTargets.SurpriseText, f.Surprise <= FeelTargets.MaxSurprise),
            Line("line defects", Invariant($"{f.LineDefects:0.00} a line"), FeelTargets.LineDefectsText, f.LineDefects <= FeelTargets.MaxLineDefects),
            Line("release window", Invariant($"{f.ReleaseWindowMs:0} ms"), FeelTargets.ReleaseText(slot), FeelTargets.MaxReleaseWindowMs(slot) is not double r || f.ReleaseWindowMs <= r + 1e-6),
            Line("let-go window", Invariant($"{f.LetGoWindowMs:0} ms"), FeelTargets.LetGoText(slot), FeelTargets.MaxLetGoMs(slot) is not double l || f.LetGoWindowMs <= l + 1e-6),
            Line("inputs without a result", Invariant($"{f.NoResult}"), FeelTargets.NoResultText, f.NoResult <= FeelTargets.MaxNoResult),
            Line("known-good input inside", f.KnownGoodInside ? "yes" : "no", "a step inside on both axes", f.KnownGoodInside),
            Line("three stars, no turn", Invariant($"{f.ThreeStarsWithoutTurn} inputs, {f.PoolWithoutTurn} in the pool"), FeelTargets.TurnText(slot), !FeelTargets.TurnPays(slot) || f.ThreeStarsWithoutTurn == 0),
            Line("a star, no flip press", Invariant($"{f.WinsWithoutFlipPress} of {(map.WithoutFlip?.Length ?? 0)} releases, {f.PoolWithoutFlipPress} in the pool"), FeelTargets.FlipPressText(slot),
                !FeelTargets.Misses(slot, f).Exists(m => m.Contains("no flip press", StringComparison.Ordinal))),
            Line("turns at the best aim", Invariant($"{f.BestTurns} (three stars need {f.FewestTurnsForThreeStars} at least)"), null, true),
            Line("grid that wins anything", FeelTargets.Percent(f.WinFraction), null, true),
            Line("win/loss flips", Invariant($"{FeelTargets.Percent(f.FlipFraction)} of {f.PairsWithWin} pairs"), null, true),
            Line("three-star window", Windows(f.ThreeStarReleaseMs, f.ThreeStarLetGoMs), null, true),
        };
        return lines;
    }

    /// <summary>"83 ms release x 250 ms let-go": the unbroken runs through the best aim.</summary>
    public static string Windows(double releaseMs, double letGoMs) => Invariant($"{releaseMs:0} ms release x {letGoMs:0} ms let-go");

    /// <summary>
    /// Values start in column 30, after two spaces and a name padded to 28. A value is padded to 23
    /// or to its own length plus 2, whichever is more, so a 30-character value takes 32 and still
    /// stands clear of its target. Without a target, the met argument has no effect.
    /// </summary>
    private static string Line(string name, string value, string? target, bool met) =>
        target is null ? $"  {name,-28}{value}" : $"  {name,-28}{value.PadRight(Math.Max(23, value.Length + 2))}target {target}{(met ? "" : "  MISSED")}";

    /// <summary>Labels above tick marks every 100 ms or so, each starting at its tick and dropped when it would touch the last.</summary>
    private static (string Labels, string Ticks) ColumnAxis(MapGrid g)
    {
        // Room for a label like "-300" and a space between neighbours.
        int every = Math.Max(1, (int)Math.Round(100 / g.StepMs));
        while (every < 6) every *= 2;
        // Before this cap, steps of 20 ms give 5 columns, doubled to 10, so ticks stand 200 ms
        // apart. The cap keeps a tick half a width to each side of the centre on small grids, even
        // if that brings ticks closer than the 6 columns a label wants.
        every = Math.Min(every, g.HalfWidth);
        // A label starts at its tick and runs to the right, so one on the last column needs room
        // beyond the grid; the 12 extra characters hold it.
        var labels = new StringBuilder(new string(' ', g.Size + 12));
        var ticks = new StringBuilder(new string(' ', g.Size));
        // Low enough that a label at column 0 passes the spacing test below.
        int lastEnd = -2;
        for (int c = 0; c < g.Size; c++)
        {
            // Counting from the centre column guarantees a tick there, with the others spaced
            // evenly on both sides.
            if ((c - g.HalfWidth) % every != 0) continue;
            // Set before the spacing test, so a tick stays even when its label is dropped.
            ticks[c] = '|';
            string text = Invariant($"{g.OffsetMs(c):+0;-0;0}");
            int start = c;
            // Demands one blank between labels. With ticks at columns 0, 3 and 6, "-300" fills 0
            // to 3, the label at 3 is dropped, and the one at 6 is written.
            if (start <= lastEnd + 1) continue;
            for (int i = 0; i < text.Length; i++) labels[start + i] = text[i];
            lastEnd = start + text.Length - 1;
        }
        // Only the right end is trimmed; the leading spaces carry the alignment.
        return (labels.ToString().TrimEnd(), ticks.ToString().TrimEnd());
    }

    /// <summary>The same map as JSON: the grid, its rows, each cell's zone and stars, and the figures with their targets.</summary>
    public static void WriteJson(Utf8JsonWriter json, FeelMap map, int slot, string title)
    {
        MapGrid g = map.Grid;
        MapFigures f = map.Figures;
        // Writes one complete object, so the caller can place it at the root or inside an array.
        // The writer is neither flushed nor disposed here; that stays with the caller.
        json.WriteStartObject();
        json.WriteNumber("level", slot);
        json.WriteString("title", title);
        // Times in seconds; flipStart and flipEnd count from the release, not from the start of
        // the scene.
        json.WriteStartObject("centre");
        json.WriteNumber("press", g.Press);
        json.WriteNumber("release", g.Release);
        json.WriteNumber("flipStart", g.FlipStart);
        json.WriteNumber("flipEnd", g.FlipEnd);
        json.WriteEndObject();
        json.WriteNumber("spanMs", g.SpanMs);
        json.WriteNumber("stepMs", g.StepMs);
        json.WriteNumber("size", g.Size);
        json.WriteStartArray("releaseOffsetsMs");
        for (int c = 0; c < g.Size; c++) json.WriteNumberValue(Math.Round(g.OffsetMs(c), 3));
        json.WriteEndArray();
        json.WriteStartArray("letGoOffsetsMs");
        for (int r = 0; r < g.Size; r++) json.WriteNumberValue(Math.Round(g.OffsetMs(r), 3));
        json.WriteEndArray();
        json.WriteString("legend", FeelMap.Legend);
        json.WriteStartArray("rows");
        for (int r = 0; r < g.Size; r++) json.WriteStringValue(map.Row(r));
        json.WriteEndArray();
        // The outer arrays are let-go rows and the inner ones release columns, in the order of the
        // two offset lists above. Stars and turns below have the same shape, so one pair of
        // indices reads all three.
        json.WriteStartArray("cells");
        for (int r = 0; r < g.Size; r++)
        {
            json.WriteStartArray();
            for (int c = 0; c < g.Size; c++) json.WriteStringValue(map.Cells[r, c].Zone.ToString().ToLowerInvariant());
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartArray("stars");
        for (int r = 0; r < g.Size; r++)
        {
            json.WriteStartArray();
            for (int c = 0; c < g.Size; c++) json.WriteNumberValue(map.Cells[r, c].Stars);
            json.WriteEndArray();
        }
        json.WriteEndArray();
        json.WriteStartArray("turns");
        for (int r = 0; r < g.Size; r++)
        {
            json.WriteStartArray();
            for (int c = 0; c < g.Size; c++) json.WriteNumberValue(map.Cells[r, c].Turns);
            json.WriteEndArray();
        }
        json.WriteEndArray();
        // Left out altogether when the map has no attempts without a flip, so a reader must allow
        // for the missing key. The text report counts that case as 0 releases.
        if (map.WithoutFlip is { } unflipped)
        {
            json.WriteStartArray("withoutFlip");
            foreach (MapCell cell in unflipped) json.WriteStringValue(cell.Zone.ToString().ToLowerInvariant());
            json.WriteEndArray();
        }

        // Chances and fractions stay raw here, where the text shows percentages. Rounding to 6
        // places, or 3 for milliseconds, only trims the digits; the targets are judged on the
        // unrounded figures.
        json.WriteStartObject("figures");
        json.WriteStartObject("best");
        // Row and column are zero-based indices into the cell arrays above.
        json.WriteNumber("row", f.BestRow);
        json.WriteNumber("column", f.BestColumn);
        json.WriteNumber("releaseOffsetMs", Math.Round(g.OffsetMs(f.BestColumn), 3));
        json.WriteNumber("letGoOffsetMs", Math.Round(g.OffsetMs(f.BestRow), 3));
        json.WriteNumber("release", Math.Round(g.ReleaseAt(f.BestColumn), 6));
        json.WriteNumber("flipEnd", Math.Round(g.FlipEndAt(f.BestRow), 6));
        json.WriteEndObject();
        json.WriteNumber("timingNoiseMs", FeelMap.TimingNoiseMs);
        json.WriteNumber("oneStarChance", Math.Round(f.OneStarChance, 6));
        json.WriteNumber("threeStarChance", Math.Round(f.ThreeStarChance, 6));
        json.WriteNumber("winFraction", Math.Round(f.WinFraction, 6));
        json.WriteNumber("pairsWithWin", f.PairsWithWin);
        json.WriteNumber("flipFraction", Math.Round(f.FlipFraction, 6));
        json.WriteNumber("noResult", f.NoResult);
        json.WriteNumber("bestTurns", f.BestTurns);
        json.WriteNumber("threeStarsWithoutTurn", f.ThreeStarsWithoutTurn);
        json.WriteNumber("threeStarsWithoutFlipPress", f.ThreeStarsWithoutFlipPress);
        json.WriteNumber("poolWithoutTurn", f.PoolWithoutTurn);
        json.WriteNumber("poolWithoutFlipPress", f.PoolWithoutFlipPress);
        json.WriteNumber("threeStarReleaseMs", Math.Round(f.ThreeStarReleaseMs, 3));
        json.WriteNumber("threeStarLetGoMs", Math.Round(f.ThreeStarLetGoMs, 3));
        json.WriteNumber("anyStarReleaseMs", Math.Round(f.AnyStarReleaseMs, 3));
        json.WriteNumber("anyStarLetGoMs", Math.Round(f.AnyStarLetGoMs, 3));
        json.WriteNumber("releaseWindowMs", Math.Round(f.ReleaseWindowMs, 3));
        json.WriteNumber("letGoWindowMs", Math.Round(f.LetGoWindowMs, 3));
        json.WriteNumber("surprise", Math.Round(f.Surprise, 6));
        json.WriteNumber("lineDefects", Math.Round(f.LineDefects, 6));
        json.WriteNumber("mainRegionCells", f.MainRegionCells);
        json.WriteNumber("winsWithoutFlipPress", f.WinsWithoutFlipPress);
        json.WriteNumber("fewestTurnsForThreeStars", f.FewestTurnsForThreeStars);
        json.WriteBoolean("knownGoodInside", f.KnownGoodInside);
        json.WriteEndObject();

        json.WriteStartObject("targets");
        // One is added so that chapter index 0 is written as chapter 1.
        json.WriteNumber("chapter", FeelTargets.Chapter(slot) + 1);
        json.WriteNumber("chapterOneStarChance", FeelTargets.OneStar(slot));
        json.WriteNumber("chapterTolerance", FeelTargets.ChapterTolerance);
        json.WriteNumber("levelTolerance", FeelTargets.LevelTolerance);
        json.WriteNumber("threeStarChance", FeelTargets.ThreeStars(slot));
        json.WriteNumber("maxSurprise", FeelTargets.MaxSurprise);
        json.WriteNumber("maxLineDefects", FeelTargets.MaxLineDefects);
        json.WriteNumber("maxNoResult", FeelTargets.MaxNoResult);
        // A limit that does not exist for this slot has no key, rather than a null or a zero.
        if (FeelTargets.MaxLetGoMs(slot) is double letGo) json.WriteNumber("maxLetGoWindowMs", letGo);
        if (FeelTargets.MaxReleaseWindowMs(slot) is double release) json.WriteNumber("maxReleaseWindowMs", release);
        json.WriteBoolean("turnPays", FeelTargets.TurnPays(slot));
        json.WriteBoolean("flipPressPays", FeelTargets.FlipPressPays(slot));
        json.WriteEndObject();
        json.WriteStartArray("missed");
        // Empty when nothing is missed. These verdicts come from FeelTargets.Misses, while most
        // text lines make their own comparison in FigureLines, so a changed target rule has to be
        // carried to both.
        foreach (string miss in FeelTargets.Misses(slot, f)) json.WriteStringValue(miss);
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// The parameter must stay a FormattableString: as a plain string, the text would already be
    /// formatted in the current culture, and 0.5 could come out as "0,5".
    /// </summary>
    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
