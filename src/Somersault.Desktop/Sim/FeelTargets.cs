using Somersault.Progress;

namespace Somersault.Desktop.Sim;

/// <summary>
/// How forgiving a level's timing should be, in one place: the map's report, the feel document and the
/// test that holds the shipped levels to it all read these. The game gets harder chapter by chapter: each
/// chapter has its own chance of at least one star to aim at, and from the second chapter on the flip is
/// what earns three stars.
/// </summary>
public static class FeelTargets
{
    /// <summary>0 for slots 0-6, 1 for 7-13, 2 for 14-20, 3 for 21-27.</summary>
    public static int Chapter(int slot) => LevelId.FromSlot(Math.Max(0, slot)).Chapter;

    /// <summary>Slots 0-5, the first chapter's levels, where a new player learns the stunt.</summary>
    public static bool FirstChapter(int slot) => Chapter(slot) == 0;

    /// <summary>The chance of at least one star at the best aim each chapter's levels aim at, 0-1, first chapter first.</summary>
    public static readonly double[] ChapterOneStar = [0.90, 0.75, 0.60, 0.50];

    /// <summary>
    /// How far a level's chance of at least one star may sit from its chapter's, either way, 0-1. The targets
    /// are 10-15 points apart, so a level within the band is still nearer its own chapter's feel than the next
    /// one's centre; and on the test's coarse grid (25 ms, σ = 1.4 steps) a band of wins reads within a few
    /// points of the map one frame apart, well inside it.
    /// </summary>
    public const double OneStarTolerance = 0.12;

    /// <summary>Lowest chance of three stars at the best aim on the first chapter's levels, 0-1.</summary>
    public const double FirstChapterThreeStars = 0.40;

    /// <summary>Lowest chance of three stars at the best aim on any level, 0-1.</summary>
    public const double EveryThreeStars = 0.10;

    /// <summary>The chance of at least one star the level's chapter aims at, 0-1.</summary>
    public static double OneStar(int slot) => ChapterOneStar[Math.Min(Chapter(slot), ChapterOneStar.Length - 1)];

    public static double OneStarLow(int slot) => Math.Max(0, OneStar(slot) - OneStarTolerance);

    public static double OneStarHigh(int slot) => Math.Min(1, OneStar(slot) + OneStarTolerance);

    public static double ThreeStars(int slot) => FirstChapter(slot) ? FirstChapterThreeStars : EveryThreeStars;

    /// <summary>Highest fraction of neighbouring pairs with a win that flip between win and loss, 0-1.</summary>
    public const double MaxFlipFraction = 0.25;

    /// <summary>Inputs allowed to give no result.</summary>
    public const int MaxNoResult = 0;

    /// <summary>
    /// Highest win/loss flip fraction on the test's grid 25 ms apart. The flip target is set on a grid one frame
    /// apart; a band of wins w steps wide flips on about 2 / (2w + 1) of its pairs, so the same band flips about
    /// half as often again on a grid 1.5 times coarser (25% there is about 35% here).
    /// </summary>
    public const double CoarseMaxFlipFraction = 0.40;

    /// <summary>
    /// Levels where three stars may still come without a completed turn, each with the reason. From the second
    /// chapter on every other level keeps its three stars for a jump with a flip in it.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> ThreeStarsWithoutAFlip = new Dictionary<int, string>();

    /// <summary>
    /// Levels whose pool may be reached without a flip, each with the reason: the pool finishes with three stars
    /// whatever the turns, so there the red zone alone is held to the flip. Every other pool from the second
    /// chapter on needs a flip to be reached.
    /// </summary>
    public static readonly IReadOnlyDictionary<int, string> PoolWithoutAFlip = new Dictionary<int, string>
    {
        [8] = "the pool short of the goal is the safe choice this level teaches; it pays x1 against the red zone's x2, so a flip into the red scores more",
    };

    /// <summary>Whether the level's three stars must need a completed turn: the second chapter on, less the named levels.</summary>
    public static bool FlipMatters(int slot) => Chapter(slot) >= 1 && !ThreeStarsWithoutAFlip.ContainsKey(slot);

    /// <summary>One line per target the figures miss, empty when every target is met.</summary>
    public static List<string> Misses(int slot, MapFigures f) => Misses(slot, f, MaxFlipFraction);

    /// <summary>As <see cref="Misses(int, MapFigures)"/>, with the flip limit of the grid the map was played on.</summary>
    public static List<string> Misses(int slot, MapFigures f, double maxFlipFraction)
    {
        var misses = new List<string>();
        if (f.OneStarChance < OneStarLow(slot) || f.OneStarChance > OneStarHigh(slot))
            misses.Add($"chance of at least one star {Percent(f.OneStarChance)} outside {OneStarText(slot)}");
        if (f.ThreeStarChance < ThreeStars(slot)) misses.Add($"chance of three stars {Percent(f.ThreeStarChance)} < {Percent(ThreeStars(slot))}");
        if (f.FlipFraction > maxFlipFraction) misses.Add($"win/loss flips {Percent(f.FlipFraction)} > {Percent(maxFlipFraction)}");
        if (f.NoResult > MaxNoResult) misses.Add($"{f.NoResult} inputs without a result > {MaxNoResult}");
        misses.AddRange(FlipMisses(slot, f));
        return misses;
    }

