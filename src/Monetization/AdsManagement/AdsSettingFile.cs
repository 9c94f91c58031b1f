using System.Text.Json;
using Monetization.EventsTracking;

namespace Monetization.AdsManagement;

/// <summary>
/// Reads the authored <see cref="AdsSetting"/> from JSON: one object whose members are the record's
/// field names; a missing member keeps the record's default. Every member is checked, and the first
/// bad one stops the load with a <see cref="KitContentException"/> naming the file and the field.
/// Values are never echoed: they include SDK keys.
/// </summary>
public static class AdsSettingFile
{
    private delegate void Apply(AdsSetting s, JsonElement value, Where f, string n);

    /// <summary>The file being read, to name it and find a field's line in errors.</summary>
    private sealed class Where(string file, string json)
    {
        public KitContentException Error(string field, string problem)
        {
            // The first mention of the member's name is where an author looks.
            string name = field.Split('[')[0];
            int at = name.Length == 0 ? -1 : json.IndexOf("\"" + name + "\"", StringComparison.Ordinal);
            int? line = at < 0 ? null : 1 + json.AsSpan(0, at).Count('\n');
            return new KitContentException(file, field, problem, line);
        }

        public KitContentException FileError(string problem, int? line = null) => new(file, "", problem, line);
    }

    private static readonly Dictionary<string, Apply> Fields = new(StringComparer.Ordinal)
    {
        ["bannerIds"] = (s, v, f, n) => s.bannerIds = Ids(v, f, n),
        ["mrecIds"] = (s, v, f, n) => s.mrecIds = Ids(v, f, n),
        ["interstitialIds"] = (s, v, f, n) => s.interstitialIds = Ids(v, f, n),
        ["rewardedIds"] = (s, v, f, n) => s.rewardedIds = Ids(v, f, n),
        ["appOpenIds"] = (s, v, f, n) => s.appOpenIds = Ids(v, f, n),
        ["maxSDKKey"] = (s, v, f, n) => s.maxSDKKey = Text(v, f, n),
        ["maxBanner"] = (s, v, f, n) => s.maxBanner = Text(v, f, n),
        ["maxInterstitial"] = (s, v, f, n) => s.maxInterstitial = Text(v, f, n),
        ["maxRewarded"] = (s, v, f, n) => s.maxRewarded = Text(v, f, n),
        ["maxMrecId"] = (s, v, f, n) => s.maxMrecId = Text(v, f, n),
        ["maxTestGoogleAdvIds"] = (s, v, f, n) => s.maxTestGoogleAdvIds = Ids(v, f, n),
        ["admobBannerPos"] = (s, v, f, n) => s.admobBannerPos = Enum<AdmobAdPosition>(v, f, n),
        ["admobMrecPos"] = (s, v, f, n) => s.admobMrecPos = Enum<AdmobAdPosition>(v, f, n),
        ["applovinMrecPos"] = (s, v, f, n) => s.applovinMrecPos = Enum<MaxAdViewPosition>(v, f, n),
        ["useCustomApplovinMrecPos"] = (s, v, f, n) => s.useCustomApplovinMrecPos = Bool(v, f, n),
        ["screenRectPointX"] = (s, v, f, n) => s.screenRectPointX = Fraction(v, f, n),
        ["screenRectPointY"] = (s, v, f, n) => s.screenRectPointY = Fraction(v, f, n),
        ["debugLogs"] = (s, v, f, n) => s.debugLogs = Bool(v, f, n),
        ["showDebugOnToast"] = (s, v, f, n) => s.showDebugOnToast = Bool(v, f, n),
        ["interstitialGap"] = (s, v, f, n) => s.interstitialGap = Seconds(v, f, n),
        ["IdleAdTime"] = (s, v, f, n) => s.IdleAdTime = Seconds(v, f, n),
        ["AdsCheckingTime"] = (s, v, f, n) => s.AdsCheckingTime = Period(v, f, n),
        ["PlayIdleInterstital"] = (s, v, f, n) => s.PlayIdleInterstital = Bool(v, f, n),
        ["showMediationOn2Gb"] = (s, v, f, n) => s.showMediationOn2Gb = Bool(v, f, n),
        ["autoplayInterstitial"] = (s, v, f, n) => s.autoplayInterstitial = Bool(v, f, n),
        ["showBannerOnLoad"] = (s, v, f, n) => s.showBannerOnLoad = Bool(v, f, n),
        ["testAds"] = (s, v, f, n) => s.testAds = Bool(v, f, n),
        ["AllowtoCheckRewardedad"] = (s, v, f, n) => s.AllowtoCheckRewardedad = Bool(v, f, n),
        ["blockInterstitials"] = (s, v, f, n) => s.blockInterstitials = Bool(v, f, n),
        ["blockBanner"] = (s, v, f, n) => s.blockBanner = Bool(v, f, n),
        ["bannerAdSdkType"] = (s, v, f, n) => s.bannerAdSdkType = Enum<AdSdkType>(v, f, n),
        ["mrecAdSdkType"] = (s, v, f, n) => s.mrecAdSdkType = Enum<AdSdkType>(v, f, n),
        ["interstitialAdPriority"] = (s, v, f, n) => s.interstitialAdPriority = Enum<AdSdkType>(v, f, n),
        ["rewardedAdPriority"] = (s, v, f, n) => s.rewardedAdPriority = Enum<AdSdkType>(v, f, n),
        ["showConsentMsg"] = (s, v, f, n) => s.showConsentMsg = Bool(v, f, n),
        ["tagForUnderAgeOfConsent"] = (s, v, f, n) => s.tagForUnderAgeOfConsent = Bool(v, f, n),
        ["debugGeography"] = (s, v, f, n) => s.debugGeography = Enum<ConsentDebugGeography>(v, f, n),
        ["eventsSdkType"] = (s, v, f, n) => s.eventsSdkType = Enum<EventsTracker.SDKType>(v, f, n),
        ["showLogsOnEditor"] = (s, v, f, n) => s.showLogsOnEditor = Bool(v, f, n),
        ["showLogsOnDevice"] = (s, v, f, n) => s.showLogsOnDevice = Bool(v, f, n),
        ["showLogsOnAndroidToast"] = (s, v, f, n) => s.showLogsOnAndroidToast = Bool(v, f, n),
        ["userCashPref"] = (s, v, f, n) => s.userCashPref = Key(v, f, n),
        ["soundSettingsPref"] = (s, v, f, n) => s.soundSettingsPref = Key(v, f, n),
        ["musicSettingPref"] = (s, v, f, n) => s.musicSettingPref = Key(v, f, n),
        ["hapticSettingPref"] = (s, v, f, n) => s.hapticSettingPref = Key(v, f, n),
        ["userLevPref"] = (s, v, f, n) => s.userLevPref = Key(v, f, n),
        ["adLoadingIcon"] = (s, v, f, n) => s.adLoadingIcon = OptionalText(v, f, n),
        ["UseSolarEngine"] = (s, v, f, n) => s.UseSolarEngine = Bool(v, f, n),
        ["SolorEnginAppKey"] = (s, v, f, n) => s.SolorEnginAppKey = OptionalText(v, f, n),
        ["admobBannerSize"] = (s, v, f, n) => s.admobBannerSize = Enum<BannerWidth>(v, f, n),
        ["applovinBannerPos"] = (s, v, f, n) => s.applovinBannerPos = Enum<MaxBannerPosition>(v, f, n),
        ["showAppOpenOnLoad"] = (s, v, f, n) => s.showAppOpenOnLoad = Bool(v, f, n),
        ["useAdmobCollapsableBanner"] = (s, v, f, n) => s.useAdmobCollapsableBanner = Bool(v, f, n),
        ["paidEventsSDKs"] = (s, v, f, n) => s.paidEventsSDKs = Enum<PaidEventsSDKs>(v, f, n),
    };

