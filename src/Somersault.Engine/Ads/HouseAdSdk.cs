using System.Collections.Concurrent;
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Ads;

/// <summary>
/// Offline interstitials: the game's own promotion cards. A load finishes in the background after a short
/// delay; every event (loaded, failed, opening, closed) is queued where it happens and raised on the main
/// thread by <see cref="DeliverPending"/>, which the engine calls at the start of each frame (see
/// <see cref="IFrameService"/>), so a handler always runs in the frame after its event. A shown advert is
/// a full-screen UI object kept across scene loads, closed by its close button; showing it leaves the
/// game's time scale alone.
/// </summary>
public sealed class HouseAdSdk : IAdSdk, IFrameService
{
    public const string DisabledMessage = "Adverts are turned off";
    public const string NoUnitMessage = "No advert unit given";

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
    private int _nextCard;

    public HouseAdSdk(AdSettings settings) => Settings = settings;

    public AdSettings Settings { get; }

    /// <summary>The card on screen; null when none.</summary>
    public IGameObject? ShownCard => Showing?.Card;

    internal HouseInterstitialAd? Showing { get; set; }

    /// <summary>Gives the SDK the engine whose UI shows the cards. Called once by the engine.</summary>
    public void Bind(GameEngine engine) => _engine = engine;

    void IFrameService.BeginFrame() => DeliverPending();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitialAd(this, adUnitId);

    /// <summary>
    /// Raises the events queued before this call, in the order they happened. Main thread, once per
    /// frame. Events that handlers cause now wait for the next frame.
    /// </summary>
    public void DeliverPending()
    {
        if (_pending.IsEmpty) return;
        for (int count = _pending.Count; count > 0 && _pending.TryDequeue(out var e); count--)
            e.Ad.Deliver(e);
    }

    internal void Enqueue(in PendingEvent e) => _pending.Enqueue(e);

    internal IEngine Engine => _engine ?? throw new InvalidOperationException("The advert SDK is not bound to an engine.");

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
        _sdk.Showing = this;
        _sdk.Enqueue(new PendingEvent(this, AdEventKind.Opening, _load));
    }

    /// <summary>Takes the card off the screen; the closed event follows in the next frame.</summary>
    public void Close()
    {
        if (Card is null) return;
        RemoveCard();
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
        card.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        card.Parts.AddImage(new Rgba(0f, 0f, 0f, 0.75f));
        // A press anywhere on the card belongs to the card, not to the game underneath.
        card.Parts.AddButton(static () => { });

        var panel = engine.CreateObject("Panel", card);
        panel.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(760f, 440f)));
        panel.Parts.AddImage(new Rgba(0.12f, 0.2f, 0.38f), ImageShape.RoundedRectangle);

        var title = engine.CreateObject("Title", panel);
        title.Parts.AddUiRect(new UiRect(UiRect.Top, new Vector2(680f, 90f)) { Pivot = new Vector2(0.5f, 0f) });
        title.Transform.LocalPosition = new Vector3(0f, 50f, 0f);
        title.Parts.AddText(content.Title, 56f, new Rgba(1f, 0.85f, 0.2f));

        var body = engine.CreateObject("Body", panel);
        body.Parts.AddUiRect(new UiRect(UiRect.Center, new Vector2(640f, 160f)));
        body.Transform.LocalPosition = new Vector3(0f, 20f, 0f);
        body.Parts.AddText(content.Body, 32f, Rgba.White);

        var close = engine.CreateObject("CloseButton", panel);
        close.Parts.AddUiRect(new UiRect(UiRect.TopRight, new Vector2(72f, 72f)) { Pivot = new Vector2(0.5f, 0.5f) });
        close.Transform.LocalPosition = new Vector3(-24f, 24f, 0f);
        close.Parts.AddImage(new Rgba(0.9f, 0.25f, 0.3f), ImageShape.Circle);
        close.Parts.AddButton(Close);

        var label = engine.CreateObject("Label", close);
        label.Parts.AddUiRect(new UiRect(UiRect.Center, Vector2.Zero) { Stretch = true });
        label.Parts.AddText("X", 40f, Rgba.White);

        return card;
    }
}
