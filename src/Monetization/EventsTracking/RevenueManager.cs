/*
 * Turns one paid impression into analytics events, with a separate pair of methods for each ad
 * source, AdMob and AppLovin MAX. In each pair, one method sends the amount earned by that single
 * impression to Firebase and then ByteBrew, and the _SE one sends SolarEngine the rate per
 * thousand impressions. The methods don't call each other, so a caller wanting both reports calls
 * both. They hold no state, reading readiness from FirebaseManager and EventsTracker at each call.
 * Events go straight to the services, so the LogOn switches and debug lines of TrackEvent play no
 * part.
 */
using System.Globalization;
using Monetization.AdsManagement;

namespace Monetization.EventsTracking;

/// <summary>What AdMob says an impression earned: micros of the currency (1 000 000 = one unit).</summary>
public readonly record struct AdPaidValue(long ValueMicros, string CurrencyCode, int Precision);

/// <summary>What AppLovin MAX says about a paid impression: revenue in US dollars.</summary>
public readonly record struct MaxAdInfo(string AdUnitIdentifier, string NetworkName, double Revenue);

/// <summary>
/// Sends each paid impression to Firebase Analytics and ByteBrew, and separately to SolarEngine, in
/// the unit each expects. Each destination is guarded only by its own readiness; nothing is queued.
/// Main thread only (the adapters defer their paid handlers there).
/// </summary>
public static class RevenueManager
{
    public static void ReportRevenue_Admob(AdPaidValue paid, AdmobImpressionData data)
    {
        // Checked before readiness, so null data throws even when no service is up.
        ArgumentNullException.ThrowIfNull(data);
        // Single precision, as the network's own reporting does: about seven significant digits.
        double value = (float)paid.ValueMicros / 1000000f;
        if (!FirebaseManager.hasInitialized) return;
        KitServices.FirebaseAnalytics?.LogEvent("ad_impression", new[]
        {
            FirebaseParameter.Of("ad_platform", "Admob"),
            FirebaseParameter.Of("ad_source", "Simple Admob"),
            FirebaseParameter.Of("ad_unit_name", data.adUnit),
            FirebaseParameter.Of("ad_format", string.Format(CultureInfo.InvariantCulture, "Admob_{0}", Tarnix_Extensions.NameOf(data.adType))),
            FirebaseParameter.Of("value", value),
            FirebaseParameter.Of("currency", paid.CurrencyCode ?? ""),
        });
        if (!EventsTracker.ByteBrewReady) return;
        // The invariant culture keeps a decimal point on every device: 2500000 micros become
        // "2.5". The currency isn't in this map, only in the Firebase event.
        var map = new Dictionary<string, string>
        {
            ["revenue"] = value.ToString(CultureInfo.InvariantCulture),
            ["type"] = Tarnix_Extensions.FirstLetterSmall(Tarnix_Extensions.NameOf(data.adType)),
        };
        // The map travels as one text value, not through the dictionary overload that TrackEvent
        // uses.
        KitServices.ByteBrew!.NewCustomEvent("adImpressionCompleted", Tarnix_Extensions.DictionaryToString(map));
    }

    /// <summary>
    /// Revenue arrives in whole dollars, so it is sent undivided. MaxAdInfo is a struct whose
    /// default value has null strings, hence the empty-text fallbacks.
    /// </summary>
    public static void ReportRevenue_Applovin(MaxAdInfo info, AdType adType)
    {
        double value = info.Revenue;
        if (!FirebaseManager.hasInitialized) return;
        KitServices.FirebaseAnalytics?.LogEvent("ad_impression", new[]
        {
            FirebaseParameter.Of("ad_platform", "AppLovin"),
            FirebaseParameter.Of("ad_source", info.NetworkName ?? ""),
            FirebaseParameter.Of("ad_unit_name", info.AdUnitIdentifier ?? ""),
            FirebaseParameter.Of("ad_format", string.Format(CultureInfo.InvariantCulture, "Applovin_{0}", Tarnix_Extensions.NameOf(adType))),
            FirebaseParameter.Of("value", value),
            FirebaseParameter.Of("currency", "USD"),
        });
        if (!EventsTracker.ByteBrewReady) return;
        var map = new Dictionary<string, string>
        {
            ["revenue"] = value.ToString(CultureInfo.InvariantCulture),
            ["network"] = info.NetworkName ?? "",
            ["type"] = Tarnix_Extensions.FirstLetterSmall(Tarnix_Extensions.NameOf(adType)),
        };
        KitServices.ByteBrew!.NewCustomEvent("adImpressionCompleted", Tarnix_Extensions.DictionaryToString(map));
    }

    public static void ReportRevenue_AdMob_SE(AdPaidValue paid, SEAdType format, AdmobImpressionData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The pattern also fails on a null Instance, so an impression paid before a tracker exists
        // or after it is destroyed is dropped.
        if (EventsTracker.Instance is not { SolarEngineInitialized: true }) return;
        // Ecpm is micros / 1000000 * 1000, hence the division by 1000: 5000 micros, or 0.005 of a
        // unit, give 5.0. The amount stays in the paid currency, with no conversion.
        KitServices.SolarEngine?.TrackAdImpression(new SolarEngineAdImpression(
            AdPlatform: "admob",
            MediationPlatform: "admob",
            AdNetworkAppId: null,
            AdId: data.adUnit,
            AdType: (int)format,
            Ecpm: (double)paid.ValueMicros / 1000.0,
            Currency: paid.CurrencyCode ?? "",
            Rendered: true,
            CustomProperties: null));
    }

    public static void ReportRevenue_Applovin_SE(MaxAdInfo info, SEAdType format)
    {
        if (EventsTracker.Instance is not { SolarEngineInitialized: true }) return;
        // Here the platform is the network that filled the ad and MAX is the mediator. Revenue of
        // 0.005 dollars gives an Ecpm of 5.0. The ad type is sent as its enum number, so
        // renumbering SEAdType would change what is reported.
        KitServices.SolarEngine?.TrackAdImpression(new SolarEngineAdImpression(
            AdPlatform: info.NetworkName ?? "",
            MediationPlatform: "max",
            AdNetworkAppId: null,
            AdId: info.AdUnitIdentifier ?? "",
            AdType: (int)format,
            Ecpm: info.Revenue * 1000.0,
            Currency: "USD",
            Rendered: true,
            CustomProperties: null));
    }
}
