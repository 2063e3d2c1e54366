using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Tests.Levels;

/// <summary>The shipped levels held to the feel targets of <see cref="FeelTargets"/>.</summary>
public sealed class FeelTargetTests
{
    /// <summary>
    /// Levels that meet every target but their chapter's chance of at least one star, which sits above its band.
    /// Each holds its righting off until the body has turned (player.RightingFromDegrees), so a jump without a turn
    /// crashes, and leans steeply over the wind-up's release, so the release alone bounds the win region in a
    /// straight band. Such a band flips on more of its pairs the narrower it is (<see cref="FeelTargets.StraightBand"/>):
    /// a clean one four frames wide (about 65%) is the narrowest within the flip limit, so chapter 4's band lies
    /// below even a clean map and chapter 3's needs a band four frames wide whose edges never jog. Real edges drift
    /// a frame or two down the let-go (the flip held longer moves the feet at touchdown, and the landing moves in
    /// physics steps, not frames), so four-frame bands flipped on 26-35% of their pairs and these levels sit on
    /// bands four to five frames wide, 70-81%, chapter 4's lower than chapter 3's. 8 and 12 sit higher still: a
    /// second win region (the pool, late let-gos falling back onto the zones) lies next to the band. docs/feel.md
    /// has their figures.
    /// </summary>
    private static readonly HashSet<int> AboveTheirChapter = [8, 12, 14, 15, 16, 17, 18, 19, 21, 22, 23, 24, 25, 26];

    /// <summary>Cells of each stored map played again on every run, at a seed of the run's own (named when one differs).</summary>
    private const int SampledCellsPerMap = 8;

    internal static string StorePath() => Path.Combine(Path.GetDirectoryName(LevelFormatTests.SourceLevels())!, StoredFeelMaps.RelativePath);

    /// <summary>
    /// Two small maps a level (<see cref="StoredFeelMaps.Grids"/>). Round the known-good input, 9 x 9 attempts 25 ms
    /// apart (±100 ms): fine enough for the chances (the timing noise spans 1.4 steps) and the flips, and the
    /// known-good input must be the best aim there. Over the full span, 13 x 13 attempts 50 ms apart: every input
    /// has a result and none wins three stars without a turn. Both play each of their releases without a flip
    /// press. The maps are the store's, held first to the level files and the physics as they are and to a sample
    /// of their cells played again here.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public void Every_level_meets_the_feel_targets_round_its_known_good_input_and_the_chapters_get_harder()
    {
        StoredFeelMaps store = StoredFeelMaps.Read(StorePath(), LevelLoader.DefaultDirectory);
        int seed = Environment.GetEnvironmentVariable("SOMERSAULT_FEEL_SEED") is { } fixedSeed ? int.Parse(fixedSeed) : Environment.TickCount & int.MaxValue;
        List<string> stale = store.Check(LevelLoader.DefaultDirectory, store.Sample(seed, SampledCellsPerMap), Environment.ProcessorCount);
        Assert.True(stale.Count == 0, $"the stored feel maps do not match the game (sample seed {seed}, SOMERSAULT_FEEL_SEED plays it again); "
            + StoredFeelMaps.Remedy + ":" + Environment.NewLine + string.Join(Environment.NewLine, stale));

        var misses = new List<string>();
        var chances = new SortedDictionary<int, List<double>>();
        foreach (StoredLevelMaps level in store.Levels)
        {
            int slot = level.Slot;
            MapFigures near = level.Maps[0].Figures;
            MapFigures whole = level.Maps[1].Figures;
            MapFigures both = near with
            {
                NoResult = near.NoResult + whole.NoResult,
                ThreeStarsWithoutTurn = near.ThreeStarsWithoutTurn + whole.ThreeStarsWithoutTurn,
                ThreeStarsWithoutFlipPress = near.ThreeStarsWithoutFlipPress + whole.ThreeStarsWithoutFlipPress,
                PoolWithoutTurn = near.PoolWithoutTurn + whole.PoolWithoutTurn,
                PoolWithoutFlipPress = near.PoolWithoutFlipPress + whole.PoolWithoutFlipPress,
            };
            List<string> missed = FeelTargets.Misses(slot, both, FeelTargets.CoarseMaxFlipFraction);
            if (AboveTheirChapter.Contains(slot))
                missed.RemoveAll(m => m.StartsWith("chance of at least one star", StringComparison.Ordinal) && near.OneStarChance > FeelTargets.OneStarLow(slot));
            foreach (string miss in missed) misses.Add($"level {slot}: {miss}");
            // Every level counts here, the ones above their chapter's band too: the curve must fall all the same.
            int chapter = FeelTargets.Chapter(slot);
            if (!chances.TryGetValue(chapter, out List<double>? list)) chances[chapter] = list = [];
            list.Add(near.OneStarChance);
        }
        double? last = null;
        foreach ((int chapter, List<double> list) in chances)
        {
            if (last is double before && list.Average() >= before)
                misses.Add($"chapter {chapter + 1}'s mean chance of at least one star {FeelTargets.Percent(list.Average())} is not below the chapter before's {FeelTargets.Percent(before)}");
            last = list.Average();
        }
        Assert.True(misses.Count == 0, string.Join(Environment.NewLine, misses));
    }

