using Somersault.Engine.Parts;
using Somersault.Engine.Settings;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>
/// The engine: objects, components, scenes, timed sequences and the frame loop. Single-threaded: every
/// call comes from the thread that runs <see cref="RunFrame"/>.
/// </summary>
public sealed partial class GameEngine : IEngine, IDisposable
{
    /// <summary>Catch-up cap: a frame runs at most this many physics steps and drops the time it still owes.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private readonly EngineTime _time = new();
    private readonly EngineInput _input = new();
    private readonly SceneManager _scenes;
    private readonly SeededRandom _random;
    private readonly SequenceScheduler _sequences;
    private readonly List<GameObject> _objects = new();
    private readonly List<ComponentSlot> _physicsSlots = new();
    private readonly List<ComponentSlot> _updateSlots = new();
    private readonly List<ComponentSlot> _lateSlots = new();
    private List<ComponentSlot> _pendingStart = new();
    private List<ComponentSlot> _startRunning = new();
    private readonly List<AnimationPlayer> _animations = new();
    private readonly List<GameObject> _unloadBuffer = new();
    private long _serial;

    private bool _inFrame;
    private bool _anyDestroyed;
    private readonly SettingsStoreBase? _store;
    private readonly IEngineAds _ads;
    private readonly SaveNotice _saveNotice = new();

    public GameEngine(SceneRegistry scenes, EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(services);
        Log = services.Log ?? new EngineLog();
        Audio = services.Audio;
        Urls = services.Urls;
        Ads = _ads = services.Ads;
        Settings = services.Settings;
        Session = services.Session;
        _store = services.Settings as SettingsStoreBase;
        _random = new SeededRandom(services.Seed);
        _scenes = new SceneManager(this, scenes);
        _sequences = new SequenceScheduler(_time);
        Physics = services.Physics?.Invoke(this, new ContactSink(this));
        _ads.Bind(this);
    }

    ITime IEngine.Time => _time;
    IInput IEngine.Input => _input;
    IScenes IEngine.Scenes => _scenes;
    IRandom IEngine.Random => _random;

    public EngineTime Time => _time;

    /// <summary>Input the host feeds before each frame.</summary>
    public EngineInput Input => _input;

    public SceneManager Scenes => _scenes;
    public SeededRandom Random => _random;
    public ILog Log { get; }
    public ISettingsStore Settings { get; }
    public IAdSdk Ads { get; }
    public IUrlOpener Urls { get; }
    public IAudioBackend Audio { get; }
    public IGameSession? Session { get; set; }

    /// <summary>The physics module, or null when the engine runs without physics.</summary>
    public IPhysicsModule? Physics { get; }

    /// <summary>Called in the drawing phase of each frame (the desktop host draws here).</summary>
    public Action? Draw { get; set; }

    /// <summary>Live objects in creation order. Index it in hot paths: enumerating the interface allocates.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>
    /// Fraction (0..1) of a physics step that the scaled time has run past the last step; drawing blends
    /// the last two step poses by it.
    /// </summary>
    public float InterpolationFraction { get; private set; }

    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsLastFrame { get; private set; }

    /// <summary>Physics steps run since the engine started.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Physics steps the active scene has run since it loaded; the next step's index in the scene.</summary>
    public long SceneStepCount { get; private set; }

    /// <summary>Timed sequences started and not yet ended.</summary>
    public int ActiveSequenceCount => _sequences.ActiveCount;

    /// <summary>The banner that says progress cannot be saved; null until a commit has failed.</summary>
    public GameObject? SaveNoticeObject => _saveNotice.Root;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame => _inFrame;

    /// <summary>Builds the scene at once and starts it; for start-up and tools, never from inside a frame.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        ThrowIfInFrame(nameof(LoadSceneNow));
        if (!_scenes.Registry.TryGet(buildIndex, out SceneRegistry.Entry entry))
            throw new ArgumentException($"There is no scene with build index {buildIndex}.", nameof(buildIndex));
        _scenes.LoadNow(entry);
        CommitSettings();
    }

    /// <inheritdoc cref="LoadSceneNow(int)"/>
    public void LoadSceneNow(string name)
    {
        ThrowIfInFrame(nameof(LoadSceneNow));
        if (!_scenes.Registry.TryGet(name, out SceneRegistry.Entry entry))
            throw new ArgumentException($"There is no scene named \"{name}\".", nameof(name));
        _scenes.LoadNow(entry);
        CommitSettings();
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real seconds (negative or NaN counts as 0):
    /// physics steps, updates, expired waits, animations, late updates, drawing, end-of-frame sequences,
    /// then a requested scene load, then the commit of the settings this frame changed. Exceptions from game
    /// code leave through here (and the frame's settings are not committed).
    /// </summary>
    public void RunFrame(float realDeltaSeconds)
    {
        ThrowIfInFrame(nameof(RunFrame));
        _inFrame = true;
        try
        {
            if (!(realDeltaSeconds > 0f) || float.IsInfinity(realDeltaSeconds)) realDeltaSeconds = 0f;
            StartPending();

            double scaled = (double)realDeltaSeconds * _time.TimeScale;
            _input.BeginFrame(_time.UnscaledTime, realDeltaSeconds, _time.Time, _time.TimeScale);
            _time.FrameCount++;
            _time.UnscaledDeltaTime = realDeltaSeconds;
            _time.FrameDeltaTime = (float)scaled;
            _time.Time += scaled;
            _time.UnscaledTime += realDeltaSeconds;

            _saveNotice.Tick(_time.UnscaledTime);
            _ads.BeginFrame();
            RunPhysicsSteps();
            RunPhase(_updateSlots, Callbacks.Update);
            _sequences.RunWaits();
            AdvanceAnimations(_time.FrameDeltaTime, onPhysicsSteps: false);
            RunPhase(_lateSlots, Callbacks.LateUpdate);

            InterpolationFraction = (float)Math.Clamp((_time.Time - NextStepStart()) / _stepLength, 0.0, 1.0);
            Draw?.Invoke();

            _sequences.RunEndOfFrame();
            _input.EndFrame();
            _scenes.RunPending();
            if (_anyDestroyed) Compact();
            CommitSettings();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void ThrowIfInFrame(string what)
    {
        if (_inFrame) throw new InvalidOperationException($"{what} cannot be called from inside a frame.");
    }
}
