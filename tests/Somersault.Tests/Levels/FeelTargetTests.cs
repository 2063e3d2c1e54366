using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Tests.Levels;

/// <summary>The shipped levels held to the feel targets of <see cref="FeelTargets"/>.</summary>
public sealed class FeelTargetTests
{
    /// <summary>A coarse grid over the full span: 13 x 13 attempts a level, in worker processes.</summary>
    private const double CoarseStepMs = 50;

    /// <summary>
    /// The chances and the inputs without a result against the targets themselves; the win/loss flips against
    /// the coarse grid's own limit (docs/feel.md has every figure on the grid one frame apart).
    /// </summary>
    [Fact]
    public void Every_level_meets_the_feel_targets_on_a_coarse_map_round_its_known_good_input()
    {
        var misses = new List<string>();
        foreach (string path in Directory.GetFiles(LevelLoader.DefaultDirectory, "level-*.json").Order(StringComparer.Ordinal))
        {
            int slot = int.Parse(Path.GetFileNameWithoutExtension(path)["level-".Length..]);
            if (LevelLoader.Load(path, slot).Solution is not { } s) continue;
            var grid = new MapGrid { Press = s.press, Release = s.release, FlipStart = s.flipStart, FlipEnd = s.flipEnd, StepMs = CoarseStepMs };
            FeelMap map = MapRunner.Run(new SimOptions { Level = slot }, grid, workers: Math.Min(Environment.ProcessorCount, 6));
            foreach (string miss in FeelTargets.Misses(slot, map.Figures, FeelTargets.CoarseMaxFlipFraction)) misses.Add($"level {slot}: {miss}");
        }
        Assert.True(misses.Count == 0, string.Join(Environment.NewLine, misses));
    }

    [Theory]
    [InlineData(5, 0.85, 0.40, 0)]
    [InlineData(5, 0.849, 0.40, 1)]
    [InlineData(5, 0.85, 0.399, 1)]
    [InlineData(7, 0.50, 0.10, 0)] // after the first chapter only the floors everywhere hold
    [InlineData(7, 0.499, 0.099, 2)]
    public void A_figure_on_its_target_meets_it_and_one_just_short_misses(int slot, double oneStar, double threeStars, int missed)
    {
        var figures = new MapFigures
        {
            BestRow = 0, BestColumn = 0, OneStarChance = oneStar, ThreeStarChance = threeStars, WinFraction = 0.5,
            PairsWithWin = 10, FlipFraction = FeelTargets.MaxFlipFraction, NoResult = FeelTargets.MaxNoResult,
        };
        Assert.Equal(missed, FeelTargets.Misses(slot, figures).Count);
        Assert.Single(FeelTargets.Misses(slot, figures with { FlipFraction = 0.26 }), m => m.StartsWith("win/loss flips", StringComparison.Ordinal));
    }
}
