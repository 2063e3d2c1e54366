using System.Globalization;
using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;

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
        for (int level = 0; level < 28; level++)
        {
            string path = LevelLoader.PathOf(LevelLoader.DefaultDirectory, level);
            if (!File.Exists(path)) continue;
            Solution? s = LevelLoader.Load(path, level).Solution;
            if (s is null) continue;
            for (int dr = -half; dr <= half; dr++)
            {
                for (int df = -half; df <= half; df++)
                {
                    double release = s.release + dr * stepMs / 1000.0;
                    double flipEnd = s.flipEnd + df * stepMs / 1000.0;
                    var options = new SimOptions
                    {
                        Level = level,
                        Press = s.press,
                        Release = release,
                        FlipStart = s.flipStart,
                        FlipEnd = flipEnd,
                        Events = SimOptions.Script(s.press, release, s.flipStart, flipEnd),
                        MaxSeconds = 8,
                    };
                    (SimOutcome o, ulong print, int steps) = Play(options);
                    Console.WriteLine(FormattableString.Invariant(
                        $"level {level} release {dr:+0;-0;0} let-go {df:+0;-0;0}: {print:x16} over {steps} steps, {o.Zone} {o.Stars} {o.Score}"));
                }
            }
        }
        (ulong tutorialPrint, int tutorialSteps, string tutorialEnd) = Tutorial();
        Console.WriteLine(FormattableString.Invariant($"tutorial, every prompt answered at once: {tutorialPrint:x16} over {tutorialSteps} steps, {tutorialEnd}"));
        return 0;
    }

    /// <summary>
    /// The tutorial scene played the way its prompts ask, each answered on the frame after it shows; the
    /// pelvis's pose after every physics step, hashed, and how the attempt ended.
    /// </summary>
    public static (ulong Print, int Steps, string End) Tutorial()
    {
        using var host = new HeadlessHost(LevelSim.Registry(null), LevelSim.HostOptions(new Somersault.Engine.Settings.MemorySettingsStore()));
        host.Start(Somersault.Progress.BuildList.TutorialName);
        ITime time = host.Engine.Time;
        playerController player = host.Engine.FindComponent<playerController>()!;
        StepPrint print = player.GameObject.AddComponent<StepPrint>();
        print.Pelvis = player.rbPelvis;
        const float dt = 1f / 60f;
        foreach (bool held in new[] { true, false, true })
        {
            host.RunFrame(dt, held);
            host.RunUntil(() => time.TimeScale == 0f, maxRealSeconds: 5f, pointerHeld: held);
        }
        host.RunSeconds(5f, pointerHeld: false);
        managerScript manager = host.Engine.FindComponent<managerScript>()!;
        return (print.Hash, print.Steps, $"{player.getState()} {manager.status}");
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
        for (int level = 0; level < 28; level++)
        {
            string path = LevelLoader.PathOf(LevelLoader.DefaultDirectory, level);
            if (!File.Exists(path)) continue;
            Solution? s = LevelLoader.Load(path, level).Solution;
            if (s is null) continue;
            var options = new SimOptions
            {
                Level = level, Press = s.press, Release = s.release, FlipStart = s.flipStart, FlipEnd = s.flipEnd,
                Events = SimOptions.Script(s.press, s.release, s.flipStart, s.flipEnd), MaxSeconds = 8,
            };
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

    public static (SimOutcome Outcome, ulong Print, int Steps) Play(SimOptions options)
    {
        var progress = new Somersault.Engine.Settings.MemorySettingsStore();
        progress.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        LevelScene? scene = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => scene = s), LevelSim.HostOptions(progress));
        host.Start(options.Level + 2);
        if (scene is null) throw new InvalidOperationException($"level {options.Level} did not build");
        StepPrint print = scene.Controller.AddComponent<StepPrint>();
        print.Pelvis = scene.Ragdoll.Body(RagdollPart.Pelvis);
        SimOutcome outcome = LevelSim.Play(host, scene, options);
        return (outcome, print.Hash, print.Steps);
    }

    private sealed class StepPrint : Behaviour
    {
        public IRigidBody Pelvis = null!;
        public ulong Hash = 14695981039346656037UL;
        public int Steps;

        public override void OnPhysicsStep()
        {
            Vector3 p = Pelvis.Position;
            Quaternion q = Pelvis.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
            Steps++;
        }

        private void Mix(float f)
        {
            Hash ^= BitConverter.SingleToUInt32Bits(f);
            Hash *= 1099511628211UL;
        }
    }
}
