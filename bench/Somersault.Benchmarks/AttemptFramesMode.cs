using System.Diagnostics;
using System.Globalization;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Levels;

namespace Somersault.Benchmarks;

/// <summary>
/// `attempt-frames [PROGRAM] [LEVEL...]`: every level's known-good attempt and a retry after it (the ghost of
/// that attempt then starts beside the player), played in the published game's window (out/game/somersault,
/// as scripts/play.sh makes it) frame by frame: the game's own work per frame (the frame less its drawing)
/// by the stopwatch, and what the main thread allocated in it. The landing, the results and the retry are told
/// apart from the steady frames; the first frame, the start-up, is left out. Needs a display (Xvfb will do).
/// </summary>
public static class AttemptFramesMode
{
    /// <summary>How long after the attempt's last change the retry comes, s: the landing and the results panel fit in it.</summary>
    private const double ResultsSeconds = 5;

    /// <summary>How long the retried attempt runs with its ghost, s.</summary>
    private const double RetrySeconds = 2;

    public const long LandingBudgetBytes = 16 * 1024;
    public const double WorstFrameBudgetMs = 2;

    public static int Run(string[] args)
    {
        string root = Root();
        string program = args.Length > 0 && !int.TryParse(args[0], out _) ? args[0] : Path.Combine(root, "out", "game", "somersault");
        var only = new HashSet<int>();
        foreach (string a in args) if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) only.Add(n);
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"attempt-frames: no published game at {program} (bash scripts/play.sh --help publishes it)");
            return 2;
        }
        string levels = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(program))!, "levels");
        string folder = Directory.CreateTempSubdirectory("somersault-attempt-frames-").FullName;
        try
        {
            Console.WriteLine($"{program}: each level's known-good attempt, {ResultsSeconds:0} s for the landing and the results, R, {RetrySeconds:0} s with the ghost");
            Console.WriteLine("level  frames  own ms: median  worst (frame, what)      landing/result/retry frames: most bytes  steady frames that allocated (bytes)");
            double worstOwn = 0;
            long worstMarked = 0, steadyBytes = 0;
            int steadyAllocating = 0, played = 0;
            var medians = new List<double>();
            foreach (string path in Directory.GetFiles(levels, "level-*.json").Order(StringComparer.Ordinal))
            {
                int slot = int.Parse(Path.GetFileNameWithoutExtension(path)["level-".Length..], CultureInfo.InvariantCulture);
                if (only.Count > 0 && !only.Contains(slot)) continue;
                if (LevelLoader.Load(path, slot).Solution is not { } s) continue;
                Level result = Play(program, folder, slot, s);
                played++;
                medians.Add(result.MedianOwn);
                worstOwn = Math.Max(worstOwn, result.WorstOwn);
                worstMarked = Math.Max(worstMarked, result.MostMarked);
                steadyBytes += result.SteadyBytes;
                steadyAllocating += result.SteadyAllocating;
                Console.WriteLine(FormattableString.Invariant(
                    $"{slot,5}  {result.Frames,6}  {result.MedianOwn,13:0.000}  {result.WorstOwn,6:0.000} ({result.WorstFrame}, {result.WorstMark,-22}) {result.MostMarked,10} ({result.MostMarkedWhat}){"",-6} {result.SteadyAllocating} ({result.SteadyBytes})"));
            }
            if (played == 0)
            {
                Console.Error.WriteLine("attempt-frames: no level with a known-good input was played");
                return 2;
            }
            medians.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"all levels: worst frame's own work {worstOwn:0.000} ms (want <= {WorstFrameBudgetMs:0}) against the median frame's {medians[medians.Count / 2]:0.000} ms; ") +
                FormattableString.Invariant($"most allocated on a landing, result or retry frame {worstMarked} B (want <= {LandingBudgetBytes}); steady frames that allocated {steadyAllocating}, {steadyBytes} B (want 0)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Level(int Frames, double MedianOwn, double WorstOwn, int WorstFrame, FrameMark WorstMark, long MostMarked,
        FrameMark MostMarkedWhat, int SteadyAllocating, long SteadyBytes);

    private static Level Play(string program, string folder, int slot, Solution s)
    {
        string script = SimCommandLine.WriteScript(SimOptions.Script(s.press, s.release, s.flipStart, s.flipEnd))
            + FormattableString.Invariant($"wait {ResultsSeconds}\nkey R\nwait {RetrySeconds}\n");
        string scriptPath = Path.Combine(folder, $"attempt-{slot:00}.txt");
        File.WriteAllText(scriptPath, script);
        long frames = InputScript.Parse(script).FrameCount;
        string settings = Path.Combine(folder, "progress.json");
        File.WriteAllText(settings, "{\"tutorialIsDone\":1}");
        string stats = Path.Combine(folder, $"frames-{slot:00}.tsv");
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--level", slot.ToString(CultureInfo.InvariantCulture), "--no-ads", "--size", "1280x720", "--windowed",
                     "--settings", settings, "--script", scriptPath, "--exit-after", frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", stats })
            info.ArgumentList.Add(a);
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        using Process p = Process.Start(info)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(stats))
            throw new InvalidOperationException($"level {slot}: the game exited with {p.ExitCode}: {errors.Result}");

        var own = new List<double>();
        double worst = -1;
        int worstFrame = 0, steadyAllocating = 0;
        FrameMark worstMark = FrameMark.None, mostWhat = FrameMark.None;
        long most = 0, steadyBytes = 0;
        bool sawResult = false, sawRetry = false;
        foreach (string line in File.ReadLines(stats))
        {
            if (line.StartsWith('#')) continue;
            string[] t = line.Split('\t');
            int frame = int.Parse(t[0], CultureInfo.InvariantCulture);
            if (frame == 1) continue;
            double ms = double.Parse(t[2], CultureInfo.InvariantCulture);
            long bytes = long.Parse(t[3], CultureInfo.InvariantCulture);
            var mark = (FrameMark)int.Parse(t[4], CultureInfo.InvariantCulture);
            own.Add(ms);
            if (ms > worst) (worst, worstFrame, worstMark) = (ms, frame, mark);
            sawResult |= mark.HasFlag(FrameMark.Result);
            sawRetry |= mark.HasFlag(FrameMark.GhostStart);
            if (mark != FrameMark.None)
            {
                if (bytes > most) (most, mostWhat) = (bytes, mark);
            }
            else if (bytes > 0)
            {
                steadyAllocating++;
                steadyBytes += bytes;
            }
        }
        if (!sawResult || !sawRetry)
            throw new InvalidOperationException($"level {slot}: the attempt did not {(sawResult ? "retry with its ghost" : "reach its results")} within the script");
        own.Sort();
        return new Level(own.Count + 1, own[own.Count / 2], worst, worstFrame, worstMark, most, mostWhat, steadyAllocating, steadyBytes);
    }

    private static string Root()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Somersault.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
