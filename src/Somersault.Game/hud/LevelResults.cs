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
public sealed class LevelResults(ISettingsStore settings, ILog log, IGameRun run, int buildIndex)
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

    public IGameObject? Star1 { get; init; }
    public IGameObject? Star2 { get; init; }
    public IGameObject? Star3 { get; init; }

    /// <summary>Plays the chime of each star shown; none when unset.</summary>
    public IAudioSource? StarChime { get; init; }

    public UiText? CompleteScore { get; init; }
    public UiText? RequiredComplete { get; init; }
    public UiText? NextStarText { get; init; }
    public UiText? FailedScore { get; init; }
    public UiText? RequiredFailed { get; init; }

    /// <summary>The failed panel's line that says why the attempt was lost.</summary>
    public UiText? FailReasonText { get; init; }

    /// <summary>The failed panel's caption in front of <see cref="RequiredFailed"/>.</summary>
    public IGameObject? RequiredFailedCaption { get; init; }

    public IGameObject? NextStageButton { get; init; }
    public IGameObject? FullStageButton { get; init; }
    public IGameObject? NormalNextButton { get; init; }

    public Rgba Red { get; init; }
    public Rgba Green { get; init; }
    public Rgba LostRequired { get; init; }

    /// <summary>Single level: the scores shown as requirements for 1, 2 and 3 stars.</summary>
    public int RequiredStar1 { get; init; }
    public int RequiredStar2 { get; init; }
    public int RequiredStar3 { get; init; }

    /// <summary>Chapter run: the totals above which 1, 2 and 3 stars are earned.</summary>
    public int ChapterRequiredStar1 { get; init; }
    public int ChapterRequiredStar2 { get; init; }
    public int ChapterRequiredStar3 { get; init; }

    /// <summary>True on the last level of a chapter: a win offers the chapter run.</summary>
    public bool LastLevelInChapter { get; init; }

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
                SetRequirement(RequiredComplete, RequiredStar3, Red);
                SetNextStarCaption();
                break;
            case 2:
                SetRequirement(RequiredComplete, RequiredStar3, Red);
                break;
            case 1:
                SetRequirement(RequiredComplete, RequiredStar2, Green);
                break;
        }
        SaveStars(arrays);

        FullStageButton?.SetActive(LastLevelInChapter);
        NextStageButton?.SetActive(false);
        NormalNextButton?.SetActive(!LastLevelInChapter);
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
        SetRequirement(RequiredFailed, RequiredStar1, LostRequired);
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
        if (total > ChapterRequiredStar3) stars = 3;
        else if (total > ChapterRequiredStar2) stars = 2;
        else if (total > ChapterRequiredStar1) stars = 1;
        else stars = 0;

        if (stars == 0)
        {
            OpenPanel(FailedPanel);
            FailedScore?.Set("", total);
            SetRequirement(RequiredFailed, ChapterRequiredStar1, LostRequired);
            // The run is judged on its total, so the requirement is what it missed, whatever the last landing.
            ShowFailReason("");
        }
        else
        {
            OpenPanel(CompletePanel);
            CompleteScore?.Set("", total);
            ShowStars(stars);
            AwardStars(arrays, stars, _level.Next.Slot);
            RequiredComplete?.Set("", stars == 1 ? ChapterRequiredStar2 : ChapterRequiredStar3);
            if (stars == 3) SetNextStarCaption();

            FullStageButton?.SetActive(false);
            NextStageButton?.SetActive(true);
            NormalNextButton?.SetActive(false);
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
        RequiredFailed?.SetActive(!told);
        RequiredFailedCaption?.SetActive(!told);
    }

    private void ShowStars(int stars)
    {
        if (stars < 1 || stars > 3) return;
        Star1?.SetActive(true);
        if (stars >= 2) Star2?.SetActive(true);
        if (stars == 3) Star3?.SetActive(true);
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
        if (NextStarText is not null) NextStarText.Text.Text = "required :";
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
