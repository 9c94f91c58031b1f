/*
 * Covers what runs on the clock: physics steps, routines, delayed calls and work handed to the
 * main thread. Time moves only when a test runs frames through the host or the runtime, by default
 * at 60 a second, so expected counts can be worked out exactly. Game time follows TimeScale and
 * real time does not, and several tests set the scale to 0 to tell the two apart. Work from other
 * threads is queued and runs during a later frame.
 */
using System.Collections;
using System.Reactive.Linq;
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Engine.Tests.Core;

public class TimeTests
{
    private static (Runtime rt, HeadlessHost host, Owner owner) Make()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var owner = rt.CreateObject("owner").AddComponent<Owner>();
        return (rt, host, owner);
    }

    [Fact]
    public void Fixed_steps_come_out_at_fifty_per_second_against_sixty_frames()
    {
        var (rt, host, _) = Make();
        var probe = rt.CreateObject("p").AddComponent<Probe>();
        // 600 frames are 10 s, and 10 s at 50 steps a second are 500. Time left over from a frame
        // must carry on to the next, or the count would drift.
        host.RunFrames(60 * 10);
        Assert.Equal(500, rt.Clock.PhysicsStepCount);
        Assert.Equal(500, probe.Log.Count(s => s == "p:step"));
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Time_scale_scales_game_time_and_physics_but_not_real_time(float scale, int steps)
    {
        // 60 frames are 1 s of real time; at a scale of 0.5 that is 0.5 s of game time and so 25
        // steps.
        var (rt, host, _) = Make();
        rt.Clock.TimeScale = scale;
        host.RunFrames(60);
        Assert.Equal(steps, rt.Clock.PhysicsStepCount);
        Assert.Equal(scale, rt.Clock.Time, 3);
        Assert.Equal(1.0, rt.Clock.RealTime, 3);
    }

    [Fact]
    public void A_stalled_frame_is_capped_at_a_third_of_a_second()
    {
        var (rt, _, _) = Make();
        // Goes straight to the runtime to pass a 5 s frame. It is cut to 0.333 s, which holds 16
        // whole steps of 0.02 s with some time left over.
        rt.Frame(5f);
        Assert.Equal(1f / 3f, rt.Clock.DeltaTime, 5);
        Assert.Equal(16, rt.Clock.PhysicsStepCount);
    }

    /// <summary>
    /// Marks real time even for a game-time wait, so both kinds are measured on the clock that
    /// keeps running.
    /// </summary>
    private static IEnumerator WaitThen(Wait wait, List<double> marks, Clock clock)
    {
        yield return wait;
        marks.Add(clock.RealTime);
    }

    [Fact]
    public void Under_time_scale_zero_real_waits_go_on_and_game_waits_stand_still()
    {
        var (rt, host, owner) = Make();
        var game = new List<double>();
        var real = new List<double>();
        rt.Clock.TimeScale = 0f;
        owner.StartRoutine(WaitThen(Wait.Seconds(1f), game, rt.Clock));
        owner.StartRoutine(WaitThen(Wait.RealSeconds(1f), real, rt.Clock));
        host.RunSeconds(3f);
        Assert.Empty(game);
        Assert.Single(real);
        // A wait ends on the first frame at or after its time, so it may be late by up to a frame;
        // half a frame more allows for rounding.
        Assert.InRange(real[0], 1.0, 1.0 + 1.5 / 60);

        rt.Clock.TimeScale = 1f;
        // None of the 3 s at scale 0 counted towards the game wait, so it still needs its full
        // second.
        host.RunSeconds(1.1f);
        Assert.Single(game);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner start");
        yield return null;
        log.Add("inner end");
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer start");
        // Calling Inner only makes the enumerator; its body runs when the runtime steps into the
        // yielded value.
        yield return Inner(log);
        log.Add("outer end");
    }

    [Fact]
    public void The_first_step_runs_at_once_and_nested_routines_return_to_their_parent()
    {
        var (_, host, owner) = Make();
        var log = new List<string>();
        var r = owner.StartRoutine(Outer(log));
        // StartRoutine runs through the nested routine up to its first wait, before any frame.
        Assert.Equal(new[] { "outer start", "inner start" }, log);
        host.Frame();
        // The parent goes on in the same frame in which the inner routine ends, so nesting costs
        // no extra frame.
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "outer end" }, log);
        Assert.True(r.IsDone);
    }

    private static IEnumerator Forever(List<int> ticks)
    {
        while (true) { ticks.Add(1); yield return null; }
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var (rt, host, owner) = Make();
        var ticks = new List<int>();
        var r = owner.StartRoutine(Forever(ticks));
        host.RunFrames(3);
        owner.Owner.SetActive(false);
        // Read after the object is hidden, so any later tick would show up as a difference.
        int at = ticks.Count;
        host.RunFrames(3);
        Assert.Equal(at, ticks.Count);
        // Counts as done although its enumerator would never end by itself.
        Assert.True(r.IsDone);

        owner.Owner.SetActive(true);
        // The stopped routine is finished for good, so a new one is started for the destroy case.
        owner.StartRoutine(Forever(ticks));
        host.Frame();
        owner.Owner.Destroy();
        host.Frame();
        at = ticks.Count;
        host.RunFrames(3);
        Assert.Equal(at, ticks.Count);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay_and_a_cancelled_one_never()
    {
        var (_, host, owner) = Make();
        // Ping adds 1 and Pong adds 100, so the total tells which of them ran.
        owner.Invoke(owner.Ping, 1f);
        owner.Invoke(owner.Pong, 1f);
        Assert.True(owner.IsInvoking(owner.Pong));
        host.RunSeconds(0.5f);
        // The method named here is a new delegate, so the pending call is matched by its target
        // and method and Ping stays scheduled.
        owner.CancelInvoke(owner.Pong);
        Assert.False(owner.IsInvoking(owner.Pong));
        Assert.True(owner.IsInvoking(owner.Ping));
        // Stops at 0.95 s, just short of the delay; the next 0.1 s passes it.
        host.RunSeconds(0.45f);
        Assert.Equal(0, owner.Calls);
        host.RunSeconds(0.1f);
        Assert.Equal(1, owner.Calls);
        // Two more seconds show that the call does not repeat.
        host.RunSeconds(2f);
        Assert.Equal(1, owner.Calls);
        Assert.False(owner.IsInvoking(owner.Ping));
    }

    [Fact]
    public void Delayed_calls_follow_game_time_and_die_with_their_owner()
    {
        var (rt, host, owner) = Make();
        rt.Clock.TimeScale = 0f;
        owner.Invoke(owner.Ping, 0.5f);
        // Four times the delay passes in real time without the call being made.
        host.RunSeconds(2f);
        Assert.Equal(0, owner.Calls);
        rt.Clock.TimeScale = 1f;
        // The scale is back at 1, so from here only the owner's destruction can keep the call from
        // firing.
        owner.Owner.Destroy();
        host.RunSeconds(1f);
        Assert.Equal(0, owner.Calls);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_next_frame()
    {
        var (rt, host, _) = Make();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var t = new Thread(() => rt.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Joining makes sure the work is queued before the check, so -1 proves that Post only
        // queues and does not run it on the posting thread.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Frame();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void A_worker_signal_observed_on_the_main_thread_is_delivered_there()
    {
        var (rt, host, _) = Make();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<int>();
        var done = new ManualResetEventSlim();
        using var sub = Observable.Start(() => 42, System.Reactive.Concurrency.TaskPoolScheduler.Default)
            .ObserveOn(rt.MainThread)
            .Subscribe(v => { seen.Add(Environment.CurrentManagedThreadId); done.Set(); });
        // Waits until the worker's value has reached the queue; otherwise the frames below could
        // run before there was anything to deliver.
        Assert.True(SpinUntil(() => rt.MainThread.PendingCount > 0 || seen.Count > 0));
        host.RunFrames(3);
        Assert.Equal(new[] { mainThread }, seen);
    }

    [Fact]
    public void Work_disposed_before_its_frame_never_runs_and_disposing_after_disposes_what_it_started()
    {
        var (rt, host, _) = Make();
        int ran = 0;
        var started = new System.Reactive.Disposables.BooleanDisposable();
        // Due after 0.1 s, about 6 frames, but disposed before the first. The 20 frames below go
        // well past that time.
        var cancelled = rt.MainThread.Schedule(0, TimeSpan.FromSeconds(0.1), (_, _) => { ran++; return started; });
        // Adds 10 where the other adds 1, so a total of 10 means that only this one ran, and ran
        // once.
        var kept = rt.MainThread.Schedule(0, TimeSpan.Zero, (_, _) => { ran += 10; return started; });
        cancelled.Dispose();
        host.RunFrames(20);
        Assert.Equal(10, ran);
        // Finishing the work does not dispose what it returned; that belongs to the handle, and
        // disposing the handle later passes on to it.
        Assert.False(started.IsDisposed);
        kept.Dispose();
        Assert.True(started.IsDisposed);
        Assert.Equal(0, rt.MainThread.PendingCount);
    }

    /// <summary>
    /// The time limit turns a signal that never comes into a failed assertion instead of a hung
    /// test run.
    /// </summary>
    private static bool SpinUntil(Func<bool> f) => SpinWait.SpinUntil(f, TimeSpan.FromSeconds(10));
}
