using System.Collections.Concurrent;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Ads;

/// <summary>
/// Offline interstitials: the game's own promotion cards. A load finishes in the background after a short
/// delay; every event (loaded, failed, opening, closed) is queued where it happens and raised on the main
/// thread at the start of the next frame, when the engine pumps its advertising SDK (see
/// <see cref="IEngineAds"/>), so a handler always runs in the frame after its event. A shown advert is
/// a full-screen UI object kept across scene loads, drawn over every other UI; after
/// <see cref="AdSettings.CloseDelay"/> a click anywhere or <see cref="DismissShownCard"/> (the host's keys)
/// closes it, and its close button closes it at once. Showing it leaves the game's time scale alone.
/// Like a network's, the house fill is capped (<see cref="AdSettings.MinimumGap"/>): in between, loads fail
/// and the advert manager simply finds nothing ready.
/// </summary>
public sealed class HouseAdSdk : IEngineAds
{
    public const string DisabledMessage = "Adverts are turned off";
    public const string NoUnitMessage = "No advert unit given";
    public const string NoFillMessage = "No fill";

    /// <summary>The card's last line, shown once it can be dismissed.</summary>
    public const string ContinueText = "Click or press Space to continue";

    /// <summary>Draw order of the card among the UI roots: above any scene's own UI.</summary>
    public const int CardOrder = 1000;

    /// <summary>The promotion cards, shown in turn.</summary>
    public static IReadOnlyList<(string Title, string Body)> Cards { get; } =
    [
        ("Try the chapter run!", "Play all six levels of a chapter in a row and add up your score."),
        ("Go for three stars", "Land in the red zone for a x2 multiplier and three stars."),
        ("Flip more!", "Every full turn in the air adds 100 to your score."),
        ("Make a splash", "A landing in the pool always completes the level."),
    ];

    private readonly ConcurrentQueue<PendingEvent> _pending = new();
    private IEngine? _engine;
    private EngineTime? _time;
    private int _nextCard;
    private readonly Func<double>? _clock;
    private double _lastShownAt;

    /// <param name="clock">Seconds of play; by default the bound engine's unscaled time (0 before binding).</param>
    public HouseAdSdk(AdSettings settings, Func<double>? clock = null)
    {
        Settings = settings;
        _clock = clock;
    }

    /// <summary>Seconds of play on the SDK's clock; the session starts at 0.</summary>
    internal double Now => _clock?.Invoke() ?? _time?.UnscaledTime ?? 0.0;

    /// <summary>True when a load now would be filled: the cap's gap since the last card (or the session's start) has passed.</summary>
    public bool HasFill => Now - _lastShownAt >= Settings.MinimumGap.TotalSeconds;

    /// <summary>Closes the card on screen if it has been up for <see cref="AdSettings.CloseDelay"/>. Returns true when a card was closed.</summary>
    public bool DismissShownCard()
    {
        if (Showing is not { } ad || !ad.CanDismiss) return false;
        ad.Close();
        return true;
    }

    public AdSettings Settings { get; }

    /// <summary>The card on screen; null when none.</summary>
    public IGameObject? ShownCard => Showing?.Card;

    internal HouseInterstitialAd? Showing { get; set; }

    /// <summary>Gives the SDK the engine whose UI shows the cards. Called once, by that engine.</summary>
    void IEngineAds.Bind(GameEngine engine)
    {
        if (_engine is not null && !ReferenceEquals(_engine, engine))
            throw new InvalidOperationException("A house advert SDK serves one engine.");
        _engine = engine;
        _time = engine.Time;
    }

