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

    /// <summary>When set, every load fails after <see cref="LoadDelay"/> with this message (to try the failure path).</summary>
    public string? FailureMessage { get; init; }

    public static AdSettings Disabled { get; } = new() { Enabled = false };
}
