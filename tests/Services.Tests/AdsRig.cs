using System.Diagnostics;
using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Input;
using Plod.Engine.Prefs;
using Plod.Services.Ads;
using Plod.Services.Analytics;

namespace Plod.Services.Tests;

/// <summary>A frame-hook counter that stands for the game: it sees frames, pauses and the pointer.</summary>
public sealed class GameProbe : Component
{
    public int Frames;
    public bool LastHeld;
    public List<bool> Pauses { get; } = new();

    protected override void OnFrame()
    {
        Frames++;
        LastHeld = Runtime.Pointer.Held;
    }

    protected override void OnPause(bool paused) => Pauses.Add(paused);
}

/// <summary>
/// The kit's scene objects over the stand-ins on a headless host: in-memory analytics, a fresh
/// store unless one is given, overlays closed by the test unless told otherwise. Consent is off
/// unless a test turns it on, so AdMob starts at once.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public const string AllStarted = "All SDKs Initialized";

    public AdsRig(Action<AdsSetting>? configure = null, int installedMb = 4096, int availableMb = 1024,
        IPreferenceStore? prefs = null, OverlayClosing closing = OverlayClosing.ByPlayer, string? dataDir = null,
        Action<KitStandIns>? plan = null)
    {
        Device = new DeviceFacts
        {
            NetworkOverride = true,
            InstalledMemoryOverride = installedMb,
            AvailableMemoryOverride = availableMb,
            NowOverride = new DateTime(2026, 12, 23, 9, 30, 0),
        };
        Keys = new ScriptedKeys();
        Runtime = new Runtime(new RuntimeOptions { Prefs = prefs ?? new MemoryPreferenceStore(), Device = Device, Logs = Logs, KeySource = Keys });
        Host = new HeadlessHost(Runtime);
        StandIns = KitStandIns.Wire(Runtime, dataDir, null, new AdStandInOptions { Closing = closing });
        plan?.Invoke(StandIns);
        Settings = new AdsSetting
        {
            bannerIds = { "ab1" },
            mrecIds = { "am1", "am2" },
            interstitialIds = { "ai1", "ai2", "ai3" },
            rewardedIds = { "ar1", "ar2" },
            appOpenIds = { "ao1", "ao2" },
            maxSDKKey = "max-key",
            maxBanner = "mb",
            maxMrecId = "mm",
            maxInterstitial = "mi",
            maxRewarded = "mr",
            debugLogs = true,
            interstitialGap = 16,
            eventsSdkType = Monetization.EventsTracking.EventsTracker.SDKType.GoogleAnalytics,
            AllowtoCheckRewardedad = false,
        };
        configure?.Invoke(Settings);
        Probe = Runtime.CreateObject("Game").AddComponent<GameProbe>();
        Kit = KitScene.Build(Runtime, Settings);
    }

    public DeviceFacts Device { get; }
    public ScriptedKeys Keys { get; }
    public CapturingLogs Logs { get; } = new();
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public KitStandIns StandIns { get; }
    public AdsSetting Settings { get; }
    public KitSceneObjects Kit { get; }
    public GameProbe Probe { get; }
    public AdsManager Manager => Kit.Manager;
    public AdNetworkAdmob Admob => Kit.Admob;
    public AdNetworkAppLovin Max => Kit.Applovin;
    public StandInMobileAds AdmobSdk => StandIns.Ads.Admob;
    public StandInMaxSdk MaxSdk => StandIns.Ads.Max;
    public AdOverlayHost Overlays => StandIns.Ads.Overlays;

    /// <summary>A plan where neither network ever fills <paramref name="format"/>.</summary>
    public static Action<KitStandIns> NoFill(AdFormat format) => s =>
    {
        s.Ads.Admob.Plan.SetFillRate(format, 0);
        s.Ads.Max.Plan.SetFillRate(format, 0);
    };

    /// <summary>Runs the start-up routine to its end and lets the first loads answer.</summary>
    public AdsRig Start()
    {
        Assert.True(Host.RunUntil(() => Logs.Texts.Contains(AllStarted), 60 * 30), "the start-up never ended");
        Host.RunSeconds(1.5f);
        return this;
    }

    public int Count(string line) => Logs.Count(line);

    public int RequestsOf(StandInMobileAds sdk, AdFormat format) => sdk.Requests.Count(r => r.Format == format);
    public int RequestsOf(StandInMaxSdk sdk, AdFormat format) => sdk.Requests.Count(r => r.Format == format);

    /// <summary>Frames with the wall clock running too, for handlers that wait on the adapters' signals.</summary>
    public bool RunUntilWall(Func<bool> done, double maxSeconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < maxSeconds)
        {
            Host.Frame();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        KitServices.Clear();
    }
}
