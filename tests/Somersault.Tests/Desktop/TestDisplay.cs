using System.Diagnostics;

namespace Somersault.Tests.Desktop;

/// <summary>
/// The X display the window tests open the game on: one virtual X server of this test run's own, started on
/// first use and gone with the run. The server picks its display number itself (-displayfd), so test runs
/// side by side, or an xvfb-run beside them, never reach for the same number. Without Xvfb installed, the
/// display the run was given (DISPLAY), if any.
/// </summary>
public static class TestDisplay
{
    private static readonly Lazy<string?> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static Process? _server;

    /// <summary>Whether window tests can run: Xvfb is installed, or the run was given a display.</summary>
    public static bool Available => XvfbPath() is not null || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The display for the game's window, such as ":7"; started on the first call. Null when there is none.</summary>
    public static string? Name => Started.Value;

    private static string? XvfbPath()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, "Xvfb");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static string? Start()
    {
        string? inherited = Environment.GetEnvironmentVariable("DISPLAY");
        if (XvfbPath() is not { } xvfb) return string.IsNullOrEmpty(inherited) ? null : inherited;
        // The shell keeps the server for as long as this process holds its standard input open: when the run
        // ends, however it ends, the pipe closes and the server is stopped with it.
        var info = new ProcessStartInfo("sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 1280x720x24 -nolisten tcp 2>/dev/null & server=$!; read _; kill $server");
        info.ArgumentList.Add(xvfb);
        Process shell = Process.Start(info)!;
        Task<string?> line = shell.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            shell.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"Xvfb did not report a display within 30 s: {shell.StandardError.ReadToEnd()}");
        }
        _server = shell;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => _server?.StandardInput.Close();
        return ":" + number;
    }
}
