using Somersault.Engine;

namespace Somersault.Desktop.Hosting;

/// <summary>Makes the physics module for the window's engine; null runs without physics.</summary>
internal static class PhysicsFactory
{
    public static Func<GameEngine, IContactSink, IPhysicsModule>? Maker => null;
}
