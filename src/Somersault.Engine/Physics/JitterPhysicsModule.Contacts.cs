using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>Touches and trigger entries reported in a replay's order, the collision filters, and dropping contacts.</summary>
public sealed partial class JitterPhysicsModule
{
    private void ReportTriggers()
    {
        // Same order every replay: by the shapes' ids.
        for (int i = 1; i < _triggerHits.Count; i++)
        {
            var hit = _triggerHits[i];
            int j = i;
            while (j > 0 && TriggerBefore(hit, _triggerHits[j - 1])) { _triggerHits[j] = _triggerHits[j - 1]; j--; }
            _triggerHits[j] = hit;
        }
        for (int i = 0; i < _triggerHits.Count; i++)
        {
            var (body, trigger) = _triggerHits[i];
            if (_triggerBefore.Contains((body.Shape.ShapeId, trigger.Shape.ShapeId))) continue;
            if (!body.Live || !trigger.Live) continue;
            _sink.TriggerEntered(body.GameObject, trigger);
        }
        (_triggerBefore, _triggerNow) = (_triggerNow, _triggerBefore);
    }

    private static bool TriggerBefore((PhysicsCollider Body, PhysicsCollider Trigger) a, (PhysicsCollider Body, PhysicsCollider Trigger) b) =>
        a.Body.Shape.ShapeId != b.Body.Shape.ShapeId
            ? a.Body.Shape.ShapeId < b.Body.Shape.ShapeId
            : a.Trigger.Shape.ShapeId < b.Trigger.Shape.ShapeId;

    private void OnBeginCollide(Arbiter arbiter)
    {
        if (_reported.Contains(arbiter) || _pending.Contains(arbiter)) return;
        _pending.Add(arbiter);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        _reported.Remove(arbiter);
        int i = _pending.IndexOf(arbiter);
        if (i >= 0) _pending.RemoveAt(i);
    }

