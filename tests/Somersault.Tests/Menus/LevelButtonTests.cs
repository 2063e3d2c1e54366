/*
 * Checks what one level button does when it is played, put into a state, or told to load after a
 * pause. The tests take a started selection screen from AllOpen, pick a button by slot, call it
 * directly instead of pressing it on screen, and read back its child objects or the engine's
 * GameSession. A scene load takes effect in a later host.RunFrame, so checks of the active scene
 * come after a frame.
 */
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Menus;

public sealed class LevelButtonTests
{
    /// <summary>
    /// Reaching slot 14 leaves slots 0 to 13 completed, 14 open and those above it locked, which is
    /// why the tests below can use 16 and 20 as locked buttons. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost, LevelSelectionMenu) AllOpen()
    {
        var store = new MemorySettingsStore();
        store.SetInt(ProgressKeys.LevelReached, 14);
        return MenuFixture.Selection(store);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(13, 15)]
    [InlineData(14, 16)]
    public void A_playable_press_starts_the_slot_as_a_single_level(int slot, int buildIndex)
    {
        var (host, selection) = AllOpen();
        using var _ = host;
        // Starts in the other mode so that the change to SingleLevel can be seen, even for slot
        // 13, which is a chapter run.
        GameSession.Of(host.Engine).Mode = GameMode.ChapterRun;

        selection.Buttons[slot].LoadLevel();

        Assert.Equal(GameMode.SingleLevel, GameSession.Of(host.Engine).Mode);
        Assert.Equal(buildIndex, GameSession.Of(host.Engine).NextLevel);
        host.RunFrame(MenuFixture.Frame);
        Assert.Equal(buildIndex, host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Opening_a_button_that_showed_stars_hides_them_and_the_lock()
    {
        var (host, selection) = AllOpen();
        using var _ = host;
        LevelSlotButton button = selection.Buttons[3];
        // No stars are stored for slot 3, so stars and lock are switched on by hand to give
        // SetState something to hide.
        button.UnlockStars(true, true, true);
        button.Child(3).SetActive(true);

        button.SetState(LevelButtonState.Unlocked);

        Assert.False(button.StarShown(0) || button.StarShown(1) || button.StarShown(2));
        Assert.False(button.Child(3).ActiveSelf);
    }

    [Fact]
    public void The_three_flag_state_logs_its_flags_and_only_shows_lock_hints()
    {
        var (host, selection) = AllOpen();
        using var _ = host;
        LevelSlotButton button = selection.Buttons[20];
        var lockOverlay = button.Transform.GetChild(3);

        button.SetState(LevelButtonState.Locked, true, false);

        Assert.True(host.Logged("star2 should be : True   star3 should be :False"));
        Assert.True(lockOverlay.GameObject.ActiveSelf);
        Assert.True(lockOverlay.GetChild(1).GameObject.ActiveSelf);
        Assert.False(lockOverlay.GetChild(2).GameObject.ActiveSelf);
    }

    [Fact]
    public void A_state_outside_the_three_changes_only_the_label_and_still_plays()
    {
        var (host, selection) = AllOpen();
        using var _ = host;
        LevelSlotButton button = selection.Buttons[16]; // locked: its lock shows
        // 8 % 7 + 1 gives label 2, where slot 16 would give 3. LoadLevel follows the same number:
        // 8 + 2 = build index 10.
        button.LevelNumber = 8; // the label follows the number it is given
        button.UnlockStars(true, false, false);

        button.SetState((LevelButtonState)7);

        Assert.Equal("2", button.Label());
        Assert.True(button.StarShown(0));
        Assert.True(button.Child(3).ActiveSelf);
        button.LoadLevel();
        Assert.Equal(10, GameSession.Of(host.Engine).NextLevel);
    }

    [Fact]
    public void Fading_in_loads_the_slot_after_three_tenths_without_touching_the_mode()
    {
        var (host, selection) = AllOpen();
        using var _ = host;
        LevelSlotButton button = selection.Buttons[4];
        button.SetState(LevelButtonState.Locked);

        // The first frame stops at 0.25 s, short of the pause; the second reaches 0.375 s, past
        // it.
        button.StartSequence(button.LoadAfterPause());
        host.RunFrame(0.25f);
        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
        host.RunFrame(0.125f);

        Assert.Equal(6, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal(GameMode.Unset, GameSession.Of(host.Engine).Mode);
        Assert.Equal(0, GameSession.Of(host.Engine).NextLevel);
    }
}
