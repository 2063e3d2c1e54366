using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Somersault.Engine.Hosting;

namespace Somersault.Desktop.Sim;

/// <summary>One pointer change of a scripted attempt, at a time in real seconds since the level started.</summary>
public readonly record struct PointerEvent(double Time, bool Down);

/// <summary>What `somersault sim` was asked to play.</summary>
public sealed record SimOptions
{
    public int Level { get; init; }

    /// <summary>Pointer changes in time order (real seconds since the level started).</summary>
    public IReadOnlyList<PointerEvent> Events { get; init; } = [];

    /// <summary>Give up after this many real seconds.</summary>
    public double MaxSeconds { get; init; } = 12;

    /// <summary>Frames per real second the attempt is played at.</summary>
    public double Fps { get; init; } = LevelSim.DefaultFps;

    /// <summary>Stop once this many seconds of game time have passed, whatever the real time; no limit when null.</summary>
    public double? MaxGameSeconds { get; init; }

    /// <summary>Map mode: the grid of release and let-go times to play around the centre (the times given here).</summary>
    public MapRequest? Map { get; init; }

    /// <summary>Sweep mode: the release times to try (the press and flip stay as given).</summary>
    public (double From, double To, double Step)? SweepRelease { get; init; }

    public double Press { get; init; }
    public double? Release { get; init; }
    public double? FlipStart { get; init; }
    public double? FlipEnd { get; init; }

    /// <summary>Writes the pelvis's track to this writer every few frames (for tuning).</summary>
    public TextWriter? Trace { get; init; }

    /// <summary>Plays this recorded attempt instead of the pointer times.</summary>
    public Replays.AttemptReplay? Replay { get; init; }

    /// <summary>Writes the attempt as a replay file here once it has been played.</summary>
    public string? RecordTo { get; init; }

    /// <summary>Writes the attempt's pointer changes as an input script here, for the window's --script.</summary>
    public string? ScriptTo { get; init; }

    /// <summary>Draws the level's side view with the attempt's path and touches as a PNG here.</summary>
    public string? DrawTo { get; init; }

    /// <summary>Where the level files are; the program's levels/ when null.</summary>
    public string? LevelsDirectory { get; init; }

    /// <summary>The level to play as it is in memory (a level being edited), in place of the slot's file; null reads the file.</summary>
    public Somersault.Levels.LevelFile? File { get; init; }

    /// <summary>Called after every frame of the attempt with its scene, on the thread playing it (to watch the body).</summary>
    public Action<Somersault.Levels.LevelScene>? EachFrame { get; init; }

    /// <summary>The pointer script of a press, a release and an optional flip (flip times count from the release).</summary>
    public static IReadOnlyList<PointerEvent> Script(double press, double? release, double? flipStart, double? flipEnd)
    {
        var events = new List<PointerEvent> { new(press, true) };
        if (release is double r)
        {
            events.Add(new PointerEvent(r, false));
            if (flipStart is double fs && flipEnd is double fe)
            {
                events.Add(new PointerEvent(r + fs, true));
                events.Add(new PointerEvent(r + fe, false));
            }
        }
        return events;
    }

    public SimOptions WithRelease(double release) => this with
    {
        Release = release,
        Events = Script(Press, release, FlipStart, FlipEnd),
    };
}

/// <summary>How `sim --map` was asked to lay out and play its grid.</summary>
public sealed record MapRequest
{
    public required MapGrid Grid { get; init; }

    /// <summary>Processes playing attempts side by side; 1 plays them all in this process.</summary>
    public int Workers { get; init; } = Environment.ProcessorCount;

    /// <summary>Threads of this process playing attempts side by side instead of worker processes; 0 for processes.</summary>
    public int Threads { get; init; }

    /// <summary>Print JSON instead of the text map.</summary>
    public bool Json { get; init; }
}

public readonly record struct ParsedSim(SimOptions? Options, int ExitCode);

public static class SimCommandLine
{
    public const int UsageError = 2;

    /// <summary>Most release times one sweep tries: each is a whole attempt with real physics (about a minute for all).</summary>
    public const int MaxSweepRuns = 1000;

