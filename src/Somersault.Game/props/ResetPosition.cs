using System.Numerics;
using Somersault.Platform;

namespace Somersault.Props;

/// <summary>Puts its object back where it started once it has moved <see cref="ResetDistance"/> or more away.</summary>
public sealed class ResetPosition : Behaviour
{
    /// <summary>Distance from the start, m, at which the object is put back.</summary>
    public float ResetDistance { get; private set; } = ResetSetup.DefaultResetDistance;

    /// <summary>Hands the prop its reset distance; the level's builder calls it right after adding the component.</summary>
    public void Configure(ResetSetup setup) => ResetDistance = setup.ResetDistance;

    private Vector3 _startPosition;

    public override void OnStart() => _startPosition = Transform.Position;

    public override void OnUpdate()
    {
        // Only the position: orientation and any body velocity are left as they are.
        if (Vector3.Distance(_startPosition, Transform.Position) >= ResetDistance)
            Transform.Position = _startPosition;
    }
}
