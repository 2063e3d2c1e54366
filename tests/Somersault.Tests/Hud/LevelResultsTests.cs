/*
 * Checks what LevelResults shows and saves when a level or a chapter run ends. Results builds both
 * panels in a headless engine, with the parts that must be turned on hidden at first; a test
 * reports a win, a failure or a run's end, then reads the panels by object name and the progress
 * by store key. The store, the run state and the engine are shared by all Results made within one
 * test, and Dispose closes the engine after it.
 */
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Tests.Hud;

/// <summary>The results panels and what they save, on their own: a store, a state and panels of the test's.</summary>
public sealed class LevelResultsTests : IDisposable
{
    private static readonly Rgba Red = HudScene.Red, Green = HudScene.Green, LostRed = HudScene.LostRed;

    private readonly HudObjects _o = new();
    private readonly MemorySettingsStore _store = new();
    private readonly TestRun _run = new();
    /// <summary>
    /// Set by Results and replaced by each further call, so play counts belong to the panels built
    /// last.
    /// </summary>
    private IAudioSource _chime = null!;

    public void Dispose() => _o.Dispose();

    /// <summary>Panels of a level at <paramref name="buildIndex"/>, requirements 100/200/300 and 1000/1200/1400.</summary>
    private LevelResults Results(int buildIndex = 6, bool lastLevelInChapter = false)
    {
        IGameObject complete = _o.Hidden("levelCompletePanel");
        IGameObject failed = _o.Hidden("levelFailedPanel");
        UiText reason = _o.Text("failReason", failed);
        // Texts are created visible, so this one is switched off by hand; otherwise Shown could
        // not tell whether LevelResults turned it on.
        reason.SetActive(false);
        _chime = complete.Parts.AddAudioSource();
        _chime.Clip = UiSounds.Star;
        return new LevelResults(_store, _o.Host.Log, _run, buildIndex, HudScene.Setup(lastLevelInChapter))
        {
            CompletePanel = complete,
            FailedPanel = failed,
            FirstStar = _o.Hidden("star1", complete),
            SecondStar = _o.Hidden("star2", complete),
            ThirdStar = _o.Hidden("star3", complete),
            StarChime = _chime,
            CompleteScore = _o.Text("levelcompleteScore", complete),
            CompleteParts = Parts("complete", complete),
            CompleteTrick = _o.Text("completeTrick", complete),
            NextStar = _o.Text("nextStar", complete),
            FailedScore = _o.Text("levelFailedScore", failed),
            FailedParts = Parts("failed", failed),
            FailReasonText = reason,
            OneStarNeed = _o.Text("oneStarNeed", failed),
            Unlocked = Unlocked(),
            CompleteRun = Run("completeRun", complete),
            FailedRun = Run("failedRun", failed),
            ChapterRunButton = _o.Hidden("fullStageButton", complete),
            NextChapterButton = _o.Hidden("nextStageButton", complete),
            NextButton = _o.Hidden("normalNextButton", complete),
        };
    }

    /// <summary>
    /// Builds a hidden row of one text per level, named by place, as "completeRun0". RunScores gets
    /// only the texts, so showing the row has to go through their parent.
    /// </summary>
    private RunScores Run(string name, IGameObject panel)
    {
        IGameObject row = _o.Hidden(name, panel);
        var places = new UiText[BuildList.LevelsPerChapter];
        for (int i = 0; i < places.Length; i++) places[i] = _o.Text(name + i, row);
        return new RunScores(places);
    }

    /// <summary>
    /// This text hangs under an object of its own, outside both panels. The parent stays hidden
    /// until the text is switched off and is then turned on, so the text's own switch alone decides
    /// whether it can be seen.
    /// </summary>
    private UiText Unlocked()
    {
        UiText text = _o.Text("unlocked", _o.Hidden("canvas"));
        text.SetActive(false);
        text.Object.Transform.Parent!.GameObject.SetActive(true);
        return text;
    }

