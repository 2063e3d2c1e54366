/*
 * Checks the desktop shell piece by piece: opening links, logging, fonts, display advice, pointer
 * and pad input, pausing when the player leaves, text and UI layout, window settings, camera
 * framing, ground height and horizon. Each test class stands alone and drives its piece directly
 * with plain values, small fakes or a temporary folder. The input classes follow the path of a
 * press: PointerTracker turns polls into one edge a frame, HostInput joins that with the keys, and
 * functions of DesktopHost decide what the game or the replay viewer sees. Pieces that change over
 * time are stepped by hand, one call a frame, so the order of calls within a test matters.
 */
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Input;
using Somersault.Desktop.Platform;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Tests.Desktop;

/// <summary>
/// Most checks read the start info the opener builds, so no browser is launched. Where Open has to
/// run something, /bin/true takes the browser's place, as it ends at once with success.
/// </summary>
public sealed class UrlOpenerTests
{
    /// <summary>
    /// Keeps errors and drops information, so a test can count one line for each refusal.
    /// </summary>
    private sealed class Log : ILog
    {
        public List<string> Errors { get; } = new();
        public void Info(string message) { }
        public void Error(string message) => Errors.Add(message);
    }

    /// <summary>
    /// Refused in turn: plain http, a local file, an address without a scheme, one without a host,
    /// an empty one, and one with a line break inside.
    /// </summary>
    [Theory]
    [InlineData("http://store.example.com/app")]
    [InlineData("file:///etc/passwd")]
    [InlineData("store.example.com/app")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData("https://store.example.com/a\nb")]
    public void Anything_but_an_absolute_https_address_is_refused_with_a_log_line(string address)
    {
        var log = new Log();
        // The opener given here would succeed, so false can only mean that the address itself was
        // turned down.
        Assert.False(new DesktopUrlOpener(log, "/bin/true").Open(address));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void The_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        var opener = new DesktopUrlOpener(new Log(), "xdg-open");
        // The $( ), & and ; in this address would each mean something to a shell. As a single
        // ArgumentList entry, with no shell in between, they reach the program unchanged.
        var info = opener.StartInfo("https://store.example.com/app?id=1&x=$(touch /tmp/x);y");
        Assert.False(info.UseShellExecute);
        Assert.Equal("xdg-open", info.FileName);
        Assert.Equal(["https://store.example.com/app?id=1&x=$(touch /tmp/x);y"], info.ArgumentList);
        Assert.True(new DesktopUrlOpener(new Log(), "/bin/true").Open("https://store.example.com/app"));
    }

    [Theory]
    [InlineData(DesktopSystem.Linux, "xdg-open")]
    [InlineData(DesktopSystem.MacOS, "open")]
    public void Each_system_hands_the_address_to_its_own_opener(DesktopSystem system, string program)
    {
        // Naming the system overrides the one the tests run on, so both rows can be checked on any
        // machine.
        var info = new DesktopUrlOpener(new Log(), system: system).StartInfo("https://store.example.com/app?a=1&b=2");
        Assert.Equal((program, false), (info.FileName, info.UseShellExecute));
        Assert.Equal(["https://store.example.com/app?a=1&b=2"], info.ArgumentList);
    }

    [Fact]
    public void On_windows_the_shell_is_asked_to_open_the_address_itself_with_nothing_else()
    {
        var info = new DesktopUrlOpener(new Log(), system: DesktopSystem.Windows).StartInfo("https://store.example.com/app?a=1&b=2");
        // With UseShellExecute Windows looks up the program registered for the address, so the
        // address has to be the FileName and there is nothing to pass as an argument.
        Assert.True(info.UseShellExecute);
        Assert.Equal("https://store.example.com/app?a=1&b=2", info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_missing_opener_is_reported_not_thrown()
    {
        var log = new Log();
        // Starting a program that does not exist throws in .NET; Open has to turn that into false
        // and one log line.
        Assert.False(new DesktopUrlOpener(log, "/no/such/opener").Open("https://store.example.com/app"));
        Assert.Single(log.Errors);
    }
}

public sealed class DesktopLogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and Dispose
    /// removes that one alone.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_line_goes_to_the_file_and_only_errors_reach_the_console_unless_verbose(bool verbose)
    {
        var console = new StringWriter();
        // The "logs" folder does not exist yet, so the log has to create it before its first line.
        string path = Path.Combine(_folder, "logs", "somersault.log");
        // The log is disposed before the file is read, so the check does not depend on when lines
        // reach the disk.
        using (var log = new DesktopLog(console, verbose, new LogFile(path)))
        {
            log.Info("AdManager Called");
            log.Error("Progress can't be saved: the disk is full");
        }
        string file = File.ReadAllText(path);
        Assert.Contains("info: AdManager Called", file);
        Assert.Contains("error: Progress can't be saved: the disk is full", file);
        // Comparing with verbose tests both directions: the information must be on the console in
        // one run and absent in the other.
        Assert.Equal(verbose, console.ToString().Contains("AdManager Called"));
        Assert.Contains("error: Progress can't be saved", console.ToString());
    }

    [Fact]
    public void The_file_stays_bounded_keeping_one_older_file()
    {
        string path = Path.Combine(_folder, "somersault.log");
        using var file = new LogFile(path, maxBytes: 4096);
        // 500 lines of at least 47 characters come to over 23,000 bytes. The 4096-byte limit is
        // therefore reached several times, and the older file has to be replaced more than once.
        for (int i = 0; i < 500; i++) Assert.True(file.Write("info", $"line {i} " + new string('x', 40)));
        Assert.InRange(new FileInfo(path).Length, 1, 4096);
        Assert.InRange(new FileInfo(file.OlderPath).Length, 1, 4096);
        Assert.Contains("line 499 ", File.ReadAllText(path));
    }

    [Fact]
    public void A_log_that_cannot_be_written_is_given_up_without_stopping_anything()
    {
        // A plain file where the log's folder should be.
        File.WriteAllText(Path.Combine(_folder, "state"), "");
        var console = new StringWriter();
        var log = new DesktopLog(console, false, new LogFile(Path.Combine(_folder, "state", "somersault", "somersault.log")));
        // The information line triggers the first failed write, which puts the notice on the
        // console. The line itself is not shown there, as the log is not verbose.
        log.Info("back is clicked");
        log.Error("a refused file");
        // False tells the caller that the error is in no file. It adds nothing to the console
        // either, since the count below is still two: the notice and the refused file.
        Assert.False(log.Failed("boom", new InvalidOperationException("boom")));
        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith($"({Path.Combine(_folder, "state")} is a file, not a folder); the game goes on without it.", lines[0]);
        Assert.Equal("error: a refused file", lines[1]);
    }

    [Fact]
    public void An_unexpected_error_is_written_whole_to_the_log_and_the_player_told_where_in_one_line()
    {
        var console = new StringWriter();
        string path = Path.Combine(_folder, "somersault.log");
        Exception error;
        // The exception is really thrown, because only then does it carry a stack trace; the last
        // assertion looks for this method's name in that trace.
        try { throw new InvalidOperationException("the frame went wrong"); }
        catch (InvalidOperationException e) { error = e; }
        using var log = new DesktopLog(console, false, new LogFile(path));

        // The log and the report write to the same console, so the single line found below also
        // shows that the log does not echo the crash there.
        Assert.Equal(DesktopHost.ExitCrash, DesktopHost.ReportCrash(error, log, console));

        string line = Assert.Single(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith($"is written to {path}", line);
        // The log has not been disposed yet, so the whole error must have reached the file by the
        // time ReportCrash returned.
        string file = File.ReadAllText(path);
        Assert.Contains("the frame went wrong", file);
        Assert.Contains(nameof(An_unexpected_error_is_written_whole_to_the_log_and_the_player_told_where_in_one_line), file);
    }
}

public sealed class ShippedFontTests
{
    [Fact]
    public void The_font_and_its_licence_are_beside_the_program_and_read_from_there()
    {
        Assert.StartsWith(AppContext.BaseDirectory, FontSet.FontFolder);
        // When no built program is found, the folder the tests run from is checked instead.
        // BaseDirectory ends in a separator, and GetDirectoryName drops just that, leaving the
        // folder itself.
        string program = Path.GetDirectoryName(GameProgram.Find() ?? AppContext.BaseDirectory)!;
        foreach (string name in new[] { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "LICENSE" })
            Assert.True(File.Exists(Path.Combine(program, "fonts", name)), $"fonts/{name} is missing beside {program}");
        // A word from the text shows that the file holds the fonts' licence and not merely the
        // right name.
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(program, "fonts", "LICENSE")));
    }
}

