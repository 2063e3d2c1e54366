using System.Diagnostics;

namespace Somersault.Tests.Desktop;

/// <summary>Runs the built game program as a player would start it, with a private config folder.</summary>
public static class GameProgram
{
    /// <summary>somersault.dll of the build these tests belong to; null when not built.</summary>
    public static string? Find()
    {
        string here = AppContext.BaseDirectory;
        string beside = Path.Combine(here, "somersault.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "somersault.runtimeconfig.json"))) return beside;
        // tests/Somersault.Tests/bin/<Configuration>/<tfm>/ -> src/Somersault.Desktop/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(here.TrimEnd(Path.DirectorySeparatorChar));
        DirectoryInfo? configuration = tfm.Parent;
        DirectoryInfo? root = configuration?.Parent?.Parent?.Parent?.Parent;
        if (root is null || configuration is null) return null;
        string built = Path.Combine(root.FullName, "src", "Somersault.Desktop", "bin", configuration.Name, tfm.Name, "somersault.dll");
        return File.Exists(built) ? built : null;
    }

    public sealed record Result(int ExitCode, string Output, string Error);

    private static readonly TimeSpan HangTimeout = TimeSpan.FromSeconds(300);

    /// <summary>
    /// Runs the game with <paramref name="args"/> in <paramref name="folder"/> (also its config and cache home), on
    /// the test run's own display (see <see cref="TestDisplay"/>).
    /// </summary>
    public static Result Run(string folder, params string[] args) => RunWithDisplay(folder, TestDisplay.Name ?? "", args);

    /// <summary>As <see cref="Run(string, string[])"/>, with DISPLAY set to <paramref name="display"/> (empty: unset; null: as given to the tests).</summary>
    public static Result RunWithDisplay(string folder, string? display, params string[] args) =>
        RunWithDisplay(folder, display, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(string, string[])"/>, with <paramref name="environment"/> over the usual variables (null: unset).</summary>
    public static Result Run(string folder, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunWithDisplay(folder, TestDisplay.Name ?? "", environment, args);

    private static Result RunWithDisplay(string folder, string? display, IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        // A rare native crash (SIGSEGV, exit code 139) inside the window's start-up, before the game has printed
        // a line, has been seen when many windows open at once on the run's display; such a start is tried once
        // more. A crash once the game is running is never retried.
        var watch = Stopwatch.StartNew();
        Result first = RunOnce(folder, display, environment, args);
        if (first.ExitCode != 139 || first.Output.Length + first.Error.Length > 0 || watch.Elapsed > TimeSpan.FromSeconds(10)) return first;
        Console.Error.WriteLine($"somersault {string.Join(' ', args)}: crashed on start-up (exit code 139), tried again");
        return RunOnce(folder, display, environment, args);
    }

    private static Result RunOnce(string folder, string? display, IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        string program = Find() ?? throw new InvalidOperationException("somersault is not built");
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        info.ArgumentList.Add(program);
        foreach (string arg in args) info.ArgumentList.Add(arg);
        info.Environment["XDG_CONFIG_HOME"] = folder;
        info.Environment["XDG_CACHE_HOME"] = folder;
        info.Environment["XDG_DATA_HOME"] = folder;
        info.Environment["XDG_STATE_HOME"] = folder;
        foreach ((string name, string? value) in environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        if (display is not null)
        {
            if (display.Length == 0) info.Environment.Remove("DISPLAY");
            else info.Environment["DISPLAY"] = display;
        }
        // A machine without a sound card still gets a ready audio device.
        string asound = Path.Combine(folder, "asound.conf");
        File.WriteAllText(asound, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        info.Environment["ALSA_CONFIG_PATH"] = asound;
        using Process process = Process.Start(info)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        // Only a hang is caught here, not slowness: on a machine busy with other runs a level's 500 frames in
        // software rendering have taken more than 90 s.
        if (!process.WaitForExit(HangTimeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"somersault {string.Join(' ', args)} did not finish in {HangTimeout.TotalSeconds} s");
        }
        return new Result(process.ExitCode, output.Result, error.Result);
    }
}