    /// <summary>
    /// Parses the arguments after `sim`. A bad option writes one message to <paramref name="error"/> and
    /// gives exit code 2; --help writes the help to <paramref name="output"/> and gives 0.
    /// </summary>
    public static ParsedSim Parse(string[] args, TextWriter output, TextWriter error, Func<int, bool>? levelExists = null,
        Func<int, Somersault.Levels.Solution?>? solutionOf = null, Func<int, string?, double>? stepMsOf = null)
    {
        var level = new Option<string?>("--level") { Description = "Level slot to play (0-27); its file must exist.", HelpName = "N" };
        var press = new Option<string?>("--press") { Description = "When the pointer goes down, real seconds after the level starts (default 0.2).", HelpName = "SECONDS" };
        var release = new Option<string?>("--release") { Description = "When it goes up again; without it the press is held (the character falls off).", HelpName = "SECONDS" };
        var flipStart = new Option<string?>("--flip-start") { Description = "Second press, for the flip: seconds after the release.", HelpName = "SECONDS" };
        var flipEnd = new Option<string?>("--flip-end") { Description = "End of the flip press: seconds after the release.", HelpName = "SECONDS" };
        var script = new Option<string?>("--script") { Description = "Input script instead of the times (the window's --script format): its pointer changes, such as '0.2 down' and '1.52 up'.", HelpName = "FILE" };
        var maxSeconds = new Option<string?>("--max-seconds") { Description = "Stop after this many real seconds (default 12).", HelpName = "SECONDS" };
        var sweep = new Option<string?>("--sweep-release") { Description = "Try every release time FROM to TO by STEP and print the window of each zone.", HelpName = "FROM:TO:STEP" };
        var solution = new Option<bool>("--solution") { Description = "Play the level file's own known-good input (its \"solution\")." };
        var trace = new Option<bool>("--trace") { Description = "Write the pelvis's track to standard error every 5 frames." };
        var levels = new Option<string?>("--levels") { Description = "Folder of the level files (default: levels/ next to the program).", HelpName = "DIR" };
        var fps = new Option<string?>("--fps") { Description = "Frames per real second to play at (default 60); the outcome does not depend on it.", HelpName = "N" };
        var map = new Option<bool>("--map") { Description = "Play a grid of release and let-go (--flip-end) times around the level's solution, or the times given, and print the outcome map with its figures." };
        var mapSpan = new Option<string?>("--map-span") { Description = "How far the map reaches either side of the centre on both axes (default 240).", HelpName = "MS" };
        var mapStep = new Option<string?>("--map-step") { Description = "Distance between the map's points (default the level's physics step in real time, 20).", HelpName = "MS" };
        var mapWorkers = new Option<string?>("--map-workers") { Description = "Worker processes playing the map's attempts side by side instead of threads (1 plays them one after another in this process).", HelpName = "N" };
        var mapThreads = new Option<string?>("--map-threads") { Description = "Threads of this process playing the map's attempts side by side (default: one per core).", HelpName = "N" };
        var json = new Option<bool>("--json") { Description = "With --map: print the map and its figures as JSON." };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file (a recorded attempt) instead of the times; the level is the one it was recorded on.", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = "Write the attempt played as a replay file.", HelpName = "FILE" };
        var writeScript = new Option<string?>("--write-script") { Description = "Write the attempt's pointer changes as an input script, which the window's --script plays as the same attempt.", HelpName = "FILE" };
        var draw = new Option<string?>("--draw") { Description = "Draw the level from the side with the attempt's path (the pelvis at every physics step) and the places the body touched, as a PNG.", HelpName = "FILE.png" };

        var root = new RootCommand("somersault sim: play a level headless with real physics and print the outcome as JSON, or with --map the outcome map of a grid of timings.");
        foreach (Option option in new Option[] { level, press, release, flipStart, flipEnd, script, maxSeconds, sweep, levels, fps, trace, solution, map, mapSpan, mapStep, mapWorkers, mapThreads, json, replay, record, writeScript, draw })
            root.Options.Add(option);

        ParseResult result = root.Parse(args);
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParsedSim(null, 0);
        }
        if (result.Errors.Count > 0) return Fail(error, result.Errors[0].Message);