    /// <summary>The flip targets alone: no three stars without a completed turn, nor from a release with no flip press.</summary>
    private static List<string> FlipMisses(int slot, MapFigures f)
    {
        var misses = new List<string>();
        if (!FlipMatters(slot)) return misses;
        if (f.ThreeStarsWithoutTurn > 0) misses.Add($"{f.ThreeStarsWithoutTurn} inputs win three stars without a completed turn");
        if (f.ThreeStarsWithoutFlipPress > 0) misses.Add($"{f.ThreeStarsWithoutFlipPress} releases win three stars with no flip press");
        if (PoolWithoutAFlip.ContainsKey(slot)) return misses;
        if (f.PoolWithoutTurn > 0) misses.Add($"{f.PoolWithoutTurn} inputs reach the pool without a completed turn");
        if (f.PoolWithoutFlipPress > 0) misses.Add($"{f.PoolWithoutFlipPress} releases reach the pool with no flip press");
        return misses;
    }

    /// <summary>
    /// The figures of the cleanest map a level can have at a given width: a straight band of wins
    /// <paramref name="frames"/> columns wide across the release, centred on the aim and running the whole
    /// let-go, on a full map one frame apart, measured as a played map is. The chance and the flips pull against
    /// each other: each row of the band has its two edges, so a narrower band (a harder level) flips on more of its
    /// pairs. A real map's edges jog and carry stray cells, which only adds flips.
    /// </summary>
    public static MapFigures StraightBand(int frames)
    {
        // Only the grid's shape matters here, not where it lies.
        var grid = new MapGrid { Press = 0, Release = 0, FlipStart = 0, FlipEnd = 0 };
        int size = grid.Size, first = (size - frames) / 2;
        var cells = new MapCell[size, size];
        for (int r = 0; r < size; r++)
        {
            for (int c = 0; c < size; c++)
                cells[r, c] = c >= first && c < first + frames ? new MapCell(SimZone.Red, 3, 1) : new MapCell(SimZone.Miss, 0);
        }
        return FeelMap.Measure(cells, grid.StepMs);
    }

    /// <summary>The narrowest straight band (<see cref="StraightBand"/>) whose flips stay within the limit, in frames.</summary>
    public static int NarrowestFairBand()
    {
        int frames = 1;
        while (StraightBand(frames).FlipFraction > MaxFlipFraction) frames++;
        return frames;
    }

    public static string OneStarText(int slot) =>
        $"{Whole(OneStar(slot))} ± {Whole(OneStarTolerance)} (chapter {Chapter(slot) + 1}: {Whole(OneStarLow(slot))}-{Whole(OneStarHigh(slot))})";

    public static string ThreeStarsText(int slot) =>
        FirstChapter(slot) ? $"≥ {Whole(FirstChapterThreeStars)} (first chapter; ≥ {Whole(EveryThreeStars)} everywhere)" : $"≥ {Whole(EveryThreeStars)}";

    public static string FlipText => "≤ " + Whole(MaxFlipFraction);

    public static string NoResultText => MaxNoResult.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the flip target asks of the level: none in the first chapter, or the named reason.</summary>
    public static string FlipMattersText(int slot) =>
        FlipMatters(slot) ? PoolWithoutAFlip.ContainsKey(slot) ? "0 in the red (the pool may be reached without a flip)" : "0" : ThreeStarsWithoutAFlip.TryGetValue(slot, out string? why) ? $"any ({why})" : "any (first chapter)";

    /// <summary>The targets chapter by chapter, one sentence for a document.</summary>
    public static string Summary()
    {
        var chapters = new List<string>();
        for (int c = 0; c < ChapterOneStar.Length; c++)
            chapters.Add($"chapter {c + 1} {Whole(ChapterOneStar[c])}");
        return $"at least one star {string.Join(", ", chapters)}, each ± {Whole(OneStarTolerance)}; three stars ≥ {Whole(FirstChapterThreeStars)} in the first chapter, "
            + $"≥ {Whole(EveryThreeStars)} after it; win/loss flips {FlipText}; inputs without a result {NoResultText}; from the second chapter on, no three stars without a completed turn or from a release with no flip press.";
    }

    public static string Percent(double fraction) => FormattableString.Invariant($"{fraction * 100:0.0}%");

    private static string Whole(double fraction) => FormattableString.Invariant($"{fraction * 100:0.#}%");
}
