using System.Numerics;
using Somersault.Engine.Hosting;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Stunt;

public class JumpAndFlipTests
{
    private static readonly Vector3 FallForce = new(0f, -50f, 0f);

    private static int Plays(StuntWorld w, string clip) => w.Host.Audio.PlayCount(clip);

    [Fact]
    public void CreationSetsTheLevelClocksAndTheRigHoldsTheCharactersOwnSourceAndWindUp()
    {
        using var w = StuntWorld.Start();
        Assert.Equal((0.73f, 0.0146f), (w.Engine.Time.TimeScale, w.Engine.Time.FixedDeltaTime));
        Assert.Same(w.Player.GameObject.GetComponent<IAudioSource>(), w.Player.Rig.Sounds.Voice);
        Assert.Same(w.WindUp, w.Player.Rig.WindUp);
        Assert.False(w.WindUp.IsPlaying);
        Assert.Equal(PlayerState.Standing, w.State);

        w.JumpAfter(0.3f);
        w.Frame();
        Assert.StartsWith("current ", w.Canvas.Reports[^1]);
        w.Touch("footL", "ground");
        Assert.Equal(LevelStatus.Lost, w.Outcome.Status); // a miss: the goal is 10 m away
    }

    [Fact]
    public void HoldingPastTheTimerDropsTheBodyWithoutAKick()
    {
        using var w = StuntWorld.Start();
        w.Frame(held: true);
        Assert.True(w.WindUp.IsPlaying);
        Assert.Equal(["startGame"], w.Animator.Triggers);

        w.Run(1.37f, held: true);
        Assert.Equal(PlayerState.Standing, w.State);
        Assert.Empty(w.Pelvis.Forces);
        w.Run(0.04f, held: true);
        Assert.Equal(PlayerState.Airborne, w.State);
        Assert.Equal([FallForce], w.Pelvis.Forces);
        Assert.Equal(0f, w.Puppet.PinWeight);
        Assert.False(w.WindUp.IsPlaying);

        w.Frame(); // the release after the fall does nothing
        w.Run(0.5f);
        Assert.False(w.Animator.GetBool("jump"));
        Assert.Equal(0, Plays(w, "jump"));
        Assert.Equal([FallForce], w.Pelvis.Forces);
        Assert.StartsWith("current 5", w.Canvas.Reports[^1]); // about half a second in the air
    }

