using Somersault.Engine;
using Somersault.Engine.Hosting;

namespace Somersault.Tests.Engine;

/// <summary>Small helpers to run the engine headless with scenes built in the test.</summary>
internal static class EngineFixture
{
    public static HeadlessHost Host(Action<SceneRegistry> register, HeadlessOptions? options = null) =>
        new(Build(register), options);

    /// <summary>A host whose scene 0 is built by <paramref name="build"/>, already started.</summary>
    public static HeadlessHost Started(Action<GameEngine> build, HeadlessOptions? options = null)
    {
        var host = Host(r => r.Register(0, "main", build), options);
        host.Start(0);
        return host;
    }

    private static SceneRegistry Build(Action<SceneRegistry> register)
    {
        var registry = new SceneRegistry();
        register(registry);
        return registry;
    }
}
