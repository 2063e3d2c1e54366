using System.Numerics;
using Jitter2.Dynamics;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>The physics debug view: joints, pins and contact points as lines.</summary>
public sealed partial class JitterPhysicsModule
{
    private static readonly Rgba JointColor = new(1f, 0.85f, 0.1f, 1f);
    private static readonly Rgba PinColor = new(0.1f, 1f, 0.4f, 1f);
    private static readonly Rgba ContactColor = new(1f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Fills <paramref name="lines"/> (cleared first) with the ragdoll's joints (part to joint to part), its
    /// pins (part to target) and the contact points of every body (point along the normal).
    /// </summary>
    public void GetDebugLines(List<DebugLine> lines)
    {
        lines.Clear();
        for (int r = 0; r < _ragdolls.Count; r++) _ragdolls[r].AddDebugLines(lines, JointColor, PinColor);
        for (int i = 0; i < _bodies.Count; i++)
        {
            PhysicsBody b = _bodies[i];
            if (!b.IsDynamic || b.Suspended) continue;
            foreach (Arbiter arbiter in b.Body.Contacts)
            {
                if (arbiter.Body1 != b.Body) continue;
                ref ContactData cd = ref arbiter.Handle.Data;
                Vector3 p1 = arbiter.Body1.Position.ToN();
                for (int k = 0; k < 4; k++)
                {
                    if ((cd.UsageMask & (1u << k)) == 0) continue;
                    ref ContactData.Contact c = ref ContactAt(ref cd, k);
                    Vector3 p = p1 + c.RelativePosition1.ToN();
                    lines.Add(new DebugLine(p, p + c.Normal.ToN() * 0.1f, ContactColor));
                }
            }
        }
    }
}
