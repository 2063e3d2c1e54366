using System.Numerics;

namespace Somersault.Desktop.Sim;

/// <summary>What a body part touched, as a drawing colours it.</summary>
public enum TouchKind
{
    /// <summary>A foot on the ground.</summary>
    Feet,

    /// <summary>Another part of the body on the ground.</summary>
    Body,

    /// <summary>Harmless scenery.</summary>
    Bumper,

    /// <summary>Anything else: an obstacle, the platform's edge, a prop.</summary>
    Hit,
}

/// <summary>Where a body part began touching something, once the character had left its stance.</summary>
public readonly record struct TouchPoint(Vector3 Point, TouchKind Kind, string Part, string Other, int Step);

/// <summary>
/// What an attempt did, for `sim --draw`: the pelvis's position at every physics step and each touch that
/// began after the body left its stance (a touch held from one step to the next counts once).
/// </summary>
public sealed class AttemptPath
{
    private readonly Dictionary<(string Part, string Other), int> _lastTouched = [];

    /// <summary>The pelvis's position before each physics step, world m.</summary>
    public List<Vector3> Pelvis { get; } = new(1024);

    public List<TouchPoint> Touches { get; } = [];

    /// <summary>The first step in the air (an index into <see cref="Pelvis"/>); -1 while the body never left.</summary>
    public int LeftAt { get; set; } = -1;

    public void Step(Vector3 pelvis) => Pelvis.Add(pelvis);

    public void Touch(string part, string other, Vector3 point, TouchKind kind)
    {
        int step = Pelvis.Count;
        bool held = _lastTouched.TryGetValue((part, other), out int last) && last >= step - 1;
        _lastTouched[(part, other)] = step;
        if (!held) Touches.Add(new TouchPoint(point, kind, part, other, step));
    }
}
