/*
 * Turns the arguments of `sim` into one run of the simulator and prints the result as JSON, or as
 * a text report for a map. Control goes one of four ways: a map worker that answers job lines, a
 * whole map, a sweep over release times, or a single attempt. The level file is checked before the
 * last three start. JSON is built in memory and written to the output only once it is complete, so
 * a run that fails on the way leaves standard output without half a document, while messages and
 * progress go to the error writer.
 */
using System.Text.Json;
using Somersault.Levels;

namespace Somersault.Desktop.Sim;

/// <summary>`somersault sim`: the level designer's tool. Prints one JSON document to standard output.</summary>
public static class SimCommand
{
    /// <summary>
    /// Returns the process exit code: 0 when a result was printed, 1 for a broken level file or a
    /// failed map worker, `UsageError` for input or output files that cannot be used, and the
    /// parser's own code when it yields no options.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // This must come before parsing: a worker's arguments are read by `Serve` alone, and its
        // jobs arrive on standard input.
        if (args.Length > 0 && args[0] == MapRunner.WorkerFlag) return MapRunner.Serve(args[1..], Console.In, output, error);

        SimOptions options;
        LevelFile file;
        try
        {
            // The two callbacks let the parser ask about a level slot while it is still reading.
            // No options exist at that point, so both find the folder from the raw arguments.
            // `SolutionOf` loads the file, which is how a `LevelFileException` can already come
            // out of this call.
            ParsedSim parsed = SimCommandLine.Parse(args, output, error,
                slot => Somersault.Platform.BoundedFile.IsPresent(LevelLoader.PathOf(DirectoryOf(args), slot)), slot => SolutionOf(args, slot));
            if (parsed.Options is not { } given) return parsed.ExitCode;
            options = given;
            file = LevelSim.CheckFile(options);
        }
        catch (LevelFileException e)
        {
            // The exception may come from the parser, before `options` is assigned, so the choice
            // of exit code below looks for `--map` in the raw arguments.
            foreach (string line in e.Lines) error.WriteLine($"somersault sim: {line}");
            // The map treats a broken file like any other bad input it was given.
            return args.Contains("--map") ? SimCommandLine.UsageError : 1;
        }

        if (options.Map is { } map) return RunMap(options, map, file.Title, output, error);

        using var stream = new MemoryStream();
        try
        {
            // The writer belongs to the try block, so it is disposed, and its buffered text
            // flushed into `stream`, before the bytes are read after the block. Moving it out to
            // the method would cut the document short.
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            if (options.SweepRelease is not null)
            {
                var progress = new SimProgress(SimProgress.TerminalOf(error), "sweep", LevelSim.SweepCount(options));
                LevelSim.SweepResult sweep = LevelSim.Sweep(options, progress.Done);
                progress.Finish();
                WriteSweep(json, options, sweep);
            }
            else
            {
                SimOutcome outcome = LevelSim.Run(options);
                WriteOutcome(json, outcome, options);
                // A replay that ends differently from its recording is only reported: the JSON is
                // still printed and the exit code stays 0.
                if (options.Replay?.Outcome is { } recorded && Replays.ReplayOutcome.Difference(recorded, outcome.ForReplay(options.Fps)) is { } apart)
                    error.WriteLine($"somersault sim: {apart}");
                if (options.ScriptTo is { } scriptPath)
                {
                    try
                    {
                        File.WriteAllText(scriptPath, SimCommandLine.WriteScript(options.Events));
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Throwing skips the final write to `output`, so a failed script file
                        // means no JSON either, although the attempt was played.
                        throw new OutputFileException("--write-script", scriptPath, e);
                    }
                }
            }
        }
        catch (Replays.ReplayFileException e)
        {
            error.WriteLine($"somersault sim: {e.Message}");
            return SimCommandLine.UsageError;
        }
        catch (OutputFileException e)
        {
            error.WriteLine($"somersault sim: {e.Message}");
            return SimCommandLine.UsageError;
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
        return 0;
    }

