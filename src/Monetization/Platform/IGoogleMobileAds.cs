using Monetization.AdsManagement;
using Monetization.EventsTracking;

namespace Monetization;

/// <summary>What an ad SDK says went wrong; its text is the SDK's own.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>An ad request; the kit always sends a new, empty one.</summary>
public sealed class AdRequest
{
}

/// <summary>The request configuration of the Google Mobile Ads SDK; the kit sets the default one.</summary>
public sealed record AdRequestConfiguration
{
    public IReadOnlyList<string> TestDeviceIds { get; init; } = Array.Empty<string>();
}

/// <summary>The reward a rewarded ad grants when watched to its end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>A banner or rectangle view of the Google Mobile Ads SDK. Created hidden until loaded;
/// show, hide and move only change where and whether it is drawn.</summary>
public interface IAdmobBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    void SetPosition(AdmobAdPosition position);

    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdPaidValue>? OnAdPaid;
}

/// <summary>The events every loaded full-screen ad of the Google Mobile Ads SDK raises.</summary>
public interface IAdmobFullScreenAd
{
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    /// <summary>The ad could not be presented; it will never open or close.</summary>
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action<AdPaidValue>? OnAdPaid;

    void Destroy();
}

public interface IAdmobInterstitialAd : IAdmobFullScreenAd
{
    bool CanShowAd();
    void Show();
}

public interface IAdmobRewardedAd : IAdmobFullScreenAd
{
    bool CanShowAd();

    /// <summary>Shows the ad; <paramref name="onRewardEarned"/> runs when the reward is earned,
    /// before the ad closes.</summary>
    void Show(Action<AdReward> onRewardEarned);
}

public interface IAdmobAppOpenAd : IAdmobFullScreenAd
{
    void Show();

    /// <summary>The SDK's description of the response that filled the ad.</summary>
    string GetResponseInfo();
}

/// <summary>
/// The Google Mobile Ads SDK as the AdMob adapter uses it. Loads answer later through their
/// callbacks; the adapter moves every answer to the main thread through <see cref="ExecuteInUpdate"/>.
/// </summary>
public interface IMobileAds
{
    /// <summary>When set, ad events are raised on the main thread.</summary>
    void SetRaiseAdEventsOnMainThread(bool value);

    void SetRequestConfiguration(AdRequestConfiguration configuration);

    void Initialize(Action onInitialized);

    /// <summary>A banner view of a size in density-independent pixels at a screen position.</summary>
    IAdmobBannerView CreateBannerView(string adUnitId, int widthDp, int heightDp, AdmobAdPosition position);

    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IAdmobInterstitialAd?, AdError?> onLoaded);
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IAdmobRewardedAd?, AdError?> onLoaded);
    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAdmobAppOpenAd?, AdError?> onLoaded);

    /// <summary>The SDK's main-thread executor: runs <paramref name="action"/> on the main thread at
    /// the next frame. Safe to call from any thread.</summary>
    void ExecuteInUpdate(Action action);
}
