namespace Somersault.Progress;

/// <summary>
/// The fixed order of the game's scenes and the slots of the saved progress. A level or chapter run is named by
/// its <see cref="LevelId"/>, which holds the arithmetic; the scene registry must follow it exactly.
/// </summary>
/// <remarks>
/// Slot s (0..27) is played by build index s + 2. Chapter c holds its six levels at slots 7c..7c+5 (build
/// indices 7c+2..7c+7) and its chapter-run entry at slot 7c+6 (build index 7c+8, the chapter-run loader).
/// It sits with the saved progress because the progress is kept per slot, and every folder of the game may
/// depend on the progress keys.
/// </remarks>
public static class BuildList
{
    public const int StartScene = 0;
    public const int LevelSelection = 1;

    /// <summary>Saved-progress slots: per chapter six levels and one chapter run.</summary>
    public const int SlotCount = 28;
    public const int ChapterCount = 4;
    public const int SlotsPerChapter = 7;
    public const int LevelsPerChapter = 6;

    /// <summary>The last level of the last chapter.</summary>
    public const int LastLevel = 28;

    /// <summary>The highest build index of the numbered list (the last chapter-run loader).</summary>
    public const int LastListed = 29;

    /// <summary>
    /// Where the next-level button points after the last chapter: past the numbered list, so the loader of the
    /// next level sends the player back to the selection.
    /// </summary>
    public const int PastLastLevel = 30;

    /// <summary>The tutorial is loaded by name only; its index just has to stay clear of 0..29.</summary>
    public const string TutorialName = "tutorial";
    public const int Tutorial = 30;

    /// <summary>The loader of the level held in the cross-scene state; no scene change of the game reaches it.</summary>
    public const string NextLevelLoaderName = "startNextLevel";
    public const int NextLevelLoader = 31;

    /// <summary>
    /// The player's own level chosen last (the session names its file): past the numbered list, so what its results
    /// save lands on no slot.
    /// </summary>
    public const string OwnLevelName = "ownLevel";
    public const int OwnLevel = 32;

    /// <summary>The page of the player's own levels, reached from the level selection.</summary>
    public const string MyLevelsName = "myLevels";
    public const int MyLevels = 33;

    public const string StartSceneName = "start";
    public const string LevelSelectionName = "levelSelection";

    /// <summary>A slot's scene.</summary>
    public static int SlotToBuildIndex(int slot) => LevelId.FromSlot(slot).BuildIndex;

    /// <summary>The slot a level scene plays.</summary>
    public static int BuildIndexToSlot(int buildIndex) => LevelId.FromBuildIndex(buildIndex).Slot;

    /// <summary>Build indices 7c + 2 to 7c + 7.</summary>
    public static bool IsLevel(int buildIndex) => LevelId.FromBuildIndex(buildIndex).IsLevel;

    /// <summary>Build indices 8, 15, 22 and 29.</summary>
    public static bool IsChapterRunLoader(int buildIndex) => LevelId.FromBuildIndex(buildIndex).IsChapterRun;

    /// <summary>The registry name of a numbered scene: "level" + two digits of the slot + 1 for levels.</summary>
    public static string SceneName(int buildIndex) => buildIndex switch
    {
        StartScene => StartSceneName,
        LevelSelection => LevelSelectionName,
        Tutorial => TutorialName,
        NextLevelLoader => NextLevelLoaderName,
        OwnLevel => OwnLevelName,
        MyLevels => MyLevelsName,
        _ when IsLevel(buildIndex) => "level" + (BuildIndexToSlot(buildIndex) + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
        _ when IsChapterRunLoader(buildIndex) => "chapterRun" + (LevelId.FromBuildIndex(buildIndex).Chapter + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index."),
    };
}
