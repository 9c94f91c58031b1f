/*
 * Turns game requests and frame ticks into calls on two ad adapters, AdMob and MAX. OnCreated
 * claims the single instance and loads the settings, OnFirstFrame launches the StartUp routine,
 * and OnFrame then drives the timers. The timers and public callers meet in the same Play and Show
 * methods, which check the block flags, memory and the gap before handing over to an adapter. The
 * dismissal methods close the loop by restarting the gap, restoring the time scale and running
 * listeners. Static flags carry the visibility and blocking state shared with other classes.
 */
using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Monetization.EventsTracking;
using Plod.Engine.Core;

namespace Monetization.AdsManagement;

public delegate void OnAdnetworkInit();

public delegate void RemoteConfigDataLoadEvent();

/// <summary>
/// The single policy point for advertising: decides whether a banner, rectangle, interstitial,
/// rewarded or app-open ad may show now, picks the network by priority with a fallback, keeps the
/// shared visibility flags and runs the banner refresh, the interstitial gap, the idle interstitial
/// and the rewarded re-check every frame. It starts the ad and analytics services in a fixed order
/// on its first frame. One per run, kept across scene loads; a later copy destroys itself.
/// Main thread only; network answers reach it only after the adapters moved them there.
/// </summary>
public sealed class AdsManager : Component, IAdsManagerLink
{
    /// <summary>
    /// Remote config key whose value, in seconds, replaces the interstitial gap in
    /// RemoteConfigDataLoad.
    /// </summary>
    private const string RemoteGapKey = "ADGap";

    public static AdsManager? Instance { get; private set; }

    /// <summary>
    /// The static flags from here to ShowingAppOpen outlive any one manager, so OnCreated gives
    /// each a fresh value for the new run.
    /// </summary>
    public static bool BlockInterstitials;
    public static bool BlockBanner;
    public static bool BannerIsVisible;
    public static bool MrecIsVisible;
    public static bool CanCheckAdButtonAdAvailability = true;
    /// <summary>
    /// While true, OnPause ignores pause and resume events. HideAllBanners raises it for an
    /// app-open ad and ReleaseAppOpen lowers it 2.5 s after the ad closes.
    /// </summary>
    public static bool ShowingAppOpen;
    public static OnAdnetworkInit? OnAdmobInitSuccess;
    public static OnAdnetworkInit? OnApplovinInitSuccess;

    // ---- authored ----
    public AdNetworkAdmob? admob;
    public AdNetworkAppLovin? applovin;
    public AdsSetting? adsSettings;
    public EventsTracker? eventsTracker;
    /// <summary>
    /// Seconds between running the beforeAutoInterstitialPlay listeners and the automatic
    /// interstitial itself.
    /// </summary>
    public float invokeGapBeforeAutoInterstitialPlay = 1f;
    public bool playInterstitialAdAfterThisTime = true;
    public List<Action> beforeAutoInterstitialPlay = new();
    public List<Action> onInterstitialDismiss = new();
    public List<Action> onRewardedDismiss = new();

    // ---- run state ----
    public float adGapTimer;
    /// <summary>
    /// True once the gap has run out. OnFrame stops counting adGapTimer while it is set, and
    /// PlayInterstitialAd shows nothing until it is.
    /// </summary>
    public bool adsGapOver;
    public bool idleAdTimerStatus;
    public float IdleAdTimer;
    private float _recheckingTimer;
    /// <summary>
    /// Taken from the real-time clock when a rewarded ad starts; OnRewardedAdDismissed measures the
    /// 25 s rule against it.
    /// </summary>
    private double _rewardedAdStartTime;
    /// <summary>
    /// True once the current rewarded flow has settled as earned. It makes later dismissals no-ops
    /// until PlayRewardedAd clears it for the next ad.
    /// </summary>
    private bool _mostFrequentRewardWatched;
    /// <summary>
    /// One-shot permission: false makes the next ShowAppOpen skip its ad and set this back to true,
    /// so only one request is lost.
    /// </summary>
    private bool _canShowNextAppOpen;
    /// <summary>
    /// Counts ShowBanner calls that found no loaded banner, to decide when to ask each network for
    /// one.
    /// </summary>
    public int bannerShowCounter;
    public int MrecShowCounter;
    /// <summary>
    /// Advanced by a fixed step per frame, so it measures frames and not seconds.
    /// </summary>
    public float bannerCounter;
    /// <summary>
    /// Set through KeepAsOnlyInstance on a later copy. The life-cycle methods test it so that a
    /// copy never runs timers or clears the real instance.
    /// </summary>
    private bool _duplicate;
    private readonly Action _autoInterstitial;
    private readonly Action _allowAdButtonCheck;
    private readonly Action _releaseAppOpen;

