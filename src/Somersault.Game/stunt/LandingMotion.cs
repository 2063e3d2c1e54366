using System.Numerics;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// The motion both stunt controllers share: the settle after a landing and keeping the feet side by side
/// along z. Amounts are per call: the level's controller calls these every physics step (so the frame rate
/// cannot change a landing), the tutorial's every frame.
/// </summary>
public static class LandingMotion
{
    /// <summary>
    /// For about half a second the pins strengthen while the animated copy follows the second foot along z,
    /// then for the next half second they ease off by 0.005 a frame.
    /// </summary>
    public static void Settle(ref float settleTime, float dt, ITransform? dummy, IRigidBody? secondFoot, IPuppet? puppet)
    {
        if (settleTime > 0.5f)
        {
            settleTime -= dt;
            if (dummy is not null && secondFoot is not null)
            {
                Vector3 p = dummy.Position;
                dummy.Position = new Vector3(p.X, p.Y, secondFoot.GameObject.Transform.Position.Z);
            }
            if (puppet is not null) puppet.PinWeight += settleTime * settleTime * 0.01f;
        }
        else if (settleTime > 0f)
        {
            settleTime -= dt;
            if (puppet is not null) puppet.PinWeight -= 0.005f;
        }
    }

    /// <summary>Moves the first foot toward the second foot's z (fraction dt × 5, at most 1), so the body does not land split.</summary>
    public static void AlignFeet(IRigidBody? foot, IRigidBody? secondFoot, float dt)
    {
        if (foot is null || secondFoot is null) return;
        ITransform t = foot.GameObject.Transform;
        Vector3 from = t.Position;
        var to = new Vector3(from.X, from.Y, secondFoot.GameObject.Transform.Position.Z);
        t.Position = MathsUtil.Lerp(from, to, MathF.Min(dt * 5f, 1f));
    }
}
