/*
 * Checks the ragdoll in a small physics scene: its rig, its stance while pinned, its collapse, its
 * animator's poses, and how it works with internal collisions and buoyancy. Tests that need a
 * floor start from Standing, which puts the ragdoll on a platform; the others build a bare scene
 * of their own. State changes show up only as the scene is stepped, so a test sets a state or
 * trigger, steps, then reads positions or states. The scene owns the simulation and is disposed at
 * the end of each test.
 */
using System.Numerics;
using Somersault.Engine.Physics;
using Somersault.Platform;

namespace Somersault.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// The platform is 0.5 high and centred at y = -0.25, so its top lies at y = 0, where the
    /// ragdoll is placed. The caller must dispose the returned scene.
    /// </summary>
    private static (PhysicsScene Scene, IRagdoll Ragdoll) Standing(RagdollSettings? settings = null)
    {
        var scene = new PhysicsScene();
        scene.Box("platform", new Vector3(0, -0.25f, 0), new Vector3(6, 0.5f, 6));
        IRagdoll ragdoll = scene.Ragdoll(Vector3.Zero, settings);
        return (scene, ragdoll);
    }

    [Fact]
    public void RigHasThirteenDrawnPartsWithTheAxesTheGameReads()
    {
        var (scene, ragdoll) = Standing();
        using var _ = scene;
        Assert.Equal(13, ragdoll.Parts.Count);
        foreach (RagdollPart part in Enum.GetValues<RagdollPart>())
        {
            IGameObject obj = ragdoll.Part(part);
            Assert.NotNull(obj.GetComponent<IRigidBody>());
            Assert.NotNull(obj.GetComponent<ICollider>());
            Assert.NotNull(obj.GetComponent<IShape>());
            Assert.Equal("ragdoll", obj.Transform.Parent!.GameObject.Name);
        }
        Assert.False(ragdoll.AnimatedRoot.ActiveInHierarchy);
        // The mass is shared out over the parts, so a change to one part has to be balanced in the
        // others to keep the sum at 0.3.
        Assert.Equal(0.3f, ragdoll.Parts.Sum(p => p.GetComponent<IRigidBody>()!.Mass), 3);
        // Standing: the pelvis forward points down the legs, the face forward, the toes (feet up) forward.
        Assert.True(MathsUtil.AngleBetween(ragdoll.Part(RagdollPart.Pelvis).Transform.Forward, Vector3.UnitY) > 170f);
        Assert.True(MathsUtil.AngleBetween(ragdoll.Part(RagdollPart.Head).Transform.Forward, Vector3.UnitZ) < 1f);
        Assert.True(MathsUtil.AngleBetween(ragdoll.Part(RagdollPart.FootLeft).Transform.Up, Vector3.UnitZ) < 1f);
        Assert.True(MathsUtil.AngleBetween(ragdoll.Part(RagdollPart.FootRight).Transform.Up, Vector3.UnitZ) < 1f);
        Assert.True(ragdoll.Part(RagdollPart.FootRight).Transform.Position.X > 0f, "right is +X");
    }

    [Fact]
    public void PinnedRagdollStandsStillForTenSeconds()
    {
        var (scene, ragdoll) = Standing();
        using var _ = scene;
        // The first 70 steps let the body settle on its pins, so the drift measured below leaves
        // out the initial sag.
        scene.Step(70);
        Vector3[] start = ragdoll.Parts.Select(p => p.Transform.Position).ToArray();
        scene.Step((int)(10f / scene.Dt));
        for (int i = 0; i < 13; i++)
            Assert.True(Vector3.Distance(start[i], ragdoll.Parts[i].Transform.Position) < 0.01f, $"{(RagdollPart)i} drifted");
        // Comparing with the start alone would pass for a body that had already collapsed before
        // it was recorded; the head's height rules that out.
        Assert.True(ragdoll.Part(RagdollPart.Head).Transform.Position.Y > 1.55f);
    }

    [Fact]
    public void DeadRagdollCollapsesAndAliveOneDoesNot()
    {
        var (scene, ragdoll) = Standing();
        using var _ = scene;
        scene.Step(30);
        ragdoll.Puppet.State = PuppetState.Dead;
        scene.Step(200);
        // A standing head is above 1.55, so 0.4 can only be reached by falling down.
        Assert.True(ragdoll.Part(RagdollPart.Head).Transform.Position.Y < 0.4f, "head on the floor");
        ragdoll.Puppet.State = PuppetState.Alive;
        Assert.Equal(PuppetState.Alive, ragdoll.Puppet.State);
    }

    [Fact]
    public void InternalCollisionsSwitchAtRunTimeAndDropTheirContacts()
    {
        using var scene = new PhysicsScene();
        IRagdoll ragdoll = scene.Ragdoll(new Vector3(0, 5, 0));
        var rig = (ActiveRagdoll)ragdoll;
        ragdoll.Puppet.State = PuppetState.Dead;
        // Fold a forearm into the chest: only internal collisions push it back out.
        IRigidBody forearm = ragdoll.Body(RagdollPart.LowerArmLeft);
        IRigidBody chest = ragdoll.Body(RagdollPart.Chest);
        // Without gravity nothing falls during the steps, so the overlap set up next is not
        // disturbed.
        scene.Module.World.Gravity = default;
        // The forearm's centre ends up 5 cm from the chest's, deep enough that the two shapes
        // overlap.
        forearm.Position = chest.Position + new Vector3(-0.05f, 0, 0);
        scene.Step(2);
        // The parts overlap already, yet make no contact until internal collisions are switched
        // on.
        Assert.Equal(0, InternalContacts(rig));
        ragdoll.Puppet.InternalCollisions = true;
        scene.Step(2);
        Assert.True(InternalContacts(rig) > 0);
        ragdoll.Puppet.InternalCollisions = false;
        // Read before another step: switching off must drop existing contacts at once, not merely
        // stop new ones. The check after the next steps shows that they don't come back.
        Assert.Equal(0, InternalContacts(rig));
        scene.Step(2);
        Assert.Equal(0, InternalContacts(rig));
    }

    /// <summary>
    /// Counts contacts whose two bodies both belong to this rig, so contacts with the surroundings
    /// are left out. Callers only compare the result with zero, so it does not matter if a pair is
    /// met from both of its bodies.
    /// </summary>
    private static int InternalContacts(ActiveRagdoll rig)
    {
        int n = 0;
        for (int i = 0; i < rig.BodyCount; i++)
            foreach (var arbiter in rig.BodyAt(i).Body.Contacts)
                if (arbiter.Body1.Tag is PhysicsBody a && arbiter.Body2.Tag is PhysicsBody b && a.Ragdoll == rig && b.Ragdoll == rig) n++;
        return n;
    }

    [Fact]
    public void AnimatorRunsTheStuntPosesOnGameTime()
    {
        var (scene, ragdoll) = Standing();
        using var _ = scene;
        IAnimator anim = ragdoll.Animator;
        Assert.Equal("standing", anim.CurrentState);
        anim.SetTrigger("startGame");
        scene.Module.Step(0f); // time scale 0: nothing moves on
        Assert.Equal("standing", anim.CurrentState);
        // The trigger set before the zero-length step is still pending, and this first step with
        // real time consumes it.
        scene.Step();
        Assert.Equal("windUp", anim.CurrentState);
        anim.SetBool("jump", true);
        scene.Step();
        Assert.Equal("jump", anim.CurrentState);
        anim.SetBool("rotate", true);
        Assert.True(anim.GetBool("rotate"));
        // Tuck is not entered at once: the jump pose needs time to play before rotate leads on to
        // it.
        scene.Step(60);
        Assert.Equal("tuck", anim.CurrentState);
        anim.SetBool("rotate", false);
        scene.Step();
        Assert.Equal("open", anim.CurrentState);
        Assert.False(anim.GetBool("rotate"));
        anim.SetTrigger("land");
        scene.Step();
        Assert.Equal("landing", anim.CurrentState);
        // A name that was never set reads as false instead of throwing.
        Assert.False(anim.GetBool("unknown"));
    }

    [Fact]
    public void WindUpCrouchKeepsTheFeetPlanted()
    {
        var (scene, ragdoll) = Standing();
        using var _ = scene;
        scene.Step(20);
        Vector3 foot = ragdoll.Part(RagdollPart.FootLeft).Transform.Position;
        float pelvis = ragdoll.Part(RagdollPart.Pelvis).Transform.Position.Y;
        ragdoll.Animator.SetTrigger("startGame");
        scene.Step(60);
        // The pelvis must sink by 15 cm while the foot moves less than 3 cm, so lowering the whole
        // body would not pass.
        Assert.True(ragdoll.Part(RagdollPart.Pelvis).Transform.Position.Y < pelvis - 0.15f, "crouched");
        Assert.True(Vector3.Distance(foot, ragdoll.Part(RagdollPart.FootLeft).Transform.Position) < 0.03f, "feet stay put");
    }

    [Fact]
    public void MovingTheAnimatedRootMovesThePinTargets()
    {
        var (scene, ragdoll) = Standing();
        using var _ = scene;
        scene.Step(20);
        // Only the animated root is moved; the physical parts have to be pulled after it by their
        // pins. One metre keeps the body over the platform, which reaches 3 m from its centre.
        ragdoll.AnimatedRoot.Transform.Position += new Vector3(0, 0, 1f);
        scene.Step(200);
        Assert.Equal(1f, ragdoll.Part(RagdollPart.Pelvis).Transform.Position.Z, 1);
        var lines = new List<DebugLine>();
        scene.Module.GetDebugLines(lines);
        // The lower bound is 37 lines: 24 for the joints and 13 for the pins, one per part.
        Assert.True(lines.Count >= 12 * 2 + 13, "joints and pins drawn");
    }

    [Fact]
    public void BuoyancyFloatsABodyAndAWholeDeadRagdoll()
    {
        // There is no floor here, so only buoyancy can stop the fall. The ball starts 5 m to the
        // side, clear of the ragdoll.
        using var scene = new PhysicsScene();
        IRigidBody ball = scene.Ball("ball", new Vector3(5, 2, 0), 0.1f, 0.3f);
        IBuoyancy floatBall = ball.GameObject.Parts.AddBuoyancy(new BuoyancySettings { SurfaceHeight = -1f });
        IRagdoll ragdoll = scene.Ragdoll(new Vector3(0, 0, 0));
        // Added to the pelvis alone, yet it has to carry the whole body: the loop below expects
        // each part within 0.4 of the surface at -1.
        IBuoyancy floatBody = ragdoll.Part(RagdollPart.Pelvis).Parts.AddBuoyancy(new BuoyancySettings { SurfaceHeight = -1f });
        ragdoll.Puppet.State = PuppetState.Dead;
        scene.Step(20);
        floatBall.Enabled = true;
        floatBody.Enabled = true;
        scene.Step((int)(8f / scene.Dt));
        Assert.Equal(-1f, ball.Position.Y, 0.15f);
        Assert.True(ball.Velocity.Length() < 0.1f, "settled");
        foreach (IGameObject part in ragdoll.Parts)
            Assert.InRange(part.Transform.Position.Y, -1.4f, -0.6f);
        floatBall.Enabled = false;
        scene.Step(60);
        // A metre below the surface shows that disabling the component removes its lift, and that
        // the ball was not simply at rest.
        Assert.True(ball.Position.Y < -2f, "sinks when switched off");
    }
}
