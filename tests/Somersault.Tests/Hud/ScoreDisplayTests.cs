using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Hud;

[Collection(GameStaticsCollection.Name)]
public class ScoreDisplayTests
{
    [Fact]
    public void SingleLevelStartFindsTheNamedTextsAndHidesTheChapterTexts()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        var c = w.Canvas;
        Assert.Same(w.Obj("finalScore"), c.finalScoreText!.Object);
        Assert.Same(w.Obj("currentScore"), c.currentScoreText!.Object);
        Assert.Same(w.Obj("x2"), c.multiplierText!.Object);
        Assert.Same(w.Obj("flipScore"), c.flipScoreText!.Object);
        Assert.Equal(4, c.levelNumber);
        Assert.False(w.Shown("fullStageScore"));
        Assert.False(w.Shown("currentStageScore"));
        Assert.False(w.Shown("hbBg"));
    }

    [Theory]
    // build index, chapter score, bar fill, marks shown
    [InlineData(4, 1250f, 1250f / 1500f, 1)] // 1250 is not above the second mark's 1250
    [InlineData(4, 0f, 0f, 0)]
    [InlineData(4, 1251f, 1251f / 1500f, 2)]
    [InlineData(8, 1501f, 1f, 3)] // slot 6 is still chapter 0; the fill is clamped
    [InlineData(15, 2400f, 0.8f, 1)] // slot 13, chapter 1: full at 3000, marks at 2200, 2600 and 3000
    [InlineData(16, 2400f, 0.75f, 1)] // slot 14, chapter 2
    public void ChapterRunStartShowsTheChapterScoreBarAndMarks(int buildIndex, float chapterScore, float fill, int marks)
    {
        using var w = HudWorld.Start(buildIndex, GameMode.ChapterRun, chapterScore);
        Assert.Equal(chapterScore.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Text("fullStageScore"));
        Assert.True(w.Shown("hbBg"));
        Assert.Equal(fill, w.BarFill, 5);
        Assert.Equal([marks >= 1, marks >= 2, marks >= 3], [w.Shown("firstStarBar"), w.Shown("secondStarBar"), w.Shown("thirdStarBar")]);
        Assert.False(w.Shown("finalScore"));
        Assert.False(w.Shown("currentScore"));
        Assert.True(w.Shown("fullStageScore"));
    }

    [Fact]
    public void ChapterScoreIsShownAsAWholeNumber()
    {
        using var w = HudWorld.Start(4, GameMode.ChapterRun, 2350f);
        Assert.Equal("2350", w.Text("fullStageScore"));
    }

    [Fact]
    public void RunningScoreGoesToTheLevelOrTheChapterTexts()
    {
        using (var w = HudWorld.Start(6, GameMode.SingleLevel))
        {
            w.Canvas.updateCurrentScore(223);
            Assert.Equal(("+223", "223", 223), (w.Text("currentScore"), w.Text("finalScore"), w.Canvas.shownScore));
            w.Canvas.updateCurrentScore(0); // a crash
            Assert.Equal(("+0", "0", 0), (w.Text("currentScore"), w.Text("finalScore"), w.Canvas.shownScore));
        }
        using (var w = HudWorld.Start(6, GameMode.ChapterRun))
        {
            w.Canvas.updateCurrentScore(223);
            Assert.Equal(("+223", "", 223), (w.Text("currentStageScore"), w.Text("finalScore"), w.Canvas.shownScore));
        }
    }

    [Theory]
    [InlineData(GameMode.Unset)]
    [InlineData(GameMode.Reserved)]
    public void WithoutALevelModeOnlyTheTextsAndTheMultiplierChange(GameMode mode)
    {
        using var w = HudWorld.Start(6, mode, 1300f);
        var c = w.Canvas;
        Assert.NotNull(c.finalScoreText);
        Assert.Equal(4, c.levelNumber);
        Assert.True(w.Shown("fullStageScore"));
        Assert.True(w.Shown("finalScore"));
        Assert.False(w.Shown("hbBg"));

        c.updateCurrentScore(500);
        Assert.Equal(("", "", 0), (w.Text("currentScore"), w.Text("finalScore"), c.shownScore));

        c.updateFinalScore(500, 2f);
        Assert.Equal("x2", w.Text("x2"));
        w.Run(4f);
        Assert.Equal(("", "", 0), (w.Text("finalScore"), w.Text("currentStageScore"), c.lastFinalScore));
    }

    [Fact]
    public void EachCountedFlipPopsUpTheTotal()
    {
        using var w = HudWorld.Start(6, GameMode.Unset);
        var pop = w.Obj("flipScore").GetComponent<IAnimationPlayer>()!;
        Assert.False(pop.IsPlaying);
        w.Canvas.updateFlipScore(300);
        Assert.Equal("flip +300", w.Text("flipScore"));
        Assert.True(pop.IsPlaying);
    }

    [Theory]
    [InlineData(2f, "x2", "red", true)]
    [InlineData(1.5f, "x1.5", "green", true)]
    [InlineData(1.2f, "x1.2", "yellow", true)]
    [InlineData(3f, "x3", "ink", true)]
    [InlineData(1f, "", "ink", false)]
    public void MultiplierTextColourAndPopup(float multiplier, string text, string colour, bool pops)
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        w.Canvas.updateFinalScore(100, multiplier);
        Rgba expected = colour switch
        {
            "red" => HudScene.Red,
            "green" => HudScene.Green,
            "yellow" => HudScene.Yellow,
            _ => HudScene.Ink,
        };
        Assert.Equal(text, w.Text("x2"));
        Assert.Equal(expected, w.Color("x2"));
        Assert.Equal(pops, w.Obj("x2").GetComponent<IAnimationPlayer>()!.IsPlaying);
    }

    [Fact]
    public void CountUpEasesFromTheShownValueAfterASecond()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        w.Canvas.updateCurrentScore(0);
        w.Canvas.updateFinalScore(1000, 2f);
        var shown = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            w.Frame(0.5f);
            shown.Add(w.Text("finalScore"));
        }
        // Nothing for the first second, then 0, 250, 625, 906 and no further step once 2 s have run.
        Assert.Equal(["0", "0", "250", "625", "906", "906", "906"], shown);
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(500, 100)] // counts down by the same rule
    [InlineData(730, 730)] // a miss: the count-up has nowhere to go
    public void CountUpAtSixtyFramesASecondEndsOnTheTarget(int from, int to)
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        w.Canvas.updateCurrentScore(from);
        w.Canvas.updateFinalScore(to, 1f);
        w.Run(1f);
        Assert.Equal(from.ToString(), w.Text("finalScore"));
        w.Run(2.1f);
        Assert.Equal(to.ToString(), w.Text("finalScore"));
    }

    [Fact]
    public void ChapterRunCountUpFillsTheBarAndKeepsTheFinalScore()
    {
        using var w = HudWorld.Start(4, GameMode.ChapterRun, 300f);
        w.Canvas.updateCurrentScore(100);
        w.Canvas.updateFinalScore(600, 2f);
        Assert.Equal(600, w.Canvas.lastFinalScore);
        w.Run(3.1f);
        Assert.Equal("+600", w.Text("currentStageScore"));
        Assert.Equal(300f / 1500f + 600f / 1500f, w.BarFill, 3);
        Assert.Equal("", w.Text("finalScore"));
    }
}
