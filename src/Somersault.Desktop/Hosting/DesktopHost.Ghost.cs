using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Audio;
using Somersault.Desktop.Input;
using Somersault.Desktop.Platform;
using Somersault.Desktop.Replays;
using Somersault.Desktop.Rendering;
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
using Somersault.Tutorial;

namespace Somersault.Desktop.Hosting;

/// <summary>The ghost of a level's best attempt, and the let-go watch for slow motion.</summary>
public sealed unsafe partial class DesktopHost
{
    /// <summary>
    /// G turns the ghost on or off (remembered). Each time a single level starts, the ghost of its best attempt
    /// starts with it, step for step from the same moment; a level with no best, or whose file has changed
    /// since the best, has none.
    /// </summary>
    private void UpdateGhost()
    {
        if (_input.GhostKey)
        {
            _input.GhostKey = false;
            _settings.Ghost = !_settings.Ghost;
            _settings.Save(_log.Error);
            _notice.Show(_settings.Ghost ? Notice.GhostOn : Notice.GhostOff, _hostTime);
            if (!_settings.Ghost) DropGhost();
        }
        int index = _engine.Scenes.ActiveBuildIndex;
        long steps = _engine.SceneStepCount;
        bool fresh = index != _ghostScene || steps < _ghostSteps;
        _ghostScene = index;
        _ghostSteps = steps;
        if (!fresh) return;
        int slot = BuildList.BuildIndexToSlot(index);
        if (!_settings.Ghost || _shelf is null || GameSession.Of(_engine).Mode != GameMode.SingleLevel
            || slot < 0 || slot >= BuildList.SlotCount || !BoundedFile.IsPresent(_shelf.BestPath(slot)))
        {
            DropGhost();
            return;
        }
        try
        {
            AttemptReplay best = AttemptReplay.Read(_shelf.BestPath(slot), Somersault.Levels.LevelLoader.DefaultDirectory, SceneHash(slot));
            // A retry's ghost starts again in the engine it has; another level's is built afresh.
            if (best.Level != slot) DropGhost();
            else if (_ghost is null || !_ghost.Restart(best))
            {
                DropGhost();
                _ghost = GhostRun.Start(best, _log);
            }
            if (_ghost is not null) _frameMark |= FrameMark.GhostStart;
        }
        catch (ReplayFileException e)
        {
            DropGhost();
            _log.Info($"No ghost: {e.Message}");
        }
    }

    /// <summary>A flip let go of close above the goal slows the moment (see <see cref="SlowMotion"/>).</summary>
    private void WatchLetGo()
    {
        IReadOnlyList<StepEdge> edges = _engine.Input.SceneEdges;
        int seen = _slowEdges;
        _slowEdges = edges.Count;
        if (edges.Count < seen) _slowMotion.Cancel();
        if (edges.Count <= seen || edges[^1].Down) return;
        if (_engine.Scenes.ActiveBuildIndex == BuildList.Tutorial) return;
        if (_levelView.Player is not { IsAttached: true } player || !player.GameObject.IsAlive || player.getState() != PlayerState.Airborne) return;
        if (player.goalTransform is not { } goal) return;
        if (player.rbPelvis.Position.Y - goal.Position.Y <= SlowMotion.LetGoHeight) _slowMotion.Trigger(_hostTime);
    }

    private void DropGhost()
    {
        _ghost?.Dispose();
        _ghost = null;
    }
}
