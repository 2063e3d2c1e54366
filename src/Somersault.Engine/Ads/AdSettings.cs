namespace Somersault.Engine.Ads;

/// <summary>How the desktop game runs its house adverts; the host fills it from its configuration.</summary>
public sealed record AdSettings
{
    /// <summary>False (for example with --no-ads): every load fails at once with <see cref="HouseAdSdk.DisabledMessage"/>.</summary>
    public bool Enabled { get; init; } = true;

    /// <summary>The advert unit the scenes give the advert manager.</summary>
    public string UnitId { get; init; } = "house-interstitial";

    /// <summary>How long a load takes in the background, real time.</summary>
    public TimeSpan LoadDelay { get; init; } = TimeSpan.FromMilliseconds(400);

    /// <summary>
    /// The house provider's own cap on its fill, as advert networks cap theirs: after a card has been shown,
    /// and from the start of the session, loads fail with <see cref="HouseAdSdk.NoFillMessage"/> until this
    /// much play (the engine's unscaled time, which stands still while the host pauses it) has passed.
    /// Zero fills every load.
    /// </summary>
    public TimeSpan MinimumGap { get; init; } = TimeSpan.FromMinutes(3);

    /// <summary>How long a shown card ignores a click or key meant to close it, real time: a press aimed at the game does not dismiss it unseen.</summary>
    public TimeSpan CloseDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>When set, every load fails after <see cref="LoadDelay"/> with this message (to try the failure path).</summary>
    public string? FailureMessage { get; init; }

    public static AdSettings Disabled { get; } = new() { Enabled = false };
}
