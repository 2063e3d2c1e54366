using System.Buffers.Binary;
using System.Text.Json;
using Somersault.Desktop.Sim;
using Somersault.Levels;

namespace Somersault.Tests.Desktop;

/// <summary>
/// The game's own screens in the real window, played by input scripts: a first run through the tutorial to
/// the level selection, a returning player, leafing through the selection, the rate-us prompt, and a
/// won level up to its results. scripts/screenshots.sh plays the same scripts for the pictures in docs/.
/// </summary>
[Trait("Category", "Slow")]
public sealed class FlowWindowTests : GameWindowTest
{
    public FlowWindowTests() : base("somersault-flow-") { }

    /// <summary>Pixels of a strong red (the red zone's multiplier) in the box.</summary>
    private static int RedCount(Png png, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (png[x, y] is { R: > 200, G: < 90, B: < 90 }) count++;
        return count;
    }

    private const string TutorialScript = """
        # The pointer rests in a corner, clear of the buttons.
        at 1270 10
        frames 30
        # Wind up: the tutorial runs while the press is held and stops on the next prompt.
        down
        frames 59
        # Let go to jump.
        up
        frames 59
        # Hold to flip.
        down
        frames 59
        # Let go to land: the won panel follows once the body stands in its zone.
        up
        frames 160
        press ContinueButton
        frames 20
        """;

    private static readonly (long, string)[] TutorialShots =
        [(20, "windup.png"), (88, "release.png"), (148, "flip.png"), (208, "land.png"), (360, "won.png"), (390, "selection.png")];

    [WindowFact]
    public void A_first_run_goes_through_the_tutorial_to_the_selection_and_the_next_run_goes_straight_there()
    {
        // A player with no progress yet: an empty settings object in the file the game is pointed at.
        System.IO.File.WriteAllText(Settings, "{}");
        GameProgram.Result first = Run(TutorialScript, 390, TutorialShots);
        Assert.DoesNotContain("error", first.Error, StringComparison.OrdinalIgnoreCase);

        // The prompts before the jump sit in their dark box at the bottom; those in the air stand at the right of the
        // middle, clear of the body above and of the zones below. Each is a different line: told apart by width.
        var spans = new List<(int Left, int Right)>();
        foreach ((string name, bool aside) in new[] { ("windup.png", false), ("release.png", false), ("flip.png", true), ("land.png", true) })
        {
            Png png = Shot(name);
            (int left, int right) = aside ? WhiteSpan(png, 745, 295, 1235, 425) : WhiteSpan(png, 90, 565, 1190, 635);
            if (aside)
            {
                Assert.True(Brightness(png[750, 360]) < 250, $"{name}: prompt box {png[750, 360]}");
                Assert.True(left > 760 && right < 1225 && right - left > 200, $"{name}: prompt text spans {left}..{right}");
            }
            else
            {
                Assert.True(Brightness(png[110, 600]) < 250, $"{name}: prompt box {png[110, 600]}");
                // A clear margin inside the box on both sides.
                Assert.True(left > 120 && right < 1160, $"{name}: prompt text spans {left}..{right}, against the box's edges");
                Assert.True(right - left > 300 && Math.Abs((left + right) / 2 - 640) < 20, $"{name}: prompt text spans {left}..{right}");
            }
            spans.Add((left, right));
            // The level's score labels would stay at 0 through the lesson: none are drawn at the top.
            Assert.True(WhiteSpan(png, 60, 30, 760, 125).Right < 0, $"{name}: score labels shown");
        }
        int[] widths = spans.Select(s => s.Right - s.Left).ToArray();
        // "Now let go to jump!" < "Press and hold to wind up"; "... to flip in the air" < "Let go to stop flipping ...".
        Assert.True(widths[1] < widths[0] && widths[2] < widths[3], "prompt widths " + string.Join(", ", widths));

        // The won panel in the column at the right edge, once the body stands in its zone: its box, the star its
        // landing in the yellow zone earned beside the two it did not, its button; no prompt left.
        Png won = Shot("won.png");
        Assert.True(Near(won[840, 300], Panel, 15), $"won panel {won[840, 300]}");
        Assert.True(Near(won[926, 284], Accent, 40) && !Near(won[1036, 284], Accent, 80), $"won stars {won[926, 284]} {won[1036, 284]}");
        Assert.True(Near(won[960, 462], ButtonFace, 30), $"continue button {won[960, 462]}");
        Assert.True(WhiteSpan(won, 140, 565, 1140, 635).Right < 0, "a prompt is still shown under the won panel");
        // The score row stays hidden; a "flip +" popup earned just before may still show under it.
        Assert.True(WhiteSpan(won, 60, 30, 760, 85).Right < 0, "score labels shown above the won panel");

        AssertSelectionPage(Shot("selection.png"), 0, "after the tutorial");
        Png selection = Shot("selection.png");
        // Slot 0 is open, slot 1 locked: the lock's dimming makes it darker.
        Assert.True(Brightness(selection[580, 150]) < Brightness(selection[390, 150]) - 60, $"slot 1 {selection[580, 150]} not locked");

        Dictionary<string, JsonElement> saved = ReadSettings();
        Assert.Equal(1, saved["tutorialIsDone"].GetInt32());
        foreach (string key in new[] { "star1", "star2", "star3" })
            Assert.Equal("AhwAAAAAAAAA", saved[key].GetString());

        // The same player again: the start scene sends them straight to the selection.
        Run("at 1270 10\nframes 10\n", 10, [(10, "again.png")]);
        AssertSelectionPage(Shot("again.png"), 0, "second run");
        Assert.Equal(1, ReadSettings()["tutorialIsDone"].GetInt32());
    }