public sealed class DisplayCheckTests
{
    /// <summary>
    /// An X display settles the matter whatever Wayland says. An empty variable counts as unset, so
    /// the rows with "" expect the same advice as those with null.
    /// </summary>
    [Theory]
    [InlineData(":0", null, null)]
    [InlineData(":0", "wayland-0", null)]
    [InlineData(null, null, "xvfb-run")]
    [InlineData("", "", "xvfb-run")]
    [InlineData(null, "wayland-0", "XWayland")]
    [InlineData("", "wayland-1", "XWayland")]
    public void A_session_without_an_X_display_gets_the_advice_that_fits_it(string? display, string? wayland, string? advice)
    {
        string? problem = DisplayCheck.MissingDisplay(display, wayland);
        if (advice is null)
        {
            Assert.Null(problem);
            return;
        }
        Assert.Contains(advice, problem);
        // Someone already in a Wayland session has a screen, so advice for a machine without one
        // would mislead.
        if (advice == "XWayland") Assert.DoesNotContain("xvfb-run", problem);
    }

    /// <summary>
    /// The library named in the exception's message decides: a missing raylib is explained, while
    /// any other missing library gives null, so that it is not reported as something it is not.
    /// </summary>
    [Theory]
    [InlineData("Unable to load shared library 'raylib' or one of its dependencies.", true)]
    [InlineData("Unable to load DLL 'libraylib.so': The specified module could not be found.", true)]
    [InlineData("Unable to load shared library 'libX11.so.6'.", false)]
    public void A_missing_window_library_is_told_in_one_line_naming_the_system(string message, bool told)
    {
        string? line = DesktopHost.MissingWindowLibrary(new DllNotFoundException(message));
        if (!told)
        {
            Assert.Null(line);
            return;
        }
        Assert.NotNull(line);
        // The runtime identifier tells the player which system and processor the missing library
        // would have to be built for.
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, line);
        Assert.DoesNotContain('\n', line);
    }
}

public sealed class PointerTrackerTests
{
    /// <summary>
    /// These tests look at the button alone, so each poll can report the same place.
    /// </summary>
    private static readonly Vector2 P = new(10, 20);

    /// <summary>
    /// Held is the state at the moment of the poll and presses counts what came since the last one.
    /// Both are needed: held false with one press is a click that began and ended between two
    /// polls.
    /// </summary>
    private static PointerDevices Mouse(bool held, int presses = 0) => new(new ButtonChanges(held, presses));

    /// <summary>
    /// The mouse is left at its default, up and without presses, so whatever shows comes from the
    /// space bar.
    /// </summary>
    private static PointerDevices Space(bool held, int presses = 0) => new(default, new ButtonChanges(held, presses));

    /// <summary>
    /// Gives one letter a frame. The edges are tested before PointerHeld because a frame with a
    /// press can be held as well, and it must still read as D. The tracker keeps its state, so a
    /// second call goes on from the first.
    /// </summary>
    private static string Edges(PointerTracker tracker, params PointerDevices[] polls)
    {
        var seen = new System.Text.StringBuilder();
        foreach (PointerDevices poll in polls)
        {
            InputFrame f = tracker.Next(poll, P, default);
            seen.Append(f.PointerDown ? 'D' : f.PointerUp ? 'U' : f.PointerHeld ? '-' : '.');
        }
        return seen.ToString();
    }

    /// <summary>
    /// Each poll's devices and the pointer each frame shows (D down, U up, - held, . up): every press the window
    /// system reports is a down and an up, one edge a frame, however many came between two polls.
    /// </summary>
    [Theory]
    [InlineData("a click inside one poll", "m0+1 m0 m0", "DU.")]
    [InlineData("a space tap inside one poll", "s0+1 s0 s0", "DU.")]
    [InlineData("a double click inside one poll", "m0+2 m0 m0 m0 m0", "DUDU.")]
    [InlineData("a click, then a press held on", "m0+1 m1+1 m1 m0", "DUDU")]
    [InlineData("released and pressed again inside one poll", "m1+1 m1+1 m1 m0 m0", "DUDU.")]
    [InlineData("a polled press and release", "m1 m1 m0 m0", "D-U.")]
    [InlineData("mouse and space hold one pointer", "m1 m1,s1+1 s1 s0", "D--U")]
    [InlineData("a flood of presses keeps the last few", "m0+9 m0 m0 m0 m0 m0", "DUDU..")]
    public void Every_press_counts_one_edge_a_frame(string why, string polls, string expected)
    {
        var tracker = new PointerTracker();
        // In "m0+2 m0 m0 m0 m0" both presses arrive in the first poll with the button already up.
        // The tracker has to spread them over the frames as D, U, D, U, and the fifth frame is
        // idle. Nine presses at once still give only two pairs.
        PointerDevices[] parsed = polls.Split(' ').Select(Poll).ToArray();
        // The message replays the polls through a new tracker, because the first one's state has
        // moved on.
        Assert.True(Edges(tracker, parsed) == expected, $"{why}: {Edges(new PointerTracker(), parsed)}, expected {expected}");

        // "m1+2" is the mouse held now after two presses since the last poll; "," joins devices.
        static PointerDevices Poll(string text)
        {
            // A device not named in the text stays up with no presses.
            ButtonChanges mouse = default, space = default;
            foreach (string part in text.Split(','))
            {
                // Without its device letter "m0+2" splits into "0" and "2"; "m1" has no second
                // part, which means held with no press counted.
                string[] p = part[1..].Split('+');
                var changes = new ButtonChanges(p[0] == "1", p.Length > 1 ? int.Parse(p[1]) : 0);
                if (part[0] == 'm') mouse = changes;
                else space = changes;
            }
            return new PointerDevices(mouse, space);
        }
    }

