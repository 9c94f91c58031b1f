/*
 * Tests how AdNetworkBase holds back handlers until a start-up signal has completed. TestNetwork
 * is a small adapter that opens the protected parts to the tests: handlers go in through
 * DeferHeavy or DeferLow, wait as pending, and run during a frame of the HeadlessHost once their
 * signal is due. Without frames nothing runs, so the tests drive the host themselves.
 */
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Monetization.Tests;

public sealed class TestNetwork : AdNetworkBase
{
    private double _createdAt;
    public int Starts;

    protected override void OnCreated()
    {
        base.OnCreated();
        // Taken from the engine's clock, as the signals count on it too, so that measured delays
        // start at the adapter's creation.
        _createdAt = Clock.RealTime;
    }

    internal override void Initialize()
    {
        Starts++;
        isInitialized = true;
    }

    public override bool HasInterstitial(bool doRequest) => isInitialized && false;
    public override bool HasRewarded(bool doRequest) => isInitialized && false;

    public void DeferHeavy(Action handler) => RunOnMainThread(_heavyExpensiveFunc, handler);
    public void DeferLow(Action handler) => RunOnMainThread(_lowExpensiveFunc, handler);
    public int Pending => PendingHandlers;
    /// <summary>Real seconds on the engine's clock since the adapter was created.</summary>
    public double SecondsSinceConstruction => Clock.RealTime - _createdAt;
}

/// <summary>The signals count the engine's real time, so a headless host drives them frame by frame.</summary>
public class AdNetworkSignalTests
{
    /// <summary>
    /// Gives up quietly after maxFrames, 300 by default, so the caller's own checks have to notice
    /// a condition that was never met.
    /// </summary>
    private static void FramesUntil(HeadlessHost host, Func<bool> done, int maxFrames = 60 * 5)
    {
        for (int i = 0; i < maxFrames && !done(); i++) host.Frame();
    }

    [Fact]
    public void Handlers_deferred_early_run_on_the_main_thread_no_earlier_than_their_signal()
    {
        var runtime = new Runtime();
        var host = new HeadlessHost(runtime);
        int mainThread = Environment.CurrentManagedThreadId;
        var net = runtime.CreateObject("ads").AddComponent<TestNetwork>();

        // 0.2 s is before both signals, at 0.5 and 1.5 s, so both handlers have to wait and two
        // are pending.
        FramesUntil(host, () => net.SecondsSinceConstruction >= 0.2);
        double? heavyAt = null, lowAt = null;
        int heavyThread = -1, lowThread = -1;
        net.DeferHeavy(() => { heavyAt = net.SecondsSinceConstruction; heavyThread = Environment.CurrentManagedThreadId; });
        net.DeferLow(() => { lowAt = net.SecondsSinceConstruction; lowThread = Environment.CurrentManagedThreadId; });
        Assert.Equal(2, net.Pending);

        // Waiting for the low handler is enough, since the heavy one is due a second earlier.
        FramesUntil(host, () => lowAt is not null);
        // Comparing a null time gives false, so a handler that never ran fails here too.
        Assert.True(heavyAt >= 0.5, $"heavy handler ran {heavyAt:0.000} s after construction");
        Assert.True(lowAt >= 1.5, $"low handler ran {lowAt:0.000} s after construction");
        Assert.True(heavyAt < lowAt);
        Assert.Equal(mainThread, heavyThread);
        Assert.Equal(mainThread, lowThread);
        Assert.Equal(0, net.Pending);
    }

    [Fact]
    public void A_handler_deferred_after_completion_runs_at_the_next_frame_and_only_once()
    {
        var runtime = new Runtime();
        var host = new HeadlessHost(runtime);
        var net = runtime.CreateObject("ads").AddComponent<TestNetwork>();
        int warmUp = 0;
        net.DeferHeavy(() => warmUp++);
        // Once this handler has run, the heavy signal is complete, and the next handler waits only
        // for a frame.
        FramesUntil(host, () => warmUp == 1);

        int runs = 0;
        net.DeferHeavy(() => runs++);
        // Even with the signal complete, the handler is not run inside the call that defers it.
        Assert.Equal(0, runs);
        host.Frame();
        Assert.Equal(1, runs);
        host.RunFrames(3);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Destroying_the_adapter_drops_handlers_that_have_not_run()
    {
        var runtime = new Runtime();
        var host = new HeadlessHost(runtime);
        var net = runtime.CreateObject("ads").AddComponent<TestNetwork>();
        int runs = 0;
        net.DeferHeavy(() => runs++);
        net.Owner.Destroy();
        Thread.Sleep(700);
        host.RunFrames(5);
        Assert.Equal(0, runs);
        // The destroyed adapter must also ignore a handler handed to it afterwards.
        net.DeferHeavy(() => runs++);
        host.RunFrames(2);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Availability_questions_refuse_while_not_initialised()
    {
        var runtime = new Runtime();
        var net = runtime.CreateObject("ads").AddComponent<TestNetwork>();
        Assert.False(net.HasRewarded(false));
        Assert.False(net.HasInterstitial(true));
        net.Initialize();
        // Exactly one start shows that creating the adapter did not initialise it, so the two
        // answers above were given before initialisation.
        Assert.Equal(1, net.Starts);
    }
}
