using System.Numerics;
using Somersault.Engine.Physics;
using Somersault.Platform;

namespace Somersault.Tests.Physics;

/// <summary>What the scripted stunt asks of the rig, as the game's controller would do it step by step.</summary>
public sealed record StuntScript
{
    public float PlatformHeight { get; init; } = 40f;
    public float StandTime { get; init; } = 1f;
    public float WindUpTime { get; init; } = 0.5f;
    public float KickDelay { get; init; } = 0.2f;
    public float KickForce { get; init; } = 30f;

    /// <summary>Forward lean of the kick direction from straight up (the wind-up's tilt of the controller), degrees.</summary>
    public float KickLeanDegrees { get; init; } = 30f;

    public float RotationForce { get; init; } = 109.589035f;
    public float RotationDamper { get; init; } = 0f;

    /// <summary>Flip forces held from the kick for this long (s); negative: no flip at all.</summary>
    public float FlipHoldTime { get; init; } = 10f;

    /// <summary>Whether a foot's first touch of the ground lands the body as the game does.</summary>
    public bool Land { get; init; } = true;

    public int Steps { get; init; } = 600;

    public RagdollSettings Rig { get; init; } = new();
}

/// <summary>Figures of one scripted run.</summary>
public sealed class StuntRecord
{
    public int KickStep = -1;
    public int LandStep = -1;
    public float FirstTurnTime = float.NaN;
    public readonly List<float> TurnTimes = new();
    public float ForwardWhenThreeMetresDown = float.NaN;
    public float MaxJointSeparation;
    public bool AnyNaN;
    public readonly List<Vector3> PelvisPath = new();
    public readonly List<float> SpinRates = new();
    public ulong Hash = 14695981039346656037UL;
}

/// <summary>Drives a ragdoll through stand, wind-up, jump, flip and landing with the game's forces and step.</summary>
public static class StuntRun
{
    public const float Step = 0.0146f;

    public static StuntRecord Run(StuntScript script) => Run(script, null);

