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

    [Fact]
    public void The_open_level_is_the_screen_s_way_forward_and_the_back_arrow_its_way_back()
    {
        var (host, selection) = MenuFixture.Selection(Reached(3));
        using var _ = host;
        for (int slot = 0; slot < BuildList.SlotCount; slot++)
        {
            ButtonRole role = selection.Buttons[slot].GameObject.GetComponent<IButton>()!.Role;
            Assert.True(role == (slot == 3 ? ButtonRole.Submit : ButtonRole.None), $"slot {slot}: {role}");
        }
        Assert.Equal(ButtonRole.Cancel, host.Engine.Find("BackButton")!.GetComponent<IButton>()!.Role);
    }

    [Fact]
    public void Settings_and_quit_are_offered_only_by_a_host_that_has_them_and_quit_asks_twice()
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
        // The question lapses after a few seconds of real time, even with the game frozen.
        host.Engine.Time.TimeScale = 0f;
        for (int i = 0; i < 25; i++) host.RunFrame(MenuFixture.Frame);
        Assert.Equal(QuitButton.Caption, caption.Text);
        host.PressButton("QuitButton");
        host.RunFrame(MenuFixture.Frame);
        host.PressButton("QuitButton");
        Assert.Equal(1, quits);
    }
}
