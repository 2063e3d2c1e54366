using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>One line segment of the physics debug view.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Rgba Color);

/// <summary>
/// Rigid bodies, colliders, the active ragdoll and buoyancy on Jitter2, stepped single-threaded in the
/// deterministic solve mode so that a replay of the same inputs gives the same motion bit for bit.
/// </summary>
public sealed class JitterPhysicsModule : IPhysicsModule, INarrowPhaseFilter, IBroadPhaseFilter
{
    /// <summary>Substeps per physics step: a light ragdoll's joints stay together at hard landings with 8.</summary>
    public const int Substeps = 8;

    /// <summary>A contact counts as a touch when its surfaces are at most this far apart (m).</summary>
    public const float TouchSeparation = 0.002f;

    private readonly IEngine _engine;
    private readonly IContactSink _sink;
    private readonly World _world;
    private readonly INarrowPhaseFilter? _defaultNarrowPhase;
    private readonly List<PhysicsBody> _bodies = new(64);
    private readonly Dictionary<IGameObject, PhysicsBody> _byObject = new(64);
    private readonly Dictionary<RigidBodyShape, PhysicsCollider> _byShape = new(64);
    private readonly Dictionary<ulong, PhysicsCollider> _byShapeId = new(64);
    private readonly Dictionary<IGameObject, List<PhysicsCollider>> _carried = new();
    private readonly List<ActiveRagdoll> _ragdolls = new(1);
    private readonly List<WaterBuoyancy> _buoyancies = new(2);
    private readonly List<Arbiter> _pending = new(32);
    private readonly HashSet<Arbiter> _reported = new(32);
    private readonly List<Arbiter> _scratchArbiters = new(32);
    private readonly List<Arbiter> _touching = new(16);
    private readonly List<(PhysicsCollider Body, PhysicsCollider Trigger)> _triggerHits = new(8);
    private HashSet<(ulong, ulong)> _triggerNow = new(8);
    private HashSet<(ulong, ulong)> _triggerBefore = new(8);
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private bool _disposed;

