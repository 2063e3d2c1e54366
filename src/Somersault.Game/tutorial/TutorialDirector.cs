using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Tutorial;

/// <summary>The four lessons of the tutorial, in order.</summary>
public enum TutorialStep
{
    /// <summary>Press and hold to wind up; ends after 0.6 s.</summary>
    WindUp = 0,
    /// <summary>Release to jump; ends after 1.2 s.</summary>
    Release = 1,
    /// <summary>Press and hold to flip; ends after 1.75 s.</summary>
    Flip = 2,
    /// <summary>Release to land; ends after 2.1 s.</summary>
    Land = 3,
    /// <summary>The lessons are over: the body comes down and stands in its zone before the won panel shows.</summary>
    Landing = 4,
    Done = 5,
}

/// <summary>
/// Runs the tutorial: freezes the game before each action with a prompt, lets it run at 0.7 on the
/// expected action and freezes it again on a wrong one. The steps advance on game time since the first
/// press alone; the character is never watched. It makes the character jump itself, through the
/// controller's release operation, since the controller's tutorial flag keeps it from jumping on its own.
/// </summary>
public sealed class TutorialDirector : Behaviour
{
    /// <summary>The controller the director makes jump on the expected release.</summary>
    public StuntController? Stunt { get; private set; }

    /// <summary>The prompts, their backdrop and the won panel the director shows and hides.</summary>
    public TutorialPrompts Prompts { get; private set; } = new();

    /// <summary>Hands the director the controller and its prompts; the tutorial's builder calls it.</summary>
    public void Configure(StuntController? stunt, TutorialPrompts prompts)
    {
        Stunt = stunt;
        Prompts = prompts;
    }

    private float _tutorialTime;
    private bool _firstPress;
    private TutorialStep _step;

    /// <summary>Running time scale between freezes.</summary>
    public const float RunScale = 0.7f;

    /// <summary>Time scale of the levels, restored when the tutorial is left.</summary>
    public const float LevelScale = 0.73f;

    public const float WindUpEnds = 0.6f;
    public const float ReleaseEnds = 1.2f;
    public const float FlipEnds = 1.75f;
    public const float LandEnds = 2.1f;

    /// <summary>Game seconds the body stands after its landing is judged before the won panel shows, the camera on it.</summary>
    public const float StandSeconds = 0.8f;

    /// <summary>Game seconds after the last lesson the won panel waits at most for a result.</summary>
    public const float MostLandingSeconds = 5f;

    private float _decidedAt = -1f;

    public TutorialStep Step => _step;
    public float TutorialTime => _tutorialTime;

    public override void OnCreated()
    {
        Engine.Time.TimeScale = 0f;
        _tutorialTime = 0f;
    }

    public override void OnStart()
    {
        _step = TutorialStep.WindUp;
        _tutorialTime = 0f;
        _firstPress = true;
    }

