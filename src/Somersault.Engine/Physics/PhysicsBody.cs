using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>
/// The Jitter2 body of one object. Objects with a rigid body are dynamic (or kinematic) and own their
/// world pose; objects with only colliders get a static body that follows their transform.
/// </summary>
internal sealed class PhysicsBody : IRigidBody, IPoseDriver
{
    private readonly JitterPhysicsModule _module;
    private float _mass;
    private float _drag;
    private float _angularDrag;
    private bool _kinematic;
    private Vector3 _pendingForce;
    private Vector3 _pendingTorque;
    private bool _hasPendingForce;
    private Vector3 _savedVelocity;
    private Vector3 _savedAngularVelocity;

    public PhysicsBody(JitterPhysicsModule module, IGameObject owner, RigidBody body, bool dynamic)
    {
        _module = module;
        GameObject = owner;
        Body = body;
        IsDynamic = dynamic;
        body.Tag = this;
    }

    public IGameObject GameObject { get; }
    public RigidBody Body { get; }

    /// <summary>True once a rigid body was added; false for a static collider holder.</summary>
    public bool IsDynamic { get; private set; }

    public bool Suspended { get; private set; }
    public bool Removed { get; set; }
    public readonly List<PhysicsCollider> Colliders = new(2);

    /// <summary>The ragdoll this body is a part of, if any.</summary>
    public ActiveRagdoll? Ragdoll { get; set; }
    public int RagdollIndex { get; set; } = -1;

    /// <summary>Some collider of this body is (or was) a trigger: its pairs go through the full filter.</summary>
    public bool HasTrigger;

    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation = Quaternion.Identity;
    public Vector3 LastStaticPosition;
    public Quaternion LastStaticRotation = Quaternion.Identity;

    /// <summary>Extra per-second drags (water) on top of the body's own.</summary>
    public float ExtraDrag;
    public float ExtraAngularDrag;
    private float _appliedDt = -1f;
    private float _appliedDrag = -1f;
    private float _appliedAngularDrag = -1f;

    public void MakeDynamic(float mass)
    {
        IsDynamic = true;
        _mass = MathF.Max(mass, 1e-6f);
        if (!Suspended) Body.MotionType = MotionType.Dynamic;
        UpdateMass();
    }

    public Vector3 Position
    {
        get => Body.Position.ToN();
        set
        {
            Body.Position = value.ToJ();
            PreviousPosition = value;
            LastStaticPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => Body.Orientation.ToN();
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            Body.Orientation = q.ToJ();
            PreviousRotation = q;
            LastStaticRotation = q;
        }
    }

    public Vector3 Velocity
    {
        get => Suspended ? _savedVelocity : Body.Velocity.ToN();
        set
        {
            if (Suspended) _savedVelocity = value;
            else Body.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Suspended ? _savedAngularVelocity : Body.AngularVelocity.ToN();
        set
        {
            if (Suspended) _savedAngularVelocity = value;
            else Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>
    /// Sets the velocity (m/s) the body starts the coming step with: the module's own writes just before a
    /// step (the ragdoll's pins). The same as setting <see cref="Velocity"/>, less the broad-phase work that
    /// Jitter2's setter does at once; see <see cref="WriteBeforeStep"/>.
    /// </summary>
    internal void SetVelocityBeforeStep(Vector3 velocity) => WriteBeforeStep(velocity, default, withTurn: false);

    /// <summary>
    /// Sets the velocity (m/s) and turn (rad/s) the body starts the coming step with, as setting
    /// <see cref="Velocity"/> and then <see cref="AngularVelocity"/> would; see <see cref="WriteBeforeStep"/>.
    /// </summary>
    internal void SetMotionBeforeStep(Vector3 velocity, Vector3 angularVelocity) => WriteBeforeStep(velocity, angularVelocity, withTurn: true);

    /// <summary>
    /// For a body with continuous collision, Jitter2's velocity setters take the body's shapes out of the
    /// broad-phase tree and put them back at once on every change (about a microsecond each, where the rest of
    /// a part's step costs about ten), so that the tree's pairs follow the sweep of the new velocity. Just
    /// before a step that is more than the step needs. A velocity write moves nothing, so each shape still lies
    /// in its tree box from the end of the last step, and the step's contacts come from shapes that overlap
    /// where they are: the tree's pairs already hold all of those. The continuous hits are searched from each
    /// fast shape's world box, swept by its velocity: that box is refreshed here, as the setter would. The tree
    /// itself is brought up to the new boxes at the end of the step, as every step does. What differs from the
    /// setter is only how tight the tree's boxes are, which changes how many pairs are looked at, not which
    /// ones touch. Bodies the setter treats otherwise (asleep, not dynamic, restricted motion, or without
    /// continuous collision, where the setter is cheap) go through the setters.
    /// </summary>
    private void WriteBeforeStep(Vector3 velocity, Vector3 angularVelocity, bool withTurn)
    {
        if (Suspended)
        {
            _savedVelocity = velocity;
            if (withTurn) _savedAngularVelocity = angularVelocity;
            return;
        }
        RigidBody body = Body;
        ref RigidBodyData data = ref body.Data;
        JVector v = velocity.ToJ();
        JVector w = angularVelocity.ToJ();
        if (!data.IsActive || data.MotionType != MotionType.Dynamic || body.AllowedMotion != MotionAxes.All || !body.EnableCcd)
        {
            body.Velocity = v;
            if (withTurn) body.AngularVelocity = w;
            return;
        }
        bool changed = data.Velocity != v || (withTurn && data.AngularVelocity != w);
        data.Velocity = v;
        if (withTurn) data.AngularVelocity = w;
        if (changed) RefreshSweptBounds();
        // As the setters do: a moving body's sleep timer starts again (the body is awake already).
        if (!MathHelper.CloseToZero(v) || (withTurn && !MathHelper.CloseToZero(w))) body.SetActivationState(true);
    }

    private void RefreshSweptBounds()
    {
        float dt = _module.BroadphaseStepDt;
        ReadOnlyList<RigidBodyShape> shapes = Body.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapes[i].UpdateWorldBoundingBox(dt);
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-6f);
            UpdateMass();
        }
    }

    public float Drag
    {
        get => _drag;
        set => _drag = MathF.Max(0f, value);
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = MathF.Max(0f, value);
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (!Suspended && IsDynamic) Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
        }
    }

