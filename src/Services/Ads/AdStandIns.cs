using Plod.Engine.Core;
using Plod.Services.Consent;

namespace Plod.Services.Ads;

/// <summary>How the ad stand-ins behave in this run.</summary>
public sealed record AdStandInOptions
{
    /// <summary>How full-screen overlays end: headless runs need them to close themselves.</summary>
    public OverlayClosing Closing { get; init; } = OverlayClosing.AfterDuration;

    public int Seed { get; init; } = 1;
}

/// <summary>The two ad networks, the consent platform, the shared overlay host and view layer.</summary>
public sealed class AdStandIns
{
    public AdStandIns(Runtime runtime, string? dataDir, AdStandInOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        options ??= new AdStandInOptions();
        Overlays = new AdOverlayHost(runtime) { Closing = options.Closing };
        Views = new AdViewLayer(runtime);
        Admob = new StandInMobileAds(runtime, Overlays, Views, options.Seed * 7919 + 11);
        Max = new StandInMaxSdk(runtime, Overlays, Views, options.Seed * 7919 + 23);
        Consent = new StandInConsent(runtime, Overlays, dataDir);
    }

    public AdOverlayHost Overlays { get; }
    public AdViewLayer Views { get; }
    public StandInMobileAds Admob { get; }
    public StandInMaxSdk Max { get; }
    public StandInConsent Consent { get; }
}
