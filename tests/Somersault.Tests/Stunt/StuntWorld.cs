using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Hud;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;
using Somersault.Tests.Hud;

namespace Somersault.Tests.Stunt;

/// <summary>A HUD that notes every report the controller makes, with the attempt's status at that moment.</summary>
internal sealed class RecordingCanvas : canvasScript
{
    public List<string> Reports { get; } = [];

    private string Status => Engine.FindComponent<managerScript>()?.status.ToString() ?? "none";

    public override void updateCurrentScore(int score)
    {
        Reports.Add($"current {score} {Status}");
        base.updateCurrentScore(score);
    }

    public override void updateFlipScore(int flipTotal)
    {
        Reports.Add($"flip {flipTotal}");
        base.updateFlipScore(flipTotal);
    }

    public override void updateFinalScore(int score, float multiplier)
    {
        Reports.Add($"final {score} x{multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture)} {Status}");
        base.updateFinalScore(score, multiplier);
    }

    public override void levelComplete(int stars, int score)
    {
        Reports.Add($"complete {stars} {score} {Status}");
        base.levelComplete(stars, score);
    }

    public override void levelFailed(int score)
    {
        Reports.Add($"failed {score} {Status}");
        base.levelFailed(score);
    }

    /// <summary>Reports other than the running score.</summary>
    public List<string> Outcomes => Reports.FindAll(r => !r.StartsWith("current", StringComparison.Ordinal));
}

/// <summary>Calls a check in the late update of every frame, after the frame's expired waits.</summary>
internal sealed class LateProbe : Behaviour
{
    public Action? Check { get; set; }
    public override void OnLateUpdate() => Check?.Invoke();
}

/// <summary>
/// A level scene with the stunt rig: the HUD, the outcome holder, the controller on its own object
/// (audio source, wind-up animation), bodies for pelvis, head and feet, foot sensors, crash detectors on
/// a hand and a knee, the ground, a wall, a bumper, the pool, the goal and the follow camera. Bodies are
/// plain transforms and the ragdoll's controller and animator are recording doubles, so each rule can
/// be driven exactly; contacts are reported by <see cref="FakePhysics"/> in the next physics step.
/// </summary>
internal sealed class StuntWorld : IDisposable
{
    public static readonly Vector3 GoalPosition = new(0f, 0f, 10f);
    public const float RedGoal = 1f, GreenGoal = 2f, YellowGoal = 3f;

