using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Rendering;

namespace Monetization;

/// <summary>What MAX says went wrong with a load or a display; its text is the SDK's own.</summary>
public sealed record MaxErrorInfo(int Code, string Message)
{
    public override string ToString() => "Code: " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", Message: " + Message;
}

/// <summary>An ad event of MAX: the unit id and the ad's information, which may be missing.</summary>
public delegate void MaxAdEvent(string adUnitId, MaxAdInfo? adInfo);

/// <summary>A failed load or display: the unit id and the error.</summary>
public delegate void MaxErrorEvent(string adUnitId, MaxErrorInfo error);

/// <summary>The events of one MAX ad format; a format raises only those it has.</summary>
public sealed class MaxAdEvents
{
    public event MaxAdEvent? OnAdLoaded;
    public event MaxErrorEvent? OnAdLoadFailed;
    public event MaxAdEvent? OnAdDisplayed;
    /// <summary>A full-screen ad could not be displayed; it will not be hidden either.</summary>
    public event MaxErrorEvent? OnAdDisplayFailed;
    public event MaxAdEvent? OnAdClicked;
    public event MaxAdEvent? OnAdHidden;
    public event MaxAdEvent? OnAdExpanded;
    public event MaxAdEvent? OnAdCollapsed;
    public event MaxAdEvent? OnAdRevenuePaid;
    public event MaxAdEvent? OnAdReceivedReward;

    public void RaiseLoaded(string id, MaxAdInfo? info) => OnAdLoaded?.Invoke(id, info);
    public void RaiseLoadFailed(string id, MaxErrorInfo error) => OnAdLoadFailed?.Invoke(id, error);
    public void RaiseDisplayed(string id, MaxAdInfo? info) => OnAdDisplayed?.Invoke(id, info);
    public void RaiseDisplayFailed(string id, MaxErrorInfo error) => OnAdDisplayFailed?.Invoke(id, error);
    public void RaiseClicked(string id, MaxAdInfo? info) => OnAdClicked?.Invoke(id, info);
    public void RaiseHidden(string id, MaxAdInfo? info) => OnAdHidden?.Invoke(id, info);
    public void RaiseExpanded(string id, MaxAdInfo? info) => OnAdExpanded?.Invoke(id, info);
    public void RaiseCollapsed(string id, MaxAdInfo? info) => OnAdCollapsed?.Invoke(id, info);
    public void RaiseRevenuePaid(string id, MaxAdInfo? info) => OnAdRevenuePaid?.Invoke(id, info);
    public void RaiseReceivedReward(string id, MaxAdInfo? info) => OnAdReceivedReward?.Invoke(id, info);
}

/// <summary>
/// The AppLovin MAX SDK as its adapter uses it. MAX delivers every event on the main thread. Screen
/// points of the create-at-point call are density-independent pixels from the top-left corner.
/// </summary>
public interface IMaxSdk
{
    void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> advertisingIds);
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK (without a list of ad units); <see cref="OnSdkInitialized"/> follows.</summary>
    void InitializeSdk();

    event Action? OnSdkInitialized;

    bool IsTablet();

    /// <summary>Screen pixels per density-independent pixel.</summary>
    float ScreenDensity { get; }

    MaxAdEvents Banner { get; }
    MaxAdEvents Mrec { get; }
    MaxAdEvents Interstitial { get; }
    MaxAdEvents Rewarded { get; }

    void CreateBanner(string adUnitId, MaxBannerPosition position);
    void SetBannerWidth(string adUnitId, float widthDp);
    void LoadBanner(string adUnitId);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
    void DestroyBanner(string adUnitId);
    void SetBannerBackgroundColor(string adUnitId, Rgba color);
    void UpdateBannerPosition(string adUnitId, MaxBannerPosition position);

    /// <summary>Creates a rectangle and starts loading it.</summary>
    void CreateMRec(string adUnitId, MaxAdViewPosition position);

    /// <summary>Creates a rectangle with its top-left corner at (x, y) and starts loading it.</summary>
    void CreateMRec(string adUnitId, float x, float y);

    void LoadMRec(string adUnitId);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);
    void DestroyMRec(string adUnitId);
    void UpdateMRecPosition(string adUnitId, MaxAdViewPosition position);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);
}
