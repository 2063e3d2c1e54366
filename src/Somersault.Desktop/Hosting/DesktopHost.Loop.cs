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
            if (Raylib.WindowShouldClose() || _closeSignals is { Requested: true }) break;
            if (_away.Left(Raylib.IsWindowMinimized(), Raylib.IsWindowHidden(), Raylib.IsWindowFocused(), Paused, _somethingRuns ??= SomethingRuns)) Pause();
            if (Paused && Raylib.IsWindowMinimized() && !_input.Scripted)
            {
                // Nothing to draw for a minimised window: the events alone, a few times a second.
                Raylib.PollInputEvents();
                Thread.Sleep(50);
                continue;
            }
            _hostFrame++;
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            _drawTicks = 0;
            _collectTicks = 0;
            GameEngine engineBefore = _engine;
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
            if (_studioRequested)
            {
                _studioRequested = false;
                OpenStudio(_studioFile, keepFile: false);
                _studioFile = null;
            }
            HandleHostKeys();
            TakeDroppedFiles();
            _mode.Update(dt);
            if (_engine.Scenes.ActiveBuildIndex != sceneBefore || _engine.SceneStepCount < stepsBefore)
            {
                // The player's own scene started again (not a replay begun or left): its next result is a new attempt's.
                if (ReferenceEquals(engineBefore, _engine) && _mainEngine is null) _keeper?.NewScene();
                SceneStarted();
                _frameMark |= FrameMark.SceneStart;
            }
            if (_hostFrame == 1)
            {
                // Work beside play starts once the window shows its first frame: the sounds (a few tens of ms
                // to synthesise), the music and the first scene's level hash, each on a thread of its own.
                _clips ??= Task.Run(Tones.SynthesiseAll);
                _musicTracks ??= Task.Run(() => MusicTracks.Synthesise());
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
            else if (_soundsReady && !_musicReady)
            {
                // The music, longer to make, is started in the first frame after it is made.
                StartMusicWhenMade();
                if (_musicReady) _frameMark |= FrameMark.SoundsReady;
            }
            UpdateMusic();
            if (timings is not null) MarkTouchdown();

            if (_replayRequested)
            {
                _replayRequested = false;
                if (_playback is null && _keeper?.Last is { } attempt) StartInGameReplay(attempt);
            }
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

    /// <summary>Whether leaving the window would leave something going on: a level, the tutorial, a replay or the demonstration.</summary>
    private bool SomethingRuns() => _playback is not null || EntriesForScene().Restart;

    /// <summary><see cref="SomethingRuns"/>, made once: a frame allocates nothing.</summary>
    private Func<bool>? _somethingRuns;

    /// <summary>The synthesised sounds, started after the first frame; a sound played before then waits for them.</summary>
    private Task<Dictionary<string, PcmClip>>? _clips;
    private bool _soundsReady;
    private int _soundsPreloaded;
    private readonly string[] _soundPreloaded = new string[1];

    private Dictionary<string, PcmClip> Clips() => (_clips ??= Task.Run(Tones.SynthesiseAll)).GetAwaiter().GetResult();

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