    /// <summary>Standing on its feet, the rig's pelvis faces the ground: forward is world down.</summary>
    public static readonly Quaternion Upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private StuntWorld(HeadlessHost host, FakePhysics physics)
    {
        Host = host;
        Physics = physics;
        IEngine e = host.Engine;
        Canvas = (RecordingCanvas)e.FindComponent<canvasScript>()!;
        Manager = e.FindComponent<managerScript>()!;
        Player = e.FindComponent<playerController>()!;
        Camera = e.FindComponent<cameraScript>()!;
        Animator = (RecordingAnimator)Player.anim;
        Puppet = (PlainPuppet)Player.puppet;
        Pelvis = (FakeBody)Player.rbPelvis;
        Head = (FakeBody)Player.headRb;
        FootL = (FakeBody)Player.footRb;
        FootR = (FakeBody)Player.footRb2;
        SensorL = FootL.GameObject.GetComponent<landngScript>()!;
        SensorR = FootR.GameObject.GetComponent<landngScript>()!;
        Probe = e.Find("probe")!.GetComponent<LateProbe>()!;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public FakePhysics Physics { get; }
    public RecordingCanvas Canvas { get; }
    public managerScript Manager { get; }
    public playerController Player { get; }
    public cameraScript Camera { get; }
    public RecordingAnimator Animator { get; }
    public PlainPuppet Puppet { get; }
    public FakeBody Pelvis { get; }
    public FakeBody Head { get; }
    public FakeBody FootL { get; }
    public FakeBody FootR { get; }
    public landngScript SensorL { get; }
    public landngScript SensorR { get; }
    public LateProbe Probe { get; }

    public IGameObject Obj(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"No object '{name}'.");

    public PlayerState State => Player.getState();

    public IAnimationPlayer WindUp => Player.GameObject.GetComponent<IAnimationPlayer>()!;

    /// <summary>The level at <paramref name="buildIndex"/>; <paramref name="playerFirst"/> adds the controller before the HUD and the outcome holder exist.</summary>
    public static StuntWorld Start(GameMode mode = GameMode.SingleLevel, int buildIndex = 6, bool playerFirst = false,
        Action<playerController>? configure = null)
    {
        staticDontDestroy.ResetProcessState();
        Somersault.Ads.AdManager.ForgetInstance();
        staticDontDestroy.gState = mode;
        FakePhysics? physics = null;
        var registry = new SceneRegistry();
        registry.Register(1, "selection", _ => { });
        registry.Register(buildIndex, "level", e => Build(e, playerFirst, configure));
        if (buildIndex + 1 != 1) registry.Register(buildIndex + 1, "next", _ => { });
        var host = new HeadlessHost(registry, new HeadlessOptions { Physics = (_, sink) => physics = new FakePhysics(sink) });
        host.Start(buildIndex);
        return new StuntWorld(host, physics!);
    }

    private static void Build(GameEngine e, bool playerFirst, Action<playerController>? configure)
    {
        IGameObject playerObj = e.CreateObject("player");
        playerObj.Parts.AddAudioSource();
        playerObj.Parts.AddAnimationPlayer(new AnimationClip("windup", 1f, rotation: [new Key3(0f, Vector3.Zero), new Key3(1f, new Vector3(-20f, 0f, 0f))]));
        if (!playerFirst) BuildSceneParts(e);
        playerController p = playerObj.AddComponent<playerController>();
        if (playerFirst) BuildSceneParts(e);

        p.anim = new RecordingAnimator();
        p.puppet = new PlainPuppet();
        p.kickDelay = 0.2f;
        p.rotationDamper = 5f;
        p.landingKick = 2f;
        p.landPinWeight = 0.3f;
        p.landPinPower = 2f;
        p.landMuscleWeight = 0.8f;
        p.landMuscleSpring = 150f;
        p.landMuscleDamper = 4f;
        p.redGoal = RedGoal;
        p.greenGoal = GreenGoal;
        p.yellowGoal = YellowGoal;
        p.jumpSound = new SoundClip("jump");
        p.standSound = new SoundClip("stand");
        p.hitSound = [new SoundClip("hit1"), new SoundClip("hit2")];
        // The scripted bodies stand still unless a test moves them: no test here means them to be at rest.
        p.restSeconds = float.PositiveInfinity;

        IGameObject pelvis = Body(e, "pelvis", new Vector3(0f, 1f, 0f));
        pelvis.Transform.Rotation = Upright;
        p.rbPelvis = pelvis.GetComponent<IRigidBody>()!;
        p.pelvisFloatScript = pelvis.Parts.AddBuoyancy(new BuoyancySettings());
        p.headRb = Body(e, "head", new Vector3(0f, 1.7f, 0f)).GetComponent<IRigidBody>()!;
        IGameObject footL = Body(e, "footL", new Vector3(-0.1f, 0.05f, 0f));
        IGameObject footR = Body(e, "footR", new Vector3(0.1f, 0.05f, 0.1f));
        p.footRb = footL.GetComponent<IRigidBody>()!;
        p.footRb2 = footR.GetComponent<IRigidBody>()!;
        landngScript sensorL = footL.AddComponent<landngScript>();
        landngScript sensorR = footR.AddComponent<landngScript>();
        foreach ((landngScript s, landngScript other) in new[] { (sensorL, sensorR), (sensorR, sensorL) })
        {
            s.player = p;
            s.pelvisRb = pelvis.Transform;
            s.otherFoot = other;
        }
        foreach (string part in new[] { "hand", "knee" })
            Body(e, part, new Vector3(0.3f, 1f, 0f)).AddComponent<collisionDetector>().p = p;

        ICollider stand = playerObj.Parts.AddBoxCollider(new Vector3(0.4f, 0.1f, 0.4f));
        stand.Enabled = false;
        p.standCollider = stand;
        p.dummy = e.CreateObject("dummy").Transform;
        p.goalTransform = e.CreateObject("goal").Transform;
        p.goalTransform.Position = GoalPosition;
        p.audio2 = Source(e, "cheer2");
        p.audio3 = Source(e, "cheer3");

        IGameObject cameraObj = e.CreateObject("camera");
        cameraObj.Transform.Position = new Vector3(0f, 3f, -6f);
        cameraObj.Parts.AddCamera(60f);
        cameraScript cam = cameraObj.AddComponent<cameraScript>();
        cam.target = pelvis.Transform;
        cam.speed = 5f;
        cam.firstCam = Marker(e, "landingView", new Vector3(3f, 2f, -2f));
        cam.secondCam = Marker(e, "crashView", new Vector3(-3f, 4f, -4f));
        p.cam = cam;

        e.CreateObject("probe").AddComponent<LateProbe>();
        configure?.Invoke(p);
    }

    private static void BuildSceneParts(GameEngine e)
    {
        e.CreateObject("manager").AddComponent<managerScript>();
        HudScene.Build<RecordingCanvas>(e, lastLevelInChapter: false);

        IGameObject ground = Solid(e, "ground");
        ground.Layer = landngScript.GroundLayer;
        Solid(e, "platform");
        Solid(e, "wall");
        Solid(e, "bumper").Tag = collisionDetector.BumperTag;
        IGameObject pool = e.CreateObject("pool");
        pool.Tag = collisionDetector.PoolTag;
        pool.Parts.AddBoxCollider(new Vector3(4f, 1f, 4f), isTrigger: true);
    }

    private static IGameObject Body(GameEngine e, string name, Vector3 position)
    {
        IGameObject obj = e.CreateObject(name);
        obj.Transform.Position = position;
        obj.Parts.AddRigidBody(0.03f);
        obj.Parts.AddBoxCollider(new Vector3(0.1f));
        return obj;
    }

    private static IGameObject Solid(GameEngine e, string name)
    {
        IGameObject obj = e.CreateObject(name);
        obj.Parts.AddBoxCollider(new Vector3(10f, 1f, 10f));
        return obj;
    }

    private static IAudioSource Source(GameEngine e, string clip)
    {
        IAudioSource source = e.CreateObject(clip).Parts.AddAudioSource();
        source.Clip = new SoundClip(clip);
        return source;
    }

    private static ITransform Marker(GameEngine e, string name, Vector3 position)
    {
        ITransform t = e.CreateObject(name).Transform;
        t.Position = position;
        return t;
    }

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
        Run(Player.kickDelay + 0.02f);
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
        staticDontDestroy.ResetProcessState();
    }
}
