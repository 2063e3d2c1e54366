using Somersault.Desktop.Hosting;

namespace Somersault.Benchmarks;

/// <summary>
/// `level [SLOT] [FRAMES]`: plays a real level in a 1280x720 window with its file's known-good input (a
/// wind-up, the jump, a flip, the landing and the results), with the window settings' default quality,
/// and prints the host's frame times and what the last third of the frames allocated. Run under Xvfb or a desktop.
/// </summary>
public static class LevelFrameMode
{
    private const int Warmup = 60;

    public static int Run(string[] args)
    {
        int slot = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 0;
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > Warmup ? n : 600;
        string work = Path.Combine(Path.GetTempPath(), $"somersault-level-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        try
        {
            string settings = Path.Combine(work, "progress.json");
            File.WriteAllText(settings, "{\"tutorialIsDone\":1}");
            string script = Path.Combine(work, "input.txt");
            // Press, release and flip as the first levels' solutions do; the rest is the landing and the panel.
            File.WriteAllText(script, "at 1270 10\nwait 0.2\ndown\nwait 1.37\nup\nwait 0.1\ndown\nwait 0.6\nup\nwait 60\n");
            var timings = new FrameTimings();
            var options = new DesktopOptions
            {
                Size = (1280, 720), Fullscreen = false, ExitAfter = frames, NoAds = true, Level = slot,
                SettingsPath = settings, ScriptPath = script,
            };
            int exit = new DesktopHost(options, new HostHooks { Timings = timings }).Run();
            if (exit != 0) return exit;
            var frame = timings.Frame.GetRange(Warmup, Math.Max(0, timings.Frame.Count - Warmup));
            var own = new List<double>();
            for (int i = Warmup; i < timings.Frame.Count && i < timings.EndDrawing.Count; i++) own.Add(timings.Frame[i] - timings.EndDrawing[i]);
            frame.Sort();
            own.Sort();
            Console.WriteLine($"level {slot}, 1280x720, {frames} frames ({Warmup} warm-up), default window quality");
            Console.WriteLine($"whole frame:            median {At(frame, 0.5):F2} ms, p95 {At(frame, 0.95):F2} ms, p99 {At(frame, 0.99):F2} ms");
            Console.WriteLine($"frame minus EndDrawing: median {At(own, 0.5):F2} ms, p95 {At(own, 0.95):F2} ms");
            int allocating = 0;
            long allocated = 0;
            for (int i = Warmup; i < timings.Allocated.Count; i++)
            {
                if (timings.Allocated[i] > 0) allocating++;
                allocated += timings.Allocated[i];
            }
            Console.WriteLine($"allocation after warm-up: {allocating} of {timings.Allocated.Count - Warmup} frames allocated, {allocated} bytes in all");
            // The last third stands on the ground with the results panel in place and the score counting up.
            int from = frames * 2 / 3;
            long settled = 0;
            for (int i = from; i < timings.Allocated.Count; i++) settled += timings.Allocated[i];
            Console.WriteLine($"managed allocation, frames {from}..{timings.Allocated.Count}: {settled} bytes");
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static double At(List<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
