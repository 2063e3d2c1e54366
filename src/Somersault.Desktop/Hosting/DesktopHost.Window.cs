using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Input;
using Somersault.Desktop.Platform;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Ui;
using Somersault.Engine.Ads;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Tutorial;

namespace Somersault.Desktop.Hosting;

/// <summary>The window: its opening and size, full screen, and each frame's drawing and screenshots.</summary>
public sealed unsafe partial class DesktopHost
{
    private FontSet? _fonts;

    /// <summary>What the last frame drew; for tools, between frames.</summary>
    internal RenderSnapshot Snapshot()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        return new RenderSnapshot
        {
            Fonts = _fonts!,
            Renderer = _renderer,
            Meshes = _collector.Meshes.ToArray(),
            View = _collector.View(w / (float)Math.Max(1, h)),
        };
    }

    private bool IsBorderless => _borderless;
    private bool _borderless;

    private const string WindowRefused = "somersault: the window system would not open the game's window (see the lines above): " +
        "check that a desktop session is running, that DISPLAY names it, and that its graphics driver offers OpenGL 3.3.";

    /// <summary>Opens the window; false when the window system refused it (nothing else of raylib may be used then).</summary>
    private bool OpenWindow()
    {
        // Minimised, the window keeps its loop going (raylib would wait in its event poll), so the game sees it and pauses.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (_settings.Vsync && !_input.Scripted) flags |= ConfigFlags.VSyncHint;
        if (_settings.Msaa >= 4) flags |= ConfigFlags.Msaa4xHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        // A Retina display draws at its full resolution only when asked. Elsewhere the window is in real pixels
        // already (on Windows the window library marks the program as aware of each monitor's scale), and the
        // first window is sized from the monitor, so the UI is drawn sharp at any scale.
        if (OperatingSystem.IsMacOS()) flags |= ConfigFlags.HighDpiWindow;
        // Raylib prints straight to the console; its warnings (no sound device, say) are not for the player.
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        // A display that answered the check may still refuse the window (a server at its client limit, or gone since,
        // or no OpenGL context of the version raylib asks for).
        WindowOpenGuard.Run(() => Raylib.InitWindow(_settings.Width, _settings.Height, "Somersault"), WindowRefused);
        if (!Raylib.IsWindowReady()) return false;
        if (!_settings.Remembered && _options.Size is null) SizeFromMonitor();
        FitWindowToDisplay();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        if (_input.Scripted || _timings is not null) Raylib.SetTargetFPS(0);
        else
        {
            int rate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(rate > 0 ? rate : 60);
        }
        if (_settings.Fullscreen) ToggleFullscreen();
        return true;
    }

    /// <summary>The first start (no size remembered or asked for): a share of the monitor, centred on it.</summary>
    private void SizeFromMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
        if (displayWidth <= 0 || displayHeight <= 0) return;
        (int width, int height) = WindowSettings.FirstSize(displayWidth, displayHeight);
        (_settings.Width, _settings.Height) = (width, height);
        Raylib.SetWindowSize(width, height);
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (displayWidth - width) / 2, (int)origin.Y + (displayHeight - height) / 2);
    }

    /// <summary>A remembered (or asked-for) size larger than the display shrinks to the display, so the window fits.</summary>
    private void FitWindowToDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int displayWidth = Raylib.GetMonitorWidth(monitor), displayHeight = Raylib.GetMonitorHeight(monitor);
        if (displayWidth <= 0 || displayHeight <= 0) return;
        (int width, int height) = WindowSettings.FitTo(_settings.Width, _settings.Height, displayWidth, displayHeight);
        if (width == _settings.Width && height == _settings.Height) return;
        _log.Info($"the window size {_settings.Width}x{_settings.Height} is larger than the display; using {width}x{height}");
        (_settings.Width, _settings.Height) = (width, height);
        Raylib.SetWindowSize(width, height);
    }

    private void ToggleFullscreen()
    {
        // Borderless full screen reports the right size under X and toggles back cleanly.
        Raylib.ToggleBorderlessWindowed();
        _borderless = !_borderless;
        _settings.Fullscreen = _borderless;
    }

    /// <summary>The engine's drawing point: the 3D scene, the UI, the overlay; then screenshots and the swap.</summary>
    private void DrawFrame()
    {
        long drawStart = Stopwatch.GetTimestamp();
        FrameTimings? timings = _timings;
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        _view.Refresh();
        _collector.Collect(_view, _view, _particleDelta);
        _collector.TrackCamera(Paused ? 0 : _engine.PhysicsStepsLastFrame, _engine.InterpolationFraction);
        timings?.Collect.Add(Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds);
        float aspect = width / (float)Math.Max(1, height);
        ViewSettings view = _levelView.Effects.Shaken(_levelView.Framed(_collector.View(aspect), aspect, _engine, _view, _drawDt));
        _levelView.Effects.Update(_drawDt);
        _collectTicks += Stopwatch.GetTimestamp() - drawStart;
        ReadOnlySpan<MeshInstance> meshes = _collector.Meshes;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        SceneRenderer.DrawSky(view, width, height);
        _renderer.DrawShadowPass(view, meshes);
        SceneRenderer.BeginScene(view);
        _renderer.DrawOpaque(view, meshes, (float)_engine.Time.UnscaledTime);
        // Without a shadow map the body still casts something to judge the landing by.
        if (!_renderer.ShadowsOn && _levelView.Player is { IsAttached: true } player && player.GameObject.IsAlive)
            TouchdownEffects.DrawBlob(meshes, player.Rig.Pelvis.Position);
        _levelView.Effects.DrawMotes();
        Rlgl.DrawRenderBatchActive();
        _collector.Particles.Draw();
        _renderer.DrawTranslucent(meshes);
        if (_ghost.Run is { } ghost && _mainEngine is null) _renderer.DrawGhost(ghost.Meshes());
        _renderer.EndScene();
        _levelView.Effects.DrawFlash(width, height);

        long uiStart = Stopwatch.GetTimestamp();
        _ui.Draw(_view, width, height);
        long uiEnd = Stopwatch.GetTimestamp();
        _collectTicks += uiEnd - uiStart;
        timings?.Ui.Add(Stopwatch.GetElapsedTime(uiStart, uiEnd).TotalMilliseconds);
        _mode.Draw(width, height);
        _notice.Draw(width, height, _hostTime);
        _screenshots.Save(_hostFrame);

        if (timings is not null)
        {
            long before = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            timings.EndDrawing.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
        }
        else Raylib.EndDrawing();
        _drawTicks += Stopwatch.GetTimestamp() - drawStart;
    }

    /// <summary>A crash seen by the view plays slowed, outside a replay and the tutorial.</summary>
    private void Crashed()
    {
        if (_playback is null && _engine.Scenes.ActiveBuildIndex != BuildList.Tutorial) _slowMotion.Trigger(_hostTime);
    }
}
