/*
 * Checks the scenes that pass the player on to a level: the chapter run loaders and the next-level
 * loader, together with the numbering rules they depend on. A press on a chapter run first opens
 * that chapter's loader, and the loader then sets the ChapterRun mode and opens the chapter's
 * first level, so the tests step one frame for each hop. GameSession carries the mode, the next
 * level and the chapter score from scene to scene.
 */
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Menus;

public sealed class LoaderTests
{
    /// <summary>
    /// The loader is slot + 2 and the first level is slot - 4: slot 13 gives 15 and 9.
    /// </summary>
    [Theory]
    [InlineData(6, 8, 2)]
    [InlineData(13, 15, 9)]
    [InlineData(27, 29, 23)]
    public void A_chapter_run_button_starts_its_chapter_from_the_first_level_with_a_clear_score(int slot, int loader, int firstLevel)
    {
        var store = new MemorySettingsStore();
        store.SetInt(ProgressKeys.LevelReached, BuildList.SlotCount);
        var (host, selection) = MenuFixture.Selection(store);
        using var _ = host;
        // A leftover score, so that the loader's reset to 0 can be seen.
        GameSession.Of(host.Engine).ChapterScore = 900f;

        selection.Buttons[slot].LoadLevel();
        // The press treats a run like any other slot and sets SingleLevel; the loader changes the
        // mode a frame later.
        Assert.Equal(GameMode.SingleLevel, GameSession.Of(host.Engine).Mode);
        Assert.Equal(loader, GameSession.Of(host.Engine).NextLevel);
        host.RunFrame(MenuFixture.Frame);
        Assert.Equal(loader, host.Engine.Scenes.ActiveBuildIndex);

        host.RunFrame(MenuFixture.Frame);
        Assert.Equal(firstLevel, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(GameMode.ChapterRun, GameSession.Of(host.Engine).Mode);
        Assert.Equal(0f, GameSession.Of(host.Engine).ChapterScore);
    }

    [Fact]
    public void The_chapter_run_button_on_screen_is_bound_to_its_slot()
    {
        var store = new MemorySettingsStore();
        store.SetInt(ProgressKeys.LevelReached, 6);
        var (host, _) = MenuFixture.Selection(store);
        using var __ = host;

        host.PressButton("Level6");
        host.RunFrame(MenuFixture.Frame);
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(2, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(GameMode.ChapterRun, GameSession.Of(host.Engine).Mode);
    }

    /// <summary>
    /// Index 15 is itself a chapter run loader, and one further frame would move on from it. 30
    /// lies past the last slot's index, 27 + 2 = 29, so the selection opens instead.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(15, 15)]
    [InlineData(30, BuildList.LevelSelection)]
    [InlineData(0, BuildList.LevelSelection)]
    public void The_next_level_loader_loads_the_held_level_or_falls_back_to_the_selection(int held, int expected)
    {
        using HeadlessHost host = MenuFixture.Host(new MemorySettingsStore());
        GameSession.Of(host.Engine).NextLevel = held;

        host.Start(BuildList.NextLevelLoader);
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(expected, host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void A_loader_opened_directly_still_starts_its_own_chapter()
    {
        using HeadlessHost host = MenuFixture.Host(new MemorySettingsStore());

        // 22 is the third chapter's loader, and 2 * 7 + 2 = 16 is its first level. No button has
        // set up the session beforehand.
        host.Start(22);
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(16, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(GameMode.ChapterRun, GameSession.Of(host.Engine).Mode);
    }

    [Fact]
    public void The_build_rules_agree_with_the_list()
    {
        // Integer division finds the chapter start: slot 10 gives 10 / 7 * 7 + 2 = 9. On the last
        // pass FromSlot receives 28, one past the last slot, and must accept it.
        for (int slot = 0; slot < BuildList.SlotCount; slot++)
        {
            var id = LevelId.FromSlot(slot);
            int b = BuildList.SlotToBuildIndex(slot);
            Assert.Equal(id.IsChapterRun, BuildList.IsChapterRunLoader(b));
            Assert.Equal(!id.IsChapterRun, BuildList.IsLevel(b));
            if (id.IsLevel) Assert.Equal(slot / 7 * 7 + 2, id.FirstOfChapter.BuildIndex);
            // The level before a chapter's run is its last; the run's slot follows it.
            Assert.Equal(LevelId.FromSlot(slot + 1).IsChapterRun, id.IsLastOfChapter);
        }
        Assert.Equal([1, 6, 1, 6], new[] { 0, 5, 7, 26 }.Select(s => LevelId.FromSlot(s).NumberInChapter));
        Assert.Equal([8, 15, 22, 29], new[] { 0, 1, 2, 3 }.Select(c => LevelId.ChapterRun(c).BuildIndex));
        // These indexes belong to no slot, so neither rule may claim them.
        Assert.False(BuildList.IsLevel(BuildList.PastLastLevel) || BuildList.IsChapterRunLoader(BuildList.PastLastLevel));
        Assert.False(BuildList.IsLevel(BuildList.Tutorial) || BuildList.IsChapterRunLoader(BuildList.Tutorial));
        Assert.False(BuildList.IsLevel(BuildList.NextLevelLoader) || BuildList.IsChapterRunLoader(BuildList.NextLevelLoader));
    }
}
