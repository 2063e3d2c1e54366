using System.Collections.Generic;
using System.Globalization;
using Somersault.Ads;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>
/// The level HUD: running score and flip popups in the air, the landing multiplier and the count-up
/// to the final score, the chapter-run score and bar, the results panels with their star awards and
/// unlocks, and the button operations that leave the level.
/// </summary>
/// <remarks>
/// <see cref="levelNumber"/> is the slot of the scene's build index (see <see cref="BuildList"/>).
/// Scene elements that a scene leaves unset are skipped. The operations the controllers report to are
/// virtual so a tool or test can watch them.
/// </remarks>
public class canvasScript : Behaviour, IStuntHud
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

    /// <summary>Presses counted before the next one waits (<see cref="DelayedLoadFirstWait"/> + <see cref="DelayedLoadSecondWait"/>).</summary>
    private const int PlaysBeforeDelayedLoad = 3;

    private const float DelayedLoadFirstWait = 0.25f;
    private const float DelayedLoadSecondWait = 0.1f;

    /// <summary>Seconds of game time before a chapter run moves on to its next level.</summary>
    private const float ChapterRunHandOver = 2f;

    private const float CountUpDelay = 1f;
    private const float CountUpDuration = 2f;

    /// <summary>True on the last level of a chapter (build index 7c+7).</summary>
    public bool lastLevelInChapter;

    /// <summary>The child "finalScore"; found when the scene starts.</summary>
    public UiText? finalScoreText;

    /// <summary>The child "currentScore"; found when the scene starts.</summary>
    public UiText? currentScoreText;

    /// <summary>Chapter run: the chapter score before this level.</summary>
    public UiText? fullStageScore;

    /// <summary>Chapter run: this level's score, as "+" and the number.</summary>
    public UiText? currentStageScore;

    /// <summary>The last running score shown; where the count-up starts.</summary>
    public int shownScore;

    /// <summary>The child "x2": the landing multiplier; found when the scene starts.</summary>
    public UiText? multiplierText;

    /// <summary>The child "flipScore": the flip bonus popup; found when the scene starts.</summary>
    public UiText? flipScoreText;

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
    public int lastFinalScore;

    /// <summary>The slot of this level: build index − 2.</summary>
    public int levelNumber;

    /// <summary>Chapter run: the bar's fill when the scene started.</summary>
    public float chapterBarStart;

    /// <summary>The failed panel's child "failReason"; found when the scene starts.</summary>
    public UiText? failReasonText;

    /// <summary>The failed panel's caption in front of <see cref="requiredFailedScore"/>; found when the scene starts.</summary>
    public IGameObject? requiredFailedCaption;

    private static readonly string[] StarKeys = [ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3];

    public override void OnStart()
    {
        // Each level loads one advert for the next-level or restart press that leaves it. A level
        // started on its own (from a command line) may have no advert manager.
        AdManager.instance?.RequestInterstitial_Static();

        finalScoreText = FindText(FinalScoreChild);
        currentScoreText = FindText(CurrentScoreChild);
        multiplierText = FindText(MultiplierChild);
        flipScoreText = FindText(FlipScoreChild);
        failReasonText = UiText.Of(levelFailedPanel?.Transform.Find(FailReasonChild)?.GameObject);
        requiredFailedCaption = levelFailedPanel?.Transform.Find(RequiredCaptionChild)?.GameObject;

        levelNumber = BuildList.BuildIndexToSlot(Engine.Scenes.ActiveBuildIndex);
        shownScore = 0;

        switch (staticDontDestroy.gState)
        {
            case GameMode.SingleLevel:
                fullStageScore?.SetActive(false);
                currentStageScore?.SetActive(false);
                break;
            case GameMode.ChapterRun:
                StartChapterRun();
                break;
        }
    }

    private void StartChapterRun()
    {
        float chapterScore = staticDontDestroy.fullStageScore;
        if (fullStageScore is not null) fullStageScore.Text.Text = chapterScore.ToString(CultureInfo.InvariantCulture);
        hbBg?.SetActive(true);

        if (TryChapter(out int chapter))
        {
            chapterBarStart = chapterScore / staticDontDestroy.barem[chapter];
            SetBarFill(chapterBarStart);

            if (chapterScore > staticDontDestroy.thirdStarFull[chapter])
            {
                firstStarBar?.SetActive(true);
                secondStarBar?.SetActive(true);
                thirdStarBar?.SetActive(true);
            }
            else if (chapterScore > staticDontDestroy.secondStarFull[chapter])
            {
                firstStarBar?.SetActive(true);
                secondStarBar?.SetActive(true);
            }
            else if (chapterScore > staticDontDestroy.firstStarFull[chapter])
            {
                firstStarBar?.SetActive(true);
            }
        }

        finalScoreText?.SetActive(false);
        currentScoreText?.SetActive(false);
    }

    /// <summary>The running score, every frame in the air (0 after a crash).</summary>
    public virtual void updateCurrentScore(int score)
    {
        switch (staticDontDestroy.gState)
        {
            case GameMode.SingleLevel:
                currentScoreText?.Set("+", score);
                finalScoreText?.Set("", score);
                shownScore = score;
                break;
            case GameMode.ChapterRun:
                currentStageScore?.Set("+", score);
                shownScore = score;
                break;
        }
    }

    /// <summary>A full turn was counted: pops up the flip bonus so far.</summary>
    public virtual void updateFlipScore(int flipTotal)
    {
        if (flipScoreText is null) return;
        flipScoreText.Set("flip +", flipTotal);
        flipScoreText.PlayDefaultAnimation();
    }

    /// <summary>The landing's result: shows the multiplier (unless 1) and counts the score up to it.</summary>
    public virtual void updateFinalScore(int score, float multiplier)
    {
        if (multiplierText is not null)
        {
            // The controller passes exactly 2, 1.5, 1.2 or 1, so equality picks the zone's colour.
            if (multiplier == 1.2f) multiplierText.Text.Color = ylwColor;
            else if (multiplier == 1.5f) multiplierText.Text.Color = greenColor;
            else if (multiplier == 2f) multiplierText.Text.Color = redColor;

            if (multiplier != 1f)
            {
                multiplierText.PlayDefaultAnimation();
                multiplierText.Text.Text = "x" + multiplier.ToString(CultureInfo.InvariantCulture);
            }
        }

        switch (staticDontDestroy.gState)
        {
            case GameMode.SingleLevel:
                if (finalScoreText is not null) StartSequence(countUp(shownScore, score, finalScoreText));
                break;
            case GameMode.ChapterRun:
                if (currentStageScore is not null) StartSequence(countUp(shownScore, score, currentStageScore));
                lastFinalScore = score;
                break;
        }
    }

    private IEnumerator<Wait> countUp(int from, int to, UiText text)
    {
        yield return Wait.Seconds(CountUpDelay);
        float current = from;
        float target = to;
        float t = 0f;
        while (true)
        {
            if (t >= CountUpDuration) yield break;
            // Eases from the value shown now, not from the start: fast at first, then settling.
            current += (target - current) * (t / CountUpDuration);
            t += Engine.Time.DeltaTime;
            switch (staticDontDestroy.gState)
            {
                case GameMode.SingleLevel:
                    text.Set("", (int)current);
                    break;
                case GameMode.ChapterRun:
                    text.Set("+", (int)current);
                    if (TryChapter(out int chapter)) SetBarFill(chapterBarStart + current / staticDontDestroy.barem[chapter]);
                    break;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>A good landing or a pool entry with its star count (1..3) and score.</summary>
    public virtual void levelComplete(int stars, int score)
    {
        switch (staticDontDestroy.gState)
        {
            case GameMode.SingleLevel:
                SingleLevelComplete(stars, score);
                break;
            case GameMode.ChapterRun:
                ChapterRunResult(score);
                break;
        }
    }

    /// <summary>Why the coming failure happened, in the player's words; the next failed panel shows it.</summary>
    public string? failReason { get; private set; }

    /// <summary>Names the cause of the failure that the next <see cref="levelFailed"/> reports.</summary>
    public virtual void setFailReason(string reason) => failReason = reason;

    /// <summary>A miss or a crash, with the score to show.</summary>
    public virtual void levelFailed(int score)
    {
        // A single level's failed panel names the cause ("Head hit the wall", "Missed the goal by 0.42 m") in
        // place of the one-star requirement, which is not what went wrong. A cause holds for one failure.
        string reason = failReason ?? "";
        failReason = null;
        switch (staticDontDestroy.gState)
        {
            case GameMode.SingleLevel:
                // A win turned into a loss (the second foot tipped over) shows one panel, the failed one; the
                // stars the win recorded stay recorded.
                levelCompletePanel?.SetActive(false);
                OpenPanel(levelFailedPanel);
                levelFailedScore?.Set("", score);
                SetRequirement(requiredFailedScore, requiredStar1, lostRequiredCOlor);
                ShowFailReason(reason);
                break;
            case GameMode.ChapterRun:
                ChapterRunResult(score);
                break;
        }
    }

    /// <summary>The failed panel's cause line: the reason when there is one, else the requirement.</summary>
    private void ShowFailReason(string reason)
    {
        bool told = reason.Length > 0 && failReasonText is not null;
        if (told) failReasonText!.Text.Text = reason;
        failReasonText?.SetActive(told);
        requiredFailedScore?.SetActive(!told);
        requiredFailedCaption?.SetActive(!told);
    }

    /// <summary>
    /// Shows a results panel, which slides in beside the landing (see <see cref="PanelEntrance"/>). The
    /// score labels stay up and finish their count-up next to it; only the flip popup, which stands where
    /// the panel comes to rest, goes.
    /// </summary>
    private void OpenPanel(IGameObject? panel)
    {
        flipScoreText?.SetActive(false);
        if (panel is null) return;
        bool opening = !panel.ActiveSelf;
        panel.SetActive(true);
        if (opening) panel.GetComponent<PanelEntrance>()?.Play();
    }

    private void SingleLevelComplete(int stars, int score)
    {
        levelcompleteScore?.Set("", score);
        OpenPanel(levelCompletePanel);
        updateLevelReached();

        bool[][] arrays = LoadStars();
        ShowStars(stars);
        AwardStars(arrays, stars, levelNumber);
        switch (stars)
        {
            case 3:
                SetRequirement(requiredCompleteScore, requiredStar3, redColor);
                SetNextStarCaption();
                break;
            case 2:
                SetRequirement(requiredCompleteScore, requiredStar3, redColor);
                break;
            case 1:
                SetRequirement(requiredCompleteScore, requiredStar2, greenColor);
                break;
        }
        SaveStars(arrays);

        if (lastLevelInChapter)
        {
            fullStageButton?.SetActive(true);
            nextStageButton?.SetActive(false);
            normalNextButton?.SetActive(false);
        }
        else
        {
            fullStageButton?.SetActive(false);
            nextStageButton?.SetActive(false);
            normalNextButton?.SetActive(true);
        }
    }

    private void ChapterRunResult(int score)
    {
        // Before the chapter's last level there is no panel: the run moves straight on.
        if (!lastLevelInChapter)
        {
            StartSequence(loadAfter(ChapterRunHandOver));
            return;
        }

        staticDontDestroy.fullStageScore += score;
        int total = (int)staticDontDestroy.fullStageScore;
        bool[][] arrays = LoadStars();

        int stars;
        if (total > chapterRequiredStar3) stars = 3;
        else if (total > chapterRequiredStar2) stars = 2;
        else if (total > chapterRequiredStar1) stars = 1;
        else stars = 0;

        if (stars == 0)
        {
            OpenPanel(levelFailedPanel);
            levelFailedScore?.Set("", total);
            SetRequirement(requiredFailedScore, chapterRequiredStar1, lostRequiredCOlor);
            // The run is judged on its total, so the requirement is what it missed, whatever the last landing.
            ShowFailReason("");
        }
        else
        {
            OpenPanel(levelCompletePanel);
            levelcompleteScore?.Set("", total);
            ShowStars(stars);
            // The run's stars belong to the chapter-run slot, right after the chapter's last level.
            AwardStars(arrays, stars, levelNumber + 1);
            requiredCompleteScore?.Set("", stars == 1 ? chapterRequiredStar2 : chapterRequiredStar3);
            if (stars == 3) SetNextStarCaption();

            fullStageButton?.SetActive(false);
            nextStageButton?.SetActive(true);
            normalNextButton?.SetActive(false);
            if (Engine.Scenes.ActiveBuildIndex == BuildList.LastLevel) WriteInt(ProgressKeys.AllLevelsComplete, 1);
            updateLevelReached(1);
        }
        SaveStars(arrays);
    }

    /// <summary>Chapter run: after <paramref name="delay"/> s of game time, banks this level's score and loads the next level.</summary>
    public IEnumerator<Wait> loadAfter(float delay)
    {
        yield return Wait.Seconds(delay);
        staticDontDestroy.fullStageScore += lastFinalScore;
        Engine.Scenes.Load(BuildList.NextInChapter(Engine.Scenes.ActiveBuildIndex));
    }

    /// <summary>Opens the next slot when the slot at <see cref="levelNumber"/> + <paramref name="offset"/> was the open one.</summary>
    public void updateLevelReached(int offset)
    {
        int reached = Engine.Settings.GetInt(ProgressKeys.LevelReached, 0);
        if (reached == levelNumber + offset) WriteInt(ProgressKeys.LevelReached, reached + 1);
    }

    public void updateLevelReached() => updateLevelReached(0);

    /// <summary>Next level button: shows the advert, counts the play, loads the next build index.</summary>
    public void nextLevel()
    {
        AdManager.instance?.ShowInterstitial_Static();
        CountPlay();
        int next = BuildList.NextInChapter(Engine.Scenes.ActiveBuildIndex);
        staticDontDestroy.currentLevel = next;
        if (staticDontDestroy.timesPlayed <= PlaysBeforeDelayedLoad) Engine.Scenes.Load(next);
        else StartSequence(showInterstitialAfter(DelayedLoadFirstWait, DelayedLoadSecondWait, next));
    }

    /// <summary>Restart button: the level again, or in a chapter run the chapter's first level with the score cleared.</summary>
    public void restartClicked()
    {
        AdManager.instance?.ShowInterstitial_Static();
        CountPlay();
        switch (staticDontDestroy.gState)
        {
            case GameMode.SingleLevel:
            {
                string scene = Engine.Scenes.ActiveName;
                if (staticDontDestroy.timesPlayed <= PlaysBeforeDelayedLoad) Engine.Scenes.Load(scene);
                else StartSequence(showInterstitialAfter(DelayedLoadFirstWait, DelayedLoadSecondWait, scene));
                break;
            }
            case GameMode.ChapterRun:
            {
                int first = BuildList.ChapterStart(Engine.Scenes.ActiveBuildIndex);
                staticDontDestroy.fullStageScore = 0f;
                if (staticDontDestroy.timesPlayed <= PlaysBeforeDelayedLoad) Engine.Scenes.Load(first);
                else StartSequence(showInterstitialAfter(DelayedLoadFirstWait, DelayedLoadSecondWait, first));
                break;
            }
        }
    }

    /// <summary>Next chapter button on a chapter's last level: the next chapter's first level, skipping the run.</summary>
    public void nextChapter()
    {
        int b = Engine.Scenes.ActiveBuildIndex;
        if (b == BuildList.LastLevel)
        {
            // Past the last chapter: a build index beyond every slot, and back to the selection.
            staticDontDestroy.currentLevel = BuildList.PastLastLevel;
            staticDontDestroy.gState = GameMode.SingleLevel;
            Engine.Scenes.Load(BuildList.LevelSelection);
            return;
        }
        int next = BuildList.LastToNextChapter(b);
        staticDontDestroy.currentLevel = next;
        staticDontDestroy.gState = GameMode.SingleLevel;
        StartSequence(showInterstitialAfter(DelayedLoadFirstWait, DelayedLoadSecondWait, next));
    }

    /// <summary>Chapter run button on a chapter's last level: the chapter from its first level, score at 0.</summary>
    public void fullStage()
    {
        staticDontDestroy.gState = GameMode.ChapterRun;
        staticDontDestroy.fullStageScore = 0f;
        Engine.Scenes.Load(BuildList.LastToFirstOfChapter(Engine.Scenes.ActiveBuildIndex));
    }

    /// <summary>Back button: the level selection.</summary>
    public void goBack() => Engine.Scenes.Load(BuildList.LevelSelection);

    /// <summary>Bound in scenes; the rate-us prompt belongs to the level selection.</summary>
    public void rateUsClicked()
    {
    }

    /// <summary>Waits <paramref name="firstWait"/> then <paramref name="secondWait"/> s of game time, restarts the play count and loads the scene.</summary>
    public IEnumerator<Wait> showInterstitialAfter(float firstWait, float secondWait, string sceneName)
    {
        yield return Wait.Seconds(firstWait);
        yield return Wait.Seconds(secondWait);
        staticDontDestroy.timesPlayed = 0;
        Engine.Scenes.Load(sceneName);
    }

    /// <inheritdoc cref="showInterstitialAfter(float, float, string)"/>
    public IEnumerator<Wait> showInterstitialAfter(float firstWait, float secondWait, int sceneIndex)
    {
        yield return Wait.Seconds(firstWait);
        yield return Wait.Seconds(secondWait);
        staticDontDestroy.timesPlayed = 0;
        Engine.Scenes.Load(sceneIndex);
    }

    private void CountPlay()
    {
        // The first level never counts towards the delayed load.
        if (levelNumber != 0) staticDontDestroy.timesPlayed++;
    }

    private UiText? FindText(string childName) => UiText.Of(Transform.Find(childName)?.GameObject);

    private bool TryChapter(out int chapter)
    {
        chapter = BuildList.ChapterOfSlot(levelNumber);
        return levelNumber >= 0 && chapter < staticDontDestroy.barem.Length;
    }

    private void SetBarFill(float fill)
    {
        if (hbBg is null || hbBg.Transform.ChildCount == 0) return;
        IImage? image = hbBg.Transform.GetChild(0).GameObject.GetComponent<IImage>();
        if (image is not null) image.FillAmount = fill;
    }

    private static void SetRequirement(UiText? text, int score, Rgba color)
    {
        if (text is null) return;
        text.Set("", score);
        text.Text.Color = color;
    }

    private void SetNextStarCaption()
    {
        if (nextStarText is not null) nextStarText.Text.Text = "required :";
    }

    private bool[][] LoadStars()
    {
        var arrays = new bool[StarKeys.Length][];
        for (int i = 0; i < StarKeys.Length; i++)
        {
            bool[] stored = BoolArrayPrefs.loadBoolArray(Engine, StarKeys[i]);
            // A missing or damaged array reads short; pad it so every slot has an entry, and never drop entries.
            if (stored.Length < BuildList.SlotCount) Array.Resize(ref stored, BuildList.SlotCount);
            arrays[i] = stored;
        }
        return arrays;
    }

    private void ShowStars(int stars)
    {
        if (stars < 1 || stars > 3) return;
        star1?.SetActive(true);
        if (stars >= 2) star2?.SetActive(true);
        if (stars == 3) star3?.SetActive(true);
    }

    /// <summary>Marks the first <paramref name="stars"/> arrays at <paramref name="slot"/>; never clears an entry.</summary>
    private static void AwardStars(bool[][] arrays, int stars, int slot)
    {
        if (stars < 1 || stars > 3) return;
        for (int i = 0; i < stars; i++)
        {
            if (slot >= 0 && slot < arrays[i].Length) arrays[i][slot] = true;
        }
    }

    private void SaveStars(bool[][] arrays)
    {
        for (int i = 0; i < StarKeys.Length; i++) BoolArrayPrefs.saveBoolArray(Engine, StarKeys[i], arrays[i]);
    }

    private void WriteInt(string key, int value)
    {
        try
        {
            Engine.Settings.SetInt(key, value);
        }
        catch (SettingsWriteException e)
        {
            // The results stay on screen; only the unlock is lost, and it is said once.
            Engine.Log.Error("Could not save " + key + ": " + e.Message);
        }
    }
}
