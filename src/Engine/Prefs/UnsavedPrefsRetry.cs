using Plod.Engine.Core;

namespace Plod.Engine.Prefs;

/// <summary>Commits the changes a durable store could not save at once (another process held its file),
/// about once a second of real time, so they reach the disk without a frame ever waiting on a lock.
/// Runs in every frame, paused ones included.</summary>
public sealed class UnsavedPrefsRetry : IFrameSystem
{
    /// <summary>Real seconds between tries while something is unsaved.</summary>
    public const double Interval = 1.0;

    private readonly SqlitePreferenceStore _store;
    private double _nextTry;

    private UnsavedPrefsRetry(SqlitePreferenceStore store) => _store = store;

    /// <summary>Adds the retry when the runtime's store is the durable one.</summary>
    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Prefs is SqlitePreferenceStore store) runtime.AddSystem(FrameStage.Render, new UnsavedPrefsRetry(store));
    }

    public void Run(Runtime runtime)
    {
        if (_store.UnsavedCount == 0 || runtime.Clock.RealTime < _nextTry) return;
        _nextTry = runtime.Clock.RealTime + Interval;
        _store.RetryUnsaved();
    }
}
