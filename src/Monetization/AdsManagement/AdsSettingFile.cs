/*
 * Turns a JSON settings object into an AdsSetting, from the file path given to Load or the text
 * given to Parse. Both open a JsonFile and hand it to Read, which starts from a record of defaults
 * and looks up each member's name in the Fields table. The entry found there runs a converter that
 * checks the value's JSON kind, and its range where it has one, before the field is assigned. A
 * converter throws on a bad value, so the caller gets a fully checked record or an exception.
 * Nothing is kept between loads.
 */
using System.Text.Json;
using Monetization.EventsTracking;
using Plod.Engine.Content;

namespace Monetization.AdsManagement;

/// <summary>
/// Reads the authored <see cref="AdsSetting"/> from JSON: one object whose members are the record's
/// field names; a missing member keeps the record's default. Every member is checked, and the first
/// bad one stops the load with a <see cref="ContentException"/> naming the file, the field and its
/// line. Values are never echoed: they include SDK keys.
/// </summary>
public static class AdsSettingFile
{
    /// <summary>
    /// One table entry: converts the node, then stores the result in the record. The converter runs
    /// first, so a refused value never reaches the field.
    /// </summary>
    private delegate void Apply(AdsSetting s, Node value);

    /// <summary>
    /// Names match by exact case: "bannerIds" is found, while "BannerIds" is an unknown setting and
    /// stops the load. A field added to AdsSetting needs an entry here, with the converter that
    /// holds its rule, before a settings file may name it.
    /// </summary>
    private static readonly Dictionary<string, Apply> Fields = new(StringComparer.Ordinal)
    {
        ["bannerIds"] = (s, v) => s.bannerIds = Ids(v),
        ["mrecIds"] = (s, v) => s.mrecIds = Ids(v),
        ["interstitialIds"] = (s, v) => s.interstitialIds = Ids(v),
        ["rewardedIds"] = (s, v) => s.rewardedIds = Ids(v),
        ["appOpenIds"] = (s, v) => s.appOpenIds = Ids(v),
        ["maxSDKKey"] = (s, v) => s.maxSDKKey = Text(v),
        ["maxBanner"] = (s, v) => s.maxBanner = Text(v),
        ["maxInterstitial"] = (s, v) => s.maxInterstitial = Text(v),
        ["maxRewarded"] = (s, v) => s.maxRewarded = Text(v),
        ["maxMrecId"] = (s, v) => s.maxMrecId = Text(v),
        ["maxTestGoogleAdvIds"] = (s, v) => s.maxTestGoogleAdvIds = Ids(v),
        ["admobBannerPos"] = (s, v) => s.admobBannerPos = Enum<AdmobAdPosition>(v),
        ["admobMrecPos"] = (s, v) => s.admobMrecPos = Enum<AdmobAdPosition>(v),
        ["applovinMrecPos"] = (s, v) => s.applovinMrecPos = Enum<MaxAdViewPosition>(v),
        ["useCustomApplovinMrecPos"] = (s, v) => s.useCustomApplovinMrecPos = Bool(v),
        ["screenRectPointX"] = (s, v) => s.screenRectPointX = Fraction(v),
        ["screenRectPointY"] = (s, v) => s.screenRectPointY = Fraction(v),
        ["debugLogs"] = (s, v) => s.debugLogs = Bool(v),
        ["showDebugOnToast"] = (s, v) => s.showDebugOnToast = Bool(v),
        ["interstitialGap"] = (s, v) => s.interstitialGap = Seconds(v),
        ["IdleAdTime"] = (s, v) => s.IdleAdTime = Seconds(v),
        ["AdsCheckingTime"] = (s, v) => s.AdsCheckingTime = Period(v),
        ["PlayIdleInterstital"] = (s, v) => s.PlayIdleInterstital = Bool(v),
        ["showMediationOn2Gb"] = (s, v) => s.showMediationOn2Gb = Bool(v),
        ["autoplayInterstitial"] = (s, v) => s.autoplayInterstitial = Bool(v),
        ["showBannerOnLoad"] = (s, v) => s.showBannerOnLoad = Bool(v),
        ["testAds"] = (s, v) => s.testAds = Bool(v),
        ["AllowtoCheckRewardedad"] = (s, v) => s.AllowtoCheckRewardedad = Bool(v),
        ["blockInterstitials"] = (s, v) => s.blockInterstitials = Bool(v),
        ["blockBanner"] = (s, v) => s.blockBanner = Bool(v),
        ["bannerAdSdkType"] = (s, v) => s.bannerAdSdkType = Enum<AdSdkType>(v),
        ["mrecAdSdkType"] = (s, v) => s.mrecAdSdkType = Enum<AdSdkType>(v),
        ["interstitialAdPriority"] = (s, v) => s.interstitialAdPriority = Enum<AdSdkType>(v),
        ["rewardedAdPriority"] = (s, v) => s.rewardedAdPriority = Enum<AdSdkType>(v),
        ["showConsentMsg"] = (s, v) => s.showConsentMsg = Bool(v),
        ["tagForUnderAgeOfConsent"] = (s, v) => s.tagForUnderAgeOfConsent = Bool(v),
        ["debugGeography"] = (s, v) => s.debugGeography = Enum<ConsentDebugGeography>(v),
        ["eventsSdkType"] = (s, v) => s.eventsSdkType = Enum<EventsTracker.SDKType>(v),
        ["showLogsOnEditor"] = (s, v) => s.showLogsOnEditor = Bool(v),
        ["showLogsOnDevice"] = (s, v) => s.showLogsOnDevice = Bool(v),
        ["showLogsOnAndroidToast"] = (s, v) => s.showLogsOnAndroidToast = Bool(v),
        ["userCashPref"] = (s, v) => s.userCashPref = Key(v),
        ["soundSettingsPref"] = (s, v) => s.soundSettingsPref = Key(v),
        ["musicSettingPref"] = (s, v) => s.musicSettingPref = Key(v),
        ["hapticSettingPref"] = (s, v) => s.hapticSettingPref = Key(v),
        ["userLevPref"] = (s, v) => s.userLevPref = Key(v),
        ["adLoadingIcon"] = (s, v) => s.adLoadingIcon = OptionalText(v),
        ["UseSolarEngine"] = (s, v) => s.UseSolarEngine = Bool(v),
        ["SolorEnginAppKey"] = (s, v) => s.SolorEnginAppKey = OptionalText(v),
        ["admobBannerSize"] = (s, v) => s.admobBannerSize = Enum<BannerWidth>(v),
        ["applovinBannerPos"] = (s, v) => s.applovinBannerPos = Enum<MaxBannerPosition>(v),
        ["showAppOpenOnLoad"] = (s, v) => s.showAppOpenOnLoad = Bool(v),
        ["useAdmobCollapsableBanner"] = (s, v) => s.useAdmobCollapsableBanner = Bool(v),
        ["paidEventsSDKs"] = (s, v) => s.paidEventsSDKs = Enum<PaidEventsSDKs>(v),
    };