    /// <summary>
    /// The row stands between the panel and its three texts so that they can be hidden together, as
    /// a chapter run does.
    /// </summary>
    private ScoreParts Parts(string panel, IGameObject parent)
    {
        IGameObject row = _o.Engine.CreateObject(panel + "Parts", parent);
        return new ScoreParts(_o.Text(panel + "Flight", row), _o.Text(panel + "Flips", row), _o.Text(panel + "Multiplier", row));
    }

    private (string, string, string) PartsText(string panel) => (Text(panel + "Flight"), Text(panel + "Flips"), Text(panel + "Multiplier"));

    private IGameObject Obj(string name) => _o.Engine.Find(name)!;
    private string Text(string name) => Obj(name).GetComponent<IText>()!.Text;
    private Rgba Color(string name) => Obj(name).GetComponent<IText>()!.Color;
    /// <summary>
    /// Reads the object's own switch and ignores its parents: a star can count as shown while its
    /// panel is hidden, so tests check the panel separately.
    /// </summary>
    private bool Shown(string name) => Obj(name).ActiveSelf;
    private (bool, bool, bool) ShownStars() => (Shown("star1"), Shown("star2"), Shown("star3"));
    private (bool, bool, bool) Buttons() => (Shown("fullStageButton"), Shown("nextStageButton"), Shown("normalNextButton"));
    private bool[] Stars(string key) => BoolArrayPrefs.Load(_store, _o.Host.Log, key);
    private void Store(string key, bool[] values) => BoolArrayPrefs.Save(_store, key, values);

    /// <summary>
    /// A full-length star array with only the given slots set; Slots() has none. Comparing whole
    /// arrays also catches a star saved in the wrong slot or an array of the wrong length.
    /// </summary>
    private static bool[] Slots(params int[] set)
    {
        var a = new bool[BuildList.SlotCount];
        foreach (int s in set) a[s] = true;
        return a;
    }

    /// <summary>
    /// The parts add up to 173 + 200 = 373 points. With x2 the panel shows 746, with x1.5 it shows
    /// 559 (559.5 cut off), and with x1.2 it shows 447.
    /// </summary>
    [Theory]
    // stars, how it came down, the multiplier shown, the story: where the stars came from and what the next needs
    [InlineData(3, LandingGrade.StuckIt, "x2", "Red zone: all three stars")]
    [InlineData(3, LandingGrade.Pool, "x1", "Into the pool: all three stars")]
    [InlineData(2, LandingGrade.OpenedLate, "x1.5", "Green zone · next star: land in the red zone")]
    [InlineData(1, LandingGrade.Clean, "x1.2", "Yellow zone · next star: land in the green zone")]
    public void A_single_level_win_tells_one_story_and_records_its_stars(int stars, LandingGrade grade, string multiplier, string story)
    {
        LevelResults r = Results(buildIndex: 6); // slot 4
        // The pool is the exception: it earns three stars but multiplies by 1, so the multiplier
        // cannot be worked out from the stars alone.
        float m = grade == LandingGrade.Pool ? 1f : LandingZones.Multiplier(stars);
        r.Call = new LandingCall(2, grade, 173, 200, m);
        r.SingleLevelComplete(stars, (int)(373 * m));

        Assert.True(Shown("levelCompletePanel"));
        Assert.False(Shown("levelFailedPanel"));
        Assert.Equal(((int)(373 * m)).ToString(), Text("levelcompleteScore"));
        Assert.Equal((true, stars >= 2, stars == 3), ShownStars());
        Assert.Equal(("flight 173", "flips 200", multiplier), PartsText("complete"));
        // The colour follows the stars and not the factor, so the pool's x1 is red like the x2.
        Assert.Equal(stars == 3 ? Red : stars == 2 ? Green : HudScene.Setup(false).YellowColor, Color("completeMultiplier"));
        // The expected line is built with no points and a factor of 1, which shows that the trick
        // text depends only on the flips and the grade.
        Assert.Equal(new LandingCall(2, grade, 0, 0, 1f).Line, Text("completeTrick"));
        Assert.StartsWith("Double backflip · ", Text("completeTrick"));
        Assert.Equal(story, Text("nextStar"));
        Assert.Equal(Slots(4), Stars(ProgressKeys.Star1));
        Assert.Equal(stars >= 2 ? Slots(4) : Slots(), Stars(ProgressKeys.Star2));
        Assert.Equal(stars == 3 ? Slots(4) : Slots(), Stars(ProgressKeys.Star3));
        Assert.Equal((false, false, true), Buttons());
    }

