using Somersault.Platform;
using Somersault.Progress;

namespace Somersault.Hud;

/// <summary>
/// The results panels of a level and what a result saves: the stars shown (each with its chime as the
/// panel comes in) and kept per slot, the requirement lines, the failure's cause, the buttons offered, and
/// the unlock of the next slot. Elements a scene leaves unset are skipped.
/// </summary>
/// <remarks>
/// Stars are only ever added to the saved arrays. A saved array that reads short (missing or damaged) is
/// padded to every slot, and one that is longer keeps its extra entries.
/// </remarks>
public sealed class LevelResults(ISettingsStore settings, ILog log, IGameRun run, int buildIndex, HudSetup setup)
{
    /// <summary>Real seconds from a panel's opening to its first star's chime, then between chimes.</summary>
    public const float FirstChime = 0.3f, ChimeGap = 0.2f;

    /// <summary>Pitch of each star's chime: the three notes of a major chord, rising.</summary>
    private static readonly float[] ChimePitch = [1f, 1.26f, 1.5f];

    private static readonly string[] StarKeys = [ProgressKeys.Star1, ProgressKeys.Star2, ProgressKeys.Star3];

    private readonly LevelId _level = LevelId.FromBuildIndex(buildIndex);
    private int _chimesDue, _chimesPlayed;
    private float _chimeClock;

    public IGameObject? CompletePanel { get; init; }
    public IGameObject? FailedPanel { get; init; }

    public IGameObject? FirstStar { get; init; }
    public IGameObject? SecondStar { get; init; }
    public IGameObject? ThirdStar { get; init; }

    /// <summary>Plays the chime of each star shown; none when unset.</summary>
    public IAudioSource? StarChime { get; init; }

    public UiText? CompleteScore { get; init; }
    public UiText? CompleteRequirement { get; init; }
    public UiText? NextStarCaption { get; init; }
    public UiText? FailedScore { get; init; }
    public UiText? FailedRequirement { get; init; }

    /// <summary>The failed panel's line that says why the attempt was lost.</summary>
    public UiText? FailReasonText { get; init; }

    /// <summary>The failed panel's caption in front of <see cref="FailedRequirement"/>.</summary>
    public IGameObject? RequiredCaption { get; init; }

    public IGameObject? NextChapterButton { get; init; }
    public IGameObject? ChapterRunButton { get; init; }
    public IGameObject? NextButton { get; init; }

    /// <summary>Called as a panel opens, before it shows.</summary>
    public Action? Opening { get; init; }

    /// <summary>Why the coming failure happened, in the player's words; the next failed panel shows it.</summary>
    public string? FailReason { get; set; }

    /// <summary>The cause of the failure being reported, if any; it holds for one failure.</summary>
    public string TakeFailReason()
    {
        string reason = FailReason ?? "";
        FailReason = null;
        return reason;
    }

    /// <summary>A single level won with <paramref name="stars"/> (1..3).</summary>
    public void SingleLevelComplete(int stars, int score)
    {
        CompleteScore?.Set("", score);
        OpenPanel(CompletePanel);
        UpdateLevelReached(0);

        bool[][] arrays = LoadStars();
        ShowStars(stars);
        AwardStars(arrays, stars, _level.Slot);
        switch (stars)
        {
            case 3:
                SetRequirement(CompleteRequirement, setup.ThreeStarScore, setup.RedColor);
                SetNextStarCaption();
                break;
            case 2:
                SetRequirement(CompleteRequirement, setup.ThreeStarScore, setup.RedColor);
                break;
            case 1:
                SetRequirement(CompleteRequirement, setup.TwoStarScore, setup.GreenColor);
                break;
        }
        SaveStars(arrays);

        ChapterRunButton?.SetActive(setup.LastLevelInChapter);
        NextChapterButton?.SetActive(false);
        NextButton?.SetActive(!setup.LastLevelInChapter);
    }

    /// <summary>A single level lost: the failed panel with the cause, or the one-star requirement when there is none.</summary>
    public void SingleLevelFailed(int score, string reason)
    {
        // A win turned into a loss (the second foot tipped over) shows one panel, the failed one; the stars
        // the win recorded stay recorded.
        _chimesDue = 0;
        CompletePanel?.SetActive(false);
        OpenPanel(FailedPanel);
        FailedScore?.Set("", score);
        SetRequirement(FailedRequirement, setup.OneStarScore, setup.LostRequiredColor);
        ShowFailReason(reason);
    }

