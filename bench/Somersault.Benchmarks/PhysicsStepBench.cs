using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Somersault.Platform;
using Somersault.Tests.Physics;

namespace Somersault.Benchmarks;

/// <summary>
/// One physics step of the ragdoll among 30 static boxes, measured three ways in turn on the same world after a
/// long warm-up: through the module; as a bare Jitter2 step that still goes through the module's collision
/// filters; and as a bare Jitter2 step at its floor, with only the filter any ragdoll needs (a pair of the
/// body's own parts is never tested) and no narrow-phase filter. All three keep the world on the same motion:
/// the bench has no triggers, meshes or internal collisions, so every filter lets the same contacts through.
/// A fourth peer is that floor plus what a driven ragdoll written through Jitter2's own setter pays before a
/// step: one write of each part's velocity. With continuous collision on a body, the setter takes the body's
/// shapes out of the broad-phase tree and puts them back at every such write; the module's own pre-step writes
/// refresh the shapes' swept boxes instead (see <c>PhysicsBody.WriteBeforeStep</c>), so it can come in under
/// this peer. The routine either stands and crouches (pins only) or flies open (pins and spin damping).
/// </summary>
public static class PhysicsStepBench
{
    private const int WarmUp = 3000;
    private const int Measured = 3000;

    /// <summary>What a bare Jitter2 user would write to keep a ragdoll's parts from colliding with each other.</summary>
    private sealed class OwnPartsFilter(HashSet<RigidBody> parts) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is RigidBodyShape a && proxyB is RigidBodyShape b && parts.Contains(a.RigidBody) && parts.Contains(b.RigidBody));
    }

    public static void Run()
    {
        // The earlier module, which tested its own parts' pairs and threw them away in the narrow phase, as the peer.
        Console.WriteLine("-- own parts tested, then thrown away (as before); standing and crouching");
        Measure(skipOwnParts: false, open: false);
        Console.WriteLine("-- own parts dropped in the broad phase; standing and crouching");
        Measure(skipOwnParts: true, open: false);
        Console.WriteLine("-- own parts dropped in the broad phase; the open body of a flight (pins and spin damping)");
        Measure(skipOwnParts: true, open: true);
    }

    /// <summary>
    /// With <paramref name="open"/> the body jumps and then spends most steps in the open air pose (a tuck now
    /// and then), with a level's righting: the pose in which the module also damps the whole body's spin,
    /// writing each part's velocity and turn once more per step.
    /// </summary>
    private static void Measure(bool skipOwnParts, bool open)
    {
        using var scene = new PhysicsScene();
        scene.Module.SkipOwnParts = skipOwnParts;
        scene.Box("platform", new Vector3(0, -0.25f, 0), new Vector3(3, 0.5f, 3));
        for (int i = 0; i < 30; i++)
        {
            float a = i * 0.7f;
            scene.Box($"box{i}", new Vector3(MathF.Cos(a) * (4 + i * 0.3f), 0.5f + (i % 3), MathF.Sin(a) * (4 + i * 0.3f)), new Vector3(1, 1, 1));
        }
        // The open body is a body in flight: here it hangs weightless over the platform, as in a fall, touching nothing.
        if (open) scene.Module.World.Gravity = Jitter2.LinearMath.JVector.Zero;
        IRagdoll ragdoll = open
            ? scene.Ragdoll(new Vector3(0, 3, 0), new RagdollSettings { OpenRighting = 16f })
            : scene.Ragdoll(Vector3.Zero);
        IRigidBody head = ragdoll.Body(RagdollPart.Head);
        World world = scene.Module.World;
        var parts = new HashSet<RigidBody>();
        for (int p = 0; p < 13; p++) parts.Add(scene.Module.Find(ragdoll.Part((RagdollPart)p))!.Body);
        IBroadPhaseFilter? moduleBroad = world.BroadPhaseFilter;
        INarrowPhaseFilter? moduleNarrow = world.NarrowPhaseFilter;
        var floor = new OwnPartsFilter(parts);
        var partBodies = new List<RigidBody>(parts);
        int step = 0;

        void Drive()
        {
            int phase = step % 400;
            if (open)
            {
                // Crouch and jump once; then open, with a tuck for a quarter of each round.
                if (step == 0) ragdoll.Animator.SetTrigger("startGame");
                if (step == 30) ragdoll.Animator.SetBool("jump", true);
                if (phase == 200) ragdoll.Animator.SetBool("rotate", true);
                if (phase == 300) ragdoll.Animator.SetBool("rotate", false);
            }
            else
            {
                // A repeating routine so the body keeps moving: crouch, stand.
                if (phase == 0) ragdoll.Animator.SetTrigger("startGame");
                if (phase == 150) ragdoll.Animator.SetTrigger("land");
            }
            // And a push now and then.
            if (phase == 300) head.AddForce(new Vector3(0.5f, 0, 0.5f));
            step++;
        }

        void Bare() => world.Step(StuntRun.Step, false);

        void Floor()
        {
            world.BroadPhaseFilter = floor;
            world.NarrowPhaseFilter = null;
            world.Step(StuntRun.Step, false);
            world.BroadPhaseFilter = moduleBroad;
            world.NarrowPhaseFilter = moduleNarrow;
        }

        void Driven()
        {
            // The least a driven body writes: each part's velocity once, a hair slower (any change will do).
            for (int p = 0; p < partBodies.Count; p++) partBodies[p].Velocity *= 0.9999f;
            Floor();
        }

        for (int i = 0; i < WarmUp; i++)
        {
            Drive();
            scene.Module.Step(StuntRun.Step);
            Bare();
            Floor();
            Driven();
        }

        var module = new double[Measured];
        var bare = new double[Measured];
        var atFloor = new double[Measured];
        var driven = new double[Measured];
        double tick = 1e3 / Stopwatch.Frequency;
        int gcBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int openSteps = 0;
        for (int i = 0; i < Measured; i++)
        {
            Drive();
            if (ragdoll.Animator.CurrentState == "open") openSteps++;
            long t0 = Stopwatch.GetTimestamp();
            scene.Module.Step(StuntRun.Step);
            long t1 = Stopwatch.GetTimestamp();
            Bare();
            long t2 = Stopwatch.GetTimestamp();
            Floor();
            long t3 = Stopwatch.GetTimestamp();
            Driven();
            long t4 = Stopwatch.GetTimestamp();
            module[i] = (t1 - t0) * tick;
            bare[i] = (t2 - t1) * tick;
            atFloor[i] = (t3 - t2) * tick;
            driven[i] = (t4 - t3) * tick;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        Array.Sort(module);
        Array.Sort(bare);
        Array.Sort(atFloor);
        Array.Sort(driven);
        double moduleMedian = module[Measured / 2];
        double bareMedian = bare[Measured / 2];
        double floorMedian = atFloor[Measured / 2];
        double drivenMedian = driven[Measured / 2];
        Console.WriteLine($"bodies: 13 ragdoll parts, platform, 30 static boxes; {Jitter()} substeps, deterministic, single thread");
        if (open) Console.WriteLine($"steps in the open pose: {openSteps * 100.0 / Measured:F0}%");
        Console.WriteLine($"module step: median {moduleMedian:F4} ms, p95 {module[Measured * 95 / 100]:F4} ms (want <= 0.2)");
        Console.WriteLine($"bare Jitter2 step through the module's filters: median {bareMedian:F4} ms, p95 {bare[Measured * 95 / 100]:F4} ms");
        Console.WriteLine($"bare Jitter2 step at its floor (own-parts filter only): median {floorMedian:F4} ms, p95 {atFloor[Measured * 95 / 100]:F4} ms");
        Console.WriteLine($"bare Jitter2 step at its floor after one velocity write per part: median {drivenMedian:F4} ms, p95 {driven[Measured * 95 / 100]:F4} ms");
        Console.WriteLine($"module / bare through its filters: {moduleMedian / bareMedian:F3}x");
        Console.WriteLine($"module / Jitter2 floor: {moduleMedian / floorMedian:F3}x (want <= 1.05)");
        Console.WriteLine($"module / Jitter2 floor with one velocity write per part: {moduleMedian / drivenMedian:F3}x (want <= 1.05)");
        Console.WriteLine($"allocated over {Measured} measured steps (all kinds): {allocated} bytes, {allocated / (double)(4 * Measured):F2} per step; gen-0 collections {collections}");
    }

    private static int Jitter() => Somersault.Engine.Physics.JitterPhysicsModule.Substeps;
}
