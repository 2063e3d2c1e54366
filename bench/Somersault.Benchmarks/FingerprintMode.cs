using System.Globalization;
using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Levels;

namespace Somersault.Benchmarks;

/// <summary>
/// Prints a fingerprint of every physics step of each level's known-good input and of a small grid of
/// release and let-go times around it: the pelvis's exact pose after each step, hashed. Two builds that
/// print the same lines play the same attempts bit for bit.
/// </summary>
public static class FingerprintMode
{
    public static int Run(string[] args)
    {
        int half = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2;
        double stepMs = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : MapGrid.FrameMs;
        foreach ((int level, Solution s) in StepFingerprint.KnownGoodInputs())
        {
            for (int dr = -half; dr <= half; dr++)
            {
                for (int df = -half; df <= half; df++)
                {
                    SimOptions options = StepFingerprint.Input(level, s, dr * stepMs / 1000.0, df * stepMs / 1000.0);
                    (SimOutcome o, ulong print, int steps) = StepFingerprint.Play(options);
                    Console.WriteLine(FormattableString.Invariant(
                        $"level {level} release {dr:+0;-0;0} let-go {df:+0;-0;0}: {print:x16} over {steps} steps, {o.Zone} {o.Stars} {o.Score}"));
                }
            }
        }
        (ulong tutorialPrint, int tutorialSteps, string tutorialEnd) = StepFingerprint.Tutorial();
        Console.WriteLine(FormattableString.Invariant($"tutorial, every prompt answered at once: {tutorialPrint:x16} over {tutorialSteps} steps, {tutorialEnd}"));
        return 0;
    }

    /// <summary>
    /// `golden`: the golden hash of every level's known-good attempt and the tutorial's, printed as the rows of
    /// the tests' pinned table, to paste over it when a change of outcome is on purpose.
    /// </summary>
    public static int Golden()
    {
        foreach ((string name, ulong hash, string result) in StepFingerprint.Goldens())
            Console.WriteLine(StepFingerprint.TableRow(name, hash, result));
        return 0;
    }

    /// <summary>
    /// `own-pairs [RUNS]`: each level's known-good attempt played with the ragdoll's own pairs tested and thrown
    /// away (as before) and dropped in the broad phase, in turns; the time spent in physics steps, median.
    /// </summary>
    public static int OwnPairs(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 7;
        Console.WriteLine($"physics time of each level's known-good attempt, median of {runs}, ms: own pairs tested / dropped");
        double sumTested = 0, sumDropped = 0;
        foreach ((int level, Solution s) in StepFingerprint.KnownGoodInputs())
        {
            SimOptions options = StepFingerprint.Input(level, s);
            var tested = new List<double>();
            var dropped = new List<double>();
            for (int r = 0; r < runs + 1; r++)
            {
                double a = PhysicsTime(options, skip: false), b = PhysicsTime(options, skip: true);
                if (r == 0) continue;
                tested.Add(a);
                dropped.Add(b);
            }
            tested.Sort();
            dropped.Sort();
            double mt = tested[runs / 2], md = dropped[runs / 2];
            sumTested += mt;
            sumDropped += md;
            Console.WriteLine(FormattableString.Invariant($"  level {level}: {mt:F1} / {md:F1} ({md / mt:F3}x)"));
        }
        Console.WriteLine(FormattableString.Invariant($"  all levels: {sumTested:F1} / {sumDropped:F1} ({sumDropped / sumTested:F3}x)"));
        return 0;
    }

    private sealed class TimedModule(Somersault.Engine.Physics.JitterPhysicsModule inner) : IPhysicsModule
    {
        public long Ticks;
        public IRigidBody CreateBody(IGameObject owner, float mass) => inner.CreateBody(owner, mass);
        public ICollider CreateCollider(IGameObject owner, ColliderDesc desc) => inner.CreateCollider(owner, desc);
        public IRagdoll CreateRagdoll(IGameObject root, RagdollSettings settings) => inner.CreateRagdoll(root, settings);
        public IBuoyancy CreateBuoyancy(IGameObject owner, BuoyancySettings settings) => inner.CreateBuoyancy(owner, settings);
        public void Step(float dt)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            inner.Step(dt);
            Ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        public void ObjectDestroyed(IGameObject obj) => inner.ObjectDestroyed(obj);
        public void ObjectActiveChanged(IGameObject obj) => inner.ObjectActiveChanged(obj);
        public bool TryGetStepPoses(IGameObject obj, out Vector3 previousPosition, out Quaternion previousRotation, out Vector3 position, out Quaternion rotation) =>
            inner.TryGetStepPoses(obj, out previousPosition, out previousRotation, out position, out rotation);
        public void Dispose() => inner.Dispose();
    }

    private static double PhysicsTime(SimOptions options, bool skip)
    {
        LevelScene? scene = null;
        TimedModule? timed = null;
        HeadlessOptions host = LevelSim.HostOptions() with
        {
            Physics = (e, sink) => timed = new TimedModule(new Somersault.Engine.Physics.JitterPhysicsModule(e, sink) { SkipOwnParts = skip }),
        };
        using var h = new HeadlessHost(LevelSim.Registry(null, s => scene = s), host);
        h.Start(options.Level + 2);
        LevelSim.Play(h, scene!, options);
        return timed!.Ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
}
