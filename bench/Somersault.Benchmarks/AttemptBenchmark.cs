/*
 * Times complete headless attempts of one level and turns their median into a speed relative to
 * real time. Run makes one list of pointer events from the level's stored solution and replays it
 * through Attempt, first untimed to warm up, then timed. Attempt owns its host and hands back the
 * frames, the physics steps and the time spent building the scene, from which Run works out the
 * report and the exit code.
 */
using System.Diagnostics;
using Somersault.Ads;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Levels;
using Somersault.Stunt;

namespace Somersault.Benchmarks;

/// <summary>
/// One full attempt of the first level headless with real physics: a fresh host builds the level scene,
/// a scripted press, release and flip play it, and the clock stops when a results panel opens. Reports
/// how much faster than real time the attempt runs (the game's time divided by the wall-clock time).
/// </summary>
internal static class AttemptBenchmark
{
    private const int Warmup = 10;
    private const int Measured = 40;
    private const float Fps = 60f;
    /// <summary>
    /// Twelve seconds of game time, 720 frames: an attempt with no results panel by then throws
    /// instead of running on.
    /// </summary>
    private const int MaxFrames = 60 * 12;

    public static int Run(string[] args)
    {
        int level = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 0;
        Solution known = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, level), level).Solution
            ?? throw new InvalidOperationException($"Level {level}'s file gives no solution to play.");
        IReadOnlyList<PointerEvent> events = SimOptions.Script(known.Press, known.Release, known.FlipStart, known.FlipEnd);

        for (int i = 0; i < Warmup; i++) Attempt(level, events, out _, out _, out _);

        var times = new double[Measured];
        var builds = new double[Measured];
        // Overwritten by each timed attempt, so the report shows the last one's counts; the events
        // and the frame step are the same for them all.
        long frames = 0, steps = 0;
        for (int i = 0; i < Measured; i++)
        {
            var watch = Stopwatch.StartNew();
            Attempt(level, events, out long f, out double build, out long s);
            times[i] = watch.Elapsed.TotalSeconds;
            builds[i] = build;
            frames = f;
            steps = s;
        }
        // Sorted apart, so the median time and the median build may come from different attempts;
        // index 20 of 40 is the upper of the two middle values.
        Array.Sort(times);
        Array.Sort(builds);
        double median = times[Measured / 2];
        double realSeconds = frames / Fps;
        Console.WriteLine($"attempt: level {level}, {frames} frames = {realSeconds:0.00} s of play to the results panel, {steps} physics steps");
        Console.WriteLine($"  median {median * 1000:0.0} ms per attempt (min {times[0] * 1000:0.0}, max {times[^1] * 1000:0.0}), of which building the scene {builds[Measured / 2] * 1000:0.00} ms");
        Console.WriteLine($"  {median * 1000 / steps:0.000} ms per physics step of play, everything included");
        Console.WriteLine($"  {realSeconds / median:0} x faster than real time (target: at least 1000 x)");
        return realSeconds / median >= 1000 ? 0 : 1;
    }

    private static void Attempt(int level, IReadOnlyList<PointerEvent> events, out long frames, out double buildSeconds, out long steps)
    {
        var build = Stopwatch.StartNew();
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions());
        host.Start(level + 2);
        buildSeconds = build.Elapsed.TotalSeconds;
        LevelHud hud = scene!.Hud;
        int next = 0;
        bool held = false;
        float dt = 1f / Fps;
        for (frames = 0; frames < MaxFrames; frames++)
        {
            // The events due by this frame are all taken in, and the state of the last one is what
            // the frame sees.
            double t = frames / (double)Fps;
            while (next < events.Count && LevelSim.Due(events[next].Time, t)) held = events[next++].Down;
            host.RunFrame(dt, held);
            if (hud.CompletePanel.ActiveSelf || hud.FailedPanel.ActiveSelf)
            {
                // Counts the frame just run, since the return skips the loop's own increment: a
                // panel at index 299 gives 300 frames, 5 s.
                frames++;
                steps = host.Engine.PhysicsStepCount;
                return;
            }
        }
        throw new InvalidOperationException("The attempt did not reach a results panel.");
    }
}
