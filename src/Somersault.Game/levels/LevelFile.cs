using System.Collections.Generic;
using System.Numerics;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Props;
using Somersault.Stunt;

namespace Somersault.Levels;

/// <summary>
/// Everything a level scene needs beyond code, as read from its file under levels/. Positions are world
/// metres, rotations local Euler angles in degrees, times seconds of game time, colours RGBA 0..1.
/// </summary>
public sealed record LevelFile
{
    /// <summary>The file it was read from (for messages).</summary>
    public required string Source { get; init; }

    public required string Title { get; init; }
    public required Block Platform { get; init; }
    public required CharacterStart Character { get; init; }
    public required PlayerTuning Player { get; init; }
    public required RagdollSettings Ragdoll { get; init; }
    public required GoalZones Goal { get; init; }

    /// <summary>Landing surfaces, on the layer "ground".</summary>
    public required IReadOnlyList<Block> Ground { get; init; }

    /// <summary>Scenery that fails the attempt when a body part hits it.</summary>
    public required IReadOnlyList<Block> Obstacles { get; init; }

    /// <summary>Harmless scenery, tagged "bumper".</summary>
    public required IReadOnlyList<Block> Bumpers { get; init; }

    public PoolSetup? Pool { get; init; }
    public required IReadOnlyList<PropSetup> Props { get; init; }
    public required CameraSetup Camera { get; init; }
    public required HudSetup Hud { get; init; }
    public required SkySetup Sky { get; init; }

    /// <summary>The drawn-only surroundings; a file without the section gets the default landscape.</summary>
    public ScenerySetup Scenery { get; init; } = new();

    /// <summary>The designer's known three-star input, for tools and tests; null when the file gives none.</summary>
    public Solution? Solution { get; init; }
}

/// <summary>
/// A pointer input that plays the level well: press, release and the flip press, in real seconds
/// (the press from the level's start, the flip from the release).
/// </summary>
public sealed record Solution(float Press, float Release, float FlipStart, float FlipEnd);

public enum BlockShape
{
    Box,
    Sphere,
}

/// <summary>A solid piece of scenery: a drawn shape with a matching static collider.</summary>
public sealed record Block
{
    public required Vector3 Position { get; init; }

    /// <summary>Full extents, m (a sphere uses x as its diameter).</summary>
    public required Vector3 Size { get; init; }

    public Vector3 Rotation { get; init; }
    public BlockShape Shape { get; init; } = BlockShape.Box;
    public required Rgba Color { get; init; }

    /// <summary>The colour of a block whose file gives none.</summary>
    public static readonly Rgba DefaultColor = new(0.6f, 0.6f, 0.62f);

    /// <summary>What the player calls it when the body hits it ("the wall"); null: a name from its role.</summary>
    public string? Label { get; init; }
}

/// <summary>Where the character stands: the controller object sits at its feet.</summary>
public sealed record CharacterStart
{
    public required Vector3 Position { get; init; }

    /// <summary>Rest orientation of the controller object, whose up aims the kick.</summary>
    public required Vector3 Rotation { get; init; }

    /// <summary>The wind-up: keys of the controller's local Euler rotation over time.</summary>
    public required WindUpClip WindUp { get; init; }
}

public sealed record WindUpClip
{
    public required float Length { get; init; }
    public required IReadOnlyList<Key3> Keys { get; init; }
}

/// <summary>A pool: a basin whose water volume is a trigger tagged "pool".</summary>
public sealed record PoolSetup
{
    /// <summary>Centre of the water volume.</summary>
    public required Vector3 Position { get; init; }

    /// <summary>Full extents of the water volume, m.</summary>
    public required Vector3 Size { get; init; }

    /// <summary>World height of the water surface, m.</summary>
    public required float SurfaceHeight { get; init; }

    public float WaterDrag { get; init; } = DefaultWaterDrag;
    public float WaterAngularDrag { get; init; } = DefaultWaterDrag;
    public required Rgba Color { get; init; }

    /// <summary>Linear and angular drag in the water, per second.</summary>
    public const float DefaultWaterDrag = 3f;

    public static readonly Rgba DefaultColor = new(0.2f, 0.55f, 0.9f, 0.7f);
}

/// <summary>Moving or rotating scenery: a block with its motion components.</summary>
public sealed record PropSetup
{
    public required Block Block { get; init; }

    /// <summary>"obstacle" (a hit fails), "bumper" (harmless) or "decor" (no collider).</summary>
    public required PropRole Role { get; init; }

    public RotatingSetup? Rotating { get; init; }
    public MovementSetup? Movement { get; init; }
    public ResetSetup? Reset { get; init; }
}

public enum PropRole
{
    Obstacle,
    Bumper,
    Decor,
}

public sealed record SkySetup
{
    public required Rgba Top { get; init; }
    public required Rgba Bottom { get; init; }
    public Vector3 LightDirection { get; init; } = Vector3.Normalize(DefaultLightDirection);

    /// <summary>The file's direction of a sky that gives none, before it is made a unit vector.</summary>
    public static readonly Vector3 DefaultLightDirection = new(-0.4f, -1f, 0.5f);
}
