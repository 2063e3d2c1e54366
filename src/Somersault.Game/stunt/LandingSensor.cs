using System.Collections.Generic;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// Sits on a foot. A first touch of the ground judges the body's posture: upright enough is a
/// landing (and both feet freeze in place at the end of the physics step), otherwise a crash.
/// </summary>
public sealed class LandingSensor : Behaviour
{
    /// <summary>Collision layer of the surfaces a foot can land on.</summary>
    public const string GroundLayer = "ground";

    /// <summary>
    /// Degrees between the pelvis's forward axis and the surface's up axis above which the posture
    /// is a landing; the rig's pelvis faces away from the ground when the character stands.
    /// </summary>
    public const float LandingAngle = 150f;

    private LevelOutcome _outcome = null!;

    /// <summary>The controller the sensor reports the touch to.</summary>
    public StuntController Stunt { get; private set; } = null!;

    /// <summary>The ragdoll's pelvis, whose forward axis is judged.</summary>
    public ITransform Pelvis { get; private set; } = null!;

    /// <summary>The sensor on the other foot.</summary>
    public LandingSensor OtherFoot { get; private set; } = null!;

    /// <summary>This sensor has reported a landing.</summary>
    public bool FootLanded { get; private set; }

    /// <summary>The foot's own rigid body.</summary>
    public IRigidBody FootBody { get; private set; } = null!;

    /// <summary>The foot's world orientation when the sensor was created.</summary>
    public Quaternion InitialRotation { get; private set; }

    /// <summary>Hands the sensor what it reports to and judges by; the level's builder calls it for both feet.</summary>
    public void Configure(StuntController stunt, LevelOutcome outcome, ITransform pelvis, IRigidBody foot, LandingSensor otherFoot)
    {
        Stunt = stunt;
        _outcome = outcome;
        Pelvis = pelvis;
        FootBody = foot;
        OtherFoot = otherFoot;
    }

    public override void OnCreated()
    {
        InitialRotation = Transform.Rotation;
    }

    public override void OnStart()
    {
        FootLanded = false;
    }

    public override void OnContact(in Contact contact)
    {
        IGameObject touched = contact.Other.GameObject;
        if (touched.Layer != GroundLayer || FootLanded || _outcome.Status == LevelStatus.Lost) return;

        // A tilted surface is judged by its own up axis.
        float a = MathsUtil.AngleBetween(Pelvis.Forward, touched.Transform.Up);
        if (a > LandingAngle)
        {
            Stunt.JudgeLanding(contact.Point, Transform.Position.Z);
            FootLanded = true;
            StickFoot();
            OtherFoot.StickFoot();
        }
        else
        {
            Stunt.NotePosture(a);
            Stunt.Crash();
        }
    }

    /// <summary>Freezes this foot where it is once the physics step of the touch is over.</summary>
    public void StickFoot() => StartSequence(FreezeAtEndOfStep());

    private IEnumerator<Wait> FreezeAtEndOfStep()
    {
        // At the end of the step, not of the frame, so the frames' rate cannot change what follows.
        yield return Wait.EndOfPhysicsStep;
        // So heavy and so damped that the ragdoll's pins and muscles can no longer move it.
        FootBody.Mass = 1e9f;
        FootBody.Drag = 1e8f;
        FootBody.AngularDrag = 1e6f;
        Transform.Rotation = InitialRotation;
    }
}
