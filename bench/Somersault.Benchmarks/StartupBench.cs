using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Somersault.Benchmarks;

/// <summary>
/// `startup [RUNS] [PROGRAM]`: how long a player and a designer wait, as whole processes started one after
/// another in turns so all see the same machine load: start to the first drawn frame of level 1, against a
/// bare Raylib-cs window's first frame (`bare-window`, this program); and a whole `sim --level 0 --solution`.
/// Each is timed for the program as `dotnet run` builds it (just-in-time compiled) and, when given or found at
/// out/game/somersault, as scripts/play.sh publishes it (ReadyToRun). Needs a display (Xvfb will do).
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
        string self = typeof(StartupBench).Assembly.Location;
        string folder = Directory.CreateTempSubdirectory("somersault-startup-").FullName;
        try
        {
            var cases = new List<(string Name, Func<double> Measure)>
            {
                ("bare Raylib-cs window, first frame", () => FirstFrame(folder, "dotnet", self, "bare-window")),
                ("level 1, first frame (JIT)", () => FirstFrame(folder, "dotnet", jit, GameArgs(folder))),
                ("sim --level 0 --solution (JIT)", () => Whole(folder, "dotnet", jit, "sim", "--level", "0", "--solution")),
            };
            if (aot is not null)
            {
                cases.Add(("level 1, first frame (ReadyToRun)", () => FirstFrame(folder, aot, null, GameArgs(folder))));
                cases.Add(("sim --level 0 --solution (ReadyToRun)", () => Whole(folder, aot, null, "sim", "--level", "0", "--solution")));
            }
            // One untimed round first: the font cache, the disk cache and the display server settle.
            foreach (var c in cases) c.Measure();
            var times = new List<double>[cases.Count];
            for (int i = 0; i < cases.Count; i++) times[i] = new List<double>();
            for (int r = 0; r < runs; r++)
                for (int i = 0; i < cases.Count; i++) times[i].Add(cases[i].Measure());

            Console.WriteLine($"start-up, {runs} interleaved runs each, median (min-max) ms");
            var medians = new double[cases.Count];
            for (int i = 0; i < cases.Count; i++)
            {
                times[i].Sort();
                medians[i] = times[i][times[i].Count / 2];
                Console.WriteLine($"  {cases[i].Name,-42} {medians[i],6:F0} ({times[i][0]:F0}-{times[i][^1]:F0})");
            }
            Console.WriteLine($"level first frame / bare window: JIT {medians[1] / medians[0]:F2}x"
                + (aot is not null ? $", ReadyToRun {medians[3] / medians[0]:F2}x (want <= 1.6)" : ""));
            Console.WriteLine($"sim one attempt: JIT {medians[2] / 1000:F2} s" + (aot is not null ? $", ReadyToRun {medians[4] / 1000:F2} s (want <= 0.3)" : ""));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>`bare-window`: the least a Raylib-cs program does to show a frame.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Out.WriteLine(Somersault.Desktop.Hosting.DesktopHost.FirstFrameLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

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

    private static double FirstFrame(string folder, string program, string? dll, params string[] args)
    {
        long start = Stopwatch.GetTimestamp();
        using Process p = Process.Start(Info(folder, program, dll, args))!;
        _ = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        for (string? line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
        {
            if (line == Somersault.Desktop.Hosting.DesktopHost.FirstFrameLine && double.IsNaN(at))
                at = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        p.WaitForExit();
        if (double.IsNaN(at)) throw new InvalidOperationException($"{program} {dll} {string.Join(' ', args)} drew no frame (exit {p.ExitCode})");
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

    private static string Root()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Somersault.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
