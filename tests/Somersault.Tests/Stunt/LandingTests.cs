using System.Numerics;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;
using Somersault.Tests.Support;

namespace Somersault.Tests.Stunt;

public class LandingTests
{
    private static readonly Quaternion[] HalfTurns = [Quaternion.Identity, new(1f, 0f, 0f, 0f), new(0f, 1f, 0f, 0f)];

    /// <summary>
    /// One flip and 1.234 s in the air: a running score of 223, at time scale 1 and in steps of 2 ms (one a
    /// frame) so the air time, counted on physics steps, is exact.
    /// </summary>
    private static StuntWorld At223()
    {
        var w = StuntWorld.Start();
        w.Engine.Time.TimeScale = 1f;
        w.Engine.Time.FixedDeltaTime = 0.002f;
        w.Steps(1, held: true);
        w.Steps(50, held: true);
        w.Steps(1);
        w.Pelvis.Rotation = Quaternion.Identity;
        while (w.State == PlayerState.Standing) w.Steps(1);
        w.Pelvis.Rotation = HalfTurns[1];
        w.Steps(250);
        w.Pelvis.Rotation = HalfTurns[2];
        w.Steps(250);
        w.Steps(117);
        Assert.Equal("current 223 Playing", w.Canvas.Reports[^1]);
        return w;
    }

    /// <summary>Both feet at <paramref name="z"/>, the body upright, the left foot touching the ground.</summary>
    private static void LandAt(StuntWorld w, float z, Vector3 point = default, float gameSeconds = 0.02f)
    {
        foreach (FakeBody foot in new[] { w.FootL, w.FootR })
            foot.Position = foot.Position with { Z = z };
        w.Pelvis.Rotation = StuntWorld.Upright;
        w.Touch("footL", "ground", point, gameSeconds);
    }

    [Theory]
    // distance of the landing foot from the goal along z, reports after the running score, status. The running
    // score is told once more as it stood at touchdown, so the "+" label never disagrees with the final score.
    [InlineData(0.2f, new[] { "current 223 Won", "call Backflip · Stuck it! 123+100", "final 446 x2 Won", "complete 3 446 Won" }, LevelStatus.Won)]
    [InlineData(0.5f, new[] { "current 223 Won", "call Backflip · clean landing 123+100", "final 446 x2 Won", "complete 3 446 Won" }, LevelStatus.Won)]
    [InlineData(-1f, new[] { "current 223 Won", "call Backflip · clean landing 123+100", "final 334 x1.5 Won", "complete 2 334 Won" }, LevelStatus.Won)] // exactly the red radius: green
    [InlineData(2.5f, new[] { "current 223 Won", "call Backflip · clean landing 123+100", "final 267 x1.2 Won", "complete 1 267 Won" }, LevelStatus.Won)]
    // A miss scores nothing, as every failure does: its flight's points shown times 0, lost before the panel.
    [InlineData(3f, new[] { "current 223 Playing", "call Backflip · missed the zones 123+100", "final 0 x0 Playing", "failed 0 Lost" }, LevelStatus.Lost)]
    [InlineData(-40f, new[] { "current 223 Playing", "call Backflip · missed the zones 123+100", "final 0 x0 Playing", "failed 0 Lost" }, LevelStatus.Lost)]
    public void TheLandingSpotDecidesScoreStarsAndOutcome(float d, string[] reports, LevelStatus status)
    {
        using var w = At223();
        int before = w.Canvas.Reports.Count;
        LandAt(w, StuntWorld.GoalPosition.Z + d);
        Assert.Equal(reports, w.Canvas.Reports.Skip(before));
        Assert.Equal(status, w.Outcome.Status);
        Assert.Equal(PlayerState.Finished, w.State);
        Assert.Equal(CameraView.Landing, w.Camera.View);

        bool best = reports.Any(r => r.Contains(" x2 ", StringComparison.Ordinal));
        Assert.Equal(best ? 1 : 0, w.Host.Audio.PlayCount("cheer"));
        Assert.Equal(best ? 1 : 0, w.Host.Audio.PlayCount("fanfare"));
        if (best)
        {
            Assert.Equal(1.3f, w.Host.Audio.Events.Single(e => e.Clip == "cheer").Pitch);
            Assert.Equal(0.7f, w.Host.Audio.Events.Single(e => e.Clip == "fanfare").Pitch);
        }
    }

