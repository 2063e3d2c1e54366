using System.Collections.Generic;

namespace Somersault.Platform;

/// <summary>The parts of the active ragdoll. Each has its own object, rigid body and collider.</summary>
public enum RagdollPart
{
    Pelvis,
    Chest,
    Head,
    UpperArmLeft,
    LowerArmLeft,
    UpperArmRight,
    LowerArmRight,
    UpperLegLeft,
    LowerLegLeft,
    FootLeft,
    UpperLegRight,
    LowerLegRight,
    FootRight,
}

/// <summary>Whether the ragdoll's pins and muscles act.</summary>
public enum PuppetState
{
    Alive,
    /// <summary>Pins and muscles off: the body falls limp.</summary>
    Dead,
}

/// <summary>
/// The active-ragdoll controller: pins pull each part toward the animated copy's world position,
/// muscles drive each joint toward the copy's joint rotation.
/// </summary>
public interface IPuppet
{
    /// <summary>0..1 multiplier of the pin strength.</summary>
    float PinWeight { get; set; }

    /// <summary>Pin stiffness exponent-like strength factor (1 = normal).</summary>
    float PinPower { get; set; }

    /// <summary>0..1 multiplier of every muscle's strength.</summary>
    float MuscleWeight { get; set; }

    /// <summary>Muscle spring (stiffness toward the target rotation).</summary>
    float MuscleSpring { get; set; }

    /// <summary>Muscle damper (resistance to relative rotation speed).</summary>
    float MuscleDamper { get; set; }

    PuppetState State { get; set; }

    /// <summary>
    /// How strongly the open body turns itself toward upright now, per second squared; starts at the build
    /// settings' <see cref="RagdollSettings.OpenRighting"/>.
    /// </summary>
    float OpenRighting { get; set; }

    /// <summary>Collisions between the ragdoll's own parts; switching drops existing contacts.</summary>
    bool InternalCollisions { get; set; }
}

/// <summary>Pose state machine of the animated copy, driven by named parameters.</summary>
public interface IAnimator
{
    void SetTrigger(string name);
    void SetBool(string name, bool value);
    bool GetBool(string name);

    /// <summary>Name of the pose state now playing (for tests and debugging).</summary>
    string CurrentState { get; }
}

/// <summary>What <see cref="IPartFactory.AddRagdoll"/> built.</summary>
public interface IRagdoll
{
    IPuppet Puppet { get; }

    /// <summary>The animated copy's state machine (parameters "startGame", "jump", "rotate", "land").</summary>
    IAnimator Animator { get; }

    /// <summary>Root of the animated copy that the pins pull toward; moving it moves the pin targets.</summary>
    IGameObject AnimatedRoot { get; }

    IGameObject Part(RagdollPart part);
    IRigidBody Body(RagdollPart part);

    IReadOnlyList<IGameObject> Parts { get; }
}

/// <summary>Build settings of the ragdoll; values are the level's.</summary>
public sealed record RagdollSettings
{
    /// <summary>Total mass, kg. The rig needs to be very light for the game's fixed forces (about 0.3 kg).</summary>
    public float TotalMass { get; init; } = 0.3f;

    /// <summary>Standing height, m.</summary>
    public float Height { get; init; } = 1.8f;

    public float PinWeight { get; init; } = 1f;
    public float PinPower { get; init; } = 1f;
    public float MuscleWeight { get; init; } = 1f;
    public float MuscleSpring { get; init; } = 100f;
    public float MuscleDamper { get; init; } = 0f;

    /// <summary>
    /// Angular drag of every part, per second. It sets how fast a held flip turns (about 1.7 turns per second
    /// at 26 with the game's flip forces) and how quickly the spin dies once the body opens.
    /// </summary>
    public float AngularDrag { get; init; } = 26f;

    /// <summary>
    /// How fast the whole body's turn dies away while it is open in the air, per second: the drag of a
    /// stretched-out body. Strong, letting go of a flip sets where the body stops turning.
    /// </summary>
    public float OpenSpinDrag { get; init; } = 8f;

    /// <summary>
    /// How strongly the open body turns itself toward upright in the air, per second squared: 0 leaves the
    /// let-go alone to set the landing; about 10 forgives a let-go some frames early or late.
    /// </summary>
    public float OpenRighting { get; init; }

    public Rgba SkinColor { get; init; } = new(0.96f, 0.76f, 0.6f, 1f);
    public Rgba ShirtColor { get; init; } = new(0.93f, 0.27f, 0.2f, 1f);
    public Rgba TrousersColor { get; init; } = new(0.13f, 0.2f, 0.42f, 1f);
    public Rgba HairColor { get; init; } = new(0.3f, 0.18f, 0.1f, 1f);
    public Rgba ShoeColor { get; init; } = new(0.97f, 0.97f, 0.97f, 1f);
    public Rgba SoleColor { get; init; } = new(0.2f, 0.2f, 0.24f, 1f);
}

/// <summary>Water that a buoyancy component floats its body in.</summary>
public sealed record BuoyancySettings
{
    /// <summary>World height of the water surface, m.</summary>
    public float SurfaceHeight { get; init; }

    /// <summary>Linear drag in water, per second.</summary>
    public float WaterDrag { get; init; } = 3f;

    /// <summary>Angular drag in water, per second.</summary>
    public float WaterAngularDrag { get; init; } = 3f;
}

/// <summary>Floats a body at a water surface while enabled.</summary>
public interface IBuoyancy
{
    bool Enabled { get; set; }
}
