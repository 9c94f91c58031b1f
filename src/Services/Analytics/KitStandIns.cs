using Monetization;
using Plod.Engine.Core;
using Plod.Services.Ads;
using Plod.Services.RemoteConfig;
using Plod.Services.Toasts;

namespace Plod.Services.Analytics;

/// <summary>
/// The stand-ins behind the kit's analytics, remote configuration, toast and memory interfaces,
/// made together over one journal. <see cref="Wire"/> makes them and installs them into the kit;
/// the journal is handed to the runtime, which closes it when it is disposed.
/// </summary>
public sealed class KitStandIns
{
    private KitStandIns(Runtime runtime, string? dataDir, IReadOnlyDictionary<string, string> server, AdStandInOptions? ads)
    {
        Journal = new AnalyticsJournal(runtime, dataDir);
        FirebaseApp = new StandInFirebaseApp(runtime, Journal);
        FirebaseAnalytics = new StandInFirebaseAnalytics(Journal);
        ByteBrew = new StandInByteBrew(runtime, Journal);
        SolarEngine = new StandInSolarEngine(runtime, Journal);
        RemoteConfig = new StandInRemoteConfig(runtime, server, dataDir);
        Toast = new ScreenToast(runtime);
        Memory = new DeviceMemoryInfo(runtime.Device);
        Ads = new AdStandIns(runtime, dataDir, ads);
        Faults = new StandInFaultSwitches(runtime, Ads, RemoteConfig);
    }

    public AnalyticsJournal Journal { get; }
    public StandInFirebaseApp FirebaseApp { get; }
    public StandInFirebaseAnalytics FirebaseAnalytics { get; }
    public StandInByteBrew ByteBrew { get; }
    public StandInSolarEngine SolarEngine { get; }
    public StandInRemoteConfig RemoteConfig { get; }
    public ScreenToast Toast { get; }
    public DeviceMemoryInfo Memory { get; }

    /// <summary>The two ad networks, the consent platform and their overlays.</summary>
    public AdStandIns Ads { get; }

    /// <summary>The ad-testing panel's fault switches over these stand-ins.</summary>
    public StandInFaultSwitches Faults { get; }

    /// <summary>The set to hand to <see cref="KitServices.Install"/>.</summary>
    public KitServiceSet Services => new()
    {
        FirebaseApp = FirebaseApp,
        FirebaseAnalytics = FirebaseAnalytics,
        FirebaseRemoteConfig = RemoteConfig,
        ByteBrew = ByteBrew,
        SolarEngine = SolarEngine,
        Toast = Toast,
        Memory = Memory,
        MobileAds = Ads.Admob,
        Consent = Ads.Consent,
        Max = Ads.Max,
        Faults = Faults,
    };

    /// <summary>Makes the stand-ins and installs them and the runtime into the kit.</summary>
    /// <param name="dataDir">The player's data folder (analytics.jsonl, active remote values); null
    /// keeps everything in memory.</param>
    /// <param name="remoteConfigFile">The server's values, content/remote-config.json; null: an
    /// empty server.</param>
    /// <param name="ads">How the ad stand-ins behave; null: overlays that close themselves after
    /// their duration (and by their close button).</param>
    public static KitStandIns Wire(Runtime runtime, string? dataDir, string? remoteConfigFile, AdStandInOptions? ads = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var server = remoteConfigFile is null ? new Dictionary<string, string>() : StandInRemoteConfig.LoadServerFile(remoteConfigFile);
        var standIns = new KitStandIns(runtime, dataDir, server, ads);
        runtime.SetService(standIns.Journal);
        KitServices.Install(runtime, standIns.Services);
        return standIns;
    }
}