    public void AddForce(Vector3 force)
    {
        if (!IsFinite(force)) return;
        _pendingForce += force;
        _hasPendingForce = true;
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint)) return;
        _pendingForce += force;
        _pendingTorque += Vector3.Cross(worldPoint - Body.Position.ToN(), force);
        _hasPendingForce = true;
    }

    /// <summary>Adds a torque (N·m) for the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        _pendingTorque += torque;
        _hasPendingForce = true;
    }

    /// <summary>
    /// Turns the forces gathered since the last step into this step's velocity change, so a force added
    /// before a step has acted fully (F·dt/m) once that step is done. Jitter2 on its own would apply it
    /// one step late.
    /// </summary>
    public void ApplyPendingForces(float dt)
    {
        if (!_hasPendingForce) return;
        if (IsDynamic && !_kinematic && !Suspended)
        {
            ref RigidBodyData data = ref Body.Data;
            Vector3 dv = _pendingForce * (dt / _mass);
            Vector3 dw = JitterMaths.InverseInertiaTimes(data.InverseInertiaWorld, _pendingTorque * dt);
            Body.Velocity = (Body.Velocity.ToN() + dv).ToJ();
            Body.AngularVelocity = (Body.AngularVelocity.ToN() + dw).ToJ();
        }
        _pendingForce = Vector3.Zero;
        _pendingTorque = Vector3.Zero;
        _hasPendingForce = false;
    }

    /// <summary>Converts the per-second drags to Jitter2's per-step damping when dt or a drag changed.</summary>
    public void UpdateDamping(float dt)
    {
        float drag = _drag + ExtraDrag;
        float angular = _angularDrag + ExtraAngularDrag;
        if (dt == _appliedDt && drag == _appliedDrag && angular == _appliedAngularDrag) return;
        _appliedDt = dt;
        _appliedDrag = drag;
        _appliedAngularDrag = angular;
        Body.Damping = (PerStep(drag, dt), PerStep(angular, dt));
    }

    /// <summary>Fraction lost per step for an exponential decay of <paramref name="perSecond"/> per second.</summary>
    public static float PerStep(float perSecond, float dt)
    {
        if (perSecond <= 0f || dt <= 0f) return 0f;
        float f = 1f - StableMath.Exp(-perSecond * dt);
        return Math.Clamp(f, 0f, 1f);
    }

    public void UpdateMass()
    {
        if (!IsDynamic) return;
        if (Body.Shapes.Count > 0)
        {
            Body.SetMassInertia(_mass);
        }
        else
        {
            // No shape yet: a small solid ball's inertia keeps the body well behaved.
            float i = 0.4f * _mass * 0.01f;
            JSymmetricMatrix inertia = new(i, 0, 0, i, 0, i);
            Body.SetMassInertia(inertia, _mass);
        }
    }

    /// <summary>Inactive objects neither move nor collide: the body is held static until reactivated.</summary>
    public void Suspend()
    {
        if (Suspended) return;
        _savedVelocity = Body.Velocity.ToN();
        _savedAngularVelocity = Body.AngularVelocity.ToN();
        Suspended = true;
        Body.MotionType = MotionType.Static;
    }

    public void Resume()
    {
        if (!Suspended) return;
        Suspended = false;
        if (IsDynamic)
        {
            Body.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            UpdateMass();
            Body.Velocity = _savedVelocity.ToJ();
            Body.AngularVelocity = _savedAngularVelocity.ToJ();
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
