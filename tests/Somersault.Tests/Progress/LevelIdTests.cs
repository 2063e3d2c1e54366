using Somersault.Progress;

namespace Somersault.Tests.Progress;

public sealed class LevelIdTests
{
    [Theory]
    // slot, chapter, index, build index, level, run, last of its chapter
    [InlineData(0, 0, 0, 2, true, false, false)]
    [InlineData(5, 0, 5, 7, true, false, true)]
    [InlineData(6, 0, 6, 8, false, true, false)]
    [InlineData(7, 1, 0, 9, true, false, false)]
    [InlineData(19, 2, 5, 21, true, false, true)]
    [InlineData(26, 3, 5, 28, true, false, true)]
    [InlineData(27, 3, 6, 29, false, true, false)]
    // Past the list: the tutorial's and the next-level loader's indices, and the next chapter after the last.
    [InlineData(28, 4, 0, 30, false, false, false)]
    [InlineData(29, 4, 1, 31, false, false, false)]
    [InlineData(34, 4, 6, 36, false, false, false)]
    // The start screen and the selection sit before slot 0.
    [InlineData(-2, 0, -2, 0, false, false, false)]
    [InlineData(-1, 0, -1, 1, false, false, false)]
    public void Slots_chapters_and_scenes_map_both_ways(int slot, int chapter, int index, int buildIndex, bool level, bool run, bool last)
    {
        var id = new LevelId(chapter, index);
        Assert.Equal(id, LevelId.FromSlot(slot));
        Assert.Equal(id, LevelId.FromBuildIndex(buildIndex));
        Assert.Equal(slot, id.Slot);
        Assert.Equal(buildIndex, id.BuildIndex);
        Assert.Equal((level, run, last), (id.IsLevel, id.IsChapterRun, id.IsLastOfChapter));
    }

    [Theory]
    // From a level's scene: the next one, its chapter's first, the next chapter's first.
    [InlineData(2, 3, 2, 9)]
    [InlineData(7, 8, 2, 9)]
    [InlineData(12, 13, 9, 16)]
    [InlineData(28, 29, 23, 30)]
    public void Moves_between_levels_land_on_the_scenes_of_the_list(int from, int next, int first, int nextChapter)
    {
        var id = LevelId.FromBuildIndex(from);
        Assert.Equal(next, id.Next.BuildIndex);
        Assert.Equal(first, id.FirstOfChapter.BuildIndex);
        Assert.Equal(nextChapter, id.FirstOfNextChapter.BuildIndex);
        // A chapter's run starts at its first level.
        Assert.Equal(first, LevelId.ChapterRun(id.Chapter).FirstOfChapter.BuildIndex);
    }

    // A level's name numbers its slot, so the chapter runs' slots leave gaps (no "level07").
    [Fact]
    public void Scene_names_come_from_the_id()
    {
        Assert.Equal(
            ["level01", "level06", "chapterRun1", "level08", "level27", "chapterRun4"],
            new[] { 0, 5, 6, 7, 26, 27 }.Select(s => BuildList.SceneName(LevelId.FromSlot(s).BuildIndex)));
    }
}
