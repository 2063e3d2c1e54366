namespace Somersault.Platform;

/// <summary>Persistent integers and texts by key.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Writes and commits; throws <see cref="SettingsWriteException"/> when the store cannot save.</summary>
    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    /// <summary>Writes and commits; throws <see cref="SettingsWriteException"/> when the store cannot save.</summary>
    void SetString(string key, string value);
}

public sealed class SettingsWriteException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>An advert request, made by <see cref="AdRequestBuilder"/>.</summary>
public sealed class AdRequest
{
    internal AdRequest() { }
}

public sealed class AdRequestBuilder
{
    public AdRequest Build() => new();
}

public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>An interstitial advert of the advertising SDK. Its events arrive on the main thread.</summary>
public interface IInterstitialAd
{
    event EventHandler? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler? OnAdOpening;
    event EventHandler? OnAdClosed;
    event EventHandler? OnAdLeavingApplication;

    /// <summary>Starts loading in the background.</summary>
    void LoadAd(AdRequest request);

    bool IsLoaded();

    /// <summary>Shows the loaded advert full screen over the game.</summary>
    void Show();

    void Destroy();
}

/// <summary>The advertising SDK.</summary>
public interface IAdSdk
{
    IInterstitialAd CreateInterstitial(string adUnitId);
}
