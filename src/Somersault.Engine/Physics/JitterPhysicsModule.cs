using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>
/// Rigid bodies, colliders, the active ragdoll and buoyancy on Jitter2, stepped single-threaded in the
/// deterministic solve mode so that a replay of the same inputs gives the same motion bit for bit.
/// </summary>
public sealed partial class JitterPhysicsModule : IPhysicsModule, INarrowPhaseFilter, IBroadPhaseFilter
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

    /// <summary>
    /// The solver's vector code is compiled when it is first used (the precompiled image leaves it to the machine it
    /// runs on), some milliseconds in the level's first step. A world of its own with a box and a capsule coming to
    /// rest on a floor, stepped a few times on a thread beside the window's start, has it compiled by then. It
    /// shares nothing with another world: the body ids it takes only order a world's bodies, never change what it does.
    /// </summary>
    public static void WarmUp()
    {
        var world = new World
        {
            SubstepCount = Substeps,
            SolverIterations = (8, 4),
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0, -9.81f, 0),
        };
        try
        {
            RigidBody floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(4f, 1f, 4f));
            floor.MotionType = MotionType.Static;
            RigidBody box = world.CreateRigidBody();
            box.AddShape(new BoxShape(0.5f));
            box.Position = new JVector(0f, 0.74f, 0f);
            RigidBody capsule = world.CreateRigidBody();
            capsule.AddShape(new CapsuleShape(0.1f, 0.4f));
            capsule.Position = new JVector(1f, 0.55f, 0f);
            for (int i = 0; i < 4; i++) world.Step(1f / 60f, false);
            // The ragdoll's drive and the transforms' directions use the same vector code.
            const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            foreach (System.Reflection.MethodInfo? method in new[]
                     {
                         typeof(ActiveRagdoll).GetMethod(nameof(ActiveRagdoll.BeforeStep), Any), typeof(ActiveRagdoll).GetMethod("Righting", Any),
                         typeof(Transform).GetProperty(nameof(Transform.Up))?.GetMethod, typeof(Transform).GetProperty(nameof(Transform.Forward))?.GetMethod,
                     })
                if (method is not null) System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        finally
        {
            world.Dispose();
        }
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
