using System.Numerics;
using Somersault.Platform;

namespace Somersault.Tests.Physics;

/// <summary>
/// A body that comes down upright must touch the ground with a foot first: a shin or knee that meets the
/// ground a step earlier turns a landing the foot sensor would accept into a crash.
/// </summary>
public class FeetFirstTests
{
    /// <summary>
    /// Which parts touch the ground in the first step that has any ground touch, and the posture then: the
    /// angle (degrees) between the pelvis's forward and the ground's up.
    /// </summary>
    private static (List<RagdollPart> Parts, float Posture) FirstTouch(bool airPose, float tiltDegrees, float fallSpeed, float spinTurns)
    {
        using var scene = new PhysicsScene();
        IGameObject ground = scene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: "ground");
        IGameObject root = scene.CreateObject("ragdoll");
        // Tilted about the axis across the body: positive leans the pelvis's forward (down the legs) toward +Z.
        root.Transform.Position = new Vector3(0, 0.25f, 0);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tiltDegrees * MathF.PI / 180f);
        IRagdoll ragdoll = root.Parts.AddRagdoll(new RagdollSettings());
        var world = scene.Module.World;
        var gravity = world.Gravity;

        // Held still by the pins while the animated copy takes the pose the body has in the air.
        world.Gravity = default;
        if (airPose) ragdoll.Animator.SetBool("jump", true);
        scene.Step(60);
        world.Gravity = gravity;
        ragdoll.Puppet.PinWeight = 0f;

        // The whole body falls and turns backward (the flip's way) as one.
        Vector3 pivot = ragdoll.Body(RagdollPart.Pelvis).Position;
        var spin = new Vector3(-spinTurns * 2f * MathF.PI, 0f, 0f);
        foreach (RagdollPart part in Enum.GetValues<RagdollPart>())
        {
            IRigidBody body = ragdoll.Body(part);
            body.Velocity = new Vector3(0f, -fallSpeed, 1f) + Vector3.Cross(spin, body.Position - pivot);
            body.AngularVelocity = spin;
        }

        scene.Touches.Clear();
        var first = new List<RagdollPart>();
        for (int step = 0; step < 200 && first.Count == 0; step++)
        {
            scene.Step();
            foreach (var (obj, contact) in scene.Touches)
            {
                if (contact.Other.GameObject != ground) continue;
                for (int i = 0; i < ragdoll.Parts.Count; i++)
                    if (ragdoll.Parts[i] == obj) first.Add((RagdollPart)i);
            }
        }
        float posture = MathsUtil.AngleBetween(ragdoll.Part(RagdollPart.Pelvis).Transform.Forward, Vector3.UnitY);
        return (first, posture);
    }

    private const float UprightWithin25 = 155f;

    [Fact]
    public void UprightBodyTouchesDownFeetFirst()
    {
        var faults = new List<string>();
        int judged = 0;
        foreach (bool airPose in new[] { true, false })
            for (float tilt = -25f; tilt <= 25f; tilt += 2.5f)
                foreach (float fall in new[] { 3f, 9f, 16f })
                    foreach (float spin in new[] { 0f, 0.8f, 1.6f })
                    {
                        var (first, posture) = FirstTouch(airPose, tilt, fall, spin);
                        // Only postures the foot sensor takes for a landing (upright within 25 degrees) count.
                        if (posture < UprightWithin25) continue;
                        judged++;
                        bool foot = first.Contains(RagdollPart.FootLeft) || first.Contains(RagdollPart.FootRight);
                        if (!foot)
                            faults.Add($"{(airPose ? "air" : "standing")} pose, tilt {tilt}°, {fall} m/s, {spin} turns/s, " +
                                $"posture {posture:0.0}°: {string.Join(", ", first)}");
                    }
        Assert.True(judged >= 60, $"only {judged} drops came down upright");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
