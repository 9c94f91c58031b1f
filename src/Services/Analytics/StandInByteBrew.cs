/*
 * Stands in for the ByteBrew analytics service by turning each call into an entry of the shared
 * journal, which KitStandIns also hands to the other services. Each method records its call there
 * and passes the resulting entry through Keep into a list of this service's own. Initialize alone
 * also schedules work, through Later, and events are accepted before that has run.
 */
using Monetization;
using Plod.Engine.Core;
using static Plod.Services.Analytics.Params;

namespace Plod.Services.Analytics;

/// <summary>ByteBrew: ready <see cref="ReadyDelaySeconds"/> of the run's real time after
/// <see cref="Initialize"/>; keeps every event. Its game id and key are its own settings and are
/// never written out.</summary>
public sealed class StandInByteBrew : IByteBrew
{
    public const string ServiceName = "ByteBrew";

    private readonly Runtime _runtime;
    private readonly AnalyticsJournal _journal;
    private readonly RecentCalls<AnalyticsCall> _calls;
    /// <summary>
    /// Set by the first Initialize and left set, so a second call during the delay cannot schedule
    /// readiness again.
    /// </summary>
    private bool _starting;

    public StandInByteBrew(Runtime runtime, AnalyticsJournal journal, string gameId = "plod", string gameKey = "")
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _journal = journal ?? throw new ArgumentNullException(nameof(journal));
        _calls = _journal.NewCallList();
        GameId = gameId;
        GameKey = gameKey;
    }

    public string GameId { get; }
    internal string GameKey { get; }

    public double ReadyDelaySeconds { get; set; } = 0.5;

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<AnalyticsCall> Calls => _calls;

    public void Initialize()
    {
        // Recorded ahead of the guard, so repeated calls show up in the journal although only the
        // first starts the delay.
        Keep(_journal.Record(ServiceName, "Initialize", null));
        if (_starting || IsInitialized) return;
        _starting = true;
        // The delay is read here, so later changes to ReadyDelaySeconds have no effect; zero still
        // waits for a main-thread post.
        Later.Run(_runtime, ReadyDelaySeconds, () => IsInitialized = true);
    }

    public void NewCustomEvent(string name) => Keep(_journal.Record(ServiceName, "NewCustomEvent", name));

    public void NewCustomEvent(string name, string value) =>
        Keep(_journal.Record(ServiceName, "NewCustomEvent", name, new[] { P("value", value) }));

    public void NewCustomEvent(string name, IReadOnlyDictionary<string, string> parameters) =>
        Keep(_journal.Record(ServiceName, "NewCustomEvent", name, parameters));

    public void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage) =>
        Keep(_journal.Record(ServiceName, "NewProgressionEvent", null, new[] { P("type", type.ToString()), P("environment", environment), P("stage", stage) }));

    private void Keep(AnalyticsCall call) => AnalyticsJournal.Keep(_calls, call);
}