    [Fact]
    public void ARedLandingWithNoScoreIsStillThreeStars()
    {
        using var w = StuntWorld.Start();
        LandAt(w, StuntWorld.GoalPosition.Z); // even while standing: the landing does not look at the phase
        Assert.Equal(["final 0 x2 Won", "complete 3 0 Won"], w.Canvas.Outcomes);
    }

    [Fact]
    public void LandingStandsTheRigUnderTheSpotAndBrakesThePelvis()
    {
        using var w = At223();
        w.Pelvis.Velocity = new Vector3(0f, -5f, 2f);
        LandAt(w, 10f, new Vector3(0.2f, 0.1f, 10f));

        // The animated copy hangs under the character, which the wind-up has turned: its world pose goes
        // through that turn and back, so it is exact only to a float's last digits.
        Vector3 dummy = w.Player.Rig.AnimatedRoot.Position;
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.98f, dummy.Z), dummy) < 1e-5f, $"dummy at {dummy}");
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, w.Player.Rig.AnimatedRoot.Rotation)) > 1f - 1e-6f, $"dummy turned {w.Player.Rig.AnimatedRoot.Rotation}");
        Assert.Equal((2f, 0.8f, 150f, 4f), (w.Puppet.PinPower, w.Puppet.MuscleWeight, w.Puppet.MuscleSpring, w.Puppet.MuscleDamper));
        Assert.Contains("land", w.Animator.Triggers);
        Assert.Equal(new Vector3(0f, 1f, -0.4f), w.Pelvis.Forces[^1]);
        Assert.Equal(Vector3.Zero, w.Pelvis.Velocity);

        var stand = w.Host.Audio.Events.Single(e => e.Clip == "land");
        Assert.InRange(stand.Pitch, 1.5f, 2f);
        Assert.Equal(0.7f, stand.Volume);
    }

    [Fact]
    public void AfterALandingThePinsTightenForHalfASecondThenLoosen()
    {
        using var w = At223();
        w.Engine.Time.FixedDeltaTime = 0.25f; // one settle step a frame
        var pins = new List<float>();
        LandAt(w, 10f, gameSeconds: 0.25f); // the settle starts with the next step
        pins.Add(w.Puppet.PinWeight);
        for (int i = 0; i < 5; i++)
        {
            w.Frame(0.25f);
            pins.Add(w.Puppet.PinWeight);
            if (i == 0) Assert.Equal(w.FootR.Position.Z, w.Player.Rig.AnimatedRoot.Position.Z, 1e-5f);
        }
        // 0.3, then + 0.75² / 100, + 0.5² / 100, then − 0.005 twice, then nothing.
        float[] expected = [0.3f, 0.305625f, 0.308125f, 0.303125f, 0.298125f, 0.298125f];
        Assert.Equal(expected.Length, pins.Count);
        for (int i = 0; i < pins.Count; i++) Assert.Equal(expected[i], pins[i], 1e-6f);
    }

    [Fact]
    public void OnlyTheFirstLandingCounts()
    {
        using var w = At223();
        LandAt(w, 10.5f);
        w.Touch("footR", "ground");
        w.Player.JudgeLanding(Vector3.Zero, 12.5f);
        Assert.Equal(["flip 100", "final 446 x2 Won", "complete 3 446 Won"], w.Canvas.Outcomes);
    }

    [Fact]
    public void ThePoolCompletesWithThreeStarsAndTheBodyFloats()
    {
        using var w = At223();
        w.EnterPool("hand");
        Assert.Equal(["flip 100", "final 223 x1 Won", "complete 3 223 Won"], w.Canvas.Outcomes);
        Assert.True(w.Player.Rig.PelvisFloat.Enabled);
        Assert.Equal(PuppetState.Dead, w.Puppet.State);
        Assert.True(w.Camera.IsStopped);
        Assert.Equal(PlayerState.Finished, w.State);

        w.EnterPool("knee");
        LandAt(w, 10f);
        Assert.Equal(3, w.Canvas.Outcomes.Count);
        Assert.Equal(1, w.Host.Audio.PlayCount("splash"));
    }

    [Fact]
    public void ACrashInTheAirScoresNothingAsEveryFailureDoesAndFailsTheLevel()
    {
        using var w = At223();
        w.Touch("hand", "wall");
        Assert.Equal(["current 223 Lost", "call Backflip · no landing 123+100", "final 0 x0 Lost", "failed 0 Lost"], w.Canvas.Reports.Skip(w.Canvas.Reports.Count - 4));
        Assert.Equal(LevelStatus.Lost, w.Outcome.Status);
        Assert.Equal((PuppetState.Dead, true), (w.Puppet.State, w.Puppet.InternalCollisions));
        Assert.Equal(CameraView.Crash, w.Camera.View);
        Assert.Equal(PlayerState.Finished, w.State);
        var hit = w.Host.Audio.Events.Single(e => e.Clip.StartsWith("hit", StringComparison.Ordinal));
        Assert.Equal(1.4f, hit.Pitch);
        // The flight's points stay up beside the x0 while the score counts down to nothing.
        Assert.Equal(("+223", "x0"), (w.Canvas.CurrentScoreText!.Text.Text, w.Canvas.MultiplierText!.Text.Text));
    }

    [Fact]
    public void ACrashWhileStandingChangesNothing()
    {
        using var w = StuntWorld.Start();
        w.Player.Crash();
        w.Frame(held: true);
        w.Player.Crash();
        Assert.Equal((PlayerState.Standing, LevelStatus.Playing), (w.State, w.Outcome.Status));
        Assert.Empty(w.Canvas.Reports);
        Assert.Equal(PuppetState.Alive, w.Puppet.State);
    }

    [Fact]
    public void APoolAfterACrashFloatsTheBodyButAwardsNothing()
    {
        using var w = At223();
        w.Touch("hand", "wall");
        w.EnterPool("knee");
        w.EnterPool("hand");
        Assert.Equal(["flip 100", "final 0 x0 Lost", "failed 0 Lost"], w.Canvas.Outcomes);
        Assert.True(w.Player.Rig.PelvisFloat.Enabled);
        Assert.True(w.Camera.IsStopped);
        Assert.Equal(LevelStatus.Lost, w.Outcome.Status);
        // The crashed body still splashes, once, however many of its parts go in.
        Assert.Equal(1, w.Host.Audio.PlayCount("splash"));
    }

    [Fact]
    public void ACrashAfterAWonLandingTurnsItIntoALossThatScoresNothing()
    {
        using var w = At223();
        LandAt(w, 10.5f);
        w.Player.Crash();
        Assert.Equal(["flip 100", "final 446 x2 Won", "complete 3 446 Won", "final 0 x0 Lost", "failed 0 Lost"], w.Canvas.Outcomes);
    }

    [Fact]
    public void ALevelWithoutCrashSoundsCrashesSilently()
    {
        using var w = StuntWorld.Start(configure: StuntWorld.Set(s => s with { Rig = s.Rig with { Sounds = s.Rig.Sounds with { Hits = [] } } }));
        w.JumpAfter(0.2f);
        w.Player.Crash();
        Assert.Equal(LevelStatus.Lost, w.Outcome.Status);
        Assert.DoesNotContain(w.Host.Audio.Events, e => e.Clip.StartsWith("hit", StringComparison.Ordinal));
    }
}