    public event RemoteConfigDataLoadEvent? OnRemoteConfigDataLoad;

    public AdsManager()
    {
        // Each delegate is created once, so Invoke and CancelInvoke receive the same object and no
        // call allocates a new one.
        _autoInterstitial = PlayAutoInterstitial;
        _allowAdButtonCheck = AllowAdButtonCheck;
        _releaseAppOpen = ReleaseAppOpen;
    }

    /// <summary>
    /// Callback of the open rewarded flow. Non-null means a flow is open, and that alone blocks a
    /// second one.
    /// </summary>
    private Action<bool>? RewardCompleted { get; set; }

    /// <summary>Whether a rewarded flow is open (its callback not yet answered).</summary>
    public bool RewardedFlowOpen => RewardCompleted is not null;

    /// <summary>Whether the next app-open request may show.</summary>
    public bool CanShowNextAppOpen => _canShowNextAppOpen;

    public float RecheckingTimer => _recheckingTimer;

    AdsSetting? IAdsManagerLink.AdsSettings => adsSettings;

    public int AdsGapTime
    {
        get => adsSettings?.interstitialGap ?? 0;
        set
        {
            // The value is written into the settings as well as the timer, so each later
            // ResetAdTimer also loads it until something stores another gap.
            if (adsSettings is not null) adsSettings.interstitialGap = value;
            adGapTimer = value;
            adsGapOver = false;
        }
    }

    /// <summary>
    /// Clears only the static reference; AdsManagerLink.Current and the static flags keep their
    /// values.
    /// </summary>
    internal static void ForgetInstance() => Instance = null;

    // ---- life cycle ----

    protected override void OnCreated()
    {
        if (!KeepAsOnlyInstance(Instance, ref _duplicate)) return;
        Instance = this;
        AdsManagerLink.Current = this;

        if (adsSettings is null)
        {
            // No configuration: the manager cannot decide anything, but must not crash the scene.
            KitServices.Log.LogError("{Line}", "Ads Settings Reference not Found");
            // Later methods use adsSettings without a null check and rely on this assignment.
            adsSettings = new AdsSetting();
        }
        if (eventsTracker is not null)
        {
            eventsTracker.SetSettings(adsSettings.eventsSdkType, adsSettings.showLogsOnEditor, adsSettings.showLogsOnDevice, adsSettings.showLogsOnAndroidToast);
            eventsTracker.SetPrefs(adsSettings.userCashPref, adsSettings.soundSettingsPref, adsSettings.musicSettingPref, adsSettings.hapticSettingPref, adsSettings.userLevPref);
        }
        else Tarnix_Extensions.LogError("AdsManager: Events Tracker Reference not Found");
        if (admob is null || applovin is null) Tarnix_Extensions.LogError("AdsManager: Ad Network Reference not Found");

        ResetAdTimer();
        CanCheckAdButtonAdAvailability = true;
        _canShowNextAppOpen = Tarnix_Extensions.ShowAppOpenAfterwards;
        ShowingAppOpen = false;
        BlockInterstitials = adsSettings.blockInterstitials;
        BlockBanner = adsSettings.blockBanner;
        // Gaps below 16 s are raised to 20: an authored 15 becomes 20, while 16 stays. The timer
        // is reset again because the earlier reset loaded the old value. This floor is applied
        // only here, so later writes to the gap are not bound by it.
        if (adsSettings.interstitialGap < 16)
        {
            adsSettings.interstitialGap = 20;
            ResetAdTimer();
        }
        _recheckingTimer = adsSettings.AdsCheckingTime;
        BannerIsVisible = false;
        MrecIsVisible = false;
    }

    protected override void OnFirstFrame()
    {
        if (_duplicate) return;
        Initialize_AdNetworks();
    }

    /// <summary>Keeps the screen awake and starts the start-up routine.</summary>
    public void Initialize_AdNetworks()
    {
        Runtime.Device.KeepAwake = true;
        StartRoutine(StartUp());
    }

