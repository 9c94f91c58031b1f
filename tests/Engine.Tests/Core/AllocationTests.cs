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
    public void Tweens_started_again_and_again_allocate_nothing()
    {
        // A race starts tweens at every stumble and arrival; each one's state comes from a pool.
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var obj = rt.CreateObject("mover");
        float value = 0f;
        Action<float> set = v => value = v;
        int completions = 0, frame = 0;
        Action done = () => completions++;
        void Frame()
        {
            if (frame++ % 7 == 0)
            {
                rt.Tweens.Move(obj.Transform, new System.Numerics.Vector3(frame % 5, 0, 0), 0.1f).OnComplete(done);
                rt.Tweens.LocalRotate(obj.Transform, new System.Numerics.Vector3(0, frame % 90, 0), 0.05f);
                rt.Tweens.Float(0f, 1f, 0.2f, set, obj).SetEase(Plod.Engine.Tweening.Ease.Linear);
            }
            host.Frame();
        }
        for (int i = 0; i < 300; i++) Frame();

        SteadyAllocation.AssertNone(Frame);
        Assert.True(completions > 100);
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
