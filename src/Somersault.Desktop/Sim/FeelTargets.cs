using Somersault.Progress;

namespace Somersault.Desktop.Sim;

/// <summary>
/// How a level's timing should feel, in one place: the map's report, the feel document and the test that
/// holds the shipped levels to it all read these. Every level is fair (its win region has no holes, islands or
/// ragged edges a player would stumble on); the game gets harder chapter by chapter, each chapter with its own
/// chance of at least one star; from the second chapter on both timings are a skill (the let-go window narrows
/// chapter by chapter) and the flip is what earns a star at all.
/// </summary>
public static class FeelTargets
{
    /// <summary>0 for slots 0-6, 1 for 7-13, 2 for 14-20, 3 for 21-27.</summary>
    public static int Chapter(int slot) => LevelId.FromSlot(Math.Max(0, slot)).Chapter;

    /// <summary>Slots 0-5, the first chapter's levels, where a new player learns the stunt.</summary>
    public static bool FirstChapter(int slot) => Chapter(slot) == 0;

    /// <summary>The mean chance of at least one star at the best aim each chapter's levels aim at, 0-1, first chapter first.</summary>
    public static readonly double[] ChapterOneStar = [0.97, 0.85, 0.72, 0.62];

    /// <summary>How far a chapter's mean chance of at least one star may sit from its target, either way, 0-1.</summary>
    public const double ChapterTolerance = 0.04;

    /// <summary>How far a level's chance of at least one star may sit from its chapter's mean, either way, 0-1.</summary>
    public const double LevelTolerance = 0.08;

    /// <summary>How much easier the last chapter's easiest level is than its hardest, at least, 0-1.</summary>
    public const double LastChapterSpread = 0.10;

    /// <summary>Lowest chance of three stars at the best aim on the first chapter's levels, 0-1.</summary>
    public const double FirstChapterThreeStars = 0.40;

    /// <summary>Lowest chance of three stars at the best aim on any level, 0-1.</summary>
    public const double EveryThreeStars = 0.10;

    /// <summary>Highest <see cref="MapFigures.Surprise"/> on any level, 0-1.</summary>
    public const double MaxSurprise = 0.002;

    /// <summary>Highest <see cref="MapFigures.LineDefects"/> on any level.</summary>
    public const double MaxLineDefects = 0.35;

    /// <summary>Inputs allowed to give no result.</summary>
    public const int MaxNoResult = 0;

    /// <summary>The longest let-go window at the best aim each chapter allows, ms (none in the first).</summary>
    public static readonly double?[] ChapterMaxLetGoMs = [null, 200, 140, 120];

    /// <summary>The widest release window at the best aim from the second chapter on, ms.</summary>
    public const double MaxReleaseMs = 300;

    /// <summary>From this slot on, three stars need a completed turn.</summary>
    public const int TurnPaysFrom = 2;

    /// <summary>Levels of the last chapter at least that need a double turn for three stars.</summary>
    public const int LastChapterDoubleTurns = 2;

    /// <summary>
    /// Levels whose pool may be reached without a flip, each with the reason: the pool finishes with three stars
    /// whatever the turns, so there the zones alone are held to the flip. Every other pool from the second
    /// chapter on needs a flip to be reached.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> PoolWithoutAFlip = new Dictionary<int, string>
    {
        [8] = "the pool short of the goal is the safe choice this level teaches; it pays x1 against the red zone's x2, so a flip into the red scores more",
    };

    /// <summary>The chance of at least one star the level's chapter aims at, 0-1.</summary>
    public static double OneStar(int slot) => ChapterOneStar[Math.Min(Chapter(slot), ChapterOneStar.Length - 1)];

    public static double ThreeStars(int slot) => FirstChapter(slot) ? FirstChapterThreeStars : EveryThreeStars;

    /// <summary>The longest let-go window the level's chapter allows, ms; null when any will do.</summary>
    public static double? MaxLetGoMs(int slot) => ChapterMaxLetGoMs[Math.Min(Chapter(slot), ChapterMaxLetGoMs.Length - 1)];

    /// <summary>The widest release window the level's chapter allows, ms; null when any will do.</summary>
    public static double? MaxReleaseWindowMs(int slot) => FirstChapter(slot) ? null : MaxReleaseMs;

    /// <summary>Whether three stars must need a completed turn on the level.</summary>
    public static bool TurnPays(int slot) => slot >= TurnPaysFrom;

