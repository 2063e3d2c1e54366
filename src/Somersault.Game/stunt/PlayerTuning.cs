using System.Numerics;

namespace Somersault.Stunt;

/// <summary>The controller's per-level settings.</summary>
public sealed record PlayerTuning
{
    /// <summary>Seconds of game time between the release and the kick.</summary>
    public required float KickDelay { get; init; }

    /// <summary>The muscles' damper from the kick on.</summary>
    public required float KickMuscleDamper { get; init; }

    /// <summary>How hard the pelvis is pushed against its velocity at the touchdown, before it is stopped.</summary>
    public required float LandingBrake { get; init; }

    /// <summary>The pins and muscles the body holds its landing with.</summary>
    public required float LandPinPower { get; init; }
    public required float LandPinWeight { get; init; }
    public required float LandMuscleWeight { get; init; }
    public required float LandMuscleSpring { get; init; }
    public required float LandMuscleDamper { get; init; }

    /// <summary>Game seconds the body may rest in the air (on a bumper, a wall top) before the attempt ends as a miss.</summary>
    public float RestSeconds { get; init; } = DefaultRestSeconds;

    /// <summary>Game seconds in the air after which an attempt still without a result ends as a miss.</summary>
    public float MaxAirSeconds { get; init; } = DefaultMaxAirSeconds;

    /// <summary>
    /// Degrees the body must have turned since the kick before the open body starts righting itself
    /// (ragdoll.openRighting); 0 rights it from the kick on.
    /// </summary>
    public float RightingFromDegrees { get; init; }

    public const float DefaultRestSeconds = 1f, DefaultMaxAirSeconds = 6f;
}

/// <summary>The goal point and the half-widths along z of its three nested zones.</summary>
public sealed record GoalZones
{
    public required Vector3 Position { get; init; }
    public required float RedReach { get; init; }
    public required float GreenReach { get; init; }
    public required float YellowReach { get; init; }

    /// <summary>Width of the drawn bands across x, m.</summary>
    public float Width { get; init; } = DefaultWidth;

    public const float DefaultWidth = 6f;
}
