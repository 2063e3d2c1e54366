namespace Somersault.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "sim") return Sim.SimCommand.Run(args[1..], Console.Out, Console.Error);
        Console.Error.WriteLine("somersault: the desktop host is not built yet.");
        return 1;
    }
}
