using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// The object that keeps the game's run state across scene loads; the state itself is the engine's
/// <see cref="GameSession"/>. Creating the component starts the mode, the chapter score and the bars afresh.
/// </summary>
public sealed class SessionKeeper : Behaviour
{
    /// <summary>The session this object keeps.</summary>
    public GameSession Session => GameSession.Of(Engine);

    public override void OnCreated()
    {
        Engine.KeepAcrossLoads(GameObject);
        Session.StartAfresh();
    }

    /// <summary>Stores <paramref name="state"/> as the mode; bound to scene wiring.</summary>
    public void SetState(GameMode state) => Session.Mode = state;
}
