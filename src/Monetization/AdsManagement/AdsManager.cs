using Monetization.EventsTracking;
using Plod.Engine.Core;

namespace Monetization.AdsManagement;

/// <summary>The single policy point for advertising (the full manager lands with the ads work).</summary>
public sealed class AdsManager : Component
{
    public static AdsManager? Instance { get; private set; }
    public static bool BannerIsVisible;
    public static bool MrecIsVisible;
    public static bool CanCheckAdButtonAdAvailability = true;

    public AdsSetting? adsSettings;

    public bool InterstitialAdAvailable => false;
    public bool InterstitialAdAvailableIfNotDoRequest => false;
    public bool RewardedAdAvailable => false;
    public bool RewardedAdAvailableIfNotDoRequest => false;

    public void PlayInterstitialAd(AdCallLocation placement) { }
    public void PlayRewardedAd(Action<bool> callback, AdCallLocation placement) => callback(false);
    public void ShowBanner() { }
    public void HideBanner() { }
    public void HideAndBlockBanner() { }
    public void DestroyBanner() { }
    public void RepositionBanner(AdmobAdPosition admob, MaxBannerPosition max) { }
    public void ShowMrec() { }
    public void HideMrec() { }
    public void RepositionMrec(AdmobAdPosition admob, MaxAdViewPosition max) { }
    public void ShowAppOpenForceFully() { }
}
