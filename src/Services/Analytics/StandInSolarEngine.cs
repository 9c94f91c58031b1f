/*
 * Stands in for the SolarEngine service, recording its start-up calls and ad impressions in the
 * shared journal and in a list of its own. Start-up keeps the given key and configuration in
 * memory, and Initialize schedules readiness through Later. Impressions are held twice, as the
 * typed objects received and as flattened journal parameters. Tracking works whether or not the
 * service is ready, and Initialize does not require PreInitialize.
 */
using Monetization;
using Plod.Engine.Core;
using static Plod.Services.Analytics.Params;

namespace Plod.Services.Analytics;

/// <summary>SolarEngine: ready <see cref="ReadyDelaySeconds"/> of the run's real time after
/// <see cref="Initialize"/>; keeps every record. The application key is written out only as
/// whether one was given.</summary>
public sealed class StandInSolarEngine : ISolarEngine
{
    public const string ServiceName = "SolarEngine";

    private readonly Runtime _runtime;
    private readonly AnalyticsJournal _journal;
    private readonly RecentCalls<AnalyticsCall> _calls;
    /// <summary>
    /// Bounded by RecentCalls: the 501st impression first drops the oldest 250, leaving 251, so an
    /// index into it does not stay tied to one impression.
    /// </summary>
    private readonly RecentCalls<SolarEngineAdImpression> _impressions = new();

    public StandInSolarEngine(Runtime runtime, AnalyticsJournal journal)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _journal = journal ?? throw new ArgumentNullException(nameof(journal));
        _calls = _journal.NewCallList();
    }

    public double ReadyDelaySeconds { get; set; } = 0.2;

    public bool IsReady { get; private set; }
    public bool PreInitialized { get; private set; }
    public SolarEngineConfig? Config { get; private set; }

    /// <summary>The key the kit started the service with (in memory only).</summary>
    public string? AppKey { get; private set; }

    public IReadOnlyList<AnalyticsCall> Calls => _calls;
    public IReadOnlyList<SolarEngineAdImpression> Impressions => _impressions;

    public void PreInitialize(string appKey)
    {
        PreInitialized = true;
        AppKey = appKey;
        // Only the flag reaches the journal: a null or empty key gives false, any other text true.
        Keep(_journal.Record(ServiceName, "PreInitialize", null, new[] { P("appKeyGiven", !string.IsNullOrEmpty(appKey)) }));
    }

    /// <summary>
    /// Replaces the key from PreInitialize. The configuration must not be null, since its settings
    /// are read one by one for the record.
    /// </summary>
    public void Initialize(string appKey, SolarEngineConfig config)
    {
        AppKey = appKey;
        Config = config;
        Keep(_journal.Record(ServiceName, "Initialize", null, new[]
        {
            P("appKeyGiven", !string.IsNullOrEmpty(appKey)),
            P("debugMode", config.DebugMode), P("logEnabled", config.LogEnabled), P("gdprArea", config.GdprArea),
            P("adPersonalization", config.AdPersonalizationEnabled), P("adUserData", config.AdUserDataEnabled),
            P("report2G", config.Report2G), P("coppa", config.Coppa), P("kidsApp", config.KidsApp),
        }));
        // Readiness arrives on the main thread after the delay as it stood at this call, so
        // IsReady is still false just after a first Initialize returns.
        Later.Run(_runtime, ReadyDelaySeconds, () => IsReady = true);
    }

    public void TrackAdImpression(SolarEngineAdImpression impression)
    {
        // Keeps the object itself, so tests can read typed fields rather than parse the journal's
        // parameters.
        _impressions.Add(impression);
        Keep(_journal.Record(ServiceName, "TrackAdImpression", null, new[]
        {
            P("adPlatform", impression.AdPlatform), P("mediationPlatform", impression.MediationPlatform),
            P("adNetworkAppId", impression.AdNetworkAppId), P("adId", impression.AdId), P("adType", impression.AdType),
            P("ecpm", impression.Ecpm), P("currency", impression.Currency), P("rendered", impression.Rendered),
        }));
    }

    private void Keep(AnalyticsCall call) => AnalyticsJournal.Keep(_calls, call);
}
