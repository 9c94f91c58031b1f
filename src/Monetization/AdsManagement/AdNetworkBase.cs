using System.Reactive.Concurrency;
using System.Reactive.Disposables;
using System.Reactive.Linq;
using Plod.Engine.Core;

namespace Monetization.AdsManagement;

/// <summary>
/// The base of the two ad network adapters. Ad SDKs answer on their own threads; an adapter brings a
/// handler back to the main thread by deferring it on one of two one-shot signals that complete a
/// fixed time after the adapter is constructed (<see cref="_heavyExpensiveFunc"/> after 0.5 s,
/// <see cref="_lowExpensiveFunc"/> after 1.5 s, counted on a worker thread's wall clock). A deferred
/// handler runs on the main thread at the first frame after its signal has completed; a handler that
/// has not run when the adapter is destroyed is dropped.
/// </summary>
public abstract class AdNetworkBase : Component
{
    /// <summary>False until the network's SDK has reported that it started; never goes back.</summary>
    protected bool isInitialized;

    /// <summary>Completes once, 1.5 s after construction, with the meaningless value 0.</summary>
    protected readonly IObservable<int> _lowExpensiveFunc;

    /// <summary>Completes once, 0.5 s after construction, with the meaningless value 0.</summary>
    protected readonly IObservable<int> _heavyExpensiveFunc;

    private readonly CompositeDisposable _pending = new();

    protected AdNetworkBase()
    {
        _lowExpensiveFunc = SleepingSignal(TimeSpan.FromSeconds(1.5));
        _heavyExpensiveFunc = SleepingSignal(TimeSpan.FromSeconds(0.5));
    }

    /// <summary>Starts the network's SDK; the adapter sets <see cref="isInitialized"/> when the SDK
    /// reports success.</summary>
    internal abstract void Initialize();

    /// <summary>False while not initialised. Otherwise whether an interstitial can be shown now; when
    /// it cannot and <paramref name="doRequest"/> is set, a load starts (not awaited).</summary>
    public abstract bool HasInterstitial(bool doRequest);

    /// <summary>The same contract as <see cref="HasInterstitial"/>, for rewarded ads.</summary>
    public abstract bool HasRewarded(bool doRequest);

    /// <summary>Runs <paramref name="handler"/> on the main thread once <paramref name="signal"/> has
    /// completed (at the next frame when it already has). Call on the main thread.</summary>
    protected void RunOnMainThread(IObservable<int> signal, Action handler)
    {
        ArgumentNullException.ThrowIfNull(signal);
        ArgumentNullException.ThrowIfNull(handler);
        if (IsDestroyed) return;
        var slot = new SingleAssignmentDisposable();
        _pending.Add(slot);
        slot.Disposable = WhenAll(signal)
            .ObserveOn(Runtime.MainThread)
            .Subscribe(_ =>
            {
                _pending.Remove(slot);
                if (!IsDestroyed) handler();
            });
    }

    /// <summary>Handlers deferred and not yet run.</summary>
    protected int PendingHandlers => _pending.Count;

    protected override void OnDestroyed() => _pending.Dispose();

    // Sleeps on a worker and remembers the completion, so late subscribers get it at once.
    private static IObservable<int> SleepingSignal(TimeSpan sleep) =>
        Observable.Start(() =>
        {
            Thread.Sleep(sleep);
            return 0;
        }, TaskPoolScheduler.Default);

    // One value once every source has produced and completed.
    private static IObservable<IList<int>> WhenAll(params IObservable<int>[] sources) =>
        Observable.CombineLatest(sources).TakeLast(1);
}
