/*
 * Walks the tutorial scene through its lessons on fake physics and checks the TutorialDirector's
 * step, prompts, time scale and saved win. Tests hold or free the pointer a frame at a time with
 * Held and Free, or run on to a given step with Until. The time scale shows the director's state:
 * 0 while a prompt waits for an answer, 0.7 while a lesson runs, and 0.73 once the level selection
 * has taken over. Steps follow one another as WindUp, Release, Flip, Land and Done, so a test of a
 * later lesson first has to play the earlier ones.
 */
using System.Reflection;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;
using Somersault.Tutorial;

namespace Somersault.Tests.Tutorial;

public sealed class TutorialDirectorTests : IDisposable
{
    private const float Dt = 0.125f;

    /// <summary>
    /// Shared with the host, so a test can read what the game saved or make its writes fail.
    /// </summary>
    private readonly MemorySettingsStore _store = new();
    private Rig? _rig;
    private readonly HeadlessHost _host;
    private readonly TutorialDirector _manager;

    public void Dispose() => _host.Dispose();

    public TutorialDirectorTests()
    {
        // Host starts the scene and hands over the rig before it returns, so _rig is set before a
        // test body runs.
        _host = TutorialFixture.Host(_store, (rig, _) => _rig = rig);
        _manager = _host.Engine.FindComponent<TutorialDirector>()!;
    }

    private Rig Rig => _rig!;
    private float Scale => _host.Engine.Time.TimeScale;
    private bool Shown(IGameObject? obj) => obj!.ActiveSelf;
    private bool Backdrop => Shown(_manager.Prompts.BackgroundImage) && Shown(_manager.Prompts.AllText);

    /// <summary>
    /// Presses and releases come from the change between frames: Held after Free presses, Free
    /// after Held lets go.
    /// </summary>
    private void Held(int frames = 1) { for (int i = 0; i < frames; i++) _host.RunFrame(Dt, pointerHeld: true); }
    private void Free(int frames = 1) { for (int i = 0; i < frames; i++) _host.RunFrame(Dt, pointerHeld: false); }

    /// <summary>Holds or lets go until the step changes; returns the frames it took.</summary>
    private int Until(TutorialStep step, bool held)
    {
        int frames = 0;
        // Gives 0 when the step is already current. A lesson that hangs fails on the 200th frame,
        // 25 s at 0.125 s each, instead of looping for good.
        while (_manager.Step != step)
        {
            _host.RunFrame(Dt, held);
            Assert.True(++frames < 200, $"never reached {step}");
        }
        return frames;
    }

