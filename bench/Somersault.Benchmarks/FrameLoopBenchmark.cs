/*
 * Times whole frames through HeadlessHost, then has TimeWork repeat the component calls for the
 * number of physics steps the engine counted in that same round, so the two figures can be
 * subtracted. The component arrays are shared by the scene builder, the sequence start and
 * TimeWork, and hold nothing until the scene has been built. Run returns 0 when both the time and
 * the allocation limits hold and 1 otherwise, so a caller can use it as a pass or fail check.
 */
using System.Diagnostics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;

namespace Somersault.Benchmarks;

/// <summary>
/// Engine overhead per frame: 500 objects with two trivial components each (plus 50 looping timed
/// sequences), at the levels' time scale and step, no physics. The components' own work is timed on
/// its own by calling the same methods directly the same number of times, and taken away.
/// </summary>
internal static class FrameLoopBenchmark
{
    private const int ObjectCount = 500;
    /// <summary>
    /// Must not exceed ObjectCount, because Run starts sequence i on counters[i].
    /// </summary>
    private const int SequenceCount = 50;
    private const int WarmupFrames = 3_000;
    private const int MeasuredFrames = 20_000;
    /// <summary>
    /// Odd, so that index Rounds / 2 of a sorted list (2 of 0 to 4) is the true middle value.
    /// </summary>
    private const int Rounds = 5;
    private const float FrameTime = 1f / 60f;

    private sealed class Spinner : Behaviour
    {
        public int Work;
        public override void OnUpdate() => Work++;
        public override void OnPhysicsStep() => Work += 2;
    }

    private sealed class Counter : Behaviour
    {
        public int Work;
        public override void OnUpdate() => Work++;
        public override void OnLateUpdate() => Work += 3;

        /// <summary>
        /// Goes round through a timed wait, a next-frame wait and an end-of-frame wait, so all
        /// three are exercised. TimeWork never runs this, so the cost of the sequences, their
        /// Work++ included, stays in the engine overhead.
        /// </summary>
        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                Work++;
                yield return Wait.NextFrame;
                yield return Wait.EndOfFrame;
            }
        }
    }

    public static int Run()
    {
        var spinners = new Spinner[ObjectCount];
        var counters = new Counter[ObjectCount];
        var registry = new SceneRegistry().Register(0, "bench", e =>
        {
            for (int i = 0; i < ObjectCount; i++)
            {
                GameObject obj = e.CreateObject("object " + i);
                spinners[i] = obj.AddComponent<Spinner>();
                counters[i] = obj.AddComponent<Counter>();
            }
        });
        using var host = new HeadlessHost(registry);
        host.Start(0);
        GameEngine engine = host.Engine;
        engine.Time.TimeScale = 0.73f;
        engine.Time.FixedDeltaTime = 0.0146f;
        for (int i = 0; i < SequenceCount; i++) counters[i].StartSequence(counters[i].Loop());

        // One-off costs such as JIT compilation should fall here, before the counters are read;
        // the allocation limit is zero, so a single late allocation would fail the run.
        for (int i = 0; i < WarmupFrames; i++) host.RunFrame(FrameTime);

        var frameNs = new List<double>();
        var workNs = new List<double>();
        long allocated = 0;
        long steps = 0;
        for (int round = 0; round < Rounds; round++)
        {
            long stepsBefore = engine.PhysicsStepCount;
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < MeasuredFrames; i++) host.RunFrame(FrameTime);
            long elapsed = Stopwatch.GetTimestamp() - start;
            // Read before the two list additions below, so their growth is not charged to the
            // engine. The counter covers the current thread only.
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            long roundSteps = engine.PhysicsStepCount - stepsBefore;
            steps += roundSteps;
            frameNs.Add(elapsed * 1e9 / Stopwatch.Frequency / MeasuredFrames);
            // Runs after the round's clock and byte count have been taken, and gets this round's
            // own step count so that it repeats the same number of OnPhysicsStep calls.
            workNs.Add(TimeWork(spinners, counters, roundSteps) / MeasuredFrames);
        }

        // The lists are sorted separately, so the two medians may come from different rounds.
        frameNs.Sort();
        workNs.Sort();
        double frame = frameNs[Rounds / 2];
        double work = workNs[Rounds / 2];
        double overheadUs = (frame - work) / 1000.0;
        double bytesPerFrame = (double)allocated / (Rounds * MeasuredFrames);
        Console.WriteLine($"frame-loop: {ObjectCount} objects x 2 components, {SequenceCount} looping sequences, " +
                          $"{(double)steps / (Rounds * MeasuredFrames):F3} physics steps per frame");
        Console.WriteLine($"  frame time (median of {Rounds} x {MeasuredFrames} frames): {frame / 1000.0:F2} us");
        Console.WriteLine($"  components' own work:                          {work / 1000.0:F2} us");
        Console.WriteLine($"  engine overhead per frame:                     {overheadUs:F2} us (limit 20 us)");
        Console.WriteLine($"  managed allocation per frame:                  {bytesPerFrame:F3} bytes (limit 0)");
        // Allocation is judged on the raw total, not the printed average: 40 bytes over 100,000
        // frames prints as 0.000 but still fails.
        bool ok = overheadUs <= 20.0 && allocated == 0;
        Console.WriteLine(ok ? "  within limits" : "  OVER LIMIT");
        return ok ? 0 : 1;
    }

    /// <summary>The same calls the frame loop makes on the components, made directly; ns in total.</summary>
    private static double TimeWork(Spinner[] spinners, Counter[] counters, long physicsSteps)
    {
        long start = Stopwatch.GetTimestamp();
        for (int frame = 0; frame < MeasuredFrames; frame++)
        {
            // Integer division spreads the steps over the frames, and the differences add up to
            // exactly physicsSteps. With 15,000 steps over 20,000 frames the pattern is 0, 1, 1,
            // 1, repeating.
            long stepsThisFrame = physicsSteps * (frame + 1) / MeasuredFrames - physicsSteps * frame / MeasuredFrames;
            for (long s = 0; s < stepsThisFrame; s++)
                for (int i = 0; i < spinners.Length; i++) spinners[i].OnPhysicsStep();
            for (int i = 0; i < spinners.Length; i++)
            {
                spinners[i].OnUpdate();
                counters[i].OnUpdate();
            }
            for (int i = 0; i < counters.Length; i++) counters[i].OnLateUpdate();
        }
        return (Stopwatch.GetTimestamp() - start) * 1e9 / Stopwatch.Frequency;
    }
}
