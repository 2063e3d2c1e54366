using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>The ragdoll's settings held from a touchdown: pin weight and power, muscle weight, spring and damper.</summary>
public readonly record struct LandingHold(float PinWeight, float PinPower, float MuscleWeight, float MuscleSpring, float MuscleDamper);

/// <summary>
/// What both stunt controllers do to the body: the wind-up, the release, the kick, the drop off the platform,
/// the flip forces, the touchdown and the crash. The controllers decide when (the level's on physics steps,
/// the tutorial's on frames); the moves themselves are the same. A reference left unset is skipped.
/// </summary>
public static class StuntMotion
{
    public const string StartGameTrigger = "startGame";
    public const string JumpBool = "jump";
    public const string RotateBool = "rotate";
    public const string LandTrigger = "land";

    /// <summary>How long (s of game time) a held first press waits before the body drops off the platform.</summary>
    public const float FallDelay = 1.4f;

    /// <summary>The push that drops a body held too long off the platform.</summary>
    public static readonly Vector3 FallPush = new(0f, -50f, 0f);

    /// <summary>The first press: the wind-up plays and the animated copy starts its jump.</summary>
    public static void WindUp(IAnimationPlayer? windUp, IAnimator? anim)
    {
        windUp?.Play();
        anim?.SetTrigger(StartGameTrigger);
    }

    /// <summary>The release: the animated copy jumps and the pins let go; the kick follows after its delay.</summary>
    public static void Release(IAnimator? anim, IPuppet? puppet)
    {
        anim?.SetBool(JumpBool, true);
        if (puppet is not null) puppet.PinWeight = 0f;
    }

    /// <summary>The kick: the pelvis pushed along <paramref name="direction"/>, the wind-up over, the muscles damped, the stand pad on.</summary>
    public static void Kick(IRigidBody? pelvis, Vector3 direction, float force, IAnimationPlayer? windUp, IPuppet? puppet,
        float kickMuscleDamper, ICollider? standCollider)
    {
        pelvis?.AddForce(direction * force);
        windUp?.Stop();
        if (puppet is not null) puppet.MuscleDamper = kickMuscleDamper;
        if (standCollider is not null) standCollider.Enabled = true;
    }

    /// <summary>A first press held past <see cref="FallDelay"/>: the body drops off without a kick.</summary>
    public static void FallOff(IRigidBody? pelvis, IAnimationPlayer? windUp, IPuppet? puppet)
    {
        pelvis?.AddForce(FallPush);
        windUp?.Stop();
        if (puppet is not null) puppet.PinWeight = 0f;
    }

    /// <summary>Whether the flip is on.</summary>
    public static bool Flipping(IAnimator? anim) => anim is not null && anim.GetBool(RotateBool);

    public static void SetFlip(IAnimator? anim, bool on) => anim?.SetBool(RotateBool, on);

    /// <summary>
    /// The flip forces for <paramref name="dt"/> seconds: the head pushed back and both feet up, the feet at
    /// half of <paramref name="rotationForce"/>.
    /// </summary>
    public static void FlipForces(IRigidBody? head, IRigidBody? foot, IRigidBody? secondFoot, float rotationForce, float dt)
    {
        head?.AddForce(-head.GameObject.Transform.Forward * rotationForce * dt);
        foot?.AddForce(foot.GameObject.Transform.Up * dt * rotationForce / 2f);
        secondFoot?.AddForce(secondFoot.GameObject.Transform.Up * dt * rotationForce / 2f);
    }

    /// <summary>The touchdown's hold: the animated copy stood upright on the spot and the ragdoll's settings for standing.</summary>
    public static void Touchdown(ITransform? dummy, Vector3 contactPoint, IPuppet? puppet, in LandingHold hold)
    {
        if (dummy is not null)
        {
            dummy.Position = contactPoint + new Vector3(0f, 0.88f, 0f);
            dummy.Rotation = Quaternion.Identity;
        }
        if (puppet is null) return;
        puppet.PinWeight = hold.PinWeight;
        puppet.PinPower = hold.PinPower;
        puppet.MuscleWeight = hold.MuscleWeight;
        puppet.MuscleSpring = hold.MuscleSpring;
        puppet.MuscleDamper = hold.MuscleDamper;
    }

    /// <summary>The touchdown's brake: a push against the pelvis's velocity, then the velocity gone.</summary>
    public static void Brake(IRigidBody? pelvis, float landingBrake)
    {
        if (pelvis is null) return;
        pelvis.AddForce(-pelvis.Velocity / 10f * landingBrake);
        pelvis.Velocity = Vector3.Zero;
    }

    /// <summary>A crash: the ragdoll goes limp and its parts collide with each other.</summary>
    public static void Crash(IPuppet? puppet)
    {
        if (puppet is null) return;
        puppet.State = PuppetState.Dead;
        puppet.InternalCollisions = true;
    }
}
