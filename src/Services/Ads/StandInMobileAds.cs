/*
 * Plays the part of the Google Mobile Ads SDK by handing out ad objects rather than keeping state
 * per unit id. A full-screen load waits for the plan's latency and gives its callback a new
 * FullScreen or an error; a banner view is made at once and can be loaded again and again. Both
 * nested classes come back to the SDK object for the plan, the revenue, the view layer or overlay
 * host, and Raise, which picks the thread for ad events. Handlers that need the main thread
 * therefore need SetRaiseAdEventsOnMainThread called before the first event.
 */
using System.Reactive.Concurrency;
using Microsoft.Extensions.Logging;
using Monetization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;

namespace Plod.Services.Ads;

/// <summary>
/// The Google Mobile Ads SDK stand-in. Loads answer after the plan's latency, on the run's real
/// clock, with the plan's fill; banners and rectangles are placeholders on the view layer; full-screen
/// ads are overlays. Ad events are raised on the main thread once the adapter has asked for that (a
/// worker thread before); load callbacks come on the main thread; the executor runs its actions at
/// the next frame. Paid events carry simulated revenue in micros of US dollars: a full-screen ad pays
/// when it opens, a banner or rectangle when a fill first reaches the screen.
/// </summary>
public sealed class StandInMobileAds : IMobileAds
{
    public const string NoFill = "No fill.";

    private readonly Runtime _runtime;
    private readonly ILogger _log;
    private readonly RecentCalls<(AdFormat Format, string UnitId)> _requests = new();

