using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Audio;
using Somersault.Desktop.Input;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Scenes;
using Somersault.Engine;
using Somersault.Engine.Ads;
using Somersault.Engine.Settings;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Hosting;

/// <summary>Replays: a replay's frames, the attempts kept for one, and a replay watched from a results panel.</summary>
public sealed unsafe partial class DesktopHost
{
    /// <summary>A replay showing, under its banner: the viewer's keys drive it, the player's pointer never reaches the game.</summary>
    private sealed class ReplayMode(DesktopHost host) : IHostMode
    {
        public void Update(float dt) => host.PlaybackFrame(dt);

        public void Draw(int width, int height)
        {
            if (host._playback is { } playback) host._banner?.Draw(width, height, playback.Speed, playback.Paused, host._replayApart);
        }
    }

    /// <summary>
    /// One frame of a replay: the viewer's keys (Space pauses, the arrows step while paused, 1/2/3 choose the
    /// speed, Esc or any other key or a click leaves), then the engine's frame with the recorded changes due in it.
    /// The player's own pointer never reaches the game.
    /// </summary>
    private void PlaybackFrame(float dt)
    {
        ReplayPlayback playback = _playback!;
        playback.Handle(ViewerKeys(_input.Frame, _input.OtherKeyPressed, _input.SpeedKey), _engine.SceneStepCount);
        if (playback.Left)
        {
            if (_mainEngine is not null) EndInGameReplay();
            else _quit = true;
            return;
        }
        if (playback.SeekTo >= 0) Seek(playback);
        float engineDt = playback.FrameDelta(dt, _engine);
        playback.Feed(_engine, engineDt, _input.Frame.PointerPosition);
        _particleDelta = engineDt * _engine.Time.TimeScale;
        _drawDt = engineDt;
        _engine.RunFrame(engineDt);
    }

    /// <summary>
    /// What a frame's input asks of a replay: Space pauses, the arrows step, 1, 2 and 3 set the speed, and Esc,
    /// Enter, R, Up, Down, any key the replay does not use, or a click leaves. The space bar holds the pointer
    /// too, but its press is the pause, never a click.
    /// </summary>
    internal static PlaybackKeys ViewerKeys(in InputFrame frame, bool otherKey, int speedKey)
    {
        KeySet keys = frame.KeysDown;
        bool space = keys.Contains(Key.Space);
        bool leave = otherKey || (frame.PointerDown && !space) || keys.Contains(Key.Escape) || keys.Contains(Key.Enter) || keys.Contains(Key.R)
            || keys.Contains(Key.Up) || keys.Contains(Key.Down);
        return new PlaybackKeys(space, keys.Contains(Key.Left), keys.Contains(Key.Right), speedKey, leave);
    }

    /// <summary>A single level's result, from its results panel: kept at once (see <see cref="AttemptKeeper"/>).</summary>
    private void AttemptResult(int slot, int score, int stars)
    {
        if (_mainEngine is not null || _keeper is null) return;
        _keeper.Result(_engine, slot, score, stars);
        _frameMark |= FrameMark.Result;
    }

    /// <summary>
    /// A replay's result, from its results panel: against the result it was recorded with, one line when it
    /// ends otherwise here (another version of the game's rules, or another system's maths), shown under the
    /// replay's banner and, for a replay file, printed.
    /// </summary>
    private void PlaybackResult(int slot, int score, int stars)
    {
        if (_playback?.Replay.Outcome is not { } recorded) return;
        string? apart = ReplayOutcome.Difference(recorded, new ReplayOutcome { Score = score, Stars = stars });
        _replayApart = apart is null ? null : System.Text.Encoding.UTF8.GetBytes(apart + "\0");
        if (apart is null) return;
        if (_mainEngine is null) Console.Error.WriteLine($"somersault: {apart}");
        else _log.Info(apart);
    }

    /// <summary>How the shelf's writes on its own thread went, told once they have finished.</summary>
    private void ReportShelf()
    {
        Report(_shelf?.TakeFinished(), _shelf?.Folder);
        Report(_ownShelf?.TakeFinished(), _ownShelf?.Folder);
    }

    private void Report(Exception? e, string? folder)
    {
        if (e is null) return;
        if (e is not (IOException or UnauthorizedAccessException)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        _log.Error($"The attempt could not be kept on the replay shelf {folder}: {e.Message}");
    }

    /// <summary>
    /// REPLAY on a results panel: the last attempt plays in an engine of its own, with a store of its own, so
    /// the panel, its results and the saved progress wait untouched until the viewer leaves.
    /// </summary>
    private void StartInGameReplay(AttemptReplay replay)
    {
        var memory = new MemorySettingsStore();
        memory.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        var engine = new GameEngine(GameScenes.Register(new SceneRegistry(), attempts: new AttemptHooks(null, PlaybackResult, null),
            levelsDirectory: LevelsDirectory, colourBlind: () => _settings.ColourBlind), new EngineServices
        {
            Audio = _audio,
            Urls = _engine.Urls,
            Ads = new HouseAdSdk(AdSettings.Disabled),
            Settings = memory,
            Log = _log,
            Physics = PhysicsFactory.Maker,
            Session = GameSession.Of(_engine).ForWatching(),
        });
        _mainEngine = _engine;
        _mainView = _view;
        _engine = engine;
        _view = new EngineView(engine);
        engine.Draw = DrawFrame;
        ResetViewState();
        engine.LoadSceneNow(replay.IsOwnLevel ? BuildList.OwnLevel : BuildList.SlotToBuildIndex(replay.Level));
        _playback = new ReplayPlayback(replay);
        _playback.StartNearFirstPress();
        _replayApart = null;
        _mode = _replayMode;
    }

    private void EndInGameReplay()
    {
        _engine.Dispose();
        _engine = _mainEngine!;
        _view = _mainView!;
        _mainEngine = null;
        _mainView = null;
        _playback = null;
        _mode = _playingMode;
        ResetViewState();
        // The press that left the replay is not the game's.
        SwallowPointer();
    }

    private void ResetViewState()
    {
        _levelView.Forget();
        _ui.ResetPointer();
        _ui.ClearFocus();
    }

    /// <summary>
    /// A step back: the level again from its start, played one step a frame without drawing up to the step asked
    /// for. The attempt depends only on its input, so this is the attempt as it stood one step earlier.
    /// </summary>
    private void Seek(ReplayPlayback playback)
    {
        Action? draw = _engine.Draw;
        _engine.Draw = null;
        try
        {
            playback.Seek(_engine, _input.Frame.PointerPosition);
        }
        finally
        {
            _engine.Draw = draw;
        }
        ResetViewState();
    }
}
