using System.Numerics;
using Somersault.Platform;

namespace Somersault.Props;

/// <summary>Spins its object about a fixed local axis by a fixed angle each frame (not scaled by time).</summary>
public sealed class PropSpinner : Behaviour
{
    /// <summary>The axis, in the object's own coordinates, and the degrees turned per frame; none until configured.</summary>
    public RotatingSetup Setup { get; private set; } = new(0f, 0f, 0f, RotatingSetup.DefaultDegreesPerFrame);

    /// <summary>Hands the spinner its axis and rate; the level's builder calls it right after adding the component.</summary>
    public void Configure(RotatingSetup setup) => Setup = setup;

    public override void OnUpdate()
    {
        var axis = new Vector3(Setup.AxisX, Setup.AxisY, Setup.AxisZ);
        float length = axis.Length();
        // No axis, no spin; a zero vector has no direction to turn about.
        if (length < 1e-12f) return;
        Transform.Rotate(axis / length, Setup.DegreesPerFrame);
    }
}
