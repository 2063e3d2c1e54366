using System.Text.Json;

namespace Somersault.Tests.Desktop;

/// <summary>The host's own screens over the game: the settings screen, a release made while paused, an advert card closed by Esc.</summary>
[Trait("Category", "Slow")]
public sealed class HostScreensWindowTests : GameWindowTest
{
    public HostScreensWindowTests() : base("somersault-host-") { }

    [WindowFact]
    public void The_settings_screen_changes_the_volume_at_once_and_the_next_run_remembers_it()
    {
        System.IO.File.WriteAllText(Settings, SelectionSettings());
        WriteWindowSettings("""{ "Volume": 0.8 }""");
        // From the selection's button: two steps down on the first line, one on the music's below it, then back.
        Run("at 1270 10\nframes 5\npress SettingsButton\nframes 5\nkey Left\nframes 2\nkey Left\nframes 2\nkey Down\nframes 1\nkey Left\nframes 2\nkey Escape\nframes 5\n",
            27, [(15, "settings.png"), (27, "closed.png")]);

        Png settings = Shot("settings.png");
        // The screen's panel over the dimmed selection, its first line highlighted.
        Assert.True(Brightness(settings[640, 4]) < Brightness(Shot("closed.png")[640, 4]) - 20, $"selection not dimmed {settings[640, 4]}");
        Assert.True(Near(settings[640, 108], (28, 40, 74), 20) || Near(settings[640, 108], (24, 35, 65), 20), $"settings panel {settings[640, 108]}");
        AssertSelectionPage(Shot("closed.png"), 0, "after the settings");
        JsonElement saved = JsonSerializer.Deserialize<JsonElement>(System.IO.File.ReadAllText(WindowSettingsFile));
        Assert.Equal(0.6, saved.GetProperty("Volume").GetDouble(), 3);
        Assert.Equal(Somersault.Desktop.Hosting.WindowSettings.DefaultMusicVolume - 0.1, saved.GetProperty("MusicVolume").GetDouble(), 3);

        // The next run starts from 60%: one step up makes 70%.
        Run("at 1270 10\nframes 5\npress SettingsButton\nframes 5\nkey Right\nframes 5\nkey Escape\nframes 5\n", 22, []);
        saved = JsonSerializer.Deserialize<JsonElement>(System.IO.File.ReadAllText(WindowSettingsFile));
        Assert.Equal(0.7, saved.GetProperty("Volume").GetDouble(), 3);
    }

    [WindowFact]
    public void A_release_made_while_paused_is_the_jump_when_play_resumes()
    {
        System.IO.File.WriteAllText(Settings, """{ "tutorialIsDone": 1 }""");
        // Wind up from frame 13; pause at 61 with the button still held, let go at 71 in the pause, resume at 82.
        // The game runs no frame from 61 to 82, so its 61st frame (the release) is the window's 83rd.
        Run("at 1270 10\nframes 12\ndown\nframes 47\nkey Escape\nframes 9\nup\nframes 10\nkey Escape\nframes 60\n", 142,
            [(70, "paused.png"), (142, "resumed.png")], "--level", "0", "--no-ads");
        // The same wind-up let go on the game's 61st frame without a pause.
        Run("at 1270 10\nframes 12\ndown\nframes 47\nup\nframes 60\n", 120, [(120, "straight.png")], "--level", "0", "--no-ads");

        Png resumed = Shot("resumed.png"), straight = Shot("straight.png");
        double apart = Difference(resumed, straight);
        Assert.True(apart < 2.0, $"the resumed jump differs from the straight one by {apart:F2}");
        // The pause menu was up in between (dimmed sky, its blue buttons).
        Assert.True(Near(Shot("paused.png")[460, 254], (52, 120, 230), 40), $"pause menu {Shot("paused.png")[460, 254]}");
    }

