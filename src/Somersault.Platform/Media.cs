using System.Numerics;

namespace Somersault.Platform;

/// <summary>A colour, RGBA, each 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba White => new(1, 1, 1);
    public static Rgba Black => new(0, 0, 0);
    public Rgba WithAlpha(float a) => this with { A = a };
}

/// <summary>A sound known by name; the host makes its samples.</summary>
public sealed record SoundClip(string Name);

/// <summary>Plays one clip at a time, on demand.</summary>
public interface IAudioSource
{
    SoundClip? Clip { get; set; }
    float Pitch { get; set; }
    float Volume { get; set; }
    void Play();
    void Stop();

    /// <summary>How many times <see cref="Play"/> started a clip (for tests and tools).</summary>
    int PlayCount { get; }
}

public sealed record ParticleSettings
{
    public int Count { get; init; } = 60;
    public Rgba ColorA { get; init; } = new(1f, 0.85f, 0.2f);
    public Rgba ColorB { get; init; } = new(1f, 0.3f, 0.5f);
    /// <summary>Start speed, m/s.</summary>
    public float Speed { get; init; } = 6f;
    /// <summary>Particle life, s.</summary>
    public float Lifetime { get; init; } = 2f;
    /// <summary>Particle size, m.</summary>
    public float Size { get; init; } = 0.12f;
    /// <summary>Downward acceleration, m/s².</summary>
    public float Gravity { get; init; } = 6f;
}

/// <summary>A particle effect started on demand.</summary>
public interface IParticleEffect
{
    ParticleSettings Settings { get; }
    void Play();
    void Stop();
    bool IsPlaying { get; }

    /// <summary>Game time (s) of the last <see cref="Play"/>.</summary>
    double StartedAt { get; }

    /// <summary>The object the effect sits on; null only for an effect that belongs to no object.</summary>
    IGameObject? GameObject => null;
}

public enum ShapeKind
{
    Box,
    Sphere,
    /// <summary>Along local Y; size = (diameter, full length, diameter).</summary>
    Capsule,
    Cylinder,
    /// <summary>Flat in local XZ; size.Y is ignored.</summary>
    Plane,
}

public enum Material
{
    Matte,
    Shiny,
    /// <summary>Translucent, moving surface.</summary>
    Water,
    /// <summary>Unlit, for markings.</summary>
    Flat,
}

/// <summary>A drawn shape.</summary>
public interface IShape
{
    ShapeKind Kind { get; }
    Vector3 Size { get; set; }
    Vector3 Offset { get; set; }
    Rgba Color { get; set; }
    Material Material { get; set; }
    bool Visible { get; set; }
}

/// <summary>The scene's camera; its object gives position and orientation (looking along +Z).</summary>
public interface ICamera
{
    float FieldOfView { get; set; }
    int Depth { get; }
    Rgba SkyTop { get; set; }
    Rgba SkyBottom { get; set; }

    /// <summary>Direction the sunlight travels, world.</summary>
    Vector3 LightDirection { get; set; }
}
