using System.Collections.Generic;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>
/// The level HUD, as the scene wires it and the controllers and buttons call it. When the scene starts it
/// hands its elements to the parts that do the work: <see cref="ScoreDisplay"/> (the scores in the air, the
/// multiplier and the count-up, the chapter bar), <see cref="LevelResults"/> (the results panels, the stars
/// and unlocks they save) and <see cref="LevelFlow"/> (where the buttons lead, the advert pacing, a chapter
/// run's hand-over). The cross-scene state is read through <see cref="Run"/>.
/// </summary>
/// <remarks>
/// <see cref="LevelNumber"/> is the slot of the scene's build index (see <see cref="BuildList"/>).
/// The scene gives it the HUD's views and the level's <see cref="HudSetup"/> whole through <see cref="Configure"/>
/// before it starts; a HUD started without them fails at once, naming the call. The operations the
/// controllers report to are virtual so a tool or test can watch them.
/// </remarks>
public class HudController : Behaviour, IStuntHud, IHudButtons
{
    /// <summary>Name of the HUD object, by which the controllers find it.</summary>
    public const string ObjectName = IStuntHud.ObjectName;

    public const string FinalScoreChild = "finalScore";
    public const string CurrentScoreChild = "currentScore";
    public const string MultiplierChild = "x2";
    public const string FlipScoreChild = "flipScore";

    /// <summary>Child of the failed panel that says why the attempt was lost.</summary>
    public const string FailReasonChild = "failReason";

    /// <summary>The HUD's texts, panels and buttons; given by <see cref="Configure"/>.</summary>
    public LevelHud Views => _views ?? throw NotConfigured();

    /// <summary>The level's scores and colours for the HUD; given by <see cref="Configure"/>.</summary>
    public HudSetup Setup => _setup ?? throw NotConfigured();

    /// <summary>The child "finalScore".</summary>
    public UiText? FinalScoreText => _views?.FinalScore;

    /// <summary>The child "currentScore".</summary>
    public UiText? CurrentScoreText => _views?.CurrentScore;

    /// <summary>The child "x2": the landing multiplier.</summary>
    public UiText? MultiplierText => _views?.Multiplier;

    /// <summary>The child "flipScore": the flip bonus popup.</summary>
    public UiText? FlipScoreText => _views?.FlipScore;

    /// <summary>The last running score shown; where the count-up starts.</summary>
    public int ShownScore => _score?.ShownScore ?? 0;

    /// <summary>Chapter run: this level's final score, added to the chapter score when the next level loads.</summary>
    public int LastFinalScore => _score?.LastFinalScore ?? 0;

    /// <summary>The slot of this level: build index − 2.</summary>
    public int LevelNumber { get; private set; }

    /// <summary>Chapter run: the bar's fill when the scene started.</summary>
    public float ChapterBarStart => _score?.BarStart ?? 0f;

    private LevelHud? _views;
    private HudSetup? _setup;
    private ScoreDisplay? _score;
    private LevelResults? _results;
    private LevelFlow? _flow;
    private Func<int>? _levelScore;

    /// <summary>The cross-scene state this HUD reads and writes; the game's own unless a tool gives another before the scene starts.</summary>
    public IGameRun Run { get => _run ??= new SessionGameRun(GameSession.Of(Engine)); set => _run = value; }

    private IGameRun? _run;

    private ScoreDisplay Score => _score ?? throw NotStarted();
    private LevelResults Results => _results ?? throw NotStarted();
    private LevelFlow Flow => _flow ?? throw NotStarted();

    /// <summary>Gives the HUD its views and the level's setup, before its scene starts.</summary>
    public void Configure(LevelHud views, HudSetup setup)
    {
        _views = views;
        _setup = setup;
    }

    public override void OnStart()
    {
        // Each level loads one advert for the next-level or restart press that leaves it.
        Run.RequestAdvert();

        LevelHud views = Views;
        HudSetup setup = Setup;
        int buildIndex = Engine.Scenes.ActiveBuildIndex;
        LevelNumber = LevelId.FromBuildIndex(buildIndex).Slot;
        _score = new ScoreDisplay(Run, Engine.Time, LevelNumber, setup)
        {
            FinalScore = views.FinalScore,
            CurrentScore = views.CurrentScore,
            ChapterScore = views.ChapterScore,
            LevelScore = views.LevelScore,
            Multiplier = views.Multiplier,
            FlipScore = views.FlipScore,
            LandingCall = views.LandingCall,
            Bar = views.ChapterBar,
            FirstMark = views.FirstStarMark,
            SecondMark = views.SecondStarMark,
            ThirdMark = views.ThirdStarMark,
        };
        _results = new LevelResults(Engine.Settings, Engine.Log, Run, buildIndex, setup)
        {
            CompletePanel = views.CompletePanel,
            FailedPanel = views.FailedPanel,
            FirstStar = views.FirstStar,
            SecondStar = views.SecondStar,
            ThirdStar = views.ThirdStar,
            StarChime = views.StarChime,
            CompleteScore = views.CompleteScore,
            CompleteParts = views.CompleteParts,
            CompleteTrick = views.CompleteTrick,
            NextStar = views.NextStar,
            FailedScore = views.FailedScore,
            FailedParts = views.FailedParts,
            FailReasonText = views.FailReason,
            OneStarNeed = views.OneStarNeed,
            Unlocked = views.Unlocked,
            CompleteRun = views.CompleteRun,
            FailedRun = views.FailedRun,
            NextChapterButton = views.NextChapterButton,
            ChapterRunButton = views.ChapterRunButton,
            NextButton = views.NextButton,
            Opening = _score.HideFlip,
        };
        _flow = new LevelFlow(Engine.Scenes, Run, routine => StartSequence(routine));
        _levelScore = () => LastFinalScore;
        _score.Start();
    }

