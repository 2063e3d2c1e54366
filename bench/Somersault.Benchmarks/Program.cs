namespace Somersault.Benchmarks;

public static class Program
{
    private const string Usage = """
        usage: Somersault.Benchmarks <mode>
          frame-loop            engine cost per frame: 500 objects with 2 components, headless, no physics
          settings-writer PATH  writes the settings file at PATH in a loop until killed (for crash tests)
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
            case "frame-loop":
                return FrameLoopBenchmark.Run();
            case "settings-writer" when args.Length == 2:
                return SettingsWriter.Run(args[1]);
            default:
                Console.Error.WriteLine($"unknown mode or arguments: {string.Join(' ', args)}");
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
