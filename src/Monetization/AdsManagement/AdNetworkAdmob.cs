using System.Globalization;
using Monetization.EventsTracking;

namespace Monetization.AdsManagement;

/// <summary>
/// The adapter between the ads manager and the Google Mobile Ads SDK with its consent platform: runs
/// the consent step, starts the SDK, keeps one ad of each of five formats, shows, hides, moves and
/// destroys them on the manager's command, walks the id lists after load failures and reports every
/// ad event and paid impression. It never decides whether an ad should show. Handlers run inside the
/// SDK's event (on the main thread) or at the next frame through the SDK's executor; paid handlers
/// wait on the heavy signal.
/// </summary>
public sealed class AdNetworkAdmob : AdNetworkBase
{
    private const string Network = "Simple_Admob";
    // A hashed test-device id for consent requests of test builds.
    private const string ConsentTestDeviceId = "5E2A9C14B7D04F6A8C3E1B2D7F90A6C4";

    private IAdmobBannerView? _bannerView;
    private IAdmobBannerView? _mrecView;
    private IAdmobInterstitialAd? _interstitialAd;
    private IAdmobRewardedAd? _rewardedAd;
    private IAdmobAppOpenAd? _appOpenAd;
    private int _bannerIndex;
    private int _mrecIndex;
    private int _interIndex;
    private int _rewardIndex;
    private int _appOpenIndex;
    private bool _mrecStatus;
    private bool _loadingAppOpen;
    private bool _bannerStatus;
    private bool _mIsShowingAppOpenAd;
    internal bool BannerLoaded;
    internal bool MrecLoaded;

    /// <summary>Read-only views of the two flags the manager reads.</summary>
    public bool HasBannerLoaded => BannerLoaded;
    public bool HasMrecLoaded => MrecLoaded;
    private AdmobImpressionData _bannerImp = new("", AdType.Banner);
    private AdmobImpressionData _mrecImp = new("", AdType.Mrec);
    private AdmobImpressionData _interImp = new("", AdType.Interstitial);
    private AdmobImpressionData _rewardedImp = new("", AdType.Rewarded);
    private AdmobImpressionData _appOpenImp = new("", AdType.AppOpen);
    public byte maxAppOpenLoadingTries = 10;
    public byte currentAppOpenLoadingTry;
    private AdCallLocation _interlocation;
    private AdCallLocation _rewardedloction;
    private AdCallLocation _appopenloction;
    public int RequestCounterinter;
    public int RequestCounterRewarded;

    // Cached so that handlers can be detached and delayed calls cancelled by name.
    private readonly Action _requestInterstitial, _requestRewarded, _requestMrec, _loadNextAppOpen, _checkAppOpen;
    private readonly Action _bannerLoaded, _bannerOpened, _bannerClosed, _mrecLoaded, _mrecClosed;
    private readonly Action<AdError> _bannerFailed, _mrecFailed;
    private readonly Action<AdPaidValue> _bannerPaid, _mrecPaid, _interPaid, _rewardedPaid, _appOpenPaid;
    private readonly Action _interOpened, _interClosed, _rewardedOpened, _rewardedClosed, _appOpenOpened, _appOpenClosed;
    private readonly Action<AdError> _interFailed, _rewardedFailed, _appOpenFailed;
    private readonly Action<AdReward> _rewardEarned;

