namespace Somersault.Benchmarks;

public static class Program
{
    private const string Usage = """
        usage: Somersault.Benchmarks <mode>
          feel                  the stunt's feel report
          physics-step          cost of one physics step
          frame-loop            engine cost per frame: 500 objects with 2 components, headless, no physics
          sounds OUTDIR          writes every synthesised clip as WAV and measures it
          settings-writer PATH  writes the settings file at PATH in a loop until killed (for crash tests)
          feel                  the physics feel report
          physics-step          physics step cost
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        switch (args[0])
        {
            case "feel":
                FeelReport.Run();
                return 0;
            case "physics-step":
                PhysicsStepBench.Run();
                return 0;
            case "frame-loop":
                return FrameLoopBenchmark.Run();
            case "sounds":
                return SoundsMode.Run(args[1..]);
            case "settings-writer" when args.Length == 2:
                return SettingsWriter.Run(args[1]);
            default:
                Console.Error.WriteLine($"unknown mode or arguments: {string.Join(' ', args)}");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
