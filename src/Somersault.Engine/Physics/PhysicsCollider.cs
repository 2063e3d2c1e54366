using Jitter2.Collision.Shapes;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

internal sealed class PhysicsCollider : ICollider
{
    private readonly JitterPhysicsModule _module;
    private bool _enabled = true;

    public PhysicsCollider(JitterPhysicsModule module, PhysicsBody owner, IGameObject gameObject, RigidBodyShape shape, ColliderDesc desc)
    {
        _module = module;
        Owner = owner;
        GameObject = gameObject;
        Shape = shape;
        Desc = desc;
    }

    public PhysicsBody Owner { get; }
    public RigidBodyShape Shape { get; }
    public ColliderDesc Desc { get; }
    /// <summary>The collider's own object: the body's, or a child of it whose shape rides on that body.</summary>
    public IGameObject GameObject { get; }
    public bool IsTrigger => Desc.IsTrigger;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) _module.DropContacts(Owner);
        }
    }

    /// <summary>Takes part in collisions and triggers now.</summary>
    public bool Live => _enabled && !Owner.Suspended && !Owner.Removed
        && (ReferenceEquals(GameObject, Owner.GameObject) || GameObject.ActiveInHierarchy);
}
