using Somersault.Hud;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Tests.Hud;

/// <summary>Where a level's buttons lead and the advert pacing between them, on scenes, a state and a clock of the test's.</summary>
public sealed class LevelFlowTests
{
    private readonly TestRun _run = new();
    private readonly TestClock _clock = new();

    /// <summary>
    /// Hands over the clock's Start as the way to run timed steps. Start runs a routine up to its
    /// first wait, so a button with nothing to wait for has loaded its scene before the press
    /// returns. Flows made in one test share the run and the clock, so the count carries over
    /// between them.
    /// </summary>
    private LevelFlow Flow(TestScenes scenes) => new(scenes, _run, _clock.Start);

    /// <summary>The scenes loaded, in order, by build index or name.</summary>
    private static string Loaded(TestScenes scenes) => string.Join(",", scenes.Loads);

    /// <summary>
    /// The press takes the count from 3 to 4, which shows an advert and holds the load back; the
    /// count goes to 0 only when the scene loads.
    /// </summary>
    [Fact]
    public void Every_fourth_counted_press_waits_then_restarts_the_count()
    {
        var scenes = new TestScenes(6); // slot 4
        LevelFlow flow = Flow(scenes);
        _run.TimesPlayed = 3;
        flow.NextLevel();
        Assert.Equal((4, 7, 1), (_run.TimesPlayed, _run.NextLevel, _run.AdvertsShown));

        // At 60 frames a second the clock stops after 20 frames, at about 0.333 s, and two frames
        // later at about 0.367 s, so the load has to fall between those.
        _clock.Run(0.33f);
        Assert.Empty(scenes.Loads);
        _clock.Run(0.03f);
        Assert.Equal("7", Loaded(scenes));
        Assert.Equal(0, _run.TimesPlayed);

        // The load made build index 7 the active scene, so a new flow goes on to 8. Its count of 1
        // is under four, so it loads without the clock moving.
        Flow(scenes).NextLevel();
        Assert.Equal("7,8", Loaded(scenes));
        Assert.Equal(1, _run.TimesPlayed);
    }

    /// <summary>
    /// From the first slot the press leaves the preset 4 as it is, yet 4 is enough to hold the
    /// load. Once the wait is over the count is cleared as on other levels.
    /// </summary>
    [Fact]
    public void The_first_levels_presses_never_count_but_still_wait_once_over_the_count()
    {
        var scenes = new TestScenes(BuildList.SlotToBuildIndex(0));
        _run.TimesPlayed = 4;
        Flow(scenes).NextLevel();
        Assert.Equal(4, _run.TimesPlayed);
        Assert.Empty(scenes.Loads);
        _clock.Run(0.36f);
        Assert.Equal(("3", 0), (Loaded(scenes), _run.TimesPlayed));
    }

    /// <summary>
    /// The first restart brings the count to 1 and loads at once, and the advert shows all the
    /// same. The second brings it to 4 and waits more than 0.3 s. A load by name leaves the active
    /// build index at 6, so the same flow can restart twice.
    /// </summary>
    [Fact]
    public void Restart_reloads_a_single_level_by_name_after_the_wait_when_over_the_count()
    {
        var scenes = new TestScenes(6, "level05");
        LevelFlow flow = Flow(scenes);
        flow.Restart();
        Assert.Equal(("level05", 1, 1), (Loaded(scenes), _run.TimesPlayed, _run.AdvertsShown));

        _run.TimesPlayed = 3;
        flow.Restart();
        _clock.Run(0.3f);
        Assert.Single(scenes.Loads);
        _clock.Run(0.1f);
        Assert.Equal(("level05,level05", 0), (Loaded(scenes), _run.TimesPlayed));
    }

    /// <summary>
    /// Levels start at build index 2 and each chapter takes seven indices, six levels and its run.
    /// So 12 gives (12 - 2) / 7 = 1 and a first level at 2 + 1 * 7 = 9, while 28 gives 3 and 23.
    /// </summary>
    [Theory]
    [InlineData(12, 9)]
    [InlineData(9, 9)]
    [InlineData(7, 2)]
    [InlineData(28, 23)]
    public void Restart_in_a_chapter_run_goes_back_to_the_chapters_first_level_with_the_score_cleared(int buildIndex, int first)
    {
        _run.Mode = GameMode.ChapterRun;
        _run.ChapterScore = 900f;
        var scenes = new TestScenes(buildIndex);
        Flow(scenes).Restart();
        Assert.Equal((first.ToString(), 0f), (Loaded(scenes), _run.ChapterScore));
    }

