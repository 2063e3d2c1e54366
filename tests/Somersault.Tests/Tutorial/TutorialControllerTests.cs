/*
 * Plays a tutorialController through scripted frames and checks its jump, flip, restart, landing
 * and crash rules. Starting the practice scene in the constructor runs the builder that fills
 * _rig, _goalZ and _controller, so those fields are usable only once Start has returned. Each test
 * then feeds pointer and key states through Frame, directly or by way of Idle and Jump, and reads
 * the outcome from the controller, the fake bodies or the scene's managerScript. xUnit makes a new
 * instance for each test, so no scene state carries over.
 */
using System.Numerics;
using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Engine;
using Somersault.Tests.Support;
using Somersault.Tutorial;

namespace Somersault.Tests.Tutorial;

public sealed class TutorialControllerTests : IDisposable
{
    private const int SceneIndex = 40;
    private const float Force = 30f;
    private const float RotationForce = 100f;
    /// <summary>
    /// Two frames of 0.125 s, both exact in binary, so a test can name the frame on which the kick
    /// is due.
    /// </summary>
    private const float KickDelay = 0.25f;

    private readonly HeadlessHost _host;
    private Rig _rig = null!;
    private tutorialController _controller = null!;
    private float _goalZ;

    public TutorialControllerTests()
    {
        var registry = new SceneRegistry()
            .Register(BuildList.StartScene, BuildList.StartSceneName, e => e.CreateObject("Start scene"))
            .Register(SceneIndex, "practice", e =>
            {
                // The tutorial's level as the game builds it, its character driven by this controller instead.
                LevelFile file = LevelLoader.Load(LevelLoader.TutorialPathIn(LevelLoader.DefaultDirectory));
                LevelScene scene = LevelScene.Build(e, file, tutorial: true);
                // Left enabled, the level's own player would answer the same input and push the
                // same bodies.
                scene.Player.Enabled = false;
                _rig = Rig.Of(scene.Player);
                _goalZ = scene.World.Goal.Transform.Position.Z;
                _controller = _rig.Character.AddComponent<tutorialController>();
                _controller.anim = _rig.Anim;
                _controller.puppet = _rig.Puppet;
                _controller.rbPelvis = _rig.Pelvis;
                _controller.headRb = _rig.Head;
                _controller.footRb = _rig.Foot;
                _controller.footRb2 = _rig.Foot2;
                _controller.standCollider = _rig.Stand;
                _controller.dummy = scene.Ragdoll.AnimatedRoot.Transform;
                _controller.goalTransform = scene.World.Goal.Transform;
                _controller.cam = scene.Camera;
                _controller.force = Force;
                _controller.rotationForce = RotationForce;
                _controller.kickDelay = KickDelay;
                _controller.redGoal = 0.5f;
                _controller.greenGoal = 1f;
                _controller.yellowGoal = 2f;
            });
        _host = new HeadlessHost(registry, new HeadlessOptions { Physics = (e, sink) => new FakePhysics(sink, e) });
        _host.Start(SceneIndex);
        // The level's own controller set its time scale as it was made; this one runs at whatever it finds.
        _host.Engine.Time.TimeScale = 1f;
    }

    public void Dispose() => _host.Dispose();

    private void Frame(float dt, bool down = false, bool held = false, bool up = false, Key? key = null) =>
        _host.RunFrame(new ScriptFrame(dt, down, held, up, InputScript.DefaultPointer, key is { } k ? [k] : [], null));

    /// <summary>
    /// Runs frames until their sum reaches the asked time, so a part frame is rounded up: 0.375 s
    /// at 0.125 s gives three frames, and so would 0.3 s.
    /// </summary>
    private void Idle(float seconds, float dt = 0.125f, bool held = false)
    {
        for (float t = 0f; t < seconds; t += dt) Frame(dt, held: held);
    }

    /// <summary>Press, release, and wait out the kick.</summary>
    private void Jump()
    {
        Frame(0.125f, down: true, held: true);
        Frame(0.125f, up: true);
        Idle(KickDelay + 0.125f);
        Assert.Equal(PlayerState.Airborne, _controller.getState());
    }

    [Fact]
    public void A_press_and_release_in_one_frame_only_winds_up_and_the_body_drops_off_after_the_hold_time()
    {
        Frame(0.125f, down: true, up: true);

        Assert.False(_controller.WaitingForStart);
        Assert.False(_rig.Anim.GetBool("jump"));
        Assert.Equal(["startGame"], _rig.Anim.Triggers);
        // Ten frames leave the body standing and two more bring the drop. Its push points straight
        // down, so Rig.Kicks, which counts upward forces, stays at zero.
        Idle(1.25f);
        Assert.Equal(PlayerState.Standing, _controller.getState());

        Idle(0.25f);
        Assert.Equal(PlayerState.Airborne, _controller.getState());
        Assert.True(_controller.HasJumped);
        Assert.Equal([new Vector3(0f, -50f, 0f)], _rig.Pelvis.Forces);
        Assert.Equal(0, _rig.Kicks);
    }

