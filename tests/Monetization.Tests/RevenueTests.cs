/*
 * Checks what RevenueManager sends to Firebase, ByteBrew and SolarEngine when an AdMob or AppLovin
 * ad reports its value. Make prepares a kit with chosen destinations ready, the test reports an
 * impression, and the fakes' recorded calls are compared field by field. The plain report methods
 * feed Firebase and ByteBrew, while the _SE methods feed SolarEngine, so a full report takes both
 * calls. Amounts differ by target: AdMob's micros become currency units for Firebase and revenue
 * per thousand impressions for SolarEngine.
 */
using Monetization.AdsManagement;
using Monetization.EventsTracking;

namespace Plod.Monetization.Tests;

[Collection(KitCollection.Name)]
public class RevenueTests
{
    private static readonly AdmobImpressionData Banner = new("unit-b", AdType.Banner);

    /// <summary>
    /// UseSolarEngine is on in every case, so the solar argument decides just whether
    /// InitSolarEngine runs. That method belongs to the tracker, which therefore has to be added
    /// first. The caller owns the returned kit and disposes it.
    /// </summary>
    private static Kit Make(bool firebase, bool byteBrew, bool solar)
    {
        var kit = new Kit();
        kit.Settings.UseSolarEngine = true;
        var tracker = kit.AddTracker();
        if (firebase) kit.FirebaseReady();
        kit.ByteBrew.Ready = byteBrew;
        if (solar) tracker.InitSolarEngine();
        return kit;
    }

    [Fact]
    public void An_admob_impression_of_1500_micros_is_0_0015_to_firebase_and_ecpm_1_5_to_solar_engine()
    {
        using var kit = Make(true, true, true);
        // 1500 micros are 1500 / 1,000,000 = 0.0015 EUR for one impression, and a thousand such
        // impressions make an eCPM of 1.5.
        var paid = new AdPaidValue(1500, "EUR", 0);
        RevenueManager.ReportRevenue_Admob(paid, Banner);
        RevenueManager.ReportRevenue_AdMob_SE(paid, SEAdType.Banner_Ads, Banner);

        var (name, parameters) = Assert.Single(kit.Analytics.Events);
        Assert.Equal("ad_impression", name);
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency" }, parameters!.Select(p => p.Name));
        Assert.Equal(new[] { "Admob", "Simple Admob", "unit-b", "Admob_Banner" }, parameters!.Take(4).Select(p => p.Text));
        Assert.True(parameters![4].IsNumber);
        Assert.Equal(0.0015f, (float)parameters[4].Number);
        // The division is done in float and then widened, which gives a double slightly different
        // from 0.0015. Dividing in double would fail this exact comparison.
        Assert.Equal((double)(1500f / 1000000f), parameters[4].Number);
        Assert.Equal("EUR", parameters[5].Text);

        var (call, bbName, bbParams) = Assert.Single(kit.ByteBrew.Calls);
        Assert.Equal("adImpressionCompleted", bbName);
        // The text is built from the recorded number because the widened float prints with extra
        // digits. The type is the ad type's name with a small first letter.
        Assert.Equal($"{{revenue : {parameters[4].Number.ToString(System.Globalization.CultureInfo.InvariantCulture)}, type : banner}}", bbParams.Single().Value);

        var se = Assert.Single(kit.Solar.Impressions);
        Assert.Equal(("admob", "admob", (string?)null, "unit-b", 5, 1.5, "EUR", true), (se.AdPlatform, se.MediationPlatform, se.AdNetworkAppId, se.AdId, se.AdType, se.Ecpm, se.Currency, se.Rendered));
    }

    [Fact]
    public void An_applovin_impression_is_reported_in_dollars_with_its_serving_network()
    {
        using var kit = Make(true, true, true);
        var info = new MaxAdInfo("max-unit", "Unity", 0.0015);
        RevenueManager.ReportRevenue_Applovin(info, AdType.Rewarded);
        RevenueManager.ReportRevenue_Applovin_SE(info, SEAdType.Rewarded_Video_Ads);

        var parameters = Assert.Single(kit.Analytics.Events).Parameters!;
        Assert.Equal(new[] { "AppLovin", "Unity", "max-unit", "Applovin_Rewarded" }, parameters.Take(4).Select(p => p.Text));
        // AppLovin's revenue is already a double in dollars, so it passes through unchanged and
        // the text below prints plainly as 0.0015.
        Assert.Equal(0.0015, parameters[4].Number);
        Assert.Equal("USD", parameters[5].Text);
        Assert.Equal("{revenue : 0.0015, network : Unity, type : rewarded}", kit.ByteBrew.Calls.Single().Parameters.Single().Value);
        var se = Assert.Single(kit.Solar.Impressions);
        Assert.Equal(("Unity", "max", "max-unit", 1, "USD"), (se.AdPlatform, se.MediationPlatform, se.AdId, se.AdType, se.Currency));
        // Compared to 12 decimals, since multiplying 0.0015 by 1000 in floating point need not
        // give exactly 1.5.
        Assert.Equal(1.5, se.Ecpm, 12);
    }

    /// <summary>
    /// Each test run makes one AdMob and one AppLovin report, hence the counts of 2. The first row
    /// shows that ByteBrew receives nothing while Firebase is not ready, even though ByteBrew
    /// itself is; SolarEngine does not depend on either.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, 0, 0, 2)]
    [InlineData(true, false, true, 2, 0, 2)]
    [InlineData(true, true, false, 2, 2, 0)]
    [InlineData(false, false, false, 0, 0, 0)]
    public void Each_destination_is_guarded_by_its_own_readiness(bool firebase, bool byteBrew, bool solar, int firebaseEvents, int byteBrewEvents, int solarRecords)
    {
        using var kit = Make(firebase, byteBrew, solar);
        var paid = new AdPaidValue(2000, "USD", 1);
        var appOpen = new AdmobImpressionData("unit-o", AdType.AppOpen);
        RevenueManager.ReportRevenue_Admob(paid, appOpen);
        RevenueManager.ReportRevenue_AdMob_SE(paid, SEAdType.Other, appOpen);
        var info = new MaxAdInfo("m", "AppLovin", 0.01);
        RevenueManager.ReportRevenue_Applovin(info, AdType.Mrec);
        RevenueManager.ReportRevenue_Applovin_SE(info, SEAdType.Mrec);

        Assert.Equal(firebaseEvents, kit.Analytics.Events.Count);
        Assert.Equal(byteBrewEvents, kit.ByteBrew.Calls.Count);
        Assert.Equal(solarRecords, kit.Solar.Impressions.Count);
        if (solar) Assert.Equal(0, kit.Solar.Impressions[0].AdType);
    }

    [Fact]
    public void Solar_engine_records_wait_for_a_tracker()
    {
        // Built directly and not through Make, so no tracker exists; the report must then return
        // without throwing and leave no record.
        using var kit = new Kit();
        RevenueManager.ReportRevenue_AdMob_SE(new AdPaidValue(1, "USD", 0), SEAdType.Other, Banner);
        Assert.Empty(kit.Solar.Impressions);
    }

    /// <summary>
    /// The ad unit stays readable through its property, but ToString must leave it out, so printing
    /// the data in a log line does not reveal it.
    /// </summary>
    [Fact]
    public void Impression_data_keeps_its_ad_unit_out_of_its_printed_form()
    {
        var data = new AdmobImpressionData("ca-secret-unit", AdType.Interstitial);
        Assert.Equal(("ca-secret-unit", AdType.Interstitial), (data.adUnit, data.adType));
        Assert.DoesNotContain("ca-secret-unit", data.ToString());
    }
}