    protected override void OnDestroyed()
    {
        if (_duplicate) return;
        // Clears the references only if they still point here, so a manager that has since taken
        // over is left in place.
        if (Instance == this) Instance = null;
        if (AdsManagerLink.Current == this) AdsManagerLink.Current = null;
    }

    // The routine resumes on the main thread after each real-time wait.
    private IEnumerator StartUp()
    {
        var twoSeconds = Wait.RealSeconds(2f);
        // Nothing starts while offline: the connection is polled every 2 s of real time, for as
        // long as it takes.
        while (!Tarnix_Extensions.InternetAvailable)
        {
            Tarnix_Extensions.LogDebug("No Internet Re-Running Initialization");
            yield return twoSeconds;
        }
        // The order is Firebase, AdMob with its consent form, SolarEngine, then MAX, about 1.6 s
        // from first to last. The waits are fixed delays, not checks that a service has finished,
        // so the closing log line only means that each start was reached.
        FirebaseManager.Initialize();
        yield return Wait.RealSeconds(0.1f);
        admob?.ShowConsentAndInitialize();
        yield return Wait.RealSeconds(0.5f);
        EventsTracker.Instance?.InitSolarEngine();
        yield return Wait.RealSeconds(1f);
        CheckApplovinInitialization();
        Tarnix_Extensions.LogDebug("All SDKs Initialized");
    }

    /// <summary>Starts MAX only on a device with enough installed memory; otherwise every selector
    /// points at AdMob for the run.</summary>
    public void CheckApplovinInitialization()
    {
        float ram = Tarnix_Extensions.RamSize;
        // Above 2.0 MAX starts. From 1.0 to 2.0 it starts only with showMediationOn2Gb on, so 1.8
        // depends on that setting, while 0.9 always ends with the selectors on AdMob.
        if (ram > 2.0f) applovin?.Initialize();
        else if (ram >= 1.0f && ram <= 2.0f && adsSettings!.showMediationOn2Gb) applovin?.Initialize();
        else
        {
            Tarnix_Extensions.LogDebug("Not Enough Memory to Initialize Applovin, switching all priorities to Admob");
            adsSettings!.OverrideAllPrioritiesTo(AdSdkType.Admob);
        }
    }

