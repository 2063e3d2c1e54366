using System.Diagnostics;
using System.Numerics;
using Somersault.Platform;
using Somersault.Tests.Physics;

namespace Somersault.Benchmarks;

/// <summary>
/// One physics step of the ragdoll among 30 static boxes, through the module and as a bare Jitter2 step of
/// the same world, measured alternately in the same run after a long warm-up.
/// </summary>
public static class PhysicsStepBench
{
    private const int WarmUp = 3000;
    private const int Measured = 3000;

    public static void Run()
    {
        using var scene = new PhysicsScene();
        scene.Box("platform", new Vector3(0, -0.25f, 0), new Vector3(3, 0.5f, 3));
        for (int i = 0; i < 30; i++)
        {
            float a = i * 0.7f;
            scene.Box($"box{i}", new Vector3(MathF.Cos(a) * (4 + i * 0.3f), 0.5f + (i % 3), MathF.Sin(a) * (4 + i * 0.3f)), new Vector3(1, 1, 1));
        }
        IRagdoll ragdoll = scene.Ragdoll(Vector3.Zero);
        IRigidBody head = ragdoll.Body(RagdollPart.Head);
        int step = 0;

        void Drive()
        {
            // A repeating routine so the body keeps moving: crouch, stand, and a push now and then.
            int phase = step % 400;
            if (phase == 0) ragdoll.Animator.SetTrigger("startGame");
            if (phase == 150) ragdoll.Animator.SetTrigger("land");
            if (phase == 300) head.AddForce(new Vector3(0.5f, 0, 0.5f));
            step++;
        }

        for (int i = 0; i < WarmUp; i++)
        {
            Drive();
            scene.Module.Step(StuntRun.Step);
            scene.Module.World.Step(StuntRun.Step, false);
        }

        var module = new double[Measured];
        var raw = new double[Measured];
        double tick = 1e3 / Stopwatch.Frequency;
        int gcBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Measured; i++)
        {
            Drive();
            long t0 = Stopwatch.GetTimestamp();
            scene.Module.Step(StuntRun.Step);
            long t1 = Stopwatch.GetTimestamp();
            scene.Module.World.Step(StuntRun.Step, false);
            long t2 = Stopwatch.GetTimestamp();
            module[i] = (t1 - t0) * tick;
            raw[i] = (t2 - t1) * tick;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        Array.Sort(module);
        Array.Sort(raw);
        double moduleMedian = module[Measured / 2];
        double rawMedian = raw[Measured / 2];
        Console.WriteLine($"bodies: 13 ragdoll parts, platform, 30 static boxes; {Jitter()} substeps, deterministic, single thread");
        Console.WriteLine($"module step: median {moduleMedian:F4} ms, p95 {module[Measured * 95 / 100]:F4} ms (want <= 0.2)");
        Console.WriteLine($"bare Jitter2 step: median {rawMedian:F4} ms, p95 {raw[Measured * 95 / 100]:F4} ms");
        Console.WriteLine($"module / bare: {moduleMedian / rawMedian:F2}x (want <= 1.2)");
        Console.WriteLine($"allocated over {Measured} measured steps (both kinds): {allocated} bytes, {allocated / (double)(2 * Measured):F2} per step; gen-0 collections {collections}");
    }

    private static int Jitter() => Somersault.Engine.Physics.JitterPhysicsModule.Substeps;
}
