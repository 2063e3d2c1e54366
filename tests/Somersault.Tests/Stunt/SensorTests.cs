/*
 * Checks how contacts decide an attempt: a foot on the ground is judged by posture and distance to
 * the goal, and a hit by another body part can become a crash. Most tests start in the air, place
 * feet and pelvis by hand, then queue contacts for the next physics step. Touch queues one contact
 * and runs a frame; tests that need two contacts in one step queue both on Physics and call Frame
 * themselves. Results are read from the outcome's status and the canvas's recorded reports.
 */
using System.Numerics;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;
using Somersault.Tests.Support;

namespace Somersault.Tests.Stunt;

public class SensorTests
{
    /// <summary>
    /// Holds for 0.2 seconds, releases and runs on until the kick has fired. The assert stops a
    /// test whose jump never began, since contacts made while standing are treated differently.
    /// </summary>
    private static StuntWorld InTheAir()
    {
        var w = StuntWorld.Start();
        w.JumpAfter(0.2f);
        Assert.Equal(PlayerState.Airborne, w.State);
        return w;
    }

    /// <summary>
    /// Puts both feet at the goal's z of 10 and points the pelvis's forward down, far from level
    /// ground's up. A foot that then touches the ground wins unless the test spoils the posture.
    /// </summary>
    private static void AtGoal(StuntWorld w)
    {
        foreach (FakeBody foot in new[] { w.FootL, w.FootR })
            foot.Position = foot.Position with { Z = StuntWorld.GoalPosition.Z };
        w.Pelvis.Rotation = StuntWorld.Upright;
    }

