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
/// Scene elements that a scene leaves unset are skipped. The operations the controllers report to are
/// virtual so a tool or test can watch them.
/// </remarks>
public class HudController : Behaviour, IStuntHud
{
    /// <summary>Name of the HUD object, by which the controllers find it.</summary>
    public const string ObjectName = IStuntHud.ObjectName;

    public const string FinalScoreChild = "finalScore";
    public const string CurrentScoreChild = "currentScore";
    public const string MultiplierChild = "x2";
    public const string FlipScoreChild = "flipScore";

    /// <summary>Child of the failed panel that says why the attempt was lost.</summary>
    public const string FailReasonChild = "failReason";

    /// <summary>Child of the failed panel that labels its requirement ("required :").</summary>
    public const string RequiredCaptionChild = "requiredCaption";

    /// <summary>True on the last level of a chapter (build index 7c+7).</summary>
    public bool lastLevelInChapter;

    /// <summary>The child "finalScore"; found when the scene starts.</summary>
    public UiText? FinalScoreText;

    /// <summary>The child "currentScore"; found when the scene starts.</summary>
    public UiText? CurrentScoreText;

    /// <summary>Chapter run: the chapter score before this level.</summary>
    public UiText? fullStageScore;

    /// <summary>Chapter run: this level's score, as "+" and the number.</summary>
    public UiText? currentStageScore;

    /// <summary>The last running score shown; where the count-up starts.</summary>
    public int shownScore => _score?.ShownScore ?? 0;

    /// <summary>The child "x2": the landing multiplier; found when the scene starts.</summary>
    public UiText? MultiplierText;

    /// <summary>The child "flipScore": the flip bonus popup; found when the scene starts.</summary>
    public UiText? FlipScoreText;

    public Rgba redColor;
    public Rgba greenColor;
    public Rgba ylwColor;
    public Rgba lostRequiredCOlor;

    public IGameObject? star1;
    public IGameObject? star2;
    public IGameObject? star3;

    public IGameObject? nextStageButton;
    public IGameObject? fullStageButton;
    public IGameObject? normalNextButton;

    public IGameObject? levelCompletePanel;
    public IGameObject? levelFailedPanel;

    public UiText? nextStarText;
    public UiText? levelcompleteScore;
    public UiText? requiredCompleteScore;
    public UiText? levelFailedScore;
    public UiText? requiredFailedScore;

    /// <summary>Single level: the scores shown as requirements for 1, 2 and 3 stars.</summary>
    public int requiredStar1;
    public int requiredStar2;
    public int requiredStar3;

    /// <summary>Chapter run: the totals above which 1, 2 and 3 stars are earned.</summary>
    public int chapterRequiredStar1;
    public int chapterRequiredStar2;
    public int chapterRequiredStar3;

    /// <summary>The chapter progress bar; its first child carries the fill image.</summary>
    public IGameObject? hbBg;

    public IGameObject? firstStarBar;
    public IGameObject? secondStarBar;
    public IGameObject? thirdStarBar;

    /// <summary>Chapter run: this level's final score, added to the chapter score when the next level loads.</summary>
    public int lastFinalScore => _score?.LastFinalScore ?? 0;

    /// <summary>The slot of this level: build index − 2.</summary>
    public int LevelNumber { get; private set; }

    /// <summary>Chapter run: the bar's fill when the scene started.</summary>
    public float ChapterBarStart => _score?.BarStart ?? 0f;

    /// <summary>The failed panel's child "failReason"; found when the scene starts.</summary>
    public UiText? failReasonText;

    /// <summary>The failed panel's caption in front of <see cref="requiredFailedScore"/>; found when the scene starts.</summary>
    public IGameObject? requiredFailedCaption;

    /// <summary>Plays a star's chime as the results show it; set by the scene, none when unset.</summary>
    public IAudioSource? starSound;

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

