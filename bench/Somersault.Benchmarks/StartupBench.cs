using System.Diagnostics;
using System.Globalization;

namespace Somersault.Benchmarks;

/// <summary>
/// `startup [RUNS] [PROGRAM...]`: how long a player and a designer wait, as whole processes started one after
/// another in turns so all see the same machine load: start to the first drawn frame of level 1, against a
/// bare Raylib-cs window's first frame (bench/BareWindow, published as the game is: ReadyToRun, no
/// multisampling; published into out/bare-window/ when missing); and a whole `sim --level 0 --solution`. Each is
/// timed for the program as `dotnet run` builds it (just-in-time compiled) and, when given or found at
/// out/game/somersault, as scripts/play.sh publishes it (ReadyToRun); further published programs given (another
/// build of the game, to compare) are timed in the same turns. The windows also report how many methods
/// the just-in-time compiler still compiled by their first frame. Needs a display (Xvfb will do).
/// </summary>
public static class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        string root = Root();
        string jit = Path.Combine(root, "src", "Somersault.Desktop", "bin", "Release", "net10.0", "somersault.dll");
        string? aot = args.Length > 1 ? args[1] : Path.Combine(root, "out", "game", "somersault");
        if (!File.Exists(jit))
        {
            Console.Error.WriteLine($"startup: build the game first (no {jit})");
            return 2;
        }
        if (!File.Exists(aot)) aot = null;
        string? bare = BarePublished(root);
        if (bare is null) return 2;
        string folder = Directory.CreateTempSubdirectory("somersault-startup-").FullName;
        try
        {
            var cases = new List<(string Name, Func<double> Measure)>
            {
                ("bare Raylib-cs window (ReadyToRun)", () => FirstFrame(folder, bare, null)),
                ("level 1, first frame (JIT)", () => FirstFrame(folder, "dotnet", jit, GameArgs(folder))),
                ("sim --level 0 --solution (JIT)", () => Whole(folder, "dotnet", jit, "sim", "--level", "0", "--solution")),
            };
            if (aot is not null)
            {
                cases.Add(("level 1, first frame (ReadyToRun)", () => FirstFrame(folder, aot, null, GameArgs(folder))));
                cases.Add(("sim --level 0 --solution (ReadyToRun)", () => Whole(folder, aot, null, "sim", "--level", "0", "--solution")));
                foreach (string other in args.Skip(2))
                {
                    cases.Add(($"level 1, first frame ({other})", () => FirstFrame(folder, other, null, GameArgs(folder))));
                    cases.Add(($"sim --level 0 --solution ({other})", () => Whole(folder, other, null, "sim", "--level", "0", "--solution")));
                }
            }
            // One untimed round first: the font cache, the disk cache and the display server settle.
            foreach (var c in cases) c.Measure();
            var times = new List<double>[cases.Count];
            for (int i = 0; i < cases.Count; i++) times[i] = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                for (int i = 0; i < cases.Count; i++)
                {
                    _lastJitted = null;
                    times[i].Add(cases[i].Measure());
                    if (_lastJitted is not null) Jitted[cases[i].Name] = _lastJitted;
                }
            }

            Console.WriteLine($"start-up, {runs} interleaved runs each, median (min-max) ms");
            var medians = new double[cases.Count];
            for (int i = 0; i < cases.Count; i++)
            {
                times[i].Sort();
                medians[i] = times[i][times[i].Count / 2];
                string jitted = Jitted.TryGetValue(cases[i].Name, out string? line) ? $"  {line}" : "";
                Console.WriteLine($"  {cases[i].Name,-42} {medians[i],6:F0} ({times[i][0]:F0}-{times[i][^1]:F0}){jitted}");
            }
            Console.WriteLine($"level first frame / bare published window: JIT {medians[1] / medians[0]:F2}x"
                + (aot is not null ? $", ReadyToRun {medians[3] / medians[0]:F2}x (want <= 1.6)" : ""));
            Console.WriteLine($"sim one attempt: JIT {medians[2] / 1000:F2} s" + (aot is not null ? $", ReadyToRun {medians[4] / 1000:F2} s (want <= 0.3)" : ""));
            for (int i = 5; i + 1 < cases.Count; i += 2)
                Console.WriteLine($"{cases[i].Name}: {medians[i] / medians[0]:F2}x the bare published window, sim {medians[i + 1] / 1000:F2} s");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The bare window published ahead of time, published now when it is not there yet; null when that fails.</summary>
    private static string? BarePublished(string root)
    {
        string program = Path.Combine(root, "out", "bare-window", "bare-window");
        if (File.Exists(program)) return program;
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        Console.Error.WriteLine($"startup: publishing the bare window into out/bare-window/ for {rid}...");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root };
        foreach (string a in new[] { "publish", Path.Combine("bench", "BareWindow"), "-c", "Release", "-r", rid, "-o", Path.Combine("out", "bare-window"), "-nologo", "-v", "quiet" })
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        p.WaitForExit();
        if (p.ExitCode == 0 && File.Exists(program)) return program;
        Console.Error.WriteLine($"startup: the bare window could not be published (exit {p.ExitCode})");
        return null;
    }

    /// <summary>The last line each window case printed on how many methods the just-in-time compiler compiled by its first frame.</summary>
    private static readonly Dictionary<string, string> Jitted = new();

    private static string? _lastJitted;

    private static string[] GameArgs(string folder) =>
        ["--level", "0", "--no-ads", "--size", "1280x720", "--windowed", "--settings", Path.Combine(folder, "progress.json"),
         "--exit-after", "1", "--report-first-frame"];

    private static ProcessStartInfo Info(string folder, string program, string? dll, string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (dll is not null) info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_CONFIG_HOME"] = folder;
        info.Environment["XDG_CACHE_HOME"] = folder;
        info.Environment["XDG_STATE_HOME"] = folder;
        return info;
    }

    /// <summary>A window a busy display server would not open is tried again, twice at most.</summary>
    private static double FirstFrame(string folder, string program, string? dll, params string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return FirstFrameOnce(folder, program, dll, args);
            }
            catch (InvalidOperationException e) when (attempt < 3 && e.Message.Contains("would not open the game's window", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"startup: {program}: the window was refused; trying again");
            }
        }
    }

    private static double FirstFrameOnce(string folder, string program, string? dll, string[] args)
    {
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(Info(folder, program, dll, args))!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        for (string? line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
        {
            if (line == Somersault.Desktop.Hosting.DesktopHost.FirstFrameLine && double.IsNaN(at))
                at = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (line.StartsWith(Somersault.Desktop.Hosting.DesktopHost.JittedLine, StringComparison.Ordinal)) _lastJitted = line;
        }
        p.WaitForExit();
        if (double.IsNaN(at)) throw new InvalidOperationException($"{program} {dll} {string.Join(' ', args)} drew no frame (exit {p.ExitCode}): {errors.Result}");
        return at;
    }

    private static double Whole(string folder, string program, string? dll, params string[] args)
    {
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(Info(folder, program, dll, args))!;
        _ = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed with {p.ExitCode}");
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    internal static string Root()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Somersault.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
