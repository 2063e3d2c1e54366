namespace Somersault.Stunt;

/// <summary>
/// What the stunt tells the level's HUD: the running score in the air, each flip bonus, the landing's result
/// and the attempt's end. The HUD component on the object named <see cref="ObjectName"/> implements it, so the
/// stunt reports without knowing how the scores and panels are drawn.
/// </summary>
public interface IStuntHud
{
    /// <summary>Name of the HUD object, by which the controllers find it.</summary>
    const string ObjectName = "Canvas";

    /// <summary>The running score, every frame in the air, and once more as it stood at the end.</summary>
    void UpdateCurrentScore(int score);

    /// <summary>A full turn was counted: the flip bonus so far.</summary>
    void UpdateFlipScore(int flipTotal);

    /// <summary>The landing's result: the score and the zone's multiplier (exactly 2, 1.5 or 1.2; 1 in the pool; 0 for a failure).</summary>
    void UpdateFinalScore(int score, float multiplier);

    /// <summary>The landing's moment, just before its final score: the trick, how it came down and the score's parts.</summary>
    void CallLanding(in LandingCall call);

    /// <summary>A good landing or a pool entry, with its star count (1..3) and score.</summary>
    void LevelComplete(int stars, int score);

    /// <summary>Names the cause of the failure that the next <see cref="LevelFailed"/> reports, in the player's words.</summary>
    void SetFailReason(string reason);

    /// <summary>A miss or a crash, with the score to show.</summary>
    void LevelFailed(int score);
}
