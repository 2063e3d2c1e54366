using System.Numerics;
using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Progress;
using Somersault.Stunt;
using Somersault.Tests.Engine;
using Somersault.Tests.Stunt;

namespace Somersault.Tests.Tutorial;

/// <summary>The character of a level scene built on the fake physics: its plain bodies, recording animator and plain puppet.</summary>
internal sealed class Rig
{
    public required RecordingAnimator Anim { get; init; }
    public required PlainPuppet Puppet { get; init; }
    public required FakeBody Pelvis { get; init; }
    public required FakeBody Head { get; init; }
    public required FakeBody Foot { get; init; }
    public required FakeBody Foot2 { get; init; }
    public required ICollider Stand { get; init; }
    public required IGameObject Character { get; init; }

    /// <summary>The rig <paramref name="player"/> was wired with by its level's builder.</summary>
    public static Rig Of(StuntController player) => new()
    {
        Anim = (RecordingAnimator)player.Rig.Animator,
        Puppet = (PlainPuppet)player.Rig.Puppet,
        Pelvis = (FakeBody)player.Rig.Pelvis,
        Head = (FakeBody)player.Rig.Head,
        Foot = (FakeBody)player.Rig.LeftFoot,
        Foot2 = (FakeBody)player.Rig.RightFoot,
        Stand = player.Rig.StandPad,
        Character = player.GameObject,
    };

    /// <summary>Kicks given to the pelvis: forces with an upward part (the fall-off pushes straight down).</summary>
    public int Kicks
    {
        get
        {
            int n = 0;
            foreach (Vector3 f in Pelvis.Forces)
                if (f.Y > 0f) n++;
            return n;
        }
    }
}

internal static class TutorialFixture
{
    /// <summary>
    /// A host on the game's own scene list whose physics is the fake module, started in the tutorial scene: the
    /// tutorial's level file with its overlay, as the game builds it. <paramref name="wire"/> sees the
    /// character before the first frame.
    /// </summary>
    public static HeadlessHost Host(MemorySettingsStore store, Action<Rig, StuntController>? wire = null)
    {
        var registry = new SceneRegistry();
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)));
        var host = new HeadlessHost(registry, new HeadlessOptions
        {
            Settings = store,
            Physics = (engine, sink) => new FakePhysics(sink, engine),
        });
        host.Start(BuildList.TutorialName);
        StuntController player = host.Engine.FindComponent<StuntController>()!;
        // The plain bodies stand still: none of these lessons means the body to come to rest.
        player.Configure(player.Setup with { Tuning = player.Setup.Tuning with { RestSeconds = float.PositiveInfinity } });
        wire?.Invoke(Rig.Of(player), player);
        return host;
    }
}
