using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>What a host gives the engine: the outside world's services and the physics module's maker.</summary>
public sealed class EngineServices
{
    public required IAudioBackend Audio { get; init; }
    public required IUrlOpener Urls { get; init; }
    public required IEngineAds Ads { get; init; }
    public required ISettingsStore Settings { get; init; }

    /// <summary>The log; a new <see cref="EngineLog"/> echoing to standard error when null.</summary>
    public ILog? Log { get; init; }

    /// <summary>Seed of <see cref="IEngine.Random"/>.</summary>
    public ulong Seed { get; init; } = 1;

    /// <summary>The game run the engine plays; the game makes a fresh one on first use when null.</summary>
    public IGameSession? Session { get; init; }

    /// <summary>
    /// Makes the physics module once, when the engine is made. Without one, adding a rigid body, collider,
    /// ragdoll or buoyancy throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public Func<GameEngine, IContactSink, IPhysicsModule>? Physics { get; init; }
}
