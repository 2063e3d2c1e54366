using System.Numerics;
using Somersault.Platform;

namespace Somersault.Props;

/// <summary>
/// Moves and/or turns its object toward a target on game time, and snaps it back to its start once the
/// target is reached, over and over. The moving and turning loops restart independently.
/// </summary>
public sealed class PropShuttle : Behaviour
{
    private const float MinThreshold = 0.15f;
    private const float MaxLengthStep = 1f;

    /// <summary>What to move and turn toward, and how fast; the prop stays still until configured.</summary>
    public MovementSetup Setup { get; private set; } = new();

    /// <summary>Per-axis closeness at which a target counts as reached; at least 0.15 once the scene starts.</summary>
    public float ReachedWithin { get; private set; }

    /// <summary>Hands the shuttle its motion; the level's builder calls it right after adding the component.</summary>
    public void Configure(MovementSetup setup)
    {
        Setup = setup;
        ReachedWithin = setup.ReachedWithin;
    }

    private Vector3 _startPosition;
    private Vector3 _startRotation;

    public override void OnStart()
    {
        _startPosition = Transform.Position;
        _startRotation = Transform.LocalEulerAngles;
        if (ReachedWithin < MinThreshold) ReachedWithin = MinThreshold;
    }

    /// <summary>
    /// Moves on physics steps: a moving obstacle must be where the physics expects it at each step, the
    /// same whatever the frame rate (drawing blends its steps).
    /// </summary>
    public override void OnPhysicsStep()
    {
        float dt = Engine.Time.FixedDeltaTime;

        if (Setup.Moves)
        {
            Vector3 p = MathsUtil.MoveTowards(Transform.Position, Setup.TargetPosition, Setup.Speed * dt);
            Transform.Position = Within(Setup.TargetPosition, p) ? _startPosition : p;
        }

        if (Setup.Turns)
        {
            // The angles are turned as a plain vector of three numbers, not as an orientation. Their
            // length steps by up to 1 a step whatever the step length (a frozen game runs no steps).
            Vector3 e = Transform.LocalEulerAngles;
            float lengthStep = MaxLengthStep;
            Vector3 r = MathsUtil.RotateTowards(e, Setup.TargetRotation, Setup.TurnRate * dt, lengthStep);
            Transform.LocalEulerAngles = Within(Setup.TargetRotation, r) ? _startRotation : r;
        }
    }

    private bool Within(Vector3 target, Vector3 v) =>
        MathF.Abs(target.X - v.X) < ReachedWithin
        && MathF.Abs(target.Y - v.Y) < ReachedWithin
        && MathF.Abs(target.Z - v.Z) < ReachedWithin;
}
