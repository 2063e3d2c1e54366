using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>
/// The active ragdoll: thirteen jointed parts that pins pull toward the animated copy's positions and
/// muscles (joint servos) turn toward its joint rotations.
/// </summary>
internal sealed partial class ActiveRagdoll : IRagdoll, IPuppet
{
    /// <summary>
    /// Height of the animated copy's origin above the soles (m, for a 1.8 m body): the game stands the copy
    /// this far above a landing contact to put the feet on the ground there.
    /// </summary>
    public const float DummyHeight = 0.88f;

    private readonly JitterPhysicsModule _module;
    private readonly RagdollSettings _settings;
    private readonly IGameObject[] _parts = new IGameObject[13];
    private readonly PhysicsBody[] _bodies = new PhysicsBody[13];
    private readonly AngularServo?[] _muscles = new AngularServo?[13];
    private readonly float[] _baseTorque = new float[13];
    private readonly float _softnessScale;
    private readonly float _scale;
    private readonly PoseAnimator _animator;
    private readonly Vector3[] _targetCenters = new Vector3[13];
    private readonly Quaternion[] _targetRotations = new Quaternion[13];
    private readonly Quaternion[] _muscleTargets = new Quaternion[13];
    private readonly bool[] _partAlive = new bool[13];
    /// <summary>The animated pose in the root's coordinates, solved for <see cref="_solvedVersion"/> of the animator's pose.</summary>
    private readonly Vector3[] _poseCenters = new Vector3[13];
    private readonly Quaternion[] _poseRotations = new Quaternion[13];
    private int _solvedVersion = -1;
    private bool _internalCollisions;
    private float _appliedTorqueFactor = -1f;
    private float _appliedSoftnessFactor = -1f;
    private float _appliedBias = -1f;

    public IGameObject Root { get; }
    public IPuppet Puppet => this;
    public IAnimator Animator => _animator;
    public IGameObject AnimatedRoot { get; }
    public IReadOnlyList<IGameObject> Parts => _parts;
    public IGameObject Part(RagdollPart part) => _parts[(int)part];
    public IRigidBody Body(RagdollPart part) => _bodies[(int)part];

    internal int BodyCount => _bodies.Length;
    internal PhysicsBody BodyAt(int i) => _bodies[i];
    internal PoseAnimator PoseAnimator => _animator;

    public float PinWeight { get; set; }
    public float PinPower { get; set; }
    public float MuscleWeight { get; set; }
    public float MuscleSpring { get; set; }
    public float MuscleDamper { get; set; }
    public PuppetState State { get; set; } = PuppetState.Alive;
    public float OpenRighting { get; set; }

    public bool InternalCollisions
    {
        get => _internalCollisions;
        set
        {
            if (_internalCollisions == value) return;
            _internalCollisions = value;
            _module.DropInternalContacts(this);
        }
    }

    /// <summary>Parts joined by a joint (parent and child) always overlap at the joint and never collide.</summary>
    internal bool AreAdjacent(int a, int b)
    {
        if (a < 0 || b < 0) return false;
        RigPart[] rig = RagdollRig.Parts;
        return rig[a].Parent == b || rig[b].Parent == a;
    }

    internal void PartDestroyed(PhysicsBody body)
    {
        if (body.RagdollIndex >= 0) _partAlive[body.RagdollIndex] = false;
    }

    /// <summary>The largest gap (m) between the two sides of any joint: how far the joints are pulled apart.</summary>
    internal float MaxJointSeparation()
    {
        RigPart[] rig = RagdollRig.Parts;
        float worst = 0f;
        for (int i = 0; i < 13; i++)
        {
            int parent = rig[i].Parent;
            if (parent < 0 || !_partAlive[i] || !_partAlive[parent]) continue;
            Vector3 fromParent = _bodies[parent].Position + Vector3.Transform((rig[i].Anchor - rig[parent].Center) * _scale,
                _bodies[parent].Rotation * Quaternion.Conjugate(rig[parent].Rotation));
            Vector3 fromChild = _bodies[i].Position + Vector3.Transform((rig[i].Anchor - rig[i].Center) * _scale,
                _bodies[i].Rotation * Quaternion.Conjugate(rig[i].Rotation));
            float gap = Vector3.Distance(fromParent, fromChild);
            if (!float.IsFinite(gap)) return float.PositiveInfinity;
            worst = MathF.Max(worst, gap);
        }
        return worst;
    }

    internal void AddDebugLines(List<DebugLine> lines, Rgba jointColor, Rgba pinColor)
    {
        RigPart[] rig = RagdollRig.Parts;
        for (int i = 0; i < 13; i++)
        {
            if (!_partAlive[i]) continue;
            Vector3 p = _bodies[i].Position;
            int parent = rig[i].Parent;
            if (parent >= 0 && _partAlive[parent])
            {
                Vector3 joint = _bodies[parent].Position + Vector3.Transform(
                    (rig[i].Anchor - rig[parent].Center) * _scale,
                    _bodies[parent].Rotation * Quaternion.Conjugate(rig[parent].Rotation));
                lines.Add(new DebugLine(_bodies[parent].Position, joint, jointColor));
                lines.Add(new DebugLine(joint, p, jointColor));
            }
            if (State == PuppetState.Alive && PinWeight > 0f) lines.Add(new DebugLine(p, _targetCenters[i], pinColor));
        }
    }
}