    void IEngineAds.BeginFrame()
    {
        DeliverPending();
        Showing?.RevealHint();
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(this, adUnitId);

    /// <summary>
    /// Raises the events queued before this call, in the order they happened. Main thread, once per
    /// frame. Events that handlers cause now wait for the next frame.
    /// </summary>
    private void DeliverPending()
    {
        if (_pending.IsEmpty) return;
        for (int count = _pending.Count; count > 0 && _pending.TryDequeue(out var e); count--)
            e.Ad.Deliver(e);
    }

    internal void Enqueue(in PendingEvent e) => _pending.Enqueue(e);

    internal IEngine Engine => _engine ?? throw new InvalidOperationException("The advert SDK is not bound to an engine.");

    internal void CardShown() => _lastShownAt = Now;

    internal (string Title, string Body) NextCard()
    {
        var card = Cards[_nextCard];
        _nextCard = (_nextCard + 1) % Cards.Count;
        return card;
    }
}

internal enum AdEventKind
{
    Loaded,
    FailedToLoad,
    Opening,
    Closed,
}

internal readonly record struct PendingEvent(HouseInterstitialAd Ad, AdEventKind Kind, int Load, string Message = "");

/// <summary>One house interstitial. Loaded once per load; a show uses the load up.</summary>
internal sealed class HouseInterstitialAd : IInterstitialAd
{
    private readonly HouseAdSdk _sdk;
    private readonly string _unitId;
    private int _load;
    private bool _loaded;
    private bool _destroyed;

    public HouseInterstitialAd(HouseAdSdk sdk, string unitId)
    {
        _sdk = sdk;
        _unitId = unitId;
    }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;

    // House cards never leave the game.
    public event EventHandler? OnAdLeavingApplication { add { } remove { } }

    /// <summary>The background part of the latest load; for tests that wait for it.</summary>
    internal Task LoadTask { get; private set; } = Task.CompletedTask;

    /// <summary>The card while it is on screen.</summary>
    internal IGameObject? Card { get; private set; }

    private double _shownAt;
    private IGameObject? _hint;

    /// <summary>The card has been up long enough for a click or key to close it.</summary>
    internal bool CanDismiss => Card is not null && _sdk.Now - _shownAt >= _sdk.Settings.CloseDelay.TotalSeconds;

    /// <summary>Lights the "continue" line once the card can be dismissed.</summary>
    internal void RevealHint()
    {
        if (_hint is { IsAlive: true } && CanDismiss && _hint.GetComponent<IText>() is { } text && text.Color != HintReady)
            text.Color = HintReady;
    }

    /// <summary>The "continue" line: faint while the card ignores presses, clear once they close it.</summary>
    internal static readonly Rgba HintWaiting = new(0.75f, 0.8f, 0.9f, 0.3f), HintReady = new(0.75f, 0.8f, 0.9f);

    private void Dismiss()
    {
        if (CanDismiss) Close();
    }

    public bool IsDestroyed => _destroyed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        int load = ++_load;
        _loaded = false;
        var settings = _sdk.Settings;
        if (!settings.Enabled)
        {
            _sdk.Enqueue(new PendingEvent(this, AdEventKind.FailedToLoad, load, HouseAdSdk.DisabledMessage));
            return;
        }
        if (string.IsNullOrEmpty(_unitId))
        {
            _sdk.Enqueue(new PendingEvent(this, AdEventKind.FailedToLoad, load, HouseAdSdk.NoUnitMessage));
            return;
        }
        if (!_sdk.HasFill)
        {
            _sdk.Enqueue(new PendingEvent(this, AdEventKind.FailedToLoad, load, HouseAdSdk.NoFillMessage));
            return;
        }
        var outcome = settings.FailureMessage is { } failure
            ? new PendingEvent(this, AdEventKind.FailedToLoad, load, failure)
            : new PendingEvent(this, AdEventKind.Loaded, load);
        var sdk = _sdk;
        LoadTask = Task.Delay(settings.LoadDelay).ContinueWith(_ => sdk.Enqueue(outcome), TaskScheduler.Default);
    }

    public bool IsLoaded() => _loaded && !_destroyed;

    public void Show()
    {
        // One card at a time: a show while any card is up does nothing and keeps this advert loaded.
        if (!IsLoaded() || _sdk.Showing is not null) return;
        _loaded = false;
        Card = BuildCard(_sdk.Engine, _sdk.NextCard());
        _shownAt = _sdk.Now;
        _sdk.CardShown();
        _sdk.Showing = this;
        _sdk.Enqueue(new PendingEvent(this, AdEventKind.Opening, _load));
    }

