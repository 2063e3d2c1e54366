namespace Somersault.Platform;

/// <summary>What a timed sequence waits for before the engine resumes it.</summary>
public enum WaitKind
{
    /// <summary>Resume in the next frame's wait phase.</summary>
    NextFrame,
    /// <summary>Resume once the given scaled game seconds have passed (stands still at time scale 0).</summary>
    Seconds,
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    EndOfFrame,
    /// <summary>
    /// Resume in the physics step by which the given game seconds of simulated time have passed, before
    /// that step is simulated: timing that the physics sees, the same whatever the frame rate.
    /// </summary>
    PhysicsSeconds,
    /// <summary>Resume right after the current physics step has been simulated (the next one, outside a step).</summary>
    EndOfPhysicsStep,
}

/// <summary>A value yielded by a timed sequence (<c>IEnumerator&lt;Wait&gt;</c>).</summary>
public readonly struct Wait
{
    public WaitKind Kind { get; }

    /// <summary>Scaled game seconds, for <see cref="WaitKind.Seconds"/> and <see cref="WaitKind.PhysicsSeconds"/>.</summary>
    public float Duration { get; }

    private Wait(WaitKind kind, float duration)
    {
        Kind = kind;
        Duration = duration;
    }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
    public static Wait PhysicsSeconds(float seconds) => new(WaitKind.PhysicsSeconds, seconds);
    public static Wait EndOfPhysicsStep => new(WaitKind.EndOfPhysicsStep, 0f);
}

/// <summary>Identifies a running timed sequence.</summary>
public readonly record struct SequenceHandle(long Id)
{
    public static SequenceHandle None => default;
}