    public StandInMobileAds(Runtime runtime, AdOverlayHost overlays, AdViewLayer views, int seed = 11)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        Views = views ?? throw new ArgumentNullException(nameof(views));
        Plan = new FillPlan(seed);
        _log = runtime.Logs.CreateLogger("StandInAdMob");
    }

    public FillPlan Plan { get; }
    internal AdOverlayHost Overlays { get; }
    internal AdViewLayer Views { get; }

    /// <summary>Real seconds from initialisation to its completion.</summary>
    public double InitSeconds { get; set; } = 0.3;

    /// <summary>
    /// False until the adapter sets it. Raise reads it at each event, so a change also reaches ads
    /// already loaded.
    /// </summary>
    public bool EventsOnMainThread { get; private set; }
    public bool Initialized { get; private set; }
    public AdRequestConfiguration? RequestConfiguration { get; private set; }

    /// <summary>Every load asked for, in order: format and ad-unit id.</summary>
    public IReadOnlyList<(AdFormat Format, string UnitId)> Requests => _requests;

    /// <summary>Overlay durations, in real seconds.</summary>
    public double InterstitialSeconds { get; set; } = 5;
    public double RewardedSeconds { get; set; } = 10;
    public double AppOpenSeconds { get; set; } = 4;

    public void SetRaiseAdEventsOnMainThread(bool value) => EventsOnMainThread = value;

    public void SetRequestConfiguration(AdRequestConfiguration configuration) => RequestConfiguration = configuration;

    public void Initialize(Action onInitialized)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        Later.Run(_runtime, InitSeconds, () =>
        {
            // Set before the callback, so code run from it already sees the SDK as initialised.
            Initialized = true;
            onInitialized();
        });
    }

    public IAdmobBannerView CreateBannerView(string adUnitId, int widthDp, int heightDp, AdmobAdPosition position)
    {
        // Height alone decides the format: 250 and up counts as a rectangle, so 320x50 is a
        // banner. The format then drives latency, fill and revenue, while the placeholder takes
        // the size asked for.
        var format = heightDp >= 250 ? AdFormat.Mrec : AdFormat.Banner;
        string label = format == AdFormat.Mrec ? "AdMob rectangle 300x250 (test ad)" : "AdMob banner 320x50 (test ad)";
        return new Banner(this, format, adUnitId, Views.Create(label, widthDp, heightDp, ViewPlacement.Of(position)));
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IAdmobInterstitialAd?, AdError?> onLoaded) =>
        Load(AdFormat.Interstitial, adUnitId, onLoaded, () => new FullScreen(this, AdFormat.Interstitial, adUnitId));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IAdmobRewardedAd?, AdError?> onLoaded) =>
        Load(AdFormat.Rewarded, adUnitId, onLoaded, () => new FullScreen(this, AdFormat.Rewarded, adUnitId));

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAdmobAppOpenAd?, AdError?> onLoaded) =>
        Load(AdFormat.AppOpen, adUnitId, onLoaded, () => new FullScreen(this, AdFormat.AppOpen, adUnitId));

    public void ExecuteInUpdate(Action action) => _runtime.MainThread.Post(action ?? throw new ArgumentNullException(nameof(action)));

    private void Load<T>(AdFormat format, string adUnitId, Action<T?, AdError?> onLoaded, Func<T> make) where T : class
    {
        // A missing callback throws here, before the request is recorded or a wait begins.
        ArgumentNullException.ThrowIfNull(onLoaded);
        _requests.Add((format, adUnitId));
        // Loads are independent of each other: two calls for one unit give two answers and up to
        // two ads.
        Later.Run(_runtime, Plan.LatencyOf(format), () =>
        {
            // An ad object is made only on a fill. The callback gets an ad or an error, never
            // both, and is called directly rather than through Raise.
            if (Plan.Fills(format, adUnitId)) onLoaded(make(), null);
            else onLoaded(null, new AdError(3, NoFill));
        });
    }


    // Events go where the SDK was told to raise them.
    internal void Raise(Action raise)
    {
        // On the thread pool two separate raises may run in either order or at once, so events
        // that must keep their order belong in one action, as in Present.
        if (EventsOnMainThread) raise();
        else ThreadPool.QueueUserWorkItem(_ => raise());
    }

    internal AdPaidValue Revenue(AdFormat format)
    {
        var (min, max) = format switch
        {
            AdFormat.Banner => (30, 120),
            AdFormat.Mrec => (60, 250),
            AdFormat.Interstitial => (800, 4000),
            AdFormat.Rewarded => (2000, 9000),
            _ => (500, 2500),
        };
        // The cast drops the fraction: 1234.9 pays 1234 micros.
        return new AdPaidValue((long)Plan.Between(min, max), "USD", 1);
    }

    internal void Note(string line) => _log.LogInformation("{Line}", line);

    private sealed class Banner : IAdmobBannerView
    {
        private readonly StandInMobileAds _sdk;
        private readonly AdFormat _format;
        private readonly string _unitId;
        private readonly PlaceholderView _view;
        /// <summary>
        /// Tells whether the current fill has paid. A new fill clears it, a failed load does not.
        /// </summary>
        private bool _impressionPaid;

        public Banner(StandInMobileAds sdk, AdFormat format, string unitId, PlaceholderView view)
        {
            _sdk = sdk;
            _format = format;
            _unitId = unitId;
            _view = view;
            _view.Visible = true; // a loaded view shows itself until it is hidden
        }

        public event Action? OnBannerAdLoaded;
        public event Action<AdError>? OnBannerAdLoadFailed;
        // Placeholders never open full-screen content.
        public event Action? OnAdFullScreenContentOpened { add { } remove { } }
        public event Action? OnAdFullScreenContentClosed { add { } remove { } }
        public event Action<AdPaidValue>? OnAdPaid;

        public void LoadAd(AdRequest request)
        {
            // Each call is recorded and starts its own wait, even while another is running.
            _sdk._requests.Add((_format, _unitId));
            Later.Run(_sdk._runtime, _sdk.Plan.LatencyOf(_format), () =>
            {
                // A view destroyed during the wait raises no event, and the plan is not asked for
                // a fill.
                if (_view.Destroyed) return;
                if (_sdk.Plan.Fills(_format, _unitId))
                {
                    // The view is updated before Raise, since a handler may run at once or on
                    // another thread.
                    _view.Loaded = true;
                    _impressionPaid = false; // a new fill is a new impression
                    _sdk.Raise(() => OnBannerAdLoaded?.Invoke());
                }
                else
                {
                    _view.Loaded = false;
                    _sdk.Raise(() => OnBannerAdLoadFailed?.Invoke(new AdError(3, NoFill)));
                }
            });
        }

        public void Show()
        {
            if (_view.Destroyed) return;
            // Only a step from off screen to on screen can pay, so the old state is taken before
            // Visible changes.
            bool wasShown = _view.OnScreen;
            _view.Visible = true;
            // The fill pays when it first reaches the screen; hiding and showing it again serves nothing new.
            if (!wasShown && _view.OnScreen && !_impressionPaid)
            {
                _impressionPaid = true;
                // Drawn here and not inside the raised action, so the plan is used on the calling
                // thread even when the event goes to a worker.
                var paid = _sdk.Revenue(_format);
                _sdk.Raise(() => OnAdPaid?.Invoke(paid));
            }
        }

        public void Hide() => _view.Visible = false;

        public void Destroy() => _sdk.Views.Destroy(_view);

        public void SetPosition(AdmobAdPosition position) => _view.Placement = ViewPlacement.Of(position);
    }

    private sealed class FullScreen : IAdmobInterstitialAd, IAdmobRewardedAd, IAdmobAppOpenAd
    {
        /// <summary>
        /// One class serves the three full-screen formats; _format picks the title, the length and
        /// the revenue.
        /// </summary>
        private readonly StandInMobileAds _sdk;
        private readonly AdFormat _format;
        private readonly string _unitId;
        /// <summary>
        /// Set by the first attempt to show, whether it opens, fails or is refused, so one object
        /// is good for one attempt.
        /// </summary>
        private bool _used;
        private bool _destroyed;

        public FullScreen(StandInMobileAds sdk, AdFormat format, string unitId)
        {
            _sdk = sdk;
            _format = format;
            _unitId = unitId;
        }

        public event Action? OnAdFullScreenContentOpened;
        public event Action? OnAdFullScreenContentClosed;
        public event Action<AdError>? OnAdFullScreenContentFailed;
        public event Action<AdPaidValue>? OnAdPaid;

        public bool CanShowAd() => !_used && !_destroyed;

        /// <summary>
        /// Only blocks later shows. An overlay already open runs on and still raises its events.
        /// </summary>
        public void Destroy() => _destroyed = true;

        public string GetResponseInfo() => "ResponseInfo(adapter: StandInAdMob, format: " + _format + ")";

        /// <summary>
        /// With no reward callback the overlay's Earned is null, so a rewarded ad shown this way
        /// plays without reporting a reward.
        /// </summary>
        public void Show() => Present(null);

        /// <summary>
        /// The reward callback is called straight from the overlay, not through Raise, so the
        /// thread setting does not affect it.
        /// </summary>
        public void Show(Action<AdReward> onRewardEarned) => Present(onRewardEarned);

        private void Present(Action<AdReward>? onEarned)
        {
            // CanShowAd is tested first, so the plan is not asked about a spent or destroyed ad.
            if (!CanShowAd() || _sdk.Plan.ShowFails(_format))
            {
                _used = true;
                _sdk.Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, "The ad could not be presented.")));
                return;
            }
            _used = true;
            string title = _format switch
            {
                AdFormat.Rewarded => "AdMob rewarded ad",
                AdFormat.AppOpen => "AdMob app-open ad",
                _ => "AdMob interstitial ad",
            };
            bool rewarded = _format == AdFormat.Rewarded;
            // Lengths are read at show time, so a change to the SDK's properties also reaches ads
            // already loaded.
            double seconds = _format switch
            {
                AdFormat.Rewarded => _sdk.RewardedSeconds + 0.5,
                AdFormat.AppOpen => _sdk.AppOpenSeconds,
                _ => _sdk.InterstitialSeconds,
            };
            // With the default lengths CloseAfter is min(3, 4 * 0.6) = 2.4 for an app-open ad, 3
            // for an interstitial and 0 for a rewarded ad, which lasts 10.5 seconds with its
            // reward at 10.
            var overlay = new Overlay
            {
                Title = title,
                Caption = "Stand-in test ad",
                Seconds = seconds,
                CloseAfter = rewarded ? 0 : Math.Min(3, seconds * 0.6),
                RewardAfter = rewarded ? _sdk.RewardedSeconds : null,
                Opened = () =>
                {
                    var paid = _sdk.Revenue(_format);
                    // Both events share one action so that opened comes before paid on a worker
                    // thread too.
                    _sdk.Raise(() =>
                    {
                        OnAdFullScreenContentOpened?.Invoke();
                        OnAdPaid?.Invoke(paid);
                    });
                },
                Earned = onEarned is null ? null : () => onEarned(new AdReward("Reward", 1)),
                Closed = _ => _sdk.Raise(() => OnAdFullScreenContentClosed?.Invoke()),
            };
            // The host's refusal is reported with code 2, which tells it apart from the code 1 of
            // a spent ad or a planned failure.
            if (!_sdk.Overlays.Show(overlay))
                _sdk.Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdError(2, "Another full-screen ad is showing.")));
        }
    }
}
