using System.Numerics;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>A newcomer's first five minutes, played through the whole game from a fresh install by
/// looking at the screen and using the pointer only.</summary>
[Collection("Statics")]
public sealed class NewcomerTests
{
    [Fact]
    public void A_newcomer_who_drags_when_the_hint_shows_wins_the_first_race()
    {
        using var g = GameHarness.Start();
        g.Window(540f, 960f);
        var eyes = new ScreenEyes(g.Runtime, g.Host);
        g.RunUntilGameScene();

        Assert.True(eyes.WaitFor("CHOOSE YOUR RUNNER", 5f));
        Assert.True(eyes.Tap("FEMALE"));
        Assert.True(eyes.Tap("PLAY"));
        Assert.True(eyes.WaitFor("HOLD TO WALK", 2f));
        Assert.True(eyes.Tap("PLAY"));
        Assert.False(eyes.Sees(SteerHint.HintText));

        // Hold a finger down low on the road, away from every button.
        var finger = new Vector2(270f, 780f);
        g.Host.Pointer.Press(finger.X, finger.Y);
        Assert.True(eyes.WaitFor(SteerHint.HintText, 20f), "the steering hint never showed");
        Assert.True(eyes.Sees(SteerHint.KeysText));

        // A quarter of the screen to the right, over half a second, then hold on.
        for (int i = 0; i < 30; i++)
        {
            finger.X += 135f / 30f;
            g.Host.Pointer.MoveTo(finger.X, finger.Y);
            g.Host.Frame();
        }
        g.Host.RunSeconds(0.5f);
        Assert.False(eyes.Sees(SteerHint.HintText));

        Assert.True(eyes.WaitFor("YOU WIN!", 90f), "the first race was not won");
        g.Host.Pointer.Release();
        Assert.Equal(1, PrefsManager.UserLevel);
    }

    [Fact]
    public void The_hint_is_for_the_first_race_only()
    {
        using var g = GameHarness.Start(GameHarness.SeedReturning);
        g.Window(540f, 960f);
        var eyes = new ScreenEyes(g.Runtime, g.Host);
        g.RunUntilGameScene();
        Assert.True(eyes.WaitFor("PLAY", 3f));
        Assert.True(eyes.Tap("PLAY"));
        g.Host.Pointer.Press(270f, 780f);
        for (int i = 0; i < 20; i++)
        {
            g.Host.RunSeconds(1f);
            Assert.False(eyes.Sees(SteerHint.HintText));
        }
    }
}
