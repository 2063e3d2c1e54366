/*
 * Checks how scenes are registered, loaded and replaced. Each test registers builder callbacks
 * under a build index or a name, starts the host on one, then asks for another with Scenes.Load. A
 * load is only a request: the swap happens once the running frame is over, so tests call RunFrame
 * before looking at the new scene. Objects passed to KeepAcrossLoads outlive the swap, and refused
 * requests show up as errors in the host's log.
 */
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;

namespace Somersault.Tests.Engine;

public class SceneTests
{
    [Fact]
    public void ALoadHappensAfterTheFrameAndOnlyTheTwoKeptObjectsSurvive()
    {
        var destroyed = new List<string>();
        var startsSeen = new List<string>();
        Probe? holder = null;
        using HeadlessHost host = EngineFixture.Host(r => r
            .Register(0, "menu", e =>
            {
                holder = e.CreateObject("holder").AddComponent<Probe>();
                e.KeepAcrossLoads(holder.GameObject);
                GameObject ads = e.CreateObject("ads");
                e.CreateObject("ads child", ads);
                // Keeping a root keeps its children too, which is why "ads child" is among the
                // survivors below.
                e.KeepAcrossLoads(ads);
                GameObject scenery = e.CreateObject("scenery");
                e.CreateObject("scenery child", scenery).AddComponent<Probe>().Destroyed = p => destroyed.Add(p.GameObject.Name);
                scenery.AddComponent<Probe>().Destroyed = p => destroyed.Add(p.GameObject.Name);
            })
            .Register(5, "level", e =>
            {
                // Created first, it must still see the later object when the scene starts.
                e.CreateObject("finder").AddComponent<Probe>().Started =
                    p => startsSeen.Add(p.Engine.Find("Canvas") is null ? "no canvas" : "canvas");
                e.CreateObject("Canvas");
            }));
        host.Start(0);
        holder!.Update = p =>
        {
            // The kept object goes on updating after the swap, so without this check it would ask
            // for the scene again each frame.
            if (p.Engine.Time.FrameCount != 1) return;
            p.Engine.Scenes.Load(5);
            // The old scene is still whole right after the request, so code later in the same
            // frame can go on using it.
            Assert.NotNull(p.Engine.Find("scenery"));
        };

        host.RunFrame(0.02f);

        Assert.Equal(5, host.Engine.Scenes.ActiveBuildIndex);
        Assert.Equal("level", host.Engine.Scenes.ActiveName);
        // The parent is told before its child, although the child's callback was attached first.
        Assert.Equal(["scenery", "scenery child"], destroyed);
        Assert.Equal(["canvas"], startsSeen);
        var names = new List<string>();
        for (int i = 0; i < host.Engine.Objects.Count; i++) names.Add(host.Engine.Objects[i].Name);
        // Kept objects hold their places at the front, in their old order, and the new scene's
        // objects follow.
        Assert.Equal(["holder", "ads", "ads child", "finder", "Canvas"], names);
        // A kept object is not started a second time by the load, and it misses no update: two
        // frames give two updates.
        Assert.Equal(1, holder.Starts);
        host.RunFrame(0.02f);
        Assert.Equal(2, holder.Updates);
    }

    [Fact]
    public void ScenesLoadByNameAndUnknownScenesAreLoggedAndIgnored()
    {
        using HeadlessHost host = EngineFixture.Host(r => r
            .Register(0, "start", e => e.CreateObject("start"))
            .RegisterNamed("tutorial", e => e.CreateObject("teacher")));
        host.Start(0);
        host.Engine.Scenes.Load(99);
        host.Engine.Scenes.Load("nowhere");
        Assert.Equal(2, host.Log.Count(LogLevel.Error));
        Assert.False(host.Engine.Scenes.Exists(99));
        Assert.True(host.Engine.Scenes.Exists(0));

        host.Engine.Scenes.Load("tutorial");
        host.RunFrame(0.02f);
        // A scene registered only by name has no build index and reports -1.
        Assert.Equal((-1, "tutorial"), (host.Engine.Scenes.ActiveBuildIndex, host.Engine.Scenes.ActiveName));
        Assert.NotNull(host.Engine.Find("teacher"));
        Assert.Null(host.Engine.Find("start"));
    }

    [Fact]
    public void AnUnknownBuildIndexGoesToTheFallbackSceneWhenOneIsSet()
    {
        using HeadlessHost host = EngineFixture.Host(r =>
        {
            r.Register(1, "selection", e => e.CreateObject("buttons"))
             .Register(4, "level", e => e.CreateObject("platform"));
            r.FallbackBuildIndex = 1;
        });
        host.Start(4);
        // Index 5 is not registered, so the fallback, index 1, is loaded instead. The miss is
        // still logged as an error.
        host.Engine.Scenes.Load(5);
        host.RunFrame(0.02f);
        Assert.Equal(1, host.Engine.Scenes.ActiveBuildIndex);
        Assert.NotNull(host.Engine.Find("buttons"));
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void OnlyRootObjectsCanBeKept()
    {
        using HeadlessHost host = EngineFixture.Started(e => e.CreateObject("child", e.CreateObject("root")));
        host.Engine.KeepAcrossLoads(host.Engine.Find("child")!);
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
        host.Engine.Scenes.Load(0);
        host.RunFrame(0.02f);
        Assert.Equal(2, host.Engine.Objects.Count);
        // Two objects would also be the count if the old pair had stayed. A serial other than 1
        // shows that the root was built anew.
        Assert.NotEqual(1L, host.Engine.Objects[0].Serial);
    }
}
