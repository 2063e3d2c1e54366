using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

internal enum RigShape { Box, Sphere, Capsule }

internal enum RigJoint { None, Ball, Hinge }

/// <summary>
/// One part of the rig, standing, in the root's coordinates for a 1.8 m body (feet on y = 0, facing +Z).
/// A capsule's collider can end <see cref="ColliderTrim"/> (m) short of its drawn lower end.
/// </summary>
internal readonly record struct RigPart(
    RagdollPart Part,
    int Parent,
    Vector3 Center,
    Quaternion Rotation,
    RigShape Shape,
    Vector3 Size,
    float MassShare,
    int Colour,
    RigJoint Joint,
    Vector3 Anchor,
    Vector3 SwingAxisParent,
    Vector3 SwingAxisChild,
    float SwingDegrees,
    float TwistDegrees,
    Vector3 HingeAxis,
    float HingeMin,
    float HingeMax,
    float TorqueShare,
    float ColliderTrim = 0f);

/// <summary>
/// The body plan of the active ragdoll. The pelvis and feet are turned a quarter turn about X so that the
/// pelvis's forward (+Z) points down the legs and each foot's up (+Y) points along the toes: the landing
/// sensor reads the pelvis forward against the ground's up, and pushing the head back along minus its
/// forward while pushing the feet along their up turns the body backward about the axis across it.
/// </summary>
internal static class RagdollRig
{
    public const float ReferenceHeight = 1.8f;
    public const int Skin = 0, Shirt = 1, Trousers = 2;

    public static readonly Quaternion QuarterX = StableMath.FromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private static readonly Vector3 Up = Vector3.UnitY;
    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector3 Forward = Vector3.UnitZ;
    private static readonly Vector3 HipCone = Vector3.Normalize(new Vector3(0f, -0.64f, 0.77f));

    // Mass shares (grams of a 0.3 kg body). The head, forearms and feet are heavy for their size: with the
    // mass out at the ends the body's spin builds up and falls off at a pace a player can time, and
    // opening the body slows it clearly.
    private const float MassPelvis = 22f, MassChest = 38f, MassHead = 60f, MassUpperArm = 10f, MassLowerArm = 20f,
        MassUpperLeg = 22f, MassLowerLeg = 20f, MassFoot = 36f;

    /// <summary>How far above its drawn end the shin's collider ends (m): its end clears the ankle joint.</summary>
    public const float ShinTrim = 0.05f;

    public static readonly RigPart[] Parts = Build();

    private static RigPart[] Build()
    {
        var parts = new RigPart[13];
        parts[(int)RagdollPart.Pelvis] = new(RagdollPart.Pelvis, -1, new(0, 0.95f, 0), QuarterX, RigShape.Box,
            new(0.30f, 0.18f, 0.20f), MassPelvis, Trousers, RigJoint.None, default, default, default, 0, 0, default, 0, 0, 0);
        parts[(int)RagdollPart.Chest] = new(RagdollPart.Chest, 0, new(0, 1.28f, 0), Quaternion.Identity, RigShape.Box,
            new(0.34f, 0.44f, 0.20f), MassChest, Shirt, RigJoint.Ball, new(0, 1.055f, 0), Up, Up, 35f, 20f, default, 0, 0, 0.25f);
        parts[(int)RagdollPart.Head] = new(RagdollPart.Head, 1, new(0, 1.64f, 0), Quaternion.Identity, RigShape.Sphere,
            new(0.22f, 0.22f, 0.22f), MassHead, Skin, RigJoint.Ball, new(0, 1.52f, 0), Up, Up, 45f, 45f, default, 0, 0, 0.06f);
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -1f : 1f; // left arm and leg at -X, right at +X
            int upperArm = side == 0 ? (int)RagdollPart.UpperArmLeft : (int)RagdollPart.UpperArmRight;
            int lowerArm = side == 0 ? (int)RagdollPart.LowerArmLeft : (int)RagdollPart.LowerArmRight;
            int upperLeg = side == 0 ? (int)RagdollPart.UpperLegLeft : (int)RagdollPart.UpperLegRight;
            int lowerLeg = side == 0 ? (int)RagdollPart.LowerLegLeft : (int)RagdollPart.LowerLegRight;
            int foot = side == 0 ? (int)RagdollPart.FootLeft : (int)RagdollPart.FootRight;
            parts[upperArm] = new((RagdollPart)upperArm, 1, new(0.22f * x, 1.31f, 0), Quaternion.Identity, RigShape.Capsule,
                new(0.09f, 0.30f, 0.09f), MassUpperArm, Shirt, RigJoint.Ball, new(0.22f * x, 1.46f, 0), Forward, Down, 125f, 60f, default, 0, 0, 0.06f);
            // Elbows bend the forearm forward: a right-hand turn about -X.
            parts[lowerArm] = new((RagdollPart)lowerArm, upperArm, new(0.22f * x, 1.02f, 0), Quaternion.Identity, RigShape.Capsule,
                new(0.08f, 0.28f, 0.08f), MassLowerArm, Skin, RigJoint.Hinge, new(0.22f * x, 1.16f, 0), default, default, 0, 0, -Vector3.UnitX, -2f, 145f, 0.03f);
            // Hips: the cone is tilted forward so the thigh can come up to the chest but barely go back.
            parts[upperLeg] = new((RagdollPart)upperLeg, 0, new(0.09f * x, 0.66f, 0), Quaternion.Identity, RigShape.Capsule,
                new(0.13f, 0.42f, 0.13f), MassUpperLeg, Trousers, RigJoint.Ball, new(0.09f * x, 0.87f, 0), HipCone, Down, 75f, 25f, default, 0, 0, 0.30f);
            // Knees bend the shank backward: a right-hand turn about +X.
            // The shin's collider stops above the ankle: whatever the ankle's angle, the sole is lower than
            // the shin's end when the body comes down upright, so the foot touches the ground first.
            parts[lowerLeg] = new((RagdollPart)lowerLeg, upperLeg, new(0.09f * x, 0.26f, 0), Quaternion.Identity, RigShape.Capsule,
                new(0.10f, 0.40f, 0.10f), MassLowerLeg, Trousers, RigJoint.Hinge, new(0.09f * x, 0.455f, 0), default, default, 0, 0, Vector3.UnitX, -2f, 150f, 0.30f,
                ColliderTrim: ShinTrim);
            parts[foot] = new((RagdollPart)foot, lowerLeg, new(0.09f * x, 0.03f, 0.05f), QuarterX, RigShape.Box,
                new(0.09f, 0.24f, 0.06f), MassFoot, Skin, RigJoint.Ball, new(0.09f * x, 0.075f, 0), Down, Down, 35f, 10f, default, 0, 0, 0.12f);
        }
        return parts;
    }
}
