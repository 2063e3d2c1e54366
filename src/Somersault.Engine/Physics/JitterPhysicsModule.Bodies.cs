/*
 * Ties each game object to at most one physics body and keeps the lookups from objects and shapes
 * to bodies and colliders in step. Creating a body or collider goes through one get-or-create
 * step, so both calls on the same object share an entry, which stays static until a body is asked
 * for. A collider on a child without an entry joins the nearest dynamic ancestor's body instead,
 * so the ancestor's body must be made first. Destroying or switching off an object undoes or
 * suspends its share.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>The bodies and colliders of objects: making them, suspending them with their objects, forgetting them.</summary>
public sealed partial class JitterPhysicsModule
{
    public IRigidBody CreateBody(IGameObject owner, float mass)
    {
        PhysicsBody body = GetOrCreateEntry(owner);
        body.MakeDynamic(mass);
        return body;
    }

    public ICollider CreateCollider(IGameObject owner, ColliderDesc desc)
    {
        // A collider on a child of a moving body rides on that body, as part of its shape.
        PhysicsBody? carrier = _byObject.ContainsKey(owner) ? null : DynamicAncestor(owner.Transform);
        // An owner that already has an entry keeps its collider there, even below a moving body.
        PhysicsBody body = carrier ?? GetOrCreateEntry(owner);
        // Boxes scale per axis, spheres and capsules by the largest axis. The capsule's length
        // leaves out its caps: height 2 and radius 0.5 give 1 at scale 1. The small floors keep a
        // flat or zero size from making a degenerate shape.
        float scale = WorldScale(owner.Transform, out Vector3 scale3);
        RigidBodyShape core = desc.Kind switch
        {
            ColliderShapeKind.Box => new BoxShape(
                MathF.Max(desc.Size.X * scale3.X, 1e-3f), MathF.Max(desc.Size.Y * scale3.Y, 1e-3f), MathF.Max(desc.Size.Z * scale3.Z, 1e-3f)),
            ColliderShapeKind.Sphere => new SphereShape(MathF.Max(desc.Radius * scale, 1e-3f)),
            ColliderShapeKind.Capsule => new CapsuleShape(MathF.Max(desc.Radius * scale, 1e-3f),
                MathF.Max((desc.Height - 2f * desc.Radius) * scale, 1e-4f)),
            _ => throw new ArgumentOutOfRangeException(nameof(desc), desc.Kind, "unknown collider shape"),
        };
        Vector3 center = desc.Center * scale3;
        RigidBodyShape shape;
        if (carrier is null)
        {
            shape = center == Vector3.Zero ? core : new TransformedShape(core, center.ToJ());
        }
        else
        {
            // The shape needs the owner's pose in the carrier's frame. With an unrotated carrier
            // at (0, 1, 0) and the owner at (0, 1.5, 0), a zero centre gives the offset (0, 0.5,
            // 0).
            Quaternion bodyRotation = carrier.Rotation;
            Quaternion relative = Quaternion.Normalize(Quaternion.Conjugate(bodyRotation) * owner.Transform.Rotation);
            Vector3 offset = Vector3.Transform(owner.Transform.Position - carrier.Position, Quaternion.Conjugate(bodyRotation))
                + Vector3.Transform(center, relative);
            shape = new TransformedShape(core, offset.ToJ(), JMatrix.CreateFromQuaternion(relative.ToJ()));
        }
        // Preserve leaves mass and inertia alone here; UpdateMass recomputes once the collider is
        // in the body's list.
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        var collider = new PhysicsCollider(this, body, owner, shape, desc);
        body.Colliders.Add(collider);
        if (desc.IsTrigger) body.HasTrigger = true;
        // The contact filter looks colliders up by shape and touch reports by shape id, so both
        // maps must gain and lose entries together.
        _byShape[shape] = collider;
        _byShapeId[shape.ShapeId] = collider;
        if (carrier is not null)
        {
            // A carried collider's owner has no entry in _byObject; this list is how destroying or
            // switching off that owner finds it.
            if (!_carried.TryGetValue(owner, out List<PhysicsCollider>? list)) _carried[owner] = list = new List<PhysicsCollider>(1);
            list.Add(collider);
        }
        body.UpdateMass();
        return collider;
    }

    private PhysicsBody? DynamicAncestor(ITransform t)
    {
        // Starts at the parent and walks past static entries, so the nearest dynamic body wins.
        for (ITransform? p = t.Parent; p is not null; p = p.Parent)
            if (_byObject.TryGetValue(p.GameObject, out PhysicsBody? b) && b.IsDynamic) return b;
        return null;
    }

    public IRagdoll CreateRagdoll(IGameObject root, RagdollSettings settings)
    {
        var ragdoll = new ActiveRagdoll(this, root, settings);
        _ragdolls.Add(ragdoll);
        return ragdoll;
    }

    public IBuoyancy CreateBuoyancy(IGameObject owner, BuoyancySettings settings)
    {
        var buoyancy = new WaterBuoyancy(this, owner, settings);
        _buoyancies.Add(buoyancy);
        return buoyancy;
    }

    internal PhysicsBody? Find(IGameObject obj) => _byObject.GetValueOrDefault(obj);

    /// <summary>The ragdoll whose part <paramref name="obj"/> is, if any.</summary>
    internal ActiveRagdoll? RagdollOf(IGameObject obj) => Find(obj)?.Ragdoll;

    private PhysicsBody GetOrCreateEntry(IGameObject owner)
    {
        if (_byObject.TryGetValue(owner, out PhysicsBody? existing)) return existing;
        RigidBody rb = _world.CreateRigidBody();
        rb.MotionType = MotionType.Static;
        rb.Friction = 0.6f;
        rb.Damping = (0f, 0f);
        rb.Position = owner.Transform.Position.ToJ();
        rb.Orientation = Quaternion.Normalize(owner.Transform.Rotation).ToJ();
        var body = new PhysicsBody(this, owner, rb, dynamic: false)
        {
            PreviousPosition = owner.Transform.Position,
            PreviousRotation = owner.Transform.Rotation,
            LastStaticPosition = owner.Transform.Position,
            LastStaticRotation = owner.Transform.Rotation,
        };
        rb.BeginCollide += _onBegin;
        rb.EndCollide += _onEnd;
        _bodies.Add(body);
        _byObject[owner] = body;
        // An owner that is already inactive has to start suspended, as no later change would
        // announce it.
        if (!owner.ActiveInHierarchy) body.Suspend();
        return body;
    }

    private static float WorldScale(ITransform t, out Vector3 scale3)
    {
        scale3 = Vector3.One;
        // Parent scale 2 over child scale (1, -3, 1) gives (2, 6, 2) and returns 6; Abs keeps
        // mirrored sizes positive.
        for (ITransform? c = t; c is not null; c = c.Parent) scale3 *= Vector3.Abs(c.LocalScale);
        return MathF.Max(scale3.X, MathF.Max(scale3.Y, scale3.Z));
    }

    public void ObjectDestroyed(IGameObject obj)
    {
        for (int i = _ragdolls.Count - 1; i >= 0; i--)
            if (_ragdolls[i].Root == obj) _ragdolls.RemoveAt(i);
        for (int i = _buoyancies.Count - 1; i >= 0; i--)
            if (_buoyancies[i].Owner == obj) _buoyancies.RemoveAt(i);
        if (_carried.Remove(obj, out List<PhysicsCollider>? carried))
        {
            for (int i = 0; i < carried.Count; i++)
            {
                PhysicsCollider c = carried[i];
                // The carrier may have gone first, taking its shapes and map entries with it.
                if (c.Owner.Removed) continue;
                DropContacts(c.Owner);
                c.Owner.Colliders.Remove(c);
                _byShape.Remove(c.Shape);
                _byShapeId.Remove(c.Shape.ShapeId);
                c.Owner.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Owner.UpdateMass();
            }
        }
        if (!_byObject.Remove(obj, out PhysicsBody? body)) return;
        // Set before the rest, because ReportTouches checks it after its first callback, which may
        // destroy the other object.
        body.Removed = true;
        DropContacts(body);
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            _byShape.Remove(body.Colliders[i].Shape);
            _byShapeId.Remove(body.Colliders[i].Shape.ShapeId);
        }
        // A pending arbiter left behind would be read by the next ReportTouches after its body is
        // gone.
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Body1 == body.Body || _pending[i].Body2 == body.Body) _pending.RemoveAt(i);
        body.Ragdoll?.PartDestroyed(body);
        _bodies.Remove(body);
        _world.Remove(body.Body);
    }

    public void ObjectActiveChanged(IGameObject obj) => UpdateActive(obj.Transform);

    /// <summary>
    /// Visits the whole subtree, since a parent's switch changes ActiveInHierarchy below it.
    /// </summary>
    private void UpdateActive(ITransform t)
    {
        if (_byObject.TryGetValue(t.GameObject, out PhysicsBody? body))
        {
            if (t.GameObject.ActiveInHierarchy)
            {
                body.Resume();
            }
            else
            {
                DropContacts(body);
                body.Suspend();
            }
        }
        // The carrier stays in the world, so only its contacts are dropped; the narrow phase then
        // rejects colliders that are not Live.
        if (!t.GameObject.ActiveInHierarchy && _carried.TryGetValue(t.GameObject, out List<PhysicsCollider>? carried))
            for (int i = 0; i < carried.Count; i++) DropContacts(carried[i].Owner);
        for (int i = 0; i < t.ChildCount; i++) UpdateActive(t.GetChild(i));
    }
}
