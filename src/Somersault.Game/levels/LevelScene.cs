using System.Collections.Generic;
using System.Numerics;
using Somersault.Ads;
using Somersault.Hud;
using Somersault.Menus;
using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Levels;

/// <summary>Sound names of the level; the hosts' sound banks make the samples under these names.</summary>
public static class LevelSounds
{
    public static readonly SoundClip Jump = new("jump");
    public static readonly SoundClip Land = new("land");
    public static readonly SoundClip Hit1 = new("hit1");
    public static readonly SoundClip Hit2 = new("hit2");
    public static readonly SoundClip Hit3 = new("hit3");
    public static readonly SoundClip Cheer = new("cheer");
    public static readonly SoundClip Fanfare = new("fanfare");
    public static readonly SoundClip Flip = new("flip");
    public static readonly SoundClip Splash = new("splash");
}

/// <summary>
/// A level scene built from its file and wired as the game's components expect: HUD, outcome holder,
/// scenery, the character with its sensors, and the follow camera. Keeps the references for tools and tests.
/// </summary>
public sealed class LevelScene
{
    private LevelScene(LevelFile file, LevelWorld world, LevelHud hud)
    {
        File = file;
        World = world;
        Hud = hud;
    }

    public LevelFile File { get; }
    public LevelWorld World { get; }
    public LevelHud Hud { get; }
    public HudController HudController { get; private set; } = null!;
    public LevelOutcome Outcome { get; private set; } = null!;
    public StuntController Player { get; private set; } = null!;
    public FollowCamera Camera { get; private set; } = null!;
    public IRagdoll Ragdoll { get; private set; } = null!;
    public IGameObject Controller { get; private set; } = null!;
    public LandingSensor LeftFoot { get; private set; } = null!;
    public LandingSensor RightFoot { get; private set; } = null!;

    /// <summary>
    /// Builds the level into the engine's active scene. A game-run state holder and advert manager
    /// are made first when no earlier scene made them, so a level opened on its own still plays.
    /// </summary>
    public static LevelScene Build(IEngine engine, LevelFile file, bool tutorial = false, string? adUnit = null) =>
        Build<HudController>(engine, file, tutorial, adUnit);

    /// <summary>As <see cref="Build(IEngine, LevelFile, bool, string?)"/>, with the HUD component of type <typeparamref name="THud"/>.</summary>
    public static LevelScene Build<THud>(IEngine engine, LevelFile file, bool tutorial = false, string? adUnit = null)
        where THud : HudController, new()
    {
        EnsureProcessObjects(engine, tutorial, adUnit ?? MenuConfig.Default.InterstitialUnitId);

        HudController canvas = BuildHud<THud>(engine, file.Hud, out LevelHud hud);
        // The tutorial's controller has its own R.
        if (!tutorial)
        {
            hud.Canvas.AddComponent<RestartKey>().Configure(canvas);
            LevelHud.Guide(engine, hud.Canvas, file.Title);
        }

        LevelWorld world = LevelWorld.Build(engine, file);
        var scene = new LevelScene(file, world, hud) { HudController = canvas };

        IGameObject managerObj = engine.CreateObject("managerScript");
        LevelOutcome manager = managerObj.AddComponent<LevelOutcome>();
        manager.Configure(
            Celebration(engine, world.Goal, "celebration", new Vector3(-1.5f, 0.5f, 0f), new Rgba(1f, 0.85f, 0.2f), new Rgba(1f, 0.3f, 0.5f)),
            Celebration(engine, world.Goal, "celebration2", new Vector3(1.5f, 0.5f, 0f), new Rgba(0.3f, 0.8f, 1f), new Rgba(0.5f, 1f, 0.4f)));
        scene.Outcome = manager;

        scene.BuildCharacter(engine, tutorial);
        return scene;
    }

    /// <summary>
    /// The level's HUD on its own: the canvas with its texts and panels, its controller of type
    /// <typeparamref name="THud"/> given them and the level's setup whole, and the buttons bound to the controller.
    /// </summary>
    public static THud BuildHud<THud>(IEngine engine, HudSetup setup, out LevelHud hud) where THud : HudController, new()
    {
        hud = LevelHud.Build(engine, setup);
        THud controller = hud.Canvas.AddComponent<THud>();
        controller.Configure(hud, setup);
        hud.BindButtons(controller);
        return controller;
    }

    private static void EnsureProcessObjects(IEngine engine, bool tutorial, string adUnit)
    {
        if (engine.FindComponent<SessionKeeper>() is null)
        {
            IGameObject holder = engine.CreateObject("GameState");
            holder.AddComponent<SessionKeeper>();
            // A level opened without the menus in front of it is played as a single level; the tutorial
            // keeps the mode a fresh process has.
            if (!tutorial) GameSession.Of(engine).Mode = GameMode.SingleLevel;
        }
        if (!GameSession.Of(engine).HasLiveAdvert)
        {
            IGameObject ads = engine.CreateObject("AdManager");
            AdManager manager = ads.AddComponent<AdManager>();
            manager.Configure(adUnit);
        }
    }

