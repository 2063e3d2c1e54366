using Raylib_cs;

namespace Somersault.Desktop.Hosting;

/// <summary>The screenshots asked for on the command line (--screenshot FRAME:FILE), each taken of its frame as drawn.</summary>
internal sealed class Screenshots(IReadOnlyList<ScreenshotRequest> shots, DesktopLog log)
{
    private readonly IReadOnlyList<ScreenshotRequest> _shots = shots;
    private readonly DesktopLog _log = log;

    /// <summary>Whether a screenshot asked for could not be saved: the run then ends as failed.</summary>
    public bool Failed { get; private set; }

    /// <summary>Saves the screenshots asked for of <paramref name="hostFrame"/>, drawn but not yet shown.</summary>
    public void Save(long hostFrame)
    {
        IReadOnlyList<ScreenshotRequest> shots = _shots;
        for (int i = 0; i < shots.Count; i++)
        {
            if (shots[i].Frame != hostFrame) continue;
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, shots[i].Path);
            Raylib.UnloadImage(image);
            if (ok && File.Exists(shots[i].Path))
            {
                _log.Info($"screenshot of frame {hostFrame} saved to {shots[i].Path}");
            }
            else
            {
                _log.Error($"could not save the screenshot of frame {hostFrame} to {shots[i].Path}");
                Failed = true;
            }
        }
    }
}
