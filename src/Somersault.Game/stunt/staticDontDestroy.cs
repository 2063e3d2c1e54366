using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// State shared by every scene for the whole process. The fields are class-wide on purpose: each scene
/// reads and writes the same copy. The object carrying the component keeps itself across scene loads.
/// Creating the component again starts the state afresh (mode, chapter score, tables).
/// </summary>
public sealed class staticDontDestroy : Behaviour
{
    /// <summary>The mode levels are played in.</summary>
    public static GameMode gState;

    /// <summary>Accumulated score of the chapter run in progress.</summary>
    public static float fullStageScore;

    /// <summary>Per chapter (0..3): the chapter score at which the chapter-run bar is full.</summary>
    public static int[] barem = NewBarem();

    /// <summary>Per chapter (0..3): the chapter score above which the bar's first star mark shows.</summary>
    public static int[] firstStarFull = NewFirstStarFull();

    /// <summary>Per chapter (0..3): the chapter score above which the bar's second star mark shows.</summary>
    public static int[] secondStarFull = NewSecondStarFull();

    /// <summary>Per chapter (0..3): the chapter score above which the bar's third star mark shows.</summary>
    public static int[] thirdStarFull = NewThirdStarFull();

    /// <summary>Level plays counted since the last delayed load.</summary>
    public static int timesPlayed;

    /// <summary>Build index of the level scene to load next.</summary>
    public static int currentLevel;

    /// <summary>The player has jumped at least once since the game started: the levels' control line is done.</summary>
    public static bool hasJumpedOnce;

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
    /// Puts every class-wide field back to its value at process start, for hosts that run several
    /// games in one process (tests, tools).
    /// </summary>
    public static void ResetProcessState()
    {
        gState = GameMode.Unset;
        fullStageScore = 0f;
        barem = NewBarem();
        firstStarFull = NewFirstStarFull();
        secondStarFull = NewSecondStarFull();
        thirdStarFull = NewThirdStarFull();
        timesPlayed = 0;
        currentLevel = 0;
        hasJumpedOnce = false;
    }

    private static int[] NewBarem() => [1500, 3000, 4000, 4500];
    private static int[] NewFirstStarFull() => [1000, 2200, 2300, 3200];
    private static int[] NewSecondStarFull() => [1250, 2600, 2600, 3700];
    private static int[] NewThirdStarFull() => [1500, 3000, 3200, 4500];
}
