using System.Numerics;
using Somersault.Engine;
using Somersault.Platform;

namespace Somersault.Tests.Stunt;

/// <summary>
/// A physics module with no simulation: bodies are their objects' transforms, and the touches and
/// trigger entries a test queues are reported during the next physics step, as a real module would.
/// </summary>
internal sealed class ScriptedPhysics(IContactSink sink) : IPhysicsModule
{
    private readonly List<Action> _pending = [];

    public int Steps { get; private set; }

    public IRigidBody CreateBody(IGameObject owner, float mass) => new TransformBody(owner) { Mass = mass };

    public ICollider CreateCollider(IGameObject owner, ColliderDesc desc) => new PlainCollider(owner, desc.IsTrigger) { Enabled = true };

    public IRagdoll CreateRagdoll(IGameObject root, RagdollSettings settings) => throw new NotSupportedException();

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
        for (int i = 0; i < _pending.Count; i++) _pending[i]();
        _pending.Clear();
    }

    public void ObjectDestroyed(IGameObject obj) { }

    public void ObjectActiveChanged(IGameObject obj) { }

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
