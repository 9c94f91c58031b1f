/*
 * Stands in for two Firebase services that write to one journal: the application, with its delayed
 * dependency check, and analytics. The check is answered through a task completed from a Later
 * callback, while the other calls take effect at once. Analytics also keeps its entries in a list
 * of its own and the current user properties in a dictionary. Neither class calls the other, and
 * neither enforces an order between check, app creation and events.
 */
using Monetization;
using Plod.Engine.Core;
using static Plod.Services.Analytics.Params;

namespace Plod.Services.Analytics;

/// <summary>The Firebase application: the dependency check answers <see cref="Status"/> after
/// <see cref="CheckDelaySeconds"/> of the run's real time.</summary>
public sealed class StandInFirebaseApp : IFirebaseApp
{
    private readonly Runtime _runtime;
    private readonly AnalyticsJournal _journal;

    public StandInFirebaseApp(Runtime runtime, AnalyticsJournal journal)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _journal = journal ?? throw new ArgumentNullException(nameof(journal));
    }

    public const string ServiceName = "FirebaseApp";

    public double CheckDelaySeconds { get; set; } = 0.3;

    /// <summary>What the next checks answer.</summary>
    public FirebaseDependencyStatus Status { get; set; } = FirebaseDependencyStatus.Available;

    public bool DefaultAppCreated { get; private set; }

    public Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync()
    {
        // Made anew for each call, so overlapping checks each complete their own task.
        var answer = new TaskCompletionSource<FirebaseDependencyStatus>();
        Later.Run(_runtime, CheckDelaySeconds, () =>
        {
            // Read when the delay ends, not when the check was asked for: with the default 0.3
            // seconds, a Status set 0.1 seconds after the call is the one answered.
            var status = Status;
            _journal.Record(ServiceName, "CheckAndFixDependencies", null, new[] { P("status", status.ToString()) });
            // Comes after the journal entry because code awaiting the task may continue inside
            // this call, and then finds the check already recorded.
            answer.TrySetResult(status);
        });
        return answer.Task;
    }

    public void CreateDefaultApp()
    {
        DefaultAppCreated = true;
        _journal.Record(ServiceName, "CreateDefaultApp", null);
    }
}

/// <summary>Firebase Analytics: keeps every event and user property it is sent.</summary>
public sealed class StandInFirebaseAnalytics : IFirebaseAnalytics
{
    public const string ServiceName = "FirebaseAnalytics";

    private readonly AnalyticsJournal _journal;
    private readonly RecentCalls<AnalyticsCall> _calls;
    /// <summary>
    /// Keys are compared ordinally, so names that differ only in case are separate properties.
    /// </summary>
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);

    public StandInFirebaseAnalytics(AnalyticsJournal journal)
    {
        _journal = journal ?? throw new ArgumentNullException(nameof(journal));
        _calls = _journal.NewCallList();
    }

    public IReadOnlyList<AnalyticsCall> Calls => _calls;

    /// <summary>The last value set for each user property.</summary>
    public IReadOnlyDictionary<string, string> UserProperties => _userProperties;

    /// <summary>
    /// Starts false and only remembers the last setting; LogEvent records without consulting it.
    /// </summary>
    public bool CollectionEnabled { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Keep(_journal.Record(ServiceName, "SetAnalyticsCollectionEnabled", null, new[] { P("enabled", enabled) }));
    }

    public void LogEvent(string name) => Keep(_journal.Record(ServiceName, "LogEvent", name));

    public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters) =>
        Keep(_journal.Record(ServiceName, "LogEvent", name, parameters));

    public void SetUserProperty(string name, string value)
    {
        // Replaces any earlier value, so the dictionary holds the latest one while each change
        // gets its own journal entry. A null name throws here, before anything is recorded.
        _userProperties[name] = value;
        Keep(_journal.Record(ServiceName, "SetUserProperty", name, new[] { P("value", value) }));
    }

    private void Keep(AnalyticsCall call) => AnalyticsJournal.Keep(_calls, call);
}
