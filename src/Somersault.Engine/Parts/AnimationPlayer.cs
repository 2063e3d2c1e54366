using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Parts;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on its object's local transform, on scaled game time, in the frame
/// loop after expired waits. Keys are blended linearly; rotation keys as Euler angles in degrees.
/// </summary>
public sealed class AnimationPlayer : IAnimationPlayer
{
    private readonly AnimationClip? _defaultClip;
    private readonly AnimationClip[] _clips;
    private AnimationClip? _playing;
    private float _time;
    private bool _fresh;

    internal AnimationPlayer(GameObject owner, AnimationClip? defaultClip, AnimationClip[] clips)
    {
        Owner = owner;
        _defaultClip = defaultClip;
        _clips = clips ?? Array.Empty<AnimationClip>();
    }

    public GameObject Owner { get; }

    /// <summary>Advanced on physics steps (the clip playing, else the default clip, says so).</summary>
    internal bool OnPhysicsSteps => (_playing ?? _defaultClip)?.OnPhysicsSteps == true;

    public AnimationClip? DefaultClip => _defaultClip;

    /// <summary>Plays the default clip from its start; without one does nothing.</summary>
    public void Play()
    {
        if (_defaultClip is not null) Start(_defaultClip);
    }

    public void Play(string clipName)
    {
        AnimationClip? clip = FindClip(clipName);
        if (clip is not null) Start(clip);
    }

    public void Stop() => IsPlaying = false;

    public bool IsPlaying { get; private set; }

    public string? CurrentClip { get; private set; }

    /// <summary>Seconds of game time into the current clip.</summary>
    public float ClipTime => _time;

    internal void Advance(float dt)
    {
        if (!IsPlaying || _playing is null) return;
        AnimationClip clip = _playing;
        if (_fresh) _fresh = false;
        else _time += dt;

        float t = _time;
        if (clip.Loop)
        {
            if (clip.Length > 0f) t %= clip.Length;
            else t = 0f;
        }
        else if (t >= clip.Length)
        {
            t = clip.Length;
            IsPlaying = false;
        }
        Apply(clip, t);
    }

    private void Start(AnimationClip clip)
    {
        _playing = clip;
        CurrentClip = clip.Name;
        _time = 0f;
        _fresh = true;
        IsPlaying = true;
    }

    private AnimationClip? FindClip(string name)
    {
        if (_defaultClip is not null && _defaultClip.Name == name) return _defaultClip;
        foreach (AnimationClip clip in _clips)
            if (clip.Name == name) return clip;
        return null;
    }

    private void Apply(AnimationClip clip, float t)
    {
        Transform transform = Owner.Transform;
        if (clip.Position is { Count: > 0 } position) transform.LocalPosition = Sample(position, t);
        if (clip.Rotation is { Count: > 0 } rotation) transform.LocalRotation = Euler.ToQuaternion(Sample(rotation, t));
        if (clip.Scale is { Count: > 0 } scale) transform.LocalScale = Sample(scale, t);
    }

    /// <summary>The track's value at <paramref name="t"/>: held before the first and after the last key.</summary>
    public static Vector3 Sample(IReadOnlyList<Key3> keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            Key3 b = keys[i];
            if (t < b.Time)
            {
                Key3 a = keys[i - 1];
                float span = b.Time - a.Time;
                float u = span > 0f ? (t - a.Time) / span : 1f;
                return StableMath.Lerp(a.Value, b.Value, u);
            }
        }
        return keys[^1].Value;
    }
}
