/*
 * Runs the advert manager in a headless game and checks which manager a session keeps, and when it
 * loads and shows adverts. Each test starts in scene 0, whose manager becomes the session's
 * Advert, and drives it through RequestInterstitial and ShowInterstitial. Load outcomes arrive
 * only when a frame is run, so the place of each Frame call is part of what is tested. Results are
 * read from the fake advert SDK's list of created adverts and from the exact order of the info
 * log.
 */
using Somersault.Stunt;
using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Hosting;
using Somersault.Platform;
using Somersault.Tests.Engine;
using Somersault.Tests.Support;

namespace Somersault.Tests.Ads;

public sealed class AdManagerTests : IDisposable
{
    private const string Unit = "unit-1";
    private readonly HeadlessHost _host;

    public AdManagerTests()
    {
        // Every scene carries a manager, as a scene reloaded with one would.
        _host = EngineFixture.Host(r => r
            .Register(0, "start", e => AddManager(e, "first"))
            .Register(1, "level", e => AddManager(e, "second")));
        _host.Start(0);
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    private static void AddManager(GameEngine e, string name)
    {
        AdManager manager = e.CreateObject(name).AddComponent<AdManager>();
        manager.Configure(Unit);
    }

    private GameSession Session => GameSession.Of(_host.Engine);
    /// <summary>
    /// Looked up in the session on each use, so a test sees whichever manager is registered at that
    /// moment, not the one from the start.
    /// </summary>
    private AdManager Manager => (AdManager)Session.Advert!;
    private HeadlessAdSdk Sdk => _host.Ads!;

    /// <summary>
    /// Keeps only info lines, in log order. Scene 0's manager has already logged by then, so
    /// expected lists begin with "AdManager Called".
    /// </summary>
    private List<string> Infos()
    {
        var lines = new List<string>();
        foreach (LogLine line in _host.Log.Lines)
            if (line.Level == LogLevel.Info) lines.Add(line.Text);
        return lines;
    }

    private void Frame() => _host.RunFrame(0.02f);

    [Fact]
    public void A_later_manager_announces_itself_then_removes_its_object_and_the_first_survives_the_load()
    {
        IGameObject first = _host.Engine.Find("first")!;
        Assert.Same(first, Manager.GameObject);

        _host.Engine.Scenes.Load(1);
        Frame();
        Frame();

        // One line from each manager: the second announced itself before its object was removed.
        Assert.Equal(["AdManager Called", "AdManager Called"], Infos());
        Assert.True(first.IsAlive);
        Assert.Same(first, Manager.GameObject);
        Assert.Null(_host.Engine.Find("second"));
        Assert.Equal("level", _host.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_second_manager_is_gone_before_its_scene_starts()
    {
        // Liveness is recorded while the scene is still being built, because a check after the
        // start could not tell an immediate removal from a later one. The expected [true, false]
        // means the second object is already dead when AddComponent returns.
        var aliveAfterCreation = new List<bool>();
        using HeadlessHost host = EngineFixture.Started(e =>
        {
            AddManager(e, "first");
            GameObject second = e.CreateObject("second");
            second.AddComponent<AdManager>();
            aliveAfterCreation.Add(e.Find("first")!.IsAlive);
            aliveAfterCreation.Add(second.IsAlive);
        });
        host.RunFrame(0.02f);

        Assert.Equal([true, false], aliveAfterCreation);
        Assert.Same(host.Engine.Find("first"), ((AdManager)GameSession.Of(host.Engine).Advert!).GameObject);
    }

    [Fact]
    public void A_request_discards_a_loaded_advert_and_loads_a_new_one_for_the_unit()
    {
        Manager.RequestInterstitial();
        Frame();
        HeadlessInterstitial loaded = Sdk.Created[0];
        Assert.True(loaded.IsLoaded());

        Manager.RequestInterstitial();

        Assert.True(loaded.IsDestroyed);
        Assert.Equal(2, Sdk.Created.Count);
        HeadlessInterstitial fresh = Sdk.Created[1];
        Assert.Same(fresh, Manager.Interstitial);
        Assert.Equal(Unit, fresh.AdUnitId);
        Assert.Equal(1, fresh.LoadCount);
        // No frame has run since the second request, so the new advert's load has begun (LoadCount
        // 1) but its outcome is still to come.
        Assert.False(fresh.IsLoaded());
    }

    [Fact]
    public void Showing_twice_asks_the_same_advert_and_a_used_advert_is_not_ready()
    {
        Manager.RequestInterstitial();
        Frame();

        Manager.ShowInterstitial();
        Manager.ShowInterstitial();
        Frame();

        Assert.Single(Sdk.Created);
        Assert.Equal(1, Sdk.ShowCount);
        // "Opened" precedes "not ready", so this SDK raises it inside the first show call;
        // "closed" comes with the frame after both calls.
        Assert.Equal(
            ["AdManager Called", "HandleInterstitialLoaded event received", "HandleInterstitialOpened event received",
             "Interstitial is not ready yet", "HandleInterstitialClosed event received"],
            Infos());
    }

    [Fact]
    public void Showing_before_the_load_finished_or_before_any_request_only_says_not_ready()
    {
        Manager.ShowInterstitial();
        Manager.RequestInterstitial();
        // Without a frame after the request the load is still pending, so this call is refused
        // just like the one made before any request.
        Manager.ShowInterstitial();

        Assert.Equal(0, Sdk.ShowCount);
        Assert.Single(Sdk.Created);
        Assert.Equal(["AdManager Called", "Interstitial is not ready yet", "Interstitial is not ready yet"], Infos());
    }

    [Fact]
    public void A_failed_load_and_leaving_the_game_are_only_logged()
    {
        Sdk.FailLoads = true;
        Manager.RequestInterstitial();
        Frame();
        Sdk.Created[0].LeaveApplication();
        Manager.ShowInterstitial();

        Assert.Equal(
            ["AdManager Called", "HandleInterstitialFailedToLoad event received with message: No fill",
             "HandleInterstitialLeftApplication event received", "Interstitial is not ready yet"],
            Infos());
        // Still one advert: neither the failed load nor the refused show made the manager request
        // another.
        Assert.Single(Sdk.Created);
    }

    [Fact]
    public void The_manager_is_found_by_every_later_scene()
    {
        AdManager first = Manager;
        for (int i = 0; i < 3; i++)
        {
            // Goes to scene 1, 0, then 1, so each pass really changes scene and builds another
            // manager that has to give way to the first.
            _host.Engine.Scenes.Load(i % 2 == 0 ? 1 : 0);
            Frame();
            Assert.Same(first, Session.Advert);
        }
    }

    [Fact]
    public void Each_game_run_keeps_its_own_manager_and_a_run_without_adverts_keeps_none()
    {
        using HeadlessHost other = EngineFixture.Started(e => AddManager(e, "other"));
        using HeadlessHost silent = EngineFixture.Started(e => AddManager(e, "silent"), new HeadlessOptions { Session = new GameSession(adverts: false) });
        silent.RunFrame(0.02f);

        Assert.Same(_host.Engine.Find("first"), Manager.GameObject);
        Assert.Same(other.Engine.Find("other"), ((AdManager)GameSession.Of(other.Engine).Advert!).GameObject);
        Assert.Null(GameSession.Of(silent.Engine).Advert);
        Assert.Null(silent.Engine.Find("silent"));
        // The session holds no manager here, so the request must pass quietly and create no
        // advert.
        new Somersault.Hud.SessionGameRun(GameSession.Of(silent.Engine)).RequestAdvert();
        Assert.Empty(silent.Ads!.Created);
        Assert.Empty(Sdk.Created);
    }
}
