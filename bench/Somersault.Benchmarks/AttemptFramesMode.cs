/*
 * Launches the published game as a child process for each chosen level and sorts the frames it
 * reports into kinds, so that the costly moments stand apart from steady play. Run picks the
 * program and the levels, and PlayTrying calls Play again when the window was refused. Play writes
 * an input script, waits for the game to exit and reads the frame table it leaves behind, filling
 * one Figures per kind. Run prints those per level and merges them into totals over the levels
 * played. The files passed between the two processes live in one temporary folder, which is
 * deleted at the end.
 */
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

    /// <summary>
    /// Printed as the wanted ceiling beside the measured figure; going over it does not change
    /// Run's exit code.
    /// </summary>
    public const long LandingBudgetBytes = 16 * 1024;
    public const double WorstFrameBudgetMs = 2;

    public static int Run(string[] args)
    {
        string root = Root();
        // A first argument that is no integer is the program's path; otherwise it is read as a
        // level. So "3 7" plays levels 3 and 7 of the default program.
        string program = args.Length > 0 && !int.TryParse(args[0], out _) ? args[0] : Path.Combine(root, "out", "game", "somersault");
        var only = new HashSet<int>();
        // Arguments that are not plain digits, the program's path among them, are passed over
        // here; an empty set means that no level is filtered out.
        foreach (string a in args) if (int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) only.Add(n);
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"attempt-frames: no published game at {program} (bash scripts/play.sh --help publishes it)");
            return 2;
        }
        // Taken from beside the program, so the solutions played come from the level files
        // published with that game.
        string levels = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(program))!, "levels");
        string folder = Directory.CreateTempSubdirectory("somersault-attempt-frames-").FullName;
        try
        {
            Console.WriteLine($"{program}: each level's known-good attempt, {ResultsSeconds:0} s for the landing and the results, R, {RetrySeconds:0} s with the ghost");
            Console.WriteLine("own work, worst frame ms / most bytes a frame allocated, by kind of frame (start: the second frame; the first is the start-up's):");
            Console.WriteLine("level  median ms   start          landing        retry           ghost start     sounds ready   steady (frames that allocated: bytes)");
            var all = new Figures[Kinds];
            for (int k = 0; k < Kinds; k++) all[k] = new Figures();
            var medians = new List<double>();
            int played = 0;
            foreach (string path in Directory.GetFiles(levels, "level-*.json").Order(StringComparer.Ordinal))
            {
                int slot = int.Parse(Path.GetFileNameWithoutExtension(path)["level-".Length..], CultureInfo.InvariantCulture);
                if (only.Count > 0 && !only.Contains(slot)) continue;
                if (LevelLoader.Load(path, slot).Solution is not { } s) continue;
                (Figures[] level, double median) = PlayTrying(program, folder, slot, s);
                played++;
                medians.Add(median);
                var line = new System.Text.StringBuilder(FormattableString.Invariant($"{slot,5}  {median,9:0.000}"));
                for (int k = 0; k < Kinds; k++)
                {
                    all[k].Add(level[k]);
                    // Steady frames are wanted free of allocation, so their count and total bytes
                    // are shown; the other kinds show their worst time and largest allocation.
                    line.Append(k == Steady ? FormattableString.Invariant($"   {level[k].Allocating}: {level[k].Bytes}") : $"   {level[k],-12}");
                }
                Console.WriteLine(line.ToString());
            }
            if (played == 0)
            {
                Console.Error.WriteLine("attempt-frames: no level with a known-good input was played");
                return 2;
            }
            medians.Sort();
            Console.WriteLine(FormattableString.Invariant($"all {played} levels, against the median frame's own work of {medians[medians.Count / 2]:0.000} ms:"));
            for (int k = 0; k < Kinds; k++)
            {
                Console.WriteLine(k == Steady
                    ? FormattableString.Invariant($"  {Names[k],-12} worst {all[k].WorstMs:0.000} ms; {all[k].Allocating} frames allocated, {all[k].Bytes} B in all (want 0)")
                    : FormattableString.Invariant($"  {Names[k],-12} worst {all[k].WorstMs:0.000} ms (want <= {WorstFrameBudgetMs:0}), most {all[k].MostBytes} B (want <= {LandingBudgetBytes})"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Indexes into the Figures arrays and Names, with Kinds as their length. The order must match
    /// Names and the columns of the printed heading, so a new kind means changing all three.
    /// </summary>
    private const int Start = 0, Landing = 1, Retry = 2, GhostStart = 3, Sounds = 4, Steady = 5, Kinds = 6;
    private static readonly string[] Names = ["start", "landing", "retry", "ghost start", "sounds ready", "steady"];

    /// <summary>The worst of one kind of frame.</summary>
    private sealed class Figures
    {
        public double WorstMs;
        public long MostBytes;
        public int Allocating;
        public long Bytes;
        public int Frames;

        public void Take(double ms, long bytes)
        {
            Frames++;
            WorstMs = Math.Max(WorstMs, ms);
            MostBytes = Math.Max(MostBytes, bytes);
            if (bytes > 0) Allocating++;
            Bytes += bytes;
        }

        /// <summary>
        /// Merges as if the other's frames had been taken here: maxima stay maxima and counts add
        /// up, so the order of the levels does not matter.
        /// </summary>
        public void Add(Figures other)
        {
            Frames += other.Frames;
            WorstMs = Math.Max(WorstMs, other.WorstMs);
            MostBytes = Math.Max(MostBytes, other.MostBytes);
            Allocating += other.Allocating;
            Bytes += other.Bytes;
        }

        public override string ToString() => Frames == 0 ? "-" : FormattableString.Invariant($"{WorstMs:0.00}/{MostBytes}");
    }

    /// <summary>A window a busy display server would not open is tried again, twice at most.</summary>
    private static (Figures[] Kinds, double MedianMs) PlayTrying(string program, string folder, int slot, Solution s)
    {
        // Refusals on attempts 1 and 2 are reported and tried again; on the third the filter no
        // longer matches and the exception reaches the caller. Other failures are not retried.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return Play(program, folder, slot, s);
            }
            catch (WindowRefusedException e) when (attempt < 3)
            {
                Console.Error.WriteLine($"attempt-frames: {e.Message}; trying again");
            }
        }
    }

    private sealed class WindowRefusedException(string message) : Exception(message);

    private static (Figures[] Kinds, double MedianMs) Play(string program, string folder, int slot, Solution s)
    {
        // The known-good input comes first, then the wait for the results, the retry key and the
        // wait with the ghost, so one launch covers both attempts.
        string script = SimCommandLine.WriteScript(SimOptions.Script(s.Press, s.Release, s.FlipStart, s.FlipEnd))
            + FormattableString.Invariant($"wait {ResultsSeconds}\nkey R\nwait {RetrySeconds}\n");
        string scriptPath = Path.Combine(folder, $"attempt-{slot:00}.txt");
        File.WriteAllText(scriptPath, script);
        // The script's own length becomes --exit-after, so changing a wait above moves the game's
        // exit with it.
        long frames = InputScript.Parse(script).FrameCount;
        string settings = Path.Combine(folder, "progress.json");
        // Written anew before each launch, so progress saved while one level was played does not
        // carry over to the next.
        File.WriteAllText(settings, "{\"tutorialIsDone\":1}");
        string stats = Path.Combine(folder, $"frames-{slot:00}.tsv");
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--level", slot.ToString(CultureInfo.InvariantCulture), "--no-ads", "--size", "1280x720", "--windowed",
                     "--settings", settings, "--script", scriptPath, "--exit-after", frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", stats })
            info.ArgumentList.Add(a);
        // Points the game's config, data and cache folders into the temporary folder, away from
        // the user's own.
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        using Process p = Process.Start(info)!;
        // Standard error is read in the background while standard output is drained here. Reading
        // one to its end before the other could hang both processes once the unread pipe filled
        // up.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(stats))
        {
            string message = $"level {slot}: the game exited with {p.ExitCode}: {errors.Result}";
            // The retry hangs on this exact phrase in the game's error output; if the game words
            // it differently, a refused window ends the run.
            throw errors.Result.Contains("would not open the game's window", StringComparison.Ordinal)
                ? new WindowRefusedException(message) : new InvalidOperationException(message);
        }

        var own = new List<double>();
        var kinds = new Figures[Kinds];
        for (int k = 0; k < Kinds; k++) kinds[k] = new Figures();
        foreach (string line in File.ReadLines(stats))
        {
            if (line.StartsWith('#')) continue;
            string[] t = line.Split('\t');
            int frame = int.Parse(t[0], CultureInfo.InvariantCulture);
            // Left out before anything is added, so the first frame touches neither the kinds nor
            // the median.
            if (frame == 1) continue;
            double ms = double.Parse(t[2], CultureInfo.InvariantCulture);
            long bytes = long.Parse(t[3], CultureInfo.InvariantCulture);
            var mark = (FrameMark)int.Parse(t[4], CultureInfo.InvariantCulture);
            own.Add(ms);
            // The first match wins, since a frame may carry several marks: one with both
            // GhostStart and SceneStart counts as a ghost start, and frame 2 is the start whatever
            // its marks. Either Touchdown or Result is enough for a landing.
            int kind = frame == 2 ? Start
                : mark.HasFlag(FrameMark.GhostStart) ? GhostStart
                : mark.HasFlag(FrameMark.SceneStart) ? Retry
                : (mark & (FrameMark.Touchdown | FrameMark.Result)) != 0 ? Landing
                : mark.HasFlag(FrameMark.SoundsReady) ? Sounds
                : Steady;
            kinds[kind].Take(ms, bytes);
        }
        // Without a landing or a retry the table would lack what it is meant to show, so the level
        // fails. The message names the landing if that is missing, and otherwise the retry.
        if (kinds[Landing].Frames == 0 || kinds[Retry].Frames == 0)
            throw new InvalidOperationException($"level {slot}: the attempt did not {(kinds[Landing].Frames > 0 ? "retry" : "land")} within the script");
        // The median covers frames of all the kinds from frame 2 on; with an even count it is the
        // upper of the two middle values.
        own.Sort();
        return (kinds, own[own.Count / 2]);
    }

    private static string Root()
    {
        // Climbs from the folder of the running binaries to the nearest one holding the solution
        // file, so the default program is found whatever the working directory; that directory is
        // only the fallback.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Somersault.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
