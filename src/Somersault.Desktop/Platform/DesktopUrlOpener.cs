using System.Diagnostics;
using Somersault.Platform;

namespace Somersault.Desktop.Platform;

/// <summary>
/// Opens web addresses with the desktop's handler. Only absolute https addresses pass, and the address is
/// handed over as one argument with no shell in between, so nothing in it can run as a command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly ILog _log;
    private readonly string _opener;

    public DesktopUrlOpener(ILog log, string opener = "xdg-open")
    {
        _log = log;
        _opener = opener;
    }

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
            _log.Error($"could not open '{uri!.AbsoluteUri}' with {_opener}: {e.Message}");
            return false;
        }
    }
}
