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
        RunWith(folder, display, new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Run(string, string[])"/>, with <paramref name="environment"/> over the usual variables (null: unset).</summary>
    public static Result Run(string folder, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        RunWith(folder, TestDisplay.Name ?? "", environment, args);

    /// <summary>As <see cref="Run(string, string[])"/>, with <paramref name="environment"/> added to the game's environment.</summary>
    public static Result RunWithEnvironment(string folder, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        RunWith(folder, TestDisplay.Name ?? "", environment.ToDictionary(e => e.Key, e => (string?)e.Value), args);

    /// <summary>
    /// As <see cref="Run(string, string[])"/>, and once <paramref name="ready"/> holds (asked every 50 ms), sends the
    /// program SIGTERM, as a logout or a service manager does.
    /// </summary>
    public static Result RunAndTerminate(string folder, Func<bool> ready, params string[] args) =>
        RunWith(folder, TestDisplay.Name ?? "", new Dictionary<string, string?>(), args, process =>
        {
            var waited = Stopwatch.StartNew();
            while (!ready() && !process.HasExited && waited.Elapsed < HangTimeout) Thread.Sleep(50);
            if (!process.HasExited) Terminate(process.Id, 15);
        });

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    private static Result RunWith(string folder, string? display, IReadOnlyDictionary<string, string?> environment, string[] args,
        Action<Process>? whileRunning = null)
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
        whileRunning?.Invoke(process);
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