    [Fact]
    public void ReleaseJumpsSoundsAfterATenthAndKicksAfterTheDelay()
    {
        using var w = StuntWorld.Start();
        w.Frame(held: true);
        w.Run(0.3f, held: true);

        // The kick goes along the controller's up at the release, even if it turns before the kick.
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        w.Player.Transform.Rotation = tilt;
        Vector3 kickDirection = w.Player.Transform.Up;
        long seenInLateUpdate = -1;
        w.Probe.Check = () =>
        {
            if (seenInLateUpdate < 0 && w.Player.Rig.Sounds.Voice.PlayCount > 0) seenInLateUpdate = w.Engine.Time.FrameCount;
        };

        w.Frame();
        double released = w.Engine.Time.Time;
        w.Player.Transform.Rotation = Quaternion.Identity;
        Assert.True(w.Animator.GetBool("jump"));
        Assert.Equal(0f, w.Puppet.PinWeight);
        Assert.Equal(("jump", 0.6f), (w.Player.Rig.Sounds.Voice.Clip!.Name, w.Player.Rig.Sounds.Voice.Volume));

        // Game time at the end of each frame, and the first frame in the air.
        var timeOf = new Dictionary<long, double>();
        double kicked = -1;
        while (w.Engine.Time.Time < released + 0.5)
        {
            w.Frame();
            timeOf[w.Engine.Time.FrameCount] = w.Engine.Time.Time;
            if (kicked < 0 && w.State == PlayerState.Airborne) kicked = w.Engine.Time.Time;
        }

        // Each happens in the first frame that reaches its time.
        const double frame = 1.0 / 60.0;
        AudioEvent sound = w.Host.Audio.Events.Single(e => e.Clip == "jump");
        Assert.InRange(timeOf[sound.Frame], released + 0.1 - 1e-6, released + 0.1 + frame);
        Assert.True(seenInLateUpdate > sound.Frame, "the jump sound plays at the end of its frame, after the late update");
        Assert.InRange(kicked, released + 0.2 - 1e-6, released + 0.2 + frame);

        Assert.Equal(PlayerState.Airborne, w.State);
        Assert.Single(w.Pelvis.Forces);
        Assert.True(Vector3.Distance(kickDirection * 30f, w.Pelvis.Forces[0]) < 1e-5f, $"kick {w.Pelvis.Forces[0]}");
        Assert.Equal(5f, w.Puppet.MuscleDamper);
        Assert.True(w.Player.Rig.StandPad.Enabled);
        Assert.False(w.WindUp.IsPlaying);

        w.Run(1.2f); // the fall timer runs out but finds the body already in the air
        Assert.DoesNotContain(FallForce, w.Pelvis.Forces);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKickStillWaitingWhenTheBodyFallsFiresInTheAirButNotAfterTheAttemptHasEnded(bool crashInBetween)
    {
        using var w = StuntWorld.Start(configure: StuntWorld.Tuned(t => t with { KickDelay = 0.3f }));
        w.Frame(held: true);
        w.Run(1.3f, held: true);
        Vector3 up = w.Player.Transform.Up; // turned by the wind-up
        w.Frame(); // released 0.1 s before the fall timer runs out
        w.Run(0.12f);
        Assert.Equal(PlayerState.Airborne, w.State);
        Assert.Equal([FallForce], w.Pelvis.Forces);
        if (crashInBetween)
        {
            w.Touch("hand", "wall");
            Assert.Equal(PlayerState.Finished, w.State);
        }

        w.Run(0.2f);
        if (crashInBetween)
        {
            Assert.Equal(PlayerState.Finished, w.State);
            Assert.Equal([FallForce], w.Pelvis.Forces);
            return;
        }
        Assert.Equal(PlayerState.Airborne, w.State);
        Assert.Equal(2, w.Pelvis.Forces.Count);
        Assert.True(Vector3.Distance(up * 30f, w.Pelvis.Forces[1]) < 1e-4f, $"kick {w.Pelvis.Forces[1]}");
    }

    [Fact]
    public void PressAndReleaseInOneFrameDoesNotJumpAndTheBodyFalls()
    {
        using var w = StuntWorld.Start();
        w.Tap();
        w.Run(1.0f);
        Assert.False(w.Animator.GetBool("jump"));
        Assert.Equal(PlayerState.Standing, w.State);
        w.Run(0.42f);
        Assert.Equal(PlayerState.Airborne, w.State);
        Assert.Equal([FallForce], w.Pelvis.Forces);
        Assert.Equal(0, Plays(w, "jump"));
    }

    [Fact]
    public void InTheTutorialOnlyTheCallJumpsAndItMakesNoSound()
    {
        using var w = StuntWorld.Start(configure: StuntWorld.Set(s => s with { Tutorial = true }));
        w.Frame(held: true);
        w.Run(0.3f, held: true);
        w.Frame();
        w.Run(0.5f);
        Assert.False(w.Animator.GetBool("jump"));
        Assert.Equal(PlayerState.Standing, w.State);

        w.Player.JumpNow();
        Assert.True(w.Animator.GetBool("jump"));
        Assert.Equal(0f, w.Puppet.PinWeight);
        // The kick comes on the first physics step that starts 0.2 s or more after the call.
        w.Run(0.17f);
        Assert.Equal(PlayerState.Standing, w.State);
        w.Run(0.05f);
        Assert.Equal(PlayerState.Airborne, w.State);
        w.Run(1f);
        Assert.Equal(0, Plays(w, "jump"));
        Assert.Single(w.Pelvis.Forces);
    }

    /// <summary>
    /// Jumps with the pelvis unturned, at time scale 1 in physics steps of 2 ms, one a frame, so the air time
    /// (counted on steps) adds up exactly.
    /// </summary>
    private static StuntWorld Airborne(Action<StuntController>? configure = null)
    {
        var w = StuntWorld.Start(configure: configure);
        w.Engine.Time.TimeScale = 1f;
        w.Engine.Time.FixedDeltaTime = 0.002f;
        w.Steps(1, held: true);
        w.Steps(50, held: true);
        w.Steps(1);
        w.Pelvis.Rotation = Quaternion.Identity;
        // Stop on the step of the kick: it comes after that step's own work, so no air time is counted yet.
        while (w.State == PlayerState.Standing) w.Steps(1);
        w.Canvas.Reports.Clear();
        return w;
    }

    // Orientations 180 degrees from each other in turn: each step turns the pelvis by exactly 180.
    private static readonly Quaternion[] HalfTurns =
        [Quaternion.Identity, new(1f, 0f, 0f, 0f), new(0f, 1f, 0f, 0f), new(0f, 0f, 1f, 0f)];

    [Fact]
    public void AFlipCountsOnlyOnceTheTurnPassesThreeSixtyAndTheExcessIsDropped()
    {
        using var w = Airborne();
        var shown = new List<string>();
        void Turn(Quaternion q)
        {
            w.Pelvis.Rotation = q;
            w.Frame(0.25f);
            shown.Add(w.Canvas.FlipScoreText!.Text.Text);
        }

        // The kick leaves 60 degrees; 120 + 180 more makes exactly 360, which is not yet a flip.
        Turn(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 2f / 3f));
        Turn(HalfTurns[2]);
        Turn(HalfTurns[0]); // 540: a flip, and the count starts again from 0
        Turn(HalfTurns[1]); // 180
        Turn(HalfTurns[2]); // 360: no flip (it would be one had the 180 left over been kept)
        Turn(HalfTurns[3]); // 540
        Assert.Equal(["", "", "flip +100", "flip +100", "flip +100", "flip +200"], shown);
        Assert.Equal(["flip 100", "flip 200"], w.Canvas.Outcomes);
    }

