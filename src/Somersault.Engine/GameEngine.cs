using Somersault.Engine.Parts;
using Somersault.Engine.Settings;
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

/// <summary>
/// The engine: objects, components, scenes, timed sequences and the frame loop. Single-threaded: every
/// call comes from the thread that runs <see cref="RunFrame"/>.
/// </summary>
public sealed class GameEngine : IEngine, IDisposable
{
    /// <summary>Catch-up cap: a frame runs at most this many physics steps and drops the time it still owes.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    /// <summary>
    /// Fraction of a step by which a frame may fall short of a step's end and still run it: frame times
    /// given in single precision (0.73 × 1/60 s) then owe a whole step when they should. A pointer change
    /// within this much of a step's end belongs to the next step, so which frame runs a step never changes
    /// what the step sees.
    /// </summary>
    private const double StepSlack = 1e-4;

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

    // The scene's step clock: step n of the scene starts at game time _stepBase + n × _stepLength, so the
    // steps fall at the same moments of the scene whatever the frames are.
    private double _stepBase;
    private long _stepsSinceBase;
    private double _stepLength;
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

    /// <summary>
    /// The real moment (<see cref="EngineTime.UnscaledTime"/>) inside the coming frame of
    /// <paramref name="realDeltaSeconds"/> at which a pointer change lands on step <paramref name="sceneStep"/>
    /// of the scene (its middle), or null when that moment comes after the frame. A step already due at the
    /// frame's start gets the frame's start. A replay feeds each recorded change at this moment, so it takes
    /// effect on the step it was recorded on, at any frame rate and time scale. A step the catch-up cap could
    /// keep out of the coming frame is left for a later one: the time a capped frame drops has no steps.
    /// </summary>
    public double? RealMomentOfSceneStep(long sceneStep, float realDeltaSeconds)
    {
        if (!(_time.TimeScale > 0f) || sceneStep >= SceneStepCount + MaxPhysicsStepsPerFrame) return null;
        double length = _time.FixedDeltaTime;
        double middle = NextStepStart() + (sceneStep - SceneStepCount + 0.5) * length;
        double into = (middle - _time.Time) / _time.TimeScale;
        if (into >= realDeltaSeconds) return null;
        return _time.UnscaledTime + Math.Max(into, 0.0);
    }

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

    private double NextStepStart() => _stepBase + _stepsSinceBase * _stepLength;

    /// <summary>Starts the scene's step clock afresh: the first step of a new scene begins now.</summary>
    private void RestartStepClock()
    {
        _stepBase = _time.Time;
        _stepsSinceBase = 0;
        _stepLength = _time.FixedDeltaTime;
        SceneStepCount = 0;
        _input.ClearPendingChanges();
    }

    private void RunPhysicsSteps()
    {
        int steps = 0;
        double length = _time.FixedDeltaTime;
        if (length != _stepLength)
        {
            // A new step length counts on from where the last step ended.
            _stepBase = NextStepStart();
            _stepsSinceBase = 0;
            _stepLength = length;
        }
        if (_time.TimeScale > 0f)
        {
            while (true)
            {
                double start = NextStepStart();
                double owed = _time.Time - start;
                if (owed < length * (1.0 - StepSlack)) break;
                if (steps == MaxPhysicsStepsPerFrame)
                {
                    // Catching up is capped: the whole steps still owed are dropped, the fraction kept.
                    _stepBase = start + Math.Floor(owed / length) * length;
                    _stepsSinceBase = 0;
                    break;
                }
                RunPhysicsStep((float)length, start + length);
                _stepsSinceBase++;
                steps++;
            }
        }
        PhysicsStepsLastFrame = steps;
    }

    private void RunPhysicsStep(float dt, double end)
    {
        _time.InPhysicsStep = true;
        _input.BeginStep(end - dt * StepSlack, SceneStepCount);
        try
        {
            RunPhase(_physicsSlots, Callbacks.PhysicsStep);
            _sequences.RunPhysicsWaits(dt);
            AdvanceAnimations(dt, onPhysicsSteps: true);
            Physics?.Step(dt);
            _sequences.RunEndOfPhysicsStep();
        }
        finally
        {
            _input.EndStep();
            _time.InPhysicsStep = false;
        }
        _time.PhysicsTime += dt;
        PhysicsStepCount++;
        SceneStepCount++;
    }

    private static void RunPhase(List<ComponentSlot> slots, Callbacks which)
    {
        // Components added during the phase wait for the next frame (they have not started yet).
        int count = slots.Count;
        for (int i = 0; i < count; i++)
        {
            ComponentSlot slot = slots[i];
            if (!slot.Runs) continue;
            switch (which)
            {
                case Callbacks.Update: slot.Behaviour.OnUpdate(); break;
                case Callbacks.PhysicsStep: slot.Behaviour.OnPhysicsStep(); break;
                default: slot.Behaviour.OnLateUpdate(); break;
            }
        }
    }