    private const string PagesScript = "at 1270 10\nframes 20\npress NextButton\nframes 40\n";
    private static readonly (long, string)[] PagesShots = [(20, "page0.png"), (24, "slide.png"), (60, "page1.png")];


    [WindowFact]
    public void The_selection_leafs_from_the_first_chapter_to_the_second_with_a_slide()
    {
        System.IO.File.WriteAllText(Settings, SelectionSettings());
        Run(PagesScript, 60, PagesShots);

        Png page0 = Shot("page0.png"), slide = Shot("slide.png"), page1 = Shot("page1.png");
        AssertSelectionPage(page0, 0, "page 0");
        AssertSelectionPage(page1, 1, "page 1");
        // Page 0: slot 0 has all three stars, slot 3 one; page 1: slot 7 has two, slot 10 is locked.
        Assert.True(Near(page0[491, 262], Accent, 40) && !Near(page0[491, 450], Accent, 40), $"page 0 stars {page0[491, 262]} {page0[491, 450]}");
        Assert.True(Near(page1[449, 262], Accent, 40) && !Near(page1[491, 262], Accent, 40), $"page 1 stars {page1[449, 262]} {page1[491, 262]}");
        Assert.True(Brightness(page1[390, 340]) < Brightness(page1[390, 150]) - 60, "page 1's second row is not locked");

        // Mid-slide the first page has moved left: where its last button was is backdrop, the arrows stay.
        Assert.True(Near(slide[880, 150], Backdrop, 12), $"slide: third button still in place {slide[880, 150]}");
        int panel = 0;
        for (int x = 0; x < 1280; x += 4)
            if (Near(slide[x, 150], Panel, 15)) panel++;
        Assert.True(panel > 40, $"slide: only {panel} button pixels on the top row");
        Assert.True(Near(slide[1180, 320], ButtonFace, 30), $"slide: next arrow {slide[1180, 320]}");
    }

