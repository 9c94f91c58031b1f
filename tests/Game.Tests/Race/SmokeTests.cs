/*
 * Holds one finger down without steering and expects the first level to be finished within 12,000
 * frames, seen by disablePosition, with isRaceEnd set when three more seconds have run.
 */
using Plod.Game.Progress;

namespace Plod.Game.Tests.Race;

[Collection("Statics")]
public sealed class SmokeTests
{
    [Fact]
    public void HeldFingerWalksTheFirstLevelToTheFinish()
    {
        using var f = new RaceFixture().LoadGame();
        var runner = f.Runner;
        Assert.Equal(runner.startTime, runner.state!.Time, 3);
        f.Levels.Play();
        f.Host.Pointer.Press(270, 800);
        bool finished = f.Host.RunUntil(() => runner.disablePosition, 60 * 200);
        Assert.True(finished, $"t={runner.state.Time} of {runner.state.Length}, map {runner.mapPosition}");
        f.Host.RunSeconds(3);
        Assert.True(f.Level.isRaceEnd);
    }
}
