using System.Numerics;
using Somersault.Engine;
using Somersault.Platform;
using Somersault.Tests.Stunt;

namespace Somersault.Tests.Engine;

/// <summary>
/// The tests' physics module, which simulates nothing: bodies hold the pose a test gives them and record the
/// forces the game adds; it records what the engine tells it; and the touches and trigger entries a test
/// queues are reported during the next physics step, as a real module would. With the engine given, it makes
/// ragdolls too: a part object per <see cref="RagdollPart"/> under the character, a recording animator and a
/// plain puppet, so a level scene builds on it as it does on the real module.
/// </summary>
internal sealed class FakePhysics(IContactSink sink, IEngine? engine = null) : IPhysicsModule
{
    private readonly List<Action> _pending = [];

    public int Steps;
    public readonly List<float> StepLengths = new();
    public readonly List<string> Destroyed = new();
    public readonly List<(string Name, bool Active)> ActiveChanges = new();
    public readonly List<IGameObject> TouchEveryStep = new();
    public Action? OnStep;

    public IRigidBody CreateBody(IGameObject owner, float mass) => new FakeBody(owner, mass);
    public ICollider CreateCollider(IGameObject owner, ColliderDesc desc) => new FakeCollider(owner, desc.IsTrigger);

    public IRagdoll CreateRagdoll(IGameObject root, RagdollSettings settings) =>
        new FakeRagdoll(engine ?? throw new NotSupportedException("Give the fake physics the engine to make ragdolls."), root);

    public IBuoyancy CreateBuoyancy(IGameObject owner, BuoyancySettings settings) => new PlainBuoyancy();

    /// <summary>In the next step, <paramref name="self"/>'s collider first touches <paramref name="other"/>'s, both told.</summary>
    public void Touch(IGameObject self, IGameObject other, Vector3 point)
    {
        _pending.Add(() =>
        {
            ICollider mine = ColliderOf(self);
            ICollider theirs = ColliderOf(other);
            sink.Touch(self, new Contact(mine, theirs, point, Vector3.UnitY));
            sink.Touch(other, new Contact(theirs, mine, point, -Vector3.UnitY));
        });
    }

    /// <summary>In the next step, <paramref name="self"/> enters the trigger volume on <paramref name="volume"/>.</summary>
    public void Enter(IGameObject self, IGameObject volume) =>
        _pending.Add(() => sink.TriggerEntered(self, ColliderOf(volume)));

    public void Step(float dt)
    {
        Steps++;
        StepLengths.Add(dt);
        OnStep?.Invoke();
        for (int i = 0; i < _pending.Count; i++) _pending[i]();
        _pending.Clear();
        foreach (IGameObject obj in TouchEveryStep)
        {
            var mine = new FakeCollider(obj, false);
            var other = new FakeCollider(obj, true);
            sink.Touch(obj, new Contact(mine, other, Vector3.Zero, Vector3.UnitY));
            sink.TriggerEntered(obj, other);
        }
    }

    public void ObjectDestroyed(IGameObject obj) => Destroyed.Add(obj.Name);
    public void ObjectActiveChanged(IGameObject obj) => ActiveChanges.Add((obj.Name, obj.ActiveInHierarchy));

    public bool TryGetStepPoses(IGameObject obj, out Vector3 previousPosition, out Quaternion previousRotation,
        out Vector3 position, out Quaternion rotation)
    {
        previousPosition = position = default;
        previousRotation = rotation = Quaternion.Identity;
        return false;
    }

    public void Dispose() { }

    private static ICollider ColliderOf(IGameObject obj) =>
        obj.GetComponent<ICollider>() ?? throw new InvalidOperationException($"'{obj.Name}' has no collider.");
}

internal sealed class FakeCollider(IGameObject owner, bool isTrigger) : ICollider
{
    public IGameObject GameObject { get; } = owner;
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; } = isTrigger;
}

/// <summary>A body that owns its object's world pose, as a real one does, and keeps every force it is given.</summary>
internal sealed class FakeBody : IRigidBody, IPoseDriver
{
    public FakeBody(IGameObject owner, float mass)
    {
        GameObject = owner;
        Mass = mass;
        Position = owner.Transform.Position;
        Rotation = owner.Transform.Rotation;
    }

    public IGameObject GameObject { get; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; }
    public bool IsKinematic { get; set; }

    public List<Vector3> Forces { get; } = [];

    public void AddForce(Vector3 force) => Forces.Add(force);
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Forces.Add(force);
}

/// <summary>
/// A ragdoll of plain parts: an object per part under the character, each with a <see cref="FakeBody"/> and a
/// small box collider, standing upright (the pelvis at 1 m facing down, the feet on the ground, the head at 1.7 m).
/// </summary>
internal sealed class FakeRagdoll : IRagdoll
{
    private static readonly Vector3[] Places =
    [
        new(0f, 1f, 0f), new(0f, 1.35f, 0f), new(0f, 1.7f, 0f),
        new(-0.25f, 1.4f, 0f), new(-0.3f, 1.1f, 0f), new(0.25f, 1.4f, 0f), new(0.3f, 1.1f, 0f),
        new(-0.1f, 0.75f, 0f), new(-0.1f, 0.35f, 0f), new(-0.1f, 0.05f, 0f),
        new(0.1f, 0.75f, 0f), new(0.1f, 0.35f, 0f), new(0.1f, 0.05f, 0.1f),
    ];

    /// <summary>The pelvis's turn on a body standing upright: forward points down.</summary>
    public static readonly Quaternion PelvisStanding = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private readonly IGameObject[] _parts;

    public FakeRagdoll(IEngine engine, IGameObject root)
    {
        AnimatedRoot = engine.CreateObject("AnimatedRoot", root);
        AnimatedRoot.SetActive(false);
        _parts = new IGameObject[Places.Length];
        for (int i = 0; i < Places.Length; i++)
        {
            IGameObject part = engine.CreateObject(((RagdollPart)i).ToString(), root);
            part.Transform.LocalPosition = Places[i];
            // Standing, the rig's pelvis faces the ground: its forward is world down.
            if (i == (int)RagdollPart.Pelvis) part.Transform.LocalRotation = PelvisStanding;
            part.Parts.AddRigidBody(0.03f);
            part.Parts.AddBoxCollider(new Vector3(0.1f));
            _parts[i] = part;
        }
    }

    public RecordingAnimator Animator { get; } = new();
    public PlainPuppet Puppet { get; } = new();
    public IGameObject AnimatedRoot { get; }
    public IReadOnlyList<IGameObject> Parts => _parts;

    IAnimator IRagdoll.Animator => Animator;
    IPuppet IRagdoll.Puppet => Puppet;

    public IGameObject Part(RagdollPart part) => _parts[(int)part];
    public IRigidBody Body(RagdollPart part) => _parts[(int)part].GetComponent<IRigidBody>()!;
}
