using System.Numerics;
using Somersault.Platform;

namespace Somersault.Props;

/// <summary>
/// Sets its object's world orientation to a turn about world X by the pelvis's world X angle. The angle
/// is read in degrees and used as radians, unconverted: the prop's look depends on that.
/// </summary>
public sealed class rotationSciptTester : Behaviour
{
    /// <summary>The object whose tilt is copied; set by the scene.</summary>
    public IGameObject? pelvis;

    public override void OnUpdate()
    {
        if (pelvis is null) return;
        float x = pelvis.Transform.EulerAngles.X;
        Transform.Rotation = StableMath.FromAxisAngle(Vector3.UnitX, x);
    }
}
