using System.Collections.Generic;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>Everything the stunt controller works with, handed to it whole by the level's builder.</summary>
public sealed record StuntSetup
{
    public required StuntRig Rig { get; init; }
    public required PlayerTuning Tuning { get; init; }
    public required GoalZones Zones { get; init; }

    /// <summary>The goal's object: the landing is judged by the foot's distance from it along z.</summary>
    public required ITransform Goal { get; init; }

    /// <summary>The scene's outcome holder, whose attempt the controller reports to.</summary>
    public required LevelOutcome Outcome { get; init; }

    /// <summary>The HUD told the running score, the flip bonus and the end.</summary>
    public required IStuntHud Hud { get; init; }

    /// <summary>Height (m) below which the pelvis has left the level: the attempt ends as a failure.</summary>
    public float FallLimit { get; init; } = float.NegativeInfinity;

    /// <summary>What the player calls the level's obstacles ("the wall"); others are named from their role.</summary>
    public IReadOnlyDictionary<IGameObject, string>? ObstacleNames { get; init; }

    /// <summary>When true a release does not jump by itself: the tutorial calls <see cref="StuntController.JumpNow"/>.</summary>
    public bool Tutorial { get; init; }
}

/// <summary>
/// The character's pieces the stunt drives: the ragdoll's bodies, animator and puppet, the animated copy the
/// pins pull toward, the wind-up, the pad under the feet, the pelvis's buoyancy and the sounds.
/// </summary>
public sealed record StuntRig
{
    public required IAnimator Animator { get; init; }
    public required IPuppet Puppet { get; init; }

    /// <summary>Root of the animated copy the pins pull toward; stood under the landing spot.</summary>
    public required ITransform AnimatedRoot { get; init; }

    /// <summary>The wind-up on the controller's object: it turns the character and so aims the kick.</summary>
    public required IAnimationPlayer WindUp { get; init; }

    public required IRigidBody Pelvis { get; init; }
    public required IRigidBody Head { get; init; }
    public required IRigidBody LeftFoot { get; init; }
    public required IRigidBody RightFoot { get; init; }

    /// <summary>A harmless pad just inside the platform top, under the feet, switched on at the kick.</summary>
    public required ICollider StandPad { get; init; }

    /// <summary>Buoyancy on the pelvis, switched on in the pool.</summary>
    public required IBuoyancy PelvisFloat { get; init; }

    public required StuntSounds Sounds { get; init; }
}

/// <summary>The character's sound sources and the clips the controller plays on its own source.</summary>
public sealed record StuntSounds
{
    /// <summary>The controller's own source: the jump, the landing and the crash.</summary>
    public required IAudioSource Voice { get; init; }

    /// <summary>Played with the fanfare on a three-star landing.</summary>
    public required IAudioSource Cheer { get; init; }

    public required IAudioSource Fanfare { get; init; }

    /// <summary>Ticks once for each completed turn in the air; a scene without it flips silently.</summary>
    public IAudioSource? FlipTick { get; init; }

    /// <summary>Splashes once, on the attempt's first pool entry; a scene without it stays silent.</summary>
    public IAudioSource? Splash { get; init; }

    public SoundClip? Jump { get; init; }
    public SoundClip? Land { get; init; }

    /// <summary>One of them plays at a crash; a level without any stays silent.</summary>
    public IReadOnlyList<SoundClip> Hits { get; init; } = [];
}