    /// <summary>What the first frame after a resume shows, for a press the game saw held (or not) and the devices now.</summary>
    [Theory]
    [InlineData("let go while paused", true, false, false, false, true)]
    [InlineData("held through the pause", true, true, false, true, false)]
    [InlineData("nothing held", false, false, false, false, false)]
    [InlineData("pressed during the pause (the menu's)", false, true, false, false, false)]
    public void A_resume_continues_from_the_pointer_the_game_last_saw(string why, bool gameHeld, bool heldNow, bool down, bool held, bool up)
    {
        var tracker = new PointerTracker();
        // The pause menu polled the devices as they are now.
        tracker.Next(Mouse(heldNow), P, default);
        // Resume puts what the game last saw in place of what the menu's poll left. The next edge
        // is worked out against that: seen held and now up gives a release, although the button
        // did not change between these two polls. A press made in the menu, which the game never
        // saw, shows nothing.
        tracker.Resume(gameHeld);
        InputFrame f = tracker.Next(Mouse(heldNow), P, default);
        Assert.True((f.PointerDown, f.PointerHeld, f.PointerUp) == (down, held, up), $"{why}: down {f.PointerDown}, held {f.PointerHeld}, up {f.PointerUp}");
    }

    [Fact]
    public void A_press_held_across_a_resume_or_a_swallowed_key_counts_only_after_it_is_let_go()
    {
        var tracker = new PointerTracker();
        tracker.Resume(gameHeld: false);
        // The button is already down at the resume, so the first poll shows nothing, letting go is
        // silent as well, and only the new press is a D.
        Assert.Equal("..D", Edges(tracker, Mouse(true), Mouse(false), Mouse(true)));

        // The pointer is down at this point. Suppressing ends that without an U, so the first poll
        // below, with the space bar held, reads as idle.
        tracker.SuppressUntilReleased();
        // Held by the space bar, then let go and tapped again inside one poll: the tap is the pointer's.
        Assert.Equal(".DU", Edges(tracker, Space(true), Space(false, presses: 1), Space(false)));
    }
}

public sealed class HostInputTests
{
    /// <summary>Devices as a test scripts them: each poll's mouse state and presses, and the keys pressed.</summary>
    private sealed class FakeDevices : IInputDevices
    {
        public ButtonChanges NextMouse;
        public readonly Queue<int> Keys = new();

        /// <summary>
        /// An empty queue gives 0, the value raylib uses for "no more keys", which ends the
        /// reader's loop.
        /// </summary>
        public int NextKeyPressed() => Keys.Count > 0 ? Keys.Dequeue() : 0;

        /// <summary>
        /// The space bar is never seen down at a poll, so a tap in these tests reaches the input
        /// through the key queue alone.
        /// </summary>
        public bool SpaceHeld => false;

        public ButtonChanges Mouse(out Vector2 position)
        {
            position = new Vector2(5, 5);
            ButtonChanges now = NextMouse;
            // Presses are handed out once, as a real count since the last poll would be. Left in
            // place, they would make each further Read see another click.
            NextMouse = NextMouse with { Presses = 0 };
            return now;
        }

        /// <summary>
        /// Reports no pad and leaves the keys untouched, so a test's result comes from the mouse
        /// and the keyboard alone.
        /// </summary>
        public bool PollPad(ref KeySet keys, out bool tapped)
        {
            tapped = false;
            return false;
        }

        public float FrameTime => 1f / 60f;
    }

    [Fact]
    public void A_click_and_a_space_tap_inside_one_frame_reach_the_host_as_a_press_and_then_a_release()
    {
        var devices = new FakeDevices();
        var input = new HostInput(null, devices);
        // By the time of the poll the click is over: the button is up and only the count remembers
        // it.
        devices.NextMouse = new ButtonChanges(Held: false, Presses: 1);
        input.Read(false, false);
        Assert.True(input.Frame.PointerDown && input.Frame.PointerHeld, "the click's press");
        // The devices report nothing new here; the release comes from the click that the first
        // Read kept back.
        input.Read(false, false);
        Assert.True(input.Frame.PointerUp && !input.Frame.PointerHeld, "the click's release");

        devices.Keys.Enqueue((int)KeyboardKey.Space);
        input.Read(false, false);
        Assert.True(input.Frame.PointerDown && input.Frame.KeysDown.Contains(Key.Space), "the tap's press");
        input.Read(false, false);
        Assert.True(input.Frame.PointerUp, "the tap's release");
    }

    [Fact]
    public void In_a_replay_the_space_bar_pauses_and_a_click_leaves()
    {
        var devices = new FakeDevices();
        var input = new HostInput(null, devices);
        devices.Keys.Enqueue((int)KeyboardKey.Space);
        input.Read(inReplay: true, false);
        // During play the space bar is also the pointer, as the test above shows. In a replay it
        // has to be the pause alone, or pausing would count as a click and leave.
        PlaybackKeys space = DesktopHost.ViewerKeys(input.Frame, input.OtherKeyPressed, input.SpeedKey);
        Assert.True(space.Pause && !space.Leave, $"Space: {space}");
        // A frame without input lets the rest of the space tap run out, so the click below is
        // judged by itself.
        input.Read(inReplay: true, false);

        devices.NextMouse = new ButtonChanges(Held: false, Presses: 1);
        input.Read(inReplay: true, false);
        PlaybackKeys click = DesktopHost.ViewerKeys(input.Frame, input.OtherKeyPressed, input.SpeedKey);
        Assert.True(click.Leave && !click.Pause, $"a click: {click}");
    }
}

