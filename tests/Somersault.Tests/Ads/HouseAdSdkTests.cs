/*
 * Tests the in-game house adverts: loading, the card put on screen, the ways to close it, the cap
 * on how often one is filled, and the reasons a load fails. A load finishes in the background and
 * only queues its outcome; the next frame reports it on the main thread, and opening and closing
 * are reported by a frame too. Tests therefore go through LoadAndFinish, Frame, Show and Frame,
 * and compare the recorded events after each step. Those that need other settings or a hand-moved
 * clock build a second instance of the test class through its private constructor. The last class
 * runs the same path through the advert manager and checks its log.
 */
using Somersault.Stunt;
using Somersault.Ads;
using Somersault.Engine;
using Somersault.Engine.Ads;
using Somersault.Engine.Hosting;
using Somersault.Platform;
using Somersault.Tests.Engine;
using Somersault.Tests.Support;

namespace Somersault.Tests.Ads;

public sealed class HouseAdSdkTests : IDisposable
{
    private readonly HouseAdSdk _sdk;
    private readonly HeadlessHost _host;
    private readonly List<string> _events = [];
    /// <summary>
    /// Frame number and thread of each event, added together with its entry in _events, to show
    /// where and when the event was delivered.
    /// </summary>
    private readonly List<(long Frame, int Thread)> _deliveries = [];
    private readonly HouseInterstitialAd _ad;

    /// <summary>
    /// With no delay and no gap, loads finish quickly and the fill cap never refuses one, so tests
    /// about other rules need no clock.
    /// </summary>
    public HouseAdSdkTests() : this(new AdSettings { LoadDelay = TimeSpan.Zero, MinimumGap = TimeSpan.Zero }) { }

