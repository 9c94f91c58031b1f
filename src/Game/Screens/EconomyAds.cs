using Monetization.AdsManagement;
using Monetization.EventsTracking;

namespace Plod.Game.Screens;

/// <summary>
/// What the upgrade buttons, the revive panel, the rewarded-ad buttons and the banner callers ask of
/// the ads manager. The default forwards to the running <see cref="AdsManager"/>; a host without the
/// ad networks (or a test) can put its own in <see cref="EconomyAds.Current"/>.
/// </summary>
public interface IEconomyAds
{
    /// <summary>True while there is an ads manager to ask.</summary>
    bool IsPresent { get; }

    /// <summary>Either network holds a rewarded ad ready to show.</summary>
    bool RewardedAdAvailable { get; }

    /// <summary>Name of the loading picture of rewarded-ad buttons; null for none.</summary>
    string? LoadingIconName { get; }

    /// <summary>Plays a rewarded ad; the callback hears true once the reward is earned.</summary>
    void PlayRewardedAd(Action<bool> callback, AdCallLocation placement);

    void ShowBanner();
    void HideBanner();
    void RepositionBanner(AdmobAdPosition admob, MaxBannerPosition max);
    void ShowMrec();
    void HideMrec();
    void RepositionMrec(AdmobAdPosition admob, MaxAdViewPosition max);
}

/// <summary>The ads seen by the economy's screens.</summary>
public static class EconomyAds
{
    /// <summary>The running ads manager, whichever one is alive at the moment of the call.</summary>
    public static readonly IEconomyAds Running = new RunningAdsManager();

    private static IEconomyAds _current = Running;

    public static IEconomyAds Current
    {
        get => _current;
        set => _current = value ?? Running;
    }

    /// <summary>Back to the running ads manager.</summary>
    public static void Reset() => _current = Running;

    private sealed class RunningAdsManager : IEconomyAds
    {
        public bool IsPresent => AdsManager.Instance is not null;
        public bool RewardedAdAvailable => AdsManager.Instance?.RewardedAdAvailable ?? false;
        public string? LoadingIconName => AdsManager.Instance?.adsSettings?.adLoadingIcon;

        public void PlayRewardedAd(Action<bool> callback, AdCallLocation placement)
        {
            if (AdsManager.Instance is { } ads) ads.PlayRewardedAd(callback, placement);
        }

        public void ShowBanner() => AdsManager.Instance?.ShowBanner();
        public void HideBanner() => AdsManager.Instance?.HideBanner();
        public void RepositionBanner(AdmobAdPosition admob, MaxBannerPosition max) => AdsManager.Instance?.RepositionBanner(admob, max);
        public void ShowMrec() => AdsManager.Instance?.ShowMrec();
        public void HideMrec() => AdsManager.Instance?.HideMrec();
        public void RepositionMrec(AdmobAdPosition admob, MaxAdViewPosition max) => AdsManager.Instance?.RepositionMrec(admob, max);
    }
}
