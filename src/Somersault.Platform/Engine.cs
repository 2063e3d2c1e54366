using System.Collections.Generic;

namespace Somersault.Platform;

/// <summary>
/// The engine as the game sees it. One frame runs, in this order: the fixed physics steps owed by the
/// scaled frame time (each: <see cref="Behaviour.OnPhysicsStep"/> on every component, then the simulation
/// with its contact and trigger notifications), <see cref="Behaviour.OnUpdate"/>, sequences whose waits ran
/// out, <see cref="Behaviour.OnLateUpdate"/>, drawing, end-of-frame sequences, then a requested scene load.
/// </summary>
public interface IEngine
{
    ITime Time { get; }
    IInput Input { get; }
    IScenes Scenes { get; }
    ILog Log { get; }
    IRandom Random { get; }
    ISettingsStore Settings { get; }
    IAdSdk Ads { get; }
    IUrlOpener Urls { get; }

    /// <summary>
    /// What the game run this engine plays keeps across its scenes. The host hands one in; when it gave
    /// none, the game makes one on first use and keeps it here.
    /// </summary>
    IGameSession? Session { get; set; }

    /// <summary>Creates an object in the active scene (or under <paramref name="parent"/>), active, layer "default", no tag.</summary>
    IGameObject CreateObject(string name, IGameObject? parent = null);

    /// <summary>First object with this name in creation order, active or not; null when none.</summary>
    IGameObject? Find(string name);

    /// <summary>The first component of type <typeparamref name="T"/> on any live object; null when none.</summary>
    T? FindComponent<T>() where T : class;

    /// <summary>Destroys the object and its children at once; its components get no further callbacks.</summary>
    void Destroy(IGameObject obj);

    /// <summary>Marks a root object to survive scene loads.</summary>
    void KeepAcrossLoads(IGameObject obj);

    SequenceHandle StartSequence(Behaviour owner, IEnumerator<Wait> routine);
    void StopSequence(SequenceHandle handle);
}

/// <summary>The state one game run keeps across its scenes; the game says what it holds.</summary>
public interface IGameSession
{
}

/// <summary>The global clocks. Every game-time value is real time × <see cref="TimeScale"/>.</summary>
public interface ITime
{
    /// <summary>Global time scale, 0 or more; scene loads keep it.</summary>
    float TimeScale { get; set; }

    /// <summary>Physics step length in seconds of game time.</summary>
    float FixedDeltaTime { get; set; }

    /// <summary>This frame's scaled time, s (0 at time scale 0).</summary>
    float DeltaTime { get; }

    /// <summary>This frame's real time, s.</summary>
    float UnscaledDeltaTime { get; }

    /// <summary>Scaled game time since the engine started, s.</summary>
    double Time { get; }

    /// <summary>Frames run since the engine started.</summary>
    long FrameCount { get; }
}

/// <summary>Scenes by build index and name. Loads happen after the current frame.</summary>
public interface IScenes
{
    int ActiveBuildIndex { get; }
    string ActiveName { get; }
    void Load(int buildIndex);
    void Load(string name);
    bool Exists(int buildIndex);
}

/// <summary>Engine log.</summary>
public interface ILog
{
    void Info(string message);
    void Error(string message);
}

/// <summary>Seedable random numbers.</summary>
public interface IRandom
{
    /// <summary>Uniform float in the closed range [min, max].</summary>
    float Range(float min, float max);

    /// <summary>Uniform index in [0, bound).</summary>
    int Index(int bound);
}

/// <summary>Opens an address outside the app.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when the address was refused or could not be opened.</summary>
    bool Open(string address);
}
