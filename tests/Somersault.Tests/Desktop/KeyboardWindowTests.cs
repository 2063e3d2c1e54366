using System.Text.Json;

namespace Somersault.Tests.Desktop;

/// <summary>What a player at a keyboard does in play and in the menus: R in the air, Enter on a results panel, the arrows in the selection.</summary>
[Trait("Category", "Slow")]
public sealed class KeyboardWindowTests : GameWindowTest
{
    public KeyboardWindowTests() : base("somersault-keys-") { }

    /// <summary>The first level's known-good input up to the flip, then R: the level as it was at its start.</summary>
    [WindowFact]
    public void R_in_the_air_restarts_the_level_as_it_was_at_its_start()
    {
        System.IO.File.WriteAllText(Settings, """{ "tutorialIsDone": 1 }""");
        // The solution up to the flip's start, then R in the air, and the new attempt left to stand.
        (string upToFlip, long[] frames) = LevelScript(changes: 3);
        long r = frames[2] + 40;
        Run(upToFlip + "frames 40\nkey R\nframes 12\n", r + 11,
            [(10, "start.png"), (r - 1, "air.png"), (r + 11, "again.png")], "--level", "0", "--no-ads");

        Png start = Shot("start.png"), air = Shot("air.png"), again = Shot("again.png");
        // The scene's tenth frame both times: the same view of the character standing at the edge.
        // Above the control line, which the first attempt shows and the restarted one no longer needs.
        double same = Difference(start, again, bottom: 620), moved = Difference(start, air, bottom: 620);
        Assert.True(same < 2.0, $"the restarted level differs from its start by {same:F2}");
        Assert.True(moved > 2.0 * same + 2.0, $"the jump in the air differs from the start by only {moved:F2} (the restart by {same:F2})");
        Assert.False(System.IO.File.ReadAllText(Settings).Contains("levelReached"), "a restart mid-air recorded a result");
    }

    [WindowFact]
    public void Enter_on_the_results_panel_takes_its_forward_button()
    {
        System.IO.File.WriteAllText(Settings, """{ "tutorialIsDone": 1 }""");
        (string script, long[] frames) = LevelScript();
        // The script waits 6 s (360 frames) after the last change; Enter comes on the frame after that.
        long results = frames[3] + 360;
        Run(script + "key Enter\nframes 20\n", results + 21, [(results, "results.png"), (results + 21, "next.png")],
            "--level", "0", "--no-ads");

        // The panel stands in its column at the right edge, its yellow header and middle star there.
        Assert.True(IsHeaderYellow(Shot("results.png")[850, 190]), "no results panel before Enter");
        Png next = Shot("next.png");
        // The next level stands at its start: no panel, and its own level title over the view.
        Assert.False(IsHeaderYellow(next[850, 190]), $"the panel is still up after Enter: {next[850, 190]}");
        Assert.False(Near(next[1036, 298], ResultStar, 40), "a result star is still shown");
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
}
