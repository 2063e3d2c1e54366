using System.Collections.Generic;
using System.Numerics;

namespace Somersault.Platform;

/// <summary>One key of an animation track: a time (s) and a value.</summary>
public readonly record struct Key3(float Time, Vector3 Value);

/// <summary>
/// A clip of local transform values over time, played on scaled game time. A null track leaves
/// that value alone. Rotation keys are local Euler angles in degrees.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false,
        IReadOnlyList<Key3>? position = null, IReadOnlyList<Key3>? rotation = null, IReadOnlyList<Key3>? scale = null,
        bool onPhysicsSteps = false)
    {
        OnPhysicsSteps = onPhysicsSteps;
        Name = name;
        Length = length;
        Loop = loop;
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public string Name { get; }

    /// <summary>Length, s.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>
    /// Played on physics steps instead of frames: for motion the physics sees (the wind-up that sets the
    /// jump's direction), so it is the same whatever the frame rate.
    /// </summary>
    public bool OnPhysicsSteps { get; }
    public IReadOnlyList<Key3>? Position { get; }
    public IReadOnlyList<Key3>? Rotation { get; }
    public IReadOnlyList<Key3>? Scale { get; }
}

/// <summary>The simple animation player of an object.</summary>
public interface IAnimationPlayer
{
    /// <summary>Plays the default clip from its start.</summary>
    void Play();

    /// <summary>Plays the named clip from its start; an unknown name does nothing.</summary>
    void Play(string clipName);

    /// <summary>Stops, leaving the object where the clip put it.</summary>
    void Stop();

    bool IsPlaying { get; }

    /// <summary>The clip playing or last played; null when none.</summary>
    string? CurrentClip { get; }
}