    /// <summary>
    /// Slot is build index minus 2. Build index 6 is slot 4, so winning it while 4 is the open slot
    /// opens slot 5, shown to the player as level 6. Build index 7 is the chapter's last level, and
    /// the slot after it is the chapter run. With 9 already open, nothing new is announced.
    /// </summary>
    [Theory]
    // build index, the slot open before, a chapter run's end (else a single level's win), what the win says it opened
    [InlineData(6, 4, false, "Level 6 unlocked")]
    [InlineData(7, 5, false, "Chapter run unlocked")]
    [InlineData(6, 9, false, null)] // the next level was open already
    [InlineData(14, 13, true, "Chapter 3 unlocked")]
    [InlineData(BuildList.LastLevel, 27, true, null)] // the game's last run opens nothing more
    public void A_win_that_opens_the_next_level_or_chapter_says_so(int buildIndex, int reached, bool run, string? unlocked)
    {
        _store.SetInt(ProgressKeys.LevelReached, reached);
        // Puts the run's total at 7000, well over the 1000 needed for a star, since a run without
        // one opens nothing.
        _run.ChapterScore = 2000f;
        LevelResults r = Results(buildIndex, lastLevelInChapter: run || buildIndex == 7);
        if (run) r.ChapterRunEnd(5000);
        else r.SingleLevelComplete(1, 10);
        Assert.Equal(unlocked is not null, Shown("unlocked"));
        if (unlocked is not null) Assert.Equal(unlocked, Text("unlocked"));
    }

    /// <summary>
    /// The slot after a chapter's last level is its run, so the usual next button stays hidden.
    /// </summary>
    [Fact]
    public void A_win_on_a_chapters_last_level_offers_only_the_chapter_run()
    {
        LevelResults r = Results(buildIndex: 7, lastLevelInChapter: true);
        r.SingleLevelComplete(1, 10);
        Assert.Equal((true, false, false), Buttons());
    }

    /// <summary>
    /// Only a win on the slot equal to levelReached moves it, and by one. Build index 7 is slot 5,
    /// so 5 becomes 6; build index 5 is slot 3, below 5, so nothing changes.
    /// </summary>
    [Theory]
    // stored levelReached, build index won, levelReached after
    [InlineData(5, 5, 5)] // slot 3 was already completed
    [InlineData(5, 7, 6)] // slot 5 was the open one
    [InlineData(0, 2, 1)]
    public void Winning_the_open_slot_opens_the_next_one(int reached, int buildIndex, int after)
    {
        _store.SetInt(ProgressKeys.LevelReached, reached);
        Results(buildIndex).SingleLevelComplete(2, 10);
        Assert.Equal(after, _store.GetInt(ProgressKeys.LevelReached));
    }

    /// <summary>
    /// Slot 4 begins with only its third star. The two-star win adds the first and second without
    /// taking the third, the weaker reports after it remove nothing, and slot 0 is left alone
    /// throughout.
    /// </summary>
    [Fact]
    public void Stars_are_only_ever_added()
    {
        LevelResults r = Results(buildIndex: 6);
        Store(ProgressKeys.Star1, Slots(0));
        Store(ProgressKeys.Star2, Slots(0));
        Store(ProgressKeys.Star3, Slots(0, 4));

        r.SingleLevelComplete(2, 100);
        r.SingleLevelComplete(1, 100);
        r.SingleLevelComplete(0, 100);

        Assert.Equal(Slots(0, 4), Stars(ProgressKeys.Star1));
        Assert.Equal(Slots(0, 4), Stars(ProgressKeys.Star2));
        Assert.Equal(Slots(0, 4), Stars(ProgressKeys.Star3));
    }

