using Somersault.Desktop.Hosting;

namespace Somersault.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        UseUtf8Console();
        // The level designer's tool runs headless and never opens a window.
        if (args.Length > 0 && args[0] == "sim") return Sim.SimCommand.Run(args[1..], Console.Out, Console.Error);

        if (args.Length > 0 && args[0] == "replay") return Replay(args[1..]);

        if (args.Length > 0 && args[0] == "level") return Sim.LevelCommand.Run(args[1..], Console.Out, Console.Error);

        if (args.Length > 0 && args[0] == "studio") return Studio(args[1..]);

        ParsedCommandLine parsed = DesktopCommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is null) return parsed.ExitCode;
        return DesktopHost.Start(parsed.Options);
    }

    /// <summary>
    /// A Windows console prints in its own code page unless told otherwise, and the maps' ±, ≤, ≥ and arrows would
    /// come out as '?'. Other systems' consoles are UTF-8 already.
    /// </summary>
    private static void UseUtf8Console()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            Console.OutputEncoding = new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException or System.Security.SecurityException)
        {
            // No console to set (a windowed start): nothing is printed there anyway.
        }
    }

    /// <summary>`somersault studio [FILE] [window options]`: the level studio, on FILE when given.</summary>
    private static int Studio(string[] args)
    {
        string? file = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : null;
        ParsedCommandLine parsed = DesktopCommandLine.Parse(file is null ? args : args[1..], Console.Out, Console.Error);
        if (parsed.Options is null) return parsed.ExitCode;
        if (parsed.Options.Level is not null || parsed.Options.Scene is not null)
        {
            Console.Error.WriteLine("somersault studio: the studio opens its own level (no --level or --scene); give the level file: somersault studio FILE.");
            return DesktopCommandLine.UsageError;
        }
        return DesktopHost.Start(parsed.Options with { Studio = new StudioRequest(file), NoAds = true });
    }

    /// <summary>
    /// `somersault replay FILE [--level-file FILE | --levels DIR] [window options]`: plays a replay file in its level,
    /// then quits. A replay of one of the player's own levels finds its file in their levels folder, or at --level-file.
    /// </summary>
    private static int Replay(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("somersault replay: give the replay file to play: somersault replay FILE [--level-file FILE | --levels DIR] [--windowed | --fullscreen | --size WxH]");
            return DesktopCommandLine.UsageError;
        }
        ParsedCommandLine parsed = DesktopCommandLine.Parse(args[1..], Console.Out, Console.Error);
        if (parsed.Options is not { } options) return parsed.ExitCode;
        if (options.Level is not null || options.Scene is not null || options.ScriptPath is not null)
        {
            Console.Error.WriteLine("somersault replay: the replay brings its own level and input (no --level, --scene or --script).");
            return DesktopCommandLine.UsageError;
        }
        string? ownFolder = Engine.Settings.GameFolders.ForThisSystem().Levels;
        Replays.AttemptReplay replay;
        try
        {
            replay = Replays.AttemptReplay.Read(args[0],
                new Replays.LevelPlaces(options.LevelsDirectory ?? Levels.LevelLoader.DefaultDirectory, ownFolder, options.LevelFile));
        }
        catch (Replays.ReplayFileException e)
        {
            Console.Error.WriteLine($"somersault replay: {e.Message}");
            return DesktopCommandLine.UsageError;
        }
        if (!replay.IsOwnLevel && options.LevelFile is not null)
        {
            Console.Error.WriteLine($"somersault replay: the replay is of level {replay.Level}, not of a level file of your own (no --level-file).");
            return DesktopCommandLine.UsageError;
        }
        return DesktopHost.Start(replay.IsOwnLevel
            ? options with { LevelFile = options.LevelFile ?? Path.Combine(ownFolder!, replay.LevelFile), Replay = replay, NoAds = true }
            : options with { Level = replay.Level, Replay = replay, NoAds = true });
    }
}
