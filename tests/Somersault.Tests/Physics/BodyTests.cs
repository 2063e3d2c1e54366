/*
 * Checks the Jitter2 physics module by building small scenes in PhysicsScene, stepping them with a
 * fixed time step and comparing motion and reports with expected values. Each test makes and
 * disposes its own scenes, so no state passes between tests. Objects are placed and configured
 * first and then stepped; touches and trigger entries are read from the lists the scene fills
 * while it steps. The last class runs two scenes side by side and demands exactly equal motion
 * after each step.
 */
using System.Numerics;
using Somersault.Engine.Physics;
using Somersault.Platform;

namespace Somersault.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void OneStepContinuousForceGivesForceTimesStepOverMass()
    {
        using var scene = new PhysicsScene();
        IRigidBody ball = scene.Ball("ball", new Vector3(0, 10, 0), 0.1f, 0.3f);
        scene.Step(3); // settle the new body's first steps
        Vector3 before = ball.Velocity;
        ball.AddForce(new Vector3(30, 0, 0));
        scene.Step();
        // A force of 30 for one 0.0146 s step on a mass of 0.3 adds 30 * 0.0146 / 0.3 = 1.46 m/s.
        // The sideways axis is read because the fall changes only Y.
        Assert.Equal(30f * scene.Dt / 0.3f, ball.Velocity.X - before.X, 4);
        // Only for one step: the next step adds nothing sideways.
        float after = ball.Velocity.X;
        scene.Step();
        Assert.Equal(after, ball.Velocity.X, 5);
    }

    [Fact]
    public void ForceAtPositionAlsoTurnsTheBody()
    {
        using var scene = new PhysicsScene();
        IRigidBody ball = scene.Ball("ball", new Vector3(0, 10, 0), 0.1f, 1f);
        scene.Step();
        // The push along +Z acts 0.1 above the centre, so the torque is (0, 0.1, 0) x (0, 0, 10) =
        // (1, 0, 0) and the spin must be positive about X. The centre still gains 10 * Dt / 1 =
        // 0.146 m/s, as from a central push.
        ball.AddForceAtPosition(new Vector3(0, 0, 10), ball.Position + new Vector3(0, 0.1f, 0));
        scene.Step();
        Assert.Equal(10f * scene.Dt, ball.Velocity.Z, 4);
        Assert.True(ball.AngularVelocity.X > 0.1f, $"spin {ball.AngularVelocity}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void DragIsPerSecondOfGameTimeWhateverTheStep(float drag)
    {
        // Drag must follow exp(-drag * time) and not take a fixed share per step, so both step
        // lengths have to land on the same curve.
        foreach (float dt in new[] { 0.0146f, 0.005f })
        {
            using var scene = new PhysicsScene { Dt = dt };
            IRigidBody ball = scene.Ball("ball", new Vector3(0, 100, 0), 0.1f, 1f);
            ball.Drag = drag;
            ball.AngularDrag = drag;
            scene.Step();
            ball.Velocity = new Vector3(10, 0, 0);
            ball.AngularVelocity = new Vector3(0, 5, 0);
            // A whole number of steps need not make a full second: 0.0146 gives 68 steps and
            // 0.9928 s, 0.005 gives 200 steps and 1 s. The expected value therefore uses steps *
            // dt; drag 3 at the longer step leaves 10 * exp(-2.978), about 0.51.
            int steps = (int)MathF.Round(1f / dt);
            scene.Step(steps);
            float expected = MathF.Exp(-drag * steps * dt);
            Assert.Equal(10f * expected, ball.Velocity.X, 2);
            Assert.Equal(5f * expected, ball.AngularVelocity.Y, 2);
        }
    }

    [Fact]
    public void TransformAndBodyStayInStepBothWays()
    {
        using var scene = new PhysicsScene();
        IRigidBody ball = scene.Ball("ball", new Vector3(0, 10, 0), 0.1f, 1f);
        scene.Step(10);
        Assert.Equal(ball.Position, ball.GameObject.Transform.Position);
        // The ball's transform is driven by its body, so this write goes straight to the body and
        // ball.Position shows it without a step in between.
        ball.GameObject.Transform.Position = new Vector3(5, 1, 2);
        Assert.Equal(new Vector3(5, 1, 2), ball.Position);
        Assert.True(scene.Module.TryGetStepPoses(ball.GameObject, out Vector3 prev, out _, out Vector3 now, out _));
        Assert.Equal(now, prev); // a teleport does not smear across the drawing interpolation
    }

    [Fact]
    public void KinematicAndInactiveBodiesDoNotMove()
    {
        using var scene = new PhysicsScene();
        IRigidBody kinematic = scene.Ball("k", new Vector3(0, 10, 0), 0.1f, 1f);
        kinematic.IsKinematic = true;
        // Three metres aside, so the two balls cannot touch and each is judged by itself.
        IRigidBody hidden = scene.Ball("h", new Vector3(3, 10, 0), 0.1f, 1f);
        hidden.GameObject.SetActive(false);
        scene.Step(50);
        Assert.Equal(10f, kinematic.Position.Y, 4);
        Assert.Equal(10f, hidden.Position.Y, 4);
        hidden.GameObject.SetActive(true);
        // Activation has to bring the body back into the simulation: 50 steps are 0.73 s, in which
        // it must fall more than 1 m.
        scene.Step(50);
        Assert.True(hidden.Position.Y < 9f);
    }

    [Fact]
    public void FirstRealTouchIsReportedToBothWithPointLayerAndTag()
    {
        using var scene = new PhysicsScene();
        // A centre at -0.5 and a height of 1 put the top face at y = 0, so a ball of radius 0.1
        // touches it when its centre is at 0.1.
        IGameObject ground = scene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: "ground", tag: "bumper");
        IRigidBody ball = scene.Ball("ball", new Vector3(0, 0.6f, 0), 0.1f, 0.3f);
        bool touched = false;
        for (int i = 0; i < 100 && !touched; i++)
        {
            scene.Step();
            if (scene.Touches.Count > 0)
            {
                touched = true;
                // No speculative report: the ball really reached the ground.
                Assert.True(ball.Position.Y < 0.1f + 0.01f, $"reported at height {ball.Position.Y}");
            }
        }
        Assert.True(touched);
        // Single fails on a repeated report as well as on a missing one: each of the two objects
        // must have been told once.
        var forBall = scene.Touches.Single(t => t.Obj == ball.GameObject).Contact;
        var forGround = scene.Touches.Single(t => t.Obj == ground).Contact;
        Assert.Equal("ground", forBall.Other.GameObject.Layer);
        Assert.Equal("bumper", forBall.Other.GameObject.Tag);
        Assert.Equal(0f, forBall.Point.Y, 1);
        // The normal points toward the object being told, so the same touch gives the ball an
        // upward normal and the ground a downward one.
        Assert.True(forBall.Normal.Y > 0.9f, $"normal toward the ball {forBall.Normal}");
        Assert.True(forGround.Normal.Y < -0.9f);
        scene.Step(30);
        Assert.Equal(2, scene.Touches.Count); // resting contact is not a new touch
    }

    [Fact]
    public void SpeculativeContactIsNotATouch()
    {
        using var scene = new PhysicsScene();
        scene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        IRigidBody ball = scene.Ball("ball", new Vector3(0, 0.13f, 0), 0.1f, 0.3f);
        ball.IsKinematic = true; // hovers 3 cm above the ground, well inside the speculative margin
        scene.Step(20);
        Assert.Empty(scene.Touches);
    }

    [Fact]
    public void TriggerReportsEntryOnceAndLetsBodiesPass()
    {
        using var scene = new PhysicsScene();
        IGameObject pool = scene.Box("pool", new Vector3(0, 0, 0), new Vector3(4, 1, 4), tag: "pool", trigger: true);
        IRigidBody ball = scene.Ball("ball", new Vector3(0, 2, 0), 0.1f, 0.3f);
        // Eighty steps are 1.168 s, long enough to fall from 2 through the volume, which spans y
        // -0.5 to 0.5, and out below it.
        scene.Step(80);
        Assert.True(ball.Position.Y < -1f, "fell through the trigger volume");
        // One entry in all, though the ball overlaps the volume for many steps: it is recorded for
        // the ball's object and not for the pool's as well.
        var entry = Assert.Single(scene.Triggers);
        Assert.Equal(ball.GameObject, entry.Obj);
        Assert.Equal("pool", entry.Trigger.GameObject.Tag);
        Assert.Empty(scene.Touches);
    }

    [Fact]
    public void DisabledCollidersNeitherCollideNorTrigger()
    {
        using var scene = new PhysicsScene();
        IGameObject floor = scene.Box("floor", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4));
        IGameObject zone = scene.Box("zone", new Vector3(0, -2, 0), new Vector3(4, 1, 4), trigger: true);
        // Both are switched off before the first step. The floor's top is at 0.1 and the zone
        // spans -2.5 to -1.5, so a ball that ends below -3 has crossed both places.
        floor.GetComponent<ICollider>()!.Enabled = false;
        zone.GetComponent<ICollider>()!.Enabled = false;
        IRigidBody ball = scene.Ball("ball", new Vector3(0, 1, 0), 0.1f, 0.3f);
        scene.Step(100);
        Assert.True(ball.Position.Y < -3f);
        Assert.Empty(scene.Touches);
        Assert.Empty(scene.Triggers);
    }

    [Fact]
    public void SwitchingAColliderOffWhileRestingDropsTheBody()
    {
        using var scene = new PhysicsScene();
        IGameObject floor = scene.Box("floor", new Vector3(0, -0.1f, 0), new Vector3(4, 0.2f, 4));
        IRigidBody ball = scene.Ball("ball", new Vector3(0, 0.1f, 0), 0.1f, 0.3f);
        // The ball starts just touching the floor's top at y = 0. These steps let it settle, so
        // that switching the collider off has to end an existing contact.
        scene.Step(60);
        Assert.Equal(0.1f, ball.Position.Y, 1);
        floor.GetComponent<ICollider>()!.Enabled = false;
        scene.Step(30);
        Assert.True(ball.Position.Y < -0.5f);
    }

    [Fact]
    public void MovingAPropMovesItsStaticBody()
    {
        using var scene = new PhysicsScene();
        IGameObject prop = scene.Box("prop", new Vector3(0, -0.1f, 0), new Vector3(1, 0.2f, 1));
        IRigidBody ball = scene.Ball("ball", new Vector3(5, 0.1f, 0), 0.1f, 0.3f);
        // The prop has no rigid body, so its transform only stores the value and calls nothing in
        // the module; the module must carry the new pose to the static body itself. The box then
        // covers x 4.5 to 5.5, under a ball that would otherwise fall.
        prop.Transform.Position = new Vector3(5, -0.1f, 0);
        scene.Step(60);
        Assert.Equal(0.1f, ball.Position.Y, 1);
    }
}

