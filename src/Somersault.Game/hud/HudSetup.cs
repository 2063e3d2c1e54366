using Somersault.Platform;

namespace Somersault.Hud;

/// <summary>A level's scores and colours for its HUD, as its file gives them.</summary>
public sealed record HudSetup
{
    /// <summary>Single level: the scores shown as the requirements of 1, 2 and 3 stars.</summary>
    public required int OneStarScore { get; init; }
    public required int TwoStarScore { get; init; }
    public required int ThreeStarScore { get; init; }

    /// <summary>Chapter run: the totals above which 1, 2 and 3 stars are earned.</summary>
    public required int ChapterOneStarTotal { get; init; }
    public required int ChapterTwoStarTotal { get; init; }
    public required int ChapterThreeStarTotal { get; init; }

    /// <summary>True on the last level of a chapter, where a win offers the chapter run.</summary>
    public required bool LastLevelInChapter { get; init; }

    /// <summary>The multiplier's colour in the red, green and yellow zones; red and green also colour the next star's requirement.</summary>
    public required Rgba RedColor { get; init; }
    public required Rgba GreenColor { get; init; }
    public required Rgba YellowColor { get; init; }

    /// <summary>The failed panel's requirement line.</summary>
    public required Rgba LostRequiredColor { get; init; }
    public Rgba TextColor { get; init; } = DefaultTextColor;
    public Rgba PanelColor { get; init; } = DefaultPanelColor;

    public static readonly Rgba DefaultTextColor = Rgba.White, DefaultPanelColor = new(0.08f, 0.1f, 0.16f, 0.88f);
}
