/*
 * Connects the game's ad calls to the AppLovin MAX SDK and sends what the SDK reports on to the
 * ads manager, the events tracker and the revenue reports. Initialize reads the unit ids and
 * starts the SDK; its start callback then sets isInitialized, attaches the event handlers, creates
 * the banner and rectangle, and requests the first full-screen ads. From then on show and hide
 * calls go down to the SDK, while load, hide, reward and revenue events come back through the
 * handler sets built in the constructor. The remembered location of a show links the request to
 * its later completion report. Visibility flags and loaded flags are separate state: calls from
 * the game change the first, load events raise the second.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Monetization.EventsTracking;
using Plod.Engine.Rendering;

namespace Monetization.AdsManagement;

/// <summary>
/// The adapter between the ads manager and AppLovin MAX. MAX mediates itself: each loaded ad names the
/// network that filled it, which travels as the sub-network of the reports. A loaded MAX banner or
/// rectangle replaces AdMob's. MAX delivers events on the main thread; reward, revenue and the
/// rewarded-hidden work still wait on the base's signals.
/// </summary>
public sealed class AdNetworkAppLovin : AdNetworkBase
{
    private const string Network = "Simple_Max";
    /// <summary>
    /// Stands until a banner or rectangle has loaded. It differs from "none", which NetworkOf gives
    /// when a load came without a network name.
    /// </summary>
    private const string Undefined = "Undefined";

    private string _interstitialID = "";
    private string _rewardedID = "";
    private string _bannerID = "";
    private string _mrecID = "";
    /// <summary>
    /// Records that the banner was asked for, not that an ad has filled it; BannerLoaded tracks the
    /// fill. ShowBanner refuses when this is already true, HideBanner and DestroyBanner when it is
    /// false. _mrecStatus plays the same part for the rectangle.
    /// </summary>
    private bool _bannerStatus;
    private bool _mrecStatus;
    private string _lastBannerLoadedNetwork = Undefined;
    private string _lastMrecLoadedNetwork = Undefined;
    internal bool BannerLoaded;
    internal bool MrecLoaded;

    /// <summary>Read-only views of the two flags the manager reads.</summary>
    public bool HasBannerLoaded => BannerLoaded;
    public bool HasMrecLoaded => MrecLoaded;
    /// <summary>
    /// Kept from the show call because the SDK's hidden event does not carry it;
    /// OnInterstitialHidden puts it in the completion report. _rewardedloction does the same for
    /// rewarded ads.
    /// </summary>
    private AdCallLocation _interlocation;
    private AdCallLocation _rewardedloction;
    /// <summary>
    /// Set by each ShowInterstitial and read when that ad is hidden, to decide which dismissal the
    /// manager hears about.
    /// </summary>
    public bool IsRewardedReplacement;
    private IMaxSdk? _sdk;
    private bool _initHandlerAttached;
    private bool _handlersAttached;
    private readonly Action _sdkInitialized;
    private readonly FormatHandlers _rewardedHandlers, _interHandlers, _bannerHandlers, _mrecHandlers;

    public AdNetworkAppLovin()
    {
        _sdkInitialized = OnSdkInitialized;
        // Nothing marks an event that is subscribed to but needs no work. Events left out stay
        // null and add no handler.
        _rewardedHandlers = new FormatHandlers
        {
            Reward = OnRewardReceived, Revenue = OnRewardedRevenue, Clicked = Nothing, Hidden = OnRewardedHidden,
            Displayed = Nothing, DisplayFailed = OnRewardedDisplayFailed, Loaded = OnRewardedLoaded, LoadFailed = OnRewardedLoadFailed,
        };
        _interHandlers = new FormatHandlers
        {
            Hidden = OnInterstitialHidden, Revenue = OnInterstitialRevenue, Displayed = Nothing, Clicked = Nothing,
            Loaded = OnInterstitialLoaded, LoadFailed = OnInterstitialLoadFailed,
        };
        _bannerHandlers = new FormatHandlers
        {
            Revenue = OnBannerRevenue, Loaded = OnBannerLoaded, Clicked = OnBannerClicked, Collapsed = OnBannerCollapsed,
            LoadFailed = OnBannerLoadFailed,
        };
        _mrecHandlers = new FormatHandlers
        {
            Expanded = OnMrecExpanded, Clicked = OnMrecClicked, Collapsed = OnMrecCollapsed, Revenue = OnMrecRevenue,
            LoadFailed = OnMrecLoadFailed, Loaded = OnMrecLoaded,
        };
    }

    public bool IsInitialized => isInitialized;
    public bool BannerShowing => _bannerStatus;
    public bool MrecShowing => _mrecStatus;
    public string LastBannerLoadedNetwork => _lastBannerLoadedNetwork;
    public string LastMrecLoadedNetwork => _lastMrecLoadedNetwork;

    private static AdsSetting? Settings => AdsManager.Instance?.adsSettings;

    // ---- start-up ----

    internal override void Initialize()
    {
        var settings = Settings;
        _sdk = KitServices.Max;
        // Without settings or an SDK the adapter stays uninitialised, so the Has methods answer
        // false and the full-screen shows return at once.
        if (settings is null || _sdk is null) return;
        // Test devices are registered before InitializeSdk below, so the setting is in place when
        // the SDK starts.
        if (settings.testAds && settings.maxTestGoogleAdvIds.Count > 0) _sdk.SetTestDeviceAdvertisingIdentifiers(settings.maxTestGoogleAdvIds);
        _interstitialID = settings.maxInterstitial ?? "";
        _rewardedID = settings.maxRewarded ?? "";
        _bannerID = settings.maxBanner ?? "";
        _mrecID = settings.maxMrecId ?? "";
        // A second Initialize refreshes the ids and the key but must not subscribe again, or the
        // start callback would be called twice.
        if (!_initHandlerAttached)
        {
            // Subscribed before InitializeSdk, so a start reported during that call is still
            // heard.
            _sdk.OnSdkInitialized += _sdkInitialized;
            _initHandlerAttached = true;
        }
        _sdk.SetSdkKey(settings.maxSDKKey ?? "");
        _sdk.InitializeSdk();
        Tarnix_Extensions.LogDebug("Applovin: Initializing");
        _lastBannerLoadedNetwork = Undefined;
        _lastMrecLoadedNetwork = Undefined;
    }

    private void OnSdkInitialized()
    {
        // The start work runs once per adapter: a repeated callback would attach the banner and
        // rectangle handlers twice, and one after destruction must do nothing.
        if (IsDestroyed || isInitialized) return;
        // Set before the calls below, because Started and the two InitializeXAds methods refuse
        // while it is false.
        isInitialized = true;
        Tarnix_Extensions.LogDebug("Applovin: Initialized");
        // Attached before the first requests, so that their load results reach the handlers.
        AttachHandlers();
        RequestRewardedAd();
        // Tablets get no MAX banner, so ShowBanner, HideBanner and LoadBanner also return early on
        // a tablet.
        if (!_sdk!.IsTablet()) InitializeBannerAds();
        InitializeMRecAds();
        RequestInterstitial();
        // Raised last, when the banner and rectangle have been set up and the first loads
        // requested.
        AdsManager.OnApplovinInitSuccess?.Invoke();
    }

    protected override void OnHidden()
    {
        // Drops the start subscription only when the SDK has already started. Before that it is
        // kept, so that an adapter hidden early still receives the start. The ad event handlers
        // stay attached in either case.
        if (isInitialized && _initHandlerAttached && _sdk is not null)
        {
            _sdk.OnSdkInitialized -= _sdkInitialized;
            _initHandlerAttached = false;
        }
    }

    protected override void OnDestroyed()
    {
        DetachHandlers();
        if (_initHandlerAttached && _sdk is not null) _sdk.OnSdkInitialized -= _sdkInitialized;
        _initHandlerAttached = false;
        // The base disposes the deferred handlers, so a reward or revenue report still waiting on
        // its signal is dropped here.
        base.OnDestroyed();
    }

    private void AttachHandlers()
    {
        // The flag keeps each handler from being added twice, which would double every report.
        // Banner and rectangle handlers are attached in their own initialisers.
        if (_handlersAttached || _sdk is null) return;
        _handlersAttached = true;
        _rewardedHandlers.Attach(_sdk.Rewarded);
        _interHandlers.Attach(_sdk.Interstitial);
    }

    private void DetachHandlers()
    {
        if (!_handlersAttached || _sdk is null) return;
        _handlersAttached = false;
        _rewardedHandlers.Detach(_sdk.Rewarded);
        _interHandlers.Detach(_sdk.Interstitial);
        // Covers the banner even on a tablet, where it was never attached; removing a delegate
        // that is not subscribed changes nothing.
        _bannerHandlers.Detach(_sdk.Banner);
        _mrecHandlers.Detach(_sdk.Mrec);
    }

    private void InitializeBannerAds()
    {
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("Applovin: Not Initialized in Banner Request");
            return;
        }
        _bannerHandlers.Attach(_sdk!.Banner);
        Tarnix_Extensions.LogDebug("Applovin: Initializing & Creating Banner");
        // Creating and loading does not show the banner: _bannerStatus stays false until
        // ShowBanner, which OnBannerLoaded leads to through the manager.
        _sdk.CreateBanner(_bannerID, MaxBannerPosition.BottomCenter);
        _sdk.SetBannerWidth(_bannerID, 320);
        _sdk.LoadBanner(_bannerID);
        _sdk.SetBannerBackgroundColor(_bannerID, new Rgba(0, 0, 0, 0));
    }

    private void InitializeMRecAds()
    {
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("Applovin: Not Initialized in MREC Request");
            return;
        }
        // Settings are read afresh through the manager, so the manager and its settings must still
        // exist when the SDK reports its start.
        var settings = Settings!;
        _mrecHandlers.Attach(_sdk!.Mrec);
        Tarnix_Extensions.LogDebug("Applovin: Initializing & Creating MRec");
        if (!settings.useCustomApplovinMrecPos) _sdk.CreateMRec(_mrecID, settings.applovinMrecPos);
        else
        {
            var screen = KitServices.RequireRuntime().Device;
            var (x, y) = CustomMrecPoint(settings.screenRectPointX, settings.screenRectPointY, _sdk.ScreenDensity,
                screen.ScreenSize.X, screen.ScreenSize.Y, screen.SafeArea.Height);
            _sdk.CreateMRec(_mrecID, x, y);
        }
    }

    /// <summary>The custom rectangle point in density-independent pixels, from screen fractions,
    /// the density, the screen's pixel size and the safe area's pixel height.</summary>
    public static (float X, float Y) CustomMrecPoint(float px, float py, float density, float width, float height, float safeHeight)
    {
        // With px 0.5, a width of 1080 and density 2: 0.5 * 1080 / 2 = 270, less 150 * 0.5 = 75,
        // gives x = 195.
        float x = px * width / density - 150f * px;
        // Zero when the safe area is as tall as the screen, which removes the correction from y.
        // With density 2, height 1920 and safe height 1800 it is 2 * 120 * 0.25 = 60.
        float a = density * (height - safeHeight) * 0.25f;
        // Only the safe-area correction uses the clamped fraction; the other terms of y use py as
        // given.
        float c = Math.Clamp(py, 0f, 1f);
        // The last two terms run from -a at the fraction 0, through 0 at 0.5, to +a at 1. With py
        // 0.5 and the numbers above: 480 + 125 + 60 - 60 = 605.
        float y = py * height / density + 250f * py + c * 2f * a - a;
        return (x, y);
    }

    // ---- readiness and requests ----

    public override bool HasInterstitial(bool doRequest)
    {
        if (!isInitialized) return false;
        // Readiness is taken before any load is requested, so a call that starts a load still
        // returns false; the caller has to ask again later.
        bool ready = _sdk!.IsInterstitialReady(_interstitialID);
        if (!ready && doRequest) RequestInterstitial();
        return ready;
    }

    public override bool HasRewarded(bool doRequest)
    {
        // Returns without a log line, unlike Started, so asking repeatedly before the SDK has
        // started does not fill the log.
        if (!isInitialized) return false;
        bool ready = _sdk!.IsRewardedAdReady(_rewardedID);
        if (!ready && doRequest) RequestRewardedAd();
        return ready;
    }

    private void RequestInterstitial()
    {
        if (Started()) _sdk!.LoadInterstitial(_interstitialID);
    }

    private void RequestRewardedAd()
    {
        if (Started()) _sdk!.LoadRewardedAd(_rewardedID);
    }

    // ---- shows ----

    public void ShowInterstitial(AdCallLocation adCallLocation, bool isRewarded)
    {
        if (!isInitialized) return;
        // Location and flag are stored before the SDK call, because OnInterstitialHidden reads
        // both to report how this show ended.
        _interlocation = adCallLocation;
        IsRewardedReplacement = isRewarded;
        _sdk!.ShowInterstitial(_interstitialID);
        // The sub-network is "none" because the ad's information only arrives with the SDK's
        // events.
        Status(AdsImpressionStatusType.Show, isRewarded ? AdType.Rewarded_Replacement : AdType.Interstitial, adCallLocation, "none");
    }

    public void ShowRewardedAd(AdCallLocation location)
    {
        if (!isInitialized) return;
        if (!HasRewarded(true)) Tarnix_Extensions.LogError("Rewarded Ad is not available");
        // Read again in OnRewardedHidden, so the completion is reported under the same location as
        // the show.
        _rewardedloction = location;
        _sdk!.ShowRewardedAd(_rewardedID);
        Status(AdsImpressionStatusType.Show, AdType.Rewarded, location, "none");
        Tarnix_Extensions.LogDebug("Applovin : Showing RewardedAd");
    }

    public void ShowBanner()
    {
        Tarnix_Extensions.LogDebug("Applovin: Banner Called");
        if (!Started()) return;
        if (_sdk!.IsTablet()) return;
        if (_bannerStatus)
        {
            Tarnix_Extensions.LogError("Banner is already visible, still trying to call Banner");
            return;
        }
        Tarnix_Extensions.LogDebug("Applovin: Showing Banner");
        // The private flag guards against a repeated show, while the static one on the manager
        // makes the state visible outside this adapter. HideBanner resets both.
        _bannerStatus = true;
        AdsManager.BannerIsVisible = true;
        _sdk.ShowBanner(_bannerID);
        _sdk.SetBannerWidth(_bannerID, 320);
        Status(AdsImpressionStatusType.Show, AdType.Banner, AdCallLocation.Banner, "none");
    }

    public void ShowMrec() => SetMrecShown(true, "ShowMREC: MREC STATUS: {0}", "Mrec is already visible, still trying to show it");

    // ---- hide, load, destroy, reposition ----

    public void HideBanner()
    {
        if (!Started()) return;
        if (_sdk!.IsTablet()) return;
        if (!_bannerStatus)
        {
            Tarnix_Extensions.LogError("Banner is not visible, still trying to Hide it");
            return;
        }
        _bannerStatus = false;
        AdsManager.BannerIsVisible = false;
        _sdk.HideBanner(_bannerID);
    }

    public void LoadBanner()
    {
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("AppLovin : Not initialized");
            return;
        }
        // On a tablet no banner was created, and without a unit id there is nothing to load.
        // Visibility does not matter here: a hidden banner can be loaded too.
        if (_sdk!.IsTablet() || string.IsNullOrEmpty(_bannerID)) return;
        _sdk.LoadBanner(_bannerID);
        Tarnix_Extensions.LogDebug("Applovin: Loading Banner");
    }

    public void DestroyBanner()
    {
        if (!Started()) return;
        if (!_bannerStatus)
        {
            Tarnix_Extensions.LogError("Banner is not visible, still trying to Destroy it");
            return;
        }
        // Clearing this also turns RepositionBanner into a no-op until another load event arrives.
        BannerLoaded = false;
        _bannerStatus = false;
        _sdk!.DestroyBanner(_bannerID);
    }

    public void RepositionBanner(MaxBannerPosition position)
    {
        if (!Started()) return;
        // Does nothing, and logs nothing, while no banner is loaded.
        if (BannerLoaded) _sdk!.UpdateBannerPosition(_bannerID, position);
    }

    /// <summary>
    /// The {0} in the text takes the status before the change, so a normal hide logs True and a
    /// refused one False.
    /// </summary>
    public void HideMrec() => SetMrecShown(false, "MREC STATUS: {0}", "Mrec is not visible, still trying to Hide it");

    // The MREC's show and hide: the status line goes to the engine log whatever debugLogs says, and a
    // repeat is refused with an error line.
    private void SetMrecShown(bool show, string statusLine, string refusal)
    {
        // Built only for a log that takes it: the banner cycle hides the rectangle every 25 s.
        if (KitServices.Log.IsEnabled(LogLevel.Information))
            EngineLog(string.Format(CultureInfo.InvariantCulture, statusLine, _mrecStatus ? "True" : "False"));
        // The flag must differ from the wanted state: showing when it is already true, or hiding
        // when it is already false, stops here before any state or SDK call.
        if (_mrecStatus == show)
        {
            Tarnix_Extensions.LogError(refusal);
            return;
        }
        _mrecStatus = show;
        AdsManager.MrecIsVisible = show;
        // This path does not ask Started, so it may run before Initialize has set _sdk and then
        // takes the SDK from the services. With no SDK at all the flags still change and only the
        // SDK call is left out.
        var sdk = _sdk ?? KitServices.Max;
        if (show) sdk?.ShowMRec(_mrecID);
        else sdk?.HideMRec(_mrecID);
    }

    public void LoadMrec()
    {
        (_sdk ?? KitServices.Max)?.LoadMRec(_mrecID);
        Tarnix_Extensions.LogDebug("Applovin: Loading Mrec");
    }

    public void DestroyMrec()
    {
        // Only a shown rectangle is destroyed; a hidden one is refused with the error line and
        // keeps its loaded flag.
        if (!_mrecStatus)
        {
            Tarnix_Extensions.LogError("MREC is not visible, still trying to Destroy it");
            return;
        }
        _mrecStatus = false;
        (_sdk ?? KitServices.Max)?.DestroyMRec(_mrecID);
        MrecLoaded = false;
    }

    public void RepositionMrec(MaxAdViewPosition position)
    {
        if (!Started()) return;
        if (MrecLoaded) _sdk!.UpdateMRecPosition(_mrecID, position);
    }

    // ---- interstitial events ----

    private static void Nothing(string adUnitId, MaxAdInfo? info) { }

    /// <summary>
    /// The location is None because a load belongs to no place in the game yet; that is known at
    /// the show.
    /// </summary>
    private void OnInterstitialLoaded(string id, MaxAdInfo? info) =>
        Status(AdsImpressionStatusType.Load, AdType.Interstitial, AdCallLocation.None, NetworkOf(info));

    private void OnInterstitialLoadFailed(string id, MaxErrorInfo error) => FullScreenLoadFailed(AdType.Interstitial, error);

    private void OnInterstitialHidden(string id, MaxAdInfo? info)
    {
        AdType type;
        // An interstitial shown in place of a rewarded ad must end the rewarded flow, so the
        // manager gets the rewarded dismissal and the report the type Rewarded_Replacement,
        // matching the type used at the show.
        if (IsRewardedReplacement)
        {
            AdsManager.Instance?.OnRewardedAdDismissed(false);
            type = AdType.Rewarded_Replacement;
        }
        else
        {
            AdsManager.Instance?.InterstitialDismissed();
            type = AdType.Interstitial;
        }
        Status(AdsImpressionStatusType.Complete, type, _interlocation, NetworkOf(info));
        // Starts the next load as soon as this ad closes, so that a later HasInterstitial can find
        // one ready.
        RequestInterstitial();
    }

    private void OnInterstitialRevenue(string id, MaxAdInfo? info) => Revenue(info, AdType.Interstitial, SEAdType.Interstitial_Ads);

    // ---- rewarded events ----

    private void OnRewardedLoaded(string id, MaxAdInfo? info) =>
        Status(AdsImpressionStatusType.Load, AdType.Rewarded, AdCallLocation.None, NetworkOf(info));

    private void OnRewardedLoadFailed(string id, MaxErrorInfo error) => FullScreenLoadFailed(AdType.Rewarded, error);

    /// <summary>
    /// Waits on the slower signal, 1.5 s after the adapter's creation, where the reward waits on
    /// the 0.5 s one. Events at 0.2 s would run the reward after 0.5 s and this after 1.5 s; once
    /// both signals have completed, each runs at the next frame. The location is read when the work
    /// runs, not when the event arrives.
    /// </summary>
    private void OnRewardedHidden(string id, MaxAdInfo? info) =>
        RunOnMainThread(_lowExpensiveFunc, () =>
        {
            Status(AdsImpressionStatusType.Complete, AdType.Rewarded, _rewardedloction, NetworkOf(info));
            RequestRewardedAd();
            // Sent for an earned ad as well: the manager then gets true from OnRewardReceived and
            // false from here, so a false alone does not mean that no reward was given.
            AdsManager.Instance?.OnRewardedAdDismissed(false);
        });

    // An ad that was never displayed is never hidden: settle the flow as not earned.
    private void OnRewardedDisplayFailed(string id, MaxErrorInfo error) =>
        RunOnMainThread(_lowExpensiveFunc, () =>
        {
            Tarnix_Extensions.LogError("Applovin: Rewarded ad failed to display: " + error);
            // No hidden event will come to request the next ad, so the load is started here.
            RequestRewardedAd();
            AdsManager.Instance?.OnRewardedAdDismissed(false);
        });

    private void OnRewardReceived(string id, MaxAdInfo? info) =>
        RunOnMainThread(_heavyExpensiveFunc, static () => AdsManager.Instance?.OnRewardedAdDismissed(true));

    private void OnRewardedRevenue(string id, MaxAdInfo? info) => Revenue(info, AdType.Rewarded, SEAdType.Rewarded_Video_Ads);

    // ---- banner events ----

    private void OnBannerLoaded(string id, MaxAdInfo? info)
    {
        _lastBannerLoadedNetwork = NetworkOf(info);
        // Set before the manager's ShowBanner below, since the manager reads this flag.
        BannerLoaded = true;
        Status(AdsImpressionStatusType.Load, AdType.Banner, AdCallLocation.Banner, _lastBannerLoadedNetwork);
        // AdMob's banner is removed before the manager is asked to show one, so the two do not
        // overlap.
        AdsManager.Instance?.admob?.DestroyBanner();
        AdsManager.Instance?.ShowBanner();
        _sdk?.SetBannerWidth(_bannerID, 320);
        Tarnix_Extensions.LogDebug($"Banner_Loaded{Describe(info)}");
    }

    private void OnBannerLoadFailed(string id, MaxErrorInfo error)
    {
        // Cleared before the manager is called again, so that it sees MAX without a banner when it
        // chooses what to show.
        BannerLoaded = false;
        Status(AdsImpressionStatusType.FailtoLoad, AdType.Banner, AdCallLocation.Banner, "none");
        EventsTracker.Instance?.FailtoLoad("Applovin", AdType.Banner, error.ToString());
        AdsManager.Instance?.ShowBanner();
        EngineError(string.Format(CultureInfo.InvariantCulture, "MAX Banner FAILED : {0}", error));
    }

    private void OnBannerClicked(string id, MaxAdInfo? info)
    {
        Status(AdsImpressionStatusType.Click, AdType.Banner, AdCallLocation.Banner, NetworkOf(info));
        Tarnix_Extensions.LogDebug($"Banner_click{Describe(info)}");
    }

    private void OnBannerCollapsed(string id, MaxAdInfo? info)
    {
        Status(AdsImpressionStatusType.Close, AdType.Banner, AdCallLocation.Banner, NetworkOf(info));
        Tarnix_Extensions.LogDebug($"Banner_collapsed{Describe(info)}");
    }

    private void OnBannerRevenue(string id, MaxAdInfo? info)
    {
        Revenue(info, AdType.Banner, SEAdType.Banner_Ads);
        // Revenue has already ignored a missing info; returning here also spares the log a line
        // that says only Null.
        if (info is null) return;
        Tarnix_Extensions.LogDebug($"Banner_Revenue{Describe(info)}");
    }

    // ---- rectangle events ----

    private void OnMrecLoaded(string id, MaxAdInfo? info)
    {
        // Remembered because the expand, click and collapse reports of the rectangle use this name
        // rather than the info their own events bring.
        _lastMrecLoadedNetwork = NetworkOf(info);
        MrecLoaded = true;
        AdsManager.Instance?.admob?.DestroyMrec();
        Status(AdsImpressionStatusType.Load, AdType.Mrec, AdCallLocation.Banner, _lastMrecLoadedNetwork);
    }

    private void OnMrecLoadFailed(string id, MaxErrorInfo error)
    {
        MrecLoaded = false;
        EventsTracker.Instance?.FailtoLoad("Applovin", AdType.Mrec, error.ToString());
        EngineError(string.Format(CultureInfo.InvariantCulture, "MAX MREC FAILED : {0}", error));
    }

    /// <summary>
    /// The rectangle's Show is reported from this event, as ShowMrec sends no status; the banner's
    /// is reported by ShowBanner itself.
    /// </summary>
    private void OnMrecExpanded(string id, MaxAdInfo? info) =>
        Status(AdsImpressionStatusType.Show, AdType.Mrec, AdCallLocation.Banner, _lastMrecLoadedNetwork);

    private void OnMrecClicked(string id, MaxAdInfo? info) =>
        Status(AdsImpressionStatusType.Click, AdType.Mrec, AdCallLocation.Banner, _lastMrecLoadedNetwork);

    private void OnMrecCollapsed(string id, MaxAdInfo? info) =>
        Status(AdsImpressionStatusType.Close, AdType.Mrec, AdCallLocation.Banner, _lastMrecLoadedNetwork);

    private void OnMrecRevenue(string id, MaxAdInfo? info) => Revenue(info, AdType.Mrec, SEAdType.Mrec);

    // ---- plumbing ----

    // Operations that need the SDK refuse with one line until it has started.
    private bool Started()
    {
        // Logs only on refusal, so a call that goes ahead adds no line here.
        if (!isInitialized) Tarnix_Extensions.LogDebug("Applovin : Not initialized");
        return isInitialized;
    }

    private static void FullScreenLoadFailed(AdType type, MaxErrorInfo error)
    {
        // A failed load is reported twice: as a status without details, and below with the error
        // text.
        Status(AdsImpressionStatusType.FailtoLoad, type, AdCallLocation.None, "none");
        EventsTracker.Instance?.FailtoLoad("Applovin", type, error.ToString());
    }

    // Paid impressions reach the reports a frame later, once the heavy signal has completed.
    private void Revenue(MaxAdInfo? info, AdType type, SEAdType seType)
    {
        // Without ad information there is no amount to report, so the event is dropped before
        // anything is queued. The unwrapped value is what the deferred work captures.
        if (info is not { } adInfo) return;
        RunOnMainThread(_heavyExpensiveFunc, () =>
        {
            // The same impression goes to two reports, each with its own ad type enumeration; that
            // is why callers pass both types.
            RevenueManager.ReportRevenue_Applovin(adInfo, type);
            RevenueManager.ReportRevenue_Applovin_SE(adInfo, seType);
        });
    }

    // The handlers of one MAX format; a format sets only those it has.
    private sealed class FormatHandlers
    {
        /// <summary>
        /// A null field is harmless in Attach and Detach, since adding or removing a null delegate
        /// leaves the subscribers as they were.
        /// </summary>
        public MaxAdEvent? Loaded, Displayed, Clicked, Hidden, Expanded, Collapsed, Revenue, Reward;
        public MaxErrorEvent? LoadFailed, DisplayFailed;

        /// <summary>
        /// Adds without checking, so the caller must attach a set only once per format.
        /// </summary>
        public void Attach(MaxAdEvents e)
        {
            e.OnAdLoaded += Loaded;
            e.OnAdLoadFailed += LoadFailed;
            e.OnAdDisplayed += Displayed;
            e.OnAdDisplayFailed += DisplayFailed;
            e.OnAdClicked += Clicked;
            e.OnAdHidden += Hidden;
            e.OnAdExpanded += Expanded;
            e.OnAdCollapsed += Collapsed;
            e.OnAdRevenuePaid += Revenue;
            e.OnAdReceivedReward += Reward;
        }

        /// <summary>
        /// Mirrors Attach line by line: an event added there must be removed here too, or the SDK
        /// would keep calling a destroyed adapter. The fields must hold the same handlers as when
        /// they were attached.
        /// </summary>
        public void Detach(MaxAdEvents e)
        {
            e.OnAdLoaded -= Loaded;
            e.OnAdLoadFailed -= LoadFailed;
            e.OnAdDisplayed -= Displayed;
            e.OnAdDisplayFailed -= DisplayFailed;
            e.OnAdClicked -= Clicked;
            e.OnAdHidden -= Hidden;
            e.OnAdExpanded -= Expanded;
            e.OnAdCollapsed -= Collapsed;
            e.OnAdRevenuePaid -= Revenue;
            e.OnAdReceivedReward -= Reward;
        }
    }

    /// <summary>
    /// Covers both a missing info and an info without a network name.
    /// </summary>
    private static string NetworkOf(MaxAdInfo? info) => info?.NetworkName ?? "none";

    // The ad information as the SDK renders it, without the unit id (configuration stays out of logs).
    private static string Describe(MaxAdInfo? info) =>
        info is { } i
            ? string.Format(CultureInfo.InvariantCulture, " {{NetworkName: {0}, Revenue: {1}}}", i.NetworkName, i.Revenue)
            : " Null";

    /// <summary>
    /// Network is the fixed name for MAX as a whole, while subNetwork names the one that filled the
    /// ad. Without a tracker the report is dropped silently.
    /// </summary>
    private static void Status(AdsImpressionStatusType status, AdType type, AdCallLocation location, string subNetwork) =>
        EventsTracker.Instance?.TrackAdImpressionStatus(status, type, location, "", Network, subNetwork);

    /// <summary>
    /// The line is passed as an argument and not as the template, so braces inside it are not taken
    /// for placeholders.
    /// </summary>
    private static void EngineLog(string line) => KitServices.Log.LogInformation("{Line}", line);

    private static void EngineError(string line) => KitServices.Log.LogError("{Line}", line);
}
