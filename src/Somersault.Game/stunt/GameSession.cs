using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// What one game run keeps from scene to scene: the mode, the chapter run's score and bars, the advert
/// pacing, the next level, whether the player has jumped yet, and the game's advert manager. Each engine
/// plays one session, so games run side by side (a ghost, a replay, a tool's threads) never see one
/// another's state.
/// </summary>
public sealed class GameSession : IGameSession
{
    /// <param name="adverts">False for a run nobody watches for adverts (a ghost, a replay): it keeps no advert manager.</param>
    public GameSession(bool adverts = true) => AdvertsAllowed = adverts;

    /// <summary>Whether this run keeps an advert manager at all.</summary>
    public bool AdvertsAllowed { get; }

    /// <summary>The mode levels are played in.</summary>
    public GameMode Mode { get; set; } = GameMode.Unset;

    /// <summary>Accumulated score of the chapter run in progress.</summary>
    public float ChapterScore { get; set; }

    /// <summary>The chapter run in progress: each of its levels' scores as banked, by place in the chapter.</summary>
    public int[] RunLevelScores { get; } = new int[Progress.BuildList.LevelsPerChapter];

    /// <summary>Per chapter (0..3): the chapter score at which the chapter-run bar is full.</summary>
    public int[] Barem { get; set; } = NewBarem();

    /// <summary>Per chapter (0..3): the chapter score above which the bar's first star mark shows.</summary>
    public int[] FirstStarFull { get; set; } = NewFirstStarFull();

    /// <summary>Per chapter (0..3): the chapter score above which the bar's second star mark shows.</summary>
    public int[] SecondStarFull { get; set; } = NewSecondStarFull();

    /// <summary>Per chapter (0..3): the chapter score above which the bar's third star mark shows.</summary>
    public int[] ThirdStarFull { get; set; } = NewThirdStarFull();

    /// <summary>Level plays counted since the last delayed load.</summary>
    public int TimesPlayed { get; set; }

    /// <summary>Build index of the level scene to load next.</summary>
    public int NextLevel { get; set; }

    /// <summary>The file of the player's own level that the own-level scene plays; null before one is chosen.</summary>
    public string? OwnLevelFile { get; set; }

    /// <summary>The player has jumped at least once since the game started: the levels' control line is done.</summary>
    public bool HasJumpedOnce { get; set; }

    /// <summary>The advert manager that outlives this run's scenes; null until one is created, and always in a run without adverts.</summary>
    public ISessionAdvert? Advert { get; set; }

    /// <summary>True while the run's advert manager exists and its object is alive.</summary>
    public bool HasLiveAdvert => Advert is { IsAlive: true };

    /// <summary>The session <paramref name="engine"/> plays; a fresh one kept there when it has none yet.</summary>
    public static GameSession Of(IEngine engine)
    {
        switch (engine.Session)
        {
            case GameSession session:
                return session;
            case null:
                var made = new GameSession();
                engine.Session = made;
                return made;
            default:
                throw new InvalidOperationException($"The engine plays a session of another kind ({engine.Session.GetType().Name}).");
        }
    }

    /// <summary>
    /// A session for watching one of this run's attempts again in an engine of its own: no adverts, and the
    /// plays, next level and first jump as this run has them (the level's hint stays hidden once the player has
    /// jumped). What the watched level changes stays in the copy.
    /// </summary>
    public GameSession ForWatching() => new(adverts: false)
    {
        TimesPlayed = TimesPlayed, NextLevel = NextLevel, HasJumpedOnce = HasJumpedOnce, OwnLevelFile = OwnLevelFile,
    };

    /// <summary>Starts the mode, the chapter score and the bars afresh, as a new game-state object does.</summary>
    public void StartAfresh()
    {
        ChapterScore = 0f;
        Mode = GameMode.Unset;
        Barem = NewBarem();
        FirstStarFull = NewFirstStarFull();
        SecondStarFull = NewSecondStarFull();
        ThirdStarFull = NewThirdStarFull();
    }

    private static int[] NewBarem() => [1500, 3300, 3200, 3500];
    private static int[] NewFirstStarFull() => [1000, 2300, 2300, 2400];
    private static int[] NewSecondStarFull() => [1250, 2900, 2900, 3000];
    private static int[] NewThirdStarFull() => [1500, 3300, 3200, 3500];
}

/// <summary>The advert manager as the session holds it.</summary>
public interface ISessionAdvert
{
    /// <summary>The manager is attached and its object alive.</summary>
    bool IsAlive { get; }

    /// <summary>Discards the current advert and starts loading a new one.</summary>
    void Request();

    /// <summary>Shows the advert if it has loaded.</summary>
    void Show();
}
