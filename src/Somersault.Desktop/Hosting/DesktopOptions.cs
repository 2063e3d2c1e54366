using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace Somersault.Desktop.Hosting;

/// <summary>A screenshot to save after the given frame has been drawn.</summary>
public readonly record struct ScreenshotRequest(long Frame, string Path);

/// <summary>What the command line asked for. Null values leave the remembered window settings alone.</summary>
public sealed record DesktopOptions
{
    public int? Level { get; init; }

    /// <summary>A level file of the player's own to open directly (its full path); its best is kept by its hash.</summary>
    public string? LevelFile { get; init; }

    /// <summary>The folder the slots' level files are read from (its full path); the game's own levels/ when null.</summary>
    public string? LevelsDirectory { get; init; }

    public string? SettingsPath { get; init; }
    public bool NoAds { get; init; }
    public bool? Fullscreen { get; init; }
    public (int Width, int Height)? Size { get; init; }
    public string? ScriptPath { get; init; }
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];
    public long? ExitAfter { get; init; }
    public string? Scene { get; init; }

    /// <summary>The level studio to open at the start (`somersault studio [FILE]`).</summary>
    public StudioRequest? Studio { get; init; }

    /// <summary>A recorded attempt to play in its level instead of playing (`somersault replay FILE`).</summary>
    public Replays.AttemptReplay? Replay { get; init; }

    /// <summary>The log's every line on the console too, not only in the log file.</summary>
    public bool Verbose { get; init; }

    /// <summary>Hidden from help: benchmark runs use it to draw without a visible window.</summary>
    public bool Hidden { get; init; }

    /// <summary>Hidden from help: prints a line once the first frame is drawn, for the start-up benchmark.</summary>
    public bool ReportFirstFrame { get; init; }

    /// <summary>Hidden from help: writes each frame's times and allocation to this file at exit, for the frame benchmark.</summary>
    public string? FrameStatsPath { get; init; }
}

/// <summary>The studio's level file: opened when it exists, made by Save when it does not; null saves in the game's data folder.</summary>
public sealed record StudioRequest(string? File);

/// <summary>Outcome of reading the command line: options to run with, or an exit code (help shown or an error).</summary>
public readonly record struct ParsedCommandLine(DesktopOptions? Options, int ExitCode);

public static class DesktopCommandLine
{
    public const int UsageError = 2;

    /// <summary>
    /// Parses <paramref name="args"/>. A bad option, a bad value or a missing file writes one message to
    /// <paramref name="error"/> and gives exit code 2; --help writes the help to <paramref name="output"/> and gives 0.
    /// </summary>
    public static ParsedCommandLine Parse(string[] args, TextWriter output, TextWriter error)
    {
        var level = new Option<string?>("--level") { Description = "Open level slot N (0-27) directly.", HelpName = "N" };
        var levelFile = new Option<string?>("--level-file") { Description = "Open this level file directly, as one of your own levels (its best is its own).", HelpName = "FILE" };
        var levels = new Option<string?>("--levels") { Description = "Folder of the level files for the slots (default: levels/ next to the program).", HelpName = "DIR" };
        var settings = new Option<string?>("--settings") { Description = "Keep progress in this file instead of the usual one.", HelpName = "PATH" };
        var noAds = new Option<bool>("--no-ads") { Description = "Never load or show adverts." };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (remembered)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (remembered)." };
        var size = new Option<string?>("--size") { Description = "Window size in pixels, e.g. 1280x720 (remembered).", HelpName = "WxH" };
        var script = new Option<string?>("--script") { Description = "Play an input script (the format sim --script reads and --write-script writes); its frame times replace the real clock.", HelpName = "FILE" };
        var screenshot = new Option<string[]>("--screenshot")
        {
            Description = "Save a PNG of frame FRAME to FILE; may be given several times.",
            HelpName = "FRAME:FILE",
            AllowMultipleArgumentsPerToken = false,
        };
        var exitAfter = new Option<string?>("--exit-after") { Description = "Quit after this many frames.", HelpName = "FRAMES" };
        var scene = new Option<string?>("--scene") { Description = "Start the scene with this name (e.g. demo).", HelpName = "NAME" };
        var verbose = new Option<bool>("--verbose") { Description = "Print the game's log on the console too (it is always kept in the log file)." };
        var hidden = new Option<bool>("--hidden") { Hidden = true };
        var reportFirstFrame = new Option<bool>("--report-first-frame") { Hidden = true };
        var frameStats = new Option<string?>("--frame-stats") { Hidden = true };

        var root = new RootCommand("Somersault: wind up, jump, flip and land on your feet.");
        foreach (Option option in new Option[] { level, levelFile, levels, settings, noAds, windowed, fullscreen, size, script, screenshot, exitAfter, scene, verbose, hidden, reportFirstFrame, frameStats })
            root.Options.Add(option);
        // The program's other commands are run before this parser sees the arguments; they are listed here for the help.
        root.Subcommands.Add(new Command("sim", "Play a level headless with real physics and print the outcome as JSON, for level design (somersault sim --help)."));
        root.Subcommands.Add(new Command("replay", "Play a replay file in its level, in the window: somersault replay FILE [--level-file FILE | --levels DIR] [--windowed | --fullscreen | --size WxH]."));
        root.Subcommands.Add(new Command("studio", "Build a level in the window with its outcome map beside it: somersault studio [FILE] [window options]."));
        root.Subcommands.Add(new Command("level", "Rewrite level files in their canonical form, or list those that are not in it: somersault level --format FILE... | --check FILE..."));
        // Without a command the options start the game: the root has an action of its own, so none is required.
        root.SetAction(_ => { });

        ParseResult result = root.Parse(args);
        if (root.Options.OfType<VersionOption>().Any(v => result.GetResult(v) is not null) && result.Errors.Count == 0)
        {
            output.WriteLine(AppVersion.Text);
            return new ParsedCommandLine(null, 0);
        }
        if (result.Action is HelpAction)
        {
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return new ParsedCommandLine(null, 0);
        }
        if (result.Errors.Count > 0)
            return Fail(error, result.Errors[0].Message);

        try
        {
            var options = new DesktopOptions
            {
                Level = ParseLevel(result.GetValue(level)),
                LevelFile = ExistingFile(result.GetValue(levelFile), "--level-file"),
                LevelsDirectory = ExistingFolder(result.GetValue(levels), "--levels"),
                SettingsPath = result.GetValue(settings),
                NoAds = result.GetValue(noAds),
                Fullscreen = ParseFullscreen(result.GetValue(windowed), result.GetValue(fullscreen)),
                Size = ParseSize(result.GetValue(size)),
                ScriptPath = ExistingFile(result.GetValue(script), "--script"),
                Screenshots = ParseScreenshots(result.GetValue(screenshot)),
                ExitAfter = ParseFrames(result.GetValue(exitAfter)),
                Scene = EmptyToNull(result.GetValue(scene), "--scene"),
                Hidden = result.GetValue(hidden),
                Verbose = result.GetValue(verbose),
                ReportFirstFrame = result.GetValue(reportFirstFrame),
                FrameStatsPath = result.GetValue(frameStats) is { } stats ? Path.GetFullPath(stats) : null,
            };
            if (options.Level is not null && options.Scene is not null)
                throw new UsageException("--level and --scene cannot be used together.");
            if (options.LevelFile is not null && (options.Level is not null || options.Scene is not null))
                throw new UsageException("--level-file opens a level of its own: it goes with neither --level nor --scene.");
            return new ParsedCommandLine(options, 0);
        }
        catch (UsageException e)
        {
            return Fail(error, e.Message);
        }
    }

