using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;

namespace Somersault.Tests.Stunt;

/// <summary>A HUD that notes every report the controller makes, with the attempt's status at that moment.</summary>
internal sealed class RecordingCanvas : HudController
{
    public List<string> Reports { get; } = [];

    private string Status => Engine.FindComponent<LevelOutcome>()?.Status.ToString() ?? "none";

    public override void UpdateCurrentScore(int score)
    {
        Reports.Add($"current {score} {Status}");
        base.UpdateCurrentScore(score);
    }

    public override void UpdateFlipScore(int flipTotal)
    {
        Reports.Add($"flip {flipTotal}");
        base.UpdateFlipScore(flipTotal);
    }

    public override void UpdateFinalScore(int score, float multiplier)
    {
        Reports.Add($"final {score} x{multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture)} {Status}");
        base.UpdateFinalScore(score, multiplier);
    }

    public override void CallLanding(in LandingCall call)
    {
        Reports.Add($"call {call.Line} {call.Flight}+{call.Flips}");
        base.CallLanding(call);
    }

    public override void LevelComplete(int stars, int score)
    {
        Reports.Add($"complete {stars} {score} {Status}");
        base.LevelComplete(stars, score);
    }

    public override void LevelFailed(int score)
    {
        Reports.Add($"failed {score} {Status}");
        base.LevelFailed(score);
    }

    /// <summary>Reports other than the running score and the landing's call.</summary>
    public List<string> Outcomes => Reports.FindAll(r => !r.StartsWith("current", StringComparison.Ordinal) && !r.StartsWith("call", StringComparison.Ordinal));

    /// <summary>The landing's calls.</summary>
    public List<string> Calls => Reports.FindAll(r => r.StartsWith("call", StringComparison.Ordinal));
}

/// <summary>Calls a check in the late update of every frame, after the frame's expired waits.</summary>
internal sealed class LateProbe : Behaviour
{
    public Action? Check { get; set; }
    public override void OnLateUpdate() => Check?.Invoke();
}

/// <summary>
/// A small level built by the game's own level builder on the fake physics: the HUD (recording its reports),
/// the outcome holder, a platform, the ground, a labelled wall, a bumper, the pool, the goal 10 m out with
/// zones of 1, 2 and 3 m, and the character with its sensors and the follow camera. The ragdoll is the fake
/// module's, so its bodies are plain poses a test moves by hand and its animator and puppet only record;
/// contacts are reported by <see cref="FakePhysics"/> in the next physics step.
/// </summary>
internal sealed class StuntWorld : IDisposable
{
    public static readonly Vector3 GoalPosition = new(0f, 0f, 10f);
    public const float RedGoal = 1f, GreenGoal = 2f, YellowGoal = 3f;

    /// <summary>Standing on its feet, the rig's pelvis faces the ground: forward is world down.</summary>
    public static readonly Quaternion Upright = FakeRagdoll.PelvisStanding;

    /// <summary>What the tests call the scene's objects, and the builder's names for them.</summary>
    private static readonly Dictionary<string, string> Names = new()
    {
        ["pelvis"] = nameof(RagdollPart.Pelvis),
        ["head"] = nameof(RagdollPart.Head),
        ["footL"] = nameof(RagdollPart.FootLeft),
        ["footR"] = nameof(RagdollPart.FootRight),
        ["hand"] = nameof(RagdollPart.LowerArmLeft),
        ["knee"] = nameof(RagdollPart.LowerLegLeft),
        ["ground"] = "ground0",
        ["wall"] = "obstacle0",
        ["bumper"] = "bumper0",
    };

    private StuntWorld(HeadlessHost host, FakePhysics physics)
    {
        Host = host;
        Physics = physics;
        IEngine e = host.Engine;
        Canvas = (RecordingCanvas)e.FindComponent<HudController>()!;
        Outcome = e.FindComponent<LevelOutcome>()!;
        Player = e.FindComponent<StuntController>()!;
        Camera = e.FindComponent<FollowCamera>()!;
        Animator = (RecordingAnimator)Player.Rig.Animator;
        Puppet = (PlainPuppet)Player.Rig.Puppet;
        Pelvis = (FakeBody)Player.Rig.Pelvis;
        Head = (FakeBody)Player.Rig.Head;
        FootL = (FakeBody)Player.Rig.LeftFoot;
        FootR = (FakeBody)Player.Rig.RightFoot;
        SensorL = FootL.GameObject.GetComponent<LandingSensor>()!;
        SensorR = FootR.GameObject.GetComponent<LandingSensor>()!;
        Probe = e.Find("probe")!.GetComponent<LateProbe>()!;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public FakePhysics Physics { get; }
    public RecordingCanvas Canvas { get; }
    public LevelOutcome Outcome { get; }
    public StuntController Player { get; }
    public FollowCamera Camera { get; }
    public RecordingAnimator Animator { get; }
    public PlainPuppet Puppet { get; }
    public FakeBody Pelvis { get; }
    public FakeBody Head { get; }
    public FakeBody FootL { get; }
    public FakeBody FootR { get; }
    public LandingSensor SensorL { get; }
    public LandingSensor SensorR { get; }
    public LateProbe Probe { get; }

    public IGameObject Obj(string name) =>
        Engine.Find(Names.TryGetValue(name, out string? built) ? built : name) ?? throw new InvalidOperationException($"No object '{name}'.");

    public PlayerState State => Player.GetState();

    public IAnimationPlayer WindUp => Player.GameObject.GetComponent<IAnimationPlayer>()!;

    /// <summary>
    /// The fixture's level: the first level's file with the character at the origin, a one-second wind-up that
    /// leans it 20 degrees, the goal, zones, camera views and tuning these tests reason with, a wall, a bumper and a pool.
    /// </summary>
    public static LevelFile Level { get; } = MakeLevel();

    private static LevelFile MakeLevel()
    {
        LevelFile first = LevelLoader.Load(LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0), 0);
        Rgba grey = new(0.6f, 0.6f, 0.6f);
        return first with
        {
            Character = first.Character with
            {
                Position = Vector3.Zero,
                Rotation = Vector3.Zero,
                WindUp = new WindUpClip { Length = 1f, Keys = [new Key3(0f, Vector3.Zero), new Key3(1f, new Vector3(-20f, 0f, 0f))] },
            },
            Player = first.Player with
            {
                KickDelay = 0.2f,
                KickMuscleDamper = 5f,
                LandingBrake = 2f,
                LandPinWeight = 0.3f,
                LandPinPower = 2f,
                LandMuscleWeight = 0.8f,
                LandMuscleSpring = 150f,
                LandMuscleDamper = 4f,
                // The fake bodies stand still unless a test moves them: no test here means them to be at rest.
                RestSeconds = float.PositiveInfinity,
            },
            Goal = first.Goal with { Position = GoalPosition, RedReach = RedGoal, GreenReach = GreenGoal, YellowReach = YellowGoal },
            Obstacles = [new Block { Position = new Vector3(0f, 2f, 5f), Size = new Vector3(4f, 4f, 0.5f), Color = grey, Label = "the wall" }],
            Bumpers = [new Block { Position = new Vector3(3f, 1f, 5f), Size = new Vector3(1f, 1f, 1f), Color = grey }],
            Pool = new PoolSetup { Position = new Vector3(0f, 0.5f, 20f), Size = new Vector3(4f, 1f, 4f), SurfaceHeight = 0.9f, Color = grey },
            Props = [],
            Camera = first.Camera with
            {
                Position = new Vector3(0f, 3f, -6f),
                FollowRate = 5f,
                LandingView = new Vector3(3f, 2f, -2f),
                CrashView = new Vector3(-3f, 4f, -4f),
            },
        };
    }