public sealed class AwayWatchTests
{
    /// <summary>
    /// Frames of the window's state (f focused, u unfocused, m minimised, h hidden; P already paused, i nothing
    /// running) and the frames the game pauses itself on (1): once as the player leaves, not again while away.
    /// </summary>
    [Theory]
    [InlineData("focus lost mid-attempt, back, lost again", true, "f u u f u", "01001")]
    [InlineData("minimised, then back and focused", true, "f m m f", "0100")]
    [InlineData("hidden", true, "f h", "01")]
    [InlineData("already paused when leaving", true, "f uP u", "000")]
    [InlineData("nothing running (a menu)", true, "f ui ui f", "0000")]
    [InlineData("a scripted run plays on", false, "f u m f", "0000")]
    public void The_game_pauses_itself_once_as_the_player_leaves_the_window(string why, bool watching, string frames, string expected)
    {
        var watch = new AwayWatch(watching);
        // The watch remembers the frame before, and the frames are fed to it in order: "f u u"
        // gives 0, 1, 0, since the second u is not a new leaving. A frame without f is unfocused,
        // so m and h are as well. The callback answers whether an attempt is running.
        string paused = string.Concat(frames.Split(' ').Select(f =>
            watch.Left(f.Contains('m'), f.Contains('h'), f.Contains('f'), f.Contains('P'), () => !f.Contains('i')) ? '1' : '0'));
        Assert.True(paused == expected, $"{why}: paused on {paused}, expected {expected}");
    }
}

public sealed class GamePointerTests
{
    /// <summary>The game's pointer continues from what it last saw, whatever the device (or script) says now.</summary>
    [Theory]
    [InlineData("held on", true, false, true, false, false, true, false)]
    [InlineData("let go while the game was not looking", true, false, false, false, false, false, true)]
    [InlineData("let go now", true, false, false, true, false, false, true)]
    [InlineData("a new press", false, true, true, false, true, true, false)]
    [InlineData("a tap between two frames", false, true, false, true, true, false, true)]
    [InlineData("held since a menu had it", false, false, true, false, false, false, false)]
    [InlineData("let go after a menu had it", false, false, false, true, false, false, false)]
    public void The_game_s_pointer_continues_from_what_it_last_saw(string why, bool gameHeld, bool down, bool held, bool up,
        bool gameDown, bool gameHeldNow, bool gameUp)
    {
        // The result is worked out from what the game saw, not from the device's edges alone. Held
        // before and up now gives a release even when the device reports none, and a tap shorter
        // than a frame gives down and up together. A press that a menu had gives the game neither
        // its hold nor its release.
        Assert.True(DesktopHost.Continue(gameHeld, down, held, up) == (gameDown, gameHeldNow, gameUp),
            $"{why}: {DesktopHost.Continue(gameHeld, down, held, up)}");
    }
}

public sealed class GamepadStickTests
{
    [Fact]
    public void A_stick_push_is_one_arrow_key_until_the_stick_comes_back()
    {
        // Carries the push from one call to the next, which is how a stick held over gives one key
        // and not one a frame.
        Vector2 pushed = Vector2.Zero;
        Assert.Null(GamepadInput.StickKey(new Vector2(0.5f, 0f), ref pushed));
        // 0.5 was not far enough to count as a push and 0.7 is; the small tilt across does not
        // matter, as the larger axis decides.
        Assert.Equal(Key.Right, GamepadInput.StickKey(new Vector2(0.7f, 0.2f), ref pushed));
        Assert.Null(GamepadInput.StickKey(new Vector2(1f, 0f), ref pushed));
        // Near the centre again: no key, but the stick is now ready for another push.
        Assert.Null(GamepadInput.StickKey(new Vector2(0.2f, 0f), ref pushed));
        // The stick's vertical axis grows downwards, so -0.9 is up.
        Assert.Equal(Key.Up, GamepadInput.StickKey(new Vector2(0.1f, -0.9f), ref pushed));
        // Swinging from up to the right without passing the centre is still the same push, so no
        // second key comes.
        Assert.Null(GamepadInput.StickKey(new Vector2(0.9f, -0.5f), ref pushed));
    }
}

public sealed class TextLayoutTests
{
    /// <summary>
    /// Half the text size for each character, so widths can be counted by hand.
    /// </summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float Advance(char c) => 0.5f;
    }

    /// <summary>
    /// A cache holds its lines in one UTF-8 buffer, each ended by a zero byte, so a line runs from
    /// its start to the next zero.
    /// </summary>
    private static string Line(TextCache cache, int line)
    {
        int start = cache.LineStart(line);
        int end = Array.IndexOf(cache.Utf8, (byte)0, start);
        return System.Text.Encoding.UTF8.GetString(cache.Utf8, start, end - start);
    }

    [Fact]
    public void Text_wraps_at_spaces_to_fit_the_box_and_keeps_newlines()
    {
        var cache = new TextCache();
        // 0.5 per character at size 1: a box 5 wide holds 10 characters.
        Assert.True(cache.Update("flip more than twice\nx2 ★é", 5f, new Monospace()));
        Assert.Equal(3, cache.LineCount);
        Assert.Equal("flip more", Line(cache, 0));
        // Exactly ten characters, so a line that just fills the box still fits.
        Assert.Equal("than twice", Line(cache, 1));
        Assert.Equal("x2 ★é", Line(cache, 2));
        // Width counts characters and not bytes: five of them at 0.5 make 2.5, though the star and
        // the accented letter bring the line to 8 bytes.
        Assert.Equal(2.5f, cache.LineWidth(2));
    }

    [Theory]
    // 0.5 per character: a box 10 wide holds 20 characters.
    [InlineData("Keep holding to wind up, then let go", "Keep holding to wind|up, then let go")]
    [InlineData("Hold the button down a little longer please", "Hold the button|down a little|longer please")]
    [InlineData("Short enough", "Short enough")]
    public void Lines_come_out_even_with_no_lone_last_word(string text, string expected)
    {
        var cache = new TextCache();
        // Filling each line as far as it goes would give "Hold the button down", "a little longer"
        // and a lone "please". The expected break uses the same three lines at 15, 13 and 13
        // characters.
        cache.Update(text, 10f, new Monospace());
        string[] lines = Enumerable.Range(0, cache.LineCount).Select(i => Line(cache, i)).ToArray();
        Assert.Equal(expected, string.Join('|', lines));
    }

    [Fact]
    public void A_cleared_cache_serves_another_text_or_the_same_again_in_the_room_it_had()
    {
        var cache = new TextCache();
        var metrics = new Monospace();
        cache.Update("flip more than twice", 5f, metrics);
        // Kept to show at the end that the same array is still in use after two clears.
        byte[] bytes = cache.Utf8;
        cache.Clear();
        // The same characters in the same box are laid out afresh for whoever takes the cache next.
        Assert.True(cache.Update("flip more than twice", 5f, metrics));
        Assert.Equal(2, cache.LineCount);
        cache.Clear();
        // An infinite width turns wrapping off, so the text stays on one line.
        Assert.True(cache.Update("Best: 90", float.PositiveInfinity, metrics));
        Assert.Equal(1, cache.LineCount);
        Assert.Equal("Best: 90", Line(cache, 0));
        Assert.Same(bytes, cache.Utf8);
    }

    [Fact]
    public void An_unchanged_text_is_not_rebuilt_and_a_changed_one_is()
    {
        var cache = new TextCache();
        var metrics = new Monospace();
        cache.Update("Score 10", float.PositiveInfinity, metrics);
        byte[] bytes = cache.Utf8;
        // False says that nothing was laid out; the text, width and metrics are those of the call
        // before.
        Assert.False(cache.Update("Score 10", float.PositiveInfinity, metrics));
        Assert.True(cache.Update("Score 11", float.PositiveInfinity, metrics));
        // The new text fits the buffer already there, so a cache that allocated on each change
        // would fail here.
        Assert.Same(bytes, cache.Utf8);
        Assert.Equal("Score 11", Line(cache, 0));
        Assert.True(cache.Update("", float.PositiveInfinity, metrics));
        Assert.Equal(1, cache.LineCount);
        Assert.Equal("", Line(cache, 0));
    }
}

