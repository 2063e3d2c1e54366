using System.Diagnostics;
using Raylib_cs;
using Somersault.Desktop.Audio;
using Somersault.Desktop.Input;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Rendering;
using Somersault.Desktop.Scenes;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Hosting;

/// <summary>Play: the player's input fed to the engine, the ghost beside it, slow motion at a close let-go.</summary>
public sealed unsafe partial class DesktopHost
{
    /// <summary>The game playing: the player's pointer and keys reach it.</summary>
    private sealed class PlayingMode(DesktopHost host) : IHostMode
    {
        public void Update(float dt) => host.PlayFrame(dt);

        public void Draw(int width, int height)
        {
        }
    }

    /// <summary>One frame of play, slowed when slow motion is on.</summary>
    private void PlayFrame(float dt)
    {
        dt *= _slowMotion.Scale(_hostTime);
        FeedEngine(_input.PressButton, dt);
        if (!TestPlaying && _ghost.Update(_engine, _hostTime)) _frameMark |= FrameMark.GhostStart;
        _drawDt = dt;
        _ghost.Run?.Frame(dt);
        _particleDelta = dt * _engine.Time.TimeScale;
        long engineStart = Stopwatch.GetTimestamp();
        long drawBefore = _drawTicks;
        _engine.RunFrame(dt);
        _timings?.Engine.Add(Stopwatch.GetElapsedTime(engineStart).TotalMilliseconds - (_drawTicks - drawBefore) * 1000.0 / Stopwatch.Frequency);
    }

    /// <param name="engineDt">The real length of the engine's coming frame (shorter than the host's in slow motion).</param>
    private void FeedEngine(string? pressButton, float engineDt)
    {
        EngineInput input = _engine.Input;
        InputFrame f = _input.Frame;
        bool consumed = _ui.HandlePointer(f.PointerDown, f.PointerHeld, f.PointerUp, f.PointerPosition, _view);
        if (!consumed && _input.TimedFrame is { Timed: { } timed } scripted)
        {
            // A script's change reaches the game at its own moment in the frame, as in `sim`.
            input.SetPointer(_engineHeld, f.PointerPosition);
            for (int i = 0; i < timed.Count; i++)
            {
                if (timed[i].Down == _engineHeld) continue;
                input.SetPointer(timed[i].Down, f.PointerPosition, scripted.MomentOf(timed[i], _engine.Time.UnscaledTime, engineDt));
                _engineHeld = timed[i].Down;
            }
        }
        else
        {
            // A press the game holds that a button then takes still ends for the game.
            bool down = false, held = false, up = _engineHeld;
            if (!consumed) (down, held, up) = Continue(_engineHeld, f.PointerDown, f.PointerHeld, f.PointerUp);
            input.SetPointer(down, held, up, f.PointerPosition);
            _engineHeld = held;
        }
        if (f.KeysDown.Contains(Key.Space)) input.PressKey(Key.Space);
        if (f.KeysDown.Contains(Key.R)) input.PressKey(Key.R);
        if (f.KeysDown.Contains(Key.M)) input.PressKey(Key.M);
        if (f.KeysDown.Contains(Key.Escape)) input.PressKey(Key.Escape);
        if (f.KeysDown.Contains(Key.F11)) input.PressKey(Key.F11);
        if (f.KeysDown.Contains(Key.Enter)) input.PressKey(Key.Enter);
        if (pressButton is not null)
        {
            if (_view.FindShownButton(pressButton) is { } button) button.Press();
            else _log.Error($"script: no shown button named '{pressButton}' to press");
        }
    }

    /// <summary>A flip let go of close above the goal (<paramref name="heightAboveGoal"/>, m) slows the moment (see <see cref="SlowMotion"/>).</summary>
    private void LetGo(float heightAboveGoal)
    {
        if (_playback is not null || _engine.Scenes.ActiveBuildIndex == BuildList.Tutorial) return;
        if (heightAboveGoal <= SlowMotion.LetGoHeight) _slowMotion.Trigger(_hostTime);
    }

    /// <summary>
    /// The pointer edges the game gets, continuing from what it last saw (<paramref name="gameHeld"/>) rather than
    /// from the device: a press it saw held that is no longer held goes up now (let go during a pause, or while
    /// a menu had the pointer), and a press it never saw begin (made in a menu, held on) is not its own.
    /// </summary>
    internal static (bool Down, bool Held, bool Up) Continue(bool gameHeld, bool down, bool held, bool up)
    {
        if (gameHeld) return (false, held, !held);
        if (held && !down) return (false, false, false);
        return (down, held, down && up);
    }
}