    /// <summary>
    /// The end of a chapter run on the chapter's last level: <paramref name="score"/> joins the chapter score,
    /// and the total is judged: stars for the run's slot (right after the level's) and the next slot opened,
    /// or the failed panel with what it missed. Each report adds its score again.
    /// </summary>
    public void ChapterRunEnd(int score)
    {
        run.ChapterScore += score;
        int total = (int)run.ChapterScore;
        bool[][] arrays = LoadStars();

        int stars;
        if (total > setup.ChapterThreeStarTotal) stars = 3;
        else if (total > setup.ChapterTwoStarTotal) stars = 2;
        else if (total > setup.ChapterOneStarTotal) stars = 1;
        else stars = 0;

        if (stars == 0)
        {
            OpenPanel(FailedPanel);
            FailedScore?.Set("", total);
            SetRequirement(FailedRequirement, setup.ChapterOneStarTotal, setup.LostRequiredColor);
            // The run is judged on its total, so the requirement is what it missed, whatever the last landing.
            ShowFailReason("");
        }
        else
        {
            OpenPanel(CompletePanel);
            CompleteScore?.Set("", total);
            ShowStars(stars);
            AwardStars(arrays, stars, _level.Next.Slot);
            CompleteRequirement?.Set("", stars == 1 ? setup.ChapterTwoStarTotal : setup.ChapterThreeStarTotal);
            if (stars == 3) SetNextStarCaption();

            ChapterRunButton?.SetActive(false);
            NextChapterButton?.SetActive(true);
            NextButton?.SetActive(false);
            if (buildIndex == BuildList.LastLevel) WriteInt(ProgressKeys.AllLevelsComplete, 1);
            UpdateLevelReached(1);
        }
        SaveStars(arrays);
    }

    /// <summary>Opens the next slot when the slot at this level's + <paramref name="offset"/> was the open one.</summary>
    public void UpdateLevelReached(int offset)
    {
        int reached = settings.GetInt(ProgressKeys.LevelReached, 0);
        if (reached == _level.Slot + offset) WriteInt(ProgressKeys.LevelReached, reached + 1);
    }

    /// <summary>Advances the stars' chimes by <paramref name="realSeconds"/>.</summary>
    public void Update(float realSeconds)
    {
        if (_chimesPlayed >= _chimesDue || StarChime is null) return;
        _chimeClock += realSeconds;
        while (_chimesPlayed < _chimesDue && _chimeClock >= FirstChime + _chimesPlayed * ChimeGap)
        {
            StarChime.Pitch = ChimePitch[_chimesPlayed];
            StarChime.Play();
            _chimesPlayed++;
        }
    }

    /// <summary>
    /// Shows a results panel, which slides in beside the landing (see <see cref="PanelEntrance"/>). The
    /// score labels stay up and finish their count-up next to it; only the flip popup goes.
    /// </summary>
    private void OpenPanel(IGameObject? panel)
    {
        Opening?.Invoke();
        if (panel is null) return;
        bool opening = !panel.ActiveSelf;
        panel.SetActive(true);
        if (opening) panel.GetComponent<PanelEntrance>()?.Play();
    }

    /// <summary>The failed panel's cause line: the reason when there is one, else the requirement.</summary>
    private void ShowFailReason(string reason)
    {
        bool told = reason.Length > 0 && FailReasonText is not null;
        if (told) FailReasonText!.Text.Text = reason;
        FailReasonText?.SetActive(told);
        FailedRequirement?.SetActive(!told);
        RequiredCaption?.SetActive(!told);
    }

    private void ShowStars(int stars)
    {
        if (stars < 1 || stars > 3) return;
        FirstStar?.SetActive(true);
        if (stars >= 2) SecondStar?.SetActive(true);
        if (stars == 3) ThirdStar?.SetActive(true);
        _chimesDue = stars;
        _chimesPlayed = 0;
        _chimeClock = 0f;
    }

    private static void SetRequirement(UiText? text, int score, Rgba color)
    {
        if (text is null) return;
        text.Set("", score);
        text.Text.Color = color;
    }

    private void SetNextStarCaption()
    {
        if (NextStarCaption is not null) NextStarCaption.Text.Text = "required :";
    }

    private bool[][] LoadStars()
    {
        var arrays = new bool[StarKeys.Length][];
        for (int i = 0; i < StarKeys.Length; i++)
        {
            bool[] stored = BoolArrayPrefs.Load(settings, log, StarKeys[i]);
            if (stored.Length < BuildList.SlotCount) Array.Resize(ref stored, BuildList.SlotCount);
            arrays[i] = stored;
        }
        return arrays;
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
        for (int i = 0; i < StarKeys.Length; i++) BoolArrayPrefs.Save(settings, StarKeys[i], arrays[i]);
    }

    private void WriteInt(string key, int value)
    {
        try
        {
            settings.SetInt(key, value);
        }
        catch (SettingsWriteException e)
        {
            // The results stay on screen; only the unlock is lost, and it is said once.
            log.Error("Could not save " + key + ": " + e.Message);
        }
    }
}