    private static ParsedCommandLine Fail(TextWriter error, string message)
    {
        error.WriteLine($"somersault: {message} (see --help)");
        return new ParsedCommandLine(null, UsageError);
    }

    private sealed class UsageException(string message) : Exception(message);

    private static int? ParseLevel(string? text)
    {
        if (text is null) return null;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0 || n > 27)
            throw new UsageException($"--level wants a slot from 0 to 27, not '{text}'.");
        return n;
    }

    private static bool? ParseFullscreen(bool windowed, bool fullscreen)
    {
        if (windowed && fullscreen) throw new UsageException("--windowed and --fullscreen cannot be used together.");
        return fullscreen ? true : windowed ? false : null;
    }

    private static (int, int)? ParseSize(string? text)
    {
        if (text is null) return null;
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 160 and <= 16384 && h is >= 120 and <= 16384)
            return (w, h);
        throw new UsageException($"--size wants WIDTHxHEIGHT such as 1280x720 (at least 160x120), not '{text}'.");
    }

    private static long? ParseFrames(string? text)
    {
        if (text is null) return null;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
            throw new UsageException($"--exit-after wants a frame count of 1 or more, not '{text}'.");
        return n;
    }

    private static IReadOnlyList<ScreenshotRequest> ParseScreenshots(string[]? values)
    {
        if (values is null || values.Length == 0) return [];
        var list = new List<ScreenshotRequest>(values.Length);
        foreach (string value in values)
        {
            int colon = value.IndexOf(':');
            if (colon <= 0 || colon == value.Length - 1
                || !long.TryParse(value.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new UsageException($"--screenshot wants FRAME:FILE such as 30:shot.png, not '{value}'.");
            string path = Path.GetFullPath(value[(colon + 1)..]);
            string? dir = Path.GetDirectoryName(path);
            if (dir is not null && !Directory.Exists(dir))
                throw new UsageException($"--screenshot: the folder '{dir}' does not exist.");
            list.Add(new ScreenshotRequest(frame, path));
        }
        return list;
    }

    private static string? ExistingFile(string? path, string option)
    {
        if (path is null) return null;
        if (!Somersault.Platform.BoundedFile.IsPresent(path)) throw new UsageException($"{option}: no file '{path}'.");
        return Path.GetFullPath(path);
    }

    private static string? ExistingFolder(string? path, string option)
    {
        if (path is null) return null;
        if (!Directory.Exists(path)) throw new UsageException($"{option}: no folder '{path}'.");
        return Path.GetFullPath(path);
    }

    private static string? EmptyToNull(string? text, string option)
    {
        if (text is null) return null;
        if (text.Trim().Length == 0) throw new UsageException($"{option} wants a name.");
        return text.Trim();
    }
}
