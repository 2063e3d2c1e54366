using Somersault.Platform;

namespace Somersault.Ads;

/// <summary>
/// Loads and shows interstitial adverts. One manager lives for the whole game: the first one created
/// keeps its object across scene loads and is published as <see cref="instance"/>; any later one removes
/// its own object as it is created, before its scene starts. Each thread that runs a game has its own.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>The surviving manager; null until the first one is created.</summary>
    public static AdManager? instance { get => _instance; private set => _instance = value; }

    [ThreadStatic] private static AdManager? _instance;

    /// <summary>The advertising unit of the interstitial; set by the scene.</summary>
    public string inter_static = "";

    /// <summary>The advert loading, loaded or shown; null until the first request.</summary>
    public IInterstitialAd? interstitial_static;

    public override void OnCreated()
    {
        Engine.Log.Info("AdManager Called");
        if (instance is not null && instance != this && instance.IsAttached && instance.GameObject.IsAlive)
        {
            Engine.Destroy(GameObject);
            return;
        }
        Engine.KeepAcrossLoads(GameObject);
        instance = this;
    }

    public override void OnDestroyed()
    {
        if (instance != this) return;
        interstitial_static?.Destroy();
        interstitial_static = null;
        instance = null;
    }

    /// <summary>Discards the current advert, whatever its state, and starts loading a new one.</summary>
    public void RequestInterstitial_Static()
    {
        interstitial_static?.Destroy();
        var ad = Engine.Ads.CreateInterstitial(inter_static);
        interstitial_static = ad;
        ad.OnAdLoaded += HandleInterstitialLoaded;
        ad.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        ad.OnAdOpening += HandleInterstitialOpened;
        ad.OnAdClosed += HandleInterstitialClosed;
        ad.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>Shows the advert if it has loaded; otherwise only says so. Never requests or retries.</summary>
    public void ShowInterstitial_Static()
    {
        // Before any request there is no advert: that is simply "not ready".
        if (interstitial_static is not null && interstitial_static.IsLoaded())
            interstitial_static.Show();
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

    /// <summary>Forgets the surviving manager, for hosts that run several games in one process (tests, tools).</summary>
    public static void ForgetInstance() => instance = null;
}
