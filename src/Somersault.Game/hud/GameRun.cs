using Somersault.Stunt;

namespace Somersault.Hud;

/// <summary>Per chapter: the chapter-run score at which the bar is full, and above which each star mark shows.</summary>
public readonly record struct ChapterBar(int Full, int FirstMark, int SecondMark, int ThirdMark);

/// <summary>
/// What a running game carries from scene to scene, as the level HUD reads and writes it: the mode, the
/// chapter run's score and bar, the advert pacing and the next level. The HUD's parts reach the cross-scene
/// state only through this, so each can be tried alone with a state of its own.
/// </summary>
public interface IGameRun
{
    GameMode Mode { get; set; }

    /// <summary>Accumulated score of the chapter run in progress.</summary>
    float ChapterScore { get; set; }

    /// <summary>The chapter run in progress: each level's score, by place in the chapter (the first's banking clears the rest).</summary>
    int[] RunLevelScores { get; }

    /// <summary>Level plays counted since the last delayed load.</summary>
    int TimesPlayed { get; set; }

    /// <summary>Build index of the level the next-level loader starts.</summary>
    int NextLevel { get; set; }

    /// <summary>The bar of <paramref name="chapter"/>; false for a chapter the game has no bar for.</summary>
    bool TryChapterBar(int chapter, out ChapterBar bar);

    /// <summary>Starts loading the advert that leaving the level may show.</summary>
    void RequestAdvert();

    /// <summary>Shows the advert if it has loaded.</summary>
    void ShowAdvert();
}

/// <summary>The game's own cross-scene state: the engine's <see cref="GameSession"/> and the advert manager it holds.</summary>
public sealed class SessionGameRun(GameSession session) : IGameRun
{
    public GameMode Mode { get => session.Mode; set => session.Mode = value; }

    public float ChapterScore { get => session.ChapterScore; set => session.ChapterScore = value; }

    public int[] RunLevelScores => session.RunLevelScores;

    public int TimesPlayed { get => session.TimesPlayed; set => session.TimesPlayed = value; }

    public int NextLevel { get => session.NextLevel; set => session.NextLevel = value; }

    public bool TryChapterBar(int chapter, out ChapterBar bar)
    {
        int[] full = session.Barem;
        if (chapter < 0 || chapter >= full.Length)
        {
            bar = default;
            return false;
        }
        bar = new ChapterBar(full[chapter], session.FirstStarFull[chapter], session.SecondStarFull[chapter], session.ThirdStarFull[chapter]);
        return true;
    }

    // A level started on its own (from a command line) may have no advert manager, and a ghost or a replay never has one.
    public void RequestAdvert() => session.Advert?.Request();

    public void ShowAdvert() => session.Advert?.Show();
}
