using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Somersault.Engine.Physics;

/// <summary>The one place that knows both Jitter2's maths types and System.Numerics.</summary>
internal static class JitterMaths
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>World inverse inertia applied to a torque impulse.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 InverseInertiaTimes(in JSymmetricMatrix m, Vector3 v) => JVector.Transform(v.ToJ(), m).ToN();
}
