using System.Collections;
using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Engine.Tests.Core;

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
}
