using Plod.Engine.Core;
using Plod.Engine.Hosting;

namespace Plod.Engine.Tests;

/// <summary>The stop rule both hosts follow, driven through the headless host frame by frame.</summary>
public class RunLimitsTests
{
    // A run of rounds: one round ends every `every` frames until `played` have ended; the run wants
    // `wanted` of them, so when it wants more than are played, the next round never ends.
    [Theory]
    [InlineData(5L, 0, 0, 0, 0L, 5L, RunStop.FrameLimit)]
    [InlineData(0L, 0, 0, 0, 0L, 0L, RunStop.FrameLimit)]
    [InlineData(null, 4, 3, 3, 10L, 12L, RunStop.Condition)]     // all rounds played
    [InlineData(null, 4, 2, 3, 10L, 30L, RunStop.RoundLimit)]    // the third round stalls: 10 frames for each round begun
    [InlineData(null, 10, 1, 1, 10L, 10L, RunStop.Condition)]    // a round ending on its budget's last frame is no stall
    [InlineData(50L, 4, 2, 3, 10L, 50L, RunStop.FrameLimit)]     // a frame limit replaces the round limit
    public void A_run_stops_at_the_first_limit_it_reaches(long? maxFrames, int every, int played, int wanted, long framesPerRound, long expectedFrames, RunStop expected)
    {
        using var rt = new Runtime();
        var host = new HeadlessHost(rt);
        int RoundsDone() => every == 0 ? 0 : (int)Math.Min(played, rt.Clock.FrameCount / every);
        var limits = new RunLimits
        {
            MaxFrames = maxFrames,
            StopWhen = wanted == 0 ? null : () => RoundsDone() >= wanted,
            RoundsDone = RoundsDone,
            FramesPerRound = framesPerRound,
        };

        long frames = host.Run(limits, CancellationToken.None);

        Assert.Equal((expectedFrames, expected), (frames, limits.StoppedBy));
        Assert.Equal(expectedFrames, rt.Clock.FrameCount);
    }

    private sealed class CancelAt(long frame, CancellationTokenSource cancel) : IFrameSystem
    {
        public void Run(Runtime runtime)
        {
            if (runtime.Clock.FrameCount == frame) cancel.Cancel();
        }
    }

    [Fact]
    public void A_cancelled_run_was_stopped_by_none_of_its_limits()
    {
        using var rt = new Runtime();
        var host = new HeadlessHost(rt);
        using var cancel = new CancellationTokenSource();
        rt.AddSystem(FrameStage.Render, new CancelAt(7, cancel));
        var limits = new RunLimits { StopWhen = () => false, RoundsDone = () => 0, FramesPerRound = 100 };

        Assert.Equal(7, host.Run(limits, cancel.Token));
        Assert.Equal(RunStop.None, limits.StoppedBy);
    }
}
