using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// The count of one flight, shared by both stunt controllers: the pelvis's turns, the flip bonus of 100 a
/// turn, the air time and the running score (flip bonus + air time × 100, truncated), then the final score.
/// The controller says how often it counts: the level's every physics step, the tutorial's every frame.
/// </summary>
public sealed class FlightScore
{
    /// <summary>Flip bonus for each completed turn.</summary>
    public const int TurnBonus = 100;

    /// <summary>
    /// Where the count stands at the kick, degrees: the kick itself turns the body a little, so the first
    /// turn comes after 300 more degrees.
    /// </summary>
    public const float KickTurn = 60f;

    private Quaternion _lastPelvis = Quaternion.Identity;

    /// <summary>Degrees turned since the last counted turn.</summary>
    public float TurnAngle { get; private set; }

    public int FlipScore { get; private set; }

    /// <summary>Seconds of game time counted in the air.</summary>
    public float AirTime { get; private set; }

    public int CurrentScore { get; private set; }

    /// <summary>The score after the landing's multiplier; 0 until the attempt has one.</summary>
    public int FinalScore { get; private set; }

    /// <summary>Degrees the pelvis has turned since the kick, every turn included.</summary>
    public float Turned { get; private set; }

    /// <summary>Takes <paramref name="pelvis"/> as the orientation the next count turns from.</summary>
    public void Watch(Quaternion pelvis) => _lastPelvis = pelvis;

    /// <summary>The kick: the count restarts at <see cref="KickTurn"/> from the pelvis's orientation now.</summary>
    public void TakeOff(Quaternion pelvis)
    {
        TurnAngle = KickTurn;
        Turned = 0f;
        _lastPelvis = pelvis;
    }

    /// <summary>
    /// One count of <paramref name="dt"/> seconds with the pelvis at <paramref name="pelvis"/>; true when it
    /// completed a turn (the flip bonus has grown by <see cref="TurnBonus"/>).
    /// </summary>
    public bool Fly(Quaternion pelvis, float dt)
    {
        float angle = MathsUtil.AngleBetween(pelvis, _lastPelvis);
        TurnAngle += angle;
        Turned += angle;
        _lastPelvis = pelvis;
        return Fly(dt);
    }

    /// <summary>One count of <paramref name="dt"/> seconds without a pelvis to turn.</summary>
    public bool Fly(float dt)
    {
        bool turned = false;
        if (TurnAngle > 360f)
        {
            FlipScore += TurnBonus;
            TurnAngle = 0f;
            turned = true;
        }
        AirTime += dt;
        CurrentScore = FlipScore + (int)(AirTime * 100f);
        return turned;
    }

    /// <summary>The final score: the running score times <paramref name="multiplier"/>, in floats, truncated.</summary>
    public int Finish(float multiplier) => FinalScore = (int)(CurrentScore * multiplier);

    /// <summary>An attempt without a multiplier keeps its running score as it is.</summary>
    public int FinishUnmultiplied() => FinalScore = CurrentScore;

    /// <summary>A failed attempt, whatever the failure, scores nothing: only a landing keeps its points.</summary>
    public int FinishFailed() => FinalScore = 0;

    /// <summary>The air time's part of the running score, 100 a second, truncated.</summary>
    public int FlightPoints => (int)(AirTime * 100f);

    /// <summary>The landing's call: the turns, <paramref name="grade"/>, the score's parts and <paramref name="multiplier"/>.</summary>
    public LandingCall Call(LandingGrade grade, float multiplier) =>
        new(LandingCall.TurnsOf(FlipScore), grade, FlightPoints, FlipScore, multiplier);
}