    private static int RunMap(SimOptions options, MapRequest request, string title, TextWriter output, TextWriter error)
    {
        FeelMap map;
        try
        {
            // The total has to equal the number of `Done` calls. A grid of size 3 gives 3 * 3
            // cells plus 3 releases without a flip, so 12.
            var progress = new SimProgress(SimProgress.TerminalOf(error), "map", MapRunner.AttemptCount(request.Grid));
            try
            {
                // A thread count above 0 takes precedence over the worker count. With several
                // threads or workers `progress.Done` is called from more than one thread at once.
                map = request.Threads > 0
                    ? MapRunner.RunOnThreads(options, request.Grid, request.Threads, progress.Done)
                    : MapRunner.Run(options, request.Grid, request.Workers, progress.Done);
            }
            finally
            {
                // Runs on failure too, so the progress display is ended before the error message
                // below is written.
                progress.Finish();
            }
        }
        catch (MapWorkerException e)
        {
            error.WriteLine($"somersault sim: {e.Message}");
            return 1;
        }
        if (!request.Json)
        {
            MapReport.WriteText(output, map, options.Level, title);
            return 0;
        }
        using var stream = new MemoryStream();
        // The braceless `using` ends with the next statement, which flushes the writer before
        // `ToArray` reads the stream.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            MapReport.WriteJson(json, map, options.Level, title);
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
        return 0;
    }

