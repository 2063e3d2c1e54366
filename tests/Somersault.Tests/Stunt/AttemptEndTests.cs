using System.Numerics;
using Somersault.Platform;
using Somersault.Stunt;
using Somersault.Tests.Engine;
using Somersault.Tests.Support;

namespace Somersault.Tests.Stunt;

/// <summary>Every attempt ends, and a failed one says why.</summary>
public class AttemptEndTests
{
    private static StuntWorld InTheAir(Action<StuntController>? configure = null)
    {
        var w = StuntWorld.Start(configure: configure);
        w.JumpAfter(0.2f);
        Assert.Equal(PlayerState.Airborne, w.State);
        return w;
    }

    private static Quaternion Tilted(float degreesFromUpright) =>
        StuntWorld.Upright * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degreesFromUpright * MathF.PI / 180f);

    [Fact]
    public void A_body_at_rest_in_the_air_ends_the_attempt_as_a_failure_that_scores_nothing()
    {
        using var w = InTheAir(StuntWorld.Tuned(t => t with { RestSeconds = float.PositiveInfinity }));
        StuntWorld.Tuned(t => t with { RestSeconds = 1f })(w.Player);
        w.Run(0.9f);
        Assert.True(w.State == PlayerState.Airborne, $"{w.State}: {w.Player.FailReason} at {w.Engine.Time.Time}");

        // A move beyond the radius starts the clock again; drifting within it does not.
        w.Pelvis.Position += new Vector3(0f, 0f, 0.3f);
        w.Run(0.9f);
        Assert.Equal(PlayerState.Airborne, w.State);
        w.Pelvis.Position += new Vector3(0f, 0f, 0.1f);
        w.Run(0.2f);

        Assert.Equal((PlayerState.Finished, LevelStatus.Lost), (w.State, w.Outcome.Status));
        // It scores as a crash does: nothing, with the flight's points on the panel times 0.
        Assert.Equal(["final 0 x0 Playing", "failed 0 Lost"], w.Canvas.Outcomes);
        Assert.Matches(@"^call No flip · no landing [1-9]\d*\+0$", w.Canvas.Calls.Single());
        Assert.Equal(AttemptCause.CameToRest, w.Player.FailReason);
        Assert.Equal(CameraView.Landing, w.Camera.View);
    }

    [Fact]
    public void A_body_below_the_level_or_too_long_in_the_air_ends_the_attempt()
    {
        using (var w = InTheAir(StuntWorld.Set(s => s with { FallLimit = -3f })))
        {
            w.Pelvis.Position = new Vector3(0f, -3.5f, 0f);
            w.Steps(1);
            Assert.Equal((PlayerState.Finished, AttemptCause.FellOffLevel), (w.State, w.Player.FailReason));
        }
        using (var w = InTheAir(StuntWorld.Tuned(t => t with { MaxAirSeconds = 2f })))
        {
            // Moving all the time, so never at rest: the time limit ends it.
            for (int i = 0; i < 130 && w.State == PlayerState.Airborne; i++)
            {
                w.Pelvis.Position += new Vector3(0f, 0f, 0.5f);
                w.Frame(1f / 60f);
            }
            Assert.Equal((PlayerState.Finished, LevelStatus.Lost), (w.State, w.Outcome.Status));
            Assert.Equal(AttemptCause.CameToRest, w.Player.FailReason);
            Assert.InRange(w.Engine.Time.Time, 2.1, 2.6);
        }
    }

    [Theory]
    [InlineData(100f, false)] // opened long before the first turn
    [InlineData(350f, false)]
    [InlineData(370f, true)]
    [InlineData(700f, false)] // going for a double
    [InlineData(740f, true)]
    public void A_bad_landing_is_over_rotated_only_past_the_whole_turn_it_was_going_for(float turned, bool over)
    {
        Assert.Equal(over, AttemptCause.OverRotated(turned));
    }

    [Fact]
    public void The_failed_panel_is_told_why_in_the_players_words()
    {
        // A posture crash names how far from upright the body came down, with the limit, and which way: short of
        // its turn (no turn at all here) and leaning the way the tilt leans it.
        foreach ((float tilt, string side) in new[] { (40f, "front"), (-40f, "back") })
        {
            using var w = InTheAir();
            w.Pelvis.Rotation = Tilted(tilt);
            w.Touch("footL", "ground");
            Assert.Equal($"Under-rotated: landed 40° off upright onto the {side} (limit 30°)", w.Player.FailReason);
        }
        // A landing on the feet outside the zones names the distance past the outermost zone.
        using (var w = InTheAir())
        {
            foreach (FakeBody foot in new[] { w.FootL, w.FootR })
                foot.Position = foot.Position with { Z = StuntWorld.GoalPosition.Z + StuntWorld.YellowGoal + 0.42f };
            w.Pelvis.Rotation = StuntWorld.Upright;
            w.Touch("footL", "ground");
            Assert.Equal("Missed the goal by 0.42 m", w.Player.FailReason);
        }
        // A hit names the part and what it hit: the level's label for its obstacles, the platform by its role.
        using (var w = InTheAir())
        {
            w.Touch("hand", "platform");
            Assert.Equal("Left hand hit the platform", w.Player.FailReason);
        }
        using (var w = InTheAir())
        {
            w.Touch("knee", "wall");
            Assert.Equal("Left shin hit the wall", w.Player.FailReason);
        }
        // Held too long: whatever follows, the fall is the reason.
        using (var w = StuntWorld.Start())
        {
            w.Frame(held: true);
            w.Run(1.45f, held: true);
            Assert.Equal(PlayerState.Airborne, w.State);
            w.Touch("hand", "wall");
            Assert.Equal(AttemptCause.FellOffPlatform, w.Player.FailReason);
        }
    }

    [Theory]
    [InlineData("Head", "Head")]
    [InlineData("LowerArmRight", "Right hand")]
    [InlineData("UpperLegLeft", "Left thigh")]
    [InlineData("Pelvis", "Hips")]
    public void Ragdoll_parts_have_the_players_names(string part, string name) =>
        Assert.Equal(name + " hit the wall", AttemptCause.Hit(AttemptCause.PartName(part), "the wall"));
}
