using Somersault.Desktop.Hosting;

namespace Somersault.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The level designer's tool runs headless and never opens a window.
        if (args.Length > 0 && args[0] == "sim") return Sim.SimCommand.Run(args[1..], Console.Out, Console.Error);

        ParsedCommandLine parsed = DesktopCommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is null) return parsed.ExitCode;
        return DesktopHost.Start(parsed.Options);
    }
}