    public JitterPhysicsModule(IEngine engine, IContactSink sink)
    {
        _engine = engine;
        _sink = sink;
        _world = new World
        {
            SubstepCount = Substeps,
            SolverIterations = (8, 4),
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
        };
        _defaultNarrowPhase = _world.NarrowPhaseFilter;
        _world.NarrowPhaseFilter = this;
        _world.BroadPhaseFilter = this;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    /// <summary>The engine's physics factory: <c>Physics = JitterPhysicsModule.Create</c>.</summary>
    public static IPhysicsModule Create(GameEngine engine, IContactSink sink) => new JitterPhysicsModule(engine, sink);

    internal World World => _world;

    /// <summary>
    /// Pairs of one ragdoll's parts are dropped before collision testing while its internal collisions are off
    /// (the default). Off, they are tested and then thrown away, as before: the same motion, more work.
    /// </summary>
    internal bool SkipOwnParts { get; set; } = true;
    internal IEngine Engine => _engine;

    /// <summary>Physics steps simulated so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// The last step's length (s), 0 before the first: what the world's broad phase sweeps a fast body's box
    /// by when its velocity changes between steps.
    /// </summary>
    internal float BroadphaseStepDt { get; private set; }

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
        PhysicsBody body = carrier ?? GetOrCreateEntry(owner);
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
            Quaternion bodyRotation = carrier.Rotation;
            Quaternion relative = Quaternion.Normalize(Quaternion.Conjugate(bodyRotation) * owner.Transform.Rotation);
            Vector3 offset = Vector3.Transform(owner.Transform.Position - carrier.Position, Quaternion.Conjugate(bodyRotation))
                + Vector3.Transform(center, relative);
            shape = new TransformedShape(core, offset.ToJ(), JMatrix.CreateFromQuaternion(relative.ToJ()));
        }
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        var collider = new PhysicsCollider(this, body, owner, shape, desc);
        body.Colliders.Add(collider);
        if (desc.IsTrigger) body.HasTrigger = true;
        _byShape[shape] = collider;
        _byShapeId[shape.ShapeId] = collider;
        if (carrier is not null)
        {
            if (!_carried.TryGetValue(owner, out List<PhysicsCollider>? list)) _carried[owner] = list = new List<PhysicsCollider>(1);
            list.Add(collider);
        }
        body.UpdateMass();
        return collider;
    }

    private PhysicsBody? DynamicAncestor(ITransform t)
    {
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
        if (!owner.ActiveInHierarchy) body.Suspend();
        return body;
    }

    private static float WorldScale(ITransform t, out Vector3 scale3)
    {
        scale3 = Vector3.One;
        for (ITransform? c = t; c is not null; c = c.Parent) scale3 *= Vector3.Abs(c.LocalScale);
        return MathF.Max(scale3.X, MathF.Max(scale3.Y, scale3.Z));
    }

    public void Step(float dt)
    {
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt)) return;

        for (int i = 0; i < _ragdolls.Count; i++) _ragdolls[i].BeforeStep(dt);
        for (int i = 0; i < _buoyancies.Count; i++) _buoyancies[i].BeforeStep(dt);

        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            if (b.Suspended) continue;
            if (!b.IsDynamic)
            {
                // A body-less object (scenery, a moving prop) keeps its static body where its transform is.
                ITransform t = b.GameObject.Transform;
                Vector3 p = t.Position;
                Quaternion q = t.Rotation;
                if (p != b.LastStaticPosition || q != b.LastStaticRotation)
                {
                    b.Body.Position = p.ToJ();
                    b.Body.Orientation = Quaternion.Normalize(q).ToJ();
                    b.LastStaticPosition = p;
                    b.LastStaticRotation = q;
                }
                continue;
            }
            b.PreviousPosition = b.Body.Position.ToN();
            b.PreviousRotation = b.Body.Orientation.ToN();
            b.UpdateDamping(dt);
            b.ApplyPendingForces(dt);
        }

        _triggerHits.Clear();
        _triggerNow.Clear();
        _world.Step(dt, false);
        BroadphaseStepDt = dt;
        StepCount++;

        ReportTriggers();
        ReportTouches();
    }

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
        body.Removed = true;
        DropContacts(body);
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            _byShape.Remove(body.Colliders[i].Shape);
            _byShapeId.Remove(body.Colliders[i].Shape.ShapeId);
        }
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Body1 == body.Body || _pending[i].Body2 == body.Body) _pending.RemoveAt(i);
        body.Ragdoll?.PartDestroyed(body);
        _bodies.Remove(body);
        _world.Remove(body.Body);
    }

    public void ObjectActiveChanged(IGameObject obj) => UpdateActive(obj.Transform);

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
        if (!t.GameObject.ActiveInHierarchy && _carried.TryGetValue(t.GameObject, out List<PhysicsCollider>? carried))
            for (int i = 0; i < carried.Count; i++) DropContacts(carried[i].Owner);
        for (int i = 0; i < t.ChildCount; i++) UpdateActive(t.GetChild(i));
    }

    public bool TryGetStepPoses(IGameObject obj, out Vector3 previousPosition, out Quaternion previousRotation,
        out Vector3 position, out Quaternion rotation)
    {
        if (_byObject.TryGetValue(obj, out PhysicsBody? b) && b.IsDynamic)
        {
            previousPosition = b.PreviousPosition;
            previousRotation = b.PreviousRotation;
            position = b.Body.Position.ToN();
            rotation = b.Body.Orientation.ToN();
            return true;
        }
        previousPosition = position = default;
        previousRotation = rotation = Quaternion.Identity;
        return false;
    }

    private static readonly Rgba JointColor = new(1f, 0.85f, 0.1f, 1f);
    private static readonly Rgba PinColor = new(0.1f, 1f, 0.4f, 1f);
    private static readonly Rgba ContactColor = new(1f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Fills <paramref name="lines"/> (cleared first) with the ragdoll's joints (part to joint to part), its
    /// pins (part to target) and the contact points of every body (point along the normal).
    /// </summary>
    public void GetDebugLines(List<DebugLine> lines)
    {
        lines.Clear();
        for (int r = 0; r < _ragdolls.Count; r++) _ragdolls[r].AddDebugLines(lines, JointColor, PinColor);
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            if (!b.IsDynamic || b.Suspended) continue;
            foreach (Arbiter arbiter in b.Body.Contacts)
            {
                if (arbiter.Body1 != b.Body) continue;
                ref ContactData cd = ref arbiter.Handle.Data;
                Vector3 p1 = arbiter.Body1.Position.ToN();
                for (int k = 0; k < 4; k++)
                {
                    if ((cd.UsageMask & (1u << k)) == 0) continue;
                    ref ContactData.Contact c = ref ContactAt(ref cd, k);
                    Vector3 p = p1 + c.RelativePosition1.ToN();
                    lines.Add(new DebugLine(p, p + c.Normal.ToN() * 0.1f, ContactColor));
                }
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
