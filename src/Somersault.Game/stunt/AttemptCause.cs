using System.Globalization;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>Why an attempt failed, in the player's words, for the failed panel and the level tools.</summary>
public static class AttemptCause
{
    /// <summary>How far from upright (degrees) a landing may be: the posture test's limit seen from upright.</summary>
    public static float UprightLimit => 180f - LandingSensor.LandingAngle;

    public const string FellOffPlatform = "Fell off the platform";
    public const string FellOffLevel = "Fell off the level";
    public const string CameToRest = "Came to rest off the goal";

    /// <summary>
    /// A foot touched down with the body <paramref name="postureAngle"/> degrees from the ground's up (pelvis
    /// forward): turned past its whole turn (<paramref name="overRotated"/>, as a let-go too late leaves it) or
    /// short of it (as one too early does), and fallen onto the back or the front (<paramref name="ontoTheBack"/>).
    /// </summary>
    public static string OffUpright(float postureAngle, bool overRotated, bool ontoTheBack) => string.Format(CultureInfo.InvariantCulture,
        "{0}: landed {1:0}° off upright onto the {2} (limit {3:0}°)", overRotated ? "Over-rotated" : "Under-rotated", 180f - postureAngle,
        ontoTheBack ? "back" : "front", UprightLimit);

    /// <summary>
    /// Whether a pelvis in <paramref name="rotation"/> leans back from the jump: the body's up (the pelvis's
    /// backward axis, <see cref="LandingSensor.LandingAngle"/>) pointing behind it along z, the way the jump goes.
    /// </summary>
    public static bool OntoTheBack(Quaternion rotation) => Vector3.Transform(-Vector3.UnitZ, rotation).Z < 0f;

    /// <summary>
    /// Whether a body that has turned <paramref name="turnedDegrees"/> since the kick has turned past the whole
    /// turn it was going for (the nearest, one at least): a jump short of its first turn is under-rotated.
    /// </summary>
    public static bool OverRotated(float turnedDegrees) => turnedDegrees > 360f * MathF.Max(1f, MathF.Round(turnedDegrees / 360f));

    /// <summary>A landing on the feet <paramref name="beyond"/> metres outside the outermost zone.</summary>
    public static string Missed(float beyond) => string.Format(CultureInfo.InvariantCulture,
        "Missed the goal by {0:0.00} m", MathF.Max(beyond, 0.005f));

    /// <summary>A body part hit something: "Head hit the wall".</summary>
    public static string Hit(string part, string thing) => part + " hit " + thing;

    /// <summary>The player's name for a ragdoll part object (named after its <see cref="RagdollPart"/>).</summary>
    public static string PartName(string objectName) => objectName switch
    {
        nameof(RagdollPart.Pelvis) => "Hips",
        nameof(RagdollPart.Chest) => "Chest",
        nameof(RagdollPart.Head) => "Head",
        nameof(RagdollPart.UpperArmLeft) => "Left arm",
        nameof(RagdollPart.UpperArmRight) => "Right arm",
        nameof(RagdollPart.LowerArmLeft) => "Left hand",
        nameof(RagdollPart.LowerArmRight) => "Right hand",
        nameof(RagdollPart.UpperLegLeft) => "Left thigh",
        nameof(RagdollPart.UpperLegRight) => "Right thigh",
        nameof(RagdollPart.LowerLegLeft) => "Left shin",
        nameof(RagdollPart.LowerLegRight) => "Right shin",
        nameof(RagdollPart.FootLeft) => "Left foot",
        nameof(RagdollPart.FootRight) => "Right foot",
        _ => "The body",
    };
}
