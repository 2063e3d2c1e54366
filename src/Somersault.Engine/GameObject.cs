/*
 * Ties one scene object's behaviours, engine parts, transform and active state together, and works
 * out which frame callbacks each behaviour type needs. A behaviour enters through AddComponent,
 * which wraps it in a ComponentSlot and registers that slot with the engine; parts enter through
 * the explicit IPartFactory methods, which check that the object is alive, build the part and list
 * it. GetComponent searches both kinds. Destruction marks the slots dead without emptying the
 * lists, and a destroyed object refuses new components and parts. The hierarchy's active flag is
 * cached per object and pushed down the transform tree when it changes.
 */
using System.Numerics;
using System.Reflection;
using Somersault.Engine.Parts;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>An object of the engine's scenes: components, engine parts, a transform and its active state.</summary>
public sealed class GameObject : IGameObject, IPartFactory
{
    private readonly GameEngine _engine;
    /// <summary>
    /// Runs parallel to _behaviours: AddComponent appends to both, so the same index means the same
    /// component in each.
    /// </summary>
    private readonly List<ComponentSlot> _components = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<object> _parts = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of RefreshActiveInHierarchy; children read their parent's copy, so a parent
    /// must be refreshed before them.
    /// </summary>
    private bool _activeInHierarchy = true;
    private IPoseDriver? _poseDriver;

    internal GameObject(GameEngine engine, string name, long serial)
    {
        _engine = engine;
        Name = name;
        Serial = serial;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Collision layer name; "default" unless set.</summary>
    public string Layer { get; set; } = "default";

    /// <summary>Label; empty when none.</summary>
    public string Tag { get; set; } = "";

    public bool ActiveSelf => _activeSelf;

    /// <summary>Kept up to date by <see cref="SetActive"/> and re-parenting, so reading it costs nothing.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// Turns false in MarkDestroyed and never back to true.
    /// </summary>
    public bool IsAlive { get; private set; } = true;

    internal bool Destroying;

    /// <summary>Survives scene loads (set through <see cref="GameEngine.KeepAcrossLoads"/>).</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>Creation number, rising across the engine's life.</summary>
    public long Serial { get; }

    ITransform IGameObject.Transform => Transform;

    public Transform Transform { get; }

    public GameEngine Engine => _engine;

    /// <summary>
    /// What owns the world pose (a rigid body), or null. Set by the engine when a body that implements
    /// <see cref="IPoseDriver"/> is added; a physics module may set it for objects it builds itself.
    /// Clearing it keeps the object where the driver had it.
    /// </summary>
    public IPoseDriver? PoseDriver
    {
        get => _poseDriver;
        set
        {
            if (_poseDriver == value) return;
            if (_poseDriver is not null && value is null)
            {
                // The pose is read while the driver is still held, and the field is cleared before
                // the transform is written, so the writes land with no driver set.
                Vector3 position = _poseDriver.Position;
                Quaternion rotation = _poseDriver.Rotation;
                _poseDriver = null;
                Transform.Position = position;
                Transform.Rotation = rotation;
                return;
            }
            // Swapping one driver for another, or setting the first, copies no pose.
            _poseDriver = value;
        }
    }

    /// <summary>The components in the order they were added. Index it; enumerating the interface allocates.</summary>
    public IReadOnlyList<Behaviour> Components => _behaviours;

    /// <summary>The engine parts (bodies, colliders, texts, shapes, ...) in the order they were added. Index it.</summary>
    public IReadOnlyList<object> PartList => _parts;

    /// <summary>
    /// The factory methods are explicit interface implementations, so callers reach them through
    /// this property or Parts, not on the object itself.
    /// </summary>
    IPartFactory IGameObject.Parts => this;

    /// <summary>Creates this object's parts.</summary>
    public IPartFactory Parts => this;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Behaviour, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        // Attach comes before registration and OnCreated, so the component already has its object
        // and engine when OnCreated runs. By then it is also listed, so GetComponent can find it
        // from inside OnCreated; if OnCreated throws, it stays listed and registered.
        component.Attach(this, _engine);
        var slot = new ComponentSlot(component, this, CallbackMask<T>.Value);
        _components.Add(slot);
        _behaviours.Add(component);
        _engine.Register(slot);
        component.OnCreated();
        return component;
    }