    /// <summary>
    /// Why the last chapter's levels are excused: even the cleanest map, a straight band of wins, flips too often
    /// once it is narrow enough for their chance, so their band lies below what the flip limit allows.
    /// </summary>
    [Fact]
    public void The_flip_limit_leaves_no_clean_band_within_the_last_chapter_s_chance()
    {
        int fair = FeelTargets.NarrowestFairBand();
        MapFigures floor = FeelTargets.StraightBand(fair);
        Assert.True(FeelTargets.StraightBand(fair - 1).FlipFraction > FeelTargets.MaxFlipFraction);
        Assert.True(floor.OneStarChance > FeelTargets.StraightBand(fair - 1).OneStarChance);
        Assert.True(floor.OneStarChance < FeelTargets.StraightBand(fair + 1).OneStarChance);
        Assert.InRange(floor.OneStarChance, FeelTargets.OneStarHigh(21), FeelTargets.OneStarHigh(7));
    }

    [Theory]
    [InlineData(5, 0.78, 0.40, 0, 0, 0)] // the first chapter aims at 90% ± 12
    [InlineData(5, 0.779, 0.40, 0, 0, 1)]
    [InlineData(5, 0.90, 0.399, 0, 0, 1)]
    [InlineData(5, 0.90, 0.40, 3, 2, 0)] // a first-chapter level may give three stars without a flip
    [InlineData(7, 0.63, 0.10, 0, 0, 0)] // the second 75% ± 12, three stars 10% after the first chapter
    [InlineData(7, 0.87, 0.10, 0, 0, 0)]
    [InlineData(7, 0.871, 0.099, 0, 0, 2)] // too forgiving is a miss too
    [InlineData(7, 0.75, 0.10, 1, 0, 1)] // one input wins three stars with no turn
    [InlineData(12, 0.75, 0.10, 0, 1, 1)] // one release with no flip press does
    [InlineData(14, 0.72, 0.10, 0, 0, 0)] // the third 60% ± 12
    [InlineData(14, 0.75, 0.10, 0, 0, 1)]
    [InlineData(21, 0.38, 0.10, 0, 0, 0)] // the fourth 50% ± 12
    [InlineData(26, 0.379, 0.10, 0, 0, 1)]
    public void A_figure_within_its_chapter_s_band_meets_it_and_one_just_outside_misses(
        int slot, double oneStar, double threeStars, int withoutTurn, int withoutPress, int missed)
    {
        var figures = new MapFigures
        {
            BestRow = 0, BestColumn = 0, OneStarChance = oneStar, ThreeStarChance = threeStars, WinFraction = 0.5,
            PairsWithWin = 10, FlipFraction = FeelTargets.MaxFlipFraction, NoResult = FeelTargets.MaxNoResult,
            ThreeStarsWithoutTurn = withoutTurn, ThreeStarsWithoutFlipPress = withoutPress,
        };
        List<string> misses = FeelTargets.Misses(slot, figures);
        Assert.True(missed == misses.Count, $"expected {missed} misses, got: {string.Join("; ", misses)}");
        Assert.Single(FeelTargets.Misses(slot, figures with { FlipFraction = 0.26 }).Except(misses), m => m.StartsWith("win/loss flips", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(8, 0)] // a pool that is the level's safe choice, named with its reason
    [InlineData(9, 2)]
    [InlineData(3, 0)] // the first chapter
    public void A_pool_reached_without_a_flip_misses_unless_the_level_names_it(int slot, int missed)
    {
        var figures = new MapFigures
        {
            BestRow = 0, BestColumn = 0, OneStarChance = FeelTargets.OneStar(slot), ThreeStarChance = 0.5, WinFraction = 0.5,
            PairsWithWin = 10, FlipFraction = 0.1, NoResult = 0, PoolWithoutTurn = 4, PoolWithoutFlipPress = 2,
        };
        Assert.Equal(missed, FeelTargets.Misses(slot, figures).Count);
    }
}