    /// <summary>Reads the file at <paramref name="path"/>; a missing or unreadable file is an error
    /// too, named by the file.</summary>
    public static AdsSetting Load(string path)
    {
        // A null path is the caller's mistake, so it throws ArgumentNullException before any file
        // is touched.
        ArgumentNullException.ThrowIfNull(path);
        // Errors carry the file name without its folder: a path ending in "config/ads.json" is
        // reported as "ads.json".
        using var file = JsonFile.Read(path, Path.GetFileName(path), holdsSecrets: true);
        // GetString makes new strings, so the record stays usable after the JsonFile is disposed
        // on return.
        return Read(file);
    }

    /// <summary>Reads the record from JSON text; <paramref name="file"/> names it in errors.</summary>
    public static AdsSetting Parse(string json, string file)
    {
        using var parsed = JsonFile.Parse(file, json, holdsSecrets: true);
        return Read(parsed);
    }

    private static AdsSetting Read(JsonFile file)
    {
        var root = file.Root;
        // The kind is checked before the members are walked, because an array or a bare number has
        // none. An empty object passes and yields the defaults.
        if (root.Element.ValueKind != JsonValueKind.Object) throw root.Error("must hold one object of settings");
        var s = new AdsSetting();
        foreach (var (name, value) in root.Members())
        {
            // An unknown name is an error, since skipping it would let a misspelt setting silently
            // keep its default.
            if (!Fields.TryGetValue(name, out var apply)) throw value.Error("is not a known setting");
            apply(s, value);
        }
        return s;
    }

