using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>How an attempt ended.</summary>
public enum AttemptEnd
{
    /// <summary>Not decided yet.</summary>
    None,
    Red,
    Green,
    Yellow,
    Pool,
    /// <summary>Landed on the feet outside the zones.</summary>
    Missed,
    Crashed,
    /// <summary>The body went below the level.</summary>
    FellOffLevel,
    /// <summary>The body came to rest somewhere without a result (a bumper, a wall top).</summary>
    CameToRest,
    /// <summary>Still in the air, without a result, when the attempt's air time ran out.</summary>
    OutOfTime,
}

/// <summary>The decision of an attempt: how it ended, its stars and score, and, for a failure, why.</summary>
public readonly record struct AttemptResult(AttemptEnd End, int Stars, int Score, string? Cause)
{
    /// <summary>A landing in a zone or in the pool.</summary>
    public bool Won => End is AttemptEnd.Red or AttemptEnd.Green or AttemptEnd.Yellow or AttemptEnd.Pool;

    /// <summary>The end of a landing in the zone with <paramref name="stars"/> stars; a miss for 0.</summary>
    public static AttemptEnd Zone(int stars) => stars switch
    {
        3 => AttemptEnd.Red,
        2 => AttemptEnd.Green,
        1 => AttemptEnd.Yellow,
        _ => AttemptEnd.Missed,
    };
}

/// <summary>What came down first: the feet on the ground or the body in the pool.</summary>
public enum TouchdownKind
{
    Feet,
    Pool,
}

/// <summary>
/// One attempt at a level, owned by the level's outcome holder: the sensors and the controller report what
/// happens to the body, the attempt keeps its status and its result and tells the camera, the window's
/// effects and the level tools through its events, raised on the engine's thread as each thing happens.
/// It decides once: the first result stands, and whatever the body does after it changes nothing, with one
/// exception that is part of how a landing is judged: a won touchdown's other foot (or a foot after the pool)
/// coming down badly still turns the win into a crash.
/// Subscribe once, when the scene is built; raising an event allocates nothing.
/// </summary>
public sealed class Attempt
{
    /// <summary>Where the attempt stands: being played, won or lost.</summary>
    public LevelStatus Status { get; internal set; } = LevelStatus.Playing;

    /// <summary>The decision; <see cref="AttemptEnd.None"/> until there is one.</summary>
    public AttemptResult Result { get; private set; }

    public bool Decided => Result.End != AttemptEnd.None;

    /// <summary>The body left the platform: true when it fell off without a kick.</summary>
    public event Action<bool>? TookOff;

    /// <summary>A full turn was counted in the air: the flip bonus so far.</summary>
    public event Action<int>? Turned;

    /// <summary>The pointer went up in the air, with the pelvis where it was.</summary>
    public event Action<Vector3>? LetGo;

    /// <summary>The feet came down on the ground in a good posture, or the body entered the pool: the kind and where.</summary>
    public event Action<TouchdownKind, Vector3>? Touchdown;

    /// <summary>The body crashed: the cause in the player's words.</summary>
    public event Action<string>? Crashed;

    /// <summary>The attempt has its result.</summary>
    public event Action<AttemptResult>? Finished;

    /// <summary>A new attempt in the same scene: being played, without a result.</summary>
    public void Begin()
    {
        Status = LevelStatus.Playing;
        Result = default;
    }

    public void ReportTakeOff(bool fellOff) => TookOff?.Invoke(fellOff);

    public void ReportTurn(int flipTotal) => Turned?.Invoke(flipTotal);

    public void ReportLetGo(Vector3 pelvis) => LetGo?.Invoke(pelvis);

    public void ReportTouchdown(TouchdownKind kind, Vector3 where) => Touchdown?.Invoke(kind, where);

    public void ReportCrash(string cause) => Crashed?.Invoke(cause);

    /// <summary>
    /// Takes <paramref name="result"/> as the attempt's decision and tells the subscribers; false, and nothing
    /// changes, when the attempt was already decided.
    /// </summary>
    public bool Decide(in AttemptResult result)
    {
        if (result.End == AttemptEnd.None) return false;
        // The landing's other foot coming down badly still turns a won landing into a crash.
        if (Decided && !(Result.Won && result.End == AttemptEnd.Crashed)) return false;
        Result = result;
        Finished?.Invoke(result);
        return true;
    }
}