    /// <summary>
    /// The clock returns seconds. Tests pass a lambda over a local variable, so assigning that
    /// variable moves time for the SDK.
    /// </summary>
    private HouseAdSdkTests(AdSettings settings, Func<double>? clock = null)
    {
        _sdk = new HouseAdSdk(settings, clock);
        _host = EngineFixture.Host(r => r
            .Register(0, "one", e => e.CreateObject("scenery"))
            .Register(1, "two", e => e.CreateObject("scenery")), new HeadlessOptions { Ads = _sdk });
        _host.Start(0);
        _ad = Watch(_sdk.CreateInterstitial("house"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Must be called before the advert loads, or its events go unrecorded. Returns the concrete
    /// type because tests need its LoadTask.
    /// </summary>
    private HouseInterstitialAd Watch(IInterstitialAd ad)
    {
        void Seen(string what)
        {
            _events.Add(what);
            _deliveries.Add((_host.Engine.Time.FrameCount, Environment.CurrentManagedThreadId));
        }
        ad.OnAdLoaded += (_, _) => Seen("loaded");
        ad.OnAdFailedToLoad += (_, e) => Seen("failed: " + e.Message);
        ad.OnAdOpening += (_, _) => Seen("opening");
        ad.OnAdClosed += (_, _) => Seen("closed");
        return (HouseInterstitialAd)ad;
    }

    private void Frame() => _host.RunFrame(1f / 60f);

    /// <summary>
    /// Stops short of running a frame: on return the outcome is queued but not reported, and
    /// IsLoaded is still false. Callers run Frame themselves, which lets them test the state in
    /// between.
    /// </summary>
    private static void LoadAndFinish(HouseInterstitialAd ad)
    {
        ad.LoadAd(new AdRequestBuilder().Build());
        WaitForLoad(ad);
    }

    /// <summary>Blocks until the background part of the advert's load has queued its outcome.</summary>
    internal static void WaitForLoad(HouseInterstitialAd ad) =>
        Assert.True(ad.LoadTask.Wait(TimeSpan.FromSeconds(10)), "the background load did not finish");

    [Fact]
    public void A_finished_load_is_reported_on_the_main_thread_in_the_next_frame()
    {
        Frame();
        LoadAndFinish(_ad);
        long finishedAfter = _host.Engine.Time.FrameCount;

        Assert.False(_ad.IsLoaded());
        Assert.Empty(_events);

        Frame();

        Assert.Equal(["loaded"], _events);
        // Delivery is expected exactly one frame after the load finished, on the thread that calls
        // RunFrame, which is the test's own.
        Assert.Equal((finishedAfter + 1, Environment.CurrentManagedThreadId), _deliveries[0]);
        Assert.True(_ad.IsLoaded());
    }

    [Fact]
    public void Showing_puts_up_a_kept_card_that_its_close_button_takes_down()
    {
        LoadAndFinish(_ad);
        Frame();
        // A value other than 0 or 1, so that a card which paused the game or reset the scale to 1
        // would be caught by the checks below.
        _host.Engine.Time.TimeScale = 0.73f;

        _ad.Show();

        IGameObject card = Assert.IsAssignableFrom<IGameObject>(_sdk.ShownCard);
        Assert.True(card.ActiveInHierarchy);
        ITransform panel = card.Transform.Find("Panel")!;
        Assert.Equal(HouseAdSdk.Cards[0].Title, panel.Find("Title")!.GameObject.GetComponent<IText>()!.Text);
        Assert.Equal(HouseAdSdk.Cards[0].Body, panel.Find("Body")!.GameObject.GetComponent<IText>()!.Text);
        Assert.NotNull(panel.Find("CloseButton")!.GameObject.GetComponent<IButton>());
        Assert.False(_ad.IsLoaded());
        // Show puts the card up and uses the advert at once, but "opening" is held back until the
        // next frame.
        Assert.Equal(["loaded"], _events);

        // The scene changes while the card is up; the card must outlive the scene it was shown in.
        _host.Engine.Scenes.Load(1);
        Frame();

        Assert.Equal(["loaded", "opening"], _events);
        Assert.True(card.IsAlive);
        Assert.Equal(0.73f, _host.Engine.Time.TimeScale);

        _host.PressButton("CloseButton");

        // The card goes as soon as the button is pressed, while "closed" waits for the following
        // frame.
        Assert.False(card.IsAlive);
        Assert.Null(_sdk.ShownCard);
        Assert.Equal(["loaded", "opening"], _events);
        Frame();
        Assert.Equal(["loaded", "opening", "closed"], _events);
        Assert.Equal(0.73f, _host.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_card_takes_presses_on_it_away_from_the_game()
    {
        LoadAndFinish(_ad);
        Frame();
        _ad.Show();

        Assert.NotNull(_sdk.ShownCard!.GetComponent<IButton>());
    }

    [Fact]
    public void Cards_take_turns()
    {
        var titles = new List<string>();
        // Runs one round more than there are cards, so the last round must come back to the first.
        // With 3 cards that makes 4 titles, 3 of them distinct, which also requires that no two
        // cards share a title.
        for (int i = 0; i <= HouseAdSdk.Cards.Count; i++)
        {
            LoadAndFinish(_ad);
            Frame();
            _ad.Show();
            titles.Add(_sdk.ShownCard!.Transform.Find("Panel")!.Find("Title")!.GameObject.GetComponent<IText>()!.Text);
            // The card has to be closed before the next round, since Show does nothing while one
            // is up.
            _host.PressButton("CloseButton");
        }

        Assert.Equal(HouseAdSdk.Cards[0].Title, titles[^1]);
        Assert.Equal(HouseAdSdk.Cards.Count, titles.Distinct().Count());
    }

    [Fact]
    public void Show_does_nothing_before_the_load_is_reported_or_while_another_card_is_up()
    {
        LoadAndFinish(_ad);
        _ad.Show();
        Assert.Null(_sdk.ShownCard);

        Frame();
        HouseInterstitialAd other = Watch(_sdk.CreateInterstitial("house"));
        LoadAndFinish(other);
        Frame();
        _ad.Show();
        IGameObject? first = _sdk.ShownCard;
        other.Show();

        Assert.Same(first, _sdk.ShownCard);
        // The refused show did not use up the second advert, so it can still be shown later.
        Assert.True(other.IsLoaded());
    }

    [Fact]
    public void A_destroyed_advert_reports_nothing_more_and_its_card_stays_until_closed()
    {
        LoadAndFinish(_ad);
        Frame();
        _ad.Show();
        // Destroyed while "opening" is still waiting for a frame, so that event must be dropped as
        // well as the later "closed".
        _ad.Destroy();
        Frame();

        Assert.Equal(["loaded"], _events);
        Assert.NotNull(_sdk.ShownCard);
        _host.PressButton("CloseButton");
        Frame();
        Assert.Null(_sdk.ShownCard);
        Assert.Equal(["loaded"], _events);
        Assert.False(_ad.IsLoaded());
    }

    [Fact]
    public void A_load_finished_after_destroy_or_superseded_by_a_newer_load_is_dropped()
    {
        LoadAndFinish(_ad);
        // Both loads have finished before any frame runs. Only the newer one counts, so "loaded"
        // is reported once, not twice.
        LoadAndFinish(_ad);
        Frame();
        Assert.Equal(["loaded"], _events);

        HouseInterstitialAd gone = Watch(_sdk.CreateInterstitial("house"));
        LoadAndFinish(gone);
        gone.Destroy();
        Frame();
        Assert.Equal(["loaded"], _events);
        Assert.False(gone.IsLoaded());
    }

    [Fact]
    public void The_house_fill_is_capped_from_the_session_start_and_after_each_shown_card()
    {
        double now = 0;
        // The gap is 180 s. A load at 179.9 is refused and one at 180 filled, so the limit itself
        // is enough. The card shown at 180 restarts the count: 359.9 is 179.9 s later and refused,
        // 360 is filled. A refused load does not restart it, or 180 would fail after the refusal
        // at 179.9.
        using var test = new HouseAdSdkTests(new AdSettings { LoadDelay = TimeSpan.Zero, MinimumGap = TimeSpan.FromMinutes(3) }, () => now);
        // (seconds of play at the load, filled?) — a filled card is shown at once, which starts the next gap.
        (double At, bool Filled)[] timeline = [(0, false), (179.9, false), (180, true), (181, false), (359.9, false), (360, true)];
        foreach ((double at, bool filled) in timeline)
        {
            now = at;
            test._events.Clear();
            HouseInterstitialAd ad = test.Watch(test._sdk.CreateInterstitial("house"));
            LoadAndFinish(ad);
            test.Frame();
            Assert.True(ad.IsLoaded() == filled, $"at {at} s: loaded {ad.IsLoaded()}, events {string.Join(", ", test._events)}");
            if (!filled)
            {
                // Only the last event is compared: after a round that showed a card, its "opening"
                // and "closed" are still queued and arrive in this round's frame, ahead of the
                // failure.
                Assert.Equal("failed: " + HouseAdSdk.NoFillMessage, test._events[^1]);
                continue;
            }
            ad.Show();
            Assert.NotNull(test._sdk.ShownCard);
            test._host.PressButton("CloseButton");
        }
    }

    [Fact]
    public void A_card_ignores_a_click_or_key_for_its_first_second_then_either_closes_it()
    {
        double now = 10;
        using var test = new HouseAdSdkTests(new AdSettings { LoadDelay = TimeSpan.Zero, MinimumGap = TimeSpan.Zero }, () => now);
        // Loads and shows a card at the current clock value and returns its panel. The last frame
        // delivers "opening", and also any "closed" left from the card before.
        ITransform Show()
        {
            LoadAndFinish(test._ad);
            test.Frame();
            test._ad.Show();
            test.Frame();
            return test._sdk.ShownCard!.Transform.Find("Panel")!;
        }

        ITransform panel = Show();
        // 0.9 s after the card appeared at 10: neither a press on the card itself nor
        // DismissShownCard, which returns false when refused, may close it.
        now = 10.9;
        test._host.PressButton("HouseAdCard");
        Assert.False(test._sdk.DismissShownCard());
        test.Frame();
        Assert.NotNull(test._sdk.ShownCard);
        IText hint = panel.Find("ContinueHint")!.GameObject.GetComponent<IText>()!;
        Assert.True(hint.Color.A < 0.5f, $"the continue line is clear before the card can be closed: {hint.Color}");

        now = 11;
        // The hint's colour is brought up to date by a frame, so one must run after the clock
        // moves. At 11 exactly one second has passed, which is enough to close.
        test.Frame();
        Assert.Equal(1f, hint.Color.A);
        test._host.PressButton("HouseAdCard");
        Assert.Null(test._sdk.ShownCard);

        Show();
        // The second card appeared at 11, so its own second ends at 12; the wait starts afresh
        // with each card.
        now = 12;
        Assert.True(test._sdk.DismissShownCard());
        Assert.Null(test._sdk.ShownCard);
        test.Frame();
        Assert.Equal(2, test._events.Count(e => e == "closed"));
    }

    [Fact]
    public void The_card_is_drawn_above_every_scene_s_own_ui()
    {
        LoadAndFinish(_ad);
        Frame();
        _ad.Show();
        // Order counts only for root elements, which are drawn from low to high, so it is read
        // from the card object itself and not from its panel.
        Assert.Equal(HouseAdSdk.CardOrder, _sdk.ShownCard!.GetComponent<IUiRect>()!.Rect.Order);
    }

    /// <summary>
    /// Each row holds a label for the assertion message, the settings, the advert unit and the one
    /// event expected. The gap is zero in the rows that set it, so the fill cap cannot be what
    /// makes those loads fail.
    /// </summary>
    public static TheoryData<string, AdSettings, string, string> Failures => new()
    {
        { "turned off", AdSettings.Disabled, "house", "failed: " + HouseAdSdk.DisabledMessage },
        { "told to fail", new AdSettings { LoadDelay = TimeSpan.Zero, MinimumGap = TimeSpan.Zero, FailureMessage = "No card" }, "house", "failed: No card" },
        { "no unit", new AdSettings { LoadDelay = TimeSpan.Zero, MinimumGap = TimeSpan.Zero }, "", "failed: " + HouseAdSdk.NoUnitMessage },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failed_loads_say_why_in_the_next_frame(string why, AdSettings settings, string unit, string expected)
    {
        using var test = new HouseAdSdkTests(settings);
        HouseInterstitialAd ad = test.Watch(test._sdk.CreateInterstitial(unit));
        LoadAndFinish(ad);
        // A failure is queued like a success: nothing is reported until a frame runs, even when
        // the settings rule out a load from the start.
        Assert.True(test._events.Count == 0, why);

        test.Frame();

        Assert.Equal([expected], test._events);
        Assert.False(ad.IsLoaded());
        // A failed load leaves nothing to show, so this call must put up no card.
        ad.Show();
        Assert.Null(test._sdk.ShownCard);
    }
}

/// <summary>The advert manager on the house adverts, from a level's request to the player closing the card.</summary>
public sealed class HouseAdvertRoundTripTests
{
    [Fact]
    public void Request_load_show_and_close_are_each_logged_once_in_order()
    {
        // The delay is real time, not game time, so the test blocks on the load task before
        // running the frame that reports it.
        var sdk = new HouseAdSdk(new AdSettings { LoadDelay = TimeSpan.FromMilliseconds(20), MinimumGap = TimeSpan.Zero });
        using HeadlessHost host = EngineFixture.Started(e =>
            e.CreateObject("AdManager").AddComponent<AdManager>().Configure(sdk.Settings.UnitId),
            new HeadlessOptions { Ads = sdk });
        var manager = (AdManager)GameSession.Of(host.Engine).Advert!;
        manager.RequestInterstitial();
        var ad = (HouseInterstitialAd)manager.Interstitial!;
        HouseAdSdkTests.WaitForLoad(ad);
        host.RunFrame(1f / 60f);
        manager.ShowInterstitial();
        // Each event needs its own frame here: one after the load, one after the show and one
        // after the close.
        host.RunFrame(1f / 60f);
        host.PressButton("CloseButton");
        host.RunFrame(1f / 60f);

        var infos = new List<string>();
        // Takes lines of every level, so an unexpected warning or error would fail the comparison
        // too.
        foreach (LogLine line in host.Log.Lines) infos.Add(line.Text);
        Assert.Equal(
            ["AdManager Called", "HandleInterstitialLoaded event received", "HandleInterstitialOpened event received",
             "HandleInterstitialClosed event received"],
            infos);
    }
}