    /// <summary>Whether a release with no flip press must win nothing on the level: the second chapter on.</summary>
    public static bool FlipPressPays(int slot) => Chapter(slot) >= 1;

    /// <summary>One line per target of the level's own figures it misses, empty when every one is met.</summary>
    public static List<string> Misses(int slot, MapFigures f)
    {
        var misses = new List<string>();
        if (f.ThreeStarChance < ThreeStars(slot)) misses.Add($"chance of three stars: {Percent(f.ThreeStarChance)} < {Percent(ThreeStars(slot))}");
        if (f.Surprise > MaxSurprise) misses.Add($"surprise: {Percent(f.Surprise, "0.00")} > {Percent(MaxSurprise, "0.0")}");
        if (f.LineDefects > MaxLineDefects) misses.Add(FormattableString.Invariant($"line defects: {f.LineDefects:0.00} > {MaxLineDefects:0.00}"));
        if (f.NoResult > MaxNoResult) misses.Add($"inputs without a result: {f.NoResult} > {MaxNoResult}");
        if (MaxLetGoMs(slot) is double letGo && f.LetGoWindowMs > letGo + 1e-6)
            misses.Add(FormattableString.Invariant($"let-go window: {f.LetGoWindowMs:0} ms > {letGo:0} ms"));
        if (MaxReleaseWindowMs(slot) is double release && f.ReleaseWindowMs > release + 1e-6)
            misses.Add(FormattableString.Invariant($"release window: {f.ReleaseWindowMs:0} ms > {release:0} ms"));
        if (!f.KnownGoodInside) misses.Add("known-good input inside: not a step inside its one-star region on both axes");
        // The pool pays three stars whatever the turns: it counts here too, unless the level names its pool.
        int unturned = f.ThreeStarsWithoutTurn + (PoolWithoutAFlip.ContainsKey(slot) ? 0 : f.PoolWithoutTurn);
        if (TurnPays(slot) && unturned > 0)
            misses.Add($"three stars without a completed turn: {unturned} inputs{(f.PoolWithoutTurn > 0 ? $", {f.PoolWithoutTurn} of them in the pool" : "")}");
        if (FlipPressPays(slot))
        {
            int unpressed = f.WinsWithoutFlipPress - (PoolWithoutAFlip.ContainsKey(slot) ? f.PoolWithoutFlipPress : 0);
            if (unpressed > 0) misses.Add($"a star with no flip press: {unpressed} releases");
            if (!PoolWithoutAFlip.ContainsKey(slot) && f.PoolWithoutFlipPress > 0) misses.Add($"the pool with no flip press: {f.PoolWithoutFlipPress} releases");
        }
        return misses;
    }

    /// <summary>
    /// The targets that span a chapter's levels, one line each missed: its mean chance of at least one star,
    /// each level within reach of that mean, the last chapter's spread and double turns, and no two levels of a
    /// chapter with the same pair of windows (in whole steps of <paramref name="stepMs"/>).
    /// </summary>
    public static List<string> ChapterMisses(IReadOnlyList<(int Slot, MapFigures Figures)> levels, double stepMs)
    {
        var misses = new List<string>();
        foreach (IGrouping<int, (int Slot, MapFigures Figures)> chapter in levels.GroupBy(l => Chapter(l.Slot)).OrderBy(g => g.Key))
        {
            int c = chapter.Key;
            double target = ChapterOneStar[Math.Min(c, ChapterOneStar.Length - 1)];
            double mean = chapter.Average(l => l.Figures.OneStarChance);
            if (Math.Abs(mean - target) > ChapterTolerance + 1e-9)
                misses.Add($"chapter {c + 1}: mean chance of at least one star {Percent(mean)} outside {Percent(target)} ± {Percent(ChapterTolerance)}");
            foreach ((int slot, MapFigures f) in chapter)
            {
                if (Math.Abs(f.OneStarChance - mean) > LevelTolerance + 1e-9)
                    misses.Add($"level {slot}: chance of at least one star {Percent(f.OneStarChance)} more than {Percent(LevelTolerance)} from its chapter's mean {Percent(mean)}");
            }
            var pairs = new Dictionary<(long, long), int>();
            foreach ((int slot, MapFigures f) in chapter)
            {
                (long, long) key = (Steps(f.ReleaseWindowMs, stepMs), Steps(f.LetGoWindowMs, stepMs));
                if (pairs.TryGetValue(key, out int other))
                    misses.Add($"levels {other} and {slot}: the same windows, {key.Item1} x {key.Item2} steps");
                else pairs[key] = slot;
            }
            if (c == ChapterOneStar.Length - 1)
            {
                double spread = chapter.Max(l => l.Figures.OneStarChance) - chapter.Min(l => l.Figures.OneStarChance);
                if (spread < LastChapterSpread - 1e-9)
                    misses.Add($"chapter {c + 1}: its easiest and hardest levels differ by {Percent(spread)} < {Percent(LastChapterSpread)}");
                int doubles = chapter.Count(l => l.Figures.FewestTurnsForThreeStars >= 2);
                if (doubles < LastChapterDoubleTurns)
                    misses.Add($"chapter {c + 1}: {doubles} levels need a double turn for three stars < {LastChapterDoubleTurns}");
            }
        }
        return misses;
    }

