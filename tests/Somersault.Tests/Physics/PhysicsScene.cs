/*
 * Gives the physics module the engine it needs and records what it reports. The scene passes
 * itself to the module as both engine and contact sink: Step advances the module, which calls back
 * into Touch and TriggerEntered, and these append to lists the tests read. Each object is its own
 * part factory; it asks the module for bodies and colliders and keeps them for GetComponent. Once
 * an object has a rigid body, its transform reads and writes the world pose through that body, so
 * the two share one pose. Dispose the scene when done, as it owns the module.
 */
using Somersault.Stunt;
using System.Numerics;
using Somersault.Engine;
using Somersault.Engine.Physics;
using Somersault.Platform;

namespace Somersault.Tests.Physics;

/// <summary>
/// A bare object model around the physics module: just objects, transforms (driven by their body when
/// they have one) and the parts physics needs, so the module can be exercised with real Jitter2 steps.
/// </summary>
public sealed class PhysicsScene : IEngine, IContactSink, IDisposable
{
    /// <summary>
    /// In creation order; Find returns the first match, so give objects that are looked up
    /// different names.
    /// </summary>
    private readonly List<SceneObject> _objects = new();

    public PhysicsScene()
    {
        // Property initialisers run before this body, so the report lists already exist when the
        // module gets its sink.
        Module = new JitterPhysicsModule(this, this);
    }

