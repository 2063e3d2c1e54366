namespace Somersault.Progress;

/// <summary>
/// The fixed order of the game's scenes and the slots of the saved progress. Level buttons, the chapter-run
/// loaders, the results panels, the level files' checks and the hosts all compute build indices and slots
/// from it, so the scene registry must follow it exactly. All divisions truncate.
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

    public const string StartSceneName = "start";
    public const string LevelSelectionName = "levelSelection";

    /// <summary>A slot's scene.</summary>
    public static int SlotToBuildIndex(int slot) => slot + 2;

    /// <summary>The slot a level scene plays.</summary>
    public static int BuildIndexToSlot(int buildIndex) => buildIndex - 2;

    public static int ChapterOfSlot(int slot) => slot / SlotsPerChapter;

    /// <summary>The level number within its chapter (1..6) of a level slot.</summary>
    public static int LevelInChapter(int slot) => slot % SlotsPerChapter + 1;

    /// <summary>Slots 5, 12, 19 and 26: the level whose results offer the chapter run.</summary>
    public static bool IsLastLevelSlot(int slot) => slot >= 0 && slot % SlotsPerChapter == LevelsPerChapter - 1;

    /// <summary>Slots 6, 13, 20 and 27.</summary>
    public static bool IsChapterRunSlot(int slot) => slot >= 0 && slot < SlotCount && slot % SlotsPerChapter == LevelsPerChapter;

    public static int FirstLevelOfChapter(int chapter) => SlotsPerChapter * chapter + 2;

    public static int LoaderOfChapter(int chapter) => SlotsPerChapter * chapter + 8;

    /// <summary>The chapter's first level, from its chapter-run loader.</summary>
    public static int LoaderToFirstLevel(int loaderIndex) => loaderIndex - 6;

    /// <summary>Next level of the same chapter.</summary>
    public static int NextInChapter(int buildIndex) => buildIndex + 1;

    /// <summary>From a chapter's last level back to its first, for a chapter run.</summary>
    public static int LastToFirstOfChapter(int buildIndex) => buildIndex - 5;

    /// <summary>From a chapter's last level to the next chapter's first, passing over the loader.</summary>
    public static int LastToNextChapter(int buildIndex) => buildIndex + 2;

    /// <summary>First level of the chapter a level scene belongs to, to restart a chapter run.</summary>
    public static int ChapterStart(int buildIndex) => (buildIndex - 1) / SlotsPerChapter * SlotsPerChapter + 2;

    /// <summary>Build indices 7c + 2 to 7c + 7.</summary>
    public static bool IsLevel(int buildIndex) =>
        buildIndex >= 2 && buildIndex <= LastLevel && (buildIndex - 1) % SlotsPerChapter != 0;

    /// <summary>Build indices 8, 15, 22 and 29.</summary>
    public static bool IsChapterRunLoader(int buildIndex) =>
        buildIndex >= 8 && buildIndex <= LastListed && (buildIndex - 1) % SlotsPerChapter == 0;

    /// <summary>The registry name of a numbered scene: "level" + two digits of the slot + 1 for levels.</summary>
    public static string SceneName(int buildIndex) => buildIndex switch
    {
        StartScene => StartSceneName,
        LevelSelection => LevelSelectionName,
        Tutorial => TutorialName,
        NextLevelLoader => NextLevelLoaderName,
        _ when IsLevel(buildIndex) => "level" + (BuildIndexToSlot(buildIndex) + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
        _ when IsChapterRunLoader(buildIndex) => "chapterRun" + (ChapterOfSlot(BuildIndexToSlot(buildIndex)) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index."),
    };
}
