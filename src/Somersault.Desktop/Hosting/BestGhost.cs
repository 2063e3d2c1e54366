using Somersault.Desktop.Input;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Ui;
using Somersault.Engine;
using Somersault.Platform;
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

    /// <summary>The ghost playing; null when there is none.</summary>
    public GhostRun? Run => _ghost;

    /// <summary>
    /// G turns the ghost on or off (remembered). Each time a single level starts, the ghost of its best attempt
    /// (<paramref name="engine"/>'s, as the host keeps it) starts with it, step for step from the same moment; a level
    /// with no best, or whose file has changed since the best, has none. True when a ghost started (or started again)
    /// this frame.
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
        if (!fresh) return false;
        try
        {
            // A best kept this run is taken as it was kept, not read back while it may still be on its way to the disk.
            AttemptReplay? best = _settings.Ghost && GameSession.Of(engine).Mode == GameMode.SingleLevel ? _bestOf(engine) : null;
            if (best is null)
            {
                DropGhost();
                return false;
            }
            string? ownFile = best.IsOwnLevel ? GameSession.Of(engine).OwnLevelFile : null;
            // A retry's ghost starts again in the engine it has; another level's is built afresh.
            if (_ghost is null || !_ghost.Restart(best, ownFile))
            {
                DropGhost();
                _ghost = GhostRun.Start(best, _log, _levelsDirectory, ownFile);
            }
            if (_ghost is not null) return true;
        }
        catch (ReplayFileException e)
        {
            DropGhost();
            _log.Info($"No ghost: {e.Message}");
        }
        return false;
    }

    public void DropGhost()
    {
        _ghost?.Dispose();
        _ghost = null;
    }

    public void Dispose() => DropGhost();
}
