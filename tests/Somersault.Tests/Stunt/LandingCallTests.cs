using System.Numerics;
using Somersault.Stunt;

namespace Somersault.Tests.Stunt;

/// <summary>How a landing is named: its turns, and how it came down from the body's lean at touchdown.</summary>
public sealed class LandingCallTests
{
    [Theory]
    // lean (degrees, + still short of upright), distance from the goal (m, red zone 1 m), the grade
    [InlineData(0f, 0.1f, LandingGrade.StuckIt)]
    [InlineData(-14.9f, 0.49f, LandingGrade.StuckIt)]
    [InlineData(0f, 0.5f, LandingGrade.Clean)] // the heart's edge is outside it
    [InlineData(5f, 2.4f, LandingGrade.Clean)]
    [InlineData(15.1f, 0.1f, LandingGrade.OpenedEarly)] // in the heart, but not upright: named by the opening
    [InlineData(40f, 2f, LandingGrade.OpenedEarly)]
    [InlineData(-15.1f, 0.1f, LandingGrade.OpenedLate)]
    [InlineData(-28f, 1.5f, LandingGrade.OpenedLate)]
    public void A_landing_is_graded_by_its_lean_and_its_spot(float lean, float distance, LandingGrade grade) =>
        Assert.Equal(grade, LandingCall.Judge(lean, distance, 1f));

    [Theory]
    // the pelvis turned about x by this many degrees from standing (its backward axis up), the lean it reads as
    [InlineData(0f, 0f)]
    [InlineData(20f, 20f)]
    [InlineData(-30f, -30f)]
    [InlineData(-360f - 10f, -10f)] // a whole turn and a little past upright again
    public void The_lean_is_read_in_the_plane_of_the_flip_whatever_the_turns_before(float turned, float lean)
    {
        Quaternion pelvis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (90f + turned) * MathF.PI / 180f);
        Assert.Equal(lean, LandingCall.Lean(pelvis), 3);
        // A twist about the body's own up leaves the lean as it was.
        Quaternion twisted = pelvis * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        Assert.Equal(lean, LandingCall.Lean(twisted), 3);
    }

    [Theory]
    // flip bonus, the call's line
    [InlineData(0, LandingGrade.Clean, "No flip · clean landing")] // a half turn is no flip: it earns no bonus
    [InlineData(100, LandingGrade.StuckIt, "Backflip · Stuck it!")]
    [InlineData(200, LandingGrade.OpenedLate, "Double backflip · opened late")]
    [InlineData(300, LandingGrade.OpenedEarly, "Triple backflip · opened early")]
    [InlineData(900, LandingGrade.Failed, "Quadruple backflip · no landing")]
    public void The_call_names_the_turns_and_the_landing(int flipScore, LandingGrade grade, string line) =>
        Assert.Equal(line, new LandingCall(LandingCall.TurnsOf(flipScore), grade, 0, flipScore, 1f).Line);

    [Fact]
    public void A_half_turn_is_not_a_flip()
    {
        var flight = new FlightScore();
        flight.TakeOff(Quaternion.Identity);
        for (int i = 1; i <= 18; i++) flight.Fly(Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * 10f * MathF.PI / 180f), 0.01f);
        Assert.Equal(("No flip", 18), (flight.Call(LandingGrade.Clean, 1f).Trick, flight.FlightPoints));
    }
}
