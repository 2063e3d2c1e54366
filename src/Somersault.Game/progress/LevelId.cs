namespace Somersault.Progress;

/// <summary>
/// A level or chapter run by its place in the game: <see cref="Chapter"/> from 0, and <see cref="Index"/> 0..5 for
/// the chapter's six levels or <see cref="BuildList.LevelsPerChapter"/> (6) for the chapter's run. The slot of the
/// saved progress and the scene's build index follow from it; they are for what is stored or printed (saves,
/// replays, bests, file names, a level option) and for the scene registry.
/// </summary>
/// <remarks>
/// <see cref="FromSlot"/> and <see cref="Slot"/> are exact inverses for every integer (divisions truncate), so an id
/// stepped past its chapter or made from a scene outside the numbered list still maps back to the same numbers;
/// <see cref="IsLevel"/> and <see cref="IsChapterRun"/> say whether it names one of the 28 slots.
/// </remarks>
public readonly record struct LevelId(int Chapter, int Index)
{
    /// <summary>The saved-progress slot: 7 per chapter, the run last.</summary>
    public int Slot => Chapter * BuildList.SlotsPerChapter + Index;

    /// <summary>The scene that plays it.</summary>
    public int BuildIndex => Slot + FirstSlotBuildIndex;

    /// <summary>One of the chapters' six levels.</summary>
    public bool IsLevel => InChapters && Index >= 0 && Index < BuildList.LevelsPerChapter;

    /// <summary>A chapter's run: its loader scene and its slot after the six levels.</summary>
    public bool IsChapterRun => InChapters && Index == BuildList.LevelsPerChapter;

    /// <summary>A chapter's sixth level, whose results offer the chapter run and the next chapter.</summary>
    public bool IsLastOfChapter => Index == BuildList.LevelsPerChapter - 1;

    /// <summary>The level's number within its chapter as the player reads it, 1..6.</summary>
    public int NumberInChapter => Index + 1;

    /// <summary>The chapter's first level: where a chapter run starts and restarts.</summary>
    public LevelId FirstOfChapter => new(Chapter, 0);

    /// <summary>The next one of the chapter; after the sixth level that is the chapter's run.</summary>
    public LevelId Next => new(Chapter, Index + 1);

    /// <summary>The next chapter's first level.</summary>
    public LevelId FirstOfNextChapter => new(Chapter + 1, 0);

    /// <summary>The chapter's run.</summary>
    public static LevelId ChapterRun(int chapter) => new(chapter, BuildList.LevelsPerChapter);

    public static LevelId FromSlot(int slot) => new(slot / BuildList.SlotsPerChapter, slot % BuildList.SlotsPerChapter);

    public static LevelId FromBuildIndex(int buildIndex) => FromSlot(buildIndex - FirstSlotBuildIndex);

    private bool InChapters => Chapter >= 0 && Chapter < BuildList.ChapterCount;

    /// <summary>Slot 0's scene: the start screen and the selection come first.</summary>
    private const int FirstSlotBuildIndex = 2;
}
