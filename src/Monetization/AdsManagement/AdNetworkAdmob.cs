/*
 * Takes ads from the consent step to revenue reports. ShowConsentAndInitialize leads to
 * Initialize, whose callback sets isInitialized and sends the first requests; banner and
 * full-screen requests made before that return at once. The banner and the rectangle have one view
 * slot each, which LoadView and DropView change together with the view's handlers. A full-screen
 * ad arrives in Held, moves to Shown through TakeForShow and is destroyed by ReleaseShown once it
 * closes or fails to show. Settings and SDK are looked up at each use, and a unit id is picked
 * from the settings by the format's index.
 */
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
    private const string ConsentTestDeviceId = "5E7D4E2A90333926D853001E2CA3C908";

    /// <summary>
    /// Null means no view. The slot is filled by LoadView and emptied by DropView, which attach and
    /// detach the handlers along with it, so assign it through them.
    /// </summary>
    private IAdmobBannerView? _bannerView;
    private IAdmobBannerView? _mrecView;
    // Each full-screen format's held ad, impression record and place in its id list.
    private readonly FullScreenFormat<IAdmobInterstitialAd> _inter = new(AdType.Interstitial, "an interstitial");
    private readonly FullScreenFormat<IAdmobRewardedAd> _rewarded = new(AdType.Rewarded, "a rewarded ad");
    private readonly FullScreenFormat<IAdmobAppOpenAd> _appOpen = new(AdType.AppOpen, "an app open ad");
    private int _bannerIndex;
    private int _mrecIndex;
    /// <summary>
    /// True from ShowMrec until HideMrec or DestroyMrec. It makes a repeated ShowMrec do nothing.
    /// </summary>
    private bool _mrecStatus;
    /// <summary>
    /// True from the sending of an app open request until its answer is handled. ShowAppOpen reads
    /// it so as not to start another load while one is on its way.
    /// </summary>
    private bool _loadingAppOpen;
    /// <summary>
    /// Follows show, hide and destroy for the log line in ShowBanner. Unlike _mrecStatus it does
    /// not stop a second show.
    /// </summary>
    private bool _bannerStatus;
    /// <summary>
    /// Set once the SDK reports the ad opened, not when Show is called; cleared in DestroyAppOpen,
    /// which both the close path and LoadNextAppOpen go through.
    /// </summary>
    private bool _mIsShowingAppOpenAd;
    private bool _initializeCalled;
    /// <summary>
    /// Set by the load event and cleared when the view closes, fails to load or is destroyed.
    /// ShowBanner and repostionBanner do nothing while it is false.
    /// </summary>
    internal bool BannerLoaded;
    internal bool MrecLoaded;

    /// <summary>Read-only views of the two flags the manager reads.</summary>
    public bool HasBannerLoaded => BannerLoaded;
    public bool HasMrecLoaded => MrecLoaded;
    /// <summary>
    /// Starts with an empty id rather than null, so a paid handler has a record to read; each
    /// request that finds a unit id replaces it.
    /// </summary>
    private AdmobImpressionData _bannerImp = new("", AdType.Banner);
    private AdmobImpressionData _mrecImp = new("", AdType.Mrec);
    /// <summary>
    /// Limit on the retries LoadNextAppOpen sends in one run of failures. With 10, a first request
    /// can be followed by ten more, each about two seconds after a failure.
    /// </summary>
    public byte maxAppOpenLoadingTries = 10;
    public byte currentAppOpenLoadingTry;
    /// <summary>
    /// The location passed to the latest show call, kept because the closing event does not carry
    /// it and the Complete status needs it.
    /// </summary>
    private AdCallLocation _interlocation;
    private AdCallLocation _rewardedloction;
    private AdCallLocation _appopenloction;

    /// <summary>Delayed retries after interstitial and rewarded load failures since initialisation.</summary>
    public int RequestCounterinter { get => _inter.Retries; set => _inter.Retries = value; }
    public int RequestCounterRewarded { get => _rewarded.Retries; set => _rewarded.Retries = value; }

    // Cached so that handlers can be detached and delayed calls cancelled by name.
    private readonly Action _requestMrec, _loadNextAppOpen, _checkAppOpen;
    private readonly ViewHandlers _bannerHandlers, _mrecHandlers;
    private readonly Action<AdReward> _rewardEarned;

    public AdNetworkAdmob()
    {
        // The Request and Handlers fields of the formats start as null and are filled here,
        // because field initialisers cannot refer to instance methods. Ready, LoadFailed and Keep
        // use them without a null check.
        _inter.Request = RequestInterstitial;
        _rewarded.Request = RequestRewardedAd;
        _appOpen.Request = RequestAppOpenAd;
        _requestMrec = RequestMrec;
        _loadNextAppOpen = LoadNextAppOpen;
        // Run once, three seconds after start-up: asks for an app open ad again unless one is
        // already held or on screen.
        _checkAppOpen = () => { if (_appOpen.Held is null && _appOpen.Shown is null) RequestAppOpenAd(); };
        _bannerHandlers = new ViewHandlers(OnBannerLoaded, static () => { }, OnBannerClosed, OnBannerFailed,
            v => Paid(v, SEAdType.Banner_Ads, () => _bannerImp));
        _mrecHandlers = new ViewHandlers(OnMrecLoaded, null,
            () => Next(() => Status(AdsImpressionStatusType.Close, AdType.Mrec, AdCallLocation.Mrec)), OnMrecFailed,
            v => Paid(v, SEAdType.Mrec, () => _mrecImp));
        _inter.Handlers = new FullScreenHandlers(static () => { }, () => Next(OnInterstitialClosed),
            e => Next(() =>
            {
                // No new load starts here. TakeForShow has emptied the held slot, so a later
                // HasInterstitial(true) sends the request if nothing has been loaded by then.
                _inter.ReleaseShown();
                Tarnix_Extensions.LogError("Admob: Interstitial failed to show: " + e);
            }),
            v => Paid(v, SEAdType.Interstitial_Ads, () => _inter.Imp));
        _rewarded.Handlers = new FullScreenHandlers(static () => { }, () => Next(OnRewardedClosed),
            e => Next(() => OnRewardedFailedToShow(e)),
            v => Paid(v, SEAdType.Rewarded_Video_Ads, () => _rewarded.Imp));
        // An earned reward reaches the manager as true from here, while the closing of the same ad
        // reports false from OnRewardedClosed, so one viewing can lead to two calls.
        _rewardEarned = _ => Next(static () => AdsManager.Instance?.OnRewardedAdDismissed(true));
        _appOpen.Handlers = new FullScreenHandlers(() => Next(() =>
            {
                // App open counts as Complete when it opens; interstitial and rewarded ads count
                // as Complete when they close.
                Status(AdsImpressionStatusType.Complete, AdType.AppOpen, _appopenloction);
                _mIsShowingAppOpenAd = true;
            }), () => Next(OnAppOpenClosed), e => Next(() => OnAppOpenFailedToShow(e)),
            v => Paid(v, SEAdType.Other, () => _appOpen.Imp));
    }

    private static IMobileAds? Sdk => KitServices.MobileAds;
    private static AdsSetting? Settings => AdsManager.Instance?.adsSettings;

    /// <summary>Whether the SDK has reported that it started.</summary>
    public bool IsInitialized => isInitialized;

    public int InterIndex => _inter.Index;
    public int RewardIndex => _rewarded.Index;
    public int AppOpenIndex => _appOpen.Index;
    public int MrecIndex => _mrecIndex;
    /// <summary>
    /// Tells that an ad is held, not that it can still be shown; HasInterstitial asks the ad
    /// itself. An ad already on screen does not count as held.
    /// </summary>
    public bool HoldsInterstitial => _inter.Held is not null;
    public bool HoldsRewarded => _rewarded.Held is not null;
    public bool HoldsAppOpen => _appOpen.Held is not null;
    public bool LoadingAppOpen => _loadingAppOpen;

    // ---- consent and start-up ----

    /// <summary>
    /// The consent step, then the SDK. The platform knows nothing on a fresh device until it is asked
    /// for an update, so the update always comes first and the decision after it: the form when one is
    /// required, the SDK once ads may be requested. An answer stored on an earlier launch starts the SDK
    /// at once; the update is still asked for on every launch, as the platform expects.
    /// </summary>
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
        // The pattern groups as (Obtained or NotRequired), and CanRequestAds must hold as well.
        // This is the stored answer from an earlier launch, read before the update below refreshes
        // it.
        if (consent.ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired && consent.CanRequestAds) StartOnce();
        var debug = new ConsentDebugSettings(settings.debugGeography,
            settings.testAds ? new[] { ConsentTestDeviceId } : Array.Empty<string>());
        var parameters = new ConsentRequestParameters(settings.tagForUnderAgeOfConsent, debug);
        consent.Update(parameters, updateError =>
        {
            // An update error ends the chain before the form, so in that case it is the stored
            // answer above that can have started the SDK. The IsDestroyed test covers an answer
            // that arrives after the adapter is gone.
            if (updateError is not null || IsDestroyed) return;
            consent.LoadAndShowConsentFormIfRequired(formError =>
            {
                if (formError is not null || IsDestroyed) return;
                if (consent.CanRequestAds) StartOnce();
                Tarnix_Extensions.LogDebug($"Debug Consent=>{consent.ConsentStatus}");
            });
        });
    }

    // The consent path may allow ads twice in a launch (stored, then refreshed): the SDK starts once.
    private void StartOnce()
    {
        // isInitialized turns true only when the SDK answers, so it cannot stop a second start in
        // the meantime. _initializeCalled is set as soon as the call goes out and closes that gap.
        if (!_initializeCalled) Initialize();
    }

    internal override void Initialize()
    {
        var sdk = Sdk;
        Tarnix_Extensions.LogDebug("Admob: Initializing");
        if (sdk is null || isInitialized) return;
        // Set after the null check, so an attempt made while no SDK is present does not block a
        // later one through StartOnce.
        _initializeCalled = true;
        // Must come before the SDK starts: the handlers change flags and slots without locks and
        // so rely on running on the main thread.
        sdk.SetRaiseAdEventsOnMainThread(true);
        sdk.SetRequestConfiguration(new AdRequestConfiguration());
        sdk.Initialize(OnInitialized);
        RequestCounterinter = 0;
        RequestCounterRewarded = 0;
    }

    private void OnInitialized()
    {
        if (IsDestroyed) return;
        // Must be set before CreateAds, since the banner and full-screen requests return early
        // while it is false. Listeners of OnAdmobInitSuccess run after the first requests have
        // been made.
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
        // With test ads on, the lists and the index are ignored, so even an empty list yields an
        // id. The rectangle asks for the banner's test id because it is loaded as a banner view
        // too.
        if (settings.testAds) return Tarnix_Extensions.GetAdmobTestID(type == AdType.Mrec ? AdType.Banner : type);
        // An index outside the list gives null, which callers treat as a request that cannot go
        // out, not as an error.
        return index >= 0 && index < ids.Count ? ids[index] : null;
    }

    // ---- banner ----

    public void RequestBanner()
    {
        Tarnix_Extensions.LogDebug($"Admob: Creating Banner, index: {_bannerIndex}");
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug("Admob: Not  Initialized");
            return;
        }
        var settings = Settings;
        var sdk = Sdk;
        if (settings is null || sdk is null) return;
        string? id = UnitId(AdType.Banner, settings.bannerIds, _bannerIndex);
        // Returning here leaves the present view and its record untouched, because LoadView is
        // what replaces them.
        if (string.IsNullOrEmpty(id)) return;
        Tarnix_Extensions.LogDebug($"Admob: Creating Banner {_bannerIndex}");
        _bannerImp = new AdmobImpressionData(id, AdType.Banner);
        // The new view is created before LoadView runs, as it is an argument; LoadView then
        // destroys the old one and starts the load. The size is 320 by 50.
        LoadView(ref _bannerView, _bannerHandlers, sdk.CreateBannerView(id, 320, 50, settings.admobBannerPos));
        // The banner reports Load when its request goes out. The rectangle and the full-screen
        // formats report it when an ad has arrived.
        Status(AdsImpressionStatusType.Load, AdType.Banner, AdCallLocation.Banner);
        Tarnix_Extensions.LogDebug($"Admob: TrackAdImpressionStatus index {_bannerIndex}");
    }

    private void OnBannerLoaded()
    {
        // The flag comes first because ShowBanner returns while it is false. The view is then
        // hidden, and the manager's ShowBanner is called to decide whether it appears.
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
        // Cleared inside the event, so a ShowBanner later in the same frame already sees it; the
        // reports wait for the next frame.
        BannerLoaded = false;
        Next(() =>
        {
            Status(AdsImpressionStatusType.FailtoLoad, AdType.Banner, AdCallLocation.Banner);
            EventsTracker.Instance?.FailtoLoad("Admob", AdType.Banner, error.ToString());
        });
    }

    public void ShowBanner()
    {
        Tarnix_Extensions.LogDebug($"Admob: Show Banner Called {(_bannerStatus ? "True" : "False")}");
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
        // A static flag on the manager that mirrors the banner's state; HideBanner sets it back to
        // false.
        AdsManager.BannerIsVisible = true;
        _bannerView.Show();
        Status(AdsImpressionStatusType.Show, AdType.Banner, AdCallLocation.Banner);
    }

    public void HideBanner()
    {
        // Hiding keeps the view and BannerLoaded, so ShowBanner can bring the same banner back
        // without a load. After DestroyBanner a new RequestBanner is needed.
        _bannerView?.Hide();
        AdsManager.BannerIsVisible = false;
        _bannerStatus = false;
    }

    public void DestroyBanner()
    {
        DropView(ref _bannerView, _bannerHandlers);
        _bannerIndex = 0;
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
        // OnMrecFailed calls this method again after moving _mrecIndex on, so a retry picks the
        // next id and LoadView destroys the view that failed.
        string? id = UnitId(AdType.Mrec, settings.mrecIds, _mrecIndex);
        if (string.IsNullOrEmpty(id)) return;
        _mrecImp = new AdmobImpressionData(id, AdType.Mrec);
        LoadView(ref _mrecView, _mrecHandlers, sdk.CreateBannerView(id, 300, 250, settings.admobMrecPos));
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
            // With two ids, the first failure moves the index from 0 to 1 and retries in 1.2
            // seconds; the second makes it 2, which is past the end, so the view is destroyed and
            // no retry is set.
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
        // The index also returns to 0 below, so a later RequestMrec starts from the first id.
        DropView(ref _mrecView, _mrecHandlers);
        MrecLoaded = false;
        _mrecStatus = false;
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

    public void RequestInterstitial() =>
        RequestWithRetries(_inter, static (sdk, id, done) => sdk.LoadInterstitialAd(id, new AdRequest(), done));

    /// <summary>
    /// With no ad held, the ?. gives null instead of false, and Ready uses that to tell "nothing
    /// held" from "held but cannot show".
    /// </summary>
    public override bool HasInterstitial(bool doRequest) => Ready(_inter, _inter.Held?.CanShowAd(), doRequest);

    public void ShowInterstitial(AdCallLocation location)
    {
        // Stored before the show, since OnInterstitialClosed reads it for its status. From
        // TakeForShow on the held slot is empty, so HasInterstitial is false until another load
        // arrives.
        _interlocation = location;
        var ad = _inter.TakeForShow();
        if (ad is null)
        {
            Tarnix_Extensions.LogError("Admob: No interstitial to show");
            return;
        }
        ad.Show();
        Status(AdsImpressionStatusType.Show, AdType.Interstitial, location);
    }

    private void OnInterstitialClosed()
    {
        _inter.ReleaseShown();
        AdsManager.Instance?.InterstitialDismissed();
        Status(AdsImpressionStatusType.Complete, AdType.Interstitial, _interlocation);
        // After a completed showing the next load starts from the first id again, however far
        // failures had moved the index.
        _inter.Index = 0;
        RequestInterstitial();
    }

    // ---- rewarded ----

    public void RequestRewardedAd() =>
        RequestWithRetries(_rewarded, static (sdk, id, done) => sdk.LoadRewardedAd(id, new AdRequest(), done));

    public override bool HasRewarded(bool doRequest) => Ready(_rewarded, _rewarded.Held?.CanShowAd(), doRequest);

    public void ShowRewardedAd(AdCallLocation location)
    {
        _rewardedloction = location;
        var ad = _rewarded.TakeForShow();
        if (ad is null)
        {
            // Nothing to present: settle the open flow as not earned rather than leave it open.
            Tarnix_Extensions.LogError("Admob: No rewarded ad to show");
            Next(static () => AdsManager.Instance?.OnRewardedAdDismissed(false));
            return;
        }
        ad.Show(_rewardEarned);
        Status(AdsImpressionStatusType.Show, AdType.Rewarded, location);
        Tarnix_Extensions.LogDebug("Admob : Showing RewardedAd");
    }

    private void OnRewardedClosed()
    {
        _rewarded.ReleaseShown();
        Status(AdsImpressionStatusType.Complete, AdType.Rewarded, _rewardedloction);
        _rewarded.Index = 0;
        RequestRewardedAd();
        // Called last, so the replacement load has already been requested when the manager reacts.
        AdsManager.Instance?.OnRewardedAdDismissed(false);
    }

    private void OnRewardedFailedToShow(AdError error)
    {
        // An ad that never opens never closes: without this the flow would stay open for the run.
        _rewarded.ReleaseShown();
        Tarnix_Extensions.LogError("Admob: Rewarded ad failed to show: " + error);
        _rewarded.Index = 0;
        RequestRewardedAd();
        AdsManager.Instance?.OnRewardedAdDismissed(false);
    }

    // ---- app-open ----

    public void RequestAppOpenAd()
    {
        // A null id means not initialised, no settings, no SDK or no usable id. Returning before
        // Drop keeps an ad that is already held.
        string? id = RequestedUnitId(_appOpen);
        if (id is null) return;
        _appOpen.Drop();
        Tarnix_Extensions.LogDebug("Admob: Loading App open");
        _loadingAppOpen = true;
        _appOpen.Imp = new AdmobImpressionData(id, AdType.AppOpen);
        // Sdk cannot be null here, because RequestedUnitId returns an id only after checking it.
        // The answer is handled at a later frame through Next.
        Sdk!.LoadAppOpenAd(id, new AdRequest(), (ad, error) => Next(() => OnAppOpenLoad(ad, error)));
    }

    private void OnAppOpenLoad(IAdmobAppOpenAd? ad, AdError? error)
    {
        _loadingAppOpen = false;
        if (error is not null || ad is null)
        {
            Tarnix_Extensions.LogDebug("Admob: App open Not Loaded");
            if (error is not null) Tarnix_Extensions.LogDebug($"App open error is {error}");
            if (ad is not null) Tarnix_Extensions.LogDebug($"App open responseInfo is {ad.GetResponseInfo()}");
            Invoke(_loadNextAppOpen, 2f);
            return;
        }
        Tarnix_Extensions.LogDebug("Admob: App open Loaded");
        // A success ends the run of failures, so the next one gets the full number of tries again.
        currentAppOpenLoadingTry = 0;
        Keep(_appOpen, ad);
    }

    public void LoadNextAppOpen()
    {
        _appOpen.Index++;
        Tarnix_Extensions.LogDebug($"Loading Next App open : Index: {_appOpen.Index}");
        DestroyAppOpen();
        var ids = Settings?.appOpenIds;
        // The index wraps round instead of stopping: with two ids the tries go 0, 1, 0, 1. The try
        // counter below is what ends the run, not the end of the list.
        if (ids is null || _appOpen.Index >= ids.Count) _appOpen.Index = 0;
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
        _appOpen.Drop();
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
        if (_appOpen.Held is not null)
        {
            Tarnix_Extensions.LogDebug("Admob: Showing App open");
            _appopenloction = location;
            // The banners are hidden before the ad is shown. TakeForShow cannot return null on the
            // next line as long as the ad checked above is still held.
            AdsManager.Instance?.HideAllBanners(true, true);
            _appOpen.TakeForShow()!.Show();
            Status(AdsImpressionStatusType.Show, AdType.AppOpen, location);
        }
        else if (!_loadingAppOpen)
        {
            Tarnix_Extensions.LogDebug("Admob: App open was null");
            // Nothing is held or loading, for instance because the tries ran out. The counter is
            // reset to allow a fresh run, but this call shows nothing; a later one can, once the
            // ad has loaded.
            currentAppOpenLoadingTry = 0;
            RequestAppOpenAd();
        }
    }

    private void OnAppOpenClosed()
    {
        _appOpen.Index = 0;
        _appOpen.ReleaseShown();
        // Clears the showing flag, without which ShowAppOpen would keep refusing, and drops an ad
        // that loaded meanwhile, since the request below loads a new one from the first id.
        DestroyAppOpen();
        RequestAppOpenAd();
        AdsManager.Instance?.AppOpenDismissed();
    }

    private void OnAppOpenFailedToShow(AdError error)
    {
        _appOpen.ReleaseShown();
        // The delayed call moves to the next id, clears the showing flag through DestroyAppOpen
        // and requests again if tries remain.
        Invoke(_loadNextAppOpen, 2f);
        Status(AdsImpressionStatusType.FailtoLoad, AdType.AppOpen, _appopenloction);
        EventsTracker.Instance?.FailtoLoad("Admob", AdType.AppOpen, error.ToString());
    }

    // ---- the steps every format shares ----

    // Interstitial and rewarded loads: the newest answer is kept, a failure walks on to the next id.
    private void RequestWithRetries<TAd>(FullScreenFormat<TAd> format, Action<IMobileAds, string, Action<TAd?, AdError?>> load)
        where TAd : class, IAdmobFullScreenAd
    {
        string? id = RequestedUnitId(format);
        if (id is null) return;
        format.Imp = new AdmobImpressionData(id, format.Type);
        // The old ad is given up before the new load starts, so nothing is held until the answer
        // arrives. If two loads overlap, Keep destroys the ad of the earlier answer when the later
        // one lands.
        format.Drop();
        load(Sdk!, id, (ad, error) => Next(() =>
        {
            if (error is null && ad is not null) Keep(format, ad);
            else LoadFailed(format, error);
        }));
    }

    // The unit id of a full-screen request, or null when the request cannot go out.
    private string? RequestedUnitId<TAd>(FullScreenFormat<TAd> format) where TAd : class, IAdmobFullScreenAd
    {
        if (!isInitialized)
        {
            Tarnix_Extensions.LogDebug($"Admob: Not Initialized, cannot request {format.What}");
            return null;
        }
        var settings = Settings;
        if (settings is null || Sdk is null) return null;
        string? id = UnitId(format.Type, IdsOf(settings, format.Type), format.Index);
        return string.IsNullOrEmpty(id) ? null : id;
    }

    private static List<string> IdsOf(AdsSetting settings, AdType type) => type switch
    {
        AdType.Interstitial => settings.interstitialIds,
        AdType.Rewarded => settings.rewardedIds,
        _ => settings.appOpenIds,
    };

    // The readiness contract: a held ad answers for itself; without one a load starts when asked to.
    private bool Ready<TAd>(FullScreenFormat<TAd> format, bool? heldCanShow, bool doRequest) where TAd : class, IAdmobFullScreenAd
    {
        if (!isInitialized) return false;
        // A held ad that can show gives true and starts no load. One that cannot show gives false,
        // and with doRequest it also falls through to the request, which destroys it and loads
        // another.
        if (heldCanShow is bool canShow)
        {
            if (canShow || !doRequest) return canShow;
        }
        else if (!doRequest) return false;
        format.Request();
        // False even though a load has just started: the answer comes at a later frame, so the
        // caller has to ask again.
        return false;
    }

    private static void Keep<TAd>(FullScreenFormat<TAd> format, TAd ad) where TAd : class, IAdmobFullScreenAd
    {
        format.Keep(ad);
        Status(AdsImpressionStatusType.Load, format.Type, AdCallLocation.None);
    }

    // Reports the failure and walks on to the next id: a few delayed retries per run, none past the end.
    private void LoadFailed<TAd>(FullScreenFormat<TAd> format, AdError? error) where TAd : class, IAdmobFullScreenAd
    {
        Status(AdsImpressionStatusType.FailtoLoad, format.Type, AdCallLocation.None);
        EventsTracker.Instance?.FailtoLoad("Admob", format.Type, error?.ToString() ?? "");
        // With three ids, failures at 0 and 1 each set a retry for the next id; a failure at 2
        // makes the index 3, which returns it to 0 with no retry. The next load then waits for a
        // caller to ask for one.
        format.Index++;
        var ids = Settings is { } settings ? IdsOf(settings, format.Type) : null;
        if (ids is not null && format.Index < ids.Count)
        {
            // Allows three delayed retries, at counts 0, 1 and 2. Successful loads do not reset
            // the count; Initialize does. Once it is used up the index still moves, so the next
            // request uses the following id.
            if (format.Retries <= 2)
            {
                format.Retries++;
                // Removes a retry already waiting, so at most one is pending per format. This
                // works because Request holds the same delegate each time.
                CancelInvoke(format.Request);
                Invoke(format.Request, 1.2f);
            }
        }
        else format.Index = 0;
    }

    private static void LoadView(ref IAdmobBannerView? slot, ViewHandlers handlers, IAdmobBannerView view)
    {
        DropView(ref slot, handlers);
        // Handlers and slot are set before LoadAd, so a load event raised during that call is
        // heard and its handler finds the new view in the slot.
        handlers.Attach(view);
        slot = view;
        view.LoadAd(new AdRequest());
    }

    private static void DropView(ref IAdmobBannerView? slot, ViewHandlers handlers)
    {
        if (slot is null) return;
        // Detached before Destroy, so whatever the view raises while being destroyed, or later, no
        // longer reaches the adapter.
        handlers.Detach(slot);
        slot.Destroy();
        slot = null;
    }

    // The handlers a banner or rectangle view carries from its creation to its destruction.
    private sealed class ViewHandlers(Action loaded, Action? opened, Action closed, Action<AdError> failed, Action<AdPaidValue> paid)
    {
        public void Attach(IAdmobBannerView view)
        {
            view.OnBannerAdLoaded += loaded;
            // The rectangle passes null for this handler; adding or removing a null handler leaves
            // an event unchanged.
            view.OnAdFullScreenContentOpened += opened;
            view.OnAdFullScreenContentClosed += closed;
            view.OnBannerAdLoadFailed += failed;
            view.OnAdPaid += paid;
        }

        public void Detach(IAdmobBannerView view)
        {
            // Must mirror Attach: a handler added there but not removed here would go on acting
            // for a view the adapter has dropped.
            view.OnBannerAdLoaded -= loaded;
            view.OnAdFullScreenContentOpened -= opened;
            view.OnAdFullScreenContentClosed -= closed;
            view.OnBannerAdLoadFailed -= failed;
            view.OnAdPaid -= paid;
        }
    }

    // One full-screen format: the ad held ready, the ad on screen, the handlers both carry, the
    // impression record and the place in the id list. The ad on screen keeps its handlers until it
    // closes or fails, whatever newer loads land meanwhile: a load only ever replaces the held one.
    private sealed class FullScreenFormat<TAd>(AdType type, string what) where TAd : class, IAdmobFullScreenAd
    {
        public readonly AdType Type = type;
        public readonly string What = what;
        public FullScreenHandlers Handlers = null!;
        public Action Request = null!;
        /// <summary>
        /// Loaded and waiting. The format owns the ad and destroys it in Drop, unless TakeForShow
        /// moves it to Shown first.
        /// </summary>
        public TAd? Held;
        /// <summary>
        /// Handed to the SDK for display. Keep and Drop leave it alone; ReleaseShown destroys it.
        /// </summary>
        public TAd? Shown;
        public AdmobImpressionData Imp = new("", type);
        public int Index;
        public int Retries;

        public void Keep(TAd ad)
        {
            // Destroys an ad still held, so a newer answer does not leave the older one
            // undestroyed with its handlers attached.
            Drop();
            Held = ad;
            Handlers.Attach(ad);
        }

        public void Drop()
        {
            if (Held is null) return;
            Handlers.Detach(Held);
            Held.Destroy();
            Held = null;
        }

        // Moves the held ad on screen; null when none is held.
        public TAd? TakeForShow()
        {
            if (Held is null) return null;
            ReleaseShown(); // one that never answered cannot answer now
            // The handlers stay attached through the move, because the close, failure and paid
            // events are still to come from this ad.
            Shown = Held;
            Held = null;
            return Shown;
        }

        public void ReleaseShown()
        {
            // Does nothing when no ad is on screen, so it can be called from the close, failure
            // and next-show paths in any order.
            if (Shown is null) return;
            Handlers.Detach(Shown);
            Shown.Destroy();
            Shown = null;
        }
    }

    // The handlers a loaded full-screen ad carries while the adapter holds it.
    private sealed class FullScreenHandlers(Action opened, Action closed, Action<AdError> failed, Action<AdPaidValue> paid)
    {
        public void Attach(IAdmobFullScreenAd ad)
        {
            ad.OnAdFullScreenContentOpened += opened;
            ad.OnAdFullScreenContentClosed += closed;
            ad.OnAdFullScreenContentFailed += failed;
            ad.OnAdPaid += paid;
        }

        public void Detach(IAdmobFullScreenAd ad)
        {
            ad.OnAdFullScreenContentOpened -= opened;
            ad.OnAdFullScreenContentClosed -= closed;
            ad.OnAdFullScreenContentFailed -= failed;
            ad.OnAdPaid -= paid;
        }
    }

    // ---- plumbing ----

    private void Paid(AdPaidValue value, SEAdType seType, Func<AdmobImpressionData> record) =>
        RunOnMainThread(_heavyExpensiveFunc, () =>
        {
            // Read when the queued work runs, not when the event fires, so both reports use the
            // format's record as it stands then.
            var data = record();
            RevenueManager.ReportRevenue_Admob(value, data);
            RevenueManager.ReportRevenue_AdMob_SE(value, seType, data);
        });

    // At the next frame through the SDK's executor; dropped when the adapter is gone by then.
    private void Next(Action action)
    {
        var sdk = Sdk;
        // Without an SDK there is no executor, and the action is dropped, not run at once.
        if (sdk is null) return;
        sdk.ExecuteInUpdate(() =>
        {
            if (!IsDestroyed) action();
        });
    }

    private static void Status(AdsImpressionStatusType status, AdType type, AdCallLocation location) =>
        EventsTracker.Instance?.TrackAdImpressionStatus(status, type, location, "", Network, "none");

}
