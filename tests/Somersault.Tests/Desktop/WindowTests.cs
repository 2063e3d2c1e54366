namespace Somersault.Tests.Desktop;

/// <summary>The real program in a real window, driven by input scripts and checked through its screenshots.</summary>
[Trait("Category", "Slow")]
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string File(string name) => Path.Combine(_folder, name);

    private GameProgram.Result RunDemo(string script, long frames, params (long Frame, string Name)[] shots) =>
        RunDemo(script, frames, false, shots);

    private GameProgram.Result RunDemo(string script, long frames, bool verbose, params (long Frame, string Name)[] shots)
    {
        System.IO.File.WriteAllText(File("input.txt"), script);
        var args = new List<string> { "--scene", "demo", "--size", "1280x720", "--windowed", "--settings", File("progress.json"),
            "--script", File("input.txt"), "--exit-after", frames.ToString() };
        if (verbose) args.Add("--verbose");
        foreach ((long frame, string name) in shots)
        {
            args.Add("--screenshot");
            args.Add($"{frame}:{File(name)}");
        }
        GameProgram.Result result = GameProgram.Run(_folder, args.ToArray());
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");
        return result;
    }

    private static bool Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    private static int Brightness((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    [WindowFact]
    public void The_demo_scene_draws_its_shapes_and_ui_where_the_scene_puts_them()
    {
        RunDemo("frames 12\n", 12, (12, "demo.png"));
        Png png = Png.Load(File("demo.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Sky gradient at the top, lit ground below the horizon.
        (byte R, byte G, byte B) sky = png[640, 5];
        Assert.True(sky.B > 200 && sky.B > sky.R + 60, $"sky pixel {sky}");
        (byte R, byte G, byte B) ground = png[640, 560];
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground pixel {ground}");

        // The platform box (orange-brown, left of centre) and the button (blue, bottom right).
        (byte R, byte G, byte B) platform = png[390, 400];
        Assert.True(platform.R > platform.B + 30 && platform.R > 60, $"platform pixel {platform}");
        (byte R, byte G, byte B) button = png[1010, 600];
        Assert.True(Near(button, (51, 140, 242), 30), $"button pixel {button}");

        // The title is white text on the sky: some pixels in its box are near white.
        int white = 0;
        for (int x = 330; x < 950; x += 2)
            for (int y = 35; y < 85; y += 2)
                if (Brightness(png[x, y]) > 720) white++;
        Assert.True(white > 100, $"only {white} white title pixels");

        // Stars: two lit gold, one dark; each star's centre is filled.
        Assert.True(Near(png[1079, 62], (255, 209, 38), 40), $"first star {png[1079, 62]}");
        Assert.True(Brightness(png[1231, 62]) < 350, $"third star {png[1231, 62]}");
    }

    [WindowFact]
    public void A_font_kept_from_an_earlier_start_draws_the_same_pixels_and_a_damaged_one_is_packed_again()
    {
        RunDemo("frames 6\n", 6, (5, "packed.png"));
        string kept = Assert.Single(Directory.GetFiles(Path.Combine(_folder, "somersault"), "font-*.atlas"));
        byte[] first = System.IO.File.ReadAllBytes(kept);

        RunDemo("frames 6\n", 6, (5, "cached.png"));
        System.IO.File.WriteAllBytes(kept, first[..(first.Length / 3)]);
        GameProgram.Result damaged = RunDemo("frames 6\n", 6, (5, "repacked.png"));

        byte[] packed = System.IO.File.ReadAllBytes(File("packed.png"));
        Assert.True(packed.AsSpan().SequenceEqual(System.IO.File.ReadAllBytes(File("cached.png"))), "the cached font drew other pixels");
        Assert.True(packed.AsSpan().SequenceEqual(System.IO.File.ReadAllBytes(File("repacked.png"))), "the repacked font drew other pixels");
        Assert.Contains("font cache", System.IO.File.ReadAllText(LogFile));
        Assert.Equal(first, System.IO.File.ReadAllBytes(kept));
    }

    [WindowFact]
    public void A_progress_folder_that_cannot_be_written_shows_the_notice_over_the_game()
    {
        // A plain file where the progress folder should be: the first save (the start scene's) fails.
        System.IO.File.WriteAllText(File("blocker"), "x");
        GameProgram.Result result = GameProgram.Run(_folder, "--size", "1280x720", "--windowed", "--no-ads",
            "--settings", Path.Combine(File("blocker"), "progress.json"), "--exit-after", "20", "--screenshot", $"15:{File("notice.png")}");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\n{result.Error}");
        Assert.Contains("Progress can't be saved", result.Error);
        Png png = Png.Load(File("notice.png"));
        // The banner's dark red along the top, with white text in it.
        Assert.True(Near(png[200, 20], (140, 20, 20), 40), $"banner pixel {png[200, 20]}");
        int white = 0;
        for (int x = 300; x < 980; x += 2)
            for (int y = 22; y < 46; y += 2)
                if (Brightness(png[x, y]) > 700) white++;
        Assert.True(white > 50, $"only {white} white notice pixels");
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_makes_the_run_fail()
    {
        // A folder where the picture should go.
        Directory.CreateDirectory(File("taken.png"));
        GameProgram.Result result = GameProgram.Run(_folder, "--scene", "demo", "--size", "1280x720", "--windowed",
            "--settings", File("progress.json"), "--exit-after", "5", "--screenshot", $"3:{File("taken.png")}");

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("could not save the screenshot", result.Error);
    }

    [WindowFact]
    public void A_scripted_click_shows_the_button_pressed_then_released()
    {
        // The press is held over the button across the first screenshot, released before the second.
        RunDemo("frames 8\nat 1110 610\ndown\nframes 6\nup\nframes 6\n", 22, (4, "before.png"), (12, "held.png"), (22, "after.png"));
        Png before = Png.Load(File("before.png")), held = Png.Load(File("held.png")), after = Png.Load(File("after.png"));
        (byte R, byte G, byte B) normal = before[1000, 590], pressed = held[1000, 590], released = after[1000, 590];
        Assert.True(Brightness(pressed) < Brightness(normal) - 30, $"pressed {pressed} is not darker than {normal}");
        Assert.True(Brightness(released) > Brightness(pressed) + 20, $"released {released} still looks pressed ({pressed})");
        // A pressed button sinks a few pixels: its top edge row is background in the held shot.
        static bool Blue((byte R, byte G, byte B) c) => c.B > c.R + 100 && c.B > c.G + 40;
        Assert.True(Blue(before[1100, 566]) && !Blue(held[1100, 566]), $"top edge before {before[1100, 566]}, held {held[1100, 566]}");
    }

    [WindowFact]
    public void The_house_advert_card_covers_the_game_and_its_close_button_takes_it_away()
    {
        // No session grace or gap between cards: the demo's button shows one at once.
        Directory.CreateDirectory(File("somersault"));
        System.IO.File.WriteAllText(File("somersault/window.json"), """{ "AdvertGapMinutes": 0 }""");
        GameProgram.Result result = RunDemo("frames 5\npress AdvertButton\nframes 180\npress CloseButton\nframes 10\n", 196,
            (150, "card.png"), (196, "closed.png"));
        Png card = Png.Load(File("card.png")), closed = Png.Load(File("closed.png"));
        // The card's panel is dark blue in the middle of the screen; the close button is red at its corner.
        (byte R, byte G, byte B) panel = card[640, 480];
        Assert.True(Near(panel, (31, 51, 97), 25), $"panel pixel {panel}\n{result.Error}");
        (byte R, byte G, byte B) close = card[978, 240];
        Assert.True(close.R > 180 && close.G < 100, $"close button pixel {close}");
        // After closing, the same spot shows the lit scene again.
        Assert.False(Near(closed[640, 480], (31, 51, 97), 25), $"card still shown: {closed[640, 480]}");
    }

    [WindowFact]
    public void Escape_opens_the_pause_overlay_and_its_resume_button_closes_it()
    {
        RunDemo("frames 5\nkey Escape\nframes 5\nat 640 277\ntap\nframes 5\n", 18, (10, "paused.png"), (18, "resumed.png"));
        Png paused = Png.Load(File("paused.png")), resumed = Png.Load(File("resumed.png"));
        // The overlay dims the sky and puts the blue resume button in the middle.
        Assert.True(Brightness(paused[100, 5]) < Brightness(resumed[100, 5]) - 150, $"paused sky {paused[100, 5]}, resumed sky {resumed[100, 5]}");
        Assert.True(Near(paused[460, 277], (52, 120, 230), 40), $"resume button {paused[460, 277]}");
    }

    [WindowFact]
    public void A_press_on_a_button_is_the_button_s_and_a_press_elsewhere_is_the_game_s()
    {
        GameProgram.Result result = RunDemo("frames 3\nat 1110 610\ntap\nframes 2\nat 300 500\ntap\nframes 2\n", 12, verbose: true);
        string[] seen = result.Error.Split('\n').Where(l => l.Contains("the game saw a press")).ToArray();
        Assert.True(seen.Length == 1 && seen[0].EndsWith("at 300,500"), "presses the game saw:\n" + string.Join('\n', seen));
    }

    [WindowFact]
    public void The_game_s_own_log_lines_go_to_the_log_file_and_reach_the_console_only_with_verbose()
    {
        GameProgram.Result quiet = RunDemo("frames 3\nat 300 500\ntap\nframes 2\n", 8);
        Assert.DoesNotContain("the game saw a press", quiet.Error + quiet.Output);
        Assert.Contains("info: demo: the game saw a press at 300,500", System.IO.File.ReadAllText(LogFile));
    }

    /// <summary>The log file of runs in this test's folder (its XDG_STATE_HOME).</summary>
    private string LogFile => Path.Combine(_folder, "somersault", "somersault.log");
}
