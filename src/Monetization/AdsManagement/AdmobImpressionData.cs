using Monetization.EventsTracking;

namespace Monetization.AdsManagement;

/// <summary>The ad-unit id an AdMob ad was requested with and its format; travels with each paid
/// event to the revenue reports.</summary>
public sealed record AdmobImpressionData
{
    public AdmobImpressionData(string adUnit, AdType adType)
    {
        this.adUnit = adUnit ?? "";
        this.adType = adType;
    }

    public string adUnit { get; }
    public AdType adType { get; }

    // Ad-unit ids are configuration: keep them out of any printed form.
    public override string ToString() => $"AdmobImpressionData({adType})";
}
