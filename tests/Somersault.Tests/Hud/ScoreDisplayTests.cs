/*
 * Exercises ScoreDisplay without a level, with its run state, clock and text objects supplied by
 * the test. Set the mode, chapter score and bars on the run before calling Display, because that
 * helper calls Start, which reads them. Current and Flip change texts directly, whereas Final
 * returns a count-up routine that moves only once it is started on the test clock and the clock is
 * advanced. The checks find the objects by name in the empty scene.
 */
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tests.Hud;

/// <summary>The score texts on their own: a state and a clock of the test's, objects in an empty scene.</summary>
public sealed class ScoreDisplayTests : IDisposable
{
    private static readonly Rgba Red = HudScene.Red, Green = HudScene.Green, Yellow = HudScene.Yellow;

    private readonly HudObjects _o = new();
    private readonly TestRun _run = new();
    private readonly TestClock _clock = new();

    public void Dispose() => _o.Dispose();

    /// <summary>
    /// Slot 4 lies in the first chapter, and the run's default mode is a single level, so a test
    /// changes only what it is about. The marks and the fill are children of the bar, which begins
    /// hidden until Start decides whether to show it.
    /// </summary>
    private ScoreDisplay Display(int slot = 4)
    {
        IGameObject bar = _o.Hidden("hbBg");
        _o.Engine.CreateObject("fill", bar).Parts.AddImage(Rgba.White);
        var display = new ScoreDisplay(_run, _clock, slot, HudScene.Setup(false))
        {
            FinalScore = _o.Text("finalScore"),
            CurrentScore = _o.Text("currentScore"),
            ChapterScore = _o.Text("fullStageScore"),
            LevelScore = _o.Text("currentStageScore"),
            Multiplier = _o.Text("x2", animated: true),
            FlipScore = _o.Text("flipScore", animated: true),
            Bar = bar,
            FirstMark = _o.Hidden("firstStarBar", bar),
            SecondMark = _o.Hidden("secondStarBar", bar),
            ThirdMark = _o.Hidden("thirdStarBar", bar),
        };
        display.Start();
        return display;
    }

    private string Text(string name) => _o.Engine.Find(name)!.GetComponent<IText>()!.Text;

    private bool Shown(string name) => _o.Engine.Find(name)!.ActiveSelf;

    private float BarFill => _o.Engine.Find("fill")!.GetComponent<IImage>()!.FillAmount;

    /// <summary>
    /// Final returns null when there is nothing to count, so the check here stops a test from
    /// passing over a count-up that never ran.
    /// </summary>
    private void CountUp(IEnumerator<Wait>? routine)
    {
        Assert.NotNull(routine);
        _clock.Start(routine);
    }

    [Fact]
    public void A_single_level_hides_the_chapter_texts_and_shows_the_running_score_twice()
    {
        ScoreDisplay d = Display();
        Assert.False(Shown("fullStageScore") || Shown("currentStageScore"));
        Assert.False(Shown("hbBg"));

        d.Current(223);
        Assert.Equal(("+223", "223", 223), (Text("currentScore"), Text("finalScore"), d.ShownScore));
        d.Current(0); // a crash
        Assert.Equal(("+0", "0", 0), (Text("currentScore"), Text("finalScore"), d.ShownScore));
    }

    /// <summary>
    /// The slot selects the chapter in steps of seven: 6 is still chapter 0, 13 is chapter 1 and 14
    /// is chapter 2. The fill is the score over the chapter's full bar, so 2400 gives 0.8 of 3000
    /// in chapter 1 and 0.75 of 3200 in chapter 2. A mark appears only when the score is above its
    /// value.
    /// </summary>
    [Theory]
    // slot, chapter score, bar fill, marks shown
    [InlineData(2, 0f, 0f, 0)]
    [InlineData(2, 1250f, 1250f / 1500f, 1)] // 1250 is not above the second mark's 1250
    [InlineData(2, 1251f, 1251f / 1500f, 2)]
    [InlineData(6, 1501f, 1f, 3)] // the chapter-run slot is still chapter 0; the fill is clamped
    [InlineData(13, 2400f, 0.8f, 1)] // chapter 1
    [InlineData(14, 2400f, 0.75f, 1)] // chapter 2
    public void A_chapter_run_starts_with_the_chapter_score_its_bar_and_marks(int slot, float chapterScore, float fill, int marks)
    {
        _run.Mode = GameMode.ChapterRun;
        _run.ChapterScore = chapterScore;
        ScoreDisplay d = Display(slot);

        Assert.Equal(chapterScore.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("fullStageScore"));
        Assert.True(Shown("hbBg"));
        Assert.Equal(fill, BarFill, 5);
        Assert.Equal([marks >= 1, marks >= 2, marks >= 3], [Shown("firstStarBar"), Shown("secondStarBar"), Shown("thirdStarBar")]);
        Assert.False(Shown("finalScore") || Shown("currentScore"));

        d.Current(223);
        // In a run the level's score goes to its own text and the final score stays blank, yet
        // ShownScore is kept up to date as the start of the count-up.
        Assert.Equal(("+223", "", 223), (Text("currentStageScore"), Text("finalScore"), d.ShownScore));
    }

    [Fact]
    public void A_chapter_without_a_bar_leaves_the_fill_alone_and_counts_up_the_text()
    {
        _run.Mode = GameMode.ChapterRun;
        _run.ChapterScore = 700f;
        // With no bar values there is nothing to divide by, so the fill must keep the value it was
        // created with while the background is still shown.
        _run.Bars = [];
        ScoreDisplay d = Display(slot: 20);
        float made = BarFill; // as the scene made it
        Assert.Equal(("700", true), (Text("fullStageScore"), Shown("hbBg")));

        CountUp(d.Final(300, 1f));
        _clock.Run(3.1f);
        Assert.Equal(("+300", made), (Text("currentStageScore"), BarFill));
    }

