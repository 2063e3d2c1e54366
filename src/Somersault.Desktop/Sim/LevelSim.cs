using System.Numerics;
using Somersault.Ads;
using Somersault.Desktop.Replays;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Physics;
using Somersault.Hud;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;

namespace Somersault.Desktop.Sim;

/// <summary>How an attempt ended, in the level designer's terms.</summary>
public enum SimZone
{
    /// <summary>Nothing decided before the time ran out.</summary>
    None,
    Red,
    Green,
    Yellow,
    /// <summary>Landed on the feet outside the zones.</summary>
    Miss,
    Crash,
    Pool,
}

/// <summary>A body part's first hit on something that is not a bumper, after the character left the platform.</summary>
public readonly record struct SimHit(double Time, string Part, string Other, Vector3 Point);

/// <summary>What one scripted attempt came to.</summary>
public sealed record SimOutcome
{
    public required int Level { get; init; }
    public required PlayerState State { get; init; }
    public required LevelStatus Status { get; init; }
    public required SimZone Zone { get; init; }
    public required int Flips { get; init; }

    /// <summary>Game seconds between leaving the platform and the outcome; 0 when it never left.</summary>
    public required double AirTime { get; init; }

    /// <summary>The score on the results panel (0 when no panel opened).</summary>
    public required int Score { get; init; }

    public required int Stars { get; init; }

    /// <summary>|z of the landing foot − z of the goal|; null without a landing on the feet.</summary>
    public double? LandingDistance { get; init; }

    /// <summary>z of the landing foot − z of the goal (positive: beyond it); null without a landing on the feet.</summary>
    public double? LandingOffset { get; init; }

    /// <summary>Degrees between the pelvis's forward and the ground's up at the first foot touchdown.</summary>
    public double? PostureAngle { get; init; }

    public SimHit? Crash { get; init; }

    /// <summary>Why the attempt failed, as the failed panel says it; null unless it failed.</summary>
    public string? Cause { get; init; }
    public required bool FellOff { get; init; }
    public required bool CompletePanel { get; init; }
    public required bool FailedPanel { get; init; }

    /// <summary>Real seconds simulated.</summary>
    public required double Seconds { get; init; }

    public required long Frames { get; init; }

    /// <summary>The pelvis's exact position and orientation when the run stopped, as the bits of its seven floats in hex.</summary>
    public string Pose { get; init; } = "";

    /// <summary>
    /// The outcome as a replay file keeps it; the pose only from a run at the usual frame rate, since where a
    /// run stops (and so the pose it ends in) follows the frames.
    /// </summary>
    public ReplayOutcome ForReplay(double fps) => new()
    {
        Score = Score,
        Stars = Stars,
        Zone = Zone.ToString().ToLowerInvariant(),
        Pose = fps == LevelSim.DefaultFps && Pose.Length > 0 ? Pose : null,
    };
}

/// <summary>
/// Plays one attempt of a level headless with real physics: builds the same scene the player gets, feeds
/// it a pointer script (60 frames per real second unless asked otherwise), and reads the outcome off the scene.
/// Each pointer change is given to the engine with its exact moment, so the frame rate does not move it.
/// </summary>
public static class LevelSim
{
    public const float Fps = 60f;

    public const double DefaultFps = 60.0;

    /// <summary>
    /// A pointer change lands on the first frame that starts at or after it. The microsecond of slack keeps
    /// times written in a file (and read as single precision) on the frame they name.
    /// </summary>
    public static bool Due(double eventTime, double frameTime) => eventTime <= frameTime + 1e-6;

    /// <summary>Whether the pointer is held in the frame starting at <paramref name="frameTime"/>.</summary>
    public static bool HeldAt(IReadOnlyList<PointerEvent> events, double frameTime)
    {
        bool held = false;
        for (int i = 0; i < events.Count && Due(events[i].Time, frameTime); i++) held = events[i].Down;
        return held;
    }

