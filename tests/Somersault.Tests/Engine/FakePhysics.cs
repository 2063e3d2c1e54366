using System.Numerics;
using Somersault.Engine;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

/// <summary>
/// A physics module that simulates nothing: it records what the engine tells it, gives bodies that
/// simply hold a pose, and on each step reports a touch and a trigger entry on the objects it is told to.
/// </summary>
internal sealed class FakePhysics(IContactSink sink) : IPhysicsModule
{
    public int Steps;
    public readonly List<float> StepLengths = new();
    public readonly List<string> Destroyed = new();
    public readonly List<(string Name, bool Active)> ActiveChanges = new();
    public readonly List<IGameObject> TouchEveryStep = new();
    public Action? OnStep;

    public IRigidBody CreateBody(IGameObject owner, float mass) => new FakeBody(owner, mass);
    public ICollider CreateCollider(IGameObject owner, ColliderDesc desc) => new FakeCollider(owner, desc.IsTrigger);
    public IRagdoll CreateRagdoll(IGameObject root, RagdollSettings settings) => throw new NotSupportedException();
    public IBuoyancy CreateBuoyancy(IGameObject owner, BuoyancySettings settings) => throw new NotSupportedException();

    public void Step(float dt)
    {
        Steps++;
        StepLengths.Add(dt);
        OnStep?.Invoke();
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
}

internal sealed class FakeCollider(IGameObject owner, bool isTrigger) : ICollider
{
    public IGameObject GameObject { get; } = owner;
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; } = isTrigger;
}

/// <summary>A body that owns its object's world pose, as a real one does.</summary>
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
    public void AddForce(Vector3 force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) { }
}