    [Theory]
    [InlineData(0f, new[] { 20f, 20f, 20f, 20f })]
    [InlineData(150f, new[] { 0f, 0f, 20f, 20f })]
    public void TheRightingWaitsUntilTheBodyHasTurnedTheLevelsAngleSinceTheKick(float rightingFrom, float[] seen)
    {
        using var w = Airborne(p =>
        {
            StuntWorld.Tuned(t => t with { RightingFromDegrees = rightingFrom })(p);
            p.Rig.Puppet.OpenRighting = 20f;
        });
        var righting = new List<float> { w.Puppet.OpenRighting };
        // 120 degrees since the kick, then 60 more (the turn count, which starts at 60, stands at 240), then a half turn past it.
        foreach (Quaternion q in new[] { Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI * 2f / 3f), HalfTurns[1], HalfTurns[0] })
        {
            w.Pelvis.Rotation = q;
            w.Steps(1);
            righting.Add(w.Puppet.OpenRighting);
        }
        Assert.Equal(seen, righting);
    }

    [Fact]
    public void RunningScoreIsFlipsPlusWholeHundredthsOfAirTime()
    {
        using var w = Airborne();
        w.Pelvis.Rotation = HalfTurns[1];
        w.Steps(250);
        Assert.Equal("current 50 Playing", w.Canvas.Reports[^1]);
        w.Pelvis.Rotation = HalfTurns[2];
        w.Steps(251);
        Assert.Equal(["flip 100", "current 200 Playing"], w.Canvas.Outcomes.Append(w.Canvas.Reports[^1]));
        w.Steps(117);
        Assert.Equal("current 223 Playing", w.Canvas.Reports[^1]);
        Assert.Equal(("+223", "223"), (w.Canvas.CurrentScoreText!.Text.Text, w.Canvas.FinalScoreText!.Text.Text));
    }

    private static Vector3 HeadForce(StuntWorld w) => -w.Head.GameObject.Transform.Forward * 109.589035f * w.Engine.Time.FixedDeltaTime;

    [Fact]
    public void HoldingInTheAirPushesHeadAndFeetEveryPhysicsStep()
    {
        using var w = StuntWorld.Start();
        w.JumpAfter(0.2f);
        Assert.Empty(w.Head.Forces);

        w.Steps(1, held: true); // the press sets "rotate" in its own step, which pushes already
        Assert.True(w.Animator.GetBool("rotate"));
        Assert.NotEmpty(w.Head.Forces);
        int before = w.Physics.Steps, pushed = w.Head.Forces.Count;
        w.Run(0.1f, held: true);
        int steps = w.Physics.Steps - before;
        Assert.True(steps >= 6, $"{steps} steps");
        Assert.Equal(steps, w.Head.Forces.Count - pushed);
        Vector3 head = HeadForce(w);
        Assert.Equal(1.6f, head.Length(), 3);
        Assert.All(w.Head.Forces, f => Assert.Equal(head, f));
        Vector3 foot = w.FootL.GameObject.Transform.Up * w.Engine.Time.FixedDeltaTime * 109.589035f / 2f;
        Assert.All(w.FootL.Forces, f => Assert.Equal(foot, f));
        Assert.Equal(w.Head.Forces.Count, w.FootR.Forces.Count);

        w.Frame(); // released
        Assert.False(w.Animator.GetBool("rotate"));
        int count = w.Head.Forces.Count;
        w.Run(0.1f);
        Assert.Equal(count, w.Head.Forces.Count);
    }

    [Fact]
    public void FlipForcesGoOnWhenTheAttemptEndsWithThePointerHeld()
    {
        using var w = StuntWorld.Start();
        w.JumpAfter(0.2f);
        w.Run(0.1f, held: true);
        w.Physics.Touch(w.Obj("footL"), w.Obj("ground"), default);
        w.Frame(0.02f, held: true);
        Assert.Equal(PlayerState.Finished, w.State);
        int count = w.Head.Forces.Count;
        w.Run(0.1f, held: true);
        Assert.True(w.Head.Forces.Count > count);
        Assert.True(w.Animator.GetBool("rotate"));
    }

    [Theory]
    // physics step (s), z of the first foot after one step (the second foot is at z 0.1)
    [InlineData(0.05f, 0.025f)]
    [InlineData(0.5f, 0.1f)] // the fraction is clamped at 1
    public void TheFirstFootIsPulledInLineWithTheSecondEveryStep(float dt, float z)
    {
        using var w = StuntWorld.Start();
        w.Engine.Time.TimeScale = 1f;
        w.Engine.Time.FixedDeltaTime = dt;
        Vector3 before = w.FootL.Position;
        w.Steps(1);
        Assert.Equal(new Vector3(before.X, before.Y, z), w.FootL.Position);
    }

    [Fact]
    public void ActivateOthersDoesNothing()
    {
        using var w = StuntWorld.Start();
        w.Player.ActivateOthers();
        w.Frame();
        Assert.Equal(PlayerState.Standing, w.State);
        Assert.Empty(w.Canvas.Reports);
    }
}