    /// <summary>
    /// Colours go by exact zone values, so 3 matches none and falls back to white but still pops
    /// up. A multiplier of 1 gives an empty text and no animation.
    /// </summary>
    [Theory]
    [InlineData(2f, "x2", "red", true)]
    [InlineData(1.5f, "x1.5", "green", true)]
    [InlineData(1.2f, "x1.2", "yellow", true)]
    [InlineData(3f, "x3", "white", true)]
    [InlineData(1f, "", "white", false)]
    public void The_multiplier_shows_in_its_zones_colour_and_pops_up_unless_it_is_one(float multiplier, string text, string colour, bool pops)
    {
        ScoreDisplay d = Display();
        // The returned routine is dropped on purpose: the multiplier must change during the call,
        // not in the count-up.
        d.Final(100, multiplier);
        Rgba expected = colour switch { "red" => Red, "green" => Green, "yellow" => Yellow, _ => Rgba.White };
        Assert.Equal((text, expected), (Text("x2"), _o.Engine.Find("x2")!.GetComponent<IText>()!.Color));
        Assert.Equal(pops, _o.Engine.Find("x2")!.GetComponent<IAnimationPlayer>()!.IsPlaying);
    }

    [Fact]
    public void Each_counted_flip_pops_up_the_total_until_a_panel_hides_it()
    {
        ScoreDisplay d = Display();
        d.Flip(300);
        Assert.Equal("flip +300", Text("flipScore"));
        Assert.True(_o.Engine.Find("flipScore")!.GetComponent<IAnimationPlayer>()!.IsPlaying);
        d.HideFlip();
        Assert.False(Shown("flipScore"));
    }

    [Fact]
    public void The_count_up_waits_a_second_then_eases_from_the_shown_value()
    {
        ScoreDisplay d = Display();
        d.Current(0);
        CountUp(d.Final(1000, 2f));
        var shown = new List<string>();
        // Half-second frames make the easing visible. Each step closes a share of the remaining
        // gap equal to the time counted so far over two seconds: 1000 x 0.25 gives 250, then 750 x
        // 0.5 gives 625, then 375 x 0.75 gives 906.25, shown as 906. Steps this coarse stop short
        // of 1000.
        for (int i = 0; i < 7; i++)
        {
            _clock.Frame(0.5f);
            shown.Add(Text("finalScore"));
        }
        // Nothing for the first second, then 0, 250, 625, 906 and no further step once 2 s have run.
        Assert.Equal(["0", "0", "250", "625", "906", "906", "906"], shown);
        // The routine has to finish by itself, or it would go on holding a place on the clock.
        Assert.Equal(0, _clock.Running);
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(500, 100)] // counts down by the same rule
    [InlineData(730, 730)] // a miss: the count-up has nowhere to go
    public void At_sixty_frames_a_second_the_count_up_ends_on_the_target(int from, int to)
    {
        ScoreDisplay d = Display();
        d.Current(from);
        CountUp(d.Final(to, 1f));
        // Stops at the end of the initial wait, where the old value must still be showing. The
        // following 2.1 s cover the two seconds of counting with a little to spare.
        _clock.Run(1f);
        Assert.Equal(from.ToString(), Text("finalScore"));
        _clock.Run(2.1f);
        Assert.Equal(to.ToString(), Text("finalScore"));
    }

    [Fact]
    public void A_chapter_runs_count_up_fills_the_bar_and_keeps_the_levels_score()
    {
        _run.Mode = GameMode.ChapterRun;
        _run.ChapterScore = 300f;
        ScoreDisplay d = Display(slot: 2);
        d.Current(100);
        CountUp(d.Final(600, 2f));
        Assert.Equal(600, d.LastFinalScore);
        _clock.Run(3.1f);
        Assert.Equal("+600", Text("currentStageScore"));
        // The bar adds the level's score to the chapter score it started with: 300 / 1500 + 600 /
        // 1500 = 0.6. The 100 shown earlier is replaced, not added.
        Assert.Equal(300f / 1500f + 600f / 1500f, BarFill, 3);
        Assert.Equal("", Text("finalScore"));
    }

    [Theory]
    [InlineData(GameMode.Unset)]
    [InlineData(GameMode.Reserved)]
    public void Without_a_level_mode_only_the_multiplier_changes(GameMode mode)
    {
        _run.Mode = mode;
        _run.ChapterScore = 1300f;
        ScoreDisplay d = Display();
        // Neither single-level nor chapter-run hiding applies, so both groups of texts stay
        // visible. The bar stays hidden even though a chapter score is set.
        Assert.True(Shown("fullStageScore") && Shown("finalScore"));
        Assert.False(Shown("hbBg"));

        d.Current(500);
        Assert.Null(d.Final(500, 2f));
        Assert.Equal(("", "", "x2", 0, 0), (Text("currentScore"), Text("finalScore"), Text("x2"), d.ShownScore, d.LastFinalScore));
    }

    [Fact]
    public void Texts_a_scene_leaves_unset_are_skipped()
    {
        // Built without the helper so that no text or bar is assigned. The calls must get through,
        // the score is still remembered, and Final returns null because no text is there to count
        // up.
        var d = new ScoreDisplay(_run, _clock, 4, HudScene.Setup(false));
        d.Start();
        d.Current(10);
        d.Flip(100);
        d.HideFlip();
        Assert.Null(d.Final(10, 2f));
        Assert.Equal(10, d.ShownScore);
    }
}