    /// <summary>Real seconds the attempt keeps running after it is decided, so the body settles where it ends.</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>
    /// The game's scene list with real physics, optionally capturing the level scene as it is built. With
    /// <paramref name="level"/>, slot <paramref name="ownSlot"/> plays that level as it is in memory instead of its file.
    /// </summary>
    public static SceneRegistry Registry(string? levelsDirectory, Action<LevelScene>? built = null, LevelFile? level = null, int ownSlot = 0)
    {
        var registry = new SceneRegistry();
        string directory = levelsDirectory ?? LevelLoader.DefaultDirectory;
        int ownIndex = BuildList.SlotToBuildIndex(ownSlot);
        void BuildOwn(Somersault.Engine.GameEngine engine)
        {
            LevelScene scene = LevelScene.Build(engine, level!);
            built?.Invoke(scene);
        }
        GameSceneList.Register((index, name, build) =>
        {
            if (level is not null && index == ownIndex) return;
            if (built is not null && BuildList.IsLevel(index) && Somersault.Platform.BoundedFile.IsPresent(LevelLoader.PathOf(directory, BuildList.BuildIndexToSlot(index))))
            {
                int slot = BuildList.BuildIndexToSlot(index);
                registry.Register(index, name, engine =>
                {
                    LevelScene? scene = GameSceneList.BuildLevel(engine, LevelLoader.PathOf(directory, slot), slot, tutorial: false);
                    if (scene is not null) built(scene);
                });
            }
            else if (built is not null && index == BuildList.OwnLevel)
            {
                registry.Register(index, name, engine =>
                {
                    if (GameSceneList.BuildOwnLevel(engine) is { } scene) built(scene);
                });
            }
            else
            {
                registry.Register(index, name, engine => build(engine));
            }
        }, null, directory);
        if (level is not null) registry.Register(ownIndex, BuildList.SceneName(ownIndex), BuildOwn);
        return registry;
    }

    public static HeadlessOptions HostOptions(ISettingsStore? settings = null) => new()
    {
        Seed = 1,
        Settings = settings,
        Physics = static (engine, sink) => new JitterPhysicsModule(engine, sink),
    };

    /// <summary>Loads and checks the level file first, so a broken file is reported rather than played.</summary>
    public static LevelFile CheckFile(SimOptions options) => options.File ??
        LevelLoader.Load(LevelLoader.PathOf(options.LevelsDirectory ?? LevelLoader.DefaultDirectory, options.Level), options.Level);

    /// <summary>
    /// The level's physics step in real time, ms: its scene's fixed step over its time scale, as the scene sets
    /// them when it is built (rounded to a nanosecond, so 0.0146 s at 0.73 reads as 20). The input can be told
    /// apart no finer: every pointer change within one step plays the same attempt.
    /// </summary>
    public static double RealStepMs(SimOptions level)
    {
        LevelScene? scene = null;
        using var host = new HeadlessHost(Registry(level.LevelsDirectory, s => scene = s, level.File, level.Level), HostOptions());
        host.Start(BuildList.SlotToBuildIndex(level.Level));
        if (scene is null)
            throw new LevelFileException(LevelLoader.FileName(level.Level), "$", "the level did not build (see the log)");
        return Math.Round((double)host.Engine.Time.FixedDeltaTime / host.Engine.Time.TimeScale * 1000.0, 6);
    }

