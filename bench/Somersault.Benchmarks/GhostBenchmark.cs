/*
 * Records a level's solution to a temporary replay file, reads it back, and plays that replay
 * repeatedly, first without and then with a ghost. Run pools the samples of the rounds it keeps
 * and prints one line for each setting, so the ghost's cost is the difference between the lines.
 * Attempt does the playing, on a fresh host each time, and returns its samples instead of printing
 * them.
 */
using System.Diagnostics;
using Somersault.Ads;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Stunt;

namespace Somersault.Benchmarks;

/// <summary>
/// What the ghost of the best attempt costs a frame: a level's known-good attempt played from its replay at
/// 60 frames a second, alone and with a ghost (the same attempt) beside it, engine frames and the ghost's
/// meshes included. Reports the median time of a frame in steady play and the bytes allocated over it.
/// </summary>
internal static class GhostBenchmark
{
    private const int Rounds = 15;

    public static int Run(string[] args)
    {
        // A missing or unreadable argument falls back to level 3.
        int level = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3;
        Solution s = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, level), level).Solution
            ?? throw new InvalidOperationException($"Level {level}'s file gives no solution to play.");
        // The process id keeps two benchmarks running at once from writing the same file.
        string file = Path.Combine(Path.GetTempPath(), $"somersault-ghost-bench-{Environment.ProcessId}.json");
        LevelSim.Run(new SimOptions { Level = level, Events = SimOptions.Script(s.Press, s.Release, s.FlipStart, s.FlipEnd), MaxSeconds = 8, RecordTo = file });
        AttemptReplay replay = AttemptReplay.Read(file, LevelLoader.DefaultDirectory);
        File.Delete(file);

        foreach (bool ghost in new[] { false, true })
        {
            var times = new List<double>();
            long allocated = 0, frames = 0;
            for (int round = 0; round < Rounds; round++)
            {
                (List<double> t, long a, long f) = Attempt(level, replay, ghost);
                // The first three rounds only warm the code up. The other twelve give 300 frames
                // each, so 3,600 samples, with the median at index 1800 and the 90th percentile at
                // index 3240.
                if (round < 3) continue;
                times.AddRange(t);
                allocated += a;
                frames += f;
            }
            times.Sort();
            Console.WriteLine($"ghost {(ghost ? "on " : "off")}: median {times[times.Count / 2]:0.000} ms a frame (90th {times[times.Count * 9 / 10]:0.000}), "
                + $"{allocated / (double)frames:0.0} bytes allocated a frame from the second second on");
        }
        return 0;
    }

    private static (List<double> Times, long Allocated, long Frames) Attempt(int level, AttemptReplay replay, bool withGhost)
    {
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions());
        host.Start(level + 2);
        using GhostRun? ghost = withGhost ? GhostRun.Start(replay, new EngineLog(null)) : null;
        var playback = new ReplayPlayback(replay);
        // Room for more than the 300 samples added below. The addition happens before the second
        // byte reading, so a list that had to grow would be counted as the game's allocation.
        var times = new List<double>(400);
        long allocated = 0, counted = 0;
        const float dt = 1f / 60f;
        // Six seconds of game time at a fixed step, run as fast as the machine allows; the first
        // 60 frames are played but not counted.
        for (int frame = 0; frame < 60 * 6; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            // The ghost moves first, then the replay's input is fed in ahead of the engine frame.
            // Without a ghost this call and the mesh call are skipped, leaving the plain cost of
            // the attempt.
            ghost?.Frame(dt);
            playback.Feed(host.Engine, dt, host.Pointer);
            host.Engine.RunFrame(dt);
            if (ghost is not null) _ = ghost.Meshes();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (frame >= 60)
            {
                times.Add(ms);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                counted++;
            }
        }
        return (times, allocated, counted);
    }
}
