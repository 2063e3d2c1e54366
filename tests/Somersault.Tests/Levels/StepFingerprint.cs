using System.Globalization;
using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Tests.Levels;

/// <summary>
/// An attempt's step fingerprint: the pelvis's exact pose after every physics step, hashed, and how the attempt
/// ended. Two builds that give the same fingerprints play the same attempts bit for bit. Shared by the pinned
/// hashes of the tests and the benchmark's <c>fingerprints</c> and <c>golden</c> modes.
/// </summary>
public static class StepFingerprint
{
    /// <summary>The highest level slot looked for.</summary>
    public const int LastSlot = 27;

    /// <summary>Each level slot that has a file with a known-good input, and that input.</summary>
    public static IEnumerable<(int Level, Solution Solution)> KnownGoodInputs()
    {
        for (int level = 0; level <= LastSlot; level++)
        {
            string path = LevelLoader.PathOf(LevelLoader.DefaultDirectory, level);
            if (!File.Exists(path)) continue;
            Solution? s = LevelLoader.Load(path, level).Solution;
            if (s is not null) yield return (level, s);
        }
    }

    /// <summary>A level's known-good input with its release and let-go moved by the given seconds.</summary>
    public static SimOptions Input(int level, Solution s, double releaseShift = 0, double letGoShift = 0)
    {
        double release = s.Release + releaseShift;
        double flipEnd = s.FlipEnd + letGoShift;
        return new SimOptions
        {
            Level = level,
            Press = s.Press,
            Release = release,
            FlipStart = s.FlipStart,
            FlipEnd = flipEnd,
            Events = SimOptions.Script(s.Press, release, s.FlipStart, flipEnd),
            MaxSeconds = 8,
        };
    }

    /// <summary>Plays one attempt of a level headless, with the tutorial done, and fingerprints its steps.</summary>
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

    /// <summary>
    /// The tutorial scene played the way its prompts ask, each answered on the frame after it shows; the
    /// pelvis's pose after every physics step, hashed, and how the attempt ended.
    /// </summary>
    public static (ulong Print, int Steps, string End) Tutorial()
    {
        using var host = new HeadlessHost(LevelSim.Registry(null), LevelSim.HostOptions(new Somersault.Engine.Settings.MemorySettingsStore()));
        host.Start(Somersault.Progress.BuildList.TutorialName);
        ITime time = host.Engine.Time;
        StuntController player = host.Engine.FindComponent<StuntController>()!;
        StepPrint print = player.GameObject.AddComponent<StepPrint>();
        print.Pelvis = player.Rig.Pelvis;
        const float dt = 1f / 60f;
        foreach (bool held in new[] { true, false, true })
        {
            host.RunFrame(dt, held);
            host.RunUntil(() => time.TimeScale == 0f, maxRealSeconds: 5f, pointerHeld: held);
        }
        host.RunSeconds(5f, pointerHeld: false);
        LevelOutcome manager = host.Engine.FindComponent<LevelOutcome>()!;
        return (print.Hash, print.Steps, $"{player.GetState()} {manager.Status}");
    }

    /// <summary>The name a level's pinned hash goes by: its file's name without the extension.</summary>
    public static string NameOf(int level) => Path.GetFileNameWithoutExtension(LevelLoader.FileName(level));

    /// <summary>The tutorial's pinned name.</summary>
    public const string TutorialName = "tutorial";

    /// <summary>
    /// Every level's known-good attempt and the tutorial's: its name, its golden hash (the steps' print with the
    /// number of steps and the result folded in) and the result in words.
    /// </summary>
    public static IEnumerable<(string Name, ulong Hash, string Result)> Goldens()
    {
        foreach ((int level, Solution s) in KnownGoodInputs())
            yield return Golden(level, s);
        yield return TutorialGolden();
    }

    public static (string Name, ulong Hash, string Result) Golden(int level, Solution s)
    {
        (SimOutcome o, ulong print, int steps) = Play(Input(level, s));
        string cause = o.Cause is null ? "" : $" ({o.Cause})";
        string result = FormattableString.Invariant($"{o.Zone} {o.Stars} {o.Score}{cause} over {steps} steps");
        return (NameOf(level), Fold(print, result), result);
    }

    public static (string Name, ulong Hash, string Result) TutorialGolden()
    {
        (ulong print, int steps, string end) = Tutorial();
        string result = FormattableString.Invariant($"{end} over {steps} steps");
        return (TutorialName, Fold(print, result), result);
    }

    /// <summary>The steps' print continued over the result's text, so a change of either changes the hash.</summary>
    public static ulong Fold(ulong print, string result)
    {
        ulong hash = print;
        foreach (char c in result)
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    /// <summary>One row of the pinned table as the test file writes it.</summary>
    public static string TableRow(string name, ulong hash, string result) =>
        string.Create(CultureInfo.InvariantCulture, $"        {{ \"{name}\", 0x{hash:x16}UL }}, // {result}");

    /// <summary>
    /// Hashes the pelvis's exact position and orientation after every physics step of its scene; given a player
    /// and a number of steps, only up to that many steps after the attempt is decided.
    /// </summary>
    public sealed class StepPrint : Behaviour
    {
        public IRigidBody Pelvis = null!;
        public StuntController? Player;
        public int StepsAfterFinish;
        public ulong Hash = 14695981039346656037UL;
        public int Steps;
        private int _afterFinish;

        public override void OnPhysicsStep()
        {
            if (Player is not null && Player.GetState() == PlayerState.Finished && _afterFinish++ >= StepsAfterFinish) return;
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
