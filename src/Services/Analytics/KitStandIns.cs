using Monetization;
using Plod.Engine.Core;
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
    private KitStandIns(Runtime runtime, string? dataDir, IReadOnlyDictionary<string, string> server)
    {
        Journal = new AnalyticsJournal(runtime, dataDir);
        FirebaseApp = new StandInFirebaseApp(runtime, Journal);
        FirebaseAnalytics = new StandInFirebaseAnalytics(Journal);
        ByteBrew = new StandInByteBrew(runtime, Journal);
        SolarEngine = new StandInSolarEngine(runtime, Journal);
        RemoteConfig = new StandInRemoteConfig(runtime, server, dataDir);
        Toast = new ScreenToast(runtime);
        Memory = new DeviceMemoryInfo(runtime.Device);
    }

    public AnalyticsJournal Journal { get; }
    public StandInFirebaseApp FirebaseApp { get; }
    public StandInFirebaseAnalytics FirebaseAnalytics { get; }
    public StandInByteBrew ByteBrew { get; }
    public StandInSolarEngine SolarEngine { get; }
    public StandInRemoteConfig RemoteConfig { get; }
    public ScreenToast Toast { get; }
    public DeviceMemoryInfo Memory { get; }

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
    };

    /// <summary>Makes the stand-ins and installs them and the runtime into the kit.</summary>
    /// <param name="dataDir">The player's data folder (analytics.jsonl, active remote values); null
    /// keeps everything in memory.</param>
    /// <param name="remoteConfigFile">The server's values, content/remote-config.json; null: an
    /// empty server.</param>
    public static KitStandIns Wire(Runtime runtime, string? dataDir, string? remoteConfigFile)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var server = remoteConfigFile is null ? new Dictionary<string, string>() : StandInRemoteConfig.LoadServerFile(remoteConfigFile);
        var standIns = new KitStandIns(runtime, dataDir, server);
        runtime.SetService(standIns.Journal);
        KitServices.Install(runtime, standIns.Services);
        return standIns;
    }
}
