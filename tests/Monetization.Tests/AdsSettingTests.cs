/*
 * Pins down the ad settings record and the JSON reader that fills it: the defaults, the switch
 * that moves the four network choices together, and the exact error text for bad input.
 * AdsSettingFile.Parse takes JSON text and a file name to use in messages, while AdsSetting.Load
 * starts from a path. Both report failure as a ContentException whose message begins with the
 * file's name. No kit or runtime is needed here, as the tests work on plain values and files.
 */
using Monetization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Content;

namespace Plod.Monetization.Tests;

public class AdsSettingTests
{
    /// <summary>
    /// Settings files may leave fields out, so these values are what a short file ends up with.
    /// Changing a default changes the behaviour of every such file.
    /// </summary>
    [Fact]
    public void A_new_record_has_the_documented_defaults()
    {
        var s = new AdsSetting();
        Assert.Equal(4.0f, s.AdsCheckingTime);
        Assert.True(s.AllowtoCheckRewardedad);
        // Comparing the four selectors as one array makes a failure show which position differs.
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

    /// <summary>
    /// Goes to Admob and back because Applovin is the default: a single call with Applovin would
    /// pass even if it did nothing.
    /// </summary>
    [Fact]
    public void Overriding_all_priorities_moves_the_four_selectors_together_and_back()
    {
        var s = new AdsSetting();
        s.OverrideAllPrioritiesTo(AdSdkType.Admob);
        Assert.All(new[] { s.bannerAdSdkType, s.mrecAdSdkType, s.interstitialAdPriority, s.rewardedAdPriority }, v => Assert.Equal(AdSdkType.Admob, v));
        s.OverrideAllPrioritiesTo(AdSdkType.Applovin);
        Assert.All(new[] { s.bannerAdSdkType, s.mrecAdSdkType, s.interstitialAdPriority, s.rewardedAdPriority }, v => Assert.Equal(AdSdkType.Applovin, v));
    }

    /// <summary>
    /// Reads the real content file, so an edit to it that the parser refuses, or that empties the
    /// interstitial or rewarded ids, fails here. The two preference keys must match those under
    /// which the game stores cash and level.
    /// </summary>
    [Fact]
    public void The_shipped_settings_load_and_point_the_tracker_at_the_games_progress_keys()
    {
        var s = AdsSetting.Load(RepoFolder.ContentFile("ads-settings.json"));
        Assert.NotEmpty(s.interstitialIds);
        Assert.NotEmpty(s.rewardedIds);
        Assert.Equal("Plod_VarUserCash", s.userCashPref);
        Assert.Equal("Plod_VarUserLevel", s.userLevPref);
        Assert.True(s.interstitialGap >= 0);
        // The key must stay out of ToString, or printing the settings would put it in a log.
        Assert.DoesNotContain(s.maxSDKKey, s.ToString());
    }

    /// <summary>
    /// Sets one selector and checks its neighbour, which shows that naming a field leaves the
    /// others at their defaults.
    /// </summary>
    [Fact]
    public void Fields_left_out_keep_their_defaults()
    {
        var s = AdsSettingFile.Parse("""{ "debugLogs": true, "interstitialAdPriority": "Admob" }""", "a.json");
        Assert.True(s.debugLogs);
        Assert.Equal(AdSdkType.Admob, s.interstitialAdPriority);
        Assert.Equal(AdSdkType.Applovin, s.rewardedAdPriority);
        Assert.Equal(4.0f, s.AdsCheckingTime);
    }

    /// <summary>
    /// Each row pairs a file's text with the whole expected message. Lines count from 1 and list
    /// positions from 0, so an empty second id is bannerIds[1]. Names are case-sensitive (maxSdkKey
    /// is unknown), an enum given as the number "1" is refused, and a trailing comma is invalid
    /// although comments are accepted. A name that appears twice is reported at the first of its
    /// two lines.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\n  \"maxSDKKey\": [\"secret-key-1\"]\n}", "ads-settings.json: maxSDKKey must be text (line 2)" },
        { """{ "SolorEnginAppKey": 42 }""", "ads-settings.json: SolorEnginAppKey must be text (line 1)" },
        { "{\n\n \"bannerIds\": [\"secret-key-1\", \"\"] }", "ads-settings.json: bannerIds[1] must be a non-empty id (line 3)" },
        { """{ "interstitialGap": -1 }""", "ads-settings.json: interstitialGap must be a whole number of seconds, 0 or more (line 1)" },
        { """{ "IdleAdTime": 2.5 }""", "ads-settings.json: IdleAdTime must be a whole number of seconds, 0 or more (line 1)" },
        { """{ "AdsCheckingTime": 0 }""", "ads-settings.json: AdsCheckingTime must be a number of seconds above 0 (line 1)" },
        { """{ "screenRectPointY": 1.5 }""", "ads-settings.json: screenRectPointY must be a fraction of the screen from 0 to 1 (line 1)" },
        { """{ "debugLogs": "yes" }""", "ads-settings.json: debugLogs must be true or false (line 1)" },
        { """{ "admobBannerPos": "Middle" }""", "ads-settings.json: admobBannerPos must be one of Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center (line 1)" },
        { """{ "rewardedAdPriority": "1" }""", "ads-settings.json: rewardedAdPriority must be one of Applovin, Admob (line 1)" },
        { """{ "eventsSdkType": "Admob, Applovin" }""", "ads-settings.json: eventsSdkType must be one of None, GameAnalytics, GoogleAnalytics (line 1)" },
        { """{ "userLevPref": "" }""", "ads-settings.json: userLevPref must be a non-empty preference key (line 1)" },
        { """{ "maxSdkKey": "secret-key-1" }""", "ads-settings.json: maxSdkKey is not a known setting (line 1)" },
        { "{\n \"maxSDKKey\": \"secret-key-1\" \"debugLogs\": true }", "ads-settings.json: is not valid JSON (line 2)" },
        { """{ "debugLogs": true, }""", "ads-settings.json: is not valid JSON (line 1)" },
        { """[ "secret-key-1" ]""", "ads-settings.json: must hold one object of settings (line 1)" },
        // The line is where the value stands, not the first mention of its name.
        { "{\n  // \"debugLogs\" takes true or false\n  \"debugLogs\": \"yes\"\n}", "ads-settings.json: debugLogs must be true or false (line 3)" },
        { "{\n \"bannerIds\": [\n  \"secret-key-1\",\n  \"\"\n ] }", "ads-settings.json: bannerIds[1] must be a non-empty id (line 4)" },
        { "{\n \"maxSDKKey\": \"secret-key-1\",\n \"maxSDKKey\": \"secret-key-2\" }", "ads-settings.json: maxSDKKey appears twice (line 2)" },
    };

    /// <summary>
    /// The message is compared in full, so rewording an error in the parser means changing the rows
    /// too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_value_stops_the_load_naming_the_file_field_and_line_but_never_the_value(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => AdsSettingFile.Parse(json, "ads-settings.json"));
        Assert.Equal(message, e.Message);
        // Checks ToString and not just Message, because ToString also prints inner exceptions,
        // where a JSON error could quote the text it failed on.
        Assert.DoesNotContain("secret-key-1", e.ToString());
        Assert.Equal("ads-settings.json", e.File);
    }

    /// <summary>
    /// Only the start of the message is compared, since the reason after it comes from the system
    /// and can differ between platforms. The message opens with the bare file name, not the full
    /// path that was passed in.
    /// </summary>
    [Fact]
    public void A_missing_file_is_named()
    {
        var e = Assert.Throws<ContentException>(() => AdsSetting.Load(Path.Combine(Path.GetTempPath(), "no-such-dir-plod", "ads-settings.json")));
        Assert.StartsWith("ads-settings.json: cannot be read: ", e.Message);
    }
}