/// <summary>
/// Covers a collider on a child that has no body of its own: it must act as part of the parent's
/// body, yet be reported under the child's object.
/// </summary>
public class CarriedColliderTests
{
    [Fact]
    public void ColliderOnAChildRidesOnTheBodyAndReportsAsTheChild()
    {
        using var scene = new PhysicsScene();
        scene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: "ground");
        IRigidBody body = scene.Ball("body", new Vector3(0, 2, 0), 0.1f, 0.3f);
        IGameObject foot = scene.CreateObject("foot", body.GameObject);
        // Creating the child keeps its world pose, so the local offset is set afterwards. The box
        // is 0.1 high and centred 0.5 below the body, which puts its underside 0.55 below and the
        // resting height near 0.55.
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ICollider footCollider = foot.Parts.AddBoxCollider(new Vector3(0.2f, 0.1f, 0.2f));
        scene.Step(120);
        // The body rests on its child's box, not on its own ball.
        Assert.InRange(body.Position.Y, 0.52f, 0.56f);
        var touch = scene.Touches.First(t => t.Obj == foot);
        Assert.Same(footCollider, touch.Contact.Collider);
        Assert.Equal("ground", touch.Contact.Other.GameObject.Layer);
        footCollider.Enabled = false;
        scene.Step(30);
        Assert.True(body.Position.Y < 0.2f, "falls onto its ball once the child's collider is off");
    }
}