    /// <summary>Takes the card off the screen; the closed event follows in the next frame.</summary>
    public void Close()
    {
        if (Card is null) return;
        RemoveCard();
        _hint = null;
        _sdk.Enqueue(new PendingEvent(this, AdEventKind.Closed, _load));
    }

    /// <summary>
    /// Releases the advert: it reports nothing more. A card on screen stays until the player closes it,
    /// since the next level's request (which destroys the advert) comes while the card is still up.
    /// </summary>
    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }

    internal void Deliver(in PendingEvent e)
    {
        // A destroyed advert reports nothing; a result of an earlier load is stale.
        if (_destroyed) return;
        switch (e.Kind)
        {
            case AdEventKind.Loaded:
                if (e.Load != _load) return;
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                break;
            case AdEventKind.FailedToLoad:
                if (e.Load != _load) return;
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(e.Message));
                break;
            case AdEventKind.Opening:
                OnAdOpening?.Invoke(this, EventArgs.Empty);
                break;
            case AdEventKind.Closed:
                OnAdClosed?.Invoke(this, EventArgs.Empty);
                break;
        }
    }

    private void RemoveCard()
    {
        if (Card is null) return;
        if (Card.IsAlive) _sdk.Engine.Destroy(Card);
        Card = null;
        if (_sdk.Showing == this) _sdk.Showing = null;
    }

    private IGameObject BuildCard(IEngine engine, (string Title, string Body) content)
    {
        var card = engine.CreateObject("HouseAdCard");
        engine.KeepAcrossLoads(card);
        card.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true, Order = HouseAdSdk.CardOrder });
        card.Parts.AddImage(new Rgba(0f, 0f, 0f, 0.75f));
        // A press anywhere on the card belongs to the card, not to the game underneath; once the card has
        // been seen for a moment it also closes it.
        card.Parts.AddButton(Dismiss);

        // The panel is as big as what it says: a title, two lines of body and the line that says how to go on.
        var panel = engine.CreateObject("Panel", card);
        panel.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(720f, 330f)));
        panel.Parts.AddImage(new Rgba(0.12f, 0.2f, 0.38f), ImageShape.RoundedRectangle);

        var title = engine.CreateObject("Title", panel);
        title.Parts.AddUiRect(new UiRect(UiRect.Top, new Vector2(580f, 80f)) { Pivot = new Vector2(0.5f, 0f) });
        title.Transform.LocalPosition = new Vector3(0f, 34f, 0f);
        title.Parts.AddText(content.Title, 56f, new Rgba(1f, 0.85f, 0.2f));

        var body = engine.CreateObject("Body", panel);
        body.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(620f, 100f)));
        body.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        body.Parts.AddText(content.Body, 32f, Rgba.White);

        var hint = engine.CreateObject("ContinueHint", panel);
        hint.Parts.AddUiRect(new UiRect(UiRect.Bottom, new Vector2(620f, 40f)) { Pivot = new Vector2(0.5f, 1f) });
        hint.Transform.LocalPosition = new Vector3(0f, -28f, 0f);
        hint.Parts.AddText(HouseAdSdk.ContinueText, 26f, HintWaiting);
        _hint = hint;

        var close = engine.CreateObject("CloseButton", panel);
        close.Parts.AddUiRect(new UiRect(UiRect.TopRight, new Vector2(64f, 64f)) { Pivot = new Vector2(0.5f, 0.5f) });
        close.Transform.LocalPosition = new Vector3(-22f, 22f, 0f);
        close.Parts.AddImage(new Rgba(0.9f, 0.25f, 0.3f), ImageShape.Circle);
        close.Parts.AddButton(Close);

        var label = engine.CreateObject("Label", close);
        label.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        label.Parts.AddText("X", 36f, Rgba.White);

        return card;
    }
}
