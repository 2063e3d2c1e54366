/*
 * Dispatches the first command-line argument to one benchmark, report or crash-test writer and
 * turns its outcome into the process exit code. What follows the mode name goes to the chosen
 * mode, mostly as the slice args[1..], which is empty when only the name was given. Some modes
 * have their argument count checked by a guard in the switch, while the others judge their
 * arguments themselves. A command line that matches no case ends in the default branch with exit
 * code 2.
 */
namespace Somersault.Benchmarks;

public static class Program
{
    /// <summary>
    /// Kept by hand beside the switch in Main, so a new mode or a changed argument has to be
    /// entered in both. The closing quotes set the margin that the raw string strips, which leaves
    /// the mode rows indented by two spaces.
    /// </summary>
    private const string Usage = """
        usage: Somersault.Benchmarks <mode>
          frame-loop            engine cost per frame: 500 objects with 2 components, headless, no physics
          settings-writer PATH  writes the settings file at PATH in a loop until killed (for crash tests)
          progress-writer PATH  the game's results code winning levels on the progress file PATH until killed (for crash tests)
          ghost [SLOT]          what the ghost of the best attempt costs a frame of a level (default slot 3)
          replay-writer FOLDER  keeps ever better attempts on the replay shelf in FOLDER until killed (for crash tests)
          soak [FRAMES] [SEED]  the random-input bot over every scene (default 1,000,000 frames) and its findings
          physics-step          one physics step of the ragdoll among 30 static boxes, module against bare Jitter2
          feel                  how a stunt feels: turn times, spin, opening, clearance, hard landing, replay
          sounds OUTDIR         writes every synthesised clip as WAV and measures it
          music OUTDIR          writes every music loop, sting, ambience bed and a minute of each chapter's mix as WAV
                                and measures them (peak, RMS, the jump at the seam) beside the effects
          attempt [SLOT]        one full level attempt headless with real physics, from building the scene to the results
          render [FRAMES]       window cost per frame of a level-like scene against plain raylib (needs a display)
          level [SLOT] [FRAMES] frame times of a real level played with a jump and a flip (needs a display)
          startup [RUNS] [PROGRAM...]  start to a level's first frame against a bare Raylib-cs window, and a whole
                                `sim` process, as built and as published ahead of time (needs a display)
          attempt-frames [PROGRAM] [LEVEL...]  every level's known-good attempt and a retry in the published game
                                (default out/game/somersault): each frame's own work and allocation (needs a display)
          own-pairs [RUNS]      physics time of each level's known-good attempt, the ragdoll's own pairs tested against dropped
          fingerprints [HALF] [STEP_MS]  a hash of every physics step of each level's known-good input and of a
                                (2 HALF + 1)-square grid of release and let-go times around it (default 2, one frame)
          golden                the golden hash of each level's known-good attempt and the tutorial's, as the rows
                                of the tests' pinned table (GoldenHashTests), to re-pin them after a change on purpose
          hostile-files [S]     each file the game reads with each kind of hostile thing in its place, and a replay of
                                ten million changes: time, peak memory and the message, each case in a process of its own
                                (a case still reading after S seconds, default 60, counts as hung)
          feel-map [OPTIONS]    the outcome map of every level around its known-good input, written to docs/feel.md
                                and docs/feel-maps.json, one physics step apart (--levels DIR, --out FILE, --map-threads N)
          studio-map [SLOT] [ROUNDS]  the studio's live map of a level (default 1) after an edit, to its coarse figures
                                and to the full 25 x 25 map, on 15 and 8 threads, beside `sim --map` on the same grid
        """;

    public static int Main(string[] args)
    {
        // The switch reads args[0], so an empty command line has to leave first. Help goes to
        // standard error, which keeps standard output for results.
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Names must match exactly, case included. A failed guard does not report itself: `ghost 3
        // 4` has three elements, misses its case and falls to the default just as a misspelt mode
        // does.
        switch (args[0])
        {
            case "frame-loop":
                return FrameLoopBenchmark.Run();
            // The settings, progress and replay writers loop until the process is killed, so no
            // exit code is expected from them. Each prints "ready" after its first save, which
            // tells a test when it may begin killing.
            case "settings-writer" when args.Length == 2:
                return SettingsWriter.Run(args[1]);
            case "progress-writer" when args.Length == 2:
                return ProgressWriter.Run(args[1]);
            case "ghost" when args.Length <= 2:
                return GhostBenchmark.Run(args[1..]);
            case "replay-writer" when args.Length == 2:
                return ReplayWriter.Run(args[1]);
            case "soak" when args.Length <= 3:
            {
                // `soak 5000 7` runs 5000 frames with seed 7. The parse takes no group separators,
                // so a million is typed 1000000, and text that is no number throws out of Main
                // instead of reaching the usage.
                long frames = args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
                ulong seed = args.Length > 2 ? ulong.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
                var watch = System.Diagnostics.Stopwatch.StartNew();
                Somersault.Desktop.Sim.SoakReport report = Somersault.Desktop.Sim.SoakBot.Run(frames, seed);
                Console.WriteLine($"soak: {report} in {watch.Elapsed.TotalSeconds:0.0} s");
                if (report.FirstException is not null) Console.WriteLine(report.FirstException);
                // A single exception or NaN frame is enough for exit code 1, so a script can use
                // the soak as a check.
                return report.Exceptions == 0 && report.NaNFrames == 0 ? 0 : 1;
            }
            // Run hands back no result, so 0 means only that it returned without throwing.
            case "physics-step" when args.Length == 1:
                PhysicsStepBench.Run();
                return 0;
            case "feel" when args.Length == 1:
                FeelReport.Run();
                return 0;
            // No guard here: SoundsMode checks the count itself, so `sounds` alone prints that
            // mode's own usage line and returns 2.
            case "sounds":
                return SoundsMode.Run(args[1..]);
            case "music":
                return MusicMode.Run(args[1..]);
            case "attempt" when args.Length <= 2:
                return AttemptBenchmark.Run(args[1..]);
            case "render":
                return RenderMode.Run(args[1..]);
            case "startup":
                return StartupBench.Run(args[1..]);
            case "attempt-frames":
                return AttemptFramesMode.Run(args[1..]);
            case "own-pairs" when args.Length <= 2:
                return FingerprintMode.OwnPairs(args[1..]);
            case "fingerprints" when args.Length <= 3:
                return FingerprintMode.Run(args[1..]);
            case "golden" when args.Length == 1:
                return FingerprintMode.Golden();
            case "feel-map":
                return FeelMapDoc.Run(args[1..]);
            case "hostile-files":
                return HostileFilesMode.Run(args[1..]);
            case "studio-map" when args.Length <= 3:
                return StudioMapMode.Run(args[1..]);
            case "level" when args.Length <= 3:
                return LevelFrameMode.Run(args[1..]);
            // Takes unknown names and wrong argument counts alike, which is why the message quotes
            // the whole command line.
            default:
                Console.Error.WriteLine($"unknown mode or arguments: {string.Join(' ', args)}");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
