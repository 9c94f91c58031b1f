/*
 * Plays the part of the MAX SDK by keeping one Unit per ad-unit id with its loading, ready and
 * paid state. A load marks the unit, waits through Later for the plan's latency, then asks the
 * plan for a fill and raises loaded or load-failed on that format's event set. Banners and
 * rectangles must be created before they load or show, and the unit holds their placeholder.
 * Full-screen ads need only a load; a show spends the ready ad and hands an Overlay to the host,
 * whose callbacks raise the displayed, revenue, reward and hidden events.
 */
using System.Reactive.Concurrency;
using Monetization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Services.Ads;

/// <summary>
/// The AppLovin MAX SDK stand-in. Every event is raised on the main thread. Loads answer after the
/// plan's latency with the plan's fill and name a filling network; a second load of a unit that is
/// loading is ignored, as MAX does. Banners and rectangles are placeholders on the view layer;
/// interstitials and rewarded ads are overlays. Revenue is paid in US dollars: a full-screen ad when it
/// is displayed, a banner or rectangle when a fill first reaches the screen.
/// </summary>
public sealed class StandInMaxSdk : IMaxSdk
{
    public const string NoFill = "No Fill";

    private static readonly string[] Networks = { "AppLovin", "Google AdMob", "Unity Ads", "Mintegral", "Pangle", "Liftoff" };

    private readonly Runtime _runtime;
    /// <summary>
    /// Units are made on first use and stay for the life of this object; destroying a view clears
    /// only its placeholder and ready flag.
    /// </summary>
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly RecentCalls<(AdFormat Format, string UnitId)> _requests = new();

