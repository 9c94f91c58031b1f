using System.Collections;
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Engine.Tests.Core;

[Collection(SteadyAllocationCollection.Name)]
public class AllocationTests
{
    private sealed class Busy : Component
    {
        public float Acc;
        protected internal override void OnFrame() => Acc += Clock.DeltaTime;
        protected internal override void OnPhysicsStep() => Acc -= Clock.DeltaTime;
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void OnFirstFrame() => StartRoutine(Tick());
        private IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    [Fact]
    public void The_steady_loop_allocates_nothing_per_frame()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        for (int i = 0; i < 200; i++)
        {
            var o = rt.CreateObject("o" + i);
            o.AddComponent<Busy>();
            if (i % 10 == 0) o.AddComponent<Ticker>();
        }
        host.RunFrames(120); // warm up: first frames, list growth, JIT

        SteadyAllocation.AssertNone(host.Frame);
    }

    [Fact]
    public void Pausing_and_resuming_again_and_again_allocates_nothing()
    {
        // An ad cycle pauses the runtime for every full-screen ad; the pause pass walks every component.
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        for (int i = 0; i < 50; i++) rt.CreateObject("o" + i).AddComponent<Busy>();
        int frame = 0;
        void Cycle()
        {
            if (frame++ % 3 == 0) rt.SetPaused(!rt.IsPaused);
            host.Frame();
        }
        // Warm the pause path itself, not only plain frames, so the runtime has compiled it fully.
        for (int i = 0; i < 300; i++) Cycle();

        SteadyAllocation.AssertNone(Cycle);
    }

    [Fact]
    public void A_signal_handed_to_the_main_thread_costs_one_small_object()
    {
        // The ads' paid events reach the main thread this way all through a race; the IDisposable
        // each hand-off returns is the one object it may cost.
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        int ran = 0;
        Func<System.Reactive.Concurrency.IScheduler, int, IDisposable> work = (_, n) => { ran += n; return System.Reactive.Disposables.Disposable.Empty; };
        void HandOff()
        {
            rt.MainThread.Schedule(1, TimeSpan.Zero, work);
            rt.MainThread.Schedule(1, TimeSpan.FromSeconds(0.05), work);
            host.Frame();
        }
        for (int i = 0; i < 100; i++) HandOff(); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) HandOff();
        long perHandOff = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;

        host.RunFrames(10);
        Assert.Equal(400, ran);
        Assert.InRange(perHandOff, 1, 96);
    }
}