public sealed class UiPlacementTests
{
    /// <summary>
    /// Place works on a transform, which only an engine object has, so a headless host with one
    /// empty scene supplies it.
    /// </summary>
    private static IGameObject Obj(Vector3 localPosition, Vector3 localScale)
    {
        var host = new HeadlessHost(new SceneRegistry().Register(0, "s", _ => { }));
        host.Start(0);
        GameObject obj = host.Engine.CreateObject("ui");
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalScale = localScale;
        return obj;
    }

    /// <summary>
    /// Expected boxes are in window pixels, twice the reference. An offset of (10, 20) lands at
    /// (20, 40), with y growing downwards. At the bottom right a 200x100 box with its pivot at its
    /// far corner starts at 2560 - 200 and 1440 - 100. Scaled by 1.5 about the centre it is
    /// 300x150, starting at 1280 - 150 and 720 - 75. A stretched box takes the window's size and
    /// ignores its own.
    /// </summary>
    public static TheoryData<string, UiRect, Vector3, Vector3, Rectangle> Cases => new()
    {
        // Reference 1280x720 in a 2560x1440 window: scale 2.
        { "centre", new UiRect(UiRect.Center, new Vector2(100, 50)), Vector3.Zero, Vector3.One, new Rectangle(1180, 670, 200, 100) },
        { "top-left pivot, offset", new UiRect(UiRect.TopLeft, new Vector2(100, 50)) { Pivot = Vector2.Zero }, new Vector3(10, 20, 0), Vector3.One, new Rectangle(20, 40, 200, 100) },
        { "bottom-right", new UiRect(UiRect.BottomRight, new Vector2(100, 50)) { Pivot = Vector2.One }, Vector3.Zero, Vector3.One, new Rectangle(2360, 1340, 200, 100) },
        { "scaled about the pivot", new UiRect(UiRect.Center, new Vector2(100, 50)), Vector3.Zero, new Vector3(1.5f, 1.5f, 1), new Rectangle(1130, 645, 300, 150) },
        { "stretch", new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true }, Vector3.Zero, Vector3.One, new Rectangle(0, 0, 2560, 1440) },
        { "page slid off by its width", new UiRect(UiRect.Center, new Vector2(1280, 720)), new Vector3(-1280, 0, 0), Vector3.One, new Rectangle(-2560, 0, 2560, 1440) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Boxes_follow_anchor_pivot_offset_and_scale_in_reference_pixels(string name, UiRect rect, Vector3 position, Vector3 scale, Rectangle expected)
    {
        float s = UiLayer.Scale(2560, 1440);
        (Rectangle actual, _) = UiLayer.Place(rect, Obj(position, scale).Transform, new Rectangle(0, 0, 2560, 1440), new Vector2(s, s));
        Assert.True(Math.Abs(actual.X - expected.X) < 0.01f && Math.Abs(actual.Y - expected.Y) < 0.01f
            && Math.Abs(actual.Width - expected.Width) < 0.01f && Math.Abs(actual.Height - expected.Height) < 0.01f,
            $"{name}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_window_of_another_shape_scales_by_its_shorter_side()
    {
        Assert.Equal(1f, UiLayer.Scale(1280, 720));
        // The smaller of 640/1280 and 1000/720 is 0.5; taking the larger would push the interface
        // off the sides.
        Assert.Equal(0.5f, UiLayer.Scale(640, 1000));
        Assert.Equal(1f, UiLayer.Scale(3000, 720));
    }
}

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("somersault-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Settings_survive_a_save_and_a_damaged_file_gives_defaults_and_is_kept()
    {
        string path = Path.Combine(_folder, "sub", "window.json");
        var logged = new List<string>();
        // Neither the file nor its folder exists yet. That gives defaults without a log line, and
        // the first Save has to make the folder.
        WindowSettings settings = WindowSettings.Load(path, logged.Add);
        settings.Width = 800;
        settings.Fullscreen = true;
        settings.Volume = 0.25f;
        settings.Save(logged.Add);
        WindowSettings again = WindowSettings.Load(path, logged.Add);
        Assert.Equal((800, true, 0.25f), (again.Width, again.Fullscreen, again.Volume));
        Assert.Empty(logged);

        // JSON cut off in the middle, as an interrupted write could leave it.
        File.WriteAllText(path, "{ \"Width\": ");
        WindowSettings damaged = WindowSettings.Load(path, logged.Add);
        Assert.Equal(1280, damaged.Width);
        Assert.Single(logged);
        // The damaged text is set aside next to the file, so a later save of the defaults does not
        // destroy what the player had.
        Assert.Equal("{ \"Width\": ", File.ReadAllText(path + ".bad"));
    }

    /// <summary>The file as the game has always written it: the same bytes read back to the same settings.</summary>
    [Fact]
    public void The_file_keeps_its_form_and_reads_back_to_the_same_settings()
    {
        // Names, order, defaults and line ends are all part of the comparison, so changing a
        // default or adding a setting means changing this text too.
        const string defaults = "{\n  \"Width\": 1280,\n  \"Height\": 720,\n  \"Fullscreen\": false,\n  \"Vsync\": true,\n  \"ShadowMapSize\": -1,\n"
            + "  \"Msaa\": 0,\n  \"Volume\": 0.8,\n  \"Muted\": false,\n  \"MusicVolume\": 0.7,\n  \"Ghost\": true,\n  \"SlowMotion\": true,\n  \"ColourBlind\": false,\n  \"AdvertGapMinutes\": 3,\n"
            + "  \"StoreAddress\": \"https://store.example.com/apps/somersault\"\n}";
        Assert.Equal(defaults, System.Text.Encoding.UTF8.GetString(new WindowSettings().ToBytes()));
        // The address holds a letter outside ASCII and a quote, to test the escaping. Comparing
        // bytes afterwards covers each setting at once, including those left at their defaults.
        var changed = new WindowSettings { Width = 999, Fullscreen = true, Volume = 0.1f, MusicVolume = 0.3f, Ghost = false, AdvertGapMinutes = 0.5f, StoreAddress = "https://e.example/ü\"" };
        Assert.Equal(changed.ToBytes(), WindowSettings.FromJson(System.Text.Encoding.UTF8.GetString(changed.ToBytes())).ToBytes());
    }

    [Theory]
    [InlineData("{ \"Width\": 900, \"Unknown\": [1, 2], \"Width\": 901 }", 901, true)] // unknown ignored, the last wins
    [InlineData("{ \"width\": 900 }", 1280, true)] // names are exact
    [InlineData("null", 1280, true)]
    [InlineData("{ \"Width\": 900.5 }", 0, false)]
    [InlineData("{ \"Width\": \"900\" }", 0, false)]
    [InlineData("{ \"Vsync\": 1 }", 0, false)]
    [InlineData("[1280, 720]", 0, false)]
    [InlineData("{ \"Width\": 900, }", 0, false)] // no trailing commas, no comments
    [InlineData("{ \"Width\": 900 /* wide */ }", 0, false)]
    public void A_file_reads_as_the_serializer_read_it_and_a_wrong_value_is_a_damaged_file(string json, int width, bool reads)
    {
        // ThrowsAny also accepts exceptions derived from JsonException, which the JSON reader
        // throws for bad syntax. Rows that must not read give a width of 0, which is never
        // compared.
        if (reads) Assert.Equal(width, WindowSettings.FromJson(json).Width);
        else Assert.ThrowsAny<System.Text.Json.JsonException>(() => WindowSettings.FromJson(json));
    }

    /// <summary>Every start saves the window settings; a save of what the file already holds leaves it alone.</summary>
    [Fact]
    public void Saving_unchanged_settings_leaves_the_file_alone_and_a_change_is_written()
    {
        string path = Path.Combine(_folder, "window.json");
        WindowSettings.Load(path, _ => { }).Save(message => Assert.Fail(message));
        DateTime old = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The backdated time is a marker: any write would move it to the present, without the test
        // having to wait for the clock.
        File.SetLastWriteTimeUtc(path, old);

        WindowSettings settings = WindowSettings.Load(path, _ => { });
        settings.Save(message => Assert.Fail(message));
        Assert.Equal(old, File.GetLastWriteTimeUtc(path));

        settings.Volume = 0.5f;
        settings.Save(message => Assert.Fail(message));
        // Moved off the marker, so the changed volume was written.
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(path));
        File.SetLastWriteTimeUtc(path, old);
        // What counts as unchanged is now the content last written, not what was loaded, so a
        // second save must leave the file alone.
        settings.Save(message => Assert.Fail(message));
        Assert.Equal(old, File.GetLastWriteTimeUtc(path));
        // Set back to what the file held when read, it is a change from what was written since.
        settings.Volume = 0.8f;
        settings.Save(message => Assert.Fail(message));
        Assert.Equal(0.8f, WindowSettings.Load(path, _ => { }).Volume);
    }

    [Fact]
    public void Out_of_range_values_are_brought_back_into_range()
    {
        string path = Path.Combine(_folder, "window.json");
        File.WriteAllText(path, "{ \"Width\": 5, \"Height\": 99999, \"Volume\": 7, \"Msaa\": 3, \"ShadowMapSize\": 100, \"MusicVolume\": -2 }");
        WindowSettings s = WindowSettings.Load(path, _ => { });
        // Sizes and volumes go to their nearest limit: 5 becomes 160, 99999 becomes 16384, 7
        // becomes 1 and -2 becomes 0. A shadow map of 100 rises to 256, while 3 for Msaa is not
        // rounded to a neighbour but turned off.
        Assert.Equal((160, 16384, 1f, 0, 256, 0f), (s.Width, s.Height, s.Volume, s.Msaa, s.ShadowMapSize, s.MusicVolume));
    }

    /// <summary>A file written before the music had its own volume keeps every setting it holds and gets the music's default.</summary>
    [Fact]
    public void A_file_from_before_the_music_volume_reads_whole_and_gains_the_default()
    {
        string path = Path.Combine(_folder, "window.json");
        File.WriteAllText(path, "{ \"Width\": 900, \"Volume\": 0.4, \"Muted\": true, \"Ghost\": false }");
        WindowSettings s = WindowSettings.Load(path, message => Assert.Fail(message));
        Assert.Equal((900, 0.4f, true, false, WindowSettings.DefaultMusicVolume), (s.Width, s.Volume, s.Muted, s.Ghost, s.MusicVolume));
        s.MusicVolume = 0.2f;
        s.Save(message => Assert.Fail(message));
        // Only the music volume was changed, so the older volume has to come through the save as
        // it was.
        Assert.Equal((0.4f, 0.2f), (WindowSettings.Load(path, _ => { }).Volume, WindowSettings.Load(path, _ => { }).MusicVolume));
    }

    [Fact]
    public void A_planted_link_at_the_old_temporary_name_is_never_written_through()
    {
        string path = Path.Combine(_folder, "window.json");
        string target = Path.Combine(_folder, "precious.txt");
        File.WriteAllText(target, "keep me");
        // A save that wrote to this fixed name would follow the link and overwrite the file behind
        // it.
        File.CreateSymbolicLink(path + ".tmp", target);
        WindowSettings settings = WindowSettings.Load(path, _ => { });
        settings.Width = 900;

        settings.Save(message => Assert.Fail(message));

        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Equal(900, WindowSettings.Load(path, _ => { }).Width);
        // The link's own name ends in ".tmp" and does not match, so this finds just the temporary
        // files that the save itself left behind.
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.Contains(".tmp-", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each side is limited by itself, without keeping the shape: 1920x600 on a 1280x1024 display
    /// becomes 1280x600. The last row shows the lower limit, 160x120.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 1280, 720, 1280, 720)]
    [InlineData(800, 600, 1280, 720, 800, 600)]
    [InlineData(1920, 600, 1280, 1024, 1280, 600)]
    [InlineData(100, 50, 1280, 720, 160, 120)]
    public void A_remembered_size_never_exceeds_the_display(int w, int h, int dw, int dh, int fw, int fh) =>
        Assert.Equal((fw, fh), WindowSettings.FitTo(w, h, dw, dh));

    /// <summary>
    /// The rows fit a height of two thirds of the display's, with the width following at 16 to 9
    /// but held to 85% of the display's. 2560x1600 gives 1066 high and 1895 wide; on 1080x1920 the
    /// width would be 2275, so it is cut to 918 and the height follows as 516. Nothing goes below
    /// 320x180.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(3840, 2160, 2560, 1440)]
    [InlineData(1366, 768, 910, 512)]
    [InlineData(2560, 1600, 1895, 1066)]
    [InlineData(1080, 1920, 918, 516)]
    [InlineData(400, 300, 340, 191)]
    [InlineData(200, 100, 320, 180)]
    public void The_first_window_is_a_share_of_the_display_at_16_to_9(int dw, int dh, int w, int h)
    {
        Assert.Equal((w, h), WindowSettings.FirstSize(dw, dh));
        // The Max allows for the last row, where the smallest window is larger than the display.
        Assert.True(w <= Math.Max(320, dw) && h <= Math.Max(180, dh));
    }

    [Fact]
    public void Only_a_size_read_from_the_file_counts_as_remembered()
    {
        string path = Path.Combine(_folder, "window.json");
        // A missing file and a damaged one both give a size, but a default one, so neither counts
        // as the player's choice.
        Assert.False(WindowSettings.Load(path, _ => { }).Remembered);
        File.WriteAllText(path, "{ not json");
        Assert.False(WindowSettings.Load(path, _ => { }).Remembered);
        File.WriteAllText(path, "{\"Width\": 1000, \"Height\": 600}");
        WindowSettings read = WindowSettings.Load(path, _ => { });
        Assert.True(read.Remembered);
        Assert.Equal((1000, 600), (read.Width, read.Height));
    }
}

public sealed class ViewFramingTests
{
    // Looking along +z from the origin, 60° high, a square window.
    private static readonly ViewSettings View = new() { Position = Vector3.Zero, Forward = Vector3.UnitZ, Up = Vector3.UnitY, FieldOfView = 60f };

    /// <summary>
    /// Projects a point for an eye looking along +z, with 1 at the top edge of the view and x in
    /// the same unit. A point 2 up and 10 away in a 60° view gives 2 / (0.57735 * 10) = 0.34641,
    /// the value used in the last test of this class.
    /// </summary>
    private static Vector2 Screen(in ViewSettings v, Vector3 p)
    {
        Vector3 d = p - v.Position;
        float t = MathF.Tan(v.FieldOfView * 0.5f * MathF.PI / 180f) * d.Z;
        return new Vector2(d.X / t, d.Y / t);
    }

    /// <summary>The largest share of its margin any point takes on screen: 1 on the margin, above 1 outside it.</summary>
    private static float Fill(ViewSettings v, float top, float bottom, float side, params Vector3[] points) =>
        points.Max(p => Screen(v, p) is var s ? MathF.Max(MathF.Abs(s.X) / side, s.Y >= 0f ? s.Y / top : -s.Y / bottom) : 0f);

    [Fact]
    public void In_the_wind_up_the_eye_centres_the_points_and_comes_as_close_as_they_let_it()
    {
        // Spread wider than the view: the eye backs off until the tightest point sits on its margin.
        Vector3[] wide = [new(8f, -3f, 5f), new(0f, 0f, 10f)];
        var framing = new ViewFraming();
        foreach (Vector3 p in wide) framing.AddPoint(p);
        ViewSettings framed = framing.Apply(View, 1f, fitPoints: true, body: null, dt: 1f / 60f);
        // Exactly 1 is wanted, to two decimals: above it a point lies outside its margin, below it
        // the eye stands farther off than it needs to.
        Assert.Equal(1f, Fill(framed, ViewFraming.TopMargin, ViewFraming.BottomMargin, ViewFraming.Margin, wide), 2);
        // Negative z is backwards along the view. The points lie between x = 0 and x = 8, so the
        // eye also has to slide to the right to centre them.
        Assert.True(framed.Position.Z < 0f && framed.Position.X > 0f, $"eye {framed.Position}");

        // A body and a goal with room to spare: the eye comes in, so the body is drawn larger, and fits them still.
        Vector3[] near = [new(3f, 2f, 20f), new(-3f, -4f, 24f)];
        var closer = new ViewFraming();
        foreach (Vector3 p in near) closer.AddPoint(p);
        ViewSettings inward = closer.Apply(View, 1f, true, null, 1f / 60f);
        Assert.True(inward.Position.Z > 0f, $"eye {inward.Position}");
        Assert.Equal(1f, Fill(inward, ViewFraming.TopMargin, ViewFraming.BottomMargin, ViewFraming.Margin, near), 2);

        // Never nearer than a few metres to what it frames, however small it is.
        var tiny = new ViewFraming();
        tiny.AddPoint(new Vector3(0f, 0f, 10f));
        // A single point has no size and would let the eye come right up to it, so the distance
        // limit alone decides where it stops.
        Assert.Equal(10f - ViewFraming.NearestPoint, tiny.Apply(View, 1f, true, null, 1f / 60f).Position.Z, 3);
    }

    [Fact]
    public void After_the_jump_the_framing_eases_away_instead_of_cutting()
    {
        // The first pair makes the eye back off and the second lets it come in, so the easing is
        // tested from both sides.
        foreach (Vector3[] points in new[] { new[] { new Vector3(8f, 0f, 5f), new Vector3(-8f, 0f, 5f) }, [new Vector3(1f, 1f, 20f), new Vector3(-1f, -2f, 24f)] })
        {
            var framing = new ViewFraming();
            foreach (Vector3 p in points) framing.AddPoint(p);
            float start = framing.Apply(View, 1f, true, null, 1f / 60f).Position.Z;
            // The points are still there; fitPoints turning false is what starts the way back.
            float next = framing.Apply(View, 1f, false, null, 1f / 60f).Position.Z;
            // The first frame has to move towards the plain view, yet by less than a tenth of the
            // way.
            Assert.True(MathF.Abs(next) < MathF.Abs(start) && MathF.Abs(next) > MathF.Abs(start) * 0.9f, $"eye at {start} then {next}");
            // 300 frames are five seconds of play, by which time next to nothing of the framing
            // may be left.
            for (int i = 0; i < 300; i++) framing.Apply(View, 1f, false, null, 1f / 60f);
            Assert.True(MathF.Abs(framing.BackOff) < 0.01f && framing.Slide.Length() < 0.01f, $"left {framing.BackOff}, {framing.Slide}");
        }
    }

    [Fact]
    public void Before_the_first_press_the_body_stands_in_a_close_up_that_eases_out_at_the_press()
    {
        Vector3 head = new(0f, 1.4f, 30f), feet = new(0f, -0.5f, 30f);
        var framing = new ViewFraming();
        framing.AddPoint(head);
        framing.AddPoint(feet);
        ViewSettings close = framing.Apply(View, 16f / 9f, true, null, 1f / 60f, closeUp: true);
        // Head to feet over about half the window's height, in the middle.
        Assert.Equal(1f, Fill(close, ViewFraming.CloseUpShare, ViewFraming.CloseUpShare, ViewFraming.CloseUpShare, head, feet), 2);
        // Equal heights with opposite signs put the middle of the body on the middle of the
        // window.
        Assert.Equal(0f, Screen(close, head).Y + Screen(close, feet).Y, 2);
        // The wind-up's framing, with the goal in it, comes eased, not cut.
        Vector3[] windUp = [head, feet, new(-6f, -8f, 40f), new(6f, -8f, 44f)];
        // A new framing has no close-up to ease from and goes straight to its place, which gives
        // the point that the first one should be heading for.
        var fresh = new ViewFraming();
        foreach (Vector3 p in windUp) fresh.AddPoint(p);
        float wound = fresh.Apply(View, 16f / 9f, true, null, 1f / 60f).Position.Z;
        framing.ClearPoints();
        foreach (Vector3 p in windUp) framing.AddPoint(p);
        float next = framing.Apply(View, 16f / 9f, true, null, 1f / 60f).Position.Z;
        // Three conditions: the eye moves back, does not arrive at once, and covers less than a
        // tenth of the distance in this frame.
        Assert.True(next < close.Position.Z && next > wound && close.Position.Z - next < 0.1f * (close.Position.Z - wound), $"eye at {close.Position.Z}, then {next}, going to {wound}");
    }

    [Theory]
    [InlineData("falling out of the bottom", -9f, -ViewFraming.BodyBand)]
    [InlineData("rising out of the top", 9f, ViewFraming.BodyBand)]
    [InlineData("well inside", 2f, 0.34641f)]
    public void In_the_air_the_body_keeps_a_sixth_of_the_height_clear_of_the_edges(string why, float height, float expected)
    {
        var framing = new ViewFraming();
        var body = new Vector3(0f, height, 10f);
        // One call has to be enough: the band holds from the first frame, without easing, so a
        // fast fall cannot carry the body out of view. A height of 9 at a distance of 10 would
        // stand at 1.56 half-heights, well outside; a height of 2 needs no correction.
        ViewSettings framed = framing.Apply(View, 1f, fitPoints: false, body, 1f / 60f);
        Assert.True(MathF.Abs(Screen(framed, body).Y - expected) < 1e-2f, $"{why}: body at {Screen(framed, body).Y} of the half-height");
    }
}

public sealed class BlobShadowTests
{
    /// <summary>
    /// Numerics multiplies row vectors, so the scale on the left is applied first. The other way
    /// round it would scale the centre as well and move the box.
    /// </summary>
    private static MeshInstance Box(Vector3 size, Vector3 centre) =>
        new() { Mesh = MeshKind.Cube, Model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre) };

    [Fact]
    public void The_blob_lies_on_the_highest_ground_under_the_body_and_body_parts_are_not_ground()
    {
        MeshInstance[] meshes =
        [
            Box(new Vector3(100f, 1f, 100f), new Vector3(0f, -0.5f, 0f)),   // the land, top at 0
            Box(new Vector3(3f, 10f, 3f), new Vector3(0f, 5f, 20f)),         // the platform, top at 10
            Box(new Vector3(0.2f, 0.2f, 0.3f), new Vector3(0f, 3f, 0f)),     // a foot below the pelvis
        ];
        // The foot, with its top at 3.1, is nearer below the body than the land, so an answer of 0
        // shows that it was passed over.
        Assert.True(TouchdownEffects.GroundUnder(meshes, new Vector3(0f, 4f, 0f), out float top) && top == 0f, $"over the land: {top}");
        Assert.True(TouchdownEffects.GroundUnder(meshes, new Vector3(0.5f, 11f, 20.5f), out top) && top == 10f, $"over the platform: {top}");
        // The body is within the platform's outline but below its top at 10, so the platform is
        // not under it and the land counts.
        Assert.True(TouchdownEffects.GroundUnder(meshes, new Vector3(0.5f, 9f, 20.5f), out top) && top == 0f, $"beside the platform's top: {top}");
        // The land reaches 50 from its centre, so at x = 80 there is no ground and no height to
        // use.
        Assert.False(TouchdownEffects.GroundUnder(meshes, new Vector3(80f, 4f, 0f), out _), "over empty space");
    }
}

public sealed class SkyTests
{
    /// <summary>A 60-degree view 720 rows high: where the level horizon falls for a camera pitched up or down.</summary>
    [Theory]
    [InlineData(0f, 360f)] // level: the middle row
    [InlineData(-30f, 0f)] // looking down by half the view: the top edge
    [InlineData(30f, 720f)] // looking up by half the view: the bottom edge
    [InlineData(-45f, -263.5f)] // steeply down: above the window, so the window's top shows the low sky
    public void The_horizon_row_follows_the_cameras_pitch(float pitchDegrees, float row)
    {
        float pitch = pitchDegrees * MathF.PI / 180f;
        // Forward is made three units long on purpose: the row may depend on its direction only.
        var view = new ViewSettings { Forward = new Vector3(0f, MathF.Sin(pitch), MathF.Cos(pitch)) * 3f, Up = Vector3.UnitY, FieldOfView = 60f };
        // The middle row is 360, and the horizon moves from it by 360 * tan(pitch) / tan(30°). At
        // -45° that is 360 - 623.5 = -263.5, so the row may lie outside the window and is not
        // clamped to it.
        Assert.Equal(row, SceneRenderer.HorizonRow(view, 720), 0.5f);
    }
}
