using Somersault.Platform;

namespace Somersault.Engine.Hosting;

public enum AudioEventKind
{
    Play,
    Stop,
}

/// <summary>One call an audio source made.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Clip, float Pitch, float Volume, long Frame);

/// <summary>An audio backend that plays nothing and records every call, for headless runs and tests.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly List<AudioEvent> _events = new();

    /// <summary>Supplies the frame number stamped on each event (the headless host wires the engine's).</summary>
    public Func<long>? FrameSource { get; set; }

    public IReadOnlyList<AudioEvent> Events => _events;

    public void Play(SoundClip clip, float pitch, float volume) =>
        _events.Add(new AudioEvent(AudioEventKind.Play, clip.Name, pitch, volume, FrameSource?.Invoke() ?? 0));

    public void Stop(SoundClip clip) =>
        _events.Add(new AudioEvent(AudioEventKind.Stop, clip.Name, 0f, 0f, FrameSource?.Invoke() ?? 0));

    /// <summary>How many times the clip was started.</summary>
    public int PlayCount(string clip)
    {
        int n = 0;
        foreach (AudioEvent e in _events)
            if (e.Kind == AudioEventKind.Play && e.Clip == clip) n++;
        return n;
    }
}

/// <summary>Records the addresses the game asked to open; opens nothing.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    /// <summary>What <see cref="Open"/> answers; true unless a test wants a refusal.</summary>
    public bool Accept { get; set; } = true;

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string address)
    {
        _opened.Add(address);
        return Accept;
    }
}

/// <summary>
/// An advertising SDK for headless runs: a load finishes (or fails, when <see cref="FailLoads"/>) at the
/// start of the next frame, when the engine pumps it; a shown advert opens at once and closes at the next
/// frame's start. Events arrive on the engine's thread.
/// </summary>
public sealed class HeadlessAdSdk : IEngineAds
{
    private readonly List<HeadlessInterstitial> _ads = new();

    /// <summary>Loads fail with an error message while true.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Every advert made, in order.</summary>
    public IReadOnlyList<HeadlessInterstitial> Created => _ads;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new HeadlessInterstitial(this, adUnitId);
        _ads.Add(ad);
        return ad;
    }

    void IEngineAds.Bind(GameEngine engine) { }

    /// <summary>Delivers pending load results and closes shown adverts.</summary>
    void IEngineAds.BeginFrame()
    {
        for (int i = 0; i < _ads.Count; i++) _ads[i].Pump();
    }

    /// <summary>Adverts shown across all interstitials.</summary>
    public int ShowCount
    {
        get
        {
            int n = 0;
            foreach (HeadlessInterstitial ad in _ads) n += ad.ShowCount;
            return n;
        }
    }
}

/// <summary>An interstitial of <see cref="HeadlessAdSdk"/>.</summary>
public sealed class HeadlessInterstitial : IInterstitialAd
{
    private readonly HeadlessAdSdk _sdk;
    private bool _loadPending;
    private bool _loaded;
    private bool _open;

    internal HeadlessInterstitial(HeadlessAdSdk sdk, string adUnitId)
    {
        _sdk = sdk;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public int LoadCount { get; private set; }
    public int ShowCount { get; private set; }

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LoadCount++;
        _loadPending = true;
    }

    public bool IsLoaded() => _loaded && !IsDestroyed;

    public void Show()
    {
        if (!IsLoaded() || _open) return;
        _loaded = false;
        _open = true;
        ShowCount++;
        OnAdOpening?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Acts as if the player followed the advert out of the app.</summary>
    public void LeaveApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);

    public void Destroy()
    {
        IsDestroyed = true;
        _loaded = false;
        _loadPending = false;
        _open = false;
    }

    internal void Pump()
    {
        if (IsDestroyed) return;
        if (_open)
        {
            _open = false;
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }
        if (_loadPending)
        {
            _loadPending = false;
            if (_sdk.FailLoads)
            {
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
            }
            else
            {
                _loaded = true;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            }
        }
    }
}
