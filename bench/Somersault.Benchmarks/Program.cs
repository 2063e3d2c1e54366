namespace Somersault.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Somersault.Benchmarks <name>");
        return 0;
    }
}
