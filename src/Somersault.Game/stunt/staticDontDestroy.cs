using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// State shared by every scene of a running game. The members are class-wide on purpose: each scene reads
/// and writes the same copy. A game runs on one thread, and each thread has its own copy, so a tool can
/// run several games side by side on threads without one seeing another's mode or scores. The object
/// carrying the component keeps itself across scene loads. Creating the component again starts the
/// state afresh (mode, chapter score, tables).
/// </summary>
public sealed class staticDontDestroy : Behaviour
{
    /// <summary>The class-wide state of the game running on this thread.</summary>
    private sealed class State
    {
        public GameMode GState = GameMode.Unset;
        public float FullStageScore;
        public int[] Barem = NewBarem();
        public int[] FirstStarFull = NewFirstStarFull();
        public int[] SecondStarFull = NewSecondStarFull();
        public int[] ThirdStarFull = NewThirdStarFull();
        public int TimesPlayed;
        public int CurrentLevel;
        public bool HasJumpedOnce;
    }

    [ThreadStatic] private static State? _state;

    private static State Current => _state ??= new State();

    /// <summary>The mode levels are played in.</summary>
    public static GameMode gState { get => Current.GState; set => Current.GState = value; }

    /// <summary>Accumulated score of the chapter run in progress.</summary>
    public static float fullStageScore { get => Current.FullStageScore; set => Current.FullStageScore = value; }

    /// <summary>Per chapter (0..3): the chapter score at which the chapter-run bar is full.</summary>
    public static int[] barem { get => Current.Barem; set => Current.Barem = value; }

    /// <summary>Per chapter (0..3): the chapter score above which the bar's first star mark shows.</summary>
    public static int[] firstStarFull { get => Current.FirstStarFull; set => Current.FirstStarFull = value; }

    /// <summary>Per chapter (0..3): the chapter score above which the bar's second star mark shows.</summary>
    public static int[] secondStarFull { get => Current.SecondStarFull; set => Current.SecondStarFull = value; }

    /// <summary>Per chapter (0..3): the chapter score above which the bar's third star mark shows.</summary>
    public static int[] thirdStarFull { get => Current.ThirdStarFull; set => Current.ThirdStarFull = value; }

    /// <summary>Level plays counted since the last delayed load.</summary>
    public static int timesPlayed { get => Current.TimesPlayed; set => Current.TimesPlayed = value; }

    /// <summary>Build index of the level scene to load next.</summary>
    public static int currentLevel { get => Current.CurrentLevel; set => Current.CurrentLevel = value; }

    /// <summary>The player has jumped at least once since the game started: the levels' control line is done.</summary>
    public static bool hasJumpedOnce { get => Current.HasJumpedOnce; set => Current.HasJumpedOnce = value; }

    public override void OnCreated()
    {
        fullStageScore = 0f;
        Engine.KeepAcrossLoads(GameObject);
        gState = GameMode.Unset;
        barem = NewBarem();
        firstStarFull = NewFirstStarFull();
        secondStarFull = NewSecondStarFull();
        thirdStarFull = NewThirdStarFull();
    }

    /// <summary>Stores <paramref name="state"/> as the mode; bound to scene wiring.</summary>
    public void setState(GameMode state) => gState = state;

    /// <summary>
    /// Puts this thread's class-wide state back to its value at process start, for hosts that run several
    /// games one after another (tests, tools).
    /// </summary>
    public static void ResetProcessState() => _state = new State();

    private static int[] NewBarem() => [1500, 3300, 3200, 3500];
    private static int[] NewFirstStarFull() => [1000, 2300, 2300, 2400];
    private static int[] NewSecondStarFull() => [1250, 2900, 2900, 3000];
    private static int[] NewThirdStarFull() => [1500, 3300, 3200, 3500];
}
