using System.Diagnostics;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Desktop.Platform;

/// <summary>
/// Opens web addresses with each system's own handler: xdg-open on Linux, open on macOS, and on Windows the
/// handler registered for https addresses (the shell's ShellExecute of the address itself, which starts the
/// default browser and runs no command interpreter). Only absolute https addresses pass, and the address is
/// handed over as one argument with no shell in between, so nothing in it can run as a command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly ILog _log;
    private readonly string? _opener;

    /// <param name="opener">The program to hand addresses to; null for the system's own (<see cref="OpenerOf"/>).</param>
    /// <param name="system">The system whose way of opening is used; this one's when null.</param>
    public DesktopUrlOpener(ILog log, string? opener = null, DesktopSystem? system = null)
    {
        _log = log;
        _opener = opener ?? OpenerOf(system ?? GameFolders.CurrentSystem);
    }

    /// <summary>The program that opens an address on <paramref name="system"/>; null on Windows, whose shell opens it itself.</summary>
    public static string? OpenerOf(DesktopSystem system) => system switch
    {
        DesktopSystem.Windows => null,
        DesktopSystem.MacOS => "open",
        _ => "xdg-open",
    };

    /// <summary>The configured store address, used when the game asks for an empty address.</summary>
    public string? DefaultAddress { get; set; }

    public static bool IsAcceptable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || address.Any(char.IsControl)) return false;
        return Uri.TryCreate(address, UriKind.Absolute, out uri)
            && uri.Scheme == Uri.UriSchemeHttps
            && !string.IsNullOrEmpty(uri.Host)
            && !address.StartsWith('-');
    }

    /// <summary>The process start description for <paramref name="address"/>; exposed so tests can see no shell is involved.</summary>
    public ProcessStartInfo StartInfo(string address)
    {
        // Windows: the address is the one thing the shell is asked to open, as a double-click on a link would.
        if (_opener is null) return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardInput = false };
        info.ArgumentList.Add(address);
        return info;
    }

    public bool Open(string address)
    {
        if (string.IsNullOrEmpty(address) && DefaultAddress is not null) address = DefaultAddress;
        if (!IsAcceptable(address, out Uri? uri))
        {
            _log.Error($"refused to open '{address}': only absolute https addresses are opened");
            return false;
        }
        try
        {
            using Process? process = Process.Start(StartInfo(uri!.AbsoluteUri));
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Error($"could not open '{uri!.AbsoluteUri}' with {_opener ?? "the system's browser"}: {e.Message}");
            return false;
        }
    }
}
