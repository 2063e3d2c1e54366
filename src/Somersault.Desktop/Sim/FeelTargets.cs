namespace Somersault.Desktop.Sim;

/// <summary>
/// How forgiving a level's timing should be, in one place: the map's report, the feel document and the
/// test that holds the shipped levels to it all read these.
/// </summary>
public static class FeelTargets
{
    /// <summary>Slots 0-5, the first chapter's levels, where a new player learns the stunt.</summary>
    public static bool FirstChapter(int slot) => slot < 6;

    /// <summary>Lowest chance of at least one star at the best aim on the first chapter's levels, 0-1.</summary>
    public const double FirstChapterOneStar = 0.85;

    /// <summary>Lowest chance of at least one star at the best aim on any level, 0-1.</summary>
    public const double EveryOneStar = 0.50;

    /// <summary>Lowest chance of three stars at the best aim on the first chapter's levels, 0-1.</summary>
    public const double FirstChapterThreeStars = 0.40;

    /// <summary>Lowest chance of three stars at the best aim on any level, 0-1.</summary>
    public const double EveryThreeStars = 0.10;

    public static double OneStar(int slot) => FirstChapter(slot) ? FirstChapterOneStar : EveryOneStar;

    public static double ThreeStars(int slot) => FirstChapter(slot) ? FirstChapterThreeStars : EveryThreeStars;

    /// <summary>Highest fraction of neighbouring pairs with a win that flip between win and loss, 0-1.</summary>
    public const double MaxFlipFraction = 0.25;

    /// <summary>Inputs allowed to give no result.</summary>
    public const int MaxNoResult = 0;

    /// <summary>
    /// Highest win/loss flip fraction on a map 50 ms apart. The flip target is set on a grid one frame apart;
    /// on a grid three times coarser each border between win and loss weighs about three times as much.
    /// </summary>
    public const double CoarseMaxFlipFraction = 0.40;

    /// <summary>One line per target the figures miss, empty when every target is met.</summary>
    public static List<string> Misses(int slot, MapFigures f) => Misses(slot, f, MaxFlipFraction);

    /// <summary>As <see cref="Misses(int, MapFigures)"/>, with the flip limit of the grid the map was played on.</summary>
    public static List<string> Misses(int slot, MapFigures f, double maxFlipFraction)
    {
        var misses = new List<string>();
        if (f.OneStarChance < OneStar(slot)) misses.Add($"chance of at least one star {Percent(f.OneStarChance)} < {Percent(OneStar(slot))}");
        if (f.ThreeStarChance < ThreeStars(slot)) misses.Add($"chance of three stars {Percent(f.ThreeStarChance)} < {Percent(ThreeStars(slot))}");
        if (f.FlipFraction > maxFlipFraction) misses.Add($"win/loss flips {Percent(f.FlipFraction)} > {Percent(maxFlipFraction)}");
        if (f.NoResult > MaxNoResult) misses.Add($"{f.NoResult} inputs without a result > {MaxNoResult}");
        return misses;
    }

    public static string OneStarText(int slot) => Floor(FirstChapter(slot), FirstChapterOneStar, EveryOneStar);

    public static string ThreeStarsText(int slot) => Floor(FirstChapter(slot), FirstChapterThreeStars, EveryThreeStars);

    public static string FlipText => "≤ " + Whole(MaxFlipFraction);

    public static string NoResultText => MaxNoResult.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Percent(double fraction) => FormattableString.Invariant($"{fraction * 100:0.0}%");

    private static string Floor(bool firstChapter, double chapter, double every) =>
        firstChapter ? $"≥ {Whole(chapter)} (first chapter; ≥ {Whole(every)} everywhere)" : $"≥ {Whole(every)}";

    private static string Whole(double fraction) => FormattableString.Invariant($"{fraction * 100:0.#}%");
}