    private static void WriteSweep(Utf8JsonWriter json, SimOptions options, LevelSim.SweepResult sweep)
    {
        json.WriteStartObject();
        json.WriteNumber("level", options.Level);
        json.WriteNumber("press", options.Press);
        if (options.FlipStart is double fs) json.WriteNumber("flipStart", fs);
        if (options.FlipEnd is double fe) json.WriteNumber("flipEnd", fe);
        json.WriteStartArray("windows");
        foreach (LevelSim.SweepWindow w in sweep.Windows)
        {
            json.WriteStartObject();
            json.WriteString("zone", Name(w.Zone));
            json.WriteNumber("from", w.From);
            json.WriteNumber("to", w.To);
            json.WriteNumber("ms", w.Milliseconds);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartObject("totalMs");
        foreach (SimZone zone in Enum.GetValues<SimZone>())
        {
            // Adds up a zone's separate windows: 12.5 ms and 7.25 ms give 19.75. Zones that never
            // occurred are left out, and rounding drops the tail that adding doubles leaves.
            double ms = 0;
            foreach (LevelSim.SweepWindow w in sweep.Windows) if (w.Zone == zone) ms += w.Milliseconds;
            if (ms > 0) json.WriteNumber(Name(zone), Math.Round(ms, 3));
        }
        json.WriteEndObject();
        json.WriteStartArray("runs");
        foreach ((double release, SimOutcome o) in sweep.Runs)
        {
            json.WriteStartObject();
            json.WriteNumber("release", release);
            json.WriteString("zone", Name(o.Zone));
            json.WriteNumber("stars", o.Stars);
            json.WriteNumber("score", o.Score);
            json.WriteNumber("flips", o.Flips);
            // In a sweep's runs only this measurement is written as null when missing; the ones
            // after it are omitted.
            if (o.LandingDistance is double d) json.WriteNumber("landingDistance", d);
            else json.WriteNull("landingDistance");
            if (o.LandingOffset is double off) json.WriteNumber("landingOffset", off);
            if (o.PostureAngle is double a) json.WriteNumber("postureAngle", a);
            if (o.Crash is { } c) json.WriteString("crash", FormattableString.Invariant($"{c.Part} hit {c.Other} at ({c.Point.X:0.00}, {c.Point.Y:0.00}, {c.Point.Z:0.00})"));
            if (o.Cause is { } cause) json.WriteString("cause", cause);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    public static void WriteOutcome(Utf8JsonWriter json, SimOutcome o, SimOptions options)
    {
        json.WriteStartObject();
        json.WriteNumber("level", o.Level);
        json.WriteStartArray("input");
        // A replay's input is given in engine steps and other input in seconds, hence the
        // different key, `step` or `time`.
        if (options.Replay is { } replay)
        {
            foreach (Somersault.Engine.StepEdge e in replay.Steps)
            {
                json.WriteStartObject();
                json.WriteNumber("step", e.Step);
                json.WriteString("pointer", e.Down ? "down" : "up");
                json.WriteEndObject();
            }
        }
        else
        {
            foreach (PointerEvent e in options.Events)
            {
                json.WriteStartObject();
                json.WriteNumber("time", e.Time);
                json.WriteString("pointer", e.Down ? "down" : "up");
                json.WriteEndObject();
            }
        }
        json.WriteEndArray();
        json.WriteString("state", o.State.ToString());
        json.WriteString("status", o.Status.ToString());
        json.WriteString("zone", Name(o.Zone));
        json.WriteNumber("flips", o.Flips);
        json.WriteNumber("airTime", o.AirTime);
        json.WriteNumber("score", o.Score);
        json.WriteNumber("stars", o.Stars);
        if (o.LandingDistance is double d) json.WriteNumber("landingDistance", d);
        else json.WriteNull("landingDistance");
        // Unlike in a sweep, a missing value is written as null here, so a reader finds the same
        // keys in each outcome.
        if (o.LandingOffset is double off) json.WriteNumber("landingOffset", off);
        else json.WriteNull("landingOffset");
        if (o.PostureAngle is double a) json.WriteNumber("postureAngle", a);
        else json.WriteNull("postureAngle");
        if (o.Crash is { } c)
        {
            json.WriteStartObject("crash");
            json.WriteString("part", c.Part);
            json.WriteString("hit", c.Other);
            json.WriteNumber("time", Math.Round(c.Time, 4));
            json.WriteStartArray("point");
            json.WriteNumberValue(Math.Round(c.Point.X, 3));
            json.WriteNumberValue(Math.Round(c.Point.Y, 3));
            json.WriteNumberValue(Math.Round(c.Point.Z, 3));
            json.WriteEndArray();
            json.WriteEndObject();
        }
        else
        {
            json.WriteNull("crash");
        }
        if (o.Cause is { } cause) json.WriteString("cause", cause);
        else json.WriteNull("cause");
        json.WriteBoolean("fellOff", o.FellOff);
        // If both flags were set, `complete` would win.
        json.WriteString("panel", o.CompletePanel ? "complete" : o.FailedPanel ? "failed" : "none");
        json.WriteNumber("seconds", o.Seconds);
        json.WriteString("pose", o.Pose);
        json.WriteEndObject();
    }

    // The level's file is looked at while the options are still being read, so the folder comes from the raw
    // arguments, in every spelling the parser takes: "--levels DIR", "--levels=DIR" and "--levels:DIR".
    internal static string DirectoryOf(string[] args)
    {
        string? dir = null;
        // The last folder given wins: `--levels a --levels=b` yields `b`. A final `--levels` with
        // no value is passed over. Both joined spellings have prefixes of equal length, so one
        // slice serves them. This has to stay in step with the parser, or the file checked would
        // not be the file played.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--levels" && i + 1 < args.Length) dir = args[++i];
            else if (a.StartsWith("--levels=", StringComparison.Ordinal) || a.StartsWith("--levels:", StringComparison.Ordinal)) dir = a["--levels=".Length..];
        }
        return dir ?? LevelLoader.DefaultDirectory;
    }

    // A broken file is reported as itself (file, field, problem), not as a missing solution.
    private static Solution? SolutionOf(string[] args, int slot) =>
        LevelLoader.Load(LevelLoader.PathOf(DirectoryOf(args), slot), slot).Solution;

    /// <summary>
    /// The culture-independent lowering keeps the JSON names the same on every machine.
    /// </summary>
    private static string Name(SimZone zone) => zone.ToString().ToLowerInvariant();
}

/// <summary>A file sim was asked to write and could not: the one message names the option, the path and why.</summary>
public sealed class OutputFileException(string option, string path, Exception inner)
    : Exception($"{option}: cannot write '{path}': {Reason(path, inner)}.", inner)
{
    /// <summary>
    /// The order matters: writing to a folder also raises `UnauthorizedAccessException`, so the
    /// folder test comes first. The two numbers are Unix error codes, which .NET passes on in
    /// `HResult` there. The last case trims the full stop because the message adds its own.
    /// </summary>
    private static string Reason(string path, Exception e) => e switch
    {
        _ when Directory.Exists(path) => "it is a folder",
        UnauthorizedAccessException => "no permission to write there",
        FileNotFoundException or DirectoryNotFoundException => "no file can be made in that folder",
        { HResult: 28 } => "the disk is full",
        { HResult: 30 } => "the disk is read-only",
        _ => e.Message.TrimEnd('.'),
    };
}