    /// <summary>Reads the file at <paramref name="path"/>; a missing or unreadable file is an error
    /// too, named by the file.</summary>
    public static AdsSetting Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = Path.GetFileName(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KitContentException(name, "", "cannot be read: " + e.Message);
        }
        return Parse(json, name);
    }

    /// <summary>Reads the record from JSON text; <paramref name="file"/> names it in errors.</summary>
    public static AdsSetting Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // The parser's own message can quote the text around the fault, which may be a key.
            throw new KitContentException(file, "", "is not valid JSON", (int)(e.LineNumber ?? 0) + 1);
        }
        var where = new Where(file, json);
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw where.FileError("must hold one object of settings", 1);
            var s = new AdsSetting();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!Fields.TryGetValue(p.Name, out var apply)) throw where.Error(p.Name, "is not a known setting");
                apply(s, p.Value, where, p.Name);
            }
            return s;
        }
    }

    private static List<string> Ids(JsonElement v, Where f, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw f.Error(field, "must be a list of ids");
        var list = new List<string>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(item.GetString()))
                throw f.Error($"{field}[{i}]", "must be a non-empty id");
            list.Add(item.GetString()!);
            i++;
        }
        return list;
    }

    private static string Text(JsonElement v, Where f, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw f.Error(field, "must be text");

    private static string? OptionalText(JsonElement v, Where f, string field) =>
        v.ValueKind == JsonValueKind.Null ? null : Text(v, f, field);

    private static string Key(JsonElement v, Where f, string field)
    {
        string s = Text(v, f, field);
        return s.Length > 0 ? s : throw f.Error(field, "must be a non-empty preference key");
    }

    private static bool Bool(JsonElement v, Where f, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw f.Error(field, "must be true or false"),
    };

    private static int Seconds(JsonElement v, Where f, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= 0
            ? i
            : throw f.Error(field, "must be a whole number of seconds, 0 or more");

    private static float Period(JsonElement v, Where f, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float x) && float.IsFinite(x) && x > 0f
            ? x
            : throw f.Error(field, "must be a number of seconds above 0");

    private static float Fraction(JsonElement v, Where f, string field) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float x) && x >= 0f && x <= 1f
            ? x
            : throw f.Error(field, "must be a fraction of the screen from 0 to 1");

    private static T Enum<T>(JsonElement v, Where f, string field) where T : struct, System.Enum
    {
        if (v.ValueKind == JsonValueKind.String && Array.IndexOf(System.Enum.GetNames<T>(), v.GetString()) >= 0)
            return System.Enum.Parse<T>(v.GetString()!);
        throw f.Error(field, "must be one of " + string.Join(", ", System.Enum.GetNames<T>()));
    }
}