/// <summary>
/// The module's own velocity writes just before a step skip Jitter2's immediate broad-phase update. Two
/// twin worlds, one written through the setters and one through the pre-step writes, must play the same
/// steps bit for bit through what the setters do besides: waking a sleeping body, keeping an awake one
/// from falling asleep while it is moved slowly, and sweeping a fast body's box so a thin wall still stops it.
/// </summary>
public class PreStepWriteTests
{
    /// <summary>
    /// One of two equal worlds. Both must be built alike, as a difference in set-up would show up
    /// as a difference in motion.
    /// </summary>
    private sealed class Twin : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly PhysicsBody Ball;

        public Twin()
        {
            // The game's world keeps every body awake; sleeping is let on here to see the writes keep Jitter2's rules.
            Scene.Module.World.AllowDeactivation = true;
            Scene.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 4));
            // The near face is at x = 5.975 and the far one at 6.025, so a long enough step can
            // jump from one side to the other unless the motion is swept.
            Scene.Box("wall", new Vector3(6, 1, 0), new Vector3(0.05f, 2, 4));
            Ball = (PhysicsBody)Scene.Ball("ball", new Vector3(0, 0.1f, 0), 0.1f, 1f);
            Ball.Body.EnableCcd = true;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void PlaysTheSameStepsAsTheSetters()
    {
        using var setters = new Twin();
        using var preStep = new Twin();
        int step = 0;
        // Advances both twins together and compares them after each step, so a failure names the
        // first step that differs. A null velocity writes nothing; otherwise the function gets
        // each twin's own current velocity. A zero turn means the spin is left alone, not set to
        // zero.
        void Run(int steps, Func<Vector3, Vector3>? velocity, Vector3 turn = default)
        {
            for (int i = 0; i < steps; i++, step++)
            {
                if (velocity is not null)
                {
                    Vector3 v = velocity(setters.Ball.Velocity);
                    setters.Ball.Velocity = v;
                    if (turn != default) setters.Ball.AngularVelocity = turn;
                    if (turn != default) preStep.Ball.SetMotionBeforeStep(velocity(preStep.Ball.Velocity), turn);
                    else preStep.Ball.SetVelocityBeforeStep(velocity(preStep.Ball.Velocity));
                }
                setters.Scene.Step();
                preStep.Scene.Step();
                Assert.True(setters.Ball.Position == preStep.Ball.Position && setters.Ball.Velocity == preStep.Ball.Velocity
                    && setters.Ball.Body.IsActive == preStep.Ball.Body.IsActive,
                    $"step {step}: setters at {setters.Ball.Position} awake {setters.Ball.Body.IsActive}, " +
                    $"pre-step writes at {preStep.Ball.Position} awake {preStep.Ball.Body.IsActive}");
            }
        }

        // With no writes for 300 steps, 4.38 s, the ball lies still long enough to fall asleep;
        // without that the next run would not test waking.
        Run(300, null);
        Assert.False(preStep.Ball.Body.IsActive, "the resting ball should have gone to sleep");
        // A creep too slow to count as moving: each write wakes the ball, then restarts its sleep timer.
        Run(300, _ => new Vector3(1e-4f, 0, 0));
        Assert.True(preStep.Ball.Body.IsActive, "a ball moved every step should stay awake");
        // v * 0.99 + 0.05 tends toward 5 m/s, where the 1% loss equals the gain. A spin about -Z
        // is rolling toward +X, and a non-zero turn takes the path that writes both velocities in
        // one call.
        Run(60, v => v * 0.99f + new Vector3(0.05f, 0, 0), turn: new Vector3(0, 0, -3));
        // A slow roll up to a third of a metre short of the 5 cm wall, then a kick to 58 cm a step: only a
        // sweep of the new velocity finds the wall before the ball has passed it.
        while (preStep.Ball.Position.X < 5.5f) Run(1, _ => new Vector3(2, 0, 0));
        // One write only: from x = 5.5 a free step of 40 * 0.0146 = 0.584 m would end near 6.08,
        // beyond the wall.
        Run(1, _ => new Vector3(40, 0, 0));
        Run(30, null);
        // Checking one twin is enough, since Run has already found both at the same position.
        Assert.True(preStep.Ball.Position.X < 6f, $"the ball went through the wall to {preStep.Ball.Position}");
    }
}
