using Somersault.Desktop.Rendering;
using Somersault.Desktop.Scenes;
using Somersault.Desktop.Ui;
using Somersault.Engine;

namespace Somersault.Desktop.Hosting;

/// <summary>Per-frame cost figures, for the render benchmark.</summary>
public sealed class FrameTimings
{
    /// <summary>Whole frame, ms: from the start of one loop turn to the start of the next.</summary>
    public List<double> Frame { get; } = new(4096);

    /// <summary>raylib's EndDrawing (batch flush, buffer swap, event poll), ms.</summary>
    public List<double> EndDrawing { get; } = new(4096);

    /// <summary>The engine's frame without its drawing (physics, updates, sequences, animations), ms.</summary>
    public List<double> Engine { get; } = new(4096);

    /// <summary>Walking the scene into mesh instances and particles, ms.</summary>
    public List<double> Collect { get; } = new(4096);

    /// <summary>Laying out and batching the UI layer, ms.</summary>
    public List<double> Ui { get; } = new(4096);

    /// <summary>Managed bytes allocated by the main thread in each frame.</summary>
    public List<long> Allocated { get; } = new(4096);

    /// <summary>
    /// The game's own work in each frame, ms: the whole frame less the drawing (the 3D scene's draw calls, the
    /// overlays and the buffer swap), with the scene walk and the UI layer's layout counted back in.
    /// </summary>
    public List<double> Own { get; } = new(4096);

    /// <summary>What happened in each frame besides play.</summary>
    public List<FrameMark> Marks { get; } = new(4096);

    /// <summary>From <see cref="DesktopHost.Run"/> being called to the end of the first frame, ms.</summary>
    public double FirstFrame { get; set; }

    /// <summary>From the process starting to the end of the first frame, ms.</summary>
    public double FirstFrameSinceProcessStart { get; set; }

    /// <summary>One line per frame: index, whole frame ms, own work ms, allocated bytes, marks (see <see cref="FrameMark"/>).</summary>
    public void Write(TextWriter to)
    {
        to.WriteLine("# frame\tms\town_ms\tallocated\tmarks");
        for (int i = 0; i < Frame.Count; i++)
        {
            FrameMark mark = i < Marks.Count ? Marks[i] : FrameMark.None;
            to.WriteLine(FormattableString.Invariant(
                $"{i + 1}\t{Frame[i]:0.000}\t{(i < Own.Count ? Own[i] : double.NaN):0.000}\t{(i < Allocated.Count ? Allocated[i] : 0)}\t{(int)mark}"));
        }
    }
}

/// <summary>What a frame did besides play, so a benchmark can tell a landing or a retry from a steady frame.</summary>
[Flags]
public enum FrameMark
{
    None = 0,
    /// <summary>The body came down: the player left the air this frame.</summary>
    Touchdown = 1,
    /// <summary>A results panel reported the attempt (its replay was made).</summary>
    Result = 2,
    /// <summary>A scene started or started again (a retry).</summary>
    SceneStart = 4,
    /// <summary>The ghost of the best attempt started.</summary>
    GhostStart = 8,
    /// <summary>A sound synthesised beside play was handed to the audio device (one a frame, early in a session).</summary>
    SoundsReady = 16,
}

/// <summary>What the last frame drew, for a tool that redraws it without the engine (the benchmark's baseline).</summary>
internal sealed class RenderSnapshot
{
    public required FontSet Fonts { get; init; }
    public required SceneRenderer Renderer { get; init; }
    public required MeshInstance[] Meshes { get; init; }
    public required ViewSettings View { get; init; }
}

/// <summary>Hooks for tools that drive the host (the benchmark).</summary>
internal sealed class HostHooks
{
    /// <summary>Builds the scene registry instead of <see cref="GameScenes.Register"/>.</summary>
    public Func<SceneRegistry>? Scenes { get; init; }

    /// <summary>Called after the host's frames, with the window still open (the benchmark's plain comparison runs here).</summary>
    public Action<RenderSnapshot>? AfterRun { get; init; }

    /// <summary>Called after every frame with the host, the window still open (the benchmark interleaves its baseline here).</summary>
    public Action<DesktopHost>? AfterFrame { get; init; }

    public FrameTimings? Timings { get; init; }
}
