using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>
/// The results panels of a level and what a result saves: the stars shown (each with its chime as the
/// panel comes in) and kept per slot, the score's parts, the trick, the failure's cause, what the next star
/// needs, the buttons offered, and the unlock of the next slot. Elements a scene leaves unset are skipped.
/// </summary>
/// <remarks>
/// Each panel tells one story: the stars it gives, why (the zone, or the run's total), the score and its
/// parts, and what the next star needs. A single level's stars come from the zone it lands in, so that is
/// what the next star is said to need; a chapter run's come from its total. Every line is prepared when
/// the panels are made, so a result allocates nothing.
/// 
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

    /// <summary>A single level's stories, by stars (0: what one star needs); the pool's three stars apart.</summary>
    public static readonly string[] LevelStories =
    [
        "One star: land in the yellow zone",
        "Yellow zone · next star: land in the green zone",
        "Green zone · next star: land in the red zone",
        "Red zone: all three stars",
    ];

    public const string PoolStory = "Into the pool: all three stars";

    /// <summary>A chapter run's stories, by the stars its total earns (0: what one star needs).</summary>
    private readonly string[] _runStories =
    [
        "One star: a run total over " + setup.ChapterOneStarTotal,
        "Over " + setup.ChapterOneStarTotal + " · next star: a run over " + setup.ChapterTwoStarTotal,
        "Over " + setup.ChapterTwoStarTotal + " · next star: a run over " + setup.ChapterThreeStarTotal,
        "Over " + setup.ChapterThreeStarTotal + ": all three stars",
    ];

    private readonly LevelId _level = LevelId.FromBuildIndex(buildIndex);

    /// <summary>The moment a win opens what comes next: "Level 3 unlocked", "Chapter run unlocked", "Chapter 2 unlocked".</summary>
    private readonly string _levelUnlocked = UnlockedText(LevelId.FromBuildIndex(buildIndex).Slot + 1),
        _chapterUnlocked = UnlockedText(LevelId.FromBuildIndex(buildIndex).Slot + 2);

    /// <summary>What opening the slot <paramref name="slot"/> is called; empty past the last slot.</summary>
    public static string UnlockedText(int slot)
    {
        if (slot < 0 || slot >= BuildList.SlotCount) return "";
        var next = LevelId.FromSlot(slot);
        return next.IsChapterRun ? "Chapter run unlocked"
            : next.Index == 0 ? "Chapter " + (next.Chapter + 1) + " unlocked"
            : "Level " + next.NumberInChapter + " unlocked";
    }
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

    /// <summary>The complete panel's score parts.</summary>
    public ScoreParts? CompleteParts { get; init; }

    /// <summary>The complete panel's trick and landing.</summary>
    public UiText? CompleteTrick { get; init; }

    /// <summary>The complete panel's story: the stars' reason and what the next one needs.</summary>
    public UiText? NextStar { get; init; }

    public UiText? FailedScore { get; init; }

    /// <summary>The failed panel's score parts.</summary>
    public ScoreParts? FailedParts { get; init; }

    /// <summary>The failed panel's line that says why the attempt was lost.</summary>
    public UiText? FailReasonText { get; init; }

    /// <summary>The failed panel's line of what one star needs.</summary>
    public UiText? OneStarNeed { get; init; }

    /// <summary>The chapter run's summary rows: each level's score, on the complete and the failed panel.</summary>
    public RunScores? CompleteRun { get; init; }
    public RunScores? FailedRun { get; init; }

    /// <summary>Shows the moment a win opens the next level or chapter.</summary>
    public UiText? Unlocked { get; init; }

    /// <summary>The landing's call, given as the body comes down, before its result.</summary>
    public LandingCall Call { get; set; }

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
        if (UpdateLevelReached(0)) ShowUnlocked(_levelUnlocked);

        bool[][] arrays = LoadStars();
        ShowStars(stars);
        AwardStars(arrays, stars, _level.Slot);
        ShowCall(CompleteParts, CompleteTrick, ZoneColor(stars));
        SetLine(NextStar, Call.Grade == LandingGrade.Pool ? PoolStory : LevelStories[Math.Clamp(stars, 0, 3)]);
        SaveStars(arrays);

        ChapterRunButton?.SetActive(setup.LastLevelInChapter);
        NextChapterButton?.SetActive(false);
        NextButton?.SetActive(!setup.LastLevelInChapter);
    }

    /// <summary>A single level lost: the failed panel with its score's parts, the cause, and what one star needs.</summary>
    public void SingleLevelFailed(int score, string reason)
    {
        // A win turned into a loss (the second foot tipped over) shows one panel, the failed one; the stars
        // the win recorded stay recorded.
        _chimesDue = 0;
        CompletePanel?.SetActive(false);
        OpenPanel(FailedPanel);
        FailedScore?.Set("", score);
        ShowCall(FailedParts, null, setup.LostRequiredColor);
        ShowFailReason(reason);
        SetLine(OneStarNeed, LevelStories[0]);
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
        RunScores.Record(run.RunLevelScores, _level.Index, score);
        bool[][] arrays = LoadStars();

        int stars;
        if (total > setup.ChapterThreeStarTotal) stars = 3;
        else if (total > setup.ChapterTwoStarTotal) stars = 2;
        else if (total > setup.ChapterOneStarTotal) stars = 1;
        else stars = 0;

        // The run is judged on its total, so its panel tells the total's story, whatever the last landing.
        if (stars == 0)
        {
            OpenPanel(FailedPanel);
            FailedScore?.Set("", total);
            FailedParts?.SetActive(false);
            FailedRun?.Show(run.RunLevelScores);
            ShowFailReason("");
            SetLine(OneStarNeed, _runStories[0]);
        }
        else
        {
            OpenPanel(CompletePanel);
            CompleteScore?.Set("", total);
            ShowStars(stars);
            AwardStars(arrays, stars, _level.Next.Slot);
            CompleteParts?.SetActive(false);
            CompleteTrick?.SetActive(false);
            CompleteRun?.Show(run.RunLevelScores);
            SetLine(NextStar, _runStories[stars]);

            ChapterRunButton?.SetActive(false);
            NextChapterButton?.SetActive(true);
            NextButton?.SetActive(false);
            if (buildIndex == BuildList.LastLevel) WriteInt(ProgressKeys.AllLevelsComplete, 1);
            if (UpdateLevelReached(1)) ShowUnlocked(_chapterUnlocked);
        }
        SaveStars(arrays);
    }

    /// <summary>Opens the next slot when the slot at this level's + <paramref name="offset"/> was the open one; true when it did.</summary>
    public bool UpdateLevelReached(int offset)
    {
        int reached = settings.GetInt(ProgressKeys.LevelReached, 0);
        if (reached != _level.Slot + offset) return false;
        WriteInt(ProgressKeys.LevelReached, reached + 1);
        return true;
    }

    private void ShowUnlocked(string text)
    {
        if (Unlocked is null || text.Length == 0) return;
        Unlocked.Text.Text = text;
        Unlocked.SetActive(true);
        Unlocked.PlayDefaultAnimation();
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

    /// <summary>The failed panel's cause line, shown when there is a cause.</summary>
    private void ShowFailReason(string reason)
    {
        bool told = reason.Length > 0 && FailReasonText is not null;
        if (told) FailReasonText!.Text.Text = reason;
        FailReasonText?.SetActive(told);
    }

    /// <summary>The landing's call on a panel: its score's parts and, where the panel has the line, its trick.</summary>
    private void ShowCall(ScoreParts? parts, UiText? trick, Rgba multiplierColor)
    {
        if (parts is not null)
        {
            parts.SetActive(true);
            parts.Show(Call, multiplierColor);
        }
        if (trick is null) return;
        trick.SetActive(true);
        trick.Text.Text = Call.Line;
    }

    private Rgba ZoneColor(int stars) => stars switch
    {
        3 => setup.RedColor,
        2 => setup.GreenColor,
        _ => setup.YellowColor,
    };

    private static void SetLine(UiText? line, string text)
    {
        if (line is not null) line.Text.Text = text;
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
