using System.Numerics;
using Somersault.Desktop.Hosting;
using Somersault.Engine;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Desktop.Rendering;

/// <summary>
/// A level as the window frames it: the character it follows, the goal's zones kept in the picture, and the
/// touchdown's dust, splash and crash shake, told by the scene's attempt. Follows the active scene: a new
/// scene starts it afresh.
/// </summary>
internal sealed class LevelView
{
    private readonly ViewFraming _framing = new();
    private readonly TouchdownEffects _effects = new();
    private StuntController? _player;
    private Attempt? _attempt;
    private float _zoneHalfWidth;
    private int _index = int.MinValue;
    private string? _name;

    /// <summary>The touchdown's effects, drawn with the scene.</summary>
    public TouchdownEffects Effects => _effects;

    /// <summary>The framed scene's attempt, or null in a scene without one.</summary>
    public Attempt? Attempt => _attempt;

    /// <summary>The character framed, or null in a scene without one.</summary>
    public StuntController? Player => _player;

    /// <summary>The framed scene's attempt crashed (after the view's own shake has started).</summary>
    public event Action? Crashed;

    /// <summary>The framed scene's attempt was let go of in the air: the pelvis's height above the goal, m.</summary>
    public event Action<float>? LetGo;

    /// <summary>The view found a scene (or a scene again) and follows its attempt from now on.</summary>
    public event Action? AttemptStarted;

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
    public ViewSettings Framed(in ViewSettings view, float aspect, GameEngine engine, EngineView shapes, float dt)
    {
        if (_player is null || !_player.IsAttached || !_player.GameObject.IsAlive)
        {
            bool sceneChanged = engine.Scenes.ActiveBuildIndex != _index || !ReferenceEquals(engine.Scenes.ActiveName, _name);
            if (_player is null && !sceneChanged) return view;
            _index = engine.Scenes.ActiveBuildIndex;
            _name = engine.Scenes.ActiveName;
            _player = engine.FindComponent<StuntController>();
            _framing.Reset();
            _effects.Clear();
            _zoneHalfWidth = ZoneHalfWidth(_player, shapes);
            Follow(engine.FindComponent<LevelOutcome>()?.Attempt);
            if (_player is null) return view;
        }
        StuntController player = _player;
        Vector3 body = player.Rig.Pelvis.Position;
        _framing.ClearPoints();
        // Before the first press the body stands in a close-up, head to feet, large enough to read; the press
        // eases the picture out to the goal for the wind-up.
        if (player.WaitingForStart)
        {
            _framing.AddPoint(body + new Vector3(0f, 0.9f, 0f));
            _framing.AddPoint(body - new Vector3(0f, 1.0f, 0f));
            return _framing.Apply(view, aspect, true, body, dt, closeUp: true);
        }
        if (player.Setup.Goal is { } goal)
        {
            Vector3 g = goal.Position;
            float l = player.Setup.Zones.YellowReach, w = _zoneHalfWidth;
            _framing.AddPoint(g + new Vector3(-w, 0f, -l));
            _framing.AddPoint(g + new Vector3(w, 0f, -l));
            _framing.AddPoint(g + new Vector3(-w, 0f, l));
            _framing.AddPoint(g + new Vector3(w, 0f, l));
        }
        _framing.AddPoint(body);
        _framing.AddPoint(body + new Vector3(0f, 0.9f, 0f));
        return _framing.Apply(view, aspect, player.GetState() == PlayerState.Standing, body, dt);
    }

    /// <summary>Takes the effects from <paramref name="attempt"/>'s events; one subscription for each attempt.</summary>
    private void Follow(Attempt? attempt)
    {
        if (ReferenceEquals(attempt, _attempt)) return;
        if (_attempt is { } old)
        {
            old.Touchdown -= OnTouchdown;
            old.Crashed -= OnCrashed;
            old.LetGo -= OnLetGo;
        }
        _attempt = attempt;
        if (attempt is null) return;
        attempt.Touchdown += OnTouchdown;
        attempt.Crashed += OnCrashed;
        attempt.LetGo += OnLetGo;
        AttemptStarted?.Invoke();
    }

    /// <summary>Dust between the feet as they come down, a splash where the body enters the pool.</summary>
    private void OnTouchdown(TouchdownKind kind, Vector3 where)
    {
        if (_player is not { } player) return;
        if (kind == TouchdownKind.Pool)
        {
            _effects.Splash(player.Rig.Pelvis.Position);
            return;
        }
        if (player.Rig.LeftFoot is { } left && player.Rig.RightFoot is { } right)
        {
            Vector3 a = left.Position, b = right.Position;
            _effects.Dust(new Vector3((a.X + b.X) * 0.5f, MathF.Min(a.Y, b.Y) - 0.08f, (a.Z + b.Z) * 0.5f));
        }
    }

    private void OnCrashed(string cause)
    {
        _effects.Crash();
        Crashed?.Invoke();
    }

    private void OnLetGo(Vector3 pelvis)
    {
        if (_player?.Setup.Goal is { } goal) LetGo?.Invoke(pelvis.Y - goal.Position.Y);
    }

    /// <summary>Half the drawn width of the widest zone band, m (0 when the level draws none).</summary>
    private static float ZoneHalfWidth(StuntController? player, EngineView shapes)
    {
        ITransform? band = player?.Setup.Goal.Find("yellowZone");
        if (band is null || shapes.ShapeCount(band.GameObject) == 0) return 0f;
        return shapes.Shape(band.GameObject, 0).Size.X * 0.5f;
    }
}