    public AdNetworkAdmob()
    {
        _requestInterstitial = RequestInterstitial;
        _requestRewarded = RequestRewardedAd;
        _requestMrec = RequestMrec;
        _loadNextAppOpen = LoadNextAppOpen;
        _checkAppOpen = () => { if (_appOpenAd is null) RequestAppOpenAd(); };
        _bannerLoaded = OnBannerLoaded;
        _bannerOpened = static () => { };
        _bannerClosed = OnBannerClosed;
        _bannerFailed = OnBannerFailed;
        _mrecLoaded = OnMrecLoaded;
        _mrecClosed = () => Next(() => Status(AdsImpressionStatusType.Close, AdType.Mrec, AdCallLocation.Mrec));
        _mrecFailed = OnMrecFailed;
        _bannerPaid = v => Paid(v, SEAdType.Banner_Ads, () => _bannerImp);
        _mrecPaid = v => Paid(v, SEAdType.Mrec, () => _mrecImp);
        _interPaid = v => Paid(v, SEAdType.Interstitial_Ads, () => _interImp);
        _rewardedPaid = v => Paid(v, SEAdType.Rewarded_Video_Ads, () => _rewardedImp);
        _appOpenPaid = v => Paid(v, SEAdType.Other, () => _appOpenImp);
        _interOpened = static () => { };
        _interClosed = () => Next(OnInterstitialClosed);
        _interFailed = e => Next(() => Tarnix_Extensions.LogError("Admob: Interstitial failed to show: " + e));
        _rewardedOpened = static () => { };
        _rewardedClosed = () => Next(OnRewardedClosed);
        _rewardedFailed = e => Next(() => OnRewardedFailedToShow(e));
        _rewardEarned = _ => Next(static () => AdsManager.Instance?.OnRewardedAdDismissed(true));
        _appOpenOpened = () => Next(() =>
        {
            Status(AdsImpressionStatusType.Complete, AdType.AppOpen, _appopenloction);
            _mIsShowingAppOpenAd = true;
        });
        _appOpenClosed = () => Next(OnAppOpenClosed);
        _appOpenFailed = e => Next(() => OnAppOpenFailedToShow(e));
    }

    private static IMobileAds? Sdk => KitServices.MobileAds;
    private static AdsSetting? Settings => AdsManager.Instance?.adsSettings;

    /// <summary>Whether the SDK has reported that it started.</summary>
    public bool IsInitialized => isInitialized;

    public int InterIndex => _interIndex;
    public int RewardIndex => _rewardIndex;
    public int AppOpenIndex => _appOpenIndex;
    public int MrecIndex => _mrecIndex;
    public bool HoldsInterstitial => _interstitialAd is not null;
    public bool HoldsRewarded => _rewardedAd is not null;
    public bool HoldsAppOpen => _appOpenAd is not null;
    public bool LoadingAppOpen => _loadingAppOpen;

    // ---- consent and start-up ----

