using Somersault.Engine;
using Somersault.Engine.Physics;

namespace Somersault.Desktop.Hosting;

/// <summary>Makes the physics module for the window's engine.</summary>
internal static class PhysicsFactory
{
    public static Func<GameEngine, IContactSink, IPhysicsModule>? Maker => static (engine, sink) => new JitterPhysicsModule(engine, sink);
}
