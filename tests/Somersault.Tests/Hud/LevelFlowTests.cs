using Somersault.Engine.Hosting;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Hud;

[Collection(GameStaticsCollection.Name)]
public class LevelFlowTests
{
    [Fact]
    public void EveryLevelStartLoadsAFreshInterstitialThatNextShows()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        HeadlessAdSdk ads = w.Host.Ads!;
        Assert.Single(ads.Created);
        Assert.Equal(1, ads.Created[0].LoadCount);

        w.Frame(); // the advert finishes loading
        w.Canvas.nextLevel();
        w.Frame();
        Assert.Equal(7, w.Scene);
        Assert.Equal(1, ads.ShowCount);
        Assert.Equal(2, ads.Created.Count);
        Assert.True(ads.Created[0].IsDestroyed);
    }

    [Fact]
    public void ALevelWithoutAnAdvertManagerStillPlaysAndMovesOn()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel, withAdManager: false);
        Assert.Empty(w.Host.Ads!.Created);
        w.Canvas.nextLevel();
        w.Frame();
        Assert.Equal(7, w.Scene);
        w.Canvas.restartClicked();
        w.Frame();
        Assert.Equal(7, w.Scene);
    }

    [Fact]
    public void EveryFourthCountedPressWaitsThenRestartsTheCount()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel); // slot 4
        staticDontDestroy.timesPlayed = 3;
        w.Canvas.nextLevel();
        Assert.Equal((4, 7), (staticDontDestroy.timesPlayed, staticDontDestroy.currentLevel));

        w.Run(0.33f);
        Assert.Equal((6, 4), (w.Scene, staticDontDestroy.timesPlayed));
        w.Run(0.03f);
        Assert.Equal((7, 0), (w.Scene, staticDontDestroy.timesPlayed));

        w.Canvas.nextLevel();
        w.Frame();
        Assert.Equal((8, 1), (w.Scene, staticDontDestroy.timesPlayed));
    }

    [Fact]
    public void TheFirstLevelNeverCountsButStillWaitsOnceOverTheCount()
    {
        using var w = HudWorld.Start(2, GameMode.SingleLevel); // slot 0
        staticDontDestroy.timesPlayed = 4;
        w.Canvas.nextLevel();
        Assert.Equal(4, staticDontDestroy.timesPlayed);
        w.Frame();
        Assert.Equal(2, w.Scene);
        w.Run(0.36f);
        Assert.Equal((3, 0), (w.Scene, staticDontDestroy.timesPlayed));
    }

    [Fact]
    public void RestartReloadsASingleLevelByName()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        int loads = w.Engine.Scenes.LoadCount;
        w.Canvas.restartClicked();
        w.Frame();
        Assert.Equal((6, loads + 1, 1), (w.Scene, w.Engine.Scenes.LoadCount, staticDontDestroy.timesPlayed));

        staticDontDestroy.timesPlayed = 3;
        w.Canvas.restartClicked();
        w.Run(0.3f);
        Assert.Equal(loads + 1, w.Engine.Scenes.LoadCount);
        w.Run(0.1f);
        Assert.Equal((6, loads + 2, 0), (w.Scene, w.Engine.Scenes.LoadCount, staticDontDestroy.timesPlayed));
    }

    [Theory]
    [InlineData(12, 9)]
    [InlineData(9, 9)]
    [InlineData(7, 2)]
    [InlineData(28, 23)]
    public void RestartInAChapterRunGoesBackToTheChaptersFirstLevel(int buildIndex, int first)
    {
        using var w = HudWorld.Start(buildIndex, GameMode.ChapterRun, 900f);
        w.Canvas.restartClicked();
        Assert.Equal(0f, staticDontDestroy.fullStageScore);
        w.Frame();
        Assert.Equal(first, w.Scene);
    }

    [Theory]
    [InlineData(GameMode.Unset)]
    [InlineData(GameMode.Reserved)]
    public void RestartWithoutALevelModeCountsAndAsksForTheAdvertButStays(GameMode mode)
    {
        using var w = HudWorld.Start(6, mode);
        int loads = w.Engine.Scenes.LoadCount;
        w.Canvas.restartClicked();
        w.Run(0.5f);
        Assert.Equal((loads, 1), (w.Engine.Scenes.LoadCount, staticDontDestroy.timesPlayed));
        Assert.Contains(w.Host.Log.Lines, l => l.Text == "Interstitial is not ready yet");
    }

    [Fact]
    public void NextChapterSkipsTheRunAfterAShortWait()
    {
        using var w = HudWorld.Start(7, GameMode.ChapterRun);
        staticDontDestroy.timesPlayed = 2;
        w.Canvas.nextChapter();
        Assert.Equal((9, GameMode.SingleLevel, 2), (staticDontDestroy.currentLevel, staticDontDestroy.gState, staticDontDestroy.timesPlayed));
        w.Run(0.33f);
        Assert.Equal(7, w.Scene);
        w.Run(0.03f);
        Assert.Equal((9, 0), (w.Scene, staticDontDestroy.timesPlayed));
        Assert.Equal(1, w.Host.Ads!.Created[0].LoadCount);
        Assert.Equal(0, w.Host.Ads.ShowCount);
    }

    [Fact]
    public void NextChapterAfterTheLastChapterGoesBackToTheSelection()
    {
        using var w = HudWorld.Start(28, GameMode.ChapterRun);
        w.Canvas.nextChapter();
        w.Frame();
        Assert.Equal((HudWorld.SelectionScene, 30, GameMode.SingleLevel),
            (w.Scene, staticDontDestroy.currentLevel, staticDontDestroy.gState));
    }

    [Fact]
    public void ChapterRunStartsFromTheChaptersFirstLevelWithAFreshScore()
    {
        using var w = HudWorld.Start(14, GameMode.SingleLevel, 1234f); // an earlier run left a total behind
        w.Canvas.fullStage();
        w.Frame();
        Assert.Equal((9, GameMode.ChapterRun, 0f), (w.Scene, staticDontDestroy.gState, staticDontDestroy.fullStageScore));
        Assert.Equal("0", w.Text("fullStageScore"));
        Assert.Equal(0, staticDontDestroy.timesPlayed);
    }

    [Fact]
    public void BackGoesToTheSelectionAndChangesNothingElse()
    {
        using var w = HudWorld.Start(6, GameMode.ChapterRun, 50f);
        w.Canvas.goBack();
        w.Canvas.rateUsClicked();
        w.Frame();
        Assert.Equal((HudWorld.SelectionScene, GameMode.ChapterRun, 50f, 0),
            (w.Scene, staticDontDestroy.gState, staticDontDestroy.fullStageScore, staticDontDestroy.timesPlayed));
    }
}
