/*
 * Checks the `sim` command at two depths. SimCommandLineTests hands argument arrays to the parser
 * and looks at what comes back: options holding a list of pointer events, or no options, exit code
 * 2 and one line on the error writer. SimCommandTests goes through SimCommand.Run and really plays
 * level 0, reading the JSON from the output writer. Exit codes keep the faults apart: 2 for
 * arguments or a script that cannot be used, 1 for a level file that will not load. Tests that
 * need a spoiled file make it in the temp folder and delete it in a finally block.
 */
using System.Text.Json;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Tests.Support;

namespace Somersault.Tests.Levels;

public sealed class SimCommandLineTests
{
    /// <summary>
    /// Each row is a command line and the exact text between the "somersault sim: " prefix and the
    /// help hint. Rewording a message means changing its row. Some numbers come from defaults: with
    /// --map-step 1 the map has 481 points per axis, which is 240 ms on each side of the centre
    /// plus the centre itself (2 x 240 + 1), over the limit of 201. The sweep 0:100:0.0166 is
    /// refused for its size, as 100 / 0.0166 is about 6024 runs against 1000.
    /// </summary>
    [Theory]
    [InlineData("", "--level is required.")]
    [InlineData("--level 28", "--level wants a slot from 0 to 27, not '28'.")]
    [InlineData("--level x", "--level wants a slot from 0 to 27, not 'x'.")]
    [InlineData("--level 0 --release soon", "--release wants a time in seconds of 0 or more, not 'soon'.")]
    [InlineData("--level 0 --press 1 --release 0.5", "--release must come after --press.")]
    [InlineData("--level 0 --release 1 --flip-start 0.2", "--flip-start and --flip-end go together.")]
    [InlineData("--level 0 --release 1 --flip-start 0.5 --flip-end 0.2", "--flip-end must come after --flip-start.")]
    [InlineData("--level 0 --flip-start 0.1 --flip-end 0.2", "a flip needs a --release (or --sweep-release) before it.")]
    [InlineData("--level 0 --sweep-release 1:0.5:0.1", "--sweep-release wants FROM:TO:STEP in seconds with FROM < TO and at most 1000 runs, such as 0.5:1.2:0.01, not '1:0.5:0.1'.")]
    [InlineData("--level 0 --sweep-release 0:100:0.0166", "--sweep-release wants FROM:TO:STEP in seconds with FROM < TO and at most 1000 runs, such as 0.5:1.2:0.01, not '0:100:0.0166'.")]
    [InlineData("--level 0 --release 1 --sweep-release 0.5:1:0.1", "--release and --sweep-release cannot be used together.")]
    [InlineData("--level 0 --max-seconds 0", "--max-seconds wants 0 to 600 seconds, not '0'.")]
    [InlineData("--level 0 --script /no/such/file", "--script: no file '/no/such/file'.")]
    [InlineData("--level 5", "--level 5: that slot has no level file.")]
    [InlineData("--level 5 --map", "--level 5: that slot has no level file.")]
    [InlineData("--level 0 --map", "--map: level 0's file gives no solution to centre the map on; give --release, --flip-start and --flip-end.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1", "--map: level 0's file gives no solution to centre the map on; give --release, --flip-start and --flip-end.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-step 0", "--map-step wants a step in milliseconds above 0, not 0.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-step -16", "--map-step wants a step in milliseconds above 0, not -16.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-step fast", "--map-step wants a number of milliseconds, not 'fast'.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-span 0", "--map-span wants a span in milliseconds above 0, not 0.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-span 50 --map-step 60", "--map-step 60 is wider than --map-span 50: the grid would hold no point beside its centre.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-span 1500", "the earliest release (0.010 s) would not come after the press at 0.200 s: narrow --map-span.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 0.3", "the earliest let-go (0.060 s after the release) would not come after the flip press at 0.100 s: narrow --map-span.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-step 1", "a map of 481 x 481 points is too big: at most 201 per axis (widen --map-step or narrow --map-span).")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-workers 0", "--map-workers wants 1 to 256 processes, not '0'.")]
    [InlineData("--level 0 --map --sweep-release 1:1.5:0.1", "--map cannot be used with --solution, --script, --sweep-release, --max-seconds, --trace or --write-script.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-threads 0", "--map-threads wants 1 to 256 threads, not '0'.")]
    [InlineData("--level 0 --map --release 1.5 --flip-start 0.1 --flip-end 1.2 --map-threads 4 --map-workers 4", "--map-workers and --map-threads cannot be used together.")]
    [InlineData("--level 0 --release 1.5 --map-step 16", "--map-span, --map-step, --map-workers, --map-threads and --json go with --map.")]
    [InlineData("--level 0 --release 1.5 --map-threads 4", "--map-span, --map-step, --map-workers, --map-threads and --json go with --map.")]
    [InlineData("--level 0 --sweep-release 1:1.5:0.1 --draw side.png", "--draw draws one attempt, not a map or a sweep.")]
    [InlineData("--level 0 --release 1.5 --draw pictures/", "--draw wants the path of a file, not 'pictures/'.")]
    [InlineData("--level 0 --release 1.5 --record ..", "--record wants the path of a file, not '..'.")]
    public void A_bad_option_gives_one_message_and_exit_code_2(string args, string message)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Dropping empty entries turns the row "" into no arguments at all, not one empty
        // argument, which is what the "--level is required." case needs. No argument in a row can
        // hold a space.
        string[] argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The last argument answers whether a slot has a level file, so the result does not hang
        // on the files on disk. Slots 0 to 2 exist here; slot 5 is within 0 to 27 but has none,
        // which gives the "no level file" rows.
        ParsedSim parsed = SimCommandLine.Parse(argv, output, error, slot => slot <= 2);
        Assert.Null(parsed.Options);
        Assert.Equal(2, parsed.ExitCode);
        // Comparing the whole text, line ending included, also proves that no second message
        // follows the first.
        Assert.Equal($"somersault sim: {message} (see sim --help)" + Environment.NewLine, error.ToString());
        // The output writer is where a run's JSON goes, so a refusal must leave it empty.
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Unknown_options_are_refused_too()
    {
        var error = new StringWriter();
        // The misspelt option is the point of the test and must stay misspelt. It leaves two stray
        // arguments, the name and its value, yet they must give one line of error between them.
        ParsedSim parsed = SimCommandLine.Parse(["--level", "0", "--relaese", "1"], new StringWriter(), error);
        Assert.Equal(2, parsed.ExitCode);
        Assert.Single(error.ToString().Trim().Split('\n'));
    }

    [Theory]
    [InlineData("# wind up and jump\n0.2 down\n1.5 up\n\n1.7 down  # flip\n2.1 up\n", null)]
    // The window's frames count as well: 12 frames of 1/60 s, then a press held for 0.5 s.
    [InlineData("at 1270 10\nframes 12\nhold 0.5\n", null)]
    [InlineData("0.2 down\n0.1 up\n", "script line 2: times must rise")]
    [InlineData("0.2 down\nkey R\n1.5 up\n", "script line 2: sim plays the pointer only; keys, button presses and dropped files are for the window.")]
    [InlineData("0.2 down\n1.5 up\ndrop my level.json\n", "script line 3: sim plays the pointer only; keys, button presses and dropped files are for the window.")]
    [InlineData("at 1270 10\nwait 1\n", "the script holds no pointer changes.")]
    public void A_script_is_the_windows_format_and_a_bad_one_is_named_with_its_line(string text, string? fault)
    {
        // GetTempFileName creates the file as well as naming it, so the finally block has to
        // delete it on every way out, the early return included.
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            var error = new StringWriter();
            ParsedSim parsed = SimCommandLine.Parse(["--level", "0", "--script", path], new StringWriter(), error);
            if (fault is null)
            {
                // The parser's own message is passed along, so a failure here shows why the script
                // was refused.
                Assert.True(parsed.Options is not null, error.ToString());
                // The expected events come from InputScript itself, so this shows that both
                // readings of the text agree, not that the times are right. The count on the next
                // line stops two empty lists from passing.
                Assert.Equal(InputScript.Parse(text).PointerChanges.Select(c => new PointerEvent(c.At, c.Down)), parsed.Options.Events);
                // The timed script has four changes, at 0.2, 1.5, 1.7 and 2.1 s. The one with
                // "hold" has two, the press and its let-go.
                Assert.Equal(4 - (text.Contains("hold") ? 2 : 0), parsed.Options.Events.Count);
                return;
            }
            Assert.Equal(2, parsed.ExitCode);
            // One line, naming the file, the line and the fault; the command line itself was right.
            Assert.StartsWith($"somersault sim: {path}: {fault}", error.ToString());
            // Faults in the arguments end with a hint to see --help; a fault inside the script
            // must not.
            Assert.DoesNotContain("--help", error.ToString());
            Assert.Single(error.ToString().Trim().Split('\n'));
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The casts matter: (float)0.2 widened to double is 0.20000000298023224, so a writer that
    /// shortened it to 0.2 would read back as another number.
    /// </summary>
    [Fact]
    public void A_written_script_reads_back_as_the_same_changes_at_the_same_moments()
    {
        // Times as a level file gives them (single precision), so only an exact round trip keeps them.
        PointerEvent[] events = [new((float)0.2, true), new((float)1.52, false), new((float)1.62, true), new((float)2.6366, false)];
        string written = SimCommandLine.WriteScript(events);
        // The times are compared with no tolerance, so the last digit written counts.
        Assert.Equal(events, InputScript.Parse(written).PointerChanges.Select(c => new PointerEvent(c.At, c.Down)));
        // Each line names the window frame holding the change: 0.2 s is just inside the twelfth frame of 1/60 s.
        Assert.Contains("0.20000000298023224 down  # frame 12", written);
    }

    [Fact]
    public void The_flip_is_timed_from_the_release()
    {
        // Press and release are moments of the attempt, but the flip's two times are offsets from
        // the release: 1.5 + 0.1 gives the second press at 1.6 s and 1.5 + 0.7 the second let-go
        // at 2.2 s.
        ParsedSim parsed = SimCommandLine.Parse(["--level", "0", "--press", "0.3", "--release", "1.5", "--flip-start", "0.1", "--flip-end", "0.7"], new StringWriter(), new StringWriter());
        Assert.Equal([new PointerEvent(0.3, true), new PointerEvent(1.5, false), new PointerEvent(1.6, true), new PointerEvent(2.2, false)], parsed.Options!.Events);
    }
}

public sealed class SimCommandTests
{
    [Fact]
    public void The_outcome_is_printed_as_json()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The input comes from level 0's own file, so the win and the three stars asserted below
        // depend on that file and on the physics. A change to either can fail this test.
        int code = SimCommand.Run(["--level", "0", "--solution"], output, error);
        Assert.True(code == 0, error.ToString());
        using JsonDocument json = JsonDocument.Parse(output.ToString());
        JsonElement root = json.RootElement;
        Assert.Equal("Finished", root.GetProperty("state").GetString());
        Assert.Equal("Won", root.GetProperty("status").GetString());
        Assert.Equal(3, root.GetProperty("stars").GetInt32());
        // Only the presence of these fields is checked. A field whose value is JSON null passes
        // too.
        foreach (string field in new[] { "flips", "airTime", "score", "landingDistance", "postureAngle", "crash" })
            Assert.True(root.TryGetProperty(field, out _), $"missing {field}");
    }

    /// <summary>
    /// The first row takes its input from the broken file, the second gives it by hand. Both must
    /// stop at the file, as the level itself is needed either way.
    /// </summary>
    [Theory]
    [InlineData("--solution")]
    [InlineData("--release", "1.5")]
    public void A_broken_level_file_is_reported_with_its_field_and_no_run(params string[] input)
    {
        string dir = Path.Combine(Path.GetTempPath(), "somersault-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string good = File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0));
            // One number is replaced by a string, so the file is still valid JSON and the loader
            // has to name the field by its path. If the pattern stopped matching, the copy would
            // stay good and the exit code below would be wrong.
            File.WriteAllText(LevelLoader.PathOf(dir, 0), System.Text.RegularExpressions.Regex.Replace(good, "\"redGoal\": [0-9.]+", "\"redGoal\": \"wide\""));
            var output = new StringWriter();
            var error = new StringWriter();
            int code = SimCommand.Run(["--level", "0", "--levels", dir, .. input], output, error);
            // The arguments are in order and the file is at fault, hence 1 and not 2.
            Assert.Equal(1, code);
            Assert.Contains("$.goal.redGoal: must be a number", error.ToString());
            Assert.Equal("", output.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--levels {0} --solution")]
    [InlineData("--levels={0} --solution")]
    [InlineData("--levels:{0} --solution")]
    [InlineData("--levels={0} --release 1.5")]
    public void Every_spelling_of_the_levels_folder_is_used_for_every_lookup(string spelling)
    {
        string dir = Directory.CreateTempSubdirectory("somersault-sim-").FullName;
        try
        {
            // Slot 9 exists only in this folder, and its file is broken: both the level check and the
            // solution must look here to report the field.
            string good = File.ReadAllText(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0));
            File.WriteAllText(LevelLoader.PathOf(dir, 9), System.Text.RegularExpressions.Regex.Replace(good, "\"redGoal\": [0-9.]+", "\"redGoal\": \"wide\""));
            var error = new StringWriter();
            string[] args = ["--level", "9", .. string.Format(System.Globalization.CultureInfo.InvariantCulture, spelling, dir).Split(' ')];
            int code = SimCommand.Run(args, new StringWriter(), error);
            // A lookup that missed the given folder would find no file for slot 9 and report that
            // instead of the field.
            Assert.Equal(1, code);
            Assert.Contains("$.goal.redGoal: must be a number", error.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_sweep_reports_windows_that_cover_every_release_tried()
    {
        var output = new StringWriter();
        // 1.41 s lies between two 60 fps frames: it is played as given, not moved to a frame's start.
        int code = SimCommand.Run(["--level", "0", "--press", "0.2", "--sweep-release", "1.40:1.42:0.01"], output, new StringWriter());
        Assert.Equal(0, code);
        using JsonDocument json = JsonDocument.Parse(output.ToString());
        // Both ends of the range are played, and the releases are compared exactly, so rounding
        // error piled up from adding the step would show here.
        Assert.Equal([1.40, 1.41, 1.42], json.RootElement.GetProperty("runs").EnumerateArray().Select(r => r.GetProperty("release").GetDouble()));
        // Each release tried stands for one step of 10 ms, so three runs add up to 30 ms however
        // their outcomes split them into windows.
        double ms = 0;
        foreach (JsonElement w in json.RootElement.GetProperty("windows").EnumerateArray()) ms += w.GetProperty("ms").GetDouble();
        Assert.Equal(30, ms, 3);
    }
}