    /// <summary>
    /// Returns the first match in adding order, behaviours before parts, or null. T may be an
    /// interface or base class, and ButtonPart, say, is found among the parts.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Behaviour behaviour in _behaviours)
            if (behaviour is T found) return found;
        foreach (object part in _parts)
            if (part is T found) return found;
        return null;
    }

    public override string ToString() => IsAlive ? Name : Name + " (destroyed)";

    internal List<ComponentSlot> Slots => _components;

    /// <summary>
    /// Recomputes the flag from this object's own state and its parent's cached flag, then recurses
    /// only on a change. Switching off a parent turns an active child off and goes on to its
    /// children; a child with ActiveSelf false was off already, so its whole branch is skipped.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        Transform? parent = Transform.Parent;
        bool now = _activeSelf && (parent is null || parent.Owner._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Physics hears of this object before its children are refreshed; a destroyed object is
        // not reported, though its children are still visited.
        if (IsAlive) _engine.Physics?.ObjectActiveChanged(this);
        List<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Owner.RefreshActiveInHierarchy();
    }

    internal void MarkDestroyed()
    {
        IsAlive = false;
        // A dead slot's Runs is false whatever its other flags say.
        foreach (ComponentSlot slot in _components) slot.Dead = true;
    }

    private void ThrowIfDestroyed()
    {
        if (!IsAlive) throw new InvalidOperationException($"Object '{Name}' has been destroyed.");
    }

    /// <summary>
    /// Takes a part already built, so a creation that throws leaves the list unchanged. Returning
    /// it with its own type lets a factory method build, list and return in one expression.
    /// </summary>
    private T AddPart<T>(T part) where T : class
    {
        _parts.Add(part);
        return part;
    }

    /// <summary>
    /// Checks for destruction first, so a destroyed object gets that error even when there is no
    /// physics module; the argument is worded to fit into the message.
    /// </summary>
    private IPhysicsModule RequirePhysics(string what)
    {
        ThrowIfDestroyed();
        return _engine.Physics ?? throw new InvalidOperationException(
            $"Cannot add {what} to '{Name}': this engine was made without a physics module.");
    }

    IRigidBody IPartFactory.AddRigidBody(float mass)
    {
        IRigidBody body = RequirePhysics("a rigid body").CreateBody(this, mass);
        AddPart(body);
        // The first body that can drive the pose wins; later bodies are listed but do not replace
        // a driver already set.
        if (_poseDriver is null && body is IPoseDriver driver) PoseDriver = driver;
        return body;
    }

    /// <summary>
    /// Each collider method fills only the dimensions its shape uses and passes zero or default for
    /// the rest.
    /// </summary>
    ICollider IPartFactory.AddBoxCollider(Vector3 size, Vector3 center, bool isTrigger) =>
        AddPart(RequirePhysics("a collider").CreateCollider(this, new ColliderDesc(ColliderShapeKind.Box, size, 0f, 0f, center, isTrigger)));

    ICollider IPartFactory.AddSphereCollider(float radius, Vector3 center, bool isTrigger) =>
        AddPart(RequirePhysics("a collider").CreateCollider(this, new ColliderDesc(ColliderShapeKind.Sphere, default, radius, 0f, center, isTrigger)));

    ICollider IPartFactory.AddCapsuleCollider(float radius, float height, Vector3 center, bool isTrigger) =>
        AddPart(RequirePhysics("a collider").CreateCollider(this, new ColliderDesc(ColliderShapeKind.Capsule, default, radius, height, center, isTrigger)));

    IRagdoll IPartFactory.AddRagdoll(RagdollSettings settings) =>
        AddPart(RequirePhysics("a ragdoll").CreateRagdoll(this, settings));

    IBuoyancy IPartFactory.AddBuoyancy(BuoyancySettings settings) =>
        AddPart(RequirePhysics("buoyancy").CreateBuoyancy(this, settings));

    IAnimationPlayer IPartFactory.AddAnimationPlayer(AnimationClip? defaultClip, params AnimationClip[] clips)
    {
        ThrowIfDestroyed();
        var player = new AnimationPlayer(this, defaultClip, clips);
        // The player is registered with the engine as well as listed here.
        _engine.RegisterAnimation(player);
        return AddPart(player);
    }

    IAudioSource IPartFactory.AddAudioSource()
    {
        ThrowIfDestroyed();
        return AddPart(new AudioSource(_engine.Audio));
    }

    IParticleEffect IPartFactory.AddParticleEffect(ParticleSettings settings)
    {
        ThrowIfDestroyed();
        return AddPart(new ParticleEffect(settings, _engine.Time, this));
    }

    IShape IPartFactory.AddShape(ShapeKind kind, Vector3 size, Rgba color)
    {
        ThrowIfDestroyed();
        return AddPart(new Shape(kind, size, color));
    }

    ICamera IPartFactory.AddCamera(float fieldOfViewDegrees, int depth)
    {
        ThrowIfDestroyed();
        return AddPart(new Camera(fieldOfViewDegrees, depth));
    }

    IUiRect IPartFactory.AddUiRect(UiRect rect)
    {
        ThrowIfDestroyed();
        return AddPart(new UiRectPart(rect));
    }

    IText IPartFactory.AddText(string text, float fontSize, Rgba color, TextAlign align)
    {
        ThrowIfDestroyed();
        return AddPart(new TextPart(text, fontSize, color, align));
    }

    IImage IPartFactory.AddImage(Rgba color, ImageShape shape)
    {
        ThrowIfDestroyed();
        return AddPart(new ImagePart(color, shape));
    }

    IUiGroup IPartFactory.AddUiGroup()
    {
        ThrowIfDestroyed();
        return AddPart(new UiGroupPart());
    }

    IButton IPartFactory.AddButton(Action onPress)
    {
        ThrowIfDestroyed();
        return AddPart(new ButtonPart(onPress));
    }
}

