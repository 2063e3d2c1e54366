using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Parts;

/// <summary>A drawn shape in its object's coordinates.</summary>
public sealed class Shape(ShapeKind kind, Vector3 size, Rgba color) : IShape
{
    public ShapeKind Kind { get; } = kind;

    /// <summary>Size, m, before the transform's scale.</summary>
    public Vector3 Size { get; set; } = size;

    /// <summary>Centre offset in the object's coordinates, m.</summary>
    public Vector3 Offset { get; set; }

    public Rgba Color { get; set; } = color;
    public Material Material { get; set; } = Material.Matte;
    public bool Visible { get; set; } = true;
}

/// <summary>A camera looking along its object's +Z.</summary>
public sealed class Camera(float fieldOfViewDegrees, int depth) : ICamera
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = fieldOfViewDegrees;

    /// <summary>Among active cameras the highest depth draws.</summary>
    public int Depth { get; } = depth;

    public Rgba SkyTop { get; set; } = new(0.42f, 0.68f, 0.95f);
    public Rgba SkyBottom { get; set; } = new(0.85f, 0.93f, 1f);

    /// <summary>Direction sunlight travels, world (need not be normalised).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
}

/// <summary>An audio source playing through the host's <see cref="IAudioBackend"/>.</summary>
public sealed class AudioSource(IAudioBackend backend) : IAudioSource
{
    public SoundClip? Clip { get; set; }

    /// <summary>Playback speed factor; 1 is normal.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Starts the clip; without a clip does nothing.</summary>
    public void Play()
    {
        if (Clip is null) return;
        PlayCount++;
        backend.Play(Clip, Pitch, Volume);
    }

    public void Stop()
    {
        if (Clip is not null) backend.Stop(Clip);
    }

    public int PlayCount { get; private set; }
}

/// <summary>A particle burst: the renderer draws particles aged by game time since <see cref="StartedAt"/> while playing.</summary>
public sealed class ParticleEffect(ParticleSettings settings, ITime time, IGameObject? owner = null) : IParticleEffect
{
    public ParticleSettings Settings { get; } = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The object the effect sits on.</summary>
    public IGameObject? GameObject { get; } = owner;

    public void Play()
    {
        IsPlaying = true;
        StartedAt = time.Time;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;

    public bool IsPlaying { get; private set; }

    /// <summary>Game time, s, of the last <see cref="Play"/>.</summary>
    public double StartedAt { get; private set; }

    public int PlayCount { get; private set; }
}
