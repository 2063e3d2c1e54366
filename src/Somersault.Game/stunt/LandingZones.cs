
namespace Somersault.Stunt;

/// <summary>
/// The goal's zones, half-widths (m) along z from the goal, each limit exclusive: a landing on the red limit
/// is green. Red pays x2 and three stars, green x1.5 and two, yellow x1.2 and one; past yellow is a miss.
/// </summary>
public readonly record struct LandingZones(float Red, float Green, float Yellow)
{
    /// <summary>Stars for a landing <paramref name="distance"/> m from the goal along z; 0 for a miss.</summary>
    public int Stars(float distance) =>
        distance < Red ? 3 : distance < Green ? 2 : distance < Yellow ? 1 : 0;

    /// <summary>The multiplier a landing with <paramref name="stars"/> stars pays; 1 for a miss.</summary>
    public static float Multiplier(int stars) => stars switch
    {
        3 => 2f,
        2 => 1.5f,
        1 => 1.2f,
        _ => 1f,
    };

    /// <summary>
    /// Judges a landing <paramref name="distance"/> m from the goal, the body leaning <paramref name="lean"/>
    /// degrees (see <see cref="LandingCall.Lean"/>), and, when it is in a zone, reports the win: the outcome
    /// holder first (a celebration for three stars), then the running score as it stood at touchdown, the
    /// landing's call, the final score and the results. A miss is left to the caller, which reports it with its
    /// own reason; returns the stars, 0 for a miss.
    /// </summary>
    public int Judge(float distance, float lean, FlightScore score, IStuntHud? canvas, LevelOutcome? manager)
    {
        int stars = Stars(distance);
        if (stars == 0) return 0;
        manager?.PlayerWon(stars == 3);
        float multiplier = Multiplier(stars);
        int final = score.Finish(multiplier);
        canvas?.UpdateCurrentScore(score.CurrentScore);
        canvas?.CallLanding(score.Call(LandingCall.Judge(lean, distance, Red), multiplier));
        canvas?.UpdateFinalScore(final, multiplier);
        canvas?.LevelComplete(stars, final);
        return stars;
    }

    /// <summary>
    /// An attempt that ends without a win, of any kind: it scores nothing (the flight's points shown times 0),
    /// and the outcome holder hears the loss. The failed panel (and its reason) is the caller's to open.
    /// </summary>
    public static void ReportMiss(FlightScore score, IStuntHud? canvas, LevelOutcome? manager, LandingGrade grade = LandingGrade.Failed)
    {
        int final = score.FinishFailed();
        canvas?.UpdateCurrentScore(score.CurrentScore);
        canvas?.CallLanding(score.Call(grade, 0f));
        canvas?.UpdateFinalScore(final, 0f);
        manager?.PlayerLost();
    }
}
