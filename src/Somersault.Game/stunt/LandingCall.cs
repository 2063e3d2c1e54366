using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>How a landing came down, as the HUD names it.</summary>
public enum LandingGrade
{
    /// <summary>On the feet in a zone, near upright, outside the red zone's heart.</summary>
    Clean,
    /// <summary>In the red zone's heart, near upright.</summary>
    StuckIt,
    /// <summary>Opened up before the turn was done: the body comes down still short of upright.</summary>
    OpenedEarly,
    /// <summary>Opened up after the turn was done: the body comes down turned past upright.</summary>
    OpenedLate,
    /// <summary>Into the pool.</summary>
    Pool,
    /// <summary>On the feet, outside the zones.</summary>
    Missed,
    /// <summary>No landing: a crash, a fall, or coming to rest somewhere else.</summary>
    Failed,
}

/// <summary>
/// The moment of a landing as the HUD shows it: the turns the flight made, how it came down, and the score's
/// parts (the flight's time points, the flips' bonus, the multiplier). The names are prepared ahead: nothing
/// here allocates.
/// </summary>
public readonly record struct LandingCall(int Turns, LandingGrade Grade, int Flight, int Flips, float Multiplier)
{
    /// <summary>Degrees from upright, either way, within which a landing counts as opened on time.</summary>
    public const float OnTimeLean = 15f;

    /// <summary>The share of the red zone's half-width that is its heart.</summary>
    public const float HeartShare = 0.5f;

    /// <summary>The most turns named one by one; more are named as this many.</summary>
    public const int MostTurnsNamed = 4;

    private static readonly string[] TrickNames = ["No flip", "Backflip", "Double backflip", "Triple backflip", "Quadruple backflip"];

    private static readonly string[] GradeNames = ["clean landing", "Stuck it!", "opened early", "opened late", "into the pool", "missed the zones", "no landing"];

    /// <summary>Every trick and grade together ("Double backflip · Stuck it!"), by turns then grade.</summary>
    private static readonly string[][] Lines = BuildLines();

    /// <summary>The trick's name: "Backflip", "Double backflip", "Triple backflip"; "No flip" short of a full turn.</summary>
    public string Trick => TrickNames[Math.Clamp(Turns, 0, MostTurnsNamed)];

    /// <summary>The trick and the landing in one line: "Double backflip · Stuck it!".</summary>
    public string Line => Lines[Math.Clamp(Turns, 0, MostTurnsNamed)][(int)Grade];

    /// <summary>The whole turns of a flight whose flip bonus is <paramref name="flipScore"/>.</summary>
    public static int TurnsOf(int flipScore) => flipScore / FlightScore.TurnBonus;

    /// <summary>
    /// The body's lean from upright at touchdown, degrees, in the plane of the flip: positive while it is still
    /// short of upright (an early opening), negative once it has turned past it (a late one). The body's up is
    /// the pelvis's backward axis.
    /// </summary>
    public static float Lean(Quaternion pelvis)
    {
        Vector3 up = Vector3.Transform(-Vector3.UnitZ, pelvis);
        return StableMath.Atan2(up.Z, up.Y) * (180f / MathF.PI);
    }

    /// <summary>
    /// A landing on the feet in a zone, <paramref name="distance"/> m from the goal (the red zone reaching
    /// <paramref name="redReach"/>) with the body leaning <paramref name="lean"/> degrees (see <see cref="Lean"/>).
    /// </summary>
    public static LandingGrade Judge(float lean, float distance, float redReach)
    {
        if (lean > OnTimeLean) return LandingGrade.OpenedEarly;
        if (lean < -OnTimeLean) return LandingGrade.OpenedLate;
        return distance < redReach * HeartShare ? LandingGrade.StuckIt : LandingGrade.Clean;
    }

    private static string[][] BuildLines()
    {
        var lines = new string[TrickNames.Length][];
        for (int t = 0; t < TrickNames.Length; t++)
        {
            lines[t] = new string[GradeNames.Length];
            for (int g = 0; g < GradeNames.Length; g++) lines[t][g] = TrickNames[t] + " · " + GradeNames[g];
        }
        return lines;
    }
}
