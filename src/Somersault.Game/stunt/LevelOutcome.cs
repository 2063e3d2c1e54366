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

    public LevelStatus Status
    {
        get => Attempt.Status;
        set => Attempt.Status = value;
    }

    /// <summary>First win celebration.</summary>
    public IParticleEffect? FirstCelebration { get; private set; }

    /// <summary>Second win celebration.</summary>
    public IParticleEffect? SecondCelebration { get; private set; }

    /// <summary>Hands the outcome its two win celebrations (either may be missing); the level's builder calls it.</summary>
    public void Configure(IParticleEffect? firstCelebration, IParticleEffect? secondCelebration)
    {
        FirstCelebration = firstCelebration;
        SecondCelebration = secondCelebration;
    }

    public override void OnStart() => Attempt.Begin();

    public void PlayerWon(bool showCelebration)
    {
        Status = LevelStatus.Won;
        if (!showCelebration) return;
        FirstCelebration?.GameObject?.SetActive(true);
        SecondCelebration?.GameObject?.SetActive(true);
        FirstCelebration?.Play();
        SecondCelebration?.Play();
    }

    public void PlayerLost() => Status = LevelStatus.Lost;
}
