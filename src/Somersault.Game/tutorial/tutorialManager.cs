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
    Done = 4,
}

/// <summary>
/// Runs the tutorial: freezes the game before each action with a prompt, lets it run at 0.7 on the
/// expected action and freezes it again on a wrong one. The steps advance on game time since the first
/// press alone; the character is never watched. It makes the character jump itself, through the
/// controller's release operation, since the controller's tutorial flag keeps it from jumping on its own.
/// </summary>
public sealed class tutorialManager : Behaviour
{
    public playerController? player;
    public IGameObject? backgourndImange;
    public IGameObject? allText;
    public IGameObject? startText;
    public IGameObject? startCorrectionText;
    public IGameObject? releaseText;
    public IGameObject? flipText;
    public IGameObject? flipCorrectionText;
    public IGameObject? landText;
    public IGameObject? wonPanel;

    private float tutorialTime;
    private bool firstPress;
    private TutorialStep step;

    /// <summary>Running time scale between freezes.</summary>
    public const float RunScale = 0.7f;

    /// <summary>Time scale of the levels, restored when the tutorial is left.</summary>
    public const float LevelScale = 0.73f;

    public const float WindUpEnds = 0.6f;
    public const float ReleaseEnds = 1.2f;
    public const float FlipEnds = 1.75f;
    public const float LandEnds = 2.1f;

    public TutorialStep Step => step;
    public float TutorialTime => tutorialTime;

    public override void OnCreated()
    {
        Engine.Time.TimeScale = 0f;
        tutorialTime = 0f;
    }

    public override void OnStart()
    {
        step = TutorialStep.WindUp;
        tutorialTime = 0f;
        firstPress = true;
    }

    public override void OnUpdate()
    {
        ITime time = Engine.Time;
        IInput input = Engine.Input;
        tutorialTime += time.DeltaTime;
        bool press = input.PointerDown;
        bool release = input.PointerUp;

        switch (step)
        {
            case TutorialStep.WindUp:
                if (tutorialTime > WindUpEnds)
                {
                    time.TimeScale = 0f;
                    step = TutorialStep.Release;
                    activateBg();
                    Hide(startText);
                    Hide(startCorrectionText);
                    Show(releaseText);
                }
                else if (press)
                {
                    if (firstPress)
                    {
                        tutorialTime = 0f;
                        firstPress = false;
                    }
                    desactivateBg();
                    time.TimeScale = RunScale;
                }
                else if (release)
                {
                    time.TimeScale = 0f;
                    Hide(startText);
                    Show(startCorrectionText);
                    activateBg();
                }
                break;

            case TutorialStep.Release:
                if (tutorialTime > ReleaseEnds)
                {
                    time.TimeScale = 0f;
                    step = TutorialStep.Flip;
                    activateBg();
                    Hide(startText);
                    Hide(startCorrectionText);
                    Hide(releaseText);
                    Show(flipText);
                }
                else if (release)
                {
                    time.TimeScale = RunScale;
                    desactivateBg();
                    player?.mouseUpFunction();
                }
                else if (press)
                {
                    time.TimeScale = 0f;
                    activateBg();
                }
                break;

            case TutorialStep.Flip:
                if (tutorialTime > FlipEnds)
                {
                    time.TimeScale = 0f;
                    step = TutorialStep.Land;
                    Hide(startText);
                    Hide(startCorrectionText);
                    Hide(releaseText);
                    Hide(flipText);
                    Hide(flipCorrectionText);
                    Show(landText);
                    activateBg();
                }
                else if (press)
                {
                    time.TimeScale = RunScale;
                    desactivateBg();
                }
                else if (release)
                {
                    time.TimeScale = 0f;
                    activateBg();
                    Hide(flipText);
                    Show(flipCorrectionText);
                }
                break;

            case TutorialStep.Land:
                if (tutorialTime > LandEnds)
                {
                    step = TutorialStep.Done;
                    Hide(startText);
                    Hide(startCorrectionText);
                    Hide(releaseText);
                    Hide(flipText);
                    Hide(flipCorrectionText);
                    Hide(landText);
                    desactivateBg();
                    Show(wonPanel);
                    Engine.Settings.SetInt(ProgressKeys.TutorialIsDone, 1);
                }
                else if (release)
                {
                    time.TimeScale = RunScale;
                    desactivateBg();
                }
                else if (press)
                {
                    time.TimeScale = 0f;
                    activateBg();
                    Show(landText);
                }
                break;
        }
    }

    /// <summary>Bound to the won panel's button; leaves for the level selection at the levels' time scale.</summary>
    public void nextClicked()
    {
        Engine.Time.TimeScale = LevelScale;
        Engine.Scenes.Load(Progress.BuildList.LevelSelection);
    }

    public void activateBg()
    {
        Show(backgourndImange);
        Show(allText);
    }

    public void desactivateBg()
    {
        Hide(backgourndImange);
        Hide(allText);
    }

    private static void Show(IGameObject? obj) => obj?.SetActive(true);

    private static void Hide(IGameObject? obj) => obj?.SetActive(false);
}
