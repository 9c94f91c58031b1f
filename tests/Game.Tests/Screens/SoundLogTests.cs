/*
 * Plays from the runner choice into a race by tapping the words on the screen, then looks for the
 * sounds' names in the captured log.
 */
using Microsoft.Extensions.Logging;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>With no sound device every sound the game plays is written to the debug log by name.</summary>
[Collection("Statics")]
public sealed class SoundLogTests
{
    [Fact]
    public void Taps_and_footsteps_are_logged_by_name_when_nothing_can_be_heard()
    {
        var logs = new CapturingLogs();
        using var g = GameHarness.Start(logs: logs);
        var eyes = new ScreenEyes(g.Runtime, g.Host);
        g.RunUntilGameScene();
        Assert.True(eyes.WaitFor("CHOOSE YOUR RUNNER", 5f));
        Assert.True(eyes.Tap("MALE"));
        Assert.True(eyes.Tap("PLAY"));
        // The first PLAY closes the runner choice, and this one presses the main screen's button.
        Assert.True(eyes.Tap("PLAY"));
        // The pointer is never released, so it stays down through the three seconds in which
        // footsteps must be logged.
        g.Host.Pointer.Press(540f, 1600f);
        g.Host.RunSeconds(3f);

        var sounds = logs.Lines.Where(l => l.Category == "Audio" && l.Level == LogLevel.Debug).Select(l => l.Text).ToList();
        Assert.Contains("Sound btn", sounds);
        Assert.Contains("Sound walk-ground", sounds);
        Assert.Contains("Sound background", sounds);
    }
}