    public override void OnUpdate() => _results?.Update(Engine.Time.UnscaledDeltaTime);

    /// <summary>The running score, every frame in the air, and once more as it stood at the end.</summary>
    public virtual void UpdateCurrentScore(int score) => Score.Current(score);

    /// <summary>A full turn was counted: pops up the flip bonus so far.</summary>
    public virtual void UpdateFlipScore(int flipTotal) => Score.Flip(flipTotal);

    /// <summary>The landing's result: shows the multiplier (unless 1) and counts the score up to it.</summary>
    public virtual void UpdateFinalScore(int score, float multiplier)
    {
        if (Score.Final(score, multiplier) is { } countUp) StartSequence(countUp);
    }

    /// <summary>The landing's moment: its call shows under the score at once, and on the panel that follows.</summary>
    public virtual void CallLanding(in LandingCall call)
    {
        Score.Call(call);
        Results.Call = call;
    }

    /// <summary>A good landing or a pool entry with its star count (1..3) and score.</summary>
    public virtual void LevelComplete(int stars, int score)
    {
        switch (Run.Mode)
        {
            case GameMode.SingleLevel:
                Results.SingleLevelComplete(stars, score);
                break;
            case GameMode.ChapterRun:
                ChapterRunResult(score);
                break;
        }
    }

    /// <summary>Why the coming failure happened, in the player's words; the next failed panel shows it.</summary>
    public string? FailReason => _results?.FailReason;

    /// <summary>Names the cause of the failure that the next <see cref="LevelFailed"/> reports.</summary>
    public virtual void SetFailReason(string reason) => Results.FailReason = reason;

    /// <summary>A miss or a crash, with the score to show.</summary>
    public virtual void LevelFailed(int score)
    {
        // A single level's failed panel names the cause ("Head hit the wall", "Missed the goal by 0.42 m"). A
        // cause holds for one failure.
        string reason = Results.TakeFailReason();
        switch (Run.Mode)
        {
            case GameMode.SingleLevel:
                Results.SingleLevelFailed(score, reason);
                break;
            case GameMode.ChapterRun:
                ChapterRunResult(score);
                break;
        }
    }

    private void ChapterRunResult(int score)
    {
        // Before the chapter's last level there is no panel: the run moves straight on.
        if (!Setup.LastLevelInChapter)
        {
            Flow.HandOver(_levelScore!);
            return;
        }
        Results.ChapterRunEnd(score);
    }

    /// <summary>Chapter run: after <paramref name="delay"/> s of game time, banks this level's score and loads the next level.</summary>
    public IEnumerator<Wait> LoadAfter(float delay) => Flow.LoadAfter(delay, _levelScore!);

    /// <summary>Opens the next slot when the slot at <see cref="LevelNumber"/> + <paramref name="offset"/> was the open one.</summary>
    public void UpdateLevelReached(int offset = 0) => _ = Results.UpdateLevelReached(offset);

    /// <summary>Next level button: shows the advert, counts the play, loads the next build index.</summary>
    public void NextLevel() => Flow.NextLevel();

    /// <summary>Restart button: the level again, or in a chapter run the chapter's first level with the score cleared.</summary>
    public void Restart() => Flow.Restart();

    /// <summary>Next chapter button on a chapter's last level: the next chapter's first level, skipping the run.</summary>
    public void NextChapter() => Flow.NextChapter();

    /// <summary>Chapter run button on a chapter's last level: the chapter from its first level, score at 0.</summary>
    public void PlayChapterRun() => Flow.ChapterRun();

    /// <summary>Back button: the level selection.</summary>
    public void BackToSelection() => Flow.Back();

    /// <summary>Bound in scenes; the rate-us prompt belongs to the level selection.</summary>
    public void RateUsClicked()
    {
    }

    /// <summary>Waits <paramref name="firstWait"/> then <paramref name="secondWait"/> s of game time, restarts the play count and loads the scene.</summary>
    public IEnumerator<Wait> ShowInterstitialAfter(float firstWait, float secondWait, string sceneName) =>
        Flow.LoadAfterWaits(firstWait, secondWait, sceneName);

    /// <inheritdoc cref="ShowInterstitialAfter(float, float, string)"/>
    public IEnumerator<Wait> ShowInterstitialAfter(float firstWait, float secondWait, int sceneIndex) =>
        Flow.LoadAfterWaits(firstWait, secondWait, sceneIndex);

    private InvalidOperationException NotConfigured() => new($"{nameof(HudController)} on '{GameObject.Name}' has no views: {nameof(Configure)} it before its scene starts.");

    private InvalidOperationException NotStarted() => new($"{nameof(HudController)} on '{GameObject.Name}' is used before its scene started.");
}
