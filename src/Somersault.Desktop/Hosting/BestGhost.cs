using Somersault.Desktop.Input;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Hosting;

/// <summary>
/// The ghost of a single level's best attempt, played beside the player's own. Everything it needs is handed
/// to it when it is made; the engine is the one playing at each frame.
/// </summary>
internal sealed class BestGhost(HostInput input, WindowSettings settings, Notice notice, DesktopLog log,
    Func<GameEngine, AttemptReplay?> bestOf, string levelsDirectory) : IDisposable
{
    private readonly HostInput _input = input;
    private readonly WindowSettings _settings = settings;
    private readonly Notice _notice = notice;
    private readonly DesktopLog _log = log;
    private readonly Func<GameEngine, AttemptReplay?> _bestOf = bestOf;
    private readonly string _levelsDirectory = levelsDirectory;
    private GhostRun? _ghost;
    private int _ghostScene = int.MinValue;
    private long _ghostSteps;
    /// <summary>A ghost of a level scene (and own file) being built beside play for the next start, and the log it writes to meanwhile.</summary>
    private (int Scene, string? OwnFile, Task<GhostRun?> Ghost, QueuedLog Log)? _spare;
    /// <summary>The level scene whose ghost is to be built beside play once the host's clock reaches the moment, so the build keeps clear of a level's first frames.</summary>
    private (int Scene, string? OwnFile, double At)? _prepare;

    /// <summary>How long after a level starts its next ghost begins to be built, s.</summary>
    private const double PrepareDelay = 1.0;

    /// <summary>The ghost playing; null when there is none.</summary>
    public GhostRun? Run => _ghost;

    /// <summary>
    /// G turns the ghost on or off (remembered). Each time a single level starts, the ghost of its best attempt
    /// (<paramref name="engine"/>'s, as the host keeps it) starts with it, step for step from the same moment; a level
    /// with no best, or whose file has changed since the best, has none. True when a ghost started (or started again)
    /// this frame. The ghost's level is built beside play, a level start ahead: starting it then costs the frame nothing.
    /// </summary>
    public bool Update(GameEngine engine, double hostTime)
    {
        if (_input.GhostKey)
        {
            _input.GhostKey = false;
            _settings.Ghost = !_settings.Ghost;
            _settings.Save(_log.Error);
            _notice.Show(_settings.Ghost ? Notice.GhostOn : Notice.GhostOff, hostTime);
            if (!_settings.Ghost) DropGhost();
        }
        int index = engine.Scenes.ActiveBuildIndex;
        long steps = engine.SceneStepCount;
        bool fresh = index != _ghostScene || steps < _ghostSteps;
        _ghostScene = index;
        _ghostSteps = steps;
        if (!fresh)
        {
            if (_prepare is { } due && hostTime >= due.At)
            {
                _prepare = null;
                Prepare(due.Scene, due.OwnFile);
            }
            return false;
        }
        int slot = BuildList.BuildIndexToSlot(index);
        bool level = index == BuildList.OwnLevel || (slot >= 0 && slot < BuildList.SlotCount);
        if (!_settings.Ghost || !level || GameSession.Of(engine).Mode != GameMode.SingleLevel)
        {
            DropGhost();
            return false;
        }
        string? ownFile = index == BuildList.OwnLevel ? GameSession.Of(engine).OwnLevelFile : null;
        try
        {
            // A best kept this run is taken as it was kept, not read back while it may still be on its way to the disk.
            AttemptReplay? best = _bestOf(engine);
            if (best is null)
            {
                // No best yet: the first attempt may become one, and the retry after it then has its ghost ready.
                DropPlaying();
                _prepare = (index, ownFile, hostTime + PrepareDelay);
                return false;
            }
            if (GhostRun.SceneOf(best) != index) DropGhost();
            else if (TakeSpare(index, ownFile)?.Begin(best, ownFile) is { } ready)
            {
                DropPlaying();
                _ghost = ready;
            }
            // A retry's ghost starts again in the engine it has; another level's is built afresh.
            else if (_ghost is null || !_ghost.Restart(best, ownFile))
            {
                DropPlaying();
                _ghost = GhostRun.Start(best, _log, _levelsDirectory, ownFile);
            }
            if (GhostRun.SceneOf(best) == index) _prepare = (index, ownFile, hostTime + PrepareDelay);
            if (_ghost is not null) return true;
        }
        catch (ReplayFileException e)
        {
            DropGhost();
            _log.Info($"No ghost: {e.Message}");
        }
        return false;
    }

    /// <summary>Starts building a ghost of the level scene <paramref name="scene"/> beside play unless one is being built already.</summary>
    private void Prepare(int scene, string? ownFile)
    {
        if (_spare is { } spare && spare.Scene == scene && spare.OwnFile == ownFile) return;
        DropSpare();
        var log = new QueuedLog();
        string levels = _levelsDirectory;
        _spare = (scene, ownFile, Task.Run(() => GhostRun.Build(scene, log, levels, ownFile)), log);
    }

    /// <summary>The ghost built beside play for the scene when it is ready; null when it is not (yet), or failed.</summary>
    private GhostRun? TakeSpare(int scene, string? ownFile)
    {
        if (_spare is not { } spare || spare.Scene != scene || spare.OwnFile != ownFile || !spare.Ghost.IsCompleted) return null;
        _spare = null;
        spare.Log.SendTo(_log);
        if (spare.Ghost.IsCompletedSuccessfully) return spare.Ghost.Result;
        _log.Info($"No ghost built beside play: {spare.Ghost.Exception?.GetBaseException().Message}");
        return null;
    }

    private void DropSpare()
    {
        _prepare = null;
        if (_spare is not { } spare) return;
        _spare = null;
        // One still being built is let go of once it is done.
        spare.Ghost.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result?.Dispose(); }, TaskScheduler.Default);
    }

    private void DropPlaying()
    {
        _ghost?.Dispose();
        _ghost = null;
    }

    public void DropGhost()
    {
        DropPlaying();
        DropSpare();
    }

    public void Dispose()
    {
        DropPlaying();
        if (_spare is { } spare)
        {
            _spare = null;
            try
            {
                spare.Ghost.Wait();
                spare.Ghost.Result?.Dispose();
            }
            catch (AggregateException)
            {
                // A ghost that could not be built has nothing to let go of.
            }
        }
    }

    /// <summary>What a ghost built beside play logs, kept until the frame that takes it tells the game's log.</summary>
    private sealed class QueuedLog : ILog
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<(bool Error, string Message)> _lines = new();

        public void Info(string message) => _lines.Enqueue((false, message));

        public void Error(string message) => _lines.Enqueue((true, message));

        public void SendTo(ILog log)
        {
            while (_lines.TryDequeue(out var line))
            {
                if (line.Error) log.Error(line.Message);
                else log.Info(line.Message);
            }
        }
    }
}