    /// <summary>Plays the attempt on a fresh host, with a game session of its own.</summary>
    public static SimOutcome Run(SimOptions options, ISettingsStore? settings = null)
    {
        LevelScene? scene = null;
        SceneRegistry registry = Registry(options.LevelsDirectory, s => scene = s, options.File, options.Level);
        using var host = new HeadlessHost(registry, HostOptions(settings));
        host.Start(BuildList.SlotToBuildIndex(options.Level));
        if (scene is null)
            throw new LevelFileException(LevelLoader.FileName(options.Level), "$", "the level did not build (see the log)");
        if (options.Replay is { } recorded && recorded.StepSeconds != host.Engine.Time.FixedDeltaTime)
            throw new ReplayFileException(FormattableString.Invariant(
                $"the replay was recorded with physics steps of {recorded.StepSeconds} s, and this game steps {host.Engine.Time.FixedDeltaTime} s: it would not go the same way."));
        AttemptPath? track = options.DrawTo is null ? null : new AttemptPath();
        SimOutcome outcome = options.Replay is { } replay ? PlayReplay(host, scene, replay, options, track) : Play(host, scene, options, track);
        if (options.DrawTo is { } drawing) Draw(scene.File, options.Level, track!, outcome, drawing);
        if (options.RecordTo is { } path)
        {
            AttemptReplay attempt = AttemptReplay.Of(options.Level, options.LevelsDirectory ?? LevelLoader.DefaultDirectory,
                host.Engine.Time.FixedDeltaTime, host.Engine.Input.SceneEdges) with { Outcome = outcome.ForReplay(options.Fps) };
            try
            {
                attempt.WriteAtomically(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new OutputFileException("--record", path, e);
            }
        }
        return outcome;
    }

    /// <summary>Writes the side view of the level with the attempt over it as a PNG, whole or not at all.</summary>
    private static void Draw(LevelFile file, int slot, AttemptPath path, SimOutcome outcome, string to)
    {
        byte[] png;
        try
        {
            png = LevelDrawing.Png(file, path, $"Level {slot}: {file.Title}", LevelDrawing.Caption(outcome), outcome.Crash?.Point);
        }
        catch (DllNotFoundException e)
        {
            throw new OutputFileException("--draw", to, new IOException("raylib, which writes the picture, cannot be loaded here", e));
        }
        try
        {
            Somersault.Engine.Settings.AtomicFile.Write(to, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new OutputFileException("--draw", to, e);
        }
    }

    /// <summary>
    /// Plays a recorded attempt in a level scene a host has just started: each change is fed at a moment
    /// inside the physics step it was recorded on, so the steps see what they saw then, at any frame rate.
    /// </summary>
    public static SimOutcome PlayReplay(HeadlessHost host, LevelScene scene, AttemptReplay replay, SimOptions options, AttemptPath? path = null)
    {
        IReadOnlyList<StepEdge> edges = replay.Steps;
        int next = 0;
        return Drive(host, scene, options, path, (probe, t, dt) =>
        {
            while (next < edges.Count && host.Engine.RealMomentOfSceneStep(edges[next].Step, dt) is double moment)
                Feed(host, probe, edges[next++].Down, moment);
            return next >= edges.Count;
        });
    }

    /// <summary>Plays the attempt in a level scene a host has just started; <paramref name="path"/>, when given, keeps what it did step by step.</summary>
    public static SimOutcome Play(HeadlessHost host, LevelScene scene, SimOptions options, AttemptPath? path = null)
    {
        IReadOnlyList<PointerEvent> events = options.Events;
        int next = 0;
        double sceneStart = host.Engine.Time.UnscaledTime;
        return Drive(host, scene, options, path, (probe, t, dt) =>
        {
            // Every change that happens while this frame runs reaches the engine with its own moment.
            while (next < events.Count && events[next].Time < t + dt)
            {
                Feed(host, probe, events[next].Down, sceneStart + events[next].Time);
                next++;
            }
            return next >= events.Count;
        });
    }

    private static void Feed(HeadlessHost host, SimProbe probe, bool down, double moment)
    {
        host.Engine.Input.SetPointer(down, host.Pointer, moment);
        if (!down) probe.Released = true;
    }

    /// <summary>
    /// The frame loop of an attempt: <paramref name="feed"/> gives the engine the pointer changes of the coming
    /// frame (scene time and frame length) and says whether all are given; the attempt runs until it is
    /// decided and has settled, its scene changes, or its time runs out.
    /// </summary>
    private static SimOutcome Drive(HeadlessHost host, LevelScene scene, SimOptions options, AttemptPath? path, Func<SimProbe, double, float, bool> feed)
    {
        var probe = SimProbe.Attach(scene);
        probe.Trace = options.Trace;
        probe.Path = path;
        double fps = options.Fps;
        float dt = (float)(1.0 / fps);
        long maxFrames = (long)Math.Ceiling(options.MaxSeconds * fps);
        long frame = 0;
        double decidedAt = -1;
        double sceneStart = host.Engine.Time.UnscaledTime;
        for (; frame < maxFrames; frame++)
        {
            double t = host.Engine.Time.UnscaledTime - sceneStart;
            bool allFed = feed(probe, t, dt);
            host.RunFrame(dt, host.Engine.Input.PointerHeld);
            if (options.Trace is { } trace && frame % 5 == 0) Trace(trace, t, scene);
            options.EachFrame?.Invoke(scene);
            if (host.Engine.Scenes.ActiveBuildIndex != BuildList.SlotToBuildIndex(options.Level)) break;
            if (options.MaxGameSeconds is double game && host.Engine.Time.Time >= game) break;
            if (decidedAt < 0 && probe.Decided) decidedAt = t;
            if (decidedAt >= 0 && t - decidedAt >= SettleSeconds && allFed) break;
        }
        return probe.Outcome(options.Level, frame / fps, frame);
    }

    private static void Trace(TextWriter trace, double t, LevelScene scene)
    {
        IRigidBody pelvis = scene.Ragdoll.Body(RagdollPart.Pelvis);
        Vector3 p = pelvis.Position, v = pelvis.Velocity;
        Vector3 up = scene.Controller.Transform.Up;
        float posture = MathsUtil.AngleBetween(scene.Ragdoll.Part(RagdollPart.Pelvis).Transform.Forward, Vector3.UnitY);
        Vector3 w = pelvis.AngularVelocity;
        trace.WriteLine(FormattableString.Invariant(
            $"t={t:0.000} {scene.Player.GetState()} pelvis=({p.X:0.00},{p.Y:0.00},{p.Z:0.00}) v=({v.X:0.00},{v.Y:0.00},{v.Z:0.00}) w=({w.X:0.0},{w.Y:0.0},{w.Z:0.0}) posture={posture:0} kickUp=({up.Y:0.00},{up.Z:0.00}) pose={scene.Ragdoll.Animator.CurrentState} {scene.Outcome.Status}"));
    }

    /// <summary>The sweep's answer: each release time tried and the contiguous windows of each outcome.</summary>
    public sealed record SweepResult(IReadOnlyList<(double Release, SimOutcome Outcome)> Runs, IReadOnlyList<SweepWindow> Windows);

    /// <summary>A run of consecutive release times with the same outcome.</summary>
    public readonly record struct SweepWindow(SimZone Zone, double From, double To, double Milliseconds);

    /// <summary>How many release times the sweep of <paramref name="options"/> asks for.</summary>
    public static int SweepCount(SimOptions options)
    {
        (double from, double to, double step) = options.SweepRelease ?? throw new ArgumentException("No sweep range.", nameof(options));
        return (int)Math.Floor((to - from) / step + 1e-9) + 1;
    }

    /// <summary>Plays each release time of the sweep; <paramref name="done"/> is called once for each of them.</summary>
    public static SweepResult Sweep(SimOptions options, Action? done = null)
    {
        (double from, double to, double step) = options.SweepRelease ?? throw new ArgumentException("No sweep range.", nameof(options));
        var runs = new List<(double, SimOutcome)>();
        int count = SweepCount(options);
        for (int i = 0; i < count; i++)
        {
            // Each time as given: the engine puts it on the physics step that holds it.
            double release = Math.Round(from + i * step, 9);
            runs.Add((release, Run(options.WithRelease(release))));
            done?.Invoke();
        }
        return new SweepResult(runs, Windows(runs, step));
    }

    /// <summary>Groups consecutive runs of one zone; each run stands for one step of release time.</summary>
    public static List<SweepWindow> Windows(IReadOnlyList<(double Release, SimOutcome Outcome)> runs, double step)
    {
        var windows = new List<SweepWindow>();
        int i = 0;
        while (i < runs.Count)
        {
            SimZone zone = runs[i].Outcome.Zone;
            int j = i;
            while (j + 1 < runs.Count && runs[j + 1].Outcome.Zone == zone) j++;
            windows.Add(new SweepWindow(zone, runs[i].Release, runs[j].Release, Math.Round((j - i + 1) * step * 1000.0, 3)));
            i = j + 1;
        }
        return windows;
    }

    /// <summary>Watches the attempt from inside the scene: state changes, touchdowns, hits and pool entries, and the attempt's own events.</summary>
    private sealed class SimProbe : Behaviour
    {
        /// <summary>Set by the driver: the pointer has gone up at least once.</summary>
        public bool Released;

        public bool Pool;
        public double? TouchdownZ, TouchdownAngle, TouchdownTime;
        public SimHit? CrashHit;
        public TextWriter? Trace;

        private LevelScene _scene = null!;
        private PlayerState _last = PlayerState.Standing;
        private double _leftAt = -1, _finishedAt = -1, _crashSeenAt = -1;
        private bool _releasedBeforeLeaving;

        /// <summary>Every hit that could have been the crash, in order; the one just before the crash view came on is it.</summary>
        private readonly List<SimHit> _hits = new();

        /// <summary>The outcome as it stood before this step's contacts (the sensors change it as they arrive).</summary>
        private LevelStatus _statusAtStep;

        /// <summary>The attempt has had its result.</summary>
        public bool Decided { get; private set; }

        public static SimProbe Attach(LevelScene scene)
        {
            SimProbe probe = scene.Controller.AddComponent<SimProbe>();
            probe._scene = scene;
            scene.Outcome.Attempt.Finished += probe.OnFinished;
            scene.Outcome.Attempt.Crashed += probe.OnCrashed;
            IReadOnlyList<IGameObject> parts = scene.Ragdoll.Parts;
            for (int i = 0; i < parts.Count; i++) parts[i].AddComponent<PartProbe>().Owner = probe;
            return probe;
        }

        public PlayerState State => _scene.Player.GetState();

        /// <summary>Keeps the pelvis at each step and the touches, for a drawing; null when none is made.</summary>
        public AttemptPath? Path;

        public override void OnPhysicsStep()
        {
            _statusAtStep = _scene.Outcome.Status;
            Path?.Step(_scene.Ragdoll.Body(RagdollPart.Pelvis).Position);
        }

        public override void OnUpdate() => Track();

        public override void OnLateUpdate() => Track();

        private void OnFinished(AttemptResult result) => Decided = true;

        private void OnCrashed(string cause)
        {
            if (_crashSeenAt < 0) _crashSeenAt = Engine.Time.Time;
        }

        private void Track()
        {
            PlayerState s = State;
            if (s == _last) return;
            double now = Engine.Time.Time;
            if (_last == PlayerState.Standing && s == PlayerState.Airborne && _leftAt < 0)
            {
                _leftAt = now;
                if (Path is not null) Path.LeftAt = Path.Pelvis.Count;
                _releasedBeforeLeaving = Released;
            }
            if (s == PlayerState.Finished && _finishedAt < 0) _finishedAt = now;
            _last = s;
        }

        public void Touched(IGameObject part, in Contact contact)
        {
            IGameObject other = contact.Other.GameObject;
            Trace?.WriteLine(FormattableString.Invariant(
                $"  touch t={Engine.Time.Time:0.0000} {part.Name} -> {other.Name} at ({contact.Point.X:0.00},{contact.Point.Y:0.00},{contact.Point.Z:0.00}) status={_scene.Outcome.Status} state={State}"));
            bool foot = part == _scene.LeftFoot.GameObject || part == _scene.RightFoot.GameObject;
            if (Path is not null && State != PlayerState.Standing)
            {
                TouchKind kind = other.Layer == "ground" ? (foot ? TouchKind.Feet : TouchKind.Body) : other.Tag == "bumper" ? TouchKind.Bumper : TouchKind.Hit;
                Path.Touch(part.Name, other.Name, contact.Point, kind);
            }
            if (foot)
            {
                // The feet only judge the ground: a bad posture there is a crash, anything else is ignored.
                if (other.Layer != "ground") return;
                double angle = MathsUtil.AngleBetween(_scene.Ragdoll.Part(RagdollPart.Pelvis).Transform.Forward, other.Transform.Up);
                if (TouchdownTime is null)
                {
                    TouchdownTime = Engine.Time.Time;
                    TouchdownZ = part.Transform.Position.Z;
                    TouchdownAngle = angle;
                }
                if (angle > LandingSensor.LandingAngle || _statusAtStep == LevelStatus.Lost) return;
                _hits.Add(new SimHit(Engine.Time.Time, part.Name, other.Name, contact.Point));
                return;
            }
            if (other.Tag == "bumper" || State == PlayerState.Standing) return;
            if (_scene.Outcome.Status != LevelStatus.Playing) return;
            _hits.Add(new SimHit(Engine.Time.Time, part.Name, other.Name, contact.Point));
        }

        public SimOutcome Outcome(int level, double seconds, long frames)
        {
            Track();
            CrashHit = null;
            for (int i = 0; i < _hits.Count && (_crashSeenAt < 0 || _hits[i].Time <= _crashSeenAt + 1e-9); i++) CrashHit = _hits[i];
            LevelHud hud = _scene.Hud;
            bool complete = hud.CompletePanel.ActiveSelf;
            bool failed = hud.FailedPanel.ActiveSelf;
            int stars = (hud.FirstStar.ActiveSelf ? 1 : 0) + (hud.SecondStar.ActiveSelf ? 1 : 0) + (hud.ThirdStar.ActiveSelf ? 1 : 0);
            int score = failed ? Number(hud.FailedScore.Text.Chars) : complete ? Number(hud.CompleteScore.Text.Chars) : 0;
            int flips = Number(hud.FlipScore.Text.Chars) / 100;
            LevelStatus status = _scene.Outcome.Status;
            bool landedWell = TouchdownAngle > LandingSensor.LandingAngle;
            double? offset = landedWell && TouchdownZ is double z ? z - _scene.World.Goal.Transform.Position.Z : null;

            SimZone zone = Zone(_scene.Outcome.Attempt.Result.End);

            double end = _finishedAt >= 0 ? _finishedAt : Engine.Time.Time;
            IRigidBody pelvis = _scene.Ragdoll.Body(RagdollPart.Pelvis);
            Vector3 p = pelvis.Position;
            Quaternion q = pelvis.Rotation;
            var pose = new System.Text.StringBuilder(7 * 8);
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                pose.Append(BitConverter.SingleToUInt32Bits(f).ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
            return new SimOutcome
            {
                Level = level,
                State = State,
                Status = status,
                Zone = zone,
                Flips = flips,
                AirTime = _leftAt >= 0 ? Math.Round(end - _leftAt, 4) : 0,
                Score = score,
                Stars = complete ? stars : 0,
                LandingDistance = offset is double d ? Math.Round(Math.Abs(d), 4) : null,
                LandingOffset = offset is double o ? Math.Round(o, 4) : null,
                PostureAngle = TouchdownAngle is double a ? Math.Round(a, 2) : null,
                Crash = zone == SimZone.Crash ? CrashHit : null,
                Cause = _scene.Player.FailReason,
                FellOff = _leftAt >= 0 && !_releasedBeforeLeaving,
                CompletePanel = complete,
                FailedPanel = failed,
                Seconds = Math.Round(seconds, 4),
                Frames = frames,
                Pose = pose.ToString(),
            };
        }

        /// <summary>The designer's name for an attempt's end: every failure without a crash is a miss.</summary>
        private static SimZone Zone(AttemptEnd end) => end switch
        {
            AttemptEnd.None => SimZone.None,
            AttemptEnd.Red => SimZone.Red,
            AttemptEnd.Green => SimZone.Green,
            AttemptEnd.Yellow => SimZone.Yellow,
            AttemptEnd.Pool => SimZone.Pool,
            AttemptEnd.Crashed => SimZone.Crash,
            _ => SimZone.Miss,
        };

        private static int Number(ReadOnlySpan<char> chars)
        {
            int value = 0;
            bool any = false, negative = false;
            foreach (char c in chars)
            {
                if (c == '-' && !any) negative = true;
                else if (c >= '0' && c <= '9')
                {
                    value = value * 10 + (c - '0');
                    any = true;
                }
            }
            return negative ? -value : value;
        }
    }

    private sealed class PartProbe : Behaviour
    {
        public SimProbe Owner = null!;

        public override void OnContact(in Contact contact) => Owner.Touched(GameObject, contact);

        public override void OnTriggerEntered(ICollider trigger)
        {
            if (trigger.GameObject.Tag == "pool") Owner.Pool = true;
        }
    }
}
