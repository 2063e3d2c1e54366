/*
 * Runs the physics module inside a headless engine to check when callbacks run within a frame and
 * whether contacts, poses and destruction reach the game objects. Host starts an engine whose time
 * settings make a 0.02 s frame equal one physics step, and its build callback fills the world
 * before the test goes on. The tests then drive the engine with RunFrame and read the results from
 * a Recorder on an object or from parts kept during the build.
 */
using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Physics;
using Somersault.Platform;
using Somersault.Tests.Engine;

namespace Somersault.Tests.Physics;

/// <summary>The module inside the real engine: its frame order, pose drivers and contact forwarding.</summary>
public class EngineIntegrationTests
{
    /// <summary>
    /// Keeps each contact and trigger entry its object is sent, and runs whatever a test puts in
    /// Step during the physics step callback; a null Step does nothing.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<Contact> Contacts = new();
        public readonly List<ICollider> Triggers = new();
        public Action? Step;
        public override void OnPhysicsStep() => Step?.Invoke();
        public override void OnContact(in Contact contact) => Contacts.Add(contact);
        public override void OnTriggerEntered(ICollider trigger) => Triggers.Add(trigger);
    }

    private static HeadlessHost Host(Action<GameEngine> build) =>
        EngineFixture.Started(e =>
        {
            // A 0.02 s frame becomes 0.02 * 0.73 = 0.0146 s of game time, one fixed step, so frame
            // counts in these tests are also step counts. Changing one of the numbers alone breaks
            // that.
            e.Time.TimeScale = 0.73f;
            e.Time.FixedDeltaTime = 0.0146f;
            build(e);
        }, new HeadlessOptions { Physics = JitterPhysicsModule.Create });

    [Fact]
    public void ForceAddedInAPhysicsStepCallbackActsInThatStep()
    {
        IRigidBody? ball = null;
        Recorder? recorder = null;
        using HeadlessHost host = Host(e =>
        {
            GameObject obj = e.CreateObject("ball");
            obj.Transform.Position = new Vector3(0, 10, 0);
            obj.Parts.AddSphereCollider(0.1f);
            ball = obj.Parts.AddRigidBody(0.3f);
            recorder = obj.AddComponent<Recorder>();
        });
        host.RunFrame(0.02f);
        host.RunFrame(0.02f);
        bool pushed = false;
        // The guard lets the force through once, however often the callback runs.
        recorder!.Step = () =>
        {
            if (pushed) return;
            pushed = true;
            ball!.AddForce(new Vector3(30, 0, 0));
        };
        host.RunFrame(0.02f);
        Assert.Equal(1, host.Engine.PhysicsStepsLastFrame);
        // A gain of 30 * 0.0146 / 0.3 = 1.46 m/s within the same frame shows that the callback
        // runs before the solver; after it, the force could not show until a later step.
        Assert.Equal(30f * 0.0146f / 0.3f, ball!.Velocity.X, 4);
        Assert.Equal(ball.Position, ball.GameObject.Transform.Position);
    }

    [Fact]
    public void TouchesAndTriggerEntriesReachTheComponents()
    {
        Recorder? onBall = null;
        Recorder? onGround = null;
        using HeadlessHost host = Host(e =>
        {
            GameObject ground = e.CreateObject("ground");
            ground.Layer = "ground";
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.Parts.AddBoxCollider(new Vector3(10, 1, 10));
            onGround = ground.AddComponent<Recorder>();
            GameObject pool = e.CreateObject("pool");
            pool.Tag = "pool";
            pool.Transform.Position = new Vector3(0, 1, 0);
            // The volume spans y 0.5 to 1.5, between the ball's start at 2 and the ground's top at
            // 0, so one fall gives both a trigger entry and a contact.
            pool.Parts.AddBoxCollider(new Vector3(2, 1, 2), default, isTrigger: true);
            GameObject ball = e.CreateObject("ball");
            ball.Transform.Position = new Vector3(0, 2, 0);
            ball.Parts.AddSphereCollider(0.1f);
            ball.Parts.AddRigidBody(0.3f);
            onBall = ball.AddComponent<Recorder>();
        });
        for (int i = 0; i < 80; i++) host.RunFrame(0.02f);
        Assert.Equal("pool", Assert.Single(onBall!.Triggers).GameObject.Tag);
        // The list covers all 80 frames, so a resting ball that reported its contact again would
        // fail here, and so would a contact with the pool.
        Contact contact = Assert.Single(onBall.Contacts);
        Assert.Equal("ground", contact.Other.GameObject.Layer);
        Assert.True(contact.Normal.Y > 0.9f);
        Assert.Single(onGround!.Contacts);
    }

    [Fact]
    public void RagdollBuiltInTheEngineStandsAndIsDestroyedWithItsRoot()
    {
        IRagdoll? ragdoll = null;
        using HeadlessHost host = Host(e =>
        {
            GameObject platform = e.CreateObject("platform");
            platform.Transform.Position = new Vector3(0, -0.25f, 0);
            platform.Parts.AddBoxCollider(new Vector3(4, 0.5f, 4));
            GameObject root = e.CreateObject("character");
            ragdoll = root.Parts.AddRagdoll(new RagdollSettings());
        });
        for (int i = 0; i < 100; i++) host.RunFrame(0.02f);
        // The platform's top is at y = 0, so this is the head's height above it; a ragdoll that
        // had collapsed within the 100 frames would be lower.
        Assert.True(ragdoll!.Part(RagdollPart.Head).Transform.Position.Y > 1.55f);
        Assert.Same(ragdoll.Part(RagdollPart.Pelvis).GetComponent<IRigidBody>(), ragdoll.Body(RagdollPart.Pelvis));
        // Only the root is destroyed. The head is then checked through the ragdoll kept from the
        // build, which shows that destruction spreads to the body parts.
        host.Engine.Destroy(host.Engine.Find("character")!);
        host.RunFrame(0.02f);
        Assert.False(ragdoll.Part(RagdollPart.Head).IsAlive);
    }
}