    [WindowFact]
    public void An_advert_card_shown_by_a_restart_ignores_an_early_Esc_and_a_later_Esc_closes_it_without_pausing()
    {
        System.IO.File.WriteAllText(Settings, """{ "tutorialIsDone": 1 }""");
        WriteWindowSettings("""{ "AdvertGapMinutes": 0 }""");
        // R after the level's advert has had time to load; then Esc too early, and Esc after a second.
        Run("at 1270 10\nframes 150\nkey R\nframes 20\nkey Escape\nframes 60\nkey Escape\nframes 10\n", 243,
            [(170, "card.png"), (232, "still.png"), (243, "closed.png")], "--level", "0");

        foreach (string name in new[] { "card.png", "still.png" })
        {
            Png card = Shot(name);
            Assert.True(Near(card[640, 480], (31, 51, 97), 25), $"{name}: card panel {card[640, 480]}");
            // Drawn above the HUD: the panel's top edge is whole where the score pill would show through.
            Assert.True(Near(card[640, 205], (31, 51, 97), 25), $"{name}: card top {card[640, 205]}");
        }
        Png closed = Shot("closed.png");
        Assert.False(Near(closed[640, 480], (31, 51, 97), 25), $"card still shown {closed[640, 480]}");
        // No pause menu either: the sky is bright again.
        Assert.True(Brightness(closed[100, 5]) > Brightness(Shot("card.png")[100, 5]) + 150, $"sky {closed[100, 5]}");
    }

    [WindowFact]
    public void Leaving_the_tutorial_by_the_pause_menu_leaves_a_selection_that_runs()
    {
        // Not through the tutorial yet, but far enough that the second chapter's first level is open.
        System.IO.File.WriteAllText(Settings, """{ "levelReached": 9 }""");
        // Pause in the frozen tutorial, go down to "Level selection", take it; then leaf to the next page.
        Run("at 1270 10\nframes 20\nkey Escape\nframes 3\nkey Down\nframes 1\nkey Down\nframes 1\nkey Down\nframes 1\nkey Down\nframes 1\nkey Enter\nframes 10\npress NextButton\nframes 40\n",
            81, [(81, "page1.png")], "--no-ads");
        // The page switch runs on game time: in a selection left frozen it would never leave the first page.
        AssertSelectionPage(Shot("page1.png"), 1, "after the tutorial's pause menu");
        Assert.False(ReadSettings().ContainsKey("tutorialIsDone"), "leaving early marked the tutorial done");
    }

    [WindowFact]
    public void The_settings_taken_from_the_pause_menu_go_back_to_it_and_Esc_there_resumes_the_level()
    {
        System.IO.File.WriteAllText(Settings, """{ "tutorialIsDone": 1 }""");
        // Pause in a level, go down to "Settings", take it; Esc leaves the settings, a second Esc the pause menu.
        Run("at 1270 10\nframes 12\nkey Escape\nframes 5\nkey Down\nframes 1\nkey Down\nframes 1\nkey Down\nframes 1\nkey Enter\nframes 8\nkey Escape\nframes 8\nkey Escape\nframes 10\n",
            52, [(29, "settings.png"), (38, "paused.png"), (50, "resumed.png")], "--level", "0", "--no-ads");
        Png settings = Shot("settings.png"), paused = Shot("paused.png"), resumed = Shot("resumed.png");
        Assert.True(Near(settings[640, 108], (28, 40, 74), 20) || Near(settings[640, 108], (24, 35, 65), 20), $"settings panel {settings[640, 108]}");
        Assert.True(Near(paused[460, 254], (52, 120, 230), 40), $"pause menu after the settings {paused[460, 254]}");
        Assert.True(Brightness(paused[100, 5]) < Brightness(resumed[100, 5]) - 20, $"still dimmed after Esc: paused {paused[100, 5]}, resumed {resumed[100, 5]}");
        Assert.False(Near(resumed[460, 254], (52, 120, 230), 40), $"pause menu still shown {resumed[460, 254]}");
    }
}
