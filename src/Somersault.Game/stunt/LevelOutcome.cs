using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// The level scene's attempt (see <see cref="Stunt.Attempt"/>) and the win celebration. The status calls
/// themselves are unguarded: the controller reports an end only when the attempt takes it as its first result.
/// </summary>
public sealed class LevelOutcome : Behaviour
{
    /// <summary>The scene's attempt: its status, its result and its events.</summary>
    public Attempt Attempt { get; } = new();

    public LevelStatus status
    {
        get => Attempt.Status;
        set => Attempt.Status = value;
    }

    /// <summary>First win celebration; set by the scene.</summary>
    public IParticleEffect? celebration;

    /// <summary>Second win celebration; set by the scene.</summary>
    public IParticleEffect? Celebration2;

    public override void OnStart() => Attempt.Begin();

    public void PlayerWon(bool showCelebration)
    {
        status = LevelStatus.Won;
        if (!showCelebration) return;
        celebration?.GameObject?.SetActive(true);
        Celebration2?.GameObject?.SetActive(true);
        celebration?.Play();
        Celebration2?.Play();
    }

    public void PlayerLost() => status = LevelStatus.Lost;
}