    public JitterPhysicsModule Module { get; }
    /// <summary>
    /// Seconds per step, read again for each step, so a change takes effect from the next one.
    /// </summary>
    public float Dt { get; set; } = 0.0146f;
    /// <summary>
    /// A touch between two objects adds two entries, one for each side, with Contact seen from Obj.
    /// Entries pile up over the steps; clear the list to watch from a certain moment.
    /// </summary>
    public List<(IGameObject Obj, Contact Contact)> Touches { get; } = new();
    public List<(IGameObject Obj, ICollider Trigger)> Triggers { get; } = new();

    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++) Module.Step(Dt);
    }

    /// <summary>
    /// Parenting keeps the world pose, so a new child stays at the world origin: under a parent at
    /// (0, 2, 0) its local position starts as (0, -2, 0). Set LocalPosition afterwards to place it
    /// relative to the parent.
    /// </summary>
    public IGameObject CreateObject(string name, IGameObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform);
        _objects.Add(obj);
        return obj;
    }

    /// <summary>
    /// Makes a box with a collider but no rigid body, so it stays put under gravity. Size is the
    /// full extent, not the half: height 1 centred at -0.5 reaches up to y = 0.
    /// </summary>
    public IGameObject Box(string name, Vector3 position, Vector3 size, string layer = "default", string tag = "", bool trigger = false)
    {
        IGameObject obj = CreateObject(name);
        obj.Layer = layer;
        obj.Tag = tag;
        obj.Transform.Position = position;
        obj.Parts.AddBoxCollider(size, default, trigger);
        return obj;
    }

    /// <summary>
    /// The position and the collider are in place before the body is made, so the module can find
    /// both on the object. From then on the transform's position is the body's.
    /// </summary>
    public IRigidBody Ball(string name, Vector3 position, float radius, float mass)
    {
        IGameObject obj = CreateObject(name);
        obj.Transform.Position = position;
        obj.Parts.AddSphereCollider(radius);
        return obj.Parts.AddRigidBody(mass);
    }

    public IRagdoll Ragdoll(Vector3 position, RagdollSettings? settings = null)
    {
        IGameObject root = CreateObject("ragdoll");
        root.Transform.Position = position;
        return root.Parts.AddRagdoll(settings ?? new RagdollSettings());
    }

    /// <summary>
    /// Explicit implementations, reached only through IContactSink; tests read the lists instead.
    /// </summary>
    void IContactSink.Touch(IGameObject obj, in Contact contact) => Touches.Add((obj, contact));
    void IContactSink.TriggerEntered(IGameObject obj, ICollider trigger) => Triggers.Add((obj, trigger));

    public IGameObject? Find(string name) => _objects.Find(o => o.Name == name);
    /// <summary>
    /// The module is told while the object still counts as alive. The cast limits this to objects
    /// made by a PhysicsScene.
    /// </summary>
    public void Destroy(IGameObject obj) { Module.ObjectDestroyed(obj); ((SceneObject)obj).Alive = false; }
    public void Dispose() => Module.Dispose();

    /// <summary>
    /// Services physics is not expected to use throw, so a test stops at the first use instead of
    /// running on made-up values. FindComponent, KeepAcrossLoads and StopSequence are harmless
    /// no-ops instead.
    /// </summary>
    public ITime Time => throw new NotSupportedException();
    public IInput Input => throw new NotSupportedException();
    public IScenes Scenes => throw new NotSupportedException();
    public ILog Log => throw new NotSupportedException();
    public IRandom Random => throw new NotSupportedException();
    public ISettingsStore Settings => throw new NotSupportedException();
    public IAdSdk Ads => throw new NotSupportedException();
    public IUrlOpener Urls => throw new NotSupportedException();
    public IGameSession? Session { get; set; }
    public T? FindComponent<T>() where T : class => null;
    public void KeepAcrossLoads(IGameObject obj) { }
    public SequenceHandle StartSequence(Behaviour owner, IEnumerator<Wait> routine) => throw new NotSupportedException();
    public void StopSequence(SequenceHandle handle) { }

    private sealed class SceneObject : IGameObject, IPartFactory
    {
        private readonly PhysicsScene _scene;
        /// <summary>
        /// Parts in the order they were added. GetComponent returns the first one of the asked
        /// type, or null, so with two colliders it finds the earlier one.
        /// </summary>
        private readonly List<object> _parts = new();
        private bool _active = true;

        public SceneObject(PhysicsScene scene, string name)
        {
            _scene = scene;
            Name = name;
            Transform = new SceneTransform(this);
        }

        public string Name { get; set; }
        public string Layer { get; set; } = "default";
        public string Tag { get; set; } = "";
        public bool ActiveSelf => _active;
        /// <summary>
        /// Walks up through the parents: one inactive ancestor makes the object inactive, and a
        /// root depends on its own flag alone.
        /// </summary>
        public bool ActiveInHierarchy => _active && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        public bool Alive { get; set; } = true;
        public bool IsAlive => Alive;
        public SceneTransform Transform { get; }
        ITransform IGameObject.Transform => Transform;
        public IPartFactory Parts => this;

        public void SetActive(bool active)
        {
            // Setting the same value again returns early, so the module hears only of real
            // changes; the flag is stored before the call so that the module reads the new state.
            if (_active == active) return;
            _active = active;
            _scene.Module.ObjectActiveChanged(this);
        }

        public T AddComponent<T>() where T : Behaviour, new() => throw new NotSupportedException();
        public T? GetComponent<T>() where T : class => _parts.OfType<T>().FirstOrDefault();

        public IRigidBody AddRigidBody(float mass)
        {
            IRigidBody body = _scene.Module.CreateBody(this, mass);
            // Set only after CreateBody, which can thus still read the starting pose from the
            // transform's own fields. From here on those fields are no longer used for the world
            // pose.
            Transform.Driver = (IPoseDriver)body;
            _parts.Add(body);
            return body;
        }

        private ICollider Add(ColliderDesc desc)
        {
            ICollider c = _scene.Module.CreateCollider(this, desc);
            _parts.Add(c);
            return c;
        }

        /// <summary>
        /// The three collider methods differ only in the description they fill in: measures that a
        /// shape does not use are passed as zero or default.
        /// </summary>
        public ICollider AddBoxCollider(Vector3 size, Vector3 center = default, bool isTrigger = false) =>
            Add(new ColliderDesc(ColliderShapeKind.Box, size, 0, 0, center, isTrigger));
        public ICollider AddSphereCollider(float radius, Vector3 center = default, bool isTrigger = false) =>
            Add(new ColliderDesc(ColliderShapeKind.Sphere, default, radius, 0, center, isTrigger));
        public ICollider AddCapsuleCollider(float radius, float height, Vector3 center = default, bool isTrigger = false) =>
            Add(new ColliderDesc(ColliderShapeKind.Capsule, default, radius, height, center, isTrigger));

        public IRagdoll AddRagdoll(RagdollSettings settings)
        {
            IRagdoll r = _scene.Module.CreateRagdoll(this, settings);
            _parts.Add(r);
            return r;
        }

        public IBuoyancy AddBuoyancy(BuoyancySettings settings)
        {
            IBuoyancy b = _scene.Module.CreateBuoyancy(this, settings);
            _parts.Add(b);
            return b;
        }

        /// <summary>
        /// Bypasses the module: the shape only holds its values, and nothing is drawn.
        /// </summary>
        public IShape AddShape(ShapeKind kind, Vector3 size, Rgba color)
        {
            var s = new DrawnShape(kind) { Size = size, Color = color };
            _parts.Add(s);
            return s;
        }

        public IAnimationPlayer AddAnimationPlayer(AnimationClip? defaultClip, params AnimationClip[] clips) => throw new NotSupportedException();
        public IAudioSource AddAudioSource() => throw new NotSupportedException();
        public IParticleEffect AddParticleEffect(ParticleSettings settings) => throw new NotSupportedException();
        public ICamera AddCamera(float fieldOfViewDegrees, int depth = 0) => throw new NotSupportedException();
        public IUiRect AddUiRect(UiRect rect) => throw new NotSupportedException();
        public IText AddText(string text, float fontSize, Rgba color, TextAlign align = TextAlign.Center) => throw new NotSupportedException();
        public IImage AddImage(Rgba color, ImageShape shape = ImageShape.Rectangle) => throw new NotSupportedException();
        public IUiGroup AddUiGroup() => throw new NotSupportedException();
        public IButton AddButton(Action onPress) => throw new NotSupportedException();
    }

    private sealed class DrawnShape(ShapeKind kind) : IShape
    {
        public ShapeKind Kind { get; } = kind;
        public Vector3 Size { get; set; }
        public Vector3 Offset { get; set; }
        public Rgba Color { get; set; }
        public Material Material { get; set; }
        public bool Visible { get; set; } = true;
    }

    /// <summary>
    /// Holds a pose in one of two ways: in the driver as a world pose, or, without one, in the
    /// local fields relative to the parent. The other pose properties are worked out from Position
    /// and Rotation, so they hold in both cases. LocalScale takes no part in these sums.
    /// </summary>
    private sealed class SceneTransform(SceneObject owner) : ITransform
    {
        private readonly List<SceneTransform> _children = new();
        private Vector3 _localPosition;
        private Quaternion _localRotation = Quaternion.Identity;
        private SceneTransform? _parent;

        public IPoseDriver? Driver { get; set; }
        public IGameObject GameObject => owner;
        public Vector3 LocalScale { get; set; } = Vector3.One;

        public Vector3 Position
        {
            // Without a driver the local offset is turned by the parent's rotation and added to
            // its position, up the whole chain: a parent at (0, 2, 0) without rotation and a local
            // (0, -0.5, 0) give (0, 1.5, 0).
            get => Driver?.Position ?? (_parent is null ? _localPosition : _parent.Position + Vector3.Transform(_localPosition, _parent.Rotation));
            set
            {
                // The setter undoes the getter's sum: subtract the parent's position, then turn
                // back by the conjugate, which is the inverse for a unit quaternion.
                if (Driver is not null) Driver.Position = value;
                else _localPosition = _parent is null ? value : Vector3.Transform(value - _parent.Position, Quaternion.Conjugate(_parent.Rotation));
            }
        }

        public Quaternion Rotation
        {
            // The order matters: parent * local applies the local rotation first and the parent's
            // after it.
            get => Driver?.Rotation ?? (_parent is null ? _localRotation : _parent.Rotation * _localRotation);
            set
            {
                if (Driver is not null) Driver.Rotation = value;
                else _localRotation = _parent is null ? value : Quaternion.Conjugate(_parent.Rotation) * value;
            }
        }

        public Vector3 LocalPosition
        {
            // Worked out from the world position and not read from the field, which is out of use
            // when a body drives the transform.
            get => _parent is null ? Position : Vector3.Transform(Position - _parent.Position, Quaternion.Conjugate(_parent.Rotation));
            set => Position = _parent is null ? value : _parent.Position + Vector3.Transform(value, _parent.Rotation);
        }

        public Quaternion LocalRotation
        {
            get => _parent is null ? Rotation : Quaternion.Conjugate(_parent.Rotation) * Rotation;
            set => Rotation = _parent is null ? value : _parent.Rotation * value;
        }

        public Vector3 LocalEulerAngles { get => Euler.FromQuaternion(LocalRotation); set => LocalRotation = Euler.ToQuaternion(value); }
        public Vector3 EulerAngles { get => Euler.FromQuaternion(Rotation); set => Rotation = Euler.ToQuaternion(value); }
        public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
        public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
        public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
        public ITransform? Parent => _parent;

        /// <summary>
        /// Keeps the world pose: it is read under the old parent and written back under the new
        /// one, which recomputes the local fields. Reading it after the switch would move the
        /// object. Null detaches.
        /// </summary>
        public void SetParent(ITransform? parent)
        {
            Vector3 p = Position;
            Quaternion q = Rotation;
            _parent?._children.Remove(this);
            _parent = (SceneTransform?)parent;
            _parent?._children.Add(this);
            Position = p;
            Rotation = q;
        }

        public int ChildCount => _children.Count;
        public ITransform GetChild(int index) => _children[index];
        /// <summary>
        /// Looks at direct children only and returns null when none has the name.
        /// </summary>
        public ITransform? Find(string name) => _children.Find(c => c.GameObject.Name == name);
        /// <summary>
        /// Multiplying on the right turns about the transform's own axis, not the parent's. The
        /// axis may have any length but zero, as it is normalised here.
        /// </summary>
        public void Rotate(Vector3 axis, float degrees) =>
            LocalRotation = LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
    }
}