        try
        {
            string? dir = result.GetValue(levels);
            if (dir is not null && !Directory.Exists(dir)) throw new UsageException($"--levels: no folder '{dir}'.");
            if (result.GetValue(replay) is { } replayPath)
                return new ParsedSim(Replayed(replayPath, dir), 0);
            int slot = Slot(result.GetValue(level));
            if (levelExists is not null && !levelExists(slot))
                throw new UsageException($"--level {slot}: that slot has no level file.");

            if (result.GetValue(draw) is not null && (result.GetValue(map) || result.GetValue(sweep) is not null))
                throw new UsageException("--draw draws one attempt, not a map or a sweep.");
            if (result.GetValue(map))
                return new ParsedSim(Map(slot, dir), 0);
            if (result.GetValue(mapSpan) is not null || result.GetValue(mapStep) is not null || result.GetValue(mapWorkers) is not null
                || result.GetValue(mapThreads) is not null || result.GetValue(json))
                throw new UsageException("--map-span, --map-step, --map-workers, --map-threads and --json go with --map.");

            double p = Seconds(result.GetValue(press), "--press") ?? 0.2;
            double? r = Seconds(result.GetValue(release), "--release");
            double? fs = Seconds(result.GetValue(flipStart), "--flip-start");
            double? fe = Seconds(result.GetValue(flipEnd), "--flip-end");
            if (result.GetValue(solution))
            {
                if (result.GetValue(press) is not null || r is not null || fs is not null || result.GetValue(script) is not null)
                    throw new UsageException("--solution replaces --press, --release, the flip times and --script.");
                if (solutionOf is null || solutionOf(slot) is not { } known)
                    throw new UsageException($"--solution: level {slot}'s file gives no solution.");
                p = known.Press;
                fs = known.FlipStart;
                fe = known.FlipEnd;
                if (result.GetValue(sweep) is null) r = known.Release;
            }
            string? scriptPath = result.GetValue(script);
            double max = Seconds(result.GetValue(maxSeconds), "--max-seconds") ?? 12;
            if (max <= 0 || max > 600) throw new UsageException($"--max-seconds wants 0 to 600 seconds, not '{result.GetValue(maxSeconds)}'.");
            double rate = FrameRate(result.GetValue(fps));
            (double, double, double)? sweepRange = Sweep(result.GetValue(sweep));

            if ((fs is null) != (fe is null)) throw new UsageException("--flip-start and --flip-end go together.");
            if (fs is not null && fe <= fs) throw new UsageException("--flip-end must come after --flip-start.");
            if (fs is not null && r is null && sweepRange is null) throw new UsageException("a flip needs a --release (or --sweep-release) before it.");
            if (r is not null && r <= p) throw new UsageException("--release must come after --press.");
            if (sweepRange is { } sr && sr.Item1 <= p) throw new UsageException("--sweep-release must start after --press.");
            if (sweepRange is not null && r is not null) throw new UsageException("--release and --sweep-release cannot be used together.");
            if (sweepRange is not null && result.GetValue(writeScript) is not null) throw new UsageException("--write-script writes one attempt, not a sweep.");

            IReadOnlyList<PointerEvent> events;
            if (scriptPath is not null)
            {
                if (result.GetValue(press) is not null || r is not null || fs is not null || sweepRange is not null)
                    throw new UsageException("--script replaces --press, --release, the flip times and --sweep-release.");
                events = ReadScript(scriptPath);
            }
            else
            {
                events = SimOptions.Script(p, r, fs, fe);
            }

            return new ParsedSim(new SimOptions
            {
                Level = slot,
                Events = events,
                MaxSeconds = max,
                Fps = rate,
                SweepRelease = sweepRange,
                Press = p,
                Release = r,
                FlipStart = fs,
                FlipEnd = fe,
                LevelsDirectory = dir,
                Trace = result.GetValue(trace) ? error : null,
                RecordTo = FilePath(result.GetValue(record), "--record"),
                ScriptTo = FilePath(result.GetValue(writeScript), "--write-script"),
                DrawTo = FilePath(result.GetValue(draw), "--draw"),
            }, 0);
        }
        catch (UsageException e)
        {
            return Fail(error, e.Message);
        }
        catch (Exception e) when (e is Replays.ReplayFileException or ScriptFileException)
        {
            // The file is at fault, not the command line: no pointer to the help.
            error.WriteLine($"somersault sim: {e.Message}");
            return new ParsedSim(null, UsageError);
        }

