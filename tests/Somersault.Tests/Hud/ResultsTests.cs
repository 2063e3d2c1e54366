/*
 * Checks what a reported win or failure does to the HUD panels, the saved progress and the running
 * chapter total. Each test starts its own HudWorld at a build index and game mode, reports through
 * the canvas, then reads back texts, colours, buttons, settings or the active scene. A single
 * level is judged by the stars passed in, while the last level of a chapter run is judged by the
 * total in staticDontDestroy.fullStageScore. Earlier levels of a run show no panel and lead on to
 * the next scene after a delay.
 */
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Hud;

/// <summary>
/// The chapter total is static state, and xUnit does not run classes of one collection in parallel
/// with each other, so sharing this collection keeps other members from changing the total in the
/// middle of a test.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class ResultsTests
{
    /// <summary>
    /// Reads through the same loader the game uses, so a missing or unreadable entry comes back in
    /// the form the game itself would see.
    /// </summary>
    private static bool[] Stars(HudWorld w, string key) => BoolArrayPrefs.loadBoolArray(w.Host.Settings, w.Host.Log, key);

    private static void Store(HudWorld w, string key, bool[] values) => BoolArrayPrefs.saveBoolArray(w.Host.Settings, key, values);

    /// <summary>
    /// Builds the expected array at full slot length, since the comparisons cover length as well as
    /// content. Slots(4) is true at index 4 only, and Slots() is all false.
    /// </summary>
    private static bool[] Slots(params int[] set)
    {
        var a = new bool[BuildList.SlotCount];
        foreach (int s in set) a[s] = true;
        return a;
    }

    private static (bool, bool, bool) ShownStars(HudWorld w) => (w.Shown("star1"), w.Shown("star2"), w.Shown("star3"));

    private static (bool, bool, bool) Buttons(HudWorld w) =>
        (w.Shown("fullStageButton"), w.Shown("nextStageButton"), w.Shown("normalNextButton"));

    /// <summary>
    /// The score shown is the one for the next star: one star asks for 200, two ask for 300. With
    /// three there is no further star, so 300 stays and the caption changes.
    /// </summary>
    [Theory]
    // stars, required score shown, its colour, caption
    [InlineData(3, "300", "red", "required :")]
    [InlineData(2, "300", "red", HudScene.NextStarWording)]
    [InlineData(1, "200", "green", HudScene.NextStarWording)]
    public void SingleLevelWinShowsAndRecordsItsStars(int stars, string required, string colour, string caption)
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel); // slot 4
        w.Canvas.levelComplete(stars, 446);

        Assert.True(w.Shown("levelCompletePanel"));
        Assert.False(w.Shown("levelFailedPanel"));
        Assert.Equal("446", w.Text("levelcompleteScore"));
        Assert.Equal((true, stars >= 2, stars == 3), ShownStars(w));
        Assert.Equal(required, w.Text("requiredCompleteScore"));
        Assert.Equal(colour == "red" ? HudScene.Red : HudScene.Green, w.Color("requiredCompleteScore"));
        Assert.Equal(caption, w.Text("nextStarText"));
        // Stars are stored cumulatively, one array per rank: a two-star win sets slot 4 in Star1
        // and Star2 but leaves Star3 clear. The slot is the build index less two, here 6 - 2 = 4.
        Assert.Equal(Slots(4), Stars(w, ProgressKeys.Star1));
        Assert.Equal(stars >= 2 ? Slots(4) : Slots(), Stars(w, ProgressKeys.Star2));
        Assert.Equal(stars == 3 ? Slots(4) : Slots(), Stars(w, ProgressKeys.Star3));
        Assert.Equal((false, false, true), Buttons(w));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AResultsPanelLeavesTheScoreAndMultiplierUpToFinishTheirCountUp(bool won)
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        string[] labels = [canvasScript.FinalScoreChild, canvasScript.CurrentScoreChild, canvasScript.MultiplierChild];
        // Puts the landing's texts on screen first, in the order running score, flip, final score,
        // so the panel arrives while the count-up from 276 to 552 is still pending.
        w.Canvas.updateCurrentScore(276);
        w.Canvas.updateFlipScore(100);
        w.Canvas.updateFinalScore(552, 2f);

        if (won) w.Canvas.levelComplete(3, 552);
        else w.Canvas.levelFailed(552);
        Assert.True(w.Shown(won ? "levelCompletePanel" : "levelFailedPanel"));
        Assert.All(labels, l => Assert.True(w.Shown(l), l));
        // The flip popup stands where the panel comes to rest.
        Assert.False(w.Shown(canvasScript.FlipScoreChild));

        // The count-up goes on beside the panel and ends on the final score, under its multiplier.
        w.Run(3.1f);
        Assert.All(labels, l => Assert.True(w.Shown(l), l));
        Assert.Equal(("552", "+276", "x2"), (w.Text(canvasScript.FinalScoreChild), w.Text(canvasScript.CurrentScoreChild), w.Text(canvasScript.MultiplierChild)));
        Assert.Equal(HudScene.Red, w.Color(canvasScript.MultiplierChild));
    }

    /// <summary>
    /// An empty cause counts as none: both the empty string and null leave the requirement and its
    /// caption visible.
    /// </summary>
    [Theory]
    // the cause told before the failure (null: none), whether the panel names it
    [InlineData("Missed the goal by 0.86 m", true)]
    [InlineData("Landed 38° off upright (limit 30°)", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void AFailedPanelNamesItsCauseInPlaceOfTheRequirement(string? cause, bool named)
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        if (cause is not null) w.Canvas.setFailReason(cause);
        w.Canvas.levelFailed(275);

        Assert.True(w.Shown("levelFailedPanel"));
        Assert.Equal("275", w.Text("levelFailedScore"));
        Assert.Equal(named, w.Shown(canvasScript.FailReasonChild));
        Assert.Equal(!named, w.Shown("requiredFailedScore"));
        Assert.Equal(!named, w.Shown(canvasScript.RequiredCaptionChild));
        if (named) Assert.Equal(cause, w.Text(canvasScript.FailReasonChild));
        else Assert.Equal("100", w.Text("requiredFailedScore"));
        // The report uses up the cause even when it was empty, so it cannot leak into a later
        // failure.
        Assert.Null(w.Canvas.failReason);
    }

    [Fact]
    public void ACauseHoldsForTheNextFailureOnlyAndALaterWinActsAsEver()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel); // slot 4
        w.Canvas.setFailReason("Head hit the wall");
        w.Canvas.levelFailed(0);
        Assert.Equal("Head hit the wall", w.Text(canvasScript.FailReasonChild));

        // Reporting a win on the same canvas after a failure proves that the used cause leaves no
        // trace in stars or buttons.
        w.Canvas.levelComplete(2, 300);
        Assert.True(w.Shown("levelCompletePanel"));
        Assert.Equal((true, true, false), ShownStars(w));
        Assert.Equal(Slots(4), Stars(w, ProgressKeys.Star2));
        Assert.Equal((false, false, true), Buttons(w));

        // Reported without a cause, a failure shows the requirement again.
        w.Canvas.levelFailed(10);
        Assert.False(w.Shown(canvasScript.FailReasonChild));
        Assert.True(w.Shown("requiredFailedScore") && w.Shown(canvasScript.RequiredCaptionChild));
        Assert.Equal(("10", "100"), (w.Text("levelFailedScore"), w.Text("requiredFailedScore")));
    }

    [Fact]
    public void AChapterRunsFailedPanelShowsTheTotalItMissedNotTheLastLandingsCause()
    {
        // The run brings 900 in and the landing adds 0, so the panel compares 900 with the 1000
        // needed for the first star of this chapter.
        using var w = HudWorld.Start(14, GameMode.ChapterRun, 900f); // last level of chapter 1
        w.Canvas.setFailReason("Head hit the wall");
        w.Canvas.levelFailed(0);

        Assert.True(w.Shown("levelFailedPanel"));
        Assert.False(w.Shown(canvasScript.FailReasonChild));
        Assert.True(w.Shown("requiredFailedScore") && w.Shown(canvasScript.RequiredCaptionChild));
        Assert.Equal(("900", "1000"), (w.Text("levelFailedScore"), w.Text("requiredFailedScore")));
    }

    /// <summary>
    /// The arrays start out uneven on purpose: slot 4 already has its third star but not the first
    /// two. A two-star win must fill the gaps without clearing Star3, and the weaker wins after it
    /// must clear nothing. Slot 0 shows that other levels are left alone.
    /// </summary>
    [Fact]
    public void StarsAreOnlyEverAdded()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        Store(w, ProgressKeys.Star1, Slots(0));
        Store(w, ProgressKeys.Star2, Slots(0));
        Store(w, ProgressKeys.Star3, Slots(0, 4));

        w.Canvas.levelComplete(2, 100);
        Assert.Equal(Slots(0, 4), Stars(w, ProgressKeys.Star1));
        Assert.Equal(Slots(0, 4), Stars(w, ProgressKeys.Star2));
        Assert.Equal(Slots(0, 4), Stars(w, ProgressKeys.Star3));

        w.Canvas.levelComplete(1, 100);
        w.Canvas.levelComplete(0, 100);
        Assert.Equal(Slots(0, 4), Stars(w, ProgressKeys.Star1));
        Assert.Equal(Slots(0, 4), Stars(w, ProgressKeys.Star2));
        Assert.Equal(Slots(0, 4), Stars(w, ProgressKeys.Star3));
    }

    [Fact]
    public void DamagedStarArraysArePaddedNeverShortened()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        // Three entries do not reach slot 4, so the win has to grow the array before it can set
        // its star. The old values at 0 and 2 must survive the growth.
        Store(w, ProgressKeys.Star1, [true, false, true]); // cut short outside the game
        // An unreadable value loads as if nothing were stored, so afterwards only the star just
        // won is set.
        w.Host.Settings.SetString(ProgressKeys.Star2, "not base64!"); // damaged
        var longer = new bool[30];
        longer[29] = true;
        Store(w, ProgressKeys.Star3, longer);

        w.Canvas.levelComplete(3, 100);

        bool[] first = Stars(w, ProgressKeys.Star1);
        Assert.Equal(BuildList.SlotCount, first.Length);
        Assert.Equal([true, false, true, false, true], first[..5]);
        Assert.Equal(Slots(4), Stars(w, ProgressKeys.Star2));
        bool[] third = Stars(w, ProgressKeys.Star3);
        // A stored array that is longer keeps its length, so the entry at index 29 is still there
        // after saving.
        Assert.Equal(30, third.Length);
        Assert.True(third[4] && third[29]);
    }

    [Fact]
    public void SingleLevelWinOnAChaptersLastLevelOffersOnlyTheChapterRun()
    {
        // Build index 7 is slot 5, the last level of the first chapter. There is no next level
        // within the chapter, so the button for the full chapter run takes the place of the normal
        // next button.
        using var w = HudWorld.Start(7, GameMode.SingleLevel);
        Assert.True(w.Canvas.lastLevelInChapter);
        w.Canvas.levelComplete(1, 10);
        Assert.Equal((true, false, false), Buttons(w));
    }

    /// <summary>
    /// levelReached holds the highest open slot and moves only when that very slot is won. Build
    /// index 7 is slot 5, which equals the stored 5 and gives 6. Build index 5 is slot 3, below 5,
    /// so the value stays.
    /// </summary>
    [Theory]
    // stored levelReached, build index won, levelReached after
    [InlineData(5, 5, 5)] // slot 3 was already completed
    [InlineData(5, 7, 6)] // slot 5 was the open one
    [InlineData(0, 2, 1)]
    public void WinningTheOpenSlotOpensTheNextOne(int reached, int buildIndex, int after)
    {
        using var w = HudWorld.Start(buildIndex, GameMode.SingleLevel);
        w.Host.Settings.SetInt(ProgressKeys.LevelReached, reached);
        w.Canvas.levelComplete(2, 10);
        Assert.Equal(after, w.Host.Settings.GetInt(ProgressKeys.LevelReached));
    }

    [Fact]
    public void SingleLevelFailureShowsTheOneStarRequirementAndSavesNothing()
    {
        using var w = HudWorld.Start(6, GameMode.SingleLevel);
        w.Canvas.levelFailed(223);
        Assert.True(w.Shown("levelFailedPanel"));
        Assert.Equal(("223", "100"), (w.Text("levelFailedScore"), w.Text("requiredFailedScore")));
        Assert.Equal(HudScene.LostRed, w.Color("requiredFailedScore"));
        // These keys must be checked before the win further down, which does write a star.
        Assert.False(w.Host.Settings.HasKey(ProgressKeys.Star1));
        Assert.False(w.Host.Settings.HasKey(ProgressKeys.LevelReached));
        Assert.Equal((false, false, false), Buttons(w));

        // A failure after a win (the second foot tipped over) shows the failed panel alone, never both over
        // each other; the win's star stays recorded.
        w.Canvas.levelComplete(1, 5);
        w.Canvas.levelFailed(5);
        Assert.True(!w.Shown("levelCompletePanel") && w.Shown("levelFailedPanel"));
        Assert.True(BoolArrayPrefs.loadBoolArray(w.Host.Engine, ProgressKeys.Star1)[w.Canvas.levelNumber]);
    }

    /// <summary>
    /// The limits of this chapter are 1000, 1200 and 1400, and the total must be above a limit to
    /// earn its star. 1000 + 200 = 1200 therefore still gives one star, and 201 gives two.
    /// </summary>
    [Theory]
    // chapter score before, this level's score, stars of the run (0: failed)
    [InlineData(900f, 100, 0)] // exactly 1000 is not above 1000
    [InlineData(900f, 101, 1)]
    [InlineData(1000f, 200, 1)]
    [InlineData(1000f, 201, 2)]
    [InlineData(1400f, 1, 3)]
    public void ChapterRunLastLevelJudgesTheTotal(float before, int score, int stars)
    {
        using var w = HudWorld.Start(14, GameMode.ChapterRun, before); // last level of chapter 1, slot 12
        // Slot 13 belongs to the chapter run itself, one after the last level's slot 12. Setting
        // it as the open slot lets a passed run move levelReached on to 14.
        w.Host.Settings.SetInt(ProgressKeys.LevelReached, 13);
        w.Canvas.levelComplete(3, score); // the stars passed in do not count in a run
        int total = (int)(before + score);
        // The score is added to the static total before judging, and the total keeps it even when
        // the run fails.
        Assert.Equal(before + score, staticDontDestroy.fullStageScore);

        bool[] expected = stars > 0 ? Slots(13) : Slots();
        Assert.Equal(expected, Stars(w, ProgressKeys.Star1));
        Assert.Equal(stars >= 2 ? Slots(13) : Slots(), Stars(w, ProgressKeys.Star2));
        Assert.Equal(stars == 3 ? Slots(13) : Slots(), Stars(w, ProgressKeys.Star3));
        Assert.Equal((stars >= 1, stars >= 2, stars == 3), ShownStars(w));

        if (stars == 0)
        {
            Assert.True(w.Shown("levelFailedPanel"));
            Assert.False(w.Shown("levelCompletePanel"));
            Assert.Equal((total.ToString(), "1000"), (w.Text("levelFailedScore"), w.Text("requiredFailedScore")));
            Assert.Equal(HudScene.LostRed, w.Color("requiredFailedScore"));
            Assert.Equal(13, w.Host.Settings.GetInt(ProgressKeys.LevelReached));
            Assert.Equal((false, false, false), Buttons(w));
        }
        else
        {
            Assert.True(w.Shown("levelCompletePanel"));
            Assert.Equal(total.ToString(), w.Text("levelcompleteScore"));
            // As with single levels, the panel names the next star's limit: 1200 after one star,
            // 1400 after two, and still 1400 after three.
            Assert.Equal(stars == 1 ? "1200" : "1400", w.Text("requiredCompleteScore"));
            Assert.Equal(HudScene.Ink, w.Color("requiredCompleteScore"));
            Assert.Equal(stars == 3 ? "required :" : HudScene.NextStarWording, w.Text("nextStarText"));
            Assert.Equal(14, w.Host.Settings.GetInt(ProgressKeys.LevelReached));
            Assert.Equal((false, true, false), Buttons(w));
        }
        // Passing this chapter must not mark the game as finished. That is left to the last
        // chapter's run.
        Assert.False(w.Host.Settings.HasKey(ProgressKeys.AllLevelsComplete));
    }

    /// <summary>
    /// The chapter score starts at zero here, so the score given is the whole total. 1401 earns at
    /// least one star in this chapter and 10 earns none.
    /// </summary>
    [Theory]
    [InlineData(1401, true)]
    [InlineData(10, false)]
    public void TheLastChaptersRunWithAStarCompletesTheGame(int score, bool complete)
    {
        using var w = HudWorld.Start(28, GameMode.ChapterRun);
        // Reporting a failure rather than a win shows that the total alone decides on the last
        // level of a run.
        w.Canvas.levelFailed(score); // a crash on the last level is judged on the total as well
        Assert.Equal(complete, w.Host.Settings.HasKey(ProgressKeys.AllLevelsComplete));
        if (complete) Assert.Equal(1, w.Host.Settings.GetInt(ProgressKeys.AllLevelsComplete));
    }

    /// <summary>
    /// The total is not protected against repeated reports: 100 + 50 + 50 = 200. Code that reports
    /// a result twice for one landing changes the run's total twice.
    /// </summary>
    [Fact]
    public void ChapterRunLastLevelAddsItsScoreAgainOnASecondReport()
    {
        using var w = HudWorld.Start(7, GameMode.ChapterRun, 100f);
        w.Canvas.levelComplete(3, 50);
        w.Canvas.levelFailed(50);
        Assert.Equal(200f, staticDontDestroy.fullStageScore);
    }

    [Fact]
    public void ChapterRunMovesOnTwoSecondsAfterAResultWithoutAPanel()
    {
        using var w = HudWorld.Start(4, GameMode.ChapterRun, 500f);
        w.Canvas.updateFinalScore(300, 1.5f);
        w.Canvas.levelComplete(2, 300);
        Assert.False(w.Shown("levelCompletePanel") || w.Shown("levelFailedPanel"));
        // The two steps bracket the two-second delay: at 1.95 s the level is still active, at 2.05
        // s the next one is.
        w.Run(1.95f);
        Assert.Equal(4, w.Scene);
        w.Run(0.1f);
        Assert.Equal(5, w.Scene);
        // The 300 is added as it stands, giving 500 + 300 = 800. The 1.5 multiplier handed to the
        // score text is not applied to it again.
        Assert.Equal(800f, staticDontDestroy.fullStageScore);
        Assert.Equal("800", w.Text("fullStageScore"));
        // A level in the middle of a run records no star, although two were passed in.
        Assert.False(w.Host.Settings.HasKey(ProgressKeys.Star1));
    }

    [Fact]
    public void ChapterRunLevelLostToACrashAddsNothing()
    {
        using var w = HudWorld.Start(4, GameMode.ChapterRun, 500f);
        w.Canvas.updateCurrentScore(0);
        // A failure in the middle of a run does not end it: the next scene loads after the same
        // delay, with the total still at 500.
        w.Canvas.levelFailed(0);
        w.Run(2.05f);
        Assert.Equal((5, 500f), (w.Scene, staticDontDestroy.fullStageScore));
    }

    [Theory]
    [InlineData(GameMode.Unset)]
    [InlineData(GameMode.Reserved)]
    public void WithoutALevelModeResultsDoNothing(GameMode mode)
    {
        using var w = HudWorld.Start(7, mode);
        w.Canvas.levelComplete(3, 500);
        w.Canvas.levelFailed(500);
        // Runs past the two-second delay, so a scene change that was wrongly scheduled would have
        // happened by the time of the checks.
        w.Run(2.5f);
        Assert.False(w.Shown("levelCompletePanel") || w.Shown("levelFailedPanel"));
        Assert.False(w.Host.Settings.HasKey(ProgressKeys.Star1));
        Assert.Equal((7, 0f), (w.Scene, staticDontDestroy.fullStageScore));
    }
}
