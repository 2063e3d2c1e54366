using System.Runtime.InteropServices;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGHUP (a logout) and SIGINT close the game as its window's close button does: the frame loop ends,
/// and the progress, the bests, the replays and the window's settings are written as at any close. A second
/// signal ends the program at once.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    public CloseSignals()
    {
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // This system has no such signal: nothing sends it.
            }
        }
    }

    /// <summary>A signal asked the game to close.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    private void OnSignal(PosixSignalContext context)
    {
        // The first is the game's to handle; a second, its default (the program ends).
        context.Cancel = Interlocked.Increment(ref _received) == 1;
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations) registration.Dispose();
    }
}
