using System.Text.Json;

namespace Somersault.Tests.Desktop;

/// <summary>
/// What a player at a keyboard does: R in the air, Enter on a results panel, the arrows in the selection,
/// the settings screen, a release while paused, and an advert card closed by Esc.
/// </summary>
public sealed partial class FlowWindowTests
{
    /// <summary>Mean difference per channel over the whole picture (every fourth pixel each way), 0..255.</summary>
    private static double Difference(Png a, Png b)
    {
        long sum = 0, count = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                (byte R, byte G, byte B) p = a[x, y], q = b[x, y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                count += 3;
            }
        return sum / (double)count;
    }

    private string WindowSettingsFile => File("somersault/window.json");

    private void WriteWindowSettings(string json)
    {
        Directory.CreateDirectory(File("somersault"));
        System.IO.File.WriteAllText(WindowSettingsFile, json);
    }

    /// <summary>The first level's known-good input up to the flip, then R: the level as it was at its start.</summary>
    [WindowFact]
    public void R_in_the_air_restarts_the_level_as_it_was_at_its_start()
    {
        System.IO.File.WriteAllText(Settings, """{ "tutorialIsDone": 1 }""");
        (string script, long[] frames) = LevelScript();
        // Cut the solution after the flip starts, press R in the air and let the new attempt stand.
        string upToFlip = script[..script.IndexOf("frames " + (frames[3] - frames[2] - 1), StringComparison.Ordinal)];
        long r = frames[2] + 40;
        Run(upToFlip + "frames 39\nkey R\nframes 12\n", r + 11,
            [(10, "start.png"), (r - 1, "air.png"), (r + 11, "again.png")], "--level", "0", "--no-ads");

        Png start = Shot("start.png"), air = Shot("air.png"), again = Shot("again.png");
        // The scene's tenth frame both times: the same view of the character standing at the edge.
        double same = Difference(start, again), moved = Difference(start, air);
        Assert.True(same < 2.0, $"the restarted level differs from its start by {same:F2}");
        Assert.True(moved > 2.0 * same + 2.0, $"the jump in the air differs from the start by only {moved:F2} (the restart by {same:F2})");
        Assert.False(System.IO.File.ReadAllText(Settings).Contains("levelReached"), "a restart mid-air recorded a result");
    }

    [WindowFact]
    public void Enter_on_the_results_panel_takes_its_forward_button()
    {
        System.IO.File.WriteAllText(Settings, """{ "tutorialIsDone": 1 }""");
        (string script, long[] frames) = LevelScript();
        long results = frames[3] + 211;
        Run(script + "key Enter\nframes 20\n", results + 21, [(results, "results.png"), (results + 21, "next.png")],
            "--level", "0", "--no-ads");

        Assert.True(IsHeaderYellow(Shot("results.png")[400, 115]), "no results panel before Enter");
        Png next = Shot("next.png");
        // The next level stands at its start: no panel, and its own level title over the view.
        Assert.False(IsHeaderYellow(next[400, 115]), $"the panel is still up after Enter: {next[400, 115]}");
        Assert.False(Near(next[640, 250], ResultStar, 40), "a result star is still shown");
        Assert.Equal(1, ReadSettings()["levelReached"].GetInt32());
    }

    [WindowFact]
    public void The_arrow_keys_move_a_ring_over_the_selection_Enter_plays_and_Esc_goes_back_a_page()
    {
        System.IO.File.WriteAllText(Settings, SelectionSettings());
        // Page 0: every level open, so the ring starts on the first; right, then down, lands on level 5.
        // Page 1 then Esc: back to page 0. Last, Enter on the ring's level.
        const string script = """
            at 1270 10
            frames 10
            key Right
            frames 2
            key Right
            frames 2
            key Down
            frames 10
            press NextButton
            frames 40
            key Escape
            frames 40
            key Enter
            frames 10
            """;
        Run(script, 120, [(25, "ring.png"), (65, "page1.png"), (105, "back.png"), (120, "level.png")], "--no-ads");

        Png ring = Shot("ring.png");
        // The white ring stands just outside the fifth level's box (the middle of the lower row), and nowhere else.
        static int Brightest(Png png, int x, int y0, int y1)
        {
            int most = 0;
            for (int y = y0; y <= y1; y++) most = Math.Max(most, Brightness(png[x, y]));
            return most;
        }
        Assert.True(Brightest(ring, 640, 310, 324) > 650, "no ring above level 5");
        Assert.True(Brightest(ring, 450, 120, 134) < 300, "a ring above level 1");
        AssertSelectionPage(Shot("page1.png"), 1, "after next");
        AssertSelectionPage(Shot("back.png"), 0, "after Esc");
        // Enter plays the level under the ring: the selection's backdrop gives way to a level's sky.
        Png level = Shot("level.png");
        Assert.False(Near(level[640, 20], Backdrop, 12), $"still on the selection: {level[640, 20]}");
    }

    [WindowFact]
    public void The_settings_screen_changes_the_volume_at_once_and_the_next_run_remembers_it()
    {
        System.IO.File.WriteAllText(Settings, SelectionSettings());
        WriteWindowSettings("""{ "Volume": 0.8 }""");
        // From the selection's button: two steps down on the first line, then back.
        Run("at 1270 10\nframes 5\npress SettingsButton\nframes 5\nkey Left\nframes 2\nkey Left\nframes 5\nkey Escape\nframes 5\n",
            24, [(15, "settings.png"), (24, "closed.png")]);

        Png settings = Shot("settings.png");
        // The screen's panel over the dimmed selection, its first line highlighted.
        Assert.True(Brightness(settings[640, 20]) < Brightness(Shot("closed.png")[640, 20]) - 20, $"selection not dimmed {settings[640, 20]}");
        Assert.True(Near(settings[640, 140], (28, 40, 74), 20) || Near(settings[640, 140], (24, 35, 65), 20), $"settings panel {settings[640, 140]}");
        AssertSelectionPage(Shot("closed.png"), 0, "after the settings");
        JsonElement saved = JsonSerializer.Deserialize<JsonElement>(System.IO.File.ReadAllText(WindowSettingsFile));
        Assert.Equal(0.6, saved.GetProperty("Volume").GetDouble(), 3);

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
}
