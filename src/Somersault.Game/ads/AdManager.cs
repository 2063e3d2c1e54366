using Somersault.Platform;
using Somersault.Stunt;

namespace Somersault.Ads;

/// <summary>
/// Loads and shows interstitial adverts. One manager lives for the whole game run: the first one created
/// keeps its object across scene loads and takes the session's advert slot (<see cref="GameSession.Advert"/>);
/// any later one, and every one in a run without adverts, removes its own object as it is created, before
/// its scene starts.
/// </summary>
public sealed class AdManager : Behaviour, ISessionAdvert
{
    /// <summary>The advertising unit of the interstitial; given by <see cref="Configure"/>.</summary>
    public string UnitId { get; private set; } = "";

    /// <summary>The advert loading, loaded or shown; null until the first request.</summary>
    public IInterstitialAd? Interstitial { get; private set; }

    /// <summary>Gives the manager its advertising unit; it is read only when an advert is requested.</summary>
    public void Configure(string unitId) => UnitId = unitId;

    public override void OnCreated()
    {
        Engine.Log.Info("AdManager Called");
        GameSession session = GameSession.Of(Engine);
        if (!session.AdvertsAllowed || (session.Advert != this && session.HasLiveAdvert))
        {
            Engine.Destroy(GameObject);
            return;
        }
        Engine.KeepAcrossLoads(GameObject);
        session.Advert = this;
    }

    public override void OnDestroyed()
    {
        GameSession session = GameSession.Of(Engine);
        if (session.Advert != this) return;
        Interstitial?.Destroy();
        Interstitial = null;
        session.Advert = null;
    }

    bool ISessionAdvert.IsAlive => IsAttached && GameObject.IsAlive;

    void ISessionAdvert.Request() => RequestInterstitial();

    void ISessionAdvert.Show() => ShowInterstitial();

    /// <summary>Discards the current advert, whatever its state, and starts loading a new one.</summary>
    public void RequestInterstitial()
    {
        Interstitial?.Destroy();
        var ad = Engine.Ads.CreateInterstitial(UnitId);
        Interstitial = ad;
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdOpening += HandleInterstitialOpened;
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>Shows the advert if it has loaded; otherwise only says so. Never requests or retries.</summary>
    public void ShowInterstitial()
    {
        // Before any request there is no advert: that is simply "not ready".
        if (Interstitial is not null && Interstitial.IsLoaded())
            Interstitial.Show();
        else
            Engine.Log.Info("Interstitial is not ready yet");
    }

    public AdRequest CreateAdRequest() => new AdRequestBuilder().Build();

    public void HandleInterstitialLoaded(object? sender, EventArgs args) =>
        Engine.Log.Info("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Engine.Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleInterstitialOpened(object? sender, EventArgs args) =>
        Engine.Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args) =>
        Engine.Log.Info("HandleInterstitialClosed event received");

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) =>
        Engine.Log.Info("HandleInterstitialLeftApplication event received");
}
