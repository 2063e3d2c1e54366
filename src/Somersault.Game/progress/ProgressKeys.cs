namespace Somersault.Progress;

/// <summary>The keys of the progress kept in the settings store between runs of the game; arrays hold one entry per <see cref="BuildList.SlotCount"/> slot.</summary>
public static class ProgressKeys
{
    /// <summary>Integer; nonzero once the tutorial has been won.</summary>
    public const string TutorialIsDone = "tutorialIsDone";

    /// <summary>Integer; the lowest slot not yet completed.</summary>
    public const string LevelReached = "levelReached";

    /// <summary>Integer; 1 once the last chapter's run has earned a star.</summary>
    public const string AllLevelsComplete = "allLevelsComplete";

    /// <summary>Integer; 1 once the rate-us prompt has been shown.</summary>
    public const string RateUsIsShown = "rateUsIsShown";

    /// <summary>Bool array, one entry per slot: the first star earned.</summary>
    public const string Star1 = "star1";

    /// <summary>Bool array, one entry per slot: the second star earned.</summary>
    public const string Star2 = "star2";

    /// <summary>Bool array, one entry per slot: the third star earned.</summary>
    public const string Star3 = "star3";
}