    /// <summary>
    /// Three kinds of stored value: a short array keeps its entries and grows to the slot count, an
    /// unreadable one starts again from blank, and one longer than the slot count keeps its length
    /// and its last entry. The win in slot 4 is recorded in each.
    /// </summary>
    [Fact]
    public void Damaged_star_arrays_are_padded_never_shortened()
    {
        Store(ProgressKeys.Star1, [true, false, true]); // cut short outside the game
        _store.SetString(ProgressKeys.Star2, "not base64!"); // damaged
        var longer = new bool[30];
        longer[29] = true;
        Store(ProgressKeys.Star3, longer);

        Results(buildIndex: 6).SingleLevelComplete(3, 100);

        bool[] first = Stars(ProgressKeys.Star1);
        Assert.Equal(BuildList.SlotCount, first.Length);
        Assert.Equal([true, false, true, false, true], first[..5]);
        Assert.Equal(Slots(4), Stars(ProgressKeys.Star2));
        bool[] third = Stars(ProgressKeys.Star3);
        Assert.Equal(30, third.Length);
        Assert.True(third[4] && third[29]);
    }

    [Theory]
    // the cause told before the failure (null: none), whether the panel names it
    [InlineData("Missed the goal by 0.86 m", true)]
    [InlineData("Landed 38° off upright (limit 30°)", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_failed_panel_shows_its_parts_times_nothing_its_cause_and_what_one_star_needs(string? cause, bool named)
    {
        LevelResults r = Results();
        r.FailReason = cause;
        r.Call = new LandingCall(1, LandingGrade.Failed, 178, 100, 0f);
        // The argument is evaluated first, so the reason has been taken and cleared before the
        // panel is filled; the text reaches the panel only through the parameter. A null reason
        // comes out as an empty string, which leaves the line hidden.
        r.SingleLevelFailed(0, r.TakeFailReason());

        Assert.True(Shown("levelFailedPanel"));
        Assert.Equal("0", Text("levelFailedScore"));
        Assert.Equal(("flight 178", "flips 100", "x0"), PartsText("failed"));
        Assert.Equal(LostRed, Color("failedMultiplier"));
        Assert.Equal(named, Shown("failReason"));
        if (named) Assert.Equal(cause, Text("failReason"));
        // A single level asks for a landing zone here, whereas a chapter run asks for a total.
        Assert.Equal("One star: land in the yellow zone", Text("oneStarNeed"));
        Assert.Null(r.FailReason);
        Assert.Equal("", r.TakeFailReason());
    }

    [Fact]
    public void A_failure_saves_nothing_and_after_a_win_shows_the_failed_panel_alone()
    {
        LevelResults r = Results(buildIndex: 6);
        r.SingleLevelFailed(223, "");
        // Looks for the keys and not their values, so that saving an array without stars would
        // fail the test too.
        Assert.False(_store.HasKey(ProgressKeys.Star1) || _store.HasKey(ProgressKeys.LevelReached));
        Assert.Equal((false, false, false), Buttons());

        // The second foot tipped over: the win's star stays recorded, the panels never stand over each other.
        r.SingleLevelComplete(1, 5);
        r.SingleLevelFailed(5, "");
        Assert.True(!Shown("levelCompletePanel") && Shown("levelFailedPanel"));
        Assert.Equal(Slots(4), Stars(ProgressKeys.Star1));
    }

    /// <summary>
    /// A star needs a total strictly above its mark of 1000, 1200 or 1400. So 900 + 100 = 1000
    /// earns none and 900 + 101 earns one; 1000 + 200 = 1200 stays at one and 1201 earns the
    /// second.
    /// </summary>
    [Theory]
    // chapter score before, this level's score, stars of the run (0: failed)
    [InlineData(900f, 100, 0)] // exactly 1000 is not above 1000
    [InlineData(900f, 101, 1)]
    [InlineData(1000f, 200, 1)]
    [InlineData(1000f, 201, 2)]
    [InlineData(1400f, 1, 3)]
    public void A_chapter_run_is_judged_on_its_total_and_starred_in_the_run_slot(float before, int score, int stars)
    {
        _run.Mode = GameMode.ChapterRun;
        _run.ChapterScore = before;
        // The first five scores add up to the total before this level: with 900 they are 500 and
        // four times 100. The 777 is a leftover in the last place, which this level's own score
        // has to replace in the summary.
        int[] banked = [(int)before - 400, 100, 100, 100, 100, 777];
        banked.CopyTo(_run.RunLevelScores, 0);
        // Slot 13, the run itself, is the open one, so a starred run moves this to 14 and a failed
        // one leaves it at 13.
        _store.SetInt(ProgressKeys.LevelReached, 13);
        Results(buildIndex: 14, lastLevelInChapter: true).ChapterRunEnd(score); // slot 12; its run is slot 13
        int total = (int)(before + score);
        // The level's score joins the run's total whether or not the run earns a star.
        Assert.Equal(before + score, _run.ChapterScore);
        // The run's summary: each level's score, the last one's its own, on whichever panel opened.
        string row = stars == 0 ? "failedRun" : "completeRun";
        Assert.True(Shown(row));
        Assert.Equal([$"{(int)before - 400}", "+ 100", "+ 100", "+ 100", "+ 100", $"+ {score}"], Enumerable.Range(0, 6).Select(i => Text(row + i)));

        Assert.Equal(stars >= 1 ? Slots(13) : Slots(), Stars(ProgressKeys.Star1));
        Assert.Equal(stars >= 2 ? Slots(13) : Slots(), Stars(ProgressKeys.Star2));
        Assert.Equal(stars == 3 ? Slots(13) : Slots(), Stars(ProgressKeys.Star3));
        Assert.Equal((stars >= 1, stars >= 2, stars == 3), ShownStars());
        if (stars == 0)
        {
            Assert.True(Shown("levelFailedPanel") && !Shown("levelCompletePanel"));
            Assert.Equal((total.ToString(), "One star: a run total over 1000"), (Text("levelFailedScore"), Text("oneStarNeed")));
            Assert.False(Shown("failedParts"));
            Assert.Equal(13, _store.GetInt(ProgressKeys.LevelReached));
            Assert.Equal((false, false, false), Buttons());
        }
        else
        {
            Assert.True(Shown("levelCompletePanel"));
            Assert.Equal(total.ToString(), Text("levelcompleteScore"));
            string story = stars switch
            {
                1 => "Over 1000 · next star: a run over 1200",
                2 => "Over 1200 · next star: a run over 1400",
                _ => "Over 1400: all three stars",
            };
            Assert.Equal(story, Text("nextStar"));
            // The run's panel tells the run's story: the last landing's parts and trick are not its own.
            Assert.False(Shown("completeParts") || Shown("completeTrick"));
            Assert.Equal(14, _store.GetInt(ProgressKeys.LevelReached));
            Assert.Equal((false, true, false), Buttons());
        }
        // Build index 14 does not end the last chapter, so even three stars must not mark the game
        // as complete.
        Assert.False(_store.HasKey(ProgressKeys.AllLevelsComplete));
    }

    /// <summary>
    /// Writing to a later place leaves the others alone, while writing to place 0 clears the rest,
    /// so scores of an earlier run do not linger. Place 6 is past the six levels and is ignored
    /// without an exception.
    /// </summary>
    [Fact]
    public void A_runs_first_level_starts_its_summary_afresh()
    {
        int[] scores = [5, 5, 5, 5, 5, 5];
        RunScores.Record(scores, 2, 300);
        Assert.Equal([5, 5, 300, 5, 5, 5], scores);
        RunScores.Record(scores, 0, 120);
        Assert.Equal([120, 0, 0, 0, 0, 0], scores);
        RunScores.Record(scores, 6, 1);
        Assert.Equal([120, 0, 0, 0, 0, 0], scores);
    }

    /// <summary>
    /// The run's total starts at 0, so the score alone decides: 1401 is over the star mark and 10
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(1401, true)]
    [InlineData(10, false)]
    public void The_last_chapters_run_with_a_star_completes_the_game(int score, bool complete)
    {
        Results(buildIndex: BuildList.LastLevel, lastLevelInChapter: true).ChapterRunEnd(score);
        Assert.Equal(complete ? 1 : 0, _store.GetInt(ProgressKeys.AllLevelsComplete, 0));
        // The failed run must leave the key out altogether; the line above cannot tell a stored 0
        // from a missing key.
        Assert.Equal(complete, _store.HasKey(ProgressKeys.AllLevelsComplete));
    }

    /// <summary>
    /// LevelResults does not remember having reported, so 100 + 50 + 50 gives 200. How often a
    /// score counts is up to the caller.
    /// </summary>
    [Fact]
    public void A_second_report_on_a_chapters_last_level_adds_its_score_again()
    {
        _run.ChapterScore = 100f;
        LevelResults r = Results(buildIndex: 7, lastLevelInChapter: true);
        r.ChapterRunEnd(50);
        r.ChapterRunEnd(50);
        Assert.Equal(200f, _run.ChapterScore);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_star_shown_chimes_once_on_a_rising_note_as_the_panel_comes_in(int stars)
    {
        LevelResults r = Results();
        r.SingleLevelComplete(stars, 500);
        var pitches = new List<float>();
        var times = new List<float>();
        float t = 0f;
        int played = 0;
        // Runs two seconds of frames, past the last chime due, so a chime too many would also be
        // counted.
        for (int frame = 0; frame < 120; frame++)
        {
            r.Update(1f / 60f);
            t += 1f / 60f;
            if (_chime.PlayCount == played) continue;
            Assert.Equal(played + 1, _chime.PlayCount); // one chime a frame at most
            played = _chime.PlayCount;
            pitches.Add(_chime.Pitch);
            times.Add(t);
        }
        Assert.Equal(stars, played);
        // Sorting and dropping repeats must change nothing, which holds only if each pitch is
        // higher than the one before.
        Assert.Equal(pitches.OrderBy(p => p).Distinct(), pitches);
        // The 0.02 s of slack is a little more than one frame of 1/60 s, as a chime can only start
        // on an update.
        Assert.InRange(times[0], LevelResults.FirstChime, LevelResults.FirstChime + 0.02f);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], LevelResults.ChimeGap - 0.02f, LevelResults.ChimeGap + 0.02f);
    }

