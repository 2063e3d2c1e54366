/*
 * Drives the HUD component in a headless host and checks what it shows, what it keeps in the
 * session and settings, and which adverts it creates. Each test starts a HudWorld at a build index
 * in a given mode, calls the component's reporting methods directly, and runs frames or seconds
 * where the effect takes time. The mode decides the outcome: a single level ends in a panel, while
 * a chapter run adds to its total and moves on until its last level. Level numbers are the build
 * index less two, so index 6 is level 4.
 */
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Hud;

/// <summary>
/// The HUD component as the scenes and the controllers use it: it finds its texts, hands its elements to its
/// parts, routes each report by the game's mode, and reads and writes the game's own cross-scene state.
/// </summary>
public sealed class HudControllerTests
{
    [Fact]
    public void A_single_level_start_finds_the_named_texts_and_hides_the_chapter_texts()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        HudController c = w.Canvas;
        // Identity is compared, so the component must hold the scene's own objects and not others
        // that look the same.
        Assert.Same(w.Obj("finalScore"), c.FinalScoreText!.Object);
        Assert.Same(w.Obj("currentScore"), c.CurrentScoreText!.Object);
        Assert.Same(w.Obj("x2"), c.MultiplierText!.Object);
        Assert.Same(w.Obj("flipScore"), c.FlipScoreText!.Object);
        Assert.Equal(4, c.LevelNumber);
        Assert.False(w.Shown("fullStageScore") || w.Shown("currentStageScore") || w.Shown("hbBg"));
    }

    /// <summary>
    /// The run's total is given at the start. At index 16, 2400 / 3200 fills 0.75 of the bar and
    /// passes only the mark at 2300; at index 8, 1501 fills it and passes all three.
    /// </summary>
    [Theory]
    // build index, chapter score, bar fill, marks shown: the game's own tables
    [InlineData(8, 1501f, 1f, 3)]
    [InlineData(16, 2400f, 0.75f, 1)] // slot 14, chapter 2: full at 3200, marks at 2300, 2900 and 3200
    public void A_chapter_run_starts_on_the_games_chapter_tables(int buildIndex, float chapterScore, float fill, int marks)
    {
        using var w = HudWorld.Start(buildIndex, GameMode.ChapterRun, chapterScore);
        Assert.Equal(chapterScore.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Text("fullStageScore"));
        Assert.Equal(fill, w.BarFill, 5);
        // Marks light up in order, so a count of 1 expands to shown, hidden, hidden.
        Assert.Equal([marks >= 1, marks >= 2, marks >= 3], [w.Shown("firstStarBar"), w.Shown("secondStarBar"), w.Shown("thirdStarBar")]);
    }

    /// <summary>
    /// The result arrives before any time has run, so the count-up is still under way. The labels
    /// are checked both at once and after 3.1 s, since they could be hidden at either moment. The
    /// numbers agree: 276 x 2 = 552.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_results_panel_leaves_the_score_and_multiplier_up_to_finish_their_count_up(bool won)
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        string[] labels = [HudController.FinalScoreChild, HudController.CurrentScoreChild, HudController.MultiplierChild];
        w.Canvas.UpdateCurrentScore(276);
        w.Canvas.UpdateFlipScore(100);
        w.Canvas.UpdateFinalScore(552, 2f);

        if (won) w.Canvas.LevelComplete(3, 552);
        else w.Canvas.LevelFailed(552);
        Assert.True(w.Shown(won ? "levelCompletePanel" : "levelFailedPanel"));
        Assert.All(labels, l => Assert.True(w.Shown(l), l));
        // The flip popup stands where the panel comes to rest.
        Assert.False(w.Shown(HudController.FlipScoreChild));

        // The count-up goes on beside the panel and ends on the final score, under its multiplier.
        w.Run(3.1f);
        Assert.All(labels, l => Assert.True(w.Shown(l), l));
        Assert.Equal(("552", "+276", "x2"), (w.Text(HudController.FinalScoreChild), w.Text(HudController.CurrentScoreChild), w.Text(HudController.MultiplierChild)));
        Assert.Equal(HudScene.Red, w.Color(HudController.MultiplierChild));
    }

    [Fact]
    public void A_cause_holds_for_the_next_failure_only_and_a_later_win_acts_as_ever()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel); // slot 4
        w.Canvas.SetFailReason("Head hit the wall");
        Assert.Equal("Head hit the wall", w.Canvas.FailReason);
        // Showing the failure uses up the cause: the panel takes the text and FailReason returns
        // to null, which keeps it off the next failure.
        w.Canvas.LevelFailed(0);
        Assert.Equal("Head hit the wall", w.Text(HudController.FailReasonChild));
        Assert.Null(w.Canvas.FailReason);

        // The win is reported in the same scene, without a restart, so anything the failure left
        // behind would still be there.
        w.Canvas.LevelComplete(2, 300);
        Assert.True(w.Shown("levelCompletePanel"));
        Assert.Equal((true, true, false), (w.Shown("star1"), w.Shown("star2"), w.Shown("star3")));

        // Reported without a cause, a failure shows none, and what one star needs as ever.
        w.Canvas.LevelFailed(0);
        Assert.False(w.Shown(HudController.FailReasonChild));
        Assert.Equal(("0", LevelResults.LevelStories[0]), (w.Text("levelFailedScore"), w.Text("oneStarNeed")));
    }

    /// <summary>
    /// The run's total decides the last level's panel: a landing worth 0 leaves 900, short of the
    /// 1000 to be passed. The cause is cleared although it is not shown, so it cannot turn up on a
    /// later panel.
    /// </summary>
    [Fact]
    public void A_chapter_runs_failed_panel_shows_the_total_it_missed_not_the_last_landings_cause()
    {
        using var w = HudWorld.Start(14, GameMode.ChapterRun, 900f); // last level of chapter 1
        w.Canvas.SetFailReason("Head hit the wall");
        w.Canvas.LevelFailed(0);

        Assert.True(w.Shown("levelFailedPanel"));
        Assert.False(w.Shown(HudController.FailReasonChild));
        Assert.Equal(("900", "One star: a run total over 1000"), (w.Text("levelFailedScore"), w.Text("oneStarNeed")));
        Assert.Equal(900f, w.Session.ChapterScore);
        Assert.Null(w.Canvas.FailReason);
    }

    /// <summary>
    /// The session carries the total into the next scene: 500 + 300 = 800, which that scene's text
    /// then shows.
    /// </summary>
    [Fact]
    public void A_chapter_run_moves_on_two_seconds_after_a_result_without_a_panel()
    {
        using var w = HudWorld.Start(4, GameMode.ChapterRun, 500f);
        w.Canvas.UpdateFinalScore(300, 1.5f);
        w.Canvas.LevelComplete(2, 300);
        Assert.False(w.Shown("levelCompletePanel") || w.Shown("levelFailedPanel"));
        // Checks at 1.95 s and 2.05 s enclose the two-second delay, so moving on too early or too
        // late fails.
        w.Run(1.95f);
        Assert.Equal(4, w.Scene);
        w.Run(0.1f);
        Assert.Equal(5, w.Scene);
        Assert.Equal(800f, w.Session.ChapterScore);
        Assert.Equal("800", w.Text("fullStageScore"));
        // A level won within a run leaves no star in the settings.
        Assert.False(w.Host.Settings.HasKey(ProgressKeys.Star1));
    }

    /// <summary>
    /// A lost level moves on after the same delay as a won one, with the total still at 500.
    /// </summary>
    [Fact]
    public void A_chapter_run_level_lost_to_a_crash_adds_nothing()
    {
        using var w = HudWorld.Start(4, GameMode.ChapterRun, 500f);
        w.Canvas.UpdateCurrentScore(0);
        w.Canvas.LevelFailed(0);
        w.Run(2.05f);
        Assert.Equal((5, 500f), (w.Scene, w.Session.ChapterScore));
    }

    [Theory]
    [InlineData(GameMode.Unset)]
    [InlineData(GameMode.Reserved)]
    public void Without_a_level_mode_results_do_nothing(GameMode mode)
    {
        using var w = HudWorld.Start(7, mode);
        w.Canvas.LevelComplete(3, 500);
        w.Canvas.LevelFailed(500);
        // Longer than the two-second delay of a chapter run, so a scene change set off by either
        // result would have happened by now.
        w.Run(2.5f);
        Assert.False(w.Shown("levelCompletePanel") || w.Shown("levelFailedPanel"));
        Assert.False(w.Host.Settings.HasKey(ProgressKeys.Star1));
        Assert.Equal((7, 0f), (w.Scene, w.Session.ChapterScore));
    }

    [Fact]
    public void Every_level_start_loads_a_fresh_interstitial_that_next_shows()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        HeadlessAdSdk ads = w.Host.Ads!;
        Assert.Single(ads.Created);
        Assert.Equal(1, ads.Created[0].LoadCount);

        w.Frame(); // the advert finishes loading
        w.Canvas.NextLevel();
        w.Frame();
        // The frame after NextLevel brings in index 7, whose start creates the second advert,
        // while the first has been shown once and destroyed. Without the frame before NextLevel,
        // the first would not have finished loading.
        Assert.Equal((7, 7), (w.Scene, w.Session.NextLevel));
        Assert.Equal(1, ads.ShowCount);
        Assert.Equal(2, ads.Created.Count);
        Assert.True(ads.Created[0].IsDestroyed);
    }

    /// <summary>
    /// With no manager no advert is created, and changing level must not depend on one: NextLevel
    /// goes from 6 to 7, and Restart stays on 7.
    /// </summary>
    [Fact]
    public void A_level_without_an_advert_manager_still_plays_and_moves_on()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel, withAdManager: false);
        Assert.Empty(w.Host.Ads!.Created);
        w.Canvas.NextLevel();
        w.Frame();
        Assert.Equal(7, w.Scene);
        w.Canvas.Restart();
        w.Frame();
        Assert.Equal(7, w.Scene);
    }
}