    /// <summary>
    /// Builds a new list that replaces the record's own. An empty array gives an empty list; JSON
    /// null is refused.
    /// </summary>
    private static List<string> Ids(Node v)
    {
        if (v.Element.ValueKind != JsonValueKind.Array) throw v.Error("must be a list of ids");
        var list = new List<string>();
        foreach (var item in v.Items())
        {
            // The kind is tested first because GetString throws its own exception on a number or
            // an object. An accepted id is stored as written, without trimming.
            if (item.Element.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.Element.GetString()))
                throw item.Error("must be a non-empty id");
            list.Add(item.Element.GetString()!);
        }
        return list;
    }

    /// <summary>
    /// Accepts an empty string but not JSON null, so these fields never become null through a load.
    /// </summary>
    private static string Text(Node v) =>
        v.Element.ValueKind == JsonValueKind.String ? v.Element.GetString()! : throw v.Error("must be text");

    /// <summary>
    /// JSON null stays null; any other value must pass Text, so a number is still refused.
    /// </summary>
    private static string? OptionalText(Node v) => v.IsNull ? null : Text(v);

    /// <summary>
    /// Text with one more rule: the preference name may not be empty, because it is used to look up
    /// a stored value.
    /// </summary>
    private static string Key(Node v)
    {
        string s = Text(v);
        return s.Length > 0 ? s : throw v.Error("must be a non-empty preference key");
    }

    /// <summary>
    /// Takes the JSON literals only: 1 and the quoted text "true" are both refused.
    /// </summary>
    private static bool Bool(Node v) => v.Element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw v.Error("must be true or false"),
    };

    /// <summary>
    /// TryGetInt32 fails on 2.5 and on values beyond the int range, so nothing is rounded or
    /// wrapped. Zero is allowed, -1 is not.
    /// </summary>
    private static int Seconds(Node v) =>
        v.Element.ValueKind == JsonValueKind.Number && v.Element.TryGetInt32(out int i) && i >= 0
            ? i
            : throw v.Error("must be a whole number of seconds, 0 or more");

    /// <summary>
    /// Zero is refused, unlike in Seconds. A number too large for a float, such as 1e39, can be
    /// read as infinity, which is above 0; the IsFinite test is what stops it.
    /// </summary>
    private static float Period(Node v) =>
        v.Element.ValueKind == JsonValueKind.Number && v.Element.TryGetSingle(out float x) && float.IsFinite(x) && x > 0f
            ? x
            : throw v.Error("must be a number of seconds above 0");

    /// <summary>
    /// Both ends are allowed, so 0 and 1 pass and 1.01 fails. The upper bound also rejects
    /// infinity.
    /// </summary>
    private static float Fraction(Node v) =>
        v.Element.ValueKind == JsonValueKind.Number && v.Element.TryGetSingle(out float x) && x >= 0f && x <= 1f
            ? x
            : throw v.Error("must be a fraction of the screen from 0 to 1");

    /// <summary>
    /// Inside this class the bare name Enum means this method, hence the spelled-out System.Enum in
    /// its body.
    /// </summary>
    private static T Enum<T>(Node v) where T : struct, System.Enum
    {
        // Looking the text up among the declared names is stricter than Enum.Parse alone, which
        // also accepts numbers and comma-separated names. "Bottom" passes for an AdmobAdPosition;
        // "bottom" and "0" do not.
        if (v.Element.ValueKind == JsonValueKind.String && Array.IndexOf(System.Enum.GetNames<T>(), v.Element.GetString()) >= 0)
            return System.Enum.Parse<T>(v.Element.GetString()!);
        throw v.Error("must be one of " + string.Join(", ", System.Enum.GetNames<T>()));
    }
}
