using System.Reactive.Disposables;
using System.Reactive.Linq;
using Plod.Engine.Core;

namespace Monetization.AdsManagement;

/// <summary>
/// The base of the two ad network adapters. Ad SDKs answer on their own threads; an adapter brings a
/// handler back to the main thread by deferring it on one of two one-shot signals that complete a
/// fixed time after the adapter is created (<see cref="_heavyExpensiveFunc"/> after 0.5 s,
/// <see cref="_lowExpensiveFunc"/> after 1.5 s). The wait is counted on the engine's real-time clock
/// through the main-thread scheduler rather than by a sleeping worker, so a headless run (whose real
/// time is simulated) answers on the same frame every time. A deferred handler runs on the main thread
/// at the first frame after its signal has completed; a handler that has not run when the adapter is
/// destroyed is dropped.
/// </summary>
public abstract class AdNetworkBase : Component
{
    /// <summary>False until the network's SDK has reported that it started; never goes back.</summary>
    protected bool isInitialized;

    /// <summary>Completes once, 1.5 s after creation, with the meaningless value 0.</summary>
    protected IObservable<int> _lowExpensiveFunc = Observable.Never<int>();

    /// <summary>Completes once, 0.5 s after creation, with the meaningless value 0.</summary>
    protected IObservable<int> _heavyExpensiveFunc = Observable.Never<int>();

    private readonly CompositeDisposable _pending = new();
    private readonly CompositeDisposable _signals = new();

    protected override void OnCreated()
    {
        _lowExpensiveFunc = TimedSignal(TimeSpan.FromSeconds(1.5));
        _heavyExpensiveFunc = TimedSignal(TimeSpan.FromSeconds(0.5));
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

    protected override void OnDestroyed()
    {
        _pending.Dispose();
        _signals.Dispose();
    }

    // Started at once and remembered, so late subscribers get the completion at once.
    private IObservable<int> TimedSignal(TimeSpan wait)
    {
        var signal = Observable.Timer(wait, Runtime.MainThread).Select(static _ => 0).PublishLast();
        _signals.Add(signal.Connect());
        return signal;
    }

    // One value once every source has produced and completed.
    private static IObservable<IList<int>> WhenAll(params IObservable<int>[] sources) =>
        Observable.CombineLatest(sources).TakeLast(1);
}
