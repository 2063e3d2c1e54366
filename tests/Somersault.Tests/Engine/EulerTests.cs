/*
 * Checks Euler's conversions between angles in degrees and quaternions, by round trip over a grid
 * of angles and by two fixed directions that pin the signs.
 */
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

public class EulerTests
{
    public static TheoryData<float, float, float> Angles()
    {
        var data = new TheoryData<float, float, float>();
        // Values crowd around 90, where yaw and roll stop being independent, and go below 0 and
        // past 360 to exercise wrapping. The grid gives 11 * 5 * 3 = 165 cases.
        float[] values = [0f, 15f, 89f, 90f, 91f, 179.5f, 180f, 270f, 359f, -30f, 725f];
        foreach (float x in values)
        foreach (float y in new[] { 0f, 45f, 180f, 300f, -90f })
        foreach (float z in new[] { 0f, 10f, 200f })
            data.Add(x, y, z);
        return data;
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void AnglesFromAQuaternionGiveTheSameRotationAndLieInRange(float x, float y, float z)
    {
        Quaternion q = Euler.ToQuaternion(new Vector3(x, y, z));
        Vector3 back = Euler.FromQuaternion(q);

        foreach (float a in new[] { back.X, back.Y, back.Z })
            Assert.True(a >= 0f && a < 360f, $"angle {a} from ({x}, {y}, {z}) is outside [0, 360)");
        // Rotations are compared, not angles, because several triples describe one rotation: a yaw
        // of -90 has to come back as an equivalent within [0, 360), such as 270.
        float error = MathsUtil.AngleBetween(q, Euler.ToQuaternion(back));
        Assert.True(error < 0.05f, $"({x}, {y}, {z}) came back as {back}, {error} degrees off");
    }

    [Fact]
    public void ForwardAndUpFollowTheConventions()
    {
        // Yaw 90 turns +Z toward +X; pitch 90 turns +Z downward (toward -Y).
        Vector3 yawed = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(0, 90, 0)));
        Vector3 pitched = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(new Vector3(90, 0, 0)));
        Assert.True(Vector3.Distance(Vector3.UnitX, yawed) < 1e-5f, $"{yawed}");
        Assert.True(Vector3.Distance(-Vector3.UnitY, pitched) < 1e-5f, $"{pitched}");
    }
}
