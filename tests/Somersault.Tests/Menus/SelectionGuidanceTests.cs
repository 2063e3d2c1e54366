using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Tests.Support;

namespace Somersault.Tests.Menus;

/// <summary>What the selection tells and offers a player beyond the levels: locked slots, the host's settings and quit.</summary>
public sealed class SelectionGuidanceTests
{
    private static MemorySettingsStore Reached(int slot)
    {
        var store = new MemorySettingsStore();
        store.SetInt(ProgressKeys.LevelReached, slot);
        return store;
    }

    [Theory]
    [InlineData(1, "Finish level 1 to unlock level 2")]
    [InlineData(5, "Finish level 5 to unlock level 6")]
    [InlineData(6, "Finish level 6 to unlock the chapter run")]
    [InlineData(7, "Finish the chapter 1 run to unlock chapter 2")]
    [InlineData(27, "Finish level 6 to unlock the chapter run")]
    public void A_press_on_a_locked_slot_says_what_opens_it(int slot, string expected)
    {
        var (host, selection) = MenuFixture.Selection(Reached(0));
        using var _ = host;
        Assert.Equal(expected, LevelSelectionScene.LockedText(slot));

        // Slots past the first page are pressed where they are: the notice does not care which page is shown.
        selection.Buttons[slot].GameObject.GetComponent<IButton>()!.Press();
        IGameObject notice = host.Engine.Find("ComingSoon")!;
        Assert.True(notice.ActiveSelf);
        Assert.Equal(expected, notice.GetComponent<IText>()!.Text);
        host.RunFrame(MenuFixture.Frame);
        Assert.Equal(BuildList.LevelSelection, host.Engine.Scenes.ActiveBuildIndex);
    }

    [Theory]
    // the slot reached, each page's way forward: the open level on its page, else the page's first playable tile
    [InlineData(3, new[] { 3 })]
    [InlineData(9, new[] { 0, 9 })]
    [InlineData(7, new[] { 0, 7 })]
    [InlineData(28, new[] { 0, 7, 14, 21 })] // every slot finished
    public void Each_page_s_way_forward_is_the_open_level_or_its_first_playable_tile_and_the_back_arrow_its_way_back(int reached, int[] forward)
    {
        var (host, selection) = MenuFixture.Selection(Reached(reached));
        using var _ = host;
        for (int slot = 0; slot < BuildList.SlotCount; slot++)
        {
            ButtonRole role = selection.Buttons[slot].GameObject.GetComponent<IButton>()!.Role;
            Assert.True(role == (forward.Contains(slot) ? ButtonRole.Submit : ButtonRole.None), $"slot {slot}: {role}");
        }
        Assert.Equal(ButtonRole.Cancel, host.Engine.Find("BackButton")!.GetComponent<IButton>()!.Role);
    }

    [Fact]
    public void Settings_and_quit_are_offered_only_by_a_host_that_has_them_and_quit_asks_and_waits_for_the_answer()
    {
        var (bare, _) = MenuFixture.Selection(Reached(0));
        using (bare)
        {
            Assert.Null(bare.Engine.Find("SettingsButton"));
            Assert.Null(bare.Engine.Find("QuitButton"));
        }

        int settings = 0, quits = 0;
        var (host, _) = MenuFixture.Selection(Reached(0), MenuConfig.Default with { OpenSettings = () => settings++, Quit = () => quits++ });
        using var __ = host;
        host.PressButton("SettingsButton");
        Assert.Equal(1, settings);

        IText caption = host.Engine.Find("QuitButton")!.Transform.Find("Caption")!.GameObject.GetComponent<IText>()!;
        Assert.Equal(QuitButton.Caption, caption.Text);
        host.PressButton("QuitButton");
        Assert.Equal((0, QuitButton.ConfirmCaption), (quits, caption.Text));
        // The question waits for the player, however long they take to answer it.
        for (int i = 0; i < 600; i++) host.RunFrame(MenuFixture.Frame);
        Assert.Equal((0, QuitButton.ConfirmCaption), (quits, caption.Text));
        host.PressButton("QuitButton");
        Assert.Equal(1, quits);
    }
}