    /// <summary>
    /// A pelvis turn about x whose forward axis the game measures at exactly <paramref name="degrees"/>
    /// from the ground's up: found by stepping the angle one float at a time.
    /// </summary>
    private static Quaternion PostureAt(StuntWorld w, float degrees)
    {
        ITransform pelvis = w.Pelvis.GameObject.Transform;
        Vector3 up = w.Obj("ground").Transform.Up;
        // With no turn, forward is level and 90 degrees from up, so 150 degrees needs a turn of
        // 60. Rounding can leave the measured angle slightly off, hence the search through
        // neighbouring floats on both sides.
        float radians = (degrees - 90f) * MathF.PI / 180f;
        for (int i = 0; i < 200; i++)
        {
            foreach (float r in new[] { BitStep(radians, i), BitStep(radians, -i) })
            {
                pelvis.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r);
                if (MathsUtil.AngleBetween(pelvis.Forward, up) == degrees) return pelvis.Rotation;
            }
        }
        throw new InvalidOperationException($"No posture measures exactly {degrees} degrees.");
    }

    /// <summary>
    /// Floats of one sign have consecutive bit patterns, so adding 1 to the bits gives the next
    /// float away from zero.
    /// </summary>
    private static float BitStep(float f, int steps) => BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(f) + steps);

    [Theory]
    [InlineData(150f, false)] // exactly the limit is a crash
    [InlineData(150.01f, true)]
    [InlineData(120f, false)]
    [InlineData(180f, true)]
    public void APostureMoreThan150DegreesFromTheGroundIsALanding(float degrees, bool lands)
    {
        using var w = InTheAir();
        AtGoal(w);
        w.Pelvis.Rotation = PostureAt(w, degrees);
        w.Touch("footL", "ground");
        Assert.Equal(lands ? LevelStatus.Won : LevelStatus.Lost, w.Outcome.Status);
        Assert.Equal(lands, w.SensorL.FootLanded);
        // Only the first two words are compared, which leaves a win's score out of it.
        Assert.Equal(lands ? "complete 3" : "failed 0", string.Join(" ", w.Canvas.Outcomes[^1].Split(' ')[..2]));
    }

    [Fact]
    public void ATiltedSurfaceIsJudgedByItsOwnUp()
    {
        using var w = InTheAir();
        AtGoal(w);
        // The pelvis stays upright, which would win on level ground; the tilt alone brings its
        // angle to the ground's up below 150 degrees.
        w.Obj("ground").Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 40f * MathF.PI / 180f);
        w.Touch("footL", "ground"); // 130 degrees from the slope's up
        Assert.Equal(LevelStatus.Lost, w.Outcome.Status);
    }

    [Fact]
    public void ALandingFreezesBothFeetOnceItsPhysicsStepIsOver()
    {
        using var w = InTheAir();
        AtGoal(w);
        Quaternion leftAtCreation = w.SensorL.InitialRotation, rightAtCreation = w.SensorR.InitialRotation;
        // Both feet are turned away from their starting rotations so that the freeze has something
        // to restore.
        w.FootL.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        w.FootR.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        float massInLateUpdate = 0f;
        w.Probe.Check = () => massInLateUpdate = w.FootR.Mass;

        w.Touch("footL", "ground");
        // Frozen before the frame's later steps and updates, whatever the frame holds.
        Assert.Equal(1e9f, massInLateUpdate);
        foreach ((FakeBody foot, Quaternion initial) in new[] { (w.FootL, leftAtCreation), (w.FootR, rightAtCreation) })
        {
            Assert.Equal((1e9f, 1e8f, 1e6f), (foot.Mass, foot.Drag, foot.AngularDrag));
            Assert.Equal(initial, foot.Rotation);
        }
        Assert.True(w.SensorL.FootLanded);
        Assert.False(w.SensorR.FootLanded);
    }

    [Fact]
    public void BothFeetLandingInOneStepJudgeOneLandingAndFreezeBoth()
    {
        using var w = InTheAir();
        AtGoal(w);
        // Both contacts are queued before the frame runs, so the second foot lands before the
        // first landing's freeze is applied.
        w.Physics.Touch(w.Obj("footL"), w.Obj("ground"), default);
        w.Physics.Touch(w.Obj("footR"), w.Obj("ground"), default);
        w.Frame(0.02f);
        Assert.Single(w.Canvas.Outcomes, o => o.StartsWith("complete", StringComparison.Ordinal));
        Assert.True(w.SensorL.FootLanded && w.SensorR.FootLanded);
        Assert.Equal((1e9f, 1e9f), (w.FootL.Mass, w.FootR.Mass));
    }

    [Fact]
    public void AfterAMissTheOtherFootIsIgnored()
    {
        using var w = InTheAir(); // the feet are 10 m short of the goal
        w.Pelvis.Rotation = StuntWorld.Upright;
        w.Touch("footL", "ground");
        Assert.Equal(LevelStatus.Lost, w.Outcome.Status);
        w.Pelvis.Rotation = Quaternion.Identity; // a bad posture would otherwise be a crash
        w.Touch("footR", "ground");
        Assert.Single(w.Canvas.Outcomes, o => o.StartsWith("failed", StringComparison.Ordinal));
        Assert.False(w.SensorR.FootLanded);
    }

    [Fact]
    public void TheOtherFootWithABadPostureTurnsAWonLandingIntoALoss()
    {
        using var w = InTheAir();
        AtGoal(w);
        w.Touch("footL", "ground");
        Assert.Equal(LevelStatus.Won, w.Outcome.Status);
        // Forward is now 90 degrees from up, under the limit. After a win the second foot is still
        // judged, unlike after a miss.
        w.Pelvis.Rotation = Quaternion.Identity;
        w.Touch("footR", "ground");
        Assert.Equal(LevelStatus.Lost, w.Outcome.Status);
        Assert.StartsWith("failed", w.Canvas.Outcomes[^1]);
    }

    [Fact]
    public void FootSensorsOnlyJudgeTheGroundLayer()
    {
        using var w = InTheAir();
        AtGoal(w);
        w.Touch("footL", "platform");
        w.Touch("footL", "wall");
        Assert.Equal(LevelStatus.Playing, w.Outcome.Status);
        Assert.False(w.SensorL.FootLanded);
    }

    [Fact]
    public void AHitBecomesACrashOnceItsPhysicsStepIsOver()
    {
        using var w = InTheAir();
        // Starts at Won, which this hit can't produce, so the assert also fails if the probe never
        // ran.
        LevelStatus inLateUpdate = LevelStatus.Won;
        w.Probe.Check = () => inLateUpdate = w.Outcome.Status;
        w.Touch("hand", "wall");
        Assert.Equal(LevelStatus.Lost, inLateUpdate);
        Assert.Equal(LevelStatus.Lost, w.Outcome.Status);
        Assert.Equal(["final 0 x0 Lost", "failed 0 Lost"], w.Canvas.Outcomes);
    }

    [Fact]
    public void TwoPartsHittingInOneFrameCrashOnce()
    {
        using var w = InTheAir();
        w.Physics.Touch(w.Obj("hand"), w.Obj("wall"), default);
        w.Physics.Touch(w.Obj("knee"), w.Obj("platform"), default);
        w.Frame(0.02f);
        Assert.Equal(["final 0 x0 Lost", "failed 0 Lost"], w.Canvas.Outcomes);
    }

    [Fact]
    public void BumpersNeverCrash()
    {
        using var w = InTheAir();
        w.Touch("hand", "bumper");
        w.Touch("knee", "bumper");
        w.Run(0.1f);
        Assert.Equal(LevelStatus.Playing, w.Outcome.Status);
        Assert.Empty(w.Canvas.Outcomes);
    }

    [Fact]
    public void TouchingThePlatformWhileStandingIsNoCrash()
    {
        using var w = StuntWorld.Start();
        w.Frame(held: true);
        // Touch runs its frame with the pointer up. That frame and the 0.1 seconds after it stay
        // short of the 0.2 second kick delay, so the player is still Standing at the check.
        w.Touch("hand", "platform", default, 0.02f);
        w.Run(0.1f, held: true);
        Assert.Equal((LevelStatus.Playing, PlayerState.Standing), (w.Outcome.Status, w.State));
        Assert.Empty(w.Canvas.Outcomes);
    }

    [Fact]
    public void AKneeOnTheGroundInTheLandingStepLeavesTheLandingToDecide()
    {
        using var w = InTheAir();
        AtGoal(w);
        // The knee is reported first, yet the landing decides: a hit becomes a crash only after
        // the step, and by then the foot has won the attempt.
        w.Physics.Touch(w.Obj("knee"), w.Obj("ground"), default);
        w.Physics.Touch(w.Obj("footL"), w.Obj("ground"), default);
        w.Frame(0.02f);
        Assert.Equal(LevelStatus.Won, w.Outcome.Status);
        Assert.DoesNotContain(w.Canvas.Outcomes, o => o.StartsWith("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void APoolEntryIsReportedWhateverTheStatus()
    {
        using var w = InTheAir();
        // The crash ends the attempt first, so the pool entry below arrives with the status
        // already Lost.
        w.Touch("hand", "wall");
        Assert.False(w.Player.Rig.PelvisFloat.Enabled);
        w.EnterPool("knee");
        Assert.True(w.Player.Rig.PelvisFloat.Enabled);
    }
}
