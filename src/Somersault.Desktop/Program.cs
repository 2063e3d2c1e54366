using Somersault.Desktop.Hosting;

namespace Somersault.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        ParsedCommandLine parsed = DesktopCommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is null) return parsed.ExitCode;
        return DesktopHost.Start(parsed.Options);
    }
}
