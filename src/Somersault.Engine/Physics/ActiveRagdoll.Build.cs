/*
 * Builds the physical ragdoll from the RagdollRig.Parts table, scaled to the requested height and
 * mass. The constructor makes two passes over the table: the first creates an object, collider,
 * look and body for each part, and the second ties each part to its parent with joint limits and a
 * muscle. The passes are separate because a joint needs both bodies to exist. Arrays such as
 * _parts, _bodies, _muscles and _baseTorque share the rig index, so one number identifies a part
 * in all of them. Joints are set up from the pose the parts are placed in, which makes that pose
 * their reference.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>Building the ragdoll: its parts, their looks, bodies and joints, and the muscles between them.</summary>
internal sealed partial class ActiveRagdoll
{
    /// <summary>
    /// The root must already stand where the ragdoll should appear: parts and joint anchors are
    /// placed in world space from its position and rotation as read here.
    /// </summary>
    public ActiveRagdoll(JitterPhysicsModule module, IGameObject root, RagdollSettings settings)
    {
        _module = module;
        _settings = settings;
        Root = root;
        // Rig data is written for ReferenceHeight, so a figure of that height gets scale 1.
        // Heights below 0.1 count as 0.1, which keeps sizes positive.
        _scale = MathF.Max(settings.Height, 0.1f) / RagdollRig.ReferenceHeight;
        // The floor keeps the division below finite. A mass of 70 gives a softness factor of 1,
        // and 35 gives 2.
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
        // Mass shares are relative and need not add up to 1: a share of 2 out of 20 in a ragdoll
        // of mass 70 weighs 7.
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
            // The foot case comes first so that shoes win over whatever colour group the rig gives
            // the foot; a group that is neither skin nor shirt falls through to trousers.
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
                    // Trimming shortens only the collider, and only at its lower end: the
                    // half-trim offset keeps the upper end in place. With length 0.4 and trim 0.1,
                    // the collider spans -0.1 to 0.2 while the drawn capsule spans -0.2 to 0.2.
                    float trim = part.ColliderTrim * _scale;
                    obj.Parts.AddCapsuleCollider(size.X * 0.5f, size.Y - trim, new Vector3(0f, trim * 0.5f, 0f));
                    obj.Parts.AddShape(ShapeKind.Capsule, size, colour);
                    break;
            }
            AddLook(obj, part.Part, size, settings);
            obj.Parts.AddRigidBody(mass);
            PhysicsBody body = module.Find(obj) ?? throw new InvalidOperationException("ragdoll part has no body");
            // The back reference and index lead from a body straight to its ragdoll and its slot
            // in the part arrays.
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

        // Weight times height gives a torque that grows with the figure, and each muscle gets a
        // share of it. At mass 70 and height 1.8 this is about 1236 N·m, so a share of 0.1 gives
        // about 124.
        float weight = totalMass * 9.81f * _scale * RagdollRig.ReferenceHeight;
        for (int i = 0; i < rig.Length; i++)
        {
            ref readonly RigPart part = ref rig[i];
            // A part without a parent gets no joint or muscle, so this loop leaves its muscle
            // slots untouched.
            if (part.Parent < 0) continue;
            var b1 = _bodies[part.Parent].Body;
            var b2 = _bodies[i].Body;
            JVector anchor = (rootPos + Vector3.Transform(part.Anchor * _scale, rootRot)).ToJ();
            if (part.Joint == RigJoint.Hinge)
            {
                JVector axis = Vector3.Transform(part.HingeAxis, rootRot).ToJ();
                // The hinge has no drive of its own; the muscle created below does the turning.
                var hinge = new HingeJoint(module.World, b1, b2, anchor, axis,
                    AngularLimit.FromDegree(part.HingeMin, part.HingeMax), JointDrive.None);
                hinge.BallSocket.Softness *= _softnessScale;
                hinge.HingeAngle.Softness *= _softnessScale;
                hinge.HingeAngle.LimitSoftness *= _softnessScale;
            }
            else
            {
                // Three constraints make up this joint: the ball socket holds the anchor together,
                // the cone limits swing and the last one limits twist.
                var ball = module.World.CreateConstraint<BallSocket>(b1, b2);
                ball.Initialize(anchor);
                ball.Softness *= _softnessScale;
                var cone = module.World.CreateConstraint<ConeLimit>(b1, b2);
                // Parent and child axes are given separately, so the swing range can be centred on
                // a direction other than the build pose.
                cone.Initialize(Vector3.Transform(part.SwingAxisParent, rootRot).ToJ(),
                    Vector3.Transform(part.SwingAxisChild, rootRot).ToJ(), AngularLimit.FromDegree(0f, part.SwingDegrees));
                cone.Softness *= _softnessScale;
                JVector twistAxis = Vector3.Transform(part.SwingAxisChild, rootRot).ToJ();
                var twist = module.World.CreateConstraint<TwistAngle>(b1, b2);
                // Passing the same axis for both bodies makes the build pose zero twist, with
                // equal room either way.
                twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(-part.TwistDegrees, part.TwistDegrees));
                twist.Softness *= _softnessScale;
            }
            var muscle = module.World.CreateConstraint<AngularServo>(b1, b2);
            muscle.Initialize();
            _muscles[i] = muscle;
            _baseTorque[i] = part.TorqueShare * weight;
            // The target read back after Initialize is the starting one, so the stored copy
            // matches the muscle from the outset.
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
                // Up and back, so the larger hair sphere leaves the face bare: for a head 0.2
                // across at scale 1, hair reaches 0.081 forward and the head 0.1.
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
                // Just past the forearm's lower end. The size is already scaled, so only the
                // constant takes k: a 0.25 forearm at scale 1 gives -0.145.
                hand.Offset = new Vector3(0f, -size.Y / 2f - 0.02f * k, 0f);
                break;
            }
            case RagdollPart.FootLeft:
            case RagdollPart.FootRight:
            {
                // The foot's local +Z points down the leg, so the sole sits on that side.
                IShape sole = obj.Parts.AddShape(ShapeKind.Box, new Vector3(size.X * 1.08f, size.Y * 1.04f, 0.025f * k), settings.SoleColor);
                // Centred on the foot's underside, so half the sole's thickness shows below it.
                sole.Offset = new Vector3(0f, 0f, size.Z / 2f);
                break;
            }
        }
    }
}
