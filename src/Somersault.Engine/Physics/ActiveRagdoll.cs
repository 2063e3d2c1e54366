using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>
/// The active ragdoll: thirteen jointed parts that pins pull toward the animated copy's positions and
/// muscles (joint servos) turn toward its joint rotations.
/// </summary>
internal sealed class ActiveRagdoll : IRagdoll, IPuppet
{
    /// <summary>Pin stiffness (rad/s) at pin power 1; stable up to about 25 at the game's step.</summary>
    private const float PinFrequency = 8f;
    private const float MaxPinFrequency = 25f;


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
    private const float SpringToBias = 0.004f;

    public ActiveRagdoll(JitterPhysicsModule module, IGameObject root, RagdollSettings settings)
    {
        _module = module;
        _settings = settings;
        Root = root;
        _scale = MathF.Max(settings.Height, 0.1f) / RagdollRig.ReferenceHeight;
        float totalMass = MathF.Max(settings.TotalMass, 1e-3f);
        // Jitter2's constraint softness is absolute: scaling it with the body's lightness keeps a light
        // ragdoll as compliant as a human-sized one instead of stiff and jittery.
        _softnessScale = 70f / totalMass;
        PinWeight = settings.PinWeight;
        PinPower = settings.PinPower;
        MuscleWeight = settings.MuscleWeight;
        MuscleSpring = settings.MuscleSpring;
        MuscleDamper = settings.MuscleDamper;
        OpenRighting = settings.OpenRighting;
        _animator = new PoseAnimator(_scale);

        IEngine engine = module.Engine;
        AnimatedRoot = engine.CreateObject("AnimatedRoot", root);
        AnimatedRoot.Transform.LocalPosition = new Vector3(0f, DummyHeight * _scale, 0f);
        AnimatedRoot.Transform.LocalRotation = Quaternion.Identity;
        AnimatedRoot.SetActive(false);

        Vector3 rootPos = root.Transform.Position;
        Quaternion rootRot = Quaternion.Normalize(root.Transform.Rotation);
        RigPart[] rig = RagdollRig.Parts;
        float massTotal = 0f;
        for (int i = 0; i < rig.Length; i++) massTotal += rig[i].MassShare;

        for (int i = 0; i < rig.Length; i++)
        {
            ref readonly RigPart part = ref rig[i];
            IGameObject obj = engine.CreateObject(part.Part.ToString(), root);
            obj.Layer = root.Layer;
            obj.Transform.Position = rootPos + Vector3.Transform(part.Center * _scale, rootRot);
            obj.Transform.Rotation = Quaternion.Normalize(rootRot * part.Rotation);
            float mass = totalMass * part.MassShare / massTotal;
            bool foot = part.Part is RagdollPart.FootLeft or RagdollPart.FootRight;
            Rgba colour = part.Colour switch
            {
                _ when foot => settings.ShoeColor,
                RagdollRig.Skin => settings.SkinColor,
                RagdollRig.Shirt => settings.ShirtColor,
                _ => settings.TrousersColor,
            };
            Vector3 size = part.Size * _scale;
            switch (part.Shape)
            {
                case RigShape.Box:
                    obj.Parts.AddBoxCollider(size);
                    obj.Parts.AddShape(ShapeKind.Box, size, colour);
                    break;
                case RigShape.Sphere:
                    obj.Parts.AddSphereCollider(size.X * 0.5f);
                    obj.Parts.AddShape(ShapeKind.Sphere, size, colour);
                    break;
                default:
                    float trim = part.ColliderTrim * _scale;
                    obj.Parts.AddCapsuleCollider(size.X * 0.5f, size.Y - trim, new Vector3(0f, trim * 0.5f, 0f));
                    obj.Parts.AddShape(ShapeKind.Capsule, size, colour);
                    break;
            }
            AddLook(obj, part.Part, size, settings);
            obj.Parts.AddRigidBody(mass);
            PhysicsBody body = module.Find(obj) ?? throw new InvalidOperationException("ragdoll part has no body");
            body.Ragdoll = this;
            body.RagdollIndex = i;
            // A body coming down from the platform moves about 0.2 m a step, more than a foot is thick:
            // without continuous collision the foot passes into the ground unseen and the longer shin above
            // it is the first part caught, so an upright landing reads as a crash.
            body.Body.EnableCcd = true;
            body.AngularDrag = settings.AngularDrag;
            body.Drag = 0f;
            _parts[i] = obj;
            _bodies[i] = body;
            _partAlive[i] = true;
        }

        float weight = totalMass * 9.81f * _scale * RagdollRig.ReferenceHeight;
        for (int i = 0; i < rig.Length; i++)
        {
            ref readonly RigPart part = ref rig[i];
            if (part.Parent < 0) continue;
            var b1 = _bodies[part.Parent].Body;
            var b2 = _bodies[i].Body;
            JVector anchor = (rootPos + Vector3.Transform(part.Anchor * _scale, rootRot)).ToJ();
            if (part.Joint == RigJoint.Hinge)
            {
                JVector axis = Vector3.Transform(part.HingeAxis, rootRot).ToJ();
                var hinge = new HingeJoint(module.World, b1, b2, anchor, axis,
                    AngularLimit.FromDegree(part.HingeMin, part.HingeMax), JointDrive.None);
                hinge.BallSocket.Softness *= _softnessScale;
                hinge.HingeAngle.Softness *= _softnessScale;
                hinge.HingeAngle.LimitSoftness *= _softnessScale;
            }
            else
            {
                var ball = module.World.CreateConstraint<BallSocket>(b1, b2);
                ball.Initialize(anchor);
                ball.Softness *= _softnessScale;
                var cone = module.World.CreateConstraint<ConeLimit>(b1, b2);
                cone.Initialize(Vector3.Transform(part.SwingAxisParent, rootRot).ToJ(),
                    Vector3.Transform(part.SwingAxisChild, rootRot).ToJ(), AngularLimit.FromDegree(0f, part.SwingDegrees));
                cone.Softness *= _softnessScale;
                JVector twistAxis = Vector3.Transform(part.SwingAxisChild, rootRot).ToJ();
                var twist = module.World.CreateConstraint<TwistAngle>(b1, b2);
                twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(-part.TwistDegrees, part.TwistDegrees));
                twist.Softness *= _softnessScale;
            }
            var muscle = module.World.CreateConstraint<AngularServo>(b1, b2);
            muscle.Initialize();
            _muscles[i] = muscle;
            _baseTorque[i] = part.TorqueShare * weight;
            _muscleTargets[i] = muscle.TargetRelativeOrientation.ToN();
        }
        ApplyMuscleStrength(force: true);
    }

    /// <summary>
    /// Drawn-only details that make the small figure read at a distance: hair and eyes on the head, hands at
    /// the ends of the forearms, soles under the shoes. They carry no collider and change nothing in play.
    /// </summary>
    private void AddLook(IGameObject obj, RagdollPart part, Vector3 size, RagdollSettings settings)
    {
        float k = _scale;
        switch (part)
        {
            case RagdollPart.Head:
            {
                IShape hair = obj.Parts.AddShape(ShapeKind.Sphere, size * 1.06f, settings.HairColor);
                hair.Offset = new Vector3(0f, 0.035f, -0.025f) * k;
                var eye = new Rgba(0.1f, 0.1f, 0.14f);
                for (int side = -1; side <= 1; side += 2)
                {
                    IShape e = obj.Parts.AddShape(ShapeKind.Sphere, new Vector3(0.035f * k), eye);
                    e.Offset = new Vector3(0.042f * side, 0.0f, 0.098f) * k;
                }
                break;
            }
            case RagdollPart.LowerArmLeft:
            case RagdollPart.LowerArmRight:
            {
                IShape hand = obj.Parts.AddShape(ShapeKind.Sphere, new Vector3(0.11f * k), settings.SkinColor);
                hand.Offset = new Vector3(0f, -size.Y / 2f - 0.02f * k, 0f);
                break;
            }
            case RagdollPart.FootLeft:
            case RagdollPart.FootRight:
            {
                // The foot's local +Z points down the leg, so the sole sits on that side.
                IShape sole = obj.Parts.AddShape(ShapeKind.Box, new Vector3(size.X * 1.08f, size.Y * 1.04f, 0.025f * k), settings.SoleColor);
                sole.Offset = new Vector3(0f, 0f, size.Z / 2f);
                break;
            }
        }
    }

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

    public void BeforeStep(float dt)
    {
        if (!Root.IsAlive || !AnimatedRoot.IsAlive) return;
        _animator.Advance(dt);
        Vector3[] centers = _poseCenters;
        Quaternion[] rotations = _poseRotations;
        if (_animator.Version != _solvedVersion)
        {
            PoseAnimator.Solve(_animator.Current, _scale, centers, rotations);
            _solvedVersion = _animator.Version;
        }
        ITransform target = AnimatedRoot.Transform;
        Vector3 rootPos = target.Position;
        Quaternion rootRot = Quaternion.Normalize(target.Rotation);
        for (int i = 0; i < 13; i++)
        {
            _targetCenters[i] = rootPos + Vector3.Transform(centers[i] - new Vector3(0f, DummyHeight * _scale, 0f), rootRot);
            _targetRotations[i] = Quaternion.Normalize(rootRot * rotations[i]);
        }

        bool alive = State == PuppetState.Alive;
        if (alive && _animator.CurrentState == PoseAnimator.Open) DampSpin(_settings.OpenSpinDrag, OpenRighting, dt);
        ApplyMuscleStrength(force: false);
        RigPart[] rig = RagdollRig.Parts;
        for (int i = 0; i < 13; i++)
        {
            AngularServo? muscle = _muscles[i];
            if (muscle is null || !_partAlive[i] || !_partAlive[rig[i].Parent]) continue;
            Quaternion rel = Quaternion.Normalize(Quaternion.Conjugate(rotations[rig[i].Parent]) * rotations[i]);
            if (Quaternion.Dot(rel, _muscleTargets[i]) < 0f) rel = -rel;
            if (alive && MathF.Abs(Quaternion.Dot(rel, _muscleTargets[i])) < 0.9999999f)
            {
                _muscleTargets[i] = rel;
                muscle.Data.TargetRelativeOrientation = rel.ToJ();
            }
        }

        if (!alive) return;
        float weight = Math.Clamp(PinWeight, 0f, 1f);
        if (weight <= 0f) return;
        float w = MathF.Min(PinFrequency * MathF.Max(PinPower, 0f), MaxPinFrequency);
        if (w <= 0f) return;
        // Implicit-ish velocity PD per step toward the animated copy: kp = ω², kd = 2ω (critically damped).
        float kp = w * w * dt * weight;
        float kd = MathF.Min(2f * w * dt * weight, 1f);
        for (int i = 0; i < 13; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!_partAlive[i] || body.Suspended || body.IsKinematic) continue;
            Vector3 v = body.Velocity;
            Vector3 error = _targetCenters[i] - body.Position;
            body.SetVelocityBeforeStep(v + error * kp - v * kd);
        }
    }

    /// <summary>
    /// Slows the whole body's turn about its centre of mass by <paramref name="perSecond"/> (exponential)
    /// without touching where the centre goes: the air's drag on a stretched-out body, and what lets a
    /// player stop the spin by letting go instead of having to time it to the frame. With
    /// <paramref name="righting"/> (per second squared) the open body also turns toward upright, as a diver
    /// spots the landing: each step its turn changes by righting × lean × dt, about the lean's axis, so a
    /// let-go a little early or late still comes down on the feet.
    /// </summary>
    private void DampSpin(float perSecond, float righting, float dt)
    {
        float mass = 0f;
        Vector3 centre = Vector3.Zero;
        for (int i = 0; i < 13; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!_partAlive[i] || body.Suspended || body.IsKinematic) continue;
            mass += body.Mass;
            centre += body.Position * body.Mass;
        }
        if (mass <= 0f) return;
        centre /= mass;
        Vector3 momentum = Vector3.Zero;
        float xx = 0f, yy = 0f, zz = 0f, xy = 0f, xz = 0f, yz = 0f;
        for (int i = 0; i < 13; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!_partAlive[i] || body.Suspended || body.IsKinematic) continue;
            float m = body.Mass;
            Vector3 r = body.Position - centre;
            momentum += Vector3.Cross(r, body.Velocity) * m;
            xx += m * (r.Y * r.Y + r.Z * r.Z);
            yy += m * (r.X * r.X + r.Z * r.Z);
            zz += m * (r.X * r.X + r.Y * r.Y);
            xy -= m * r.X * r.Y;
            xz -= m * r.X * r.Z;
            yz -= m * r.Y * r.Z;
        }
        // ω = I⁻¹ L by the symmetric inertia's cofactors, in plain multiplies and adds: the matrix helpers
        // fuse multiply-adds where the processor has them, and the turn would differ between machines.
        float c00 = yy * zz - yz * yz, c01 = xz * yz - xy * zz, c02 = xy * yz - xz * yy;
        float c11 = xx * zz - xz * xz, c12 = xy * xz - xx * yz, c22 = xx * yy - xy * xy;
        float det = xx * c00 + xy * c01 + xz * c02;
        if (!(MathF.Abs(det) >= float.Epsilon)) return;
        Vector3 omega = new Vector3(
            c00 * momentum.X + c01 * momentum.Y + c02 * momentum.Z,
            c01 * momentum.X + c11 * momentum.Y + c12 * momentum.Z,
            c02 * momentum.X + c12 * momentum.Y + c22 * momentum.Z) / det;
        if (!float.IsFinite(omega.X + omega.Y + omega.Z)) return;
        float f = PhysicsBody.PerStep(perSecond, dt);
        Vector3 change = -omega * f + Righting(righting, dt);
        if (change == Vector3.Zero) return;
        for (int i = 0; i < 13; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!_partAlive[i] || body.Suspended || body.IsKinematic) continue;
            body.SetMotionBeforeStep(body.Velocity + Vector3.Cross(change, body.Position - centre), body.AngularVelocity + change);
        }
    }

    /// <summary>The change of turn (rad/s) this step that brings the body's up (the pelvis's −forward) toward world up.</summary>
    private Vector3 Righting(float gain, float dt)
    {
        if (!(gain > 0f)) return Vector3.Zero;
        PhysicsBody pelvis = _bodies[(int)RagdollPart.Pelvis];
        if (!_partAlive[(int)RagdollPart.Pelvis]) return Vector3.Zero;
        Vector3 bodyUp = -Vector3.Transform(Vector3.UnitZ, pelvis.Rotation);
        Vector3 axis = Vector3.Cross(bodyUp, Vector3.UnitY);
        float sin = axis.Length();
        float lean = StableMath.Atan2(sin, Vector3.Dot(bodyUp, Vector3.UnitY));
        // Upright, or exactly upside down (no way is shorter than the other): nothing to turn toward.
        if (sin < 1e-6f) return Vector3.Zero;
        return axis / sin * (gain * lean * dt);
    }

    private void ApplyMuscleStrength(bool force)
    {
        // Muscle weight scales the strength (maximum torque); the spring is the servo's stiffness: how
        // much of the angle error it sets out to close per step (0.4 at the usual spring of 100).
        float torqueFactor = State == PuppetState.Alive ? Math.Clamp(MuscleWeight, 0f, 1f) : 0f;
        float bias = Math.Clamp(MathF.Max(MuscleSpring, 0f) * SpringToBias, 0f, 1f);
        // The damper tightens the servo's hold on the relative speed: less softness.
        float softnessFactor = 100f / (100f + MathF.Max(MuscleDamper, 0f));
        if (!force && torqueFactor == _appliedTorqueFactor && softnessFactor == _appliedSoftnessFactor && bias == _appliedBias) return;
        _appliedTorqueFactor = torqueFactor;
        _appliedSoftnessFactor = softnessFactor;
        _appliedBias = bias;
        for (int i = 0; i < 13; i++)
        {
            AngularServo? muscle = _muscles[i];
            if (muscle is null || !_partAlive[i]) continue;
            muscle.MaximumTorque = _baseTorque[i] * torqueFactor;
            muscle.Softness = Constraint.DefaultAngularSoftness * softnessFactor;
            muscle.Bias = bias;
        }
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
