using System.Numerics;

namespace Somersault.Stunt;

/// <summary>The level camera as its file places it, and how the follow camera moves it.</summary>
public sealed record CameraSetup
{
    public required Vector3 Position { get; init; }
    public required Vector3 Rotation { get; init; }
    public float FieldOfView { get; init; } = DefaultFieldOfView;

    /// <summary>Vertical field of view, degrees.</summary>
    public const float DefaultFieldOfView = 60f;

    /// <summary>How fast the camera closes on its view: the fraction of the way per second of game time.</summary>
    public required float FollowRate { get; init; }

    /// <summary>Marker of the landing view, world.</summary>
    public required Vector3 LandingView { get; init; }

    /// <summary>Marker of the crash view, world.</summary>
    public required Vector3 CrashView { get; init; }
}
