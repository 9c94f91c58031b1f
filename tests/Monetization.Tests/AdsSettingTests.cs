using Monetization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;

namespace Plod.Monetization.Tests;

public class AdsSettingTests
{
    internal static string ContentFile(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Plod.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content", name);
    }

    [Fact]
    public void A_new_record_has_the_documented_defaults()
    {
        var s = new AdsSetting();
        Assert.Equal(4.0f, s.AdsCheckingTime);
        Assert.True(s.AllowtoCheckRewardedad);
        Assert.Equal(new[] { AdSdkType.Applovin, AdSdkType.Applovin, AdSdkType.Applovin, AdSdkType.Applovin },
            new[] { s.bannerAdSdkType, s.mrecAdSdkType, s.interstitialAdPriority, s.rewardedAdPriority });
        Assert.Equal((0.5f, 1.0f), (s.screenRectPointX, s.screenRectPointY));
        Assert.Equal(new[] { "UserCash", "SoundToggle", "MusicToggle", "HapticsToggle", "Level" },
            new[] { s.userCashPref, s.soundSettingsPref, s.musicSettingPref, s.hapticSettingPref, s.userLevPref });
        Assert.All(new[] { s.bannerIds, s.mrecIds, s.interstitialIds, s.rewardedIds, s.appOpenIds, s.maxTestGoogleAdvIds }, Assert.Empty);
        Assert.Equal((AdmobAdPosition.Bottom, AdmobAdPosition.BottomLeft, MaxAdViewPosition.BottomCenter), (s.admobBannerPos, s.admobMrecPos, s.applovinMrecPos));
        Assert.Equal(EventsTracker.SDKType.None, s.eventsSdkType);
        Assert.Equal("", s.maxSDKKey);
    }

    [Fact]
    public void Overriding_all_priorities_moves_the_four_selectors_together_and_back()
    {
        var s = new AdsSetting();
        s.OverrideAllPrioritiesTo(AdSdkType.Admob);
        Assert.All(new[] { s.bannerAdSdkType, s.mrecAdSdkType, s.interstitialAdPriority, s.rewardedAdPriority }, v => Assert.Equal(AdSdkType.Admob, v));
        s.OverrideAllPrioritiesTo(AdSdkType.Applovin);
        Assert.All(new[] { s.bannerAdSdkType, s.mrecAdSdkType, s.interstitialAdPriority, s.rewardedAdPriority }, v => Assert.Equal(AdSdkType.Applovin, v));
    }

    [Fact]
    public void The_shipped_settings_load_and_point_the_tracker_at_the_games_progress_keys()
    {
        var s = AdsSetting.Load(ContentFile("ads-settings.json"));
        Assert.NotEmpty(s.interstitialIds);
        Assert.NotEmpty(s.rewardedIds);
        Assert.Equal("Plod_VarUserCash", s.userCashPref);
        Assert.Equal("Plod_VarUserLevel", s.userLevPref);
        Assert.True(s.interstitialGap >= 0);
        Assert.DoesNotContain(s.maxSDKKey, s.ToString());
    }

    [Fact]
    public void Fields_left_out_keep_their_defaults()
    {
        var s = AdsSettingFile.Parse("""{ "debugLogs": true, "interstitialAdPriority": "Admob" }""", "a.json");
        Assert.True(s.debugLogs);
        Assert.Equal(AdSdkType.Admob, s.interstitialAdPriority);
        Assert.Equal(AdSdkType.Applovin, s.rewardedAdPriority);
        Assert.Equal(4.0f, s.AdsCheckingTime);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "maxSDKKey": ["secret-key-1"] }""", "maxSDKKey" },
        { """{ "SolorEnginAppKey": 42 }""", "SolorEnginAppKey" },
        { """{ "bannerIds": ["secret-key-1", ""] }""", "bannerIds[1]" },
        { """{ "interstitialGap": -1 }""", "interstitialGap" },
        { """{ "IdleAdTime": 2.5 }""", "IdleAdTime" },
        { """{ "AdsCheckingTime": 0 }""", "AdsCheckingTime" },
        { """{ "screenRectPointY": 1.5 }""", "screenRectPointY" },
        { """{ "debugLogs": "yes" }""", "debugLogs" },
        { """{ "admobBannerPos": "Middle" }""", "admobBannerPos" },
        { """{ "rewardedAdPriority": "1" }""", "rewardedAdPriority" },
        { """{ "eventsSdkType": "Admob, Applovin" }""", "eventsSdkType" },
        { """{ "userLevPref": "" }""", "userLevPref" },
        { """{ "maxSdkKey": "secret-key-1" }""", "maxSdkKey" },
        { """{ "maxSDKKey": "secret-key-1" "debugLogs": true }""", "line 1" },
        { """[ "secret-key-1" ]""", "(top level)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_value_stops_the_load_naming_the_file_and_field_but_never_the_value(string json, string field)
    {
        var e = Assert.Throws<KitContentException>(() => AdsSettingFile.Parse(json, "ads-settings.json"));
        Assert.StartsWith($"ads-settings.json: {field}: expected ", e.Message);
        Assert.DoesNotContain("secret-key-1", e.ToString());
        Assert.Equal("ads-settings.json", e.File);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var e = Assert.Throws<KitContentException>(() => AdsSetting.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-plod", "ads-settings.json")));
        Assert.StartsWith("ads-settings.json: (top level): expected a readable file", e.Message);
    }
}
