namespace Somersault.Desktop.Hosting;

/// <summary>
/// The moment that matters, slowed: a let-go of a flip close above the ground, or a crash, plays at a fraction
/// of real time for a moment, then eases back. It slows the frames the host gives the engine, not the game's
/// time scale, so the physics steps and what they see are the same with it on or off.
/// </summary>
public sealed class SlowMotion
{
    /// <summary>Fraction of real time the slowed moment plays at.</summary>
    public const float Factor = 0.3f;

    /// <summary>How long it stays slow, then how long it takes to come back to full speed, s of real time.</summary>
    public const double HoldSeconds = 0.7, EaseSeconds = 0.35;

    /// <summary>A let-go at most this high above the goal, m (pelvis height), is slowed.</summary>
    public const float LetGoHeight = 2.5f;

    private double _since = double.NegativeInfinity;

    public bool Enabled { get; set; } = true;

    /// <summary>Starts the slowed moment at <paramref name="now"/> (host seconds), if slow motion is on.</summary>
    public void Trigger(double now)
    {
        if (Enabled) _since = now;
    }

    /// <summary>Back to full speed at once (a new scene, a pause).</summary>
    public void Cancel() => _since = double.NegativeInfinity;

    /// <summary>The fraction of the real frame the engine gets at <paramref name="now"/>.</summary>
    public float Scale(double now)
    {
        double age = now - _since;
        if (!(age >= 0) || age >= HoldSeconds + EaseSeconds) return 1f;
        if (age < HoldSeconds) return Factor;
        return (float)(Factor + (1.0 - Factor) * (age - HoldSeconds) / EaseSeconds);
    }
}