    private static long Steps(double ms, double stepMs) => (long)Math.Round(ms / stepMs);

    public static string OneStarText(int slot) =>
        $"chapter {Chapter(slot) + 1}: mean {Whole(OneStar(slot))} ± {Whole(ChapterTolerance)}, each level within {Whole(LevelTolerance)} of the mean";

    public static string ThreeStarsText(int slot) =>
        FirstChapter(slot) ? $"≥ {Whole(FirstChapterThreeStars)} (first chapter; ≥ {Whole(EveryThreeStars)} everywhere)" : $"≥ {Whole(EveryThreeStars)}";

    public static string SurpriseText => "≤ " + Percent(MaxSurprise, "0.0");

    public static string LineDefectsText => FormattableString.Invariant($"≤ {MaxLineDefects:0.00}");

    public static string NoResultText => MaxNoResult.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string LetGoText(int slot) => MaxLetGoMs(slot) is double ms ? FormattableString.Invariant($"≤ {ms:0} ms") : "any (first chapter)";

    public static string ReleaseText(int slot) => MaxReleaseWindowMs(slot) is double ms ? FormattableString.Invariant($"≤ {ms:0} ms") : "any (first chapter)";

    public static string TurnText(int slot) => TurnPays(slot) ? "0" : "any (the first two levels)";

    public static string FlipPressText(int slot) =>
        FlipPressPays(slot) ? PoolWithoutAFlip.ContainsKey(slot) ? "0 in the zones (the pool may be reached without a flip)" : "0" : "any (first chapter)";

    /// <summary>The targets chapter by chapter, one sentence for a document.</summary>
    public static string Summary()
    {
        var chapters = new List<string>();
        for (int c = 0; c < ChapterOneStar.Length; c++)
            chapters.Add($"chapter {c + 1} {Whole(ChapterOneStar[c])}");
        return $"mean chance of at least one star {string.Join(", ", chapters)}, each ± {Whole(ChapterTolerance)}, every level within {Whole(LevelTolerance)} of its chapter's mean "
            + $"and the last chapter's easiest and hardest {Whole(LastChapterSpread)} apart at least; three stars ≥ {Whole(FirstChapterThreeStars)} in the first chapter, ≥ {Whole(EveryThreeStars)} after it; "
            + $"surprise {SurpriseText} and line defects {LineDefectsText} everywhere; inputs without a result {NoResultText}; "
            + FormattableString.Invariant($"let-go window at the best aim ≤ {ChapterMaxLetGoMs[1]:0} ms in chapter 2, ≤ {ChapterMaxLetGoMs[2]:0} ms in chapter 3, ≤ {ChapterMaxLetGoMs[3]:0} ms in chapter 4, release window ≤ {MaxReleaseMs:0} ms from chapter 2 on; ")
            + "from the third level on no three stars without a completed turn, from chapter 2 on no star without a flip press; no two levels of a chapter with the same pair of windows; "
            + $"at least {LastChapterDoubleTurns} levels of the last chapter need a double turn for three stars; every known-good input a step inside its one-star region on both axes.";
    }

    public static string Percent(double fraction) => Percent(fraction, "0.0");

    public static string Percent(double fraction, string format) => (fraction * 100).ToString(format, System.Globalization.CultureInfo.InvariantCulture) + "%";

    private static string Whole(double fraction) => FormattableString.Invariant($"{fraction * 100:0.#}%");
}
