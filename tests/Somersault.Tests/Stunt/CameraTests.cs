/*
 * Checks how the stunt camera moves towards its view, one physics step at a time. Each test starts
 * a StuntWorld, changes the pelvis, the view or the stop flag, then calls Step and compares the
 * camera's position with the pelvis position plus the offset of the view. Tests about where the
 * camera ends up use Straight, so that a single step reaches the goal; the easing test keeps the
 * level's own rate.
 */
using System.Numerics;
using Somersault.Levels;
using Somersault.Stunt;
using Somersault.Tests.Support;

namespace Somersault.Tests.Stunt;

public class CameraTests
{
    private static readonly Vector3 PelvisStart = new(0f, 1f, 0f);

    /// <summary>One frame owing exactly one physics step of the level (0.0146 s of game time).</summary>
    private static void Step(StuntWorld w, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            // The physics step counter must rise by exactly one per frame, otherwise the positions
            // expected after a given number of steps would not hold.
            long before = w.Physics.Steps;
            w.Frame(w.Engine.Time.FixedDeltaTime);
            Assert.Equal(before + 1, w.Physics.Steps);
        }
    }

    private static Vector3 CameraAt(StuntWorld w) => w.Camera.Transform.Position;

    /// <summary>A follow rate whose step × rate is above 1: the camera goes straight onto its view.</summary>
    private static LevelFile Straight(LevelFile level) => level with { Camera = level.Camera with { FollowRate = 1000f } };

    [Fact]
    public void SceneStartTakesTheThreeViewsAsOffsetsFromTheTarget()
    {
        using var w = StuntWorld.Start();
        var c = w.Camera;
        Assert.Equal((CameraView.Follow, false), (c.View, c.IsStopped));
        Assert.Equal(new Vector3(0f, 3f, -6f) - PelvisStart, c.FollowOffset);
        Assert.Equal(new Vector3(3f, 2f, -2f) - PelvisStart, c.LandingOffset);
        Assert.Equal(new Vector3(-3f, 4f, -4f) - PelvisStart, c.CrashOffset);
        Assert.Same(w.Pelvis, c.TargetBody);
    }

    [Fact]
    public void EachStepCoversStepTimesSpeedOfTheWayToTheView()
    {
        using var w = StuntWorld.Start();
        w.Pelvis.Position = PelvisStart + new Vector3(0f, 0f, 4f);
        Vector3 from = CameraAt(w);
        Vector3 goal = w.Pelvis.Position + w.Camera.FollowOffset;
        Step(w);
        // One step covers 0.0146 × 5 = 0.073 of the way, so of a 4 m gap about 0.29 m is closed.
        Assert.Equal(MathsUtilLerp(from, goal, 0.0146f * 5f), CameraAt(w));

        // At rest the camera settles on the exact start framing.
        Step(w, 400);
        Assert.True(Vector3.Distance(goal, CameraAt(w)) < 1e-5f, $"{CameraAt(w)}");
    }

    private static Vector3 MathsUtilLerp(Vector3 a, Vector3 b, float t) => Somersault.Platform.MathsUtil.Lerp(a, b, t);

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(-10f, -1f)]
    public void TheFollowViewLeadsAMovingBodyByATenthOfASecond(float verticalSpeed, float lead)
    {
        using var w = StuntWorld.Start(level: Straight); // step × speed above 1: straight onto the goal
        // The lead is a tenth of the vertical speed: 10 gives 1 and -10 gives -1. The forward
        // speed of 3 must add nothing, as the expected lead has no z part.
        w.Pelvis.Velocity = new Vector3(0f, verticalSpeed, 3f);
        Step(w);
        Assert.Equal(w.Pelvis.Position + new Vector3(0f, lead, 0f) + w.Camera.FollowOffset, CameraAt(w));
    }

    [Fact]
    public void LandingAndCrashViewsAndAnUnknownModeThatHoldsStill()
    {
        using var w = StuntWorld.Start(level: Straight);
        w.Camera.SetView(CameraView.Landing);
        Step(w);
        Assert.Equal(w.Pelvis.Position + w.Camera.LandingOffset, CameraAt(w));
        w.Camera.SetView(CameraView.Crash);
        Step(w);
        Assert.Equal(w.Pelvis.Position + w.Camera.CrashOffset, CameraAt(w));
        // 7 stands for no defined view. The pelvis then moves 5 along x, and taking that 5 off
        // again in the expected value shows that the camera stayed where the crash view had put
        // it.
        w.Camera.SetView((CameraView)7);
        w.Pelvis.Position += new Vector3(5f, 0f, 0f);
        Step(w);
        Assert.Equal(w.Pelvis.Position - new Vector3(5f, 0f, 0f) + w.Camera.CrashOffset, CameraAt(w));
    }

    [Fact]
    public void AStoppedCameraWaitsForStopCamFalse()
    {
        using var w = StuntWorld.Start(level: Straight);
        w.Camera.StopCamera(true);
        // A view set while the camera is stopped is kept: nothing moves for three steps, then the
        // first step after the release goes to the landing view.
        w.Camera.SetView(CameraView.Landing);
        Vector3 held = CameraAt(w);
        Step(w, 3);
        Assert.Equal(held, CameraAt(w));
        w.Camera.StopCamera(false);
        Step(w);
        Assert.Equal(w.Pelvis.Position + w.Camera.LandingOffset, CameraAt(w));
    }
}
