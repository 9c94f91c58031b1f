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
    private readonly ConcurrentQueue<Posted> _posted = new();
    private readonly List<Work> _timed = new();
    private readonly Clock _clock;

    internal MainThreadScheduler(Clock clock) => _clock = clock;

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame.
    /// Safe to call from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(new Posted(action, null));
    }

    public override IDisposable Schedule<TState>(TState state, TimeSpan dueTime, Func<IScheduler, TState, IDisposable> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // One object carries the work, its delay and its cancellation: signals hand off to the main
        // thread all through a race (the ads' paid events), so each costs one allocation, not five.
        var work = new Work<TState>(this, state, action, Scheduler.Normalize(dueTime).TotalSeconds);
        _posted.Enqueue(new Posted(null, work));
        return work;
    }

    /// <summary>Runs what was posted before this call; called by the loop at the start of a frame.</summary>
    internal void RunPending(Action<Exception> onError)
    {
        int n = _posted.Count;
        for (int i = 0; i < n && _posted.TryDequeue(out var p); i++)
        {
            if (p.Work is { } w && w.DelaySeconds > 0)
            {
                // The delay counts from the frame that takes the work in, as a posted action would.
                w.Due = _clock.RealTime + w.DelaySeconds;
                _timed.Add(w);
                continue;
            }
            try
            {
                if (p.Action is { } a) a();
                else p.Work!.Run();
            }
            catch (Exception e) { onError(e); }
        }
        if (_timed.Count == 0) return;
        double now = _clock.RealTime;
        for (int i = 0; i < _timed.Count; i++)
        {
            if (_timed[i].Due > now) continue;
            var w = _timed[i];
            _timed.RemoveAt(i--);
            try { w.Run(); } catch (Exception e) { onError(e); }
        }
    }

    /// <summary>Actions waiting to run (posted and timed).</summary>
    public int PendingCount => _posted.Count + _timed.Count;

    private readonly record struct Posted(Action? Action, Work? Work);

    private abstract class Work : IDisposable
    {
        private static readonly IDisposable Done = Disposable.Empty;
        private IDisposable? _inner;
        private volatile bool _disposed;

        protected Work(double delaySeconds) => DelaySeconds = delaySeconds;

        public double DelaySeconds { get; }
        public double Due { get; set; }

        public void Run()
        {
            if (_disposed) return;
            var inner = Invoke();
            // Disposed while it ran (from another thread): what it started goes too.
            if (Interlocked.CompareExchange(ref _inner, inner, null) is not null) inner.Dispose();
        }

        protected abstract IDisposable Invoke();

        public void Dispose()
        {
            _disposed = true;
            var inner = Interlocked.Exchange(ref _inner, Done);
            if (!ReferenceEquals(inner, Done)) inner?.Dispose();
        }
    }

    private sealed class Work<TState>(MainThreadScheduler scheduler, TState state, Func<IScheduler, TState, IDisposable> action, double delaySeconds)
        : Work(delaySeconds)
    {
        protected override IDisposable Invoke() => action(scheduler, state);
    }
}