    public StandInMaxSdk(Runtime runtime, AdOverlayHost overlays, AdViewLayer views, int seed = 23)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        Views = views ?? throw new ArgumentNullException(nameof(views));
        Plan = new FillPlan(seed);
    }

    public FillPlan Plan { get; }
    private AdOverlayHost Overlays { get; }
    private AdViewLayer Views { get; }

    public double InitSeconds { get; set; } = 0.4;
    public bool Tablet { get; set; }
    public bool Initialized { get; private set; }
    public bool HasSdkKey { get; private set; }
    public IReadOnlyList<string> TestDevices { get; private set; } = Array.Empty<string>();
    public double InterstitialSeconds { get; set; } = 5;
    public double RewardedSeconds { get; set; } = 10;

    /// <summary>Every load asked for, in order.</summary>
    public IReadOnlyList<(AdFormat Format, string UnitId)> Requests => _requests;

    /// <summary>The placeholder of a banner or rectangle unit, or null.</summary>
    public PlaceholderView? ViewOf(string adUnitId) => _units.TryGetValue(adUnitId, out var u) ? u.View : null;

    /// <summary>The point a rectangle was created at, in density-independent pixels, or null.</summary>
    public (float X, float Y)? MrecPointOf(string adUnitId) => _units.TryGetValue(adUnitId, out var u) ? u.Point : null;

    public MaxAdEvents Banner { get; } = new();
    public MaxAdEvents Mrec { get; } = new();
    public MaxAdEvents Interstitial { get; } = new();
    public MaxAdEvents Rewarded { get; } = new();

    public event Action? OnSdkInitialized;

    public float ScreenDensity => Views.Density;

    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> advertisingIds) => TestDevices = advertisingIds.ToArray();

    public void SetSdkKey(string sdkKey) => HasSdkKey = !string.IsNullOrEmpty(sdkKey);

    public void InitializeSdk() => Later.Run(_runtime, InitSeconds, () =>
    {
        // Set before the event, so a handler that reads it sees true.
        Initialized = true;
        OnSdkInitialized?.Invoke();
    });

    public bool IsTablet() => Tablet;

    // ---- banner ----

    public void CreateBanner(string adUnitId, MaxBannerPosition position) =>
        Create(adUnitId, AdFormat.Banner, 320, 50, ViewPlacement.Of(position), null);

    public void SetBannerWidth(string adUnitId, float widthDp) { }

    public void LoadBanner(string adUnitId) => LoadView(adUnitId, Banner);

    public void ShowBanner(string adUnitId) => ShowView(adUnitId, Banner);

    public void HideBanner(string adUnitId)
    {
        if (ViewOf(adUnitId) is { } v) v.Visible = false;
    }

    public void DestroyBanner(string adUnitId) => DestroyView(adUnitId);

    public void SetBannerBackgroundColor(string adUnitId, Rgba color) { }

    public void UpdateBannerPosition(string adUnitId, MaxBannerPosition position)
    {
        if (ViewOf(adUnitId) is { } v) v.Placement = ViewPlacement.Of(position);
    }

    // ---- rectangle ----

    public void CreateMRec(string adUnitId, MaxAdViewPosition position)
    {
        // A rectangle starts loading as soon as it is created, whereas a banner waits for
        // LoadBanner.
        Create(adUnitId, AdFormat.Mrec, 300, 250, ViewPlacement.Of(position), null);
        LoadView(adUnitId, Mrec);
    }

    public void CreateMRec(string adUnitId, float x, float y)
    {
        // The point is also kept on the unit so that MrecPointOf can report it; the overload by
        // position leaves it null.
        Create(adUnitId, AdFormat.Mrec, 300, 250, ViewPlacement.AtPoint(x, y), (x, y));
        LoadView(adUnitId, Mrec);
    }

    public void LoadMRec(string adUnitId) => LoadView(adUnitId, Mrec);

    public void ShowMRec(string adUnitId) => ShowView(adUnitId, Mrec);

    public void HideMRec(string adUnitId)
    {
        if (ViewOf(adUnitId) is { } v) v.Visible = false;
    }

    public void DestroyMRec(string adUnitId) => DestroyView(adUnitId);

    public void UpdateMRecPosition(string adUnitId, MaxAdViewPosition position)
    {
        if (ViewOf(adUnitId) is { } v) v.Placement = ViewPlacement.Of(position);
    }

    // ---- full-screen ----

    public void LoadInterstitial(string adUnitId) => LoadFullScreen(adUnitId, AdFormat.Interstitial, Interstitial);
    public bool IsInterstitialReady(string adUnitId) => _units.TryGetValue(adUnitId, out var u) && u.Ready;
    public void ShowInterstitial(string adUnitId) => ShowFullScreen(adUnitId, AdFormat.Interstitial, Interstitial);

    public void LoadRewardedAd(string adUnitId) => LoadFullScreen(adUnitId, AdFormat.Rewarded, Rewarded);
    public bool IsRewardedAdReady(string adUnitId) => _units.TryGetValue(adUnitId, out var u) && u.Ready;
    public void ShowRewardedAd(string adUnitId) => ShowFullScreen(adUnitId, AdFormat.Rewarded, Rewarded);

    // ---- plumbing ----

    private sealed class Unit(AdFormat format)
    {
        /// <summary>
        /// Fixed by the first call that names the id; UnitOf returns a known unit as it is,
        /// whatever format is passed later.
        /// </summary>
        public AdFormat Format { get; } = format;
        /// <summary>
        /// True from the request to its answer, and blocks a second load meanwhile.
        /// </summary>
        public bool Loading;
        /// <summary>
        /// Set by a fill. A full-screen show clears it, as does creating or destroying a view;
        /// while it is set, LoadFullScreen ignores further loads.
        /// </summary>
        public bool Ready;
        public bool ImpressionPaid;
        public MaxAdInfo Info;
        public PlaceholderView? View;
        public (float X, float Y)? Point;
    }

    private Unit UnitOf(string id, AdFormat format)
    {
        if (!_units.TryGetValue(id, out var u))
        {
            u = new Unit(format);
            _units[id] = u;
        }
        return u;
    }

    private void Create(string id, AdFormat format, int w, int h, ViewPlacement placement, (float, float)? point)
    {
        var u = UnitOf(id, format);
        // A second create replaces the placeholder. Loading is left alone: a load still running
        // will fill the new view, because its callback looks at u.View only when it answers.
        if (u.View is not null) Views.Destroy(u.View);
        u.View = Views.Create(format == AdFormat.Mrec ? "MAX rectangle 300x250" : "MAX banner 320x50", w, h, placement);
        u.Point = point;
        u.Ready = false;
    }

    private void LoadView(string id, MaxAdEvents events)
    {
        // A load without a view is answered with a failure and does not count in Requests.
        if (!_units.TryGetValue(id, out var u) || u.View is null)
        {
            Later.Run(_runtime, 0, () => events.RaiseLoadFailed(id, new MaxErrorInfo(-1, "Ad view not created")));
            return;
        }
        if (u.Loading) return;
        u.Loading = true;
        _requests.Add((u.Format, id));
        Later.Run(_runtime, Plan.LatencyOf(u.Format), () =>
        {
            // Cleared before the events, so a handler may start the next load at once. It is
            // cleared even when the view is gone, or the id could not load again.
            u.Loading = false;
            // A view destroyed during the wait gets neither loaded nor load-failed.
            if (u.View is null || u.View.Destroyed) return;
            if (Plan.Fills(u.Format, id))
            {
                // Unit and view are brought up to date first, so handlers of the loaded event see
                // the finished state. A no-fill leaves an earlier fill, its ready flag and its
                // label in place.
                u.Info = NewInfo(id, u.Format);
                u.Ready = true;
                u.ImpressionPaid = false; // a new fill is a new impression
                u.View.Loaded = true;
                u.View.Label = (u.Format == AdFormat.Mrec ? "MAX rectangle 300x250 · " : "MAX banner 320x50 · ") + u.Info.NetworkName;
                events.RaiseLoaded(id, u.Info);
            }
            else events.RaiseLoadFailed(id, new MaxErrorInfo(204, NoFill));
        });
    }

    private void ShowView(string id, MaxAdEvents events)
    {
        if (!_units.TryGetValue(id, out var u) || u.View is null) return;
        // Read before Visible changes, as the payment hangs on the step from off screen to on
        // screen.
        bool was = u.View.OnScreen;
        u.View.Visible = true;
        // The fill pays when it first reaches the screen; hiding and showing it again serves nothing new.
        if (!was && u.View.OnScreen && !u.ImpressionPaid)
        {
            // Set before the payment is scheduled, so hiding and showing again in between cannot
            // pay the same fill twice.
            u.ImpressionPaid = true;
            PayLater(id, events, u.Info);
        }
    }

    // Apart from ShowView so that a show that pays nothing (the banner cycle's) builds no closure.
    private void PayLater(string id, MaxAdEvents events, MaxAdInfo info) =>
        Later.Run(_runtime, 0, () => events.RaiseRevenuePaid(id, info));

    private void DestroyView(string id)
    {
        if (!_units.TryGetValue(id, out var u) || u.View is null) return;
        Views.Destroy(u.View);
        u.View = null;
        u.Ready = false;
    }

    private void LoadFullScreen(string id, AdFormat format, MaxAdEvents events)
    {
        var u = UnitOf(id, format);
        // A unit holds one full-screen ad at most. A call while one is loading or waiting to be
        // shown raises no event and is not added to Requests.
        if (u.Loading || u.Ready) return;
        u.Loading = true;
        _requests.Add((format, id));
        Later.Run(_runtime, Plan.LatencyOf(format), () =>
        {
            u.Loading = false;
            if (Plan.Fills(format, id))
            {
                u.Info = NewInfo(id, format);
                u.Ready = true;
                events.RaiseLoaded(id, u.Info);
            }
            else events.RaiseLoadFailed(id, new MaxErrorInfo(204, NoFill));
        });
    }

    private void ShowFullScreen(string id, AdFormat format, MaxAdEvents events)
    {
        var u = UnitOf(id, format);
        // The plan is asked about a failed show only when an ad is ready. On either failure the
        // unit ends up not ready, so the next show needs a new load.
        if (!u.Ready || Plan.ShowFails(format))
        {
            u.Ready = false;
            Later.Run(_runtime, 0, () => events.RaiseDisplayFailed(id, new MaxErrorInfo(-23, "Ad not ready to display")));
            return;
        }
        // Cleared before the overlay opens, which lets the next ad load while this one is playing.
        u.Ready = false;
        // Such a load replaces u.Info, while the callbacks below must all report the ad that was
        // shown.
        var info = u.Info;
        bool rewarded = format == AdFormat.Rewarded;
        // With the default 10 seconds a rewarded overlay lasts 10.5 and has its reward at 10, half
        // a second before the end. An interstitial of 5 seconds gets a CloseAfter of min(3, 5 *
        // 0.6) = 3, one of 2 seconds gets 1.2.
        var overlay = new Overlay
        {
            Title = (rewarded ? "MAX rewarded ad · " : "MAX interstitial ad · ") + info.NetworkName,
            Caption = "Stand-in test ad",
            Seconds = rewarded ? RewardedSeconds + 0.5 : InterstitialSeconds,
            CloseAfter = rewarded ? 0 : Math.Min(3, InterstitialSeconds * 0.6),
            RewardAfter = rewarded ? RewardedSeconds : null,
            Opened = () =>
            {
                events.RaiseDisplayed(id, info);
                events.RaiseRevenuePaid(id, info);
            },
            Earned = rewarded ? () => events.RaiseReceivedReward(id, info) : null,
            Closed = _ => events.RaiseHidden(id, info),
        };
        // A refused overlay ends in display-failed, and the ad is spent all the same because Ready
        // was cleared above.
        if (!Overlays.Show(overlay))
            Later.Run(_runtime, 0, () => events.RaiseDisplayFailed(id, new MaxErrorInfo(-23, "Another full-screen ad is showing")));
    }

    private MaxAdInfo NewInfo(string id, AdFormat format)
    {
        // Dollars per impression; the last case is for rewarded ads, the one other format this
        // class loads.
        var (min, max) = format switch
        {
            AdFormat.Banner => (0.00003, 0.00012),
            AdFormat.Mrec => (0.00006, 0.00025),
            AdFormat.Interstitial => (0.0008, 0.004),
            _ => (0.002, 0.009),
        };
        // Six decimals keep whole millionths of a dollar: 0.0012347 becomes 0.001235.
        return new MaxAdInfo(id, Networks[Plan.Pick(Networks.Length)], Math.Round(Plan.Between(min, max), 6));
    }

}
