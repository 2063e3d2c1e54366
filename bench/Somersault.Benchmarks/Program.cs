namespace Somersault.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        switch (args.Length > 0 ? args[0] : "")
        {
            case "sounds": return SoundsMode.Run(args[1..]);
            default:
                Console.WriteLine("usage: Somersault.Benchmarks <name>");
                return 0;
        }
    }
}
