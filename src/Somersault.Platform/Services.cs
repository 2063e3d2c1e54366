namespace Somersault.Platform;

/// <summary>
/// Persistent integers and texts by key. A write takes effect at once for every later read and never
/// throws; the engine commits the values changed in one frame together, as one atomic write, at the end
/// of that frame. A commit that fails is the engine's to report: the values stay in memory for the rest
/// of the run.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    /// <summary>The integer under <paramref name="key"/>; a text holding a whole number also reads as that number.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    /// <summary>
    /// Says that the value under <paramref name="key"/> could not be understood by the game. The store keeps
    /// a copy of it before a write replaces it. True the first time for that value in this run, so that the
    /// reader reports it once however often it reads it.
    /// </summary>
    bool ReportDamaged(string key);
}

/// <summary>A store that cannot take a value at all; the game's own stores never throw it.</summary>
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