    private static IParticleEffect Celebration(IEngine engine, IGameObject goal, string name, Vector3 offset, Rgba a, Rgba b)
    {
        IGameObject obj = engine.CreateObject(name, goal);
        obj.Transform.LocalPosition = offset;
        IParticleEffect effect = obj.Parts.AddParticleEffect(new ParticleSettings
        {
            ColorA = a, ColorB = b, Count = 90, Speed = 7f, Lifetime = 2.4f, Size = 0.18f, Gravity = 5f,
        });
        obj.SetActive(false);
        return effect;
    }

    private void BuildCharacter(IEngine engine, bool tutorial)
    {
        LevelFile file = File;
        IGameObject controller = engine.CreateObject("player");
        controller.Transform.Position = file.Character.Position;
        controller.Transform.Rotation = Euler.ToQuaternion(file.Character.Rotation);
        Controller = controller;

        IRagdoll ragdoll = controller.Parts.AddRagdoll(file.Ragdoll);
        Ragdoll = ragdoll;

        // The wind-up turns the character and so aims the kick: it runs on physics steps.
        var windUp = new AnimationClip("windUp", file.Character.WindUp.Length, loop: false, rotation: file.Character.WindUp.Keys,
            onPhysicsSteps: true);
        IAnimationPlayer windUpPlayer = controller.Parts.AddAnimationPlayer(windUp);
        IAudioSource voice = controller.Parts.AddAudioSource();
        IAudioSource cheer = Source(engine, controller, "audio2", LevelSounds.Cheer);
        IAudioSource fanfare = Source(engine, controller, "audio3", LevelSounds.Fanfare);
        IAudioSource flipTick = Source(engine, controller, "flipAudio", LevelSounds.Flip);
        IAudioSource splash = Source(engine, controller, "splashAudio", LevelSounds.Splash);

        // Switched on at the kick: a harmless pad just inside the platform top, under the feet.
        IGameObject lip = engine.CreateObject("standCollider", controller);
        lip.Tag = "bumper";
        lip.Transform.LocalPosition = new Vector3(0f, -0.06f, 0f);
        ICollider standPad = lip.Parts.AddBoxCollider(new Vector3(0.6f, 0.1f, 0.4f));
        standPad.Enabled = false;

        IGameObject pelvis = ragdoll.Part(RagdollPart.Pelvis);
        IBuoyancy buoyancy = pelvis.Parts.AddBuoyancy(new BuoyancySettings
        {
            // Without a pool the water is far below anything the body can reach.
            SurfaceHeight = file.Pool?.SurfaceHeight ?? -1000f,
            WaterDrag = file.Pool?.WaterDrag ?? 3f,
            WaterAngularDrag = file.Pool?.WaterAngularDrag ?? 3f,
        });
        buoyancy.Enabled = false;

        var rig = new StuntRig
        {
            Animator = ragdoll.Animator,
            Puppet = ragdoll.Puppet,
            AnimatedRoot = ragdoll.AnimatedRoot.Transform,
            WindUp = windUpPlayer,
            Pelvis = ragdoll.Body(RagdollPart.Pelvis),
            Head = ragdoll.Body(RagdollPart.Head),
            LeftFoot = ragdoll.Body(RagdollPart.FootLeft),
            RightFoot = ragdoll.Body(RagdollPart.FootRight),
            StandPad = standPad,
            PelvisFloat = buoyancy,
            Sounds = new StuntSounds
            {
                Voice = voice,
                Cheer = cheer,
                Fanfare = fanfare,
                FlipTick = flipTick,
                Splash = splash,
                Jump = LevelSounds.Jump,
                Land = LevelSounds.Land,
                Hits = [LevelSounds.Hit1, LevelSounds.Hit2, LevelSounds.Hit3],
            },
        };

        StuntController player = controller.AddComponent<StuntController>();
        player.Configure(new StuntSetup
        {
            Rig = rig,
            Tuning = file.Player,
            Zones = file.Goal,
            Goal = World.Goal.Transform,
            Outcome = Outcome,
            Hud = HudController,
            FallLimit = World.FallLimit,
            ObstacleNames = World.Labels,
            Tutorial = tutorial,
        });
        Player = player;

        LandingSensor left = ragdoll.Part(RagdollPart.FootLeft).AddComponent<LandingSensor>();
        LandingSensor right = ragdoll.Part(RagdollPart.FootRight).AddComponent<LandingSensor>();
        left.Configure(player, Outcome, pelvis.Transform, rig.LeftFoot, right);
        right.Configure(player, Outcome, pelvis.Transform, rig.RightFoot, left);
        LeftFoot = left;
        RightFoot = right;

        IReadOnlyList<IGameObject> parts = ragdoll.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            IGameObject part = parts[i];
            if (part == left.GameObject || part == right.GameObject) continue;
            part.AddComponent<CrashSensor>().Configure(player, Outcome);
        }

        FollowCamera cam = World.Camera.AddComponent<FollowCamera>();
        cam.Configure(file.Camera, pelvis.Transform, rig.Pelvis, World.FirstCam!.Transform, World.SecondCam!.Transform, Outcome.Attempt);
        Camera = cam;
    }

    private static IAudioSource Source(IEngine engine, IGameObject parent, string name, SoundClip clip)
    {
        IGameObject obj = engine.CreateObject(name, parent);
        IAudioSource source = obj.Parts.AddAudioSource();
        source.Clip = clip;
        return source;
    }
}
