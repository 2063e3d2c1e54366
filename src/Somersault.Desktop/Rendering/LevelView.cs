using System.Numerics;
using Somersault.Desktop.Hosting;
using Somersault.Engine;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Desktop.Rendering;

/// <summary>
/// A level as the window frames it: the character it follows, the goal's zones kept in the picture, and the
/// touchdown's dust, splash and crash shake. Follows the active scene: a new scene starts it afresh.
/// </summary>
internal sealed class LevelView
{
    private readonly ViewFraming _framing = new();
    private readonly TouchdownEffects _effects = new();
    private int _lastCamMode = cameraScript.FollowView;
    private bool _lastCamStopped;
    private playerController? _player;
    private float _zoneHalfWidth;
    private int _index = int.MinValue;
    private string? _name;

    /// <summary>The touchdown's effects, drawn with the scene.</summary>
    public TouchdownEffects Effects => _effects;

    /// <summary>The character framed, or null in a scene without one.</summary>
    public playerController? Player => _player;

    /// <summary>Looks for the scene's character again on the next frame (the engine or the scene changed under it).</summary>
    public void Forget()
    {
        _player = null;
        _index = int.MinValue;
        _name = null;
    }

    /// <summary>
    /// The level's view as drawn: the goal's zones kept in the picture during the wind-up and the body clear of
    /// the top and bottom edges in the air (see <see cref="ViewFraming"/>). Scenes without a character are drawn as they are.
    /// </summary>
    public ViewSettings Framed(in ViewSettings view, float aspect, GameEngine engine, EngineView shapes, float dt, Action crashed)
    {
        if (_player is null || !_player.IsAttached || !_player.GameObject.IsAlive)
        {
            bool sceneChanged = engine.Scenes.ActiveBuildIndex != _index || !ReferenceEquals(engine.Scenes.ActiveName, _name);
            if (_player is null && !sceneChanged) return view;
            _index = engine.Scenes.ActiveBuildIndex;
            _name = engine.Scenes.ActiveName;
            _player = engine.FindComponent<playerController>();
            _framing.Reset();
            _effects.Clear();
            _lastCamMode = cameraScript.FollowView;
            _lastCamStopped = false;
            _zoneHalfWidth = ZoneHalfWidth(_player, shapes);
            if (_player is null) return view;
        }
        playerController player = _player;
        Vector3 body = player.rbPelvis.Position;
        _framing.ClearPoints();
        if (player.goalTransform is { } goal)
        {
            Vector3 g = goal.Position;
            float l = player.yellowGoal, w = _zoneHalfWidth;
            _framing.AddPoint(g + new Vector3(-w, 0f, -l));
            _framing.AddPoint(g + new Vector3(w, 0f, -l));
            _framing.AddPoint(g + new Vector3(-w, 0f, l));
            _framing.AddPoint(g + new Vector3(w, 0f, l));
        }
        _framing.AddPoint(body);
        WatchTouchdown(player, body, crashed);
        return _framing.Apply(view, aspect, player.getState() == PlayerState.Standing, body, dt);
    }

    /// <summary>The camera's switch to its landing or crash view, or its stop in the pool, is the moment of touchdown.</summary>
    private void WatchTouchdown(playerController player, Vector3 body, Action crashed)
    {
        if (player.cam is not { } cam) return;
        if (cam.camMode != _lastCamMode)
        {
            if (cam.camMode == cameraScript.LandingView && player.footRb is { } left && player.footRb2 is { } right)
            {
                Vector3 a = left.Position, b = right.Position;
                _effects.Dust(new Vector3((a.X + b.X) * 0.5f, MathF.Min(a.Y, b.Y) - 0.08f, (a.Z + b.Z) * 0.5f));
            }
            else if (cam.camMode == cameraScript.CrashView)
            {
                _effects.Crash();
                crashed();
            }
            _lastCamMode = cam.camMode;
        }
        if (cam.isStopped && !_lastCamStopped) _effects.Splash(body);
        _lastCamStopped = cam.isStopped;
    }

    /// <summary>Half the drawn width of the widest zone band, m (0 when the level draws none).</summary>
    private static float ZoneHalfWidth(playerController? player, EngineView shapes)
    {
        ITransform? band = player?.goalTransform?.Find("yellowZone");
        if (band is null || shapes.ShapeCount(band.GameObject) == 0) return 0f;
        return shapes.Shape(band.GameObject, 0).Size.X * 0.5f;
    }
}
