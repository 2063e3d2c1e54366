using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

/// <summary>Runs the engine headless on scenes built in the test.</summary>
internal static class EngineFixture
{
    public static HeadlessHost Host(Action<SceneRegistry> register, HeadlessOptions? options = null)
    {
        var registry = new SceneRegistry();
        register(registry);
        return new HeadlessHost(registry, options);
    }

    /// <summary>A host whose scene 0 is built by <paramref name="build"/>, already started.</summary>
    public static HeadlessHost Started(Action<GameEngine> build, HeadlessOptions? options = null)
    {
        HeadlessHost host = Host(r => r.Register(0, "main", build), options);
        host.Start(0);
        return host;
    }

    /// <summary>A started host with the fake physics module.</summary>
    public static HeadlessHost WithPhysics(Action<GameEngine> build, out FakePhysics physics)
    {
        FakePhysics? made = null;
        HeadlessHost host = Started(build, new HeadlessOptions { Physics = (_, sink) => made = new FakePhysics(sink) });
        physics = made!;
        return host;
    }
}

/// <summary>A component whose callbacks the test supplies.</summary>
internal sealed class Probe : Behaviour
{
    public Action<Probe>? Started, Update, Step, Destroyed;
    public int Updates, Steps, Lates, Starts, Contacts, Triggers;

    public override void OnStart() { Starts++; Started?.Invoke(this); }
    public override void OnUpdate() { Updates++; Update?.Invoke(this); }
    public override void OnPhysicsStep() { Steps++; Step?.Invoke(this); }
    public override void OnLateUpdate() => Lates++;
    public override void OnContact(in Contact contact) => Contacts++;
    public override void OnTriggerEntered(Somersault.Platform.ICollider trigger) => Triggers++;
    public override void OnDestroyed() => Destroyed?.Invoke(this);
}
