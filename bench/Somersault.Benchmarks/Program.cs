namespace Somersault.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        switch (mode)
        {
            case "feel":
                FeelReport.Run();
                return 0;
            case "physics-step":
                PhysicsStepBench.Run();
                return 0;
            default:
                Console.WriteLine("usage: Somersault.Benchmarks <feel | physics-step>");
                return mode.Length == 0 ? 0 : 2;
        }
    }
}