    public override void OnStart()
    {
        // Each level loads one advert for the next-level or restart press that leaves it.
        Run.RequestAdvert();

        FinalScoreText = FindText(FinalScoreChild);
        CurrentScoreText = FindText(CurrentScoreChild);
        MultiplierText = FindText(MultiplierChild);
        FlipScoreText = FindText(FlipScoreChild);
        failReasonText = UiText.Of(levelFailedPanel?.Transform.Find(FailReasonChild)?.GameObject);
        requiredFailedCaption = levelFailedPanel?.Transform.Find(RequiredCaptionChild)?.GameObject;

        int buildIndex = Engine.Scenes.ActiveBuildIndex;
        LevelNumber = LevelId.FromBuildIndex(buildIndex).Slot;
        _score = new ScoreDisplay(Run, Engine.Time, LevelNumber)
        {
            FinalScore = FinalScoreText,
            CurrentScore = CurrentScoreText,
            ChapterScore = fullStageScore,
            LevelScore = currentStageScore,
            Multiplier = MultiplierText,
            FlipScore = FlipScoreText,
            Red = redColor,
            Green = greenColor,
            Yellow = ylwColor,
            Bar = hbBg,
            FirstMark = firstStarBar,
            SecondMark = secondStarBar,
            ThirdMark = thirdStarBar,
        };
        _results = new LevelResults(Engine.Settings, Engine.Log, Run, buildIndex)
        {
            CompletePanel = levelCompletePanel,
            FailedPanel = levelFailedPanel,
            Star1 = star1,
            Star2 = star2,
            Star3 = star3,
            StarChime = starSound,
            CompleteScore = levelcompleteScore,
            RequiredComplete = requiredCompleteScore,
            NextStarText = nextStarText,
            FailedScore = levelFailedScore,
            RequiredFailed = requiredFailedScore,
            FailReasonText = failReasonText,
            RequiredFailedCaption = requiredFailedCaption,
            NextStageButton = nextStageButton,
            FullStageButton = fullStageButton,
            NormalNextButton = normalNextButton,
            Red = redColor,
            Green = greenColor,
            LostRequired = lostRequiredCOlor,
            RequiredStar1 = requiredStar1,
            RequiredStar2 = requiredStar2,
            RequiredStar3 = requiredStar3,
            ChapterRequiredStar1 = chapterRequiredStar1,
            ChapterRequiredStar2 = chapterRequiredStar2,
            ChapterRequiredStar3 = chapterRequiredStar3,
            LastLevelInChapter = lastLevelInChapter,
            Opening = _score.HideFlip,
        };
        _flow = new LevelFlow(Engine.Scenes, Run, routine => StartSequence(routine));
        _levelScore = () => lastFinalScore;
        _score.Start();
    }

    public override void OnUpdate() => _results?.Update(Engine.Time.UnscaledDeltaTime);

    /// <summary>The running score, every frame in the air (0 after a crash).</summary>
    public virtual void UpdateCurrentScore(int score) => Score.Current(score);

    /// <summary>A full turn was counted: pops up the flip bonus so far.</summary>
    public virtual void UpdateFlipScore(int flipTotal) => Score.Flip(flipTotal);

    /// <summary>The landing's result: shows the multiplier (unless 1) and counts the score up to it.</summary>
    public virtual void UpdateFinalScore(int score, float multiplier)
    {
        if (Score.Final(score, multiplier) is { } countUp) StartSequence(countUp);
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
    public string? failReason => _results?.FailReason;

    /// <summary>Names the cause of the failure that the next <see cref="LevelFailed"/> reports.</summary>
    public virtual void SetFailReason(string reason) => Results.FailReason = reason;

    /// <summary>A miss or a crash, with the score to show.</summary>
    public virtual void LevelFailed(int score)
    {
        // A single level's failed panel names the cause ("Head hit the wall", "Missed the goal by 0.42 m") in
        // place of the one-star requirement, which is not what went wrong. A cause holds for one failure.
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
        if (!lastLevelInChapter)
        {
            Flow.HandOver(_levelScore!);
            return;
        }
        Results.ChapterRunEnd(score);
    }

    /// <summary>Chapter run: after <paramref name="delay"/> s of game time, banks this level's score and loads the next level.</summary>
    public IEnumerator<Wait> loadAfter(float delay) => Flow.LoadAfter(delay, _levelScore!);

    /// <summary>Opens the next slot when the slot at <see cref="LevelNumber"/> + <paramref name="offset"/> was the open one.</summary>
    public void updateLevelReached(int offset) => Results.UpdateLevelReached(offset);

    public void updateLevelReached() => updateLevelReached(0);

    /// <summary>Next level button: shows the advert, counts the play, loads the next build index.</summary>
    public void nextLevel() => Flow.NextLevel();

    /// <summary>Restart button: the level again, or in a chapter run the chapter's first level with the score cleared.</summary>
    public void restartClicked() => Flow.Restart();

    /// <summary>Next chapter button on a chapter's last level: the next chapter's first level, skipping the run.</summary>
    public void nextChapter() => Flow.NextChapter();

    /// <summary>Chapter run button on a chapter's last level: the chapter from its first level, score at 0.</summary>
    public void fullStage() => Flow.ChapterRun();

    /// <summary>Back button: the level selection.</summary>
    public void goBack() => Flow.Back();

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

    private UiText? FindText(string childName) => UiText.Of(Transform.Find(childName)?.GameObject);

    private InvalidOperationException NotStarted() => new($"{nameof(HudController)} on '{GameObject.Name}' is used before its scene started.");
}
