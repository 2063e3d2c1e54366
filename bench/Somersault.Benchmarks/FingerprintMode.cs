using System.Globalization;
using System.Numerics;
using Somersault.Desktop.Sim;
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
        return 0;
    }

    public static (SimOutcome Outcome, ulong Print, int Steps) Play(SimOptions options)
    {
        staticDontDestroy.ResetProcessState();
        Somersault.Ads.AdManager.ForgetInstance();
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