        // A replay brings its own level and input; only the frame rate, the time limit, the trace and the levels folder go with it.
        SimOptions Replayed(string path, string? dir)
        {
            if (result.GetValue(level) is not null || result.GetValue(press) is not null || result.GetValue(release) is not null
                || result.GetValue(flipStart) is not null || result.GetValue(flipEnd) is not null || result.GetValue(script) is not null
                || result.GetValue(sweep) is not null || result.GetValue(solution) || result.GetValue(map) || result.GetValue(record) is not null
                || result.GetValue(writeScript) is not null)
                throw new UsageException("--replay brings its own level and input: it goes only with --fps, --max-seconds, --trace, --draw and --levels.");
            Replays.AttemptReplay recorded = Replays.AttemptReplay.Read(path, dir ?? Somersault.Levels.LevelLoader.DefaultDirectory);
            double max = Seconds(result.GetValue(maxSeconds), "--max-seconds") ?? 12;
            if (max <= 0 || max > 600) throw new UsageException($"--max-seconds wants 0 to 600 seconds, not '{result.GetValue(maxSeconds)}'.");
            return new SimOptions
            {
                Level = recorded.Level,
                Replay = recorded,
                MaxSeconds = max,
                Fps = FrameRate(result.GetValue(fps)),
                LevelsDirectory = dir,
                Trace = result.GetValue(trace) ? error : null,
                DrawTo = FilePath(result.GetValue(draw), "--draw"),
            };
        }