    public void ShowConsentAndInitialize()
    {
        var settings = Settings;
        if (settings is null) return;
        if (!settings.showConsentMsg)
        {
            Initialize();
            return;
        }
        var consent = KitServices.Consent;
        if (consent is null) return;
        if (consent.ConsentStatus != ConsentStatus.Required)
        {
            // Consent already given (or not needed) on an earlier run: ads may be requested as they are.
            if (consent.ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired && consent.CanRequestAds) Initialize();
            return;
        }
        var debug = new ConsentDebugSettings(settings.debugGeography,
            settings.testAds ? new[] { ConsentTestDeviceId } : Array.Empty<string>());
        var parameters = new ConsentRequestParameters(settings.tagForUnderAgeOfConsent, debug);
        consent.Update(parameters, updateError =>
        {
            if (updateError is not null || IsDestroyed) return;
            consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError is not null || IsDestroyed) return;
                if (consent.CanRequestAds) Initialize();
                Tarnix_Extensions.LogDebug("Debug Consent=>" + consent.ConsentStatus);
            });
        });
    }

    internal override void Initialize()
    {
        var sdk = Sdk;
        Tarnix_Extensions.LogDebug("Admob: Initializing");
        if (sdk is null || isInitialized) return;
        sdk.SetRaiseAdEventsOnMainThread(true);
        sdk.SetRequestConfiguration(new AdRequestConfiguration());
        sdk.Initialize(OnInitialized);
        RequestCounterinter = 0;
        RequestCounterRewarded = 0;
    }

    private void OnInitialized()
    {
        if (IsDestroyed) return;
        isInitialized = true;
        Tarnix_Extensions.LogDebug("Admob: Initialized");
        CreateAds();
        AdsManager.OnAdmobInitSuccess?.Invoke();
    }

    private void CreateAds()
    {
        RequestInterstitial();
        RequestAppOpenAd();
        RequestBanner();
        RequestMrec();
        Invoke(_checkAppOpen, 3f);
    }

    // ---- ids ----

    private static string? UnitId(AdType type, List<string> ids, int index)
    {
        var settings = Settings;
        if (settings is null) return null;
        if (settings.testAds) return Tarnix_Extensions.GetAdmobTestID(type == AdType.Mrec ? AdType.Banner : type);
        return index >= 0 && index < ids.Count ? ids[index] : null;
    }

    // ---- banner ----

    public void RequestBanner()
    {
        Tarnix_Extensions.LogDebug(Format("Admob: Creating Banner, index: {0}", _bannerIndex));
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("Admob: Not  Initialized");
            return;
        }
        var settings = Settings;
        var sdk = Sdk;
        if (settings is null || sdk is null) return;
        string? id = UnitId(AdType.Banner, settings.bannerIds, _bannerIndex);
        if (string.IsNullOrEmpty(id)) return;
        Tarnix_Extensions.LogDebug(Format("Admob: Creating Banner {0}", _bannerIndex));
        if (_bannerView is not null)
        {
            DetachBanner(_bannerView);
            _bannerView.Destroy();
            _bannerView = null;
        }
        _bannerImp = new AdmobImpressionData(id, AdType.Banner);
        var view = sdk.CreateBannerView(id, 320, 50, settings.admobBannerPos);
        view.OnBannerAdLoaded += _bannerLoaded;
        view.OnAdFullScreenContentOpened += _bannerOpened;
        view.OnAdFullScreenContentClosed += _bannerClosed;
        view.OnBannerAdLoadFailed += _bannerFailed;
        view.OnAdPaid += _bannerPaid;
        _bannerView = view;
        view.LoadAd(new AdRequest());
        Status(AdsImpressionStatusType.Load, AdType.Banner, AdCallLocation.Banner);
        Tarnix_Extensions.LogDebug(Format("Admob: TrackAdImpressionStatus index {0}", _bannerIndex));
    }

    private void DetachBanner(IAdmobBannerView view)
    {
        view.OnBannerAdLoaded -= _bannerLoaded;
        view.OnAdFullScreenContentOpened -= _bannerOpened;
        view.OnAdFullScreenContentClosed -= _bannerClosed;
        view.OnBannerAdLoadFailed -= _bannerFailed;
        view.OnAdPaid -= _bannerPaid;
    }

    private void OnBannerLoaded()
    {
        BannerLoaded = true;
        _bannerView?.Hide();
        AdsManager.Instance?.ShowBanner();
        Next(() =>
        {
            Tarnix_Extensions.LogDebug("admob: Banner Ad Loaded");
            Status(AdsImpressionStatusType.Complete, AdType.Banner, AdCallLocation.Banner);
        });
    }

    private void OnBannerClosed()
    {
        BannerLoaded = false;
        Next(() => Status(AdsImpressionStatusType.Close, AdType.Banner, AdCallLocation.Banner));
    }

    private void OnBannerFailed(AdError error)
    {
        BannerLoaded = false;
        Next(() =>
        {
            Status(AdsImpressionStatusType.FailtoLoad, AdType.Banner, AdCallLocation.Banner);
            EventsTracker.Instance?.FailtoLoad("Admob", AdType.Banner, error.ToString());
        });
    }

    public void ShowBanner()
    {
        Tarnix_Extensions.LogDebug("Admob: Show Banner Called " + (_bannerStatus ? "True" : "False"));
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("Admob: Not Initialized");
            return;
        }
        if (!BannerLoaded) return;
        if (_bannerView is null)
        {
            Tarnix_Extensions.LogDebug("Admob: bannerView is null");
            return;
        }
        Tarnix_Extensions.LogDebug("Admob: Showing Banner");
        _bannerStatus = true;
        AdsManager.BannerIsVisible = true;
        _bannerView.Show();
        Status(AdsImpressionStatusType.Show, AdType.Banner, AdCallLocation.Banner);
    }

    public void HideBanner()
    {
        _bannerView?.Hide();
        AdsManager.BannerIsVisible = false;
        _bannerStatus = false;
    }

    public void DestroyBanner()
    {
        if (_bannerView is not null)
        {
            DetachBanner(_bannerView);
            _bannerView.Destroy();
        }
        _bannerIndex = 0;
        _bannerView = null;
        _bannerStatus = false;
        BannerLoaded = false;
    }

    public void repostionBanner(AdmobAdPosition position)
    {
        if (BannerLoaded && _bannerView is not null) _bannerView.SetPosition(position);
    }

    // ---- rectangle ----

    public void RequestMrec()
    {
        var settings = Settings;
        var sdk = Sdk;
        if (settings is null || sdk is null) return;
        string? id = UnitId(AdType.Mrec, settings.mrecIds, _mrecIndex);
        if (string.IsNullOrEmpty(id)) return;
        if (_mrecView is not null)
        {
            DetachMrec(_mrecView);
            _mrecView.Destroy();
            _mrecView = null;
        }
        _mrecImp = new AdmobImpressionData(id, AdType.Mrec);
        var view = sdk.CreateBannerView(id, 300, 250, settings.admobMrecPos);
        view.OnBannerAdLoaded += _mrecLoaded;
        view.OnBannerAdLoadFailed += _mrecFailed;
        view.OnAdPaid += _mrecPaid;
        view.OnAdFullScreenContentClosed += _mrecClosed;
        _mrecView = view;
        view.LoadAd(new AdRequest());
    }

    private void DetachMrec(IAdmobBannerView view)
    {
        view.OnBannerAdLoaded -= _mrecLoaded;
        view.OnBannerAdLoadFailed -= _mrecFailed;
        view.OnAdPaid -= _mrecPaid;
        view.OnAdFullScreenContentClosed -= _mrecClosed;
    }

    private void OnMrecLoaded()
    {
        MrecLoaded = true;
        Status(AdsImpressionStatusType.Load, AdType.Mrec, AdCallLocation.Mrec);
        _mrecView?.Hide();
    }

    private void OnMrecFailed(AdError error)
    {
        MrecLoaded = false;
        Next(() =>
        {
            _mrecIndex++;
            EventsTracker.Instance?.FailtoLoad("Admob", AdType.Mrec, error.ToString());
            var ids = Settings?.mrecIds;
            if (ids is not null && _mrecIndex < ids.Count) Invoke(_requestMrec, 1.2f);
            else
            {
                DestroyMrec();
                _mrecStatus = false;
            }
        });
    }

    public void ShowMrec()
    {
        if (!isInitialized || _mrecStatus || _mrecView is null) return;
        Status(AdsImpressionStatusType.Show, AdType.Mrec, AdCallLocation.Mrec);
        _mrecStatus = true;
        AdsManager.MrecIsVisible = true;
        _mrecView.Show();
    }

    public void HideMrec()
    {
        _mrecView?.Hide();
        AdsManager.MrecIsVisible = false;
        _mrecStatus = false;
    }

    public void DestroyMrec()
    {
        if (_mrecView is not null)
        {
            _mrecView.Destroy();
            DetachMrec(_mrecView);
        }
        MrecLoaded = false;
        _mrecStatus = false;
        _mrecView = null;
        _mrecIndex = 0;
    }

    public void RepositionMrec(AdmobAdPosition position)
    {
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("admob : Not initialized");
            return;
        }
        if (MrecLoaded && _mrecView is not null) _mrecView.SetPosition(position);
    }

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("Admob: Not Initialized, cannot request an interstitial");
            return;
        }
        var settings = Settings;
        var sdk = Sdk;
        if (settings is null || sdk is null) return;
        string? id = UnitId(AdType.Interstitial, settings.interstitialIds, _interIndex);
        if (string.IsNullOrEmpty(id)) return;
        _interImp = new AdmobImpressionData(id, AdType.Interstitial);
        DropInterstitial();
        sdk.LoadInterstitialAd(id, new AdRequest(), (ad, error) => Next(() => OnInterstitialLoad(ad, error)));
    }

    private void DropInterstitial()
    {
        if (_interstitialAd is null) return;
        _interstitialAd.OnAdFullScreenContentOpened -= _interOpened;
        _interstitialAd.OnAdFullScreenContentClosed -= _interClosed;
        _interstitialAd.OnAdFullScreenContentFailed -= _interFailed;
        _interstitialAd.OnAdPaid -= _interPaid;
        _interstitialAd.Destroy();
        _interstitialAd = null;
    }

    private void OnInterstitialLoad(IAdmobInterstitialAd? ad, AdError? error)
    {
        if (error is null && ad is not null)
        {
            // A slower earlier load may land after a newer one: the newest answer is kept.
            DropInterstitial();
            _interstitialAd = ad;
            ad.OnAdFullScreenContentOpened += _interOpened;
            ad.OnAdFullScreenContentClosed += _interClosed;
            ad.OnAdFullScreenContentFailed += _interFailed;
            ad.OnAdPaid += _interPaid;
            Status(AdsImpressionStatusType.Load, AdType.Interstitial, AdCallLocation.None);
            return;
        }
        Status(AdsImpressionStatusType.FailtoLoad, AdType.Interstitial, AdCallLocation.None);
        EventsTracker.Instance?.FailtoLoad("Admob", AdType.Interstitial, error?.ToString() ?? "");
        _interIndex++;
        var ids = Settings?.interstitialIds;
        if (ids is not null && _interIndex < ids.Count)
        {
            if (RequestCounterinter <= 2)
            {
                RequestCounterinter++;
                CancelInvoke(_requestInterstitial);
                Invoke(_requestInterstitial, 1.2f);
            }
        }
        else _interIndex = 0;
    }

    public override bool HasInterstitial(bool doRequest)
    {
        if (!isInitialized) return false;
        if (_interstitialAd is not null)
        {
            bool canShow = _interstitialAd.CanShowAd();
            if (canShow || !doRequest) return canShow;
        }
        else if (!doRequest) return false;
        RequestInterstitial();
        return false;
    }

    public void ShowInterstitial(AdCallLocation location)
    {
        _interlocation = location;
        if (_interstitialAd is null)
        {
            Tarnix_Extensions.LogError("Admob: No interstitial to show");
            return;
        }
        _interstitialAd.Show();
        Status(AdsImpressionStatusType.Show, AdType.Interstitial, location);
    }

    private void OnInterstitialClosed()
    {
        AdsManager.Instance?.InterstitialDismissed();
        Status(AdsImpressionStatusType.Complete, AdType.Interstitial, _interlocation);
        _interIndex = 0;
        RequestInterstitial();
    }

    // ---- rewarded ----

    public void RequestRewardedAd()
    {
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("Admob: Not Initialized, cannot request a rewarded ad");
            return;
        }
        var settings = Settings;
        var sdk = Sdk;
        if (settings is null || sdk is null) return;
        string? id = UnitId(AdType.Rewarded, settings.rewardedIds, _rewardIndex);
        if (string.IsNullOrEmpty(id)) return;
        _rewardedImp = new AdmobImpressionData(id, AdType.Rewarded);
        DropRewarded();
        sdk.LoadRewardedAd(id, new AdRequest(), (ad, error) => Next(() => OnRewardedLoad(ad, error)));
    }

    private void DropRewarded()
    {
        if (_rewardedAd is null) return;
        _rewardedAd.OnAdFullScreenContentOpened -= _rewardedOpened;
        _rewardedAd.OnAdFullScreenContentClosed -= _rewardedClosed;
        _rewardedAd.OnAdFullScreenContentFailed -= _rewardedFailed;
        _rewardedAd.OnAdPaid -= _rewardedPaid;
        _rewardedAd.Destroy();
        _rewardedAd = null;
    }

    private void OnRewardedLoad(IAdmobRewardedAd? ad, AdError? error)
    {
        if (error is null && ad is not null)
        {
            DropRewarded();
            _rewardedAd = ad;
            ad.OnAdFullScreenContentOpened += _rewardedOpened;
            ad.OnAdFullScreenContentClosed += _rewardedClosed;
            ad.OnAdFullScreenContentFailed += _rewardedFailed;
            ad.OnAdPaid += _rewardedPaid;
            Status(AdsImpressionStatusType.Load, AdType.Rewarded, AdCallLocation.None);
            return;
        }
        Status(AdsImpressionStatusType.FailtoLoad, AdType.Rewarded, AdCallLocation.None);
        EventsTracker.Instance?.FailtoLoad("Admob", AdType.Rewarded, error?.ToString() ?? "");
        _rewardIndex++;
        var ids = Settings?.rewardedIds;
        if (ids is not null && _rewardIndex < ids.Count)
        {
            if (RequestCounterRewarded <= 2)
            {
                RequestCounterRewarded++;
                CancelInvoke(_requestRewarded);
                Invoke(_requestRewarded, 1.2f);
            }
        }
        else _rewardIndex = 0;
    }

    public override bool HasRewarded(bool doRequest)
    {
        if (!isInitialized) return false;
        if (_rewardedAd is not null)
        {
            bool canShow = _rewardedAd.CanShowAd();
            if (canShow || !doRequest) return canShow;
        }
        else if (!doRequest) return false;
        RequestRewardedAd();
        return false;
    }

    public void ShowRewardedAd(AdCallLocation location)
    {
        _rewardedloction = location;
        if (_rewardedAd is null)
        {
            // Nothing to present: settle the open flow as not earned rather than leave it open.
            Tarnix_Extensions.LogError("Admob: No rewarded ad to show");
            Next(static () => AdsManager.Instance?.OnRewardedAdDismissed(false));
            return;
        }
        _rewardedAd.Show(_rewardEarned);
        Status(AdsImpressionStatusType.Show, AdType.Rewarded, location);
        Tarnix_Extensions.LogDebug("Admob : Showing RewardedAd");
    }

    private void OnRewardedClosed()
    {
        Status(AdsImpressionStatusType.Complete, AdType.Rewarded, _rewardedloction);
        _rewardIndex = 0;
        RequestRewardedAd();
        AdsManager.Instance?.OnRewardedAdDismissed(false);
    }

    private void OnRewardedFailedToShow(AdError error)
    {
        // An ad that never opens never closes: without this the flow would stay open for the run.
        Tarnix_Extensions.LogError("Admob: Rewarded ad failed to show: " + error);
        _rewardIndex = 0;
        RequestRewardedAd();
        AdsManager.Instance?.OnRewardedAdDismissed(false);
    }

    // ---- app-open ----

    public void RequestAppOpenAd()
    {
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("Admob: Not Initialized, cannot request an app open ad");
            return;
        }
        var settings = Settings;
        var sdk = Sdk;
        if (settings is null || sdk is null) return;
        string? id = UnitId(AdType.AppOpen, settings.appOpenIds, _appOpenIndex);
        if (string.IsNullOrEmpty(id)) return;
        DropAppOpen();
        Tarnix_Extensions.LogDebug("Admob: Loading App open");
        _loadingAppOpen = true;
        _appOpenImp = new AdmobImpressionData(id, AdType.AppOpen);
        sdk.LoadAppOpenAd(id, new AdRequest(), (ad, error) => Next(() => OnAppOpenLoad(ad, error)));
    }

    private void DropAppOpen()
    {
        if (_appOpenAd is null) return;
        _appOpenAd.OnAdFullScreenContentOpened -= _appOpenOpened;
        _appOpenAd.OnAdFullScreenContentFailed -= _appOpenFailed;
        _appOpenAd.OnAdFullScreenContentClosed -= _appOpenClosed;
        _appOpenAd.OnAdPaid -= _appOpenPaid;
        _appOpenAd.Destroy();
        _appOpenAd = null;
    }

    private void OnAppOpenLoad(IAdmobAppOpenAd? ad, AdError? error)
    {
        _loadingAppOpen = false;
        if (error is not null || ad is null)
        {
            Tarnix_Extensions.LogDebug("Admob: App open Not Loaded");
            if (error is not null) Tarnix_Extensions.LogDebug(string.Format(CultureInfo.InvariantCulture, "App open error is {0}", error));
            if (ad is not null) Tarnix_Extensions.LogDebug(string.Format(CultureInfo.InvariantCulture, "App open responseInfo is {0}", ad.GetResponseInfo()));
            Invoke(_loadNextAppOpen, 2f);
            return;
        }
        Tarnix_Extensions.LogDebug("Admob: App open Loaded");
        DropAppOpen();
        _appOpenAd = ad;
        ad.OnAdFullScreenContentOpened += _appOpenOpened;
        ad.OnAdFullScreenContentFailed += _appOpenFailed;
        ad.OnAdFullScreenContentClosed += _appOpenClosed;
        ad.OnAdPaid += _appOpenPaid;
        currentAppOpenLoadingTry = 0;
        Status(AdsImpressionStatusType.Load, AdType.AppOpen, AdCallLocation.None);
    }

    public void LoadNextAppOpen()
    {
        _appOpenIndex++;
        Tarnix_Extensions.LogDebug(Format("Loading Next App open : Index: {0}", _appOpenIndex));
        DestroyAppOpen();
        var ids = Settings?.appOpenIds;
        if (ids is null || _appOpenIndex >= ids.Count) _appOpenIndex = 0;
        if (currentAppOpenLoadingTry < maxAppOpenLoadingTries)
        {
            currentAppOpenLoadingTry++;
            RequestAppOpenAd();
        }
    }

    private void DestroyAppOpen()
    {
        Tarnix_Extensions.LogDebug("Admob: Destroying App open");
        _mIsShowingAppOpenAd = false;
        DropAppOpen();
    }

    public void ShowAppOpen(AdCallLocation location)
    {
        Tarnix_Extensions.LogDebug("Admob: Show App open Called");
        if (AdsManager.ShowingAppOpen) return;
        if (!isInitialized || _mIsShowingAppOpenAd)
        {
            Tarnix_Extensions.LogDebug("Admob: Either Not Initialized or Already Showing App open");
            return;
        }
        if (_appOpenAd is not null)
        {
            Tarnix_Extensions.LogDebug("Admob: Showing App open");
            _appopenloction = location;
            AdsManager.Instance?.HideAllBanners(true, true);
            _appOpenAd.Show();
            Status(AdsImpressionStatusType.Show, AdType.AppOpen, location);
        }
        else if (!_loadingAppOpen)
        {
            Tarnix_Extensions.LogDebug("Admob: App open was null");
            currentAppOpenLoadingTry = 0;
            RequestAppOpenAd();
        }
    }

    private void OnAppOpenClosed()
    {
        _appOpenIndex = 0;
        DestroyAppOpen();
        RequestAppOpenAd();
        AdsManager.Instance?.AppOpenDismissed();
    }

    private void OnAppOpenFailedToShow(AdError error)
    {
        Invoke(_loadNextAppOpen, 2f);
        Status(AdsImpressionStatusType.FailtoLoad, AdType.AppOpen, _appopenloction);
        EventsTracker.Instance?.FailtoLoad("Admob", AdType.AppOpen, error.ToString());
    }

    // ---- plumbing ----

    private void Paid(AdPaidValue value, SEAdType seType, Func<AdmobImpressionData> record) =>
        RunOnMainThread(_heavyExpensiveFunc, () =>
        {
            var data = record();
            RevenueManager.ReportRevenue_Admob(value, data);
            RevenueManager.ReportRevenue_AdMob_SE(value, seType, data);
        });

    // At the next frame through the SDK's executor; dropped when the adapter is gone by then.
    private void Next(Action action)
    {
        var sdk = Sdk;
        if (sdk is null) return;
        sdk.ExecuteInUpdate(() =>
        {
            if (!IsDestroyed) action();
        });
    }

    private static void Status(AdsImpressionStatusType status, AdType type, AdCallLocation location) =>
        EventsTracker.Instance?.TrackAdImpressionStatus(status, type, location, "", Network, "none");

    private static string Format(string format, int value) => string.Format(CultureInfo.InvariantCulture, format, value);
}