    /// <summary>
    /// Arbiters begin with speculative contacts; a touch is reported once the surfaces really meet. Touches
    /// of one step go out in the order of their shapes' ids, so a replay reports them in the same order
    /// (which foot landed first) whatever order the collision system found them in.
    /// </summary>
    private void ReportTouches()
    {
        _touching.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            Arbiter arbiter = _pending[i];
            ref ContactData cd = ref arbiter.Handle.Data;
            if (!TryTouchPoint(arbiter, ref cd, out _, out _)) continue;
            _pending.RemoveAt(i);
            i--;
            _reported.Add(arbiter);
            InsertByKey(_touching, arbiter);
        }
        for (int i = 0; i < _touching.Count; i++)
        {
            Arbiter arbiter = _touching[i];
            ref ContactData cd = ref arbiter.Handle.Data;
            TryTouchPoint(arbiter, ref cd, out Vector3 point, out Vector3 normal);
            PhysicsCollider? c1 = ColliderFor(cd.Key.Key1, arbiter.Body1);
            PhysicsCollider? c2 = ColliderFor(cd.Key.Key2, arbiter.Body2);
            if (c1 is not null && c2 is not null && c1.Owner.Body != arbiter.Body1) (c1, c2) = (c2, c1);
            if (c1 is null || c2 is null || !c1.Live || !c2.Live) continue;
            // Jitter2's normal points from body 1 toward body 2.
            var forFirst = new Contact(c1, c2, point, -normal);
            var forSecond = new Contact(c2, c1, point, normal);
            _sink.Touch(c1.GameObject, in forFirst);
            if (!c2.Owner.Removed) _sink.Touch(c2.GameObject, in forSecond);
        }
        _touching.Clear();
    }

    private static void InsertByKey(List<Arbiter> list, Arbiter arbiter)
    {
        ArbiterKey key = arbiter.Handle.Data.Key;
        int at = list.Count;
        while (at > 0 && Before(key, list[at - 1].Handle.Data.Key)) at--;
        list.Insert(at, arbiter);
    }

    private static bool Before(ArbiterKey a, ArbiterKey b) =>
        Math.Min(a.Key1, a.Key2) != Math.Min(b.Key1, b.Key2)
            ? Math.Min(a.Key1, a.Key2) < Math.Min(b.Key1, b.Key2)
            : Math.Max(a.Key1, a.Key2) < Math.Max(b.Key1, b.Key2);

    private PhysicsCollider? ColliderFor(ulong shapeId, RigidBody body)
    {
        if (_byShapeId.TryGetValue(shapeId, out PhysicsCollider? c)) return c;
        return body.Tag is PhysicsBody pb && pb.Colliders.Count > 0 ? pb.Colliders[0] : null;
    }

    private static bool TryTouchPoint(Arbiter arbiter, ref ContactData cd, out Vector3 point, out Vector3 normal)
    {
        point = default;
        normal = default;
        uint mask = cd.UsageMask;
        float best = float.MaxValue;
        Vector3 p1 = arbiter.Body1.Position.ToN();
        Vector3 p2 = arbiter.Body2.Position.ToN();
        for (int k = 0; k < 4; k++)
        {
            // Bits 0-3 mark the contacts still valid after the step, bits 4-7 those the solver used in it:
            // a fast body's contact can push it back and break in the same step, and it touched all the same.
            if ((mask & ((1u << k) | (1u << (k + 4)))) == 0) continue;
            ref ContactData.Contact c = ref ContactAt(ref cd, k);
            Vector3 n = c.Normal.ToN();
            Vector3 a = p1 + c.RelativePosition1.ToN();
            Vector3 b = p2 + c.RelativePosition2.ToN();
            float separation = Vector3.Dot(b - a, n);
            if (separation < best)
            {
                best = separation;
                point = (a + b) * 0.5f;
                normal = n;
            }
        }
        return best <= TouchSeparation;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        if (_byShape.TryGetValue(shapeA, out PhysicsCollider? a) && _byShape.TryGetValue(shapeB, out PhysicsCollider? b))
        {
            if (!a.Live || !b.Live) return false;
            if (a.IsTrigger || b.IsTrigger)
            {
                if (a.IsTrigger != b.IsTrigger && penetration >= 0f)
                {
                    PhysicsCollider body = a.IsTrigger ? b : a;
                    PhysicsCollider trigger = a.IsTrigger ? a : b;
                    if (_triggerNow.Add((body.Shape.ShapeId, trigger.Shape.ShapeId))) _triggerHits.Add((body, trigger));
                }
                return false;
            }
            ActiveRagdoll? r = a.Owner.Ragdoll;
            if (r is not null && r == b.Owner.Ragdoll && !r.InternalCollisions) return false;
        }
        return _defaultNarrowPhase?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
            && sa.RigidBody?.Tag is PhysicsBody a && sb.RigidBody?.Tag is PhysicsBody b)
        {
            ActiveRagdoll? r = a.Ragdoll;
            if (r is not null && r == b.Ragdoll)
            {
                // Jointed neighbours overlap at the joint by design and never collide.
                if (r.AreAdjacent(a.RagdollIndex, b.RagdollIndex)) return false;
                // With internal collisions off the narrow phase would throw the pair's contact away: skip
                // testing it at all. A trigger still has to see the overlap, so its pairs go on.
                if (!r.InternalCollisions && SkipOwnParts && !a.HasTrigger && !b.HasTrigger) return false;
            }
            if (a == b) return false;
        }
        return true;
    }

    /// <summary>Removes the contacts of a body so a switched-off collider stops pushing at once.</summary>
    internal void DropContacts(PhysicsBody body)
    {
        _scratchArbiters.Clear();
        foreach (Arbiter arbiter in body.Body.Contacts) _scratchArbiters.Add(arbiter);
        for (int i = 0; i < _scratchArbiters.Count; i++) RemoveArbiter(_scratchArbiters[i]);
        _scratchArbiters.Clear();
    }

    /// <summary>Removes the contacts between parts of one ragdoll.</summary>
    internal void DropInternalContacts(ActiveRagdoll ragdoll)
    {
        _scratchArbiters.Clear();
        for (int p = 0; p < ragdoll.BodyCount; p++)
        {
            foreach (Arbiter arbiter in ragdoll.BodyAt(p).Body.Contacts)
            {
                if (arbiter.Body1.Tag is PhysicsBody b1 && arbiter.Body2.Tag is PhysicsBody b2
                    && b1.Ragdoll == ragdoll && b2.Ragdoll == ragdoll && !_scratchArbiters.Contains(arbiter))
                    _scratchArbiters.Add(arbiter);
            }
        }
        for (int i = 0; i < _scratchArbiters.Count; i++) RemoveArbiter(_scratchArbiters[i]);
        _scratchArbiters.Clear();
    }

    private void RemoveArbiter(Arbiter arbiter)
    {
        OnEndCollide(arbiter);
        _world.Remove(arbiter);
    }
}