    /// <summary>
    /// Reaches the private clock by name, so renaming _tutorialTime still compiles but breaks the
    /// caller at run time.
    /// </summary>
    private void SetTutorialTime(float t) =>
        typeof(TutorialDirector).GetField("_tutorialTime", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(_manager, t);

    [Fact]
    public void Before_the_first_press_the_game_is_frozen_on_the_first_prompt()
    {
        Free(10);

        // The controller set the levels' scale when it was made; the manager, made after it, froze it.
        Assert.Equal(0f, Scale);
        Assert.Equal(0f, _manager.TutorialTime);
        Assert.Equal(TutorialStep.WindUp, _manager.Step);
        Assert.True(Backdrop && Shown(_manager.Prompts.StartText));
        Assert.False(Shown(_manager.Prompts.StartCorrectionText) || Shown(_manager.Prompts.ReleaseText) || Shown(_manager.Prompts.FlipText)
            || Shown(_manager.Prompts.FlipCorrectionText) || Shown(_manager.Prompts.LandText) || Shown(_manager.Prompts.WonPanel));
        Assert.Equal(0.0146f, _host.Engine.Time.FixedDeltaTime);
    }

    [Fact]
    public void The_first_press_starts_the_clock_afresh_whatever_ran_before()
    {
        // Lifts the freeze by hand so that the clock runs without a press: two frames of 0.125 s
        // make 0.25.
        _host.Engine.Time.TimeScale = 1f;
        Free(2);
        Assert.Equal(0.25f, _manager.TutorialTime);

        Held();
        Assert.Equal(0f, _manager.TutorialTime);
        Assert.Equal(0.7f, Scale);
        Free();
        Held(); // a later press does not reset it
        Assert.True(_manager.TutorialTime > 0f);
    }

    [Fact]
    public void The_four_lessons_run_in_order_with_freezes_between_and_the_win_recorded_once()
    {
        Held();
        Assert.Equal(0.7f, Scale);
        Assert.False(Backdrop);

        Until(TutorialStep.Release, held: true);
        Assert.Equal(0f, Scale);
        Assert.True(Backdrop && Shown(_manager.Prompts.ReleaseText) && !Shown(_manager.Prompts.StartText));
        Assert.False(Rig.Anim.GetBool("jump"));

        // One release does two things in the same frame: the director resumes the game, and the
        // character starts its jump and loses its pin.
        Free();
        Assert.Equal(0.7f, Scale);
        Assert.True(Rig.Anim.GetBool("jump"));
        Assert.Equal(0f, Rig.Puppet.PinWeight);

        Until(TutorialStep.Flip, held: false);
        Assert.Equal(0f, Scale);
        Assert.True(Shown(_manager.Prompts.FlipText) && !Shown(_manager.Prompts.ReleaseText));
        Assert.Equal(1, Rig.Kicks);

        Held();
        Assert.Equal(0.7f, Scale);
        Until(TutorialStep.Land, held: true);
        Assert.Equal(0f, Scale);
        Assert.True(Shown(_manager.Prompts.LandText) && !Shown(_manager.Prompts.FlipText) && Backdrop);

        Free();
        Assert.Equal(0.7f, Scale);
        Assert.False(_store.HasKey(ProgressKeys.TutorialIsDone));
        Until(TutorialStep.Done, held: false);

        // The last change leaves the game running.
        Assert.Equal(0.7f, Scale);
        Assert.True(Shown(_manager.Prompts.WonPanel));
        Assert.False(Backdrop || Shown(_manager.Prompts.LandText));
        Assert.Equal(1, _store.GetInt(ProgressKeys.TutorialIsDone));
        // Taken after the win, so the six further frames, with a press and a release among them,
        // would reveal a second save.
        int writes = _store.WriteCount;
        Held(3);
        Free(3);
        Assert.Equal(writes, _store.WriteCount);
        Assert.Equal(0.7f, Scale);
        Assert.Equal(1, Rig.Kicks);

        _host.PressButton("ContinueButton");
        _host.RunFrame(Dt);
        Assert.Equal(0.73f, Scale);
        Assert.Equal(BuildList.LevelSelection, _host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Winning_with_a_progress_folder_that_refuses_writes_goes_on_with_the_win_held_in_memory()
    {
        _store.RefuseWrites = "the disk is read-only";

        Held();
        Until(TutorialStep.Release, held: true);
        Free();
        Until(TutorialStep.Flip, held: false);
        Held();
        Until(TutorialStep.Land, held: true);
        Free();
        Until(TutorialStep.Done, held: false);
        // Extra frames in the finished step would raise the error count below if the failed save
        // were tried again.
        Free(3);

        Assert.True(Shown(_manager.Prompts.WonPanel));
        Assert.Equal(1, _store.GetInt(ProgressKeys.TutorialIsDone));
        Assert.Equal(1, _host.Log.Count(Somersault.Engine.LogLevel.Error));
        Assert.True(_host.Engine.SaveNoticeObject!.ActiveSelf);
        _host.PressButton("ContinueButton");
        _host.RunFrame(Dt);
        Assert.Equal(BuildList.LevelSelection, _host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void A_wind_up_let_go_too_early_is_corrected_and_the_clock_goes_on_from_where_it_stopped()
    {
        // The first press sets the clock to 0, and the three frames after it add 0.125 * 0.7 =
        // 0.0875 each, about 0.26 in all and short of the 0.6 mark that ends this step.
        Held(3);
        Free();
        float before = _manager.TutorialTime;
        Assert.True(before > 0f);
        Assert.Equal(0f, Scale);
        Assert.True(Backdrop && Shown(_manager.Prompts.StartCorrectionText) && !Shown(_manager.Prompts.StartText));
        Free(5);
        Assert.Equal(before, _manager.TutorialTime);

        // The frame that resumes the game began at scale 0, so it adds nothing and the clock still
        // equals the earlier reading.
        Held();
        Assert.Equal(0.7f, Scale);
        Assert.Equal(before, _manager.TutorialTime);
        Assert.False(Backdrop);
    }

    [Fact]
    public void Every_release_in_the_release_lesson_jumps_again_and_a_press_only_freezes()
    {
        Held();
        Until(TutorialStep.Release, held: true);

        Free();
        // A second press freezes the lesson on the same prompt without changing the step. The
        // release after it kicks as well, hence two kicks by the flip.
        Held();
        Assert.Equal(0f, Scale);
        Assert.True(Backdrop && Shown(_manager.Prompts.ReleaseText));
        Free();
        Assert.Equal(0.7f, Scale);

        Until(TutorialStep.Flip, held: false);
        Assert.Equal(2, Rig.Kicks);
    }

    [Fact]
    public void A_flip_let_go_too_early_is_corrected_and_a_press_while_landing_shows_the_landing_prompt_again()
    {
        Held();
        Until(TutorialStep.Release, held: true);
        Free();
        Until(TutorialStep.Flip, held: false);
        Held(2);

        Free();
        Assert.Equal(0f, Scale);
        Assert.True(Backdrop && Shown(_manager.Prompts.FlipCorrectionText) && !Shown(_manager.Prompts.FlipText));

        Held();
        Until(TutorialStep.Land, held: true);
        Assert.False(Shown(_manager.Prompts.FlipCorrectionText));
        Free();
        // Hidden by hand, so that finding it shown below can only come from the press.
        _manager.Prompts.LandText!.SetActive(false);
        Held();
        Assert.Equal(0f, Scale);
        Assert.True(Backdrop && Shown(_manager.Prompts.LandText));
    }

    [Fact]
    public void A_mark_is_passed_only_beyond_it_and_input_on_that_frame_is_not_looked_at()
    {
        Held();
        // At scale 1 the frame time reaches the clock unscaled. The mark is compared strictly: 0.6
        // stays in WindUp, and 0.01 more moves on.
        _host.Engine.Time.TimeScale = 1f;
        SetTutorialTime(0.5f);
        _host.RunFrame(0.1f, pointerHeld: true); // 0.5 + 0.1 is exactly the mark in single precision
        Assert.Equal(0.6f, _manager.TutorialTime);
        Assert.Equal(TutorialStep.WindUp, _manager.Step);

        _host.RunFrame(0.01f, pointerHeld: false); // passes the mark and releases on the same frame
        Assert.Equal(TutorialStep.Release, _manager.Step);
        Assert.Equal(0f, Scale);
        // A release before the mark would show the correction and one in the next step would jump;
        // the frame that changes the step does neither.
        Assert.False(Shown(_manager.Prompts.StartCorrectionText));
        Assert.False(Rig.Anim.GetBool("jump"));
    }

    [Fact]
    public void Leaving_before_the_end_restores_the_levels_scale_and_records_nothing()
    {
        Held();
        Until(TutorialStep.Release, held: true);

        // The game is frozen at scale 0 here, yet the next frame still carries out the scene
        // change.
        _manager.NextClicked();
        Held();

        Assert.Equal(0.73f, Scale);
        Assert.Equal(BuildList.LevelSelection, _host.Engine.Scenes.ActiveBuildIndex);
        Assert.False(_store.HasKey(ProgressKeys.TutorialIsDone));
    }
}