    [Theory]
    [InlineData(GameMode.Unset)]
    [InlineData(GameMode.Reserved)]
    public void Restart_without_a_level_mode_counts_and_shows_the_advert_but_stays(GameMode mode)
    {
        _run.Mode = mode;
        var scenes = new TestScenes(6);
        Flow(scenes).Restart();
        // Runs past the wait of a held restart, so that a load merely delayed would show up here
        // too.
        _clock.Run(0.5f);
        Assert.Empty(scenes.Loads);
        Assert.Equal((1, 1), (_run.TimesPlayed, _run.AdvertsShown));
    }

    /// <summary>
    /// From 7, the chapter's last level, the next chapter starts at 9, as 8 belongs to the chapter
    /// run. The wait comes even with a count of 2, and the count stays at 2 until the load clears
    /// it.
    /// </summary>
    [Fact]
    public void Next_chapter_skips_the_run_after_a_short_wait_without_an_advert()
    {
        _run.Mode = GameMode.ChapterRun;
        _run.TimesPlayed = 2;
        var scenes = new TestScenes(7);
        Flow(scenes).NextChapter();
        Assert.Equal((9, GameMode.SingleLevel, 2), (_run.NextLevel, _run.Mode, _run.TimesPlayed));
        _clock.Run(0.33f);
        Assert.Empty(scenes.Loads);
        _clock.Run(0.03f);
        Assert.Equal(("9", 0, 0), (Loaded(scenes), _run.TimesPlayed, _run.AdvertsShown));
    }

    /// <summary>
    /// The clock never runs here, so the selection has to load within the press itself. The mode
    /// still returns to single level.
    /// </summary>
    [Fact]
    public void Next_chapter_after_the_last_chapter_goes_back_to_the_selection()
    {
        _run.Mode = GameMode.ChapterRun;
        var scenes = new TestScenes(BuildList.LastLevel);
        Flow(scenes).NextChapter();
        Assert.Equal(("1", BuildList.PastLastLevel, GameMode.SingleLevel), (Loaded(scenes), _run.NextLevel, _run.Mode));
    }

    /// <summary>
    /// Build index 14 lies in the chapter that starts at 9. The old total must go, or the new run
    /// would be judged with 1234 points it did not earn.
    /// </summary>
    [Fact]
    public void The_chapter_run_starts_from_the_chapters_first_level_with_a_fresh_score()
    {
        _run.ChapterScore = 1234f; // an earlier run left a total behind
        var scenes = new TestScenes(14);
        Flow(scenes).ChapterRun();
        Assert.Equal(("9", GameMode.ChapterRun, 0f, 0), (Loaded(scenes), _run.Mode, _run.ChapterScore, _run.TimesPlayed));
    }

    [Fact]
    public void Back_goes_to_the_selection_and_changes_nothing_else()
    {
        _run.Mode = GameMode.ChapterRun;
        _run.ChapterScore = 50f;
        var scenes = new TestScenes(6);
        Flow(scenes).Back();
        Assert.Equal(("1", GameMode.ChapterRun, 50f, 0, 0), (Loaded(scenes), _run.Mode, _run.ChapterScore, _run.TimesPlayed, _run.AdvertsShown));
    }

    /// <summary>
    /// HandOver takes a function, not a number, and calls it when the wait ends. The total is
    /// therefore 500 + 300 = 800; reading the score at the call would give 600.
    /// </summary>
    [Fact]
    public void A_chapter_runs_hand_over_banks_the_levels_score_as_it_stands_two_seconds_later()
    {
        _run.Mode = GameMode.ChapterRun;
        _run.ChapterScore = 500f;
        var scenes = new TestScenes(4);
        int levelScore = 100;
        Flow(scenes).HandOver(() => levelScore);
        levelScore = 300; // the count-up's final score arrives after the result
        _clock.Run(1.95f);
        Assert.Empty(scenes.Loads);
        _clock.Run(0.1f);
        Assert.Equal(("5", 800f), (Loaded(scenes), _run.ChapterScore));
    }
}