    /// <summary>Freshly activated remote values: the gap applies from the next reset.</summary>
    public void RemoteConfigDataLoad()
    {
        var settings = adsSettings!;
        string text = FirebaseManager.GetRemoteConfigValue(RemoteGapKey, "\u0000");
        // Getting the null-character default back means no remote value, which sets 30. Otherwise
        // the text must be a whole number of zero or more: " 45 " gives 45, while "-5" or "1.5" is
        // logged and the current gap kept.
        if (text == "\u0000") settings.interstitialGap = 30;
        else if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int gap) && gap >= 0)
            settings.interstitialGap = gap;
        else
        {
            // A negative gap would never reach the timer's window and stop every interstitial.
            Tarnix_Extensions.LogError("AdsManager: Ignoring remote ADGap '" + text + "', keeping " + settings.interstitialGap.ToString(CultureInfo.InvariantCulture));
        }
        OnRemoteConfigDataLoad?.Invoke();
    }

    // ---- timers ----

    protected override void OnFrame()
    {
        if (_duplicate || adsSettings is null) return;
        var settings = adsSettings;
        float dt = Clock.DeltaTime;

        // At 0.025 a frame the limit of 25 is passed after about 1000 frames, roughly 17 s at 60
        // frames per second. ShowBanner also zeroes the counter when it shows a banner, so the
        // refresh interval restarts from there.
        bannerCounter += 0.025f;
        if (bannerCounter > 25f)
        {
            bannerCounter = 0f;
            ShowBanner();
        }

        if (!adsGapOver)
        {
            adGapTimer -= dt;
            // The gap ends on a frame where the timer lies above -1 and no higher than 0.
            if (adGapTimer > -1f && adGapTimer <= 0f)
            {
                adsGapOver = true;
                if (settings.autoplayInterstitial)
                {
                    // Parks the timer below that window. adsGapOver stays true, which the delayed
                    // PlayAutoInterstitial needs to get past its gap check. If interstitials are
                    // blocked or none is held, a full new gap starts instead, so with a gap of 20
                    // the next try comes 20 s later.
                    adGapTimer = -2f;
                    if (BlockInterstitials) ResetAdTimer();
                    else if (InterstitialAdAvailableIfNotDoRequest) AutoInterstitial();
                    else ResetAdTimer();
                }
            }
        }

        if (settings.PlayIdleInterstital)
        {
            // A held pointer restarts the idle count, so IdleAdTimer is the time since the last
            // touch or press.
            if (Runtime.Pointer.Held) IdleAdTimer = 0f;
            if (IdleAdTimer <= settings.IdleAdTime)
            {
                idleAdTimerStatus = false;
                IdleAdTimer += dt;
            }
            else
            {
                idleAdTimerStatus = true;
                // Being idle is not enough: the gap must be over too. Until then the timer stays
                // above its limit and this test repeats each frame. Zeroing it before the play
                // means another full idle period must pass before the next attempt, whether or not
                // an ad was shown.
                if (adsGapOver)
                {
                    IdleAdTimer = 0f;
                    idleAdTimerStatus = false;
                    Tarnix_Extensions.LogDebug("showing ad times .....");
                    PlayOnlyAdMobInter("idle");
                }
            }
        }

        if (settings.AllowtoCheckRewardedad)
        {
            _recheckingTimer -= dt;
            // Acts only when some network already holds a rewarded ad; otherwise the timer keeps
            // falling and the test repeats each frame. Its purpose is to top up the preferred
            // network: with AdMob preferred and only MAX holding an ad, AdMob is asked again with
            // doRequest set.
            if (_recheckingTimer <= 0f && RewardedAdAvailable)
            {
                _recheckingTimer = settings.AdsCheckingTime;
                AdNetworkBase? network = settings.rewardedAdPriority == AdSdkType.Admob ? admob : applovin;
                if (network is not null && !network.HasRewarded(false)) network.HasRewarded(true);
            }
        }
    }

    public void ResetAdTimer()
    {
        adsGapOver = false;
        adGapTimer = adsSettings?.interstitialGap ?? 0;
    }

    private void AutoInterstitial()
    {
        Fire(beforeAutoInterstitialPlay);
        // The flag is read after the listeners have run, so a listener can still turn this play
        // off. The gap then stays over until something resets the timer.
        if (playInterstitialAdAfterThisTime) Invoke(_autoInterstitial, invokeGapBeforeAutoInterstitialPlay);
    }

    /// <summary>
    /// Goes through all the checks again, since a block or a lost ad may have come up during the
    /// delay.
    /// </summary>
    private void PlayAutoInterstitial() => PlayInterstitialAd(AdCallLocation.auto);

    // ---- availability ----

    public bool InterstitialAdAvailable => Has(admob, true, false) || Has(applovin, true, false);
    /// <summary>
    /// Unlike InterstitialAdAvailable, this passes doRequest to the adapters, so reading it is more
    /// than a query. The || stops at AdMob when it holds an ad, so MAX is asked only when AdMob has
    /// none.
    /// </summary>
    public bool InterstitialAdAvailableIfNotDoRequest => Has(admob, true, true) || Has(applovin, true, true);
    public bool RewardedAdAvailable => Has(admob, false, false) || Has(applovin, false, false);
    public bool RewardedAdAvailableIfNotDoRequest => Has(admob, false, true) || Has(applovin, false, true);

    private static bool Has(AdNetworkBase? network, bool interstitial, bool doRequest) =>
        network is not null && (interstitial ? network.HasInterstitial(doRequest) : network.HasRewarded(doRequest));

    // ---- interstitial ----

    public void PlayInterstitialAd(AdCallLocation placement)
    {
        if (BlockInterstitials)
        {
            Tarnix_Extensions.LogDebug("Interstitial is blocked");
            return;
        }
        // Tested before the gap, so a call made while the gap is still running shows nothing but
        // still passes doRequest to the networks.
        if (!InterstitialAdAvailableIfNotDoRequest)
        {
            Tarnix_Extensions.LogDebug("Interstitial is not a available");
            return;
        }
        if (!Tarnix_Extensions.IsMemoryAvailable(150))
        {
            Tarnix_Extensions.LogDebug("Memory Is Not Availalble InterSitial");
            return;
        }
        if (!adsGapOver) return;
        _canShowNextAppOpen = false;
        // The preferred network is tried first and the other is the fallback. If neither has an
        // ad, the method returns before the reset below, leaving the gap over so that the next
        // call can try at once.
        if (adsSettings!.interstitialAdPriority == AdSdkType.Admob)
        {
            if (admob is not null && admob.HasInterstitial(true)) admob.ShowInterstitial(placement);
            else if (applovin is not null && applovin.HasInterstitial(true)) applovin.ShowInterstitial(placement, false);
            else return;
        }
        else
        {
            if (applovin is not null && applovin.HasInterstitial(true)) applovin.ShowInterstitial(placement, false);
            else if (admob is not null && admob.HasInterstitial(true)) admob.ShowInterstitial(placement);
            else return;
        }
        ResetAdTimer();
    }

    /// <summary>Ignores its argument: idle play always reports the idle location.</summary>
    public static void PlayOnlyAdMobInter(string placement)
    {
        _ = placement;
        // Despite the method's name this is the ordinary path: block flag, memory, gap and network
        // priority all apply, and MAX may serve the ad.
        Instance?.PlayInterstitialAd(AdCallLocation.idle);
    }

    public void InterstitialDismissed()
    {
        // Stores a 10 s gap in the settings before the listeners run. The reset at the end reads
        // the settings again, so a listener that sets AdsGapTime has the last word.
        AdsGapTime = 10;
        Fire(onInterstitialDismiss);
        // Set after the listeners, so the game runs at normal speed again even if one of them had
        // changed the time scale.
        Clock.TimeScale = 1f;
        ResetAdTimer();
    }

    // ---- rewarded ----

    public void PlayRewardedAd(Action<bool> callback, AdCallLocation placement)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Tarnix_Extensions.InternetAvailable)
        {
            Tarnix_Extensions.ShowAndroidToast("No Internet Connection!", true);
            callback(false);
            RewardCompleted = null;
            return;
        }
        if (RewardCompleted is not null)
        {
            Tarnix_Extensions.LogError("Already in a rewarded ad");
            return;
        }
        if (!Tarnix_Extensions.IsMemoryAvailable(150))
        {
            Tarnix_Extensions.LogDebug("AdsManager: Memory Is Not Available for Rewarded");
            return;
        }
        // Holds back ad-button availability checks for 3 s while the ad is being started.
        PauseAdButtonCheck(3);
        RewardCompleted = callback;
        // Leaving for the ad and returning can raise a resume event; this makes the next
        // ShowAppOpen pass without an ad.
        _canShowNextAppOpen = false;
        bool shown = false;
        if (adsSettings!.rewardedAdPriority == AdSdkType.Admob)
        {
            if (admob is not null && admob.HasRewarded(true)) { admob.ShowRewardedAd(placement); shown = true; }
            else if (applovin is not null && applovin.HasRewarded(true)) { applovin.ShowRewardedAd(placement); shown = true; }
        }
        else
        {
            if (applovin is not null && applovin.HasRewarded(true)) { applovin.ShowRewardedAd(placement); shown = true; }
            else if (admob is not null && admob.HasRewarded(true)) { admob.ShowRewardedAd(placement); shown = true; }
        }
        if (!shown)
        {
            // The callback runs while the flow still counts as open, so an immediate retry from
            // inside it, when online, is turned away as already in a rewarded ad.
            callback(false);
            RewardCompleted = null;
            Tarnix_Extensions.ShowAndroidToast("Sorry, No Ad is available right now", true);
            return;
        }
        _mostFrequentRewardWatched = false;
        _rewardedAdStartTime = Clock.RealTime;
    }

    /// <summary>Settles the open rewarded flow: true when the reward was earned, false on a close.
    /// The first earned settlement wins; a close after 25 s of watching counts as earned.</summary>
    public void OnRewardedAdDismissed(bool isCompleted)
    {
        // After an earned settlement, the close that follows is dropped, so the callback is not
        // answered twice.
        if (_mostFrequentRewardWatched) return;
        Clock.TimeScale = 1f;
        _mostFrequentRewardWatched = isCompleted;
        // A close without a reward is upgraded by watching time: after 26 s the callback gets
        // true, after exactly 25 s or less it gets false.
        if (!_mostFrequentRewardWatched && Clock.RealTime - _rewardedAdStartTime > 25.0) _mostFrequentRewardWatched = true;
        var callback = RewardCompleted;
        // Cleared before the call, so the callback may itself start another rewarded ad.
        RewardCompleted = null;
        callback?.Invoke(_mostFrequentRewardWatched);
        // A rewarded ad also restarts the interstitial gap, which keeps an interstitial from
        // following straight after it.
        ResetAdTimer();
        _recheckingTimer = adsSettings?.AdsCheckingTime ?? 0f;
        Fire(onRewardedDismiss);
    }

    public void PauseAdButtonCheck(float pauseTime)
    {
        CanCheckAdButtonAdAvailability = false;
        // Drops a pending release first, so overlapping pauses run from the latest call and an
        // earlier one cannot end the new pause too soon.
        CancelInvoke(_allowAdButtonCheck);
        Invoke(_allowAdButtonCheck, pauseTime);
    }

    private void AllowAdButtonCheck() => CanCheckAdButtonAdAvailability = true;

    // ---- banner ----

    public void ShowBanner()
    {
        if (BlockBanner)
        {
            Tarnix_Extensions.LogDebug("Banner is blocked");
            return;
        }
        Tarnix_Extensions.LogDebug("AdsManager: ShowBanner Called");
        // Clears the screen before choosing, including a loaded rectangle, so a banner and a
        // rectangle are not left showing together by this call.
        HideAllBanners(false, false);
        if (applovin is null || admob is null) return;
        // Banners do not follow a priority setting: a loaded MAX banner wins, and AdMob is used
        // only when MAX has none.
        if (applovin.BannerLoaded)
        {
            applovin.ShowBanner();
            bannerCounter = 0f;
            admob.HideBanner();
            bannerShowCounter = 0;
            Tarnix_Extensions.LogDebug("AdsManager: Showing Applovin Banner");
            return;
        }
        if (admob.BannerLoaded)
        {
            bannerShowCounter = 0;
            applovin.HideBanner();
            bannerCounter = 0f;
            admob.ShowBanner();
            Tarnix_Extensions.LogDebug("AdsManager: Showing Admob Banner");
            return;
        }
        // With nothing loaded, requests are spread over calls. The first only raises the counter
        // to 1. The second asks MAX, raises it to 2 and, if MAX still has no banner, asks AdMob
        // and returns to 0. A loaded banner is shown by a later call, such as the refresh in
        // OnFrame.
        if (!applovin.BannerLoaded && bannerShowCounter >= 1) applovin.LoadBanner();
        bannerShowCounter++;
        if (applovin.BannerLoaded || bannerShowCounter < 2) return;
        if (!admob.BannerLoaded)
        {
            bannerShowCounter = 0;
            admob.RequestBanner();
        }
    }

    public void HideBanner()
    {
        if (applovin is not null && applovin.BannerLoaded) applovin.HideBanner();
        if (admob is not null && admob.BannerLoaded) admob.HideBanner();
    }

    public void HideAndBlockBanner()
    {
        BlockBanner = true;
        HideBanner();
    }

    public void DestroyBanner()
    {
        if (adsSettings!.bannerAdSdkType == AdSdkType.Admob) admob?.DestroyBanner();
        else applovin?.DestroyBanner();
    }

    public void RepositionBanner(AdmobAdPosition AMbannerPos, MaxBannerPosition Bannerpos)
    {
        admob?.repostionBanner(AMbannerPos);
        applovin?.RepositionBanner(Bannerpos);
    }

    public void HideAllBanners(bool applyPreviousStatus, bool callFromAppOpen)
    {
        // Remembered because hiding may change the shared flag. With applyPreviousStatus the old
        // value is put back, which lets AppOpenDismissed know whether to bring the banner back.
        bool wasVisible = BannerIsVisible;
        if (admob is not null && admob.BannerLoaded) admob.HideBanner();
        else if (applovin is not null && applovin.BannerLoaded) applovin.HideBanner();
        if (admob is not null && admob.MrecLoaded) admob.HideMrec();
        else if (applovin is not null && applovin.MrecLoaded) applovin.HideMrec();
        if (applyPreviousStatus) BannerIsVisible = wasVisible;
        if (callFromAppOpen) ShowingAppOpen = true;
    }

    // ---- rectangle ----

    public void ShowMrec()
    {
        if (applovin is null || admob is null) return;
        if (applovin.MrecLoaded)
        {
            MrecShowCounter = 0;
            applovin.ShowMrec();
            Tarnix_Extensions.LogDebug("AdsManager: Showing Applovin Mrec");
            return;
        }
        if (admob.MrecLoaded)
        {
            MrecShowCounter = 0;
            admob.ShowMrec();
            Tarnix_Extensions.LogDebug("AdsManager: Showing Admob Mrec");
            return;
        }
        // Nothing is requested on the first two calls without a loaded rectangle. The third asks
        // MAX, then AdMob if MAX still has none, and the AdMob request starts the count again.
        MrecShowCounter++;
        if (!applovin.MrecLoaded && MrecShowCounter >= 3) applovin.LoadMrec();
        if (applovin.MrecLoaded) return;
        if (!admob.MrecLoaded && MrecShowCounter >= 3)
        {
            MrecShowCounter = 0;
            admob.RequestMrec();
        }
    }

    public void HideMrec()
    {
        if (applovin is not null && applovin.MrecLoaded) applovin.HideMrec();
        if (admob is not null && admob.MrecLoaded) admob.HideMrec();
        // Brings the banner back once the rectangle is gone, if it was marked visible or the
        // settings want it on load. ShowBanner still honours BlockBanner.
        if (BannerIsVisible || adsSettings!.showBannerOnLoad) ShowBanner();
    }

    public void DestroyMrec()
    {
        if (adsSettings!.mrecAdSdkType == AdSdkType.Admob) admob?.DestroyMrec();
        else applovin?.DestroyMrec();
    }

    public void RepositionMrec(AdmobAdPosition newPos, MaxAdViewPosition newpos)
    {
        // Moves the rectangle of the first network that has one loaded, MAX before AdMob, matching
        // the order in ShowMrec.
        if (applovin is not null && applovin.MrecLoaded) applovin.RepositionMrec(newpos);
        else if (admob is not null && admob.MrecLoaded) admob.RepositionMrec(newPos);
    }

    // ---- app-open ----

    public void ShowAppOpen(AdCallLocation location)
    {
        if (!Tarnix_Extensions.IsMemoryAvailable(150))
        {
            Tarnix_Extensions.LogDebug("AdsManager: Memory Is Not Available for App open");
            return;
        }
        // A withheld request is used up here: after an interstitial, the first resume shows
        // nothing and re-arms the permission, and the second may show an ad.
        if (_canShowNextAppOpen)
        {
            Tarnix_Extensions.LogDebug("AdsManager: ShowApp open Called");
            Tarnix_Extensions.LogDebug("AdsManager: Calling admob ShowAppOpen");
            admob?.ShowAppOpen(location);
        }
        else _canShowNextAppOpen = true;
    }

    /// <summary>
    /// Skips both the memory check and the one-shot permission, and leaves that permission
    /// unchanged.
    /// </summary>
    public void ShowAppOpenForceFully() => admob?.ShowAppOpen(AdCallLocation.splashEnd);

    public void BlockNextAppOpen() => _canShowNextAppOpen = false;

    protected override void OnPause(bool paused)
    {
        if (_duplicate) return;
        // Events in the first 3 s of the run are ignored, as are those around an app-open ad,
        // whose own closing could otherwise trigger the next one.
        if (Clock.Time < 3.0 || ShowingAppOpen) return;
        Tarnix_Extensions.LogDebug($"Application Paused: {(paused ? "True" : "False")}");
        if (!paused) ShowAppOpen(AdCallLocation.unPause);
    }

    public void AppOpenDismissed()
    {
        Tarnix_Extensions.LogDebug("Ads Manager: App open Dismissed");
        if (BannerIsVisible) ShowBanner();
        MrecIsVisible = false;
        // Restarts the 2.5 s delay if one is pending, so ShowingAppOpen covers a resume event that
        // arrives shortly after the ad closes.
        CancelInvoke(_releaseAppOpen);
        Invoke(_releaseAppOpen, 2.5f);
    }

    private void ReleaseAppOpen() => ShowingAppOpen = false;

    private static void Fire(List<Action> listeners)
    {
        // Counting by index and rereading Count lets a listener add to the list while it runs,
        // where foreach would throw; the added one runs in the same pass.
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}
