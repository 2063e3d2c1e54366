/*
 * Checks where the start scene sends a player and what it leaves behind. With no TutorialIsDone
 * value it writes fresh star arrays and opens the tutorial; with one set it opens the level
 * selection. The start scene also brings the objects that outlive scene loads, such as the session
 * state and the advert manager, so going back to it must not create them twice.
 */
using Somersault.Ads;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Menus;

public sealed class StartMenuTests
{
    [Fact]
    public void A_first_time_player_gets_fresh_all_false_stars_and_the_tutorial_with_progress_kept()
    {
        var store = new MemorySettingsStore();
        store.SetInt(ProgressKeys.LevelReached, 5);
        // Differs from the text expected below, so the test can tell that the start scene replaces
        // existing stars and does not just fill in missing ones.
        store.SetString(ProgressKeys.Star2, "AhwAAAAAAAAB");
        using HeadlessHost host = MenuFixture.Host(store);

        host.Start(BuildList.StartScene);
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(BuildList.TutorialName, host.Engine.Scenes.ActiveName);
        Assert.Equal("AhwAAAAAAAAA", store.GetString(ProgressKeys.Star1));
        Assert.Equal("AhwAAAAAAAAA", store.GetString(ProgressKeys.Star2));
        Assert.Equal("AhwAAAAAAAAA", store.GetString(ProgressKeys.Star3));
        Assert.Equal(5, store.GetInt(ProgressKeys.LevelReached));
        // Opening the tutorial does not mark it as done.
        Assert.False(store.HasKey(ProgressKeys.TutorialIsDone));
        // The process-wide objects came with the start scene and survived the load.
        Assert.NotNull(host.Engine.FindComponent<SessionKeeper>());
        Assert.NotNull(GameSession.Of(host.Engine).Advert);
        Assert.Equal(MenuConfig.Default.InterstitialUnitId, ((AdManager)GameSession.Of(host.Engine).Advert!).UnitId);
    }

    /// <summary>
    /// -3 counts as done too, so the routing must not test for exactly 1 or for a positive number.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-3)]
    public void A_returning_player_goes_to_the_selection_and_nothing_is_written(int done)
    {
        var store = new MemorySettingsStore();
        store.SetInt(ProgressKeys.TutorialIsDone, done);
        // Taken after the setup write, so that it covers just what the start scene does.
        int writes = store.WriteCount;
        using HeadlessHost host = MenuFixture.Host(store);

        host.Start(BuildList.StartScene);
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(writes, store.WriteCount);
    }

    [Fact]
    public void The_play_button_routes_again_with_what_the_store_says_now()
    {
        var store = new MemorySettingsStore();
        using HeadlessHost host = MenuFixture.Host(store);
        host.Start(BuildList.StartScene);

        // Changed before any frame has run, because a frame would already have left the start
        // scene for the tutorial. The press must read the store again to reach the selection.
        store.SetInt(ProgressKeys.TutorialIsDone, 1);
        host.PressButton("PlayButton");
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Coming_back_to_the_start_keeps_the_one_state_object_and_its_mode()
    {
        var store = new MemorySettingsStore();
        store.SetInt(ProgressKeys.TutorialIsDone, 1);
        using HeadlessHost host = MenuFixture.Host(store);
        host.Start(BuildList.StartScene);
        host.RunFrame(MenuFixture.Frame);
        // Values a newly made session would not have, so a replaced state object would show up
        // below.
        GameSession.Of(host.Engine).Mode = GameMode.SingleLevel;
        GameSession.Of(host.Engine).ChapterScore = 250f;

        host.Engine.Scenes.Load(BuildList.StartScene);
        // The first frame opens the start scene and the second carries its routing on to the
        // selection.
        host.RunFrame(MenuFixture.Frame);
        host.RunFrame(MenuFixture.Frame);

        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(GameMode.SingleLevel, GameSession.Of(host.Engine).Mode);
        Assert.Equal(250f, GameSession.Of(host.Engine).ChapterScore);
        // The log spans both visits, so a second advert manager would raise adCalls to 2 even if
        // it were removed again at once.
        int stateObjects = 0, adCalls = 0;
        foreach (var obj in host.Engine.Objects)
            if (obj.Name == StartScene.StateObjectName) stateObjects++;
        foreach (var line in host.Log.Lines)
            if (line.Text == "AdManager Called") adCalls++;
        Assert.Equal(1, stateObjects);
        Assert.Equal(1, adCalls);
    }
}