    /// <summary>
    /// The fixture's level at <paramref name="buildIndex"/>, changed by <paramref name="level"/> before it is built;
    /// <paramref name="configure"/> sees the controller once it is built.
    /// </summary>
    public static StuntWorld Start(GameMode mode = GameMode.SingleLevel, int buildIndex = 6, Action<StuntController>? configure = null,
        Func<LevelFile, LevelFile>? level = null)
    {
        LevelFile file = level is null ? Level : level(Level);
        FakePhysics? physics = null;
        var registry = new SceneRegistry();
        registry.Register(1, "selection", _ => { });
        registry.Register(buildIndex, "level", e =>
        {
            LevelScene scene = LevelScene.Build<RecordingCanvas>(e, file);
            GameSession.Of(e).Mode = mode;
            e.CreateObject("probe").AddComponent<LateProbe>();
            configure?.Invoke(scene.Player);
        });
        if (buildIndex + 1 != 1) registry.Register(buildIndex + 1, "next", _ => { });
        var host = new HeadlessHost(registry, new HeadlessOptions { Physics = (e, sink) => physics = new FakePhysics(sink, e) });
        host.Start(buildIndex);
        return new StuntWorld(host, physics!);
    }

    /// <summary>Hands the controller its set-up again with the level's tuning changed by <paramref name="change"/>.</summary>
    public static Action<StuntController> Tuned(Func<PlayerTuning, PlayerTuning> change) =>
        p => p.Configure(p.Setup with { Tuning = change(p.Setup.Tuning) });

    /// <summary>Hands the controller its set-up again, changed by <paramref name="change"/>.</summary>
    public static Action<StuntController> Set(Func<StuntSetup, StuntSetup> change) => p => p.Configure(change(p.Setup));

    // Driving the level.

    /// <summary>One frame of <paramref name="gameSeconds"/> of game time, the pointer held or not.</summary>
    public void Frame(float gameSeconds = 1f / 60f, bool held = false) =>
        Host.RunFrame(gameSeconds / Engine.Time.TimeScale, held);

    /// <summary><paramref name="count"/> frames of exactly one physics step each (the stunt runs on steps).</summary>
    public void Steps(int count, bool held = false)
    {
        for (int i = 0; i < count; i++) Frame(Engine.Time.FixedDeltaTime, held);
    }

    /// <summary>One frame in which the pointer goes down and comes back up.</summary>
    public void Tap(float gameSeconds = 1f / 60f) =>
        Host.RunFrame(new ScriptFrame(gameSeconds / Engine.Time.TimeScale, true, false, true, InputScript.DefaultPointer, [], null));

    /// <summary>Frames of <paramref name="dt"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds, bool held = false, float dt = 1f / 60f)
    {
        double end = Engine.Time.Time + seconds - 1e-6;
        while (Engine.Time.Time < end) Frame(dt, held);
    }

    /// <summary>Press, hold for <paramref name="holdSeconds"/>, release, and run until the kick has fired.</summary>
    public void JumpAfter(float holdSeconds)
    {
        Frame(held: true);
        Run(holdSeconds, held: true);
        Frame();
        Run(Player.Setup.Tuning.KickDelay + 0.02f);
    }

    /// <summary><paramref name="part"/> first touches <paramref name="other"/> in the next physics step, run by one frame.</summary>
    public void Touch(string part, string other, Vector3 point = default, float gameSeconds = 0.02f)
    {
        Physics.Touch(Obj(part), Obj(other), point);
        Frame(gameSeconds);
    }

    public void EnterPool(string part)
    {
        Physics.Enter(Obj(part), Obj("pool"));
        Frame(0.02f);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
