using Monetization.EventsTracking;

namespace Monetization.AdsManagement;

/// <summary>
/// The kit's authored configuration: ad-unit ids, SDK keys, timers and switches. The ads manager
/// owns the one reference; every kit component reads it through the running ads manager. It is
/// mutable at run time (the gap and the four network selectors); those changes are never stored.
/// The ids and keys are configuration and never appear in a log line or a printed form.
/// </summary>
public sealed class AdsSetting
{
    public List<string> bannerIds = new();
    public List<string> mrecIds = new();
    public List<string> interstitialIds = new();
    public List<string> rewardedIds = new();
    public List<string> appOpenIds = new();

    public string maxSDKKey = "";
    public string maxBanner = "";
    public string maxInterstitial = "";
    public string maxRewarded = "";
    public string maxMrecId = "";
    public List<string> maxTestGoogleAdvIds = new();

    public AdmobAdPosition admobBannerPos = AdmobAdPosition.Bottom;
    public AdmobAdPosition admobMrecPos = AdmobAdPosition.BottomLeft;
    public MaxAdViewPosition applovinMrecPos = MaxAdViewPosition.BottomCenter;
    public bool useCustomApplovinMrecPos;
    public float screenRectPointX = 0.5f;
    public float screenRectPointY = 1.0f;

    public bool debugLogs;
    public bool showDebugOnToast;

    /// <summary>Minimum seconds between interstitials.</summary>
    public int interstitialGap;
    /// <summary>Seconds without a touch before an idle interstitial is tried.</summary>
    public int IdleAdTime;
    /// <summary>Seconds between rewarded-availability re-checks.</summary>
    public float AdsCheckingTime = 4.0f;
    public bool PlayIdleInterstital;
    public bool showMediationOn2Gb;
    public bool autoplayInterstitial;
    public bool showBannerOnLoad;
    public bool testAds;
    public bool AllowtoCheckRewardedad = true;
    public bool blockInterstitials;
    public bool blockBanner;

    public AdSdkType bannerAdSdkType = AdSdkType.Applovin;
    public AdSdkType mrecAdSdkType = AdSdkType.Applovin;
    public AdSdkType interstitialAdPriority = AdSdkType.Applovin;
    public AdSdkType rewardedAdPriority = AdSdkType.Applovin;

    public bool showConsentMsg;
    public bool tagForUnderAgeOfConsent;
    public ConsentDebugGeography debugGeography = ConsentDebugGeography.Disabled;

    public EventsTracker.SDKType eventsSdkType = EventsTracker.SDKType.None;
    public bool showLogsOnEditor;
    public bool showLogsOnDevice;
    public bool showLogsOnAndroidToast;
    public string userCashPref = "UserCash";
    public string soundSettingsPref = "SoundToggle";
    public string musicSettingPref = "MusicToggle";
    public string hapticSettingPref = "HapticsToggle";
    public string userLevPref = "Level";

    /// <summary>Name of the loading icon image of rewarded-ad buttons; none when null.</summary>
    public string? adLoadingIcon;

    public bool UseSolarEngine;
    public string? SolorEnginAppKey;

    // Carried for the authored record; nothing acts on them.
    public BannerWidth admobBannerSize = BannerWidth.Full;
    public MaxBannerPosition applovinBannerPos = MaxBannerPosition.BottomCenter;
    public bool showAppOpenOnLoad;
    public bool useAdmobCollapsableBanner;
    public PaidEventsSDKs paidEventsSDKs = PaidEventsSDKs.Firebase;

    /// <summary>Points the banner, rectangle, interstitial and rewarded selectors at one network.</summary>
    public void OverrideAllPrioritiesTo(AdSdkType prioritySdk)
    {
        bannerAdSdkType = prioritySdk;
        mrecAdSdkType = prioritySdk;
        interstitialAdPriority = prioritySdk;
        rewardedAdPriority = prioritySdk;
    }

    /// <summary>Loads and checks the authored record; see <see cref="AdsSettingFile"/>.</summary>
    public static AdsSetting Load(string path) => AdsSettingFile.Load(path);

    public override string ToString() => "AdsSetting";
}