    [Fact]
    public void A_release_always_jumps_and_the_kick_follows_after_its_delay_along_the_body_up()
    {
        Frame(0.125f, down: true, held: true);
        Frame(0.125f, up: true);
        Assert.True(_rig.Anim.GetBool("jump"));
        Assert.Equal(0f, _rig.Puppet.PinWeight);
        // The wind-up has leaned the character: the kick goes along its up at the release.
        Vector3 up = _rig.Character.Transform.Up;
        Assert.True(up.Z != 0f, "the wind-up should have turned the character");

        // This brings the wait to 0.125 s of the 0.25 s delay; the next frame completes it, and
        // reaching the delay exactly is enough to kick.
        Frame(0.125f);
        Assert.Equal(PlayerState.Standing, _controller.getState());
        Frame(0.125f);
        Assert.Equal(PlayerState.Airborne, _controller.getState());
        Assert.Equal([up * Force], _rig.Pelvis.Forces);
        Assert.True(_rig.Stand.Enabled);
    }

    [Fact]
    public void The_R_key_counts_only_after_the_first_press_and_then_in_any_state()
    {
        // No press has come yet, so R must leave the scene alone; the second frame lets a late
        // scene change show.
        Frame(0.125f, key: Key.R);
        Frame(0.125f);
        Assert.Equal(SceneIndex, _host.Engine.Scenes.ActiveBuildIndex);

        Jump();
        _controller.colEntered();
        Assert.Equal(PlayerState.Finished, _controller.getState());
        Frame(0.125f, key: Key.R);

        Assert.Equal(BuildList.StartScene, _host.Engine.Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void Flip_forces_come_once_a_frame_in_proportion_to_the_frame_time()
    {
        Jump();
        _rig.Head.Forces.Clear();
        _rig.Foot.Forces.Clear();

        Frame(0.1f, down: true, held: true);
        Frame(0.2f, held: true);

        Assert.Equal(2, _rig.Head.Forces.Count);
        // Read after both frames, so the comparison holds only while the head keeps its facing.
        // The head's pushes are 100 * 0.1 = 10 and 100 * 0.2 = 20, and the foot gets half of the
        // latter, 10.
        Vector3 back = -_rig.Head.GameObject.Transform.Forward;
        AssertClose(back * RotationForce * 0.1f, _rig.Head.Forces[0]);
        AssertClose(back * RotationForce * 0.2f, _rig.Head.Forces[1]);
        AssertClose(_rig.Foot.GameObject.Transform.Up * 0.2f * RotationForce / 2f, _rig.Foot.Forces[1]);

        // A still clock pushes nothing.
        _host.Engine.Time.TimeScale = 0f;
        // The push is still made, with a frame time of zero, so a third entry exists and is the
        // zero vector.
        Frame(0.2f, held: true);
        Assert.Equal(Vector3.Zero, _rig.Head.Forces[2]);
    }

    [Fact]
    public void Only_a_press_begun_in_the_air_flips_and_a_tap_in_the_air_leaves_the_flip_on()
    {
        Frame(0.125f, down: true, held: true);
        Frame(0.125f, up: true);
        Frame(0.125f, down: true, held: true); // pressed again before the kick, still held when it comes
        Idle(0.5f, held: true);
        Assert.Equal(PlayerState.Airborne, _controller.getState());
        Assert.False(_rig.Anim.GetBool("rotate"));

        Frame(0.125f, up: true);
        // With both edges on one frame the press decides: rotate is on afterwards, and a release
        // on a later frame turns it off.
        Frame(0.125f, down: true, up: true);
        Assert.True(_rig.Anim.GetBool("rotate"));
        Frame(0.125f, up: true);
        Assert.False(_rig.Anim.GetBool("rotate"));
    }

    [Theory]
    [InlineData(0.5f, 2, 1.5f)]  // on the red limit: judged green
    [InlineData(0.25f, 3, 2f)]
    [InlineData(1.99f, 1, 1.2f)]
    [InlineData(2f, 0, 1f)]      // on the yellow limit: a miss
    public void Landings_are_judged_on_strict_zone_limits(float distance, int stars, float multiplier)
    {
        Jump();
        Idle(1f);
        // The score must be above zero, or every multiplier would give the same product. The cast
        // below drops the fraction: 101 at 1.5 is 151.5 and counts as 151.
        int score = _controller.CurrentScore;
        Assert.True(score > 0);
        var outcome = _host.Engine.FindComponent<managerScript>()!;

        _controller.landing(new Vector3(0f, 0f, _goalZ + distance), _goalZ + distance);
        // A second landing, dead on the goal, must change nothing; if it counted, the miss case
        // would turn into a win.
        _controller.landing(Vector3.Zero, _goalZ);

        Assert.Equal(stars > 0 ? LevelStatus.Won : LevelStatus.Lost, outcome.status);
        Assert.Equal((int)(score * multiplier), _controller.FinalScore);
        Assert.Equal(PlayerState.Finished, _controller.getState());
    }

    [Fact]
    public void A_crash_on_the_platform_is_ignored_and_in_the_air_clears_the_score()
    {
        // The character still stands on the platform, so the call that ends an airborne jump
        // leaves state and puppet as they were.
        _controller.colEntered();
        Assert.Equal(PlayerState.Standing, _controller.getState());
        Assert.Equal(PuppetState.Alive, _rig.Puppet.State);

        Jump();
        Idle(0.5f);
        _controller.colEntered();

        Assert.Equal(PlayerState.Finished, _controller.getState());
        Assert.Equal(0, _controller.CurrentScore);
        Assert.Equal(PuppetState.Dead, _rig.Puppet.State);
        Assert.True(_rig.Puppet.InternalCollisions);
        Assert.Equal(LevelStatus.Lost, _host.Engine.FindComponent<managerScript>()!.status);
    }

    /// <summary>
    /// Float products round differently with the order of their factors, so vectors match when less
    /// than 0.0001 apart.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
