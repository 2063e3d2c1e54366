using System.Numerics;
using Somersault.Platform;

namespace Somersault.Props;

/// <summary>Spins its object about a fixed local axis by a fixed angle each frame (not scaled by time).</summary>
public sealed class PropSpinner : Behaviour
{
    /// <summary>Rotation axis in the object's own coordinates.</summary>
    public float AxisX, AxisY, AxisZ;

    /// <summary>Degrees per frame.</summary>
    public float DegreesPerFrame = 5f;

    public override void OnUpdate()
    {
        var axis = new Vector3(AxisX, AxisY, AxisZ);
        float length = axis.Length();
        // No axis, no spin; a zero vector has no direction to turn about.
        if (length < 1e-12f) return;
        Transform.Rotate(axis / length, DegreesPerFrame);
    }
}
