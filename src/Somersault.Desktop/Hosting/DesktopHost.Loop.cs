using System.Diagnostics;
using Raylib_cs;
using Somersault.Desktop.Audio;
using Somersault.Desktop.Platform;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Scenes;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Engine.Ads;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Hosting;

/// <summary>The frame loop: one host frame, the work beside play, and the input the engine is fed.</summary>
public sealed unsafe partial class DesktopHost
{
    private void Loop()
    {
        FrameTimings? timings = _timings;
        long frameStart = Stopwatch.GetTimestamp();
        while (!_quit)
        {
            if (Raylib.WindowShouldClose()) break;
            _hostFrame++;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            _drawTicks = 0;
            _collectTicks = 0;
            int sceneBefore = _engine.Scenes.ActiveBuildIndex;
            long stepsBefore = _engine.SceneStepCount;

            float dt = _input.Read(_playback is not null, Paused || _ui.FocusedButton is not null);
            _hostTime += dt;
            _drawDt = dt;
            if (_settingsRequested)
            {
                _settingsRequested = false;
                OpenSettings(fromGame: true);
            }
            HandleHostKeys();
            _mode.Update(dt);
            if (_engine.Scenes.ActiveBuildIndex != sceneBefore || _engine.SceneStepCount < stepsBefore)
            {
                SceneStarted();
                _frameMark |= FrameMark.SceneStart;
            }
            if (_hostFrame == 1)
            {
                // Work beside play starts once the window shows its first frame: the sounds (a few tens of ms
                // to synthesise) and the first scene's level hash, each on a thread of its own.
                _clips ??= Task.Run(Tones.SynthesiseAll);
                SceneStarted();
            }
            else if (!_soundsReady && _clips is { IsCompleted: true })
            {
                // Every clip is made ready early, long before a landing plays several at once: one a frame, as each
                // costs the audio device a moment.
                _soundPreloaded[0] = SoundBank.Names[_soundsPreloaded++];
                _audio.Preload(_soundPreloaded);
                _soundsReady = _soundsPreloaded == SoundBank.Names.Count;
                _frameMark |= FrameMark.SoundsReady;
            }
            if (timings is not null) MarkTouchdown();

            if (_replayRequested)
            {
                _replayRequested = false;
                if (_playback is null && _lastAttempt is { } attempt) StartInGameReplay(attempt);
            }
            if (_pendingResult is { } pending && _mainEngine is null
                && (_engine.Scenes.ActiveBuildIndex != pending.Scene || _engine.Input.SceneEdges.Count < pending.Replay.Steps.Count))
                KeepPendingResult();
            ReportShelf();
            if (_options.ExitAfter is { } last && _hostFrame >= last) _quit = true;
            if (_hostFrame == 1 && _options.ReportFirstFrame)
            {
                Console.Out.WriteLine(FirstFrameLine);
                Console.Out.WriteLine($"{JittedLine} {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} on the main thread, {System.Runtime.JitInfo.GetCompiledMethodCount()} in all");
                Console.Out.Flush();
            }
            if (timings is not null)
            {
                long now = Stopwatch.GetTimestamp();
                timings.Frame.Add(Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds);
                timings.Allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                timings.Own.Add((now - frameStart - _drawTicks + _collectTicks) * 1000.0 / Stopwatch.Frequency);
                timings.Marks.Add(_frameMark);
                _frameMark = FrameMark.None;
                if (_hostFrame == 1)
                {
                    timings.FirstFrame = _clock.Elapsed.TotalMilliseconds;
                    timings.FirstFrameSinceProcessStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                }
                _hooks.AfterFrame?.Invoke(this);
                frameStart = Stopwatch.GetTimestamp();
            }
        }
    }

    private long _drawTicks;

    /// <summary>The synthesised sounds, started after the first frame; a sound played before then waits for them.</summary>
    private Task<Dictionary<string, PcmClip>>? _clips;
    private bool _soundsReady;
    private int _soundsPreloaded;
    private readonly string[] _soundPreloaded = new string[1];

    private Dictionary<string, PcmClip> Clips() => (_clips ??= Task.Run(Tones.SynthesiseAll)).GetAwaiter().GetResult();

    /// <summary>
    /// A scene started, or started again: a level's file is hashed now on a thread of its own, once per version of
    /// the file, so that neither the start, its landing nor its ghost reads and parses the level again.
    /// </summary>
    private void SceneStarted()
    {
        int index = _engine.Scenes.ActiveBuildIndex;
        _sceneHash = null;
        if (!BuildList.IsLevel(index) || _options.Replay is not null) return;
        int slot = BuildList.BuildIndexToSlot(index);
        string path = Somersault.Levels.LevelLoader.PathOf(Somersault.Levels.LevelLoader.DefaultDirectory, slot);
        LevelHashes hashes = _levelHashes;
        _sceneHash = (slot, Task.Run(() => hashes.Of(path)));
    }

    /// <summary>
    /// The level file's hash of <paramref name="slot"/>'s scene when it is the one playing, else null: whoever
    /// needs it then works it out (and meets the file's fault, if it has one).
    /// </summary>
    private string? SceneHash(int slot)
    {
        if (_sceneHash is not { } known || known.Slot != slot) return null;
        try
        {
            return known.Hash.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>For the frame figures: whether this frame brought the body down.</summary>
    private void MarkTouchdown()
    {
        PlayerState state = _levelView.Player is { IsAttached: true } player && player.GameObject.IsAlive ? player.GetState() : PlayerState.Standing;
        if (_playerState == PlayerState.Airborne && state != PlayerState.Airborne) _frameMark |= FrameMark.Touchdown;
        _playerState = state;
    }

    /// <summary>What --report-first-frame prints once the first frame is on the screen.</summary>
    internal const string FirstFrameLine = "first frame drawn";

    /// <summary>How --report-first-frame's second line starts: the methods the just-in-time compiler compiled by then.</summary>
    internal const string JittedLine = "methods compiled by the first frame:";

}
