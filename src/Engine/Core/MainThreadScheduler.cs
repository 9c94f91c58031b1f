using System.Collections.Concurrent;
using System.Reactive.Concurrency;
using System.Reactive.Disposables;

namespace Plod.Engine.Core;

/// <summary>
/// Brings work from any thread onto the main thread: actions posted here run at the start of the next
/// frame, in the order they were posted. It is also an Rx scheduler, so
/// <c>ObserveOn(runtime.MainThread)</c> delivers a worker's signal on the main thread. Delayed
/// schedules count real seconds.
/// </summary>
public sealed class MainThreadScheduler : LocalScheduler
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<(double due, Action action)> _timed = new();
    private readonly Clock _clock;

    internal MainThreadScheduler(Clock clock) => _clock = clock;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.
    /// Safe to call from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    public override IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        var cancel = new SingleAssignmentDisposable();
        var gate = new BooleanDisposable();
        void Run()
        {
            if (gate.IsDisposed) return;
            cancel.Disposable = action(this, state);
        }
        double seconds = Scheduler.Normalize(dueTime).TotalSeconds;
        if (seconds <= 0) Post(Run);
        else Post(() => _timed.Add((_clock.RealTime + seconds, Run)));
        return new CompositeDisposable(gate, cancel);
    }

    /// <summary>Runs what was posted before this call; called by the loop at the start of a frame.</summary>
    internal void RunPending(Action<Exception> onError)
    {
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { onError(e); }
        }
        if (_timed.Count == 0) return;
        double now = _clock.RealTime;
        for (int i = 0; i < _timed.Count; i++)
        {
            if (_timed[i].due > now) continue;
            var a = _timed[i].action;
            _timed.RemoveAt(i--);
            try { a(); } catch (Exception e) { onError(e); }
        }
    }

    /// <summary>Actions waiting to run (posted and timed).</summary>
    public int PendingCount => _posted.Count + _timed.Count;
}