    private void AdvanceAnimations(float dt, bool onPhysicsSteps)
    {
        int count = _animations.Count;
        for (int i = 0; i < count; i++)
        {
            AnimationPlayer player = _animations[i];
            if (player.OnPhysicsSteps != onPhysicsSteps) continue;
            if (player.Owner.IsAlive && player.Owner.ActiveInHierarchy) player.Advance(dt);
        }
    }

    /// <summary>
    /// Creates an active object, layer "default", no tag, owned by the active scene (or by
    /// <paramref name="parent"/>'s fate). A child starts at its parent's origin: identity local pose, unit scale.
    /// </summary>
    public GameObject CreateObject(string name, IGameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        GameObject? parentObject = null;
        if (parent is not null)
        {
            parentObject = Own(parent);
            if (!parentObject.IsAlive) throw new InvalidOperationException($"Cannot create '{name}' under destroyed '{parentObject.Name}'.");
        }
        var obj = new GameObject(this, name, ++_serial);
        _objects.Add(obj);
        if (parentObject is not null)
        {
            // A new child starts at its parent's origin, unscaled relative to it.
            obj.Transform.SetParent(parentObject.Transform);
            obj.Transform.LocalPosition = default;
            obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        return obj;
    }

    IGameObject IEngine.CreateObject(string name, IGameObject? parent) => CreateObject(name, parent);

    IGameObject? IEngine.Find(string name) => Find(name);

    /// <summary>First live object with this name in creation order, active or not; null when none.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject obj = _objects[i];
            if (obj.IsAlive && obj.Name == name) return obj;
        }
        return null;
    }

    /// <summary>The first component or engine part of type <typeparamref name="T"/> on a live object (active or not), in creation order.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject obj = _objects[i];
            if (!obj.IsAlive) continue;
            T? found = obj.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Destroys the object and its children at once: their components get <see cref="Behaviour.OnDestroyed"/>
    /// and no further callbacks, their sequences end, the physics module forgets them. Destroying a
    /// destroyed object does nothing.
    /// </summary>
    public void Destroy(IGameObject obj)
    {
        GameObject go = Own(obj);
        if (!go.IsAlive || go.Destroying) return;
        DestroySubtree(go);
        go.Transform.DetachForDestroy();
        _objects.RemoveAll(static o => !o.IsAlive);
    }

    /// <summary>Marks a root object to survive scene loads; a child is refused with an error in the log.</summary>
    public void KeepAcrossLoads(IGameObject obj)
    {
        GameObject go = Own(obj);
        if (go.Transform.Parent is not null)
        {
            Log.Error($"Only a root object can be kept across scene loads; '{go.Name}' has a parent.");
            return;
        }
        go.KeptAcrossLoads = true;
    }

    /// <summary>Starts a sequence owned by <paramref name="owner"/>; it runs to its first wait at once.</summary>
    public SequenceHandle StartSequence(Behaviour owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        GameObject go = Own(owner.GameObject);
        if (!go.IsAlive)
        {
            Log.Error($"Cannot start a sequence on destroyed '{go.Name}'.");
            return SequenceHandle.None;
        }
        return _sequences.Start(go, routine);
    }

    /// <summary>Ends the sequence (its <c>finally</c> blocks run); an ended or unknown handle is ignored.</summary>
    public void StopSequence(SequenceHandle handle) => _sequences.Stop(handle);

    /// <summary>True while the sequence has neither finished nor been ended.</summary>
    public bool IsSequenceRunning(SequenceHandle handle) => _sequences.IsRunning(handle);

    /// <summary>
    /// Tries once more to save settings an earlier commit could not, then disposes the physics module; the
    /// engine is not to be used afterwards.
    /// </summary>
    public void Dispose()
    {
        if (_store is not null)
        {
            // A write still under way on the store's own thread is waited for; one that failed is tried once more.
            _store.FinishWrites();
            if (_store.TakeFinishedWrite() is { } finished) Report(finished);
            if (_store.HasUnsavedChanges)
            {
                CommitSettings(force: true);
                _store.FinishWrites();
                if (_store.TakeFinishedWrite() is { } last) Report(last);
            }
        }
        Physics?.Dispose();
    }

    /// <summary>
    /// Commits the settings changed since the last commit as one write. A failure is logged once, the values
    /// stay in memory, and the player is told by the save notice; the next change tries again with everything.
    /// </summary>
    private void CommitSettings(bool force = false)
    {
        if (_store is null) return;
        // A write an earlier frame handed to the store's own thread has finished: the player hears how it went.
        if (_store.TakeFinishedWrite() is { } finished) Report(finished);
        if (!(_store.CommitDue || force)) return;
        CommitResult result = _store.Commit();
        // Handed to the store's own thread, the write is reported once it has finished.
        if (!result.Saved || !_store.WritesInBackground) Report(result);
    }

    private void Report(CommitResult result)
    {
        if (result.Saved)
        {
            _saveNotice.Saved();
            return;
        }
        string detail = result.Detail is { } d && d != result.Reason ? $" ({d})" : "";
        Log.Error($"{SaveNotice.Prefix}{result.Reason}{detail}. What was earned stays in memory until the game closes.");
        _saveNotice.Show(this, result.Reason!, _time.UnscaledTime);
    }

    /// <summary>After a scene is built: the save notice goes back on top of the new scene's UI.</summary>
    internal void SceneBuilt()
    {
        GameObject? notice = _saveNotice.Root;
        if (notice is null || !notice.IsAlive) return;
        _objects.Remove(notice);
        _objects.Add(notice);
    }

    internal void Register(ComponentSlot slot)
    {
        if ((slot.Callbacks & Callbacks.PhysicsStep) != 0) _physicsSlots.Add(slot);
        if ((slot.Callbacks & Callbacks.Update) != 0) _updateSlots.Add(slot);
        if ((slot.Callbacks & Callbacks.LateUpdate) != 0) _lateSlots.Add(slot);
        _pendingStart.Add(slot);
    }

    internal void RegisterAnimation(AnimationPlayer player) => _animations.Add(player);

    /// <summary>
    /// Gives <see cref="Behaviour.OnStart"/> to components that have not had it. A component on an
    /// inactive object, or disabled, gets it when it first could run.
    /// </summary>
    internal void StartPending()
    {
        bool started = true;
        while (started && _pendingStart.Count > 0)
        {
            started = false;
            (_pendingStart, _startRunning) = (_startRunning, _pendingStart);
            for (int i = 0; i < _startRunning.Count; i++)
            {
                ComponentSlot slot = _startRunning[i];
                if (slot.Dead) continue;
                if (!slot.Behaviour.Enabled || !slot.Owner.ActiveInHierarchy)
                {
                    _pendingStart.Add(slot);
                    continue;
                }
                slot.Started = true;
                started = true;
                slot.Behaviour.OnStart();
            }
            _startRunning.Clear();
        }
    }

    /// <summary>A new scene is about to be built: its physics steps and pointer changes start afresh.</summary>
    internal void SceneStarting() => RestartStepClock();

    /// <summary>Destroys every object not kept across loads.</summary>
    internal void UnloadScene()
    {
        _unloadBuffer.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            GameObject obj = _objects[i];
            if (obj.IsAlive && obj.Transform.Parent is null && !obj.KeptAcrossLoads) _unloadBuffer.Add(obj);
        }
        for (int i = 0; i < _unloadBuffer.Count; i++)
        {
            GameObject obj = _unloadBuffer[i];
            if (obj.IsAlive && !obj.Destroying) DestroySubtree(obj);
        }
        _unloadBuffer.Clear();
        _objects.RemoveAll(static o => !o.IsAlive);
        _sequences.SweepDestroyed();
        Compact();
    }

    private void DestroySubtree(GameObject go)
    {
        go.Destroying = true;
        List<ComponentSlot> slots = go.Slots;
        for (int i = 0; i < slots.Count; i++)
            if (!slots[i].Dead) slots[i].Behaviour.OnDestroyed();
        List<Transform> children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            GameObject child = children[i].Owner;
            if (child.IsAlive && !child.Destroying) DestroySubtree(child);
        }
        go.MarkDestroyed();
        _anyDestroyed = true;
        Physics?.ObjectDestroyed(go);
    }

    private void Compact()
    {
        _anyDestroyed = false;
        _physicsSlots.RemoveAll(static s => s.Dead);
        _updateSlots.RemoveAll(static s => s.Dead);
        _lateSlots.RemoveAll(static s => s.Dead);
        _pendingStart.RemoveAll(static s => s.Dead);
        _animations.RemoveAll(static a => !a.Owner.IsAlive);
    }

    private GameObject Own(IGameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj is not GameObject go || go.Engine != this)
            throw new ArgumentException($"'{obj.Name}' is not an object of this engine.", nameof(obj));
        return go;
    }

    private void ThrowIfInFrame(string what)
    {
        if (_inFrame) throw new InvalidOperationException($"{what} cannot be called from inside a frame.");
    }

    private void Deliver(IGameObject obj, in Contact contact)
    {
        if (obj is not GameObject go || !go.IsAlive) return;
        List<ComponentSlot> slots = go.Slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Runs) slots[i].Behaviour.OnContact(contact);
    }

    private void DeliverTrigger(IGameObject obj, ICollider trigger)
    {
        if (obj is not GameObject go || !go.IsAlive) return;
        List<ComponentSlot> slots = go.Slots;
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Runs) slots[i].Behaviour.OnTriggerEntered(trigger);
    }

    private sealed class ContactSink(GameEngine engine) : IContactSink
    {
        public void Touch(IGameObject obj, in Contact contact) => engine.Deliver(obj, contact);
        public void TriggerEntered(IGameObject obj, ICollider trigger) => engine.DeliverTrigger(obj, trigger);
    }
}
