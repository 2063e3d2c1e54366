using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>
/// The game's scenes as builders: code that creates a scene's objects on a fresh engine. Scenes have a
/// build index and a name, or only a name (their build index is then -1).
/// </summary>
public sealed class SceneRegistry
{
    /// <summary>One registered scene.</summary>
    public sealed record Entry(int BuildIndex, string Name, Action<GameEngine> Build);

    private readonly Dictionary<int, Entry> _byIndex = new();
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    /// <summary>Registers a scene at <paramref name="buildIndex"/> (0 or more) that can also be loaded by <paramref name="name"/>.</summary>
    public SceneRegistry Register(int buildIndex, string name, Action<GameEngine> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentNullException.ThrowIfNull(build);
        if (_byIndex.ContainsKey(buildIndex)) throw new ArgumentException($"Build index {buildIndex} is already registered.", nameof(buildIndex));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"A scene named \"{name}\" is already registered.", nameof(name));
        var entry = new Entry(buildIndex, name, build);
        _byIndex.Add(buildIndex, entry);
        _byName.Add(name, entry);
        return this;
    }

    /// <summary>Registers a scene loaded only by name.</summary>
    public SceneRegistry RegisterNamed(string name, Action<GameEngine> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"A scene named \"{name}\" is already registered.", nameof(name));
        _byName.Add(name, new Entry(-1, name, build));
        return this;
    }

    public bool TryGet(int buildIndex, out Entry entry) => _byIndex.TryGetValue(buildIndex, out entry!);
    public bool TryGet(string name, out Entry entry) => _byName.TryGetValue(name, out entry!);

    /// <summary>
    /// Where a load of a build index with no scene goes instead (for example the level selection, so a
    /// "next level" past the last level that exists leads somewhere); null to ignore such loads.
    /// </summary>
    public int? FallbackBuildIndex { get; set; }

    /// <summary>Every registered scene, in no particular order.</summary>
    public IReadOnlyCollection<Entry> Entries => _byName.Values;
}

/// <summary>The engine's scene switching: loads requested during a frame are carried out after it.</summary>
public sealed class SceneManager : IScenes
{
    private readonly GameEngine _engine;
    private SceneRegistry.Entry? _pending;

    internal SceneManager(GameEngine engine, SceneRegistry registry)
    {
        _engine = engine;
        Registry = registry;
    }

    public SceneRegistry Registry { get; }

    /// <summary>Build index of the active scene; -1 before the first load and for name-only scenes.</summary>
    public int ActiveBuildIndex { get; private set; } = -1;

    /// <summary>Name of the active scene; empty before the first load.</summary>
    public string ActiveName { get; private set; } = "";

    /// <summary>Scenes loaded since the engine started.</summary>
    public int LoadCount { get; private set; }

    /// <summary>True while a load waits for the end of the frame.</summary>
    public bool LoadPending => _pending is not null;

    public bool Exists(int buildIndex) => Registry.TryGet(buildIndex, out _);

    /// <summary>
    /// Requests the scene. An unknown index is logged as an error and goes to the registry's fallback scene
    /// when it has one, else it is ignored. A later request in the same frame wins.
    /// </summary>
    public void Load(int buildIndex)
    {
        if (Registry.TryGet(buildIndex, out SceneRegistry.Entry entry))
        {
            _pending = entry;
        }
        else if (Registry.FallbackBuildIndex is int fallback && Registry.TryGet(fallback, out SceneRegistry.Entry fallbackEntry))
        {
            _engine.Log.Error($"There is no scene with build index {buildIndex}; going to scene {fallback} instead.");
            _pending = fallbackEntry;
        }
        else
        {
            _engine.Log.Error($"There is no scene with build index {buildIndex}.");
        }
    }

    /// <summary>Requests the scene by name; an unknown name is logged as an error and ignored.</summary>
    public void Load(string name)
    {
        if (Registry.TryGet(name, out SceneRegistry.Entry entry)) _pending = entry;
        else _engine.Log.Error($"There is no scene named \"{name}\".");
    }

    /// <summary>Carries out the requested load, if any.</summary>
    internal void RunPending()
    {
        SceneRegistry.Entry? entry = _pending;
        if (entry is null) return;
        _pending = null;
        Switch(entry);
    }

    internal void LoadNow(SceneRegistry.Entry entry)
    {
        _pending = null;
        Switch(entry);
    }

    private void Switch(SceneRegistry.Entry entry)
    {
        _engine.UnloadScene();
        _engine.SceneStarting();
        ActiveBuildIndex = entry.BuildIndex;
        ActiveName = entry.Name;
        LoadCount++;
        entry.Build(_engine);
        _engine.SceneBuilt();
        _engine.StartPending();
    }
}
