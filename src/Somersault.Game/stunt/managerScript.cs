using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// The outcome of the current attempt in a level scene, and the win celebration. Deliberately unguarded:
/// the last call decides, the controller and sensors keep a lost attempt lost.
/// </summary>
public sealed class managerScript : Behaviour
{
    public LevelStatus status;

    /// <summary>First win celebration; set by the scene.</summary>
    public IParticleEffect? celebration;

    /// <summary>Second win celebration; set by the scene.</summary>
    public IParticleEffect? celebration2;

    public override void OnStart() => status = LevelStatus.Playing;

    public void playerWon(bool showCelebration)
    {
        status = LevelStatus.Won;
        if (!showCelebration) return;
        celebration?.GameObject?.SetActive(true);
        celebration2?.GameObject?.SetActive(true);
        celebration?.Play();
        celebration2?.Play();
    }

    public void playerLost() => status = LevelStatus.Lost;
}