/// <summary>Which frame callbacks a component type overrides; the others are never called.</summary>
[Flags]
internal enum Callbacks
{
    /// <summary>
    /// Values are separate bits so they combine: a type overriding OnUpdate and OnLateUpdate gets 1
    /// | 4 = 5.
    /// </summary>
    None = 0,
    Update = 1,
    PhysicsStep = 2,
    LateUpdate = 4,
}

/// <summary>
/// The static field is set up once per closed T, so the reflection cost is paid per component type,
/// not per component added.
/// </summary>
internal static class CallbackMask<T> where T : Behaviour
{
    public static readonly Callbacks Value = Compute(typeof(T));

    private static Callbacks Compute(Type type)
    {
        Callbacks mask = Callbacks.None;
        if (Overrides(type, nameof(Behaviour.OnUpdate))) mask |= Callbacks.Update;
        if (Overrides(type, nameof(Behaviour.OnPhysicsStep))) mask |= Callbacks.PhysicsStep;
        if (Overrides(type, nameof(Behaviour.OnLateUpdate))) mask |= Callbacks.LateUpdate;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // Looks up the public parameterless method as seen from the type. It counts when it traces
        // back to Behaviour's own declaration but is declared lower down, so an override inherited
        // from an intermediate class counts, while a method that merely hides the base one with
        // "new" does not.
        MethodInfo? method = type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The engine's bookkeeping for one component.</summary>
internal sealed class ComponentSlot(Behaviour behaviour, GameObject owner, Callbacks callbacks)
{
    public readonly Behaviour Behaviour = behaviour;
    public readonly GameObject Owner = owner;
    public readonly Callbacks Callbacks = callbacks;
    /// <summary>
    /// Runs stays false until this is set, even for an enabled component on an active object.
    /// </summary>
    public bool Started;
    public bool Dead;

    /// <summary>Started, alive, enabled and on an active object.</summary>
    public bool Runs => Started && !Dead && Behaviour.Enabled && Owner.ActiveInHierarchy;
}