    public override void OnUpdate()
    {
        ITime time = Engine.Time;
        IInput input = Engine.Input;
        _tutorialTime += time.DeltaTime;
        bool press = input.PointerDown;
        bool release = input.PointerUp;

        switch (_step)
        {
            case TutorialStep.WindUp:
                if (_tutorialTime > WindUpEnds)
                {
                    time.TimeScale = 0f;
                    _step = TutorialStep.Release;
                    ShowBackdrop();
                    Hide(Prompts.StartText);
                    Hide(Prompts.StartCorrectionText);
                    Show(Prompts.ReleaseText);
                }
                else if (press)
                {
                    if (_firstPress)
                    {
                        _tutorialTime = 0f;
                        _firstPress = false;
                    }
                    HideBackdrop();
                    time.TimeScale = RunScale;
                }
                else if (release)
                {
                    time.TimeScale = 0f;
                    Hide(Prompts.StartText);
                    Show(Prompts.StartCorrectionText);
                    ShowBackdrop();
                }
                break;

            case TutorialStep.Release:
                if (_tutorialTime > ReleaseEnds)
                {
                    time.TimeScale = 0f;
                    _step = TutorialStep.Flip;
                    ShowBackdrop();
                    Hide(Prompts.StartText);
                    Hide(Prompts.StartCorrectionText);
                    Hide(Prompts.ReleaseText);
                    Show(Prompts.FlipText);
                }
                else if (release)
                {
                    time.TimeScale = RunScale;
                    HideBackdrop();
                    Stunt?.JumpNow();
                }
                else if (press)
                {
                    time.TimeScale = 0f;
                    ShowBackdrop();
                }
                break;

            case TutorialStep.Flip:
                if (_tutorialTime > FlipEnds)
                {
                    time.TimeScale = 0f;
                    _step = TutorialStep.Land;
                    Hide(Prompts.StartText);
                    Hide(Prompts.StartCorrectionText);
                    Hide(Prompts.ReleaseText);
                    Hide(Prompts.FlipText);
                    Hide(Prompts.FlipCorrectionText);
                    Show(Prompts.LandText);
                    ShowBackdrop();
                }
                else if (press)
                {
                    time.TimeScale = RunScale;
                    HideBackdrop();
                }
                else if (release)
                {
                    time.TimeScale = 0f;
                    ShowBackdrop();
                    Hide(Prompts.FlipText);
                    Show(Prompts.FlipCorrectionText);
                }
                break;

            case TutorialStep.Land:
                if (_tutorialTime > LandEnds)
                {
                    _step = TutorialStep.Landing;
                    Hide(Prompts.StartText);
                    Hide(Prompts.StartCorrectionText);
                    Hide(Prompts.ReleaseText);
                    Hide(Prompts.FlipText);
                    Hide(Prompts.FlipCorrectionText);
                    Hide(Prompts.LandText);
                    HideBackdrop();
                    WatchLanding();
                }
                else if (release)
                {
                    time.TimeScale = RunScale;
                    HideBackdrop();
                }
                else if (press)
                {
                    time.TimeScale = 0f;
                    ShowBackdrop();
                    Show(Prompts.LandText);
                }
                break;

            case TutorialStep.Landing:
                WatchLanding();
                break;
        }
    }

    /// <summary>
    /// The won panel comes once the body has stood a moment on its landing, the camera on it, with the stars
    /// the landing earned; without a result (a miss, a fall) it comes all the same after a while.
    /// </summary>
    private void WatchLanding()
    {
        Attempt? attempt = Stunt?.Setup?.Outcome?.Attempt;
        if (attempt is { Decided: true } && _decidedAt < 0f) _decidedAt = _tutorialTime;
        bool stood = attempt is null || (_decidedAt >= 0f && _tutorialTime >= _decidedAt + StandSeconds);
        if (!stood && _tutorialTime < LandEnds + MostLandingSeconds) return;

        _step = TutorialStep.Done;
        int stars = attempt is { Decided: true, Result.Won: true } ? attempt.Result.Stars : 0;
        for (int i = 0; i < Prompts.WonStars.Count; i++) Prompts.WonStars[i]?.SetActive(i < stars);
        Show(Prompts.WonPanel);
        Engine.Settings.SetInt(ProgressKeys.TutorialIsDone, 1);
    }

    /// <summary>Bound to the won panel's button; leaves for the level selection at the levels' time scale.</summary>
    public void NextClicked()
    {
        Engine.Time.TimeScale = LevelScale;
        Engine.Scenes.Load(Progress.BuildList.LevelSelection);
    }

    public void ShowBackdrop()
    {
        Show(Prompts.BackgroundImage);
        Show(Prompts.AllText);
    }

    public void HideBackdrop()
    {
        Hide(Prompts.BackgroundImage);
        Hide(Prompts.AllText);
    }

    private static void Show(IGameObject? obj) => obj?.SetActive(true);

    private static void Hide(IGameObject? obj) => obj?.SetActive(false);
}

/// <summary>The tutorial's overlay objects: the backdrop and the group of all prompts, each prompt, and the won panel.</summary>
public sealed record TutorialPrompts
{
    public IGameObject? BackgroundImage { get; init; }
    public IGameObject? AllText { get; init; }
    public IGameObject? StartText { get; init; }
    public IGameObject? StartCorrectionText { get; init; }
    public IGameObject? ReleaseText { get; init; }
    public IGameObject? FlipText { get; init; }
    public IGameObject? FlipCorrectionText { get; init; }
    public IGameObject? LandText { get; init; }
    public IGameObject? WonPanel { get; init; }

    /// <summary>The won panel's stars, lit for those the landing earned.</summary>
    public IReadOnlyList<IGameObject?> WonStars { get; init; } = [];
}
