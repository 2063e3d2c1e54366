using System.Collections.Generic;

namespace Somersault.Platform;

/// <summary>
/// Base of every game component. The engine attaches it to one object, then calls the lifecycle
/// methods from its frame loop (see <see cref="IEngine"/> for the order within a frame).
/// All calls arrive on the main thread.
/// </summary>
public abstract class Behaviour
{
    private IGameObject? _gameObject;
    private IEngine? _engine;

    /// <summary>The object this component sits on.</summary>
    public IGameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the object this component sits on.</summary>
    public ITransform Transform => GameObject.Transform;

    /// <summary>The engine running this component.</summary>
    public IEngine Engine => _engine ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an engine.");

    /// <summary>A disabled component gets no frame, physics-step or late callbacks.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True once the engine has attached the component.</summary>
    public bool IsAttached => _gameObject is not null;

    /// <summary>Called by the engine once, right after construction. Not for game code.</summary>
    public void Attach(IGameObject owner, IEngine engine)
    {
        if (_gameObject is not null) throw new InvalidOperationException($"{GetType().Name} is already attached.");
        _gameObject = owner;
        _engine = engine;
    }

    /// <summary>Once, when the component is added (for scene objects: as the scene's builder creates it).</summary>
    public virtual void OnCreated() { }

    /// <summary>Once, when the scene starts: after every object of the scene has been created.</summary>
    public virtual void OnStart() { }

    /// <summary>Every frame, after the frame's physics steps.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Every fixed physics step, before the step is simulated.</summary>
    public virtual void OnPhysicsStep() { }

    /// <summary>Every frame after all <see cref="OnUpdate"/> calls and expired waits.</summary>
    public virtual void OnLateUpdate() { }

    /// <summary>A collider of this object first touched another collider (a real touch, not a speculative one).</summary>
    public virtual void OnContact(in Contact contact) { }

    /// <summary>A collider of this object entered a trigger volume.</summary>
    public virtual void OnTriggerEntered(ICollider trigger) { }

    /// <summary>The object is being destroyed (scene unload or explicit destroy).</summary>
    public virtual void OnDestroyed() { }

    /// <summary>Starts a timed sequence owned by this component; it runs up to its first wait at once.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Engine.StartSequence(this, routine);

    /// <summary>Stops a sequence started by <see cref="StartSequence"/>; a finished one is ignored.</summary>
    public void StopSequence(SequenceHandle handle) => Engine.StopSequence(handle);
}