        // The map's centre is the level file's solution, each of its times replaced by one given on the
        // command line; without a solution the release and both flip times must be given.
        SimOptions Map(int slot, string? dir)
        {
            if (result.GetValue(solution) || result.GetValue(script) is not null || result.GetValue(sweep) is not null
                || result.GetValue(maxSeconds) is not null || result.GetValue(trace) || result.GetValue(writeScript) is not null)
                throw new UsageException("--map cannot be used with --solution, --script, --sweep-release, --max-seconds, --trace or --write-script.");
            Somersault.Levels.Solution? known = solutionOf?.Invoke(slot);
            double? r = Seconds(result.GetValue(release), "--release") ?? known?.Release;
            double? fs = Seconds(result.GetValue(flipStart), "--flip-start") ?? known?.FlipStart;
            double? fe = Seconds(result.GetValue(flipEnd), "--flip-end") ?? known?.FlipEnd;
            double p = Seconds(result.GetValue(press), "--press") ?? known?.Press ?? 0.2;
            if (r is not double centreRelease || fs is not double centreFlipStart || fe is not double centreFlipEnd)
                throw new UsageException($"--map: level {slot}'s file gives no solution to centre the map on; give --release, --flip-start and --flip-end.");
            if (centreRelease <= p) throw new UsageException("--release must come after --press.");
            if (centreFlipEnd <= centreFlipStart) throw new UsageException("--flip-end must come after --flip-start.");

            // The grid's points sit on the middles of the level's physics steps, one step apart unless asked otherwise.
            double physicsStep = (stepMsOf ?? ((level, folder) => LevelSim.RealStepMs(new SimOptions { Level = level, LevelsDirectory = folder })))(slot, dir);
            MapGrid grid = MapGrid.OnSteps(p, centreRelease, centreFlipStart, centreFlipEnd, physicsStep,
                Milliseconds(result.GetValue(mapStep), "--map-step") ?? physicsStep,
                Milliseconds(result.GetValue(mapSpan), "--map-span") ?? MapGrid.DefaultSpanMs);
            if (grid.Problem() is { } problem) throw new UsageException(problem);

            int workers = Environment.ProcessorCount;
            if (result.GetValue(mapWorkers) is { } w
                && (!int.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out workers) || workers < 1 || workers > 256))
                throw new UsageException($"--map-workers wants 1 to 256 processes, not '{w}'.");
            int threads = result.GetValue(mapWorkers) is null ? Environment.ProcessorCount : 0;
            if (result.GetValue(mapThreads) is { } t)
            {
                if (result.GetValue(mapWorkers) is not null) throw new UsageException("--map-workers and --map-threads cannot be used together.");
                if (!int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out threads) || threads < 1 || threads > 256)
                    throw new UsageException($"--map-threads wants 1 to 256 threads, not '{t}'.");
            }

            return new SimOptions
            {
                Level = slot,
                Events = SimOptions.Script(p, grid.Release, grid.FlipStart, grid.FlipEnd),
                Press = p,
                Release = grid.Release,
                FlipStart = grid.FlipStart,
                FlipEnd = grid.FlipEnd,
                LevelsDirectory = dir,
                Map = new MapRequest { Grid = grid, Workers = workers, Threads = threads, Json = result.GetValue(json) },
            };
        }
    }

    private static double? Milliseconds(string? text, string option)
    {
        if (text is null) return null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) || !double.IsFinite(ms))
            throw new UsageException($"{option} wants a number of milliseconds, not '{text}'.");
        return ms;
    }

    /// <summary>An output's path, refused when it names no file (empty, or ending in a folder's separator): nothing is played or made for it.</summary>
    private static string? FilePath(string? text, string option)
    {
        if (text is null) return null;
        if (Path.GetFileName(text) is "" or "." or "..")
            throw new UsageException($"{option} wants the path of a file, not '{text}'.");
        return text;
    }

    private static ParsedSim Fail(TextWriter error, string message)
    {
        error.WriteLine($"somersault sim: {message} (see sim --help)");
        return new ParsedSim(null, UsageError);
    }

    private sealed class UsageException(string message) : Exception(message);

    private static int Slot(string? text)
    {
        if (text is null) throw new UsageException("--level is required.");
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0 || n > 27)
            throw new UsageException($"--level wants a slot from 0 to 27, not '{text}'.");
        return n;
    }

    private static double FrameRate(string? text)
    {
        if (text is null) return LevelSim.DefaultFps;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double f) || !double.IsFinite(f) || f < 10 || f > 1000)
            throw new UsageException($"--fps wants a frame rate from 10 to 1000, not '{text}'.");
        return f;
    }

    private static double? Seconds(string? text, string option)
    {
        if (text is null) return null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0)
            throw new UsageException($"{option} wants a time in seconds of 0 or more, not '{text}'.");
        return s;
    }

    private static (double, double, double)? Sweep(string? text)
    {
        if (text is null) return null;
        string[] parts = text.Split(':');
        if (parts.Length == 3
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double from)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double to)
            && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double step)
            && from >= 0 && to > from && step > 0 && Math.Floor((to - from) / step + 1e-9) + 1 <= MaxSweepRuns)
            return (from, to, step);
        throw new UsageException($"--sweep-release wants FROM:TO:STEP in seconds with FROM < TO and at most {MaxSweepRuns} runs, such as 0.5:1.2:0.01, not '{text}'.");
    }

    /// <summary>
    /// Reads an input script (see <see cref="InputScript"/>) for its pointer changes, each at its moment: the
    /// script a window plays the same attempt with. Keys and button presses belong to a window or a headless game, not to an attempt.
    /// </summary>
    public static IReadOnlyList<PointerEvent> ReadScript(string path)
    {
        if (!Somersault.Platform.BoundedFile.IsPresent(path)) throw new UsageException($"--script: no file '{path}'.");
        InputScript script;
        try
        {
            script = InputScript.Load(path);
        }
        catch (InputScriptException e)
        {
            throw new ScriptFileException($"{path}: {e.Message}.");
        }
        catch (Somersault.Platform.UnreadableFileException e)
        {
            throw new ScriptFileException($"{path} cannot be read: {e.Message}.");
        }
        if (script.FirstKeyOrPressLine > 0)
            throw new ScriptFileException($"{path}: script line {script.FirstKeyOrPressLine}: sim plays the pointer only; keys, button presses and dropped files are for the window.");
        if (script.PointerChanges.Count == 0) throw new ScriptFileException($"{path}: the script holds no pointer changes.");
        var events = new List<PointerEvent>(script.PointerChanges.Count);
        foreach (PointerChange change in script.PointerChanges) events.Add(new PointerEvent(change.At, change.Down));
        return events;
    }

    /// <summary>A script file that is at fault, not the command line.</summary>
    private sealed class ScriptFileException(string message) : Exception(message);

    /// <summary>
    /// The attempt's pointer changes as an input script: each at its moment, with the window frame (at the script's
    /// 60 frames a second, counting from 1) that holds it in a comment, for a screenshot of the attempt.
    /// </summary>
    public static string WriteScript(IReadOnlyList<PointerEvent> events)
    {
        var script = new InputScript();
        foreach (PointerEvent e in events) script.ChangeAt(e.Time, e.Down);
        var text = new System.Text.StringBuilder("# an attempt as sim plays it: each pointer change at its moment\n");
        foreach (PointerChange c in script.PointerChanges)
            text.Append(CultureInfo.InvariantCulture, $"{c.At:R} {(c.Down ? "down" : "up")}  # frame {c.Frame + 1}\n");
        return text.ToString();
    }
}