    [WindowFact]
    public void A_finished_game_asks_once_for_a_rating_over_the_dimmed_selection()
    {
        System.IO.File.WriteAllText(Settings, $$"""
            { "tutorialIsDone": 1, "levelReached": 28, "allLevelsComplete": 1, "rateUsIsShown": 0,
              "star1": "{{Stars(Enumerable.Range(0, 28).ToArray())}}", "star2": "{{Stars(0, 2, 4, 6)}}", "star3": "{{Stars(0, 6)}}" }
            """);
        Run("at 1270 10\nframes 20\n", 20, [(20, "rate.png")]);
        Png png = Shot("rate.png");
        // The box in the middle with its two buttons, the selection dimmed around it.
        Assert.True(Near(png[340, 300], Panel, 15), $"prompt box {png[340, 300]}");
        Assert.True(Near(png[850, 440], ButtonFace, 30), $"rate button {png[850, 440]}");
        Assert.True(Near(png[420, 440], (107, 120, 148), 30), $"not-now button {png[420, 440]}");
        Assert.True(Brightness(png[640, 20]) < 23 + 33 + 56 - 10, $"selection not dimmed {png[640, 20]}");
        for (int x = 500; x < 780; x += 2)
            Assert.False(Near(png[x, 80], Accent, 40), $"the selection's title is not dimmed at {x}: {png[x, 80]}");
        Assert.Equal(1, ReadSettings()["rateUsIsShown"].GetInt32());
    }


    [WindowFact]
    public void The_first_level_played_with_its_known_good_input_ends_on_the_complete_panel_with_three_stars()
    {
        System.IO.File.WriteAllText(Settings, """{ "tutorialIsDone": 1 }""");
        (string script, long[] frames) = LevelScript();
        // Deep in the wind-up, upside down in the flip, and the results once the score beside them has counted up.
        long last = frames[3] + 340;
        Run(script, last, [(frames[0] + 58, "windup.png"), (frames[2] + 71, "flip.png"), (last, "results.png")], "--level", "0", "--no-ads");

        // No panel while playing: neither its header nor its stars are drawn.
        foreach (string name in new[] { "windup.png", "flip.png" })
        {
            Png png = Shot(name);
            Assert.False(Near(png[640, 240], ResultStar, 40), $"{name}: a star at {png[640, 240]}");
            Assert.False(IsHeaderYellow(png[400, 115]), $"{name}: a panel header at {png[400, 115]}");
        }

        Png results = Shot("results.png");
        // The dark panel in the column at the right edge, its yellow header, three filled stars and its buttons.
        Assert.True(Brightness(results[840, 400]) < 200, $"panel {results[840, 400]}");
        Assert.True(IsHeaderYellow(results[850, 150]), $"no panel header: {results[850, 150]}");
        foreach (int x in new[] { 908, 1036, 1164 })
            Assert.True(Near(results[x, 276], ResultStar, 40), $"star at {x}: {results[x, 276]}");
        Assert.True(Near(results[870, 554], (242, 140, 38), 30), $"restart button {results[870, 554]}");
        Assert.True(Near(results[1140, 554], (56, 184, 92), 30), $"next button {results[1140, 554]}");
        // The landing in the middle stays in sight: nothing of the panel left of its column.
        Assert.True(Brightness(results[790, 400]) > 200, $"the panel reaches into the landing at {results[790, 400]}");
        // The score stays up above the landing, counted up to the final score, with the red multiplier over the panel.
        (int left, int right) = WhiteSpan(results, 500, 20, 780, 100);
        Assert.True(left > 520 && right < 760 && right - left > 80, $"score spans {left}..{right}");
        Assert.True(RedCount(results, 940, 20, 1130, 110) > 300, "no red multiplier over the panel");

        Dictionary<string, JsonElement> saved = ReadSettings();
        Assert.Equal(1, saved["levelReached"].GetInt32());
        foreach (string key in new[] { "star1", "star2", "star3" })
            Assert.Equal(Stars(0), saved[key].GetString());
    }
}