    public static StuntRecord Run(StuntScript script, Action<int, IRagdoll, PhysicsScene>? everyStep)
    {
        using var scene = new PhysicsScene { Dt = Step };
        float top = script.PlatformHeight;
        // The body stands at the front edge of the platform, toes just over it.
        scene.Box("platform", new Vector3(0, top - 0.25f, -1.4f), new Vector3(3, 0.5f, 3));
        scene.Box("ground", new Vector3(0, -0.5f, 30), new Vector3(60, 1, 80), layer: "ground");
        IRagdoll ragdoll = scene.Ragdoll(new Vector3(0, top, 0), script.Rig);
        var record = new StuntRecord();
        IPuppet puppet = ragdoll.Puppet;
        IRigidBody pelvis = ragdoll.Body(RagdollPart.Pelvis);
        IRigidBody head = ragdoll.Body(RagdollPart.Head);
        IRigidBody footL = ragdoll.Body(RagdollPart.FootLeft);
        IRigidBody footR = ragdoll.Body(RagdollPart.FootRight);
        Vector3 start = pelvis.Position;
        int standSteps = (int)(script.StandTime / Step);
        int windSteps = (int)(script.WindUpTime / Step);
        int kickSteps = (int)MathF.Round(script.KickDelay / Step);
        int releaseStep = standSteps + windSteps;
        int kickStep = releaseStep + kickSteps;
        float lean = script.KickLeanDegrees * MathF.PI / 180f;
        IGameObject root = ((ActiveRagdoll)ragdoll).Root;
        Quaternion last = pelvis.Rotation;
        float turned = 0f;
        bool measuringSpin = false;
        var joints = (ActiveRagdoll)ragdoll;
        int seenTouches = 0;

        for (int step = 0; step < script.Steps; step++)
        {
            if (step == standSteps) ragdoll.Animator.SetTrigger("startGame");
            if (step >= standSteps && step < releaseStep)
            {
                // The wind-up animation leans the whole character forward over its toes.
                float progress = MathF.Min(1f, (step - standSteps + 1) / (float)windSteps);
                root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean * progress);
            }
            if (step == releaseStep)
            {
                ragdoll.Animator.SetBool("jump", true);
                puppet.PinWeight = 0f;
            }
            if (step == kickStep && record.LandStep < 0)
            {
                pelvis.AddForce(root.Transform.Up * script.KickForce);
                puppet.MuscleDamper = script.RotationDamper;
                record.KickStep = step;
                last = pelvis.Rotation;
                turned = 0f;
                measuringSpin = true;
                if (script.FlipHoldTime >= 0f) ragdoll.Animator.SetBool("rotate", true);
            }
            float sinceKick = record.KickStep >= 0 ? (step - record.KickStep) * Step : -1f;
            if (record.KickStep >= 0 && record.LandStep < 0 && sinceKick >= script.FlipHoldTime && ragdoll.Animator.GetBool("rotate"))
                ragdoll.Animator.SetBool("rotate", false);
            if (ragdoll.Animator.GetBool("rotate"))
            {
                float f = script.RotationForce * Step;
                head.AddForce(-head.GameObject.Transform.Forward * f);
                footL.AddForce(footL.GameObject.Transform.Up * (f / 2f));
                footR.AddForce(footR.GameObject.Transform.Up * (f / 2f));
            }
            everyStep?.Invoke(step, ragdoll, scene);
            scene.Step();

            for (; seenTouches < scene.Touches.Count; seenTouches++)
            {
                var (obj, contact) = scene.Touches[seenTouches];
                if (!script.Land || record.LandStep >= 0 || contact.Other.GameObject.Layer != "ground") continue;
                if (obj != footL.GameObject && obj != footR.GameObject) continue;
                // The game's landing: stand the animated copy on the spot, pin the body to it, stop the pelvis.
                record.LandStep = step;
                ragdoll.AnimatedRoot.Transform.Position = contact.Point + new Vector3(0f, 0.88f, 0f);
                ragdoll.AnimatedRoot.Transform.Rotation = Quaternion.Identity;
                puppet.PinWeight = 0.5f;
                puppet.MuscleSpring = 100f;
                ragdoll.Animator.SetTrigger("land");
                ragdoll.Animator.SetBool("rotate", false);
                pelvis.Velocity = Vector3.Zero;
            }

            Quaternion q = pelvis.Rotation;
            if (measuringSpin)
            {
                turned += MathsUtil.AngleBetween(q, last);
                if (turned >= 360f)
                {
                    turned -= 360f;
                    float t = (step + 1 - record.KickStep) * Step;
                    if (record.TurnTimes.Count == 0) record.FirstTurnTime = t;
                    record.TurnTimes.Add(t);
                }
            }
            last = q;
            record.SpinRates.Add(pelvis.AngularVelocity.Length() / (2f * MathF.PI));
            float feetY = MathF.Min(footL.Position.Y, footR.Position.Y);
            if (record.KickStep >= 0 && float.IsNaN(record.ForwardWhenThreeMetresDown) && feetY < top - 3f)
                record.ForwardWhenThreeMetresDown = MathF.Min(footL.Position.Z, footR.Position.Z) - start.Z;
            record.MaxJointSeparation = MathF.Max(record.MaxJointSeparation, joints.MaxJointSeparation());
            record.PelvisPath.Add(pelvis.Position);
            for (int i = 0; i < ragdoll.Parts.Count; i++)
            {
                IRigidBody b = ragdoll.Body((RagdollPart)i);
                Vector3 p = b.Position;
                Quaternion r = b.Rotation;
                if (!float.IsFinite(p.X + p.Y + p.Z + r.X + r.Y + r.Z + r.W)) record.AnyNaN = true;
                Mix(record, p.X); Mix(record, p.Y); Mix(record, p.Z);
                Mix(record, r.X); Mix(record, r.Y); Mix(record, r.Z); Mix(record, r.W);
            }
        }
        return record;
    }

    private static void Mix(StuntRecord record, float value)
    {
        record.Hash ^= BitConverter.SingleToUInt32Bits(value);
        record.Hash *= 1099511628211UL;
    }

    /// <summary>Mean turns per second between two times after the kick, from the counted turns.</summary>
    public static float TurnRate(StuntRecord r, float from, float to)
    {
        int a = r.KickStep + (int)(from / Step);
        int b = r.KickStep + (int)(to / Step);
        float sum = 0f;
        int n = 0;
        for (int i = Math.Max(a, 0); i < Math.Min(b, r.SpinRates.Count); i++) { sum += r.SpinRates[i]; n++; }
        return n == 0 ? 0f : sum / n;
    }
}
