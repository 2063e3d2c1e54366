using System.Numerics;

namespace Somersault.Props;

public sealed record RotatingSetup(float AxisX, float AxisY, float AxisZ, float DegreesPerFrame)
{
    /// <summary>Degrees turned per frame.</summary>
    public const float DefaultDegreesPerFrame = 5f;
}

public sealed record MovementSetup
{
    public float ReachedWithin { get; init; }
    public bool Moves { get; init; }
    public Vector3 TargetPosition { get; init; }
    public float Speed { get; init; }
    public bool Turns { get; init; }
    public Vector3 TargetRotation { get; init; }
    public float TurnRate { get; init; }
}

public sealed record ResetSetup(float ResetDistance)
{
    /// <summary>Distance from the start, m, at which the prop is put back.</summary>
    public const float DefaultResetDistance = 5f;
}