    [Fact]
    public void A_win_turned_into_a_loss_stops_the_chimes_still_to_come_and_a_failed_run_has_none()
    {
        LevelResults r = Results();
        r.SingleLevelComplete(3, 500);
        // Steps exactly to the first chime, so one has played and two are pending when the failure
        // comes. The two seconds after it would be enough for both.
        r.Update(LevelResults.FirstChime);
        r.SingleLevelFailed(500, "");
        r.Update(2f);
        Assert.Equal(1, _chime.PlayCount);

        // Building new panels replaces the chime source, so the count of 0 read below is this
        // run's and not the 1 from before.
        LevelResults run = Results(buildIndex: 7, lastLevelInChapter: true);
        run.ChapterRunEnd(10);
        run.Update(2f);
        Assert.Equal(0, _chime.PlayCount);
    }

    /// <summary>
    /// With no panel, text, button or sound assigned, each report still has to run through and save
    /// its stars.
    /// </summary>
    [Fact]
    public void Elements_a_scene_leaves_unset_are_skipped()
    {
        var r = new LevelResults(_store, _o.Host.Log, _run, 6, HudScene.Setup(false));
        r.SingleLevelComplete(3, 100);
        r.Update(1f);
        r.SingleLevelFailed(100, "Head hit the wall");
        r.ChapterRunEnd(5000);
        // Slot 4 comes from the win at build index 6. The run's stars go to the slot after the
        // level's own, here 5, and 5000 is enough for all three.
        Assert.Equal(Slots(4, 5), Stars(ProgressKeys.Star3));
    }
}
