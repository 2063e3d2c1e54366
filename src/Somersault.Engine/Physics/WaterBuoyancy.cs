using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>
/// Floats a body at the water surface: an upward push that grows with depth (it balances gravity with the
/// body's centre at the surface) and the water's drag while under. On a ragdoll part it floats every part,
/// so a limp body lies on the water as a whole.
/// </summary>
internal sealed class WaterBuoyancy : IBuoyancy
{
    /// <summary>Depth (m) over which the push goes from nothing to twice the body's weight.</summary>
    private const float Band = 0.3f;

    private readonly JitterPhysicsModule _module;
    private readonly BuoyancySettings _settings;

    public WaterBuoyancy(JitterPhysicsModule module, IGameObject owner, BuoyancySettings settings)
    {
        _module = module;
        Owner = owner;
        _settings = settings;
    }

    public IGameObject Owner { get; }
    public bool Enabled { get; set; }

    public void BeforeStep(float dt)
    {
        PhysicsBody? body = _module.Find(Owner);
        if (body is null) return;
        ActiveRagdoll? ragdoll = body.Ragdoll;
        if (ragdoll is null)
        {
            Float(body, dt);
            return;
        }
        for (int i = 0; i < ragdoll.BodyCount; i++) Float(ragdoll.BodyAt(i), dt);
    }

    private void Float(PhysicsBody body, float dt)
    {
        if (!Enabled || body.Suspended || !body.IsDynamic || body.IsKinematic)
        {
            body.ExtraDrag = 0f;
            body.ExtraAngularDrag = 0f;
            return;
        }
        float depth = _settings.SurfaceHeight - body.Position.Y;
        float submerged = Math.Clamp(depth / Band + 0.5f, 0f, 1f);
        body.ExtraDrag = submerged > 0f ? _settings.WaterDrag * submerged : 0f;
        body.ExtraAngularDrag = submerged > 0f ? _settings.WaterAngularDrag * submerged : 0f;
        if (submerged <= 0f) return;
        float g = -_module.World.Gravity.Y;
        body.AddForce(new Vector3(0f, body.Mass * g * 2f * submerged, 0f));
    }
}
