using Plod.Engine.UI;
using Plod.Game.Progress;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>The game's own screens answer a click faster than a frame: press and release both between
/// two frames, as a quick mouse click or touch gives them.</summary>
[Collection("Statics")]
public class FastTapTests
{
    [Fact]
    public void The_first_run_choice_and_play_answer_taps_that_fall_between_frames()
    {
        using var game = GameHarness.Start();
        game.RunUntilGameScene();
        var rt = game.Runtime;
        bool Shown(string name) => rt.FindObject(name) is { ActiveInHierarchy: true };
        void FastTap(string name)
        {
            var button = rt.FindObject(name)!;
            button.GetComponentInParent<UiCanvas>()!.Layout();
            var c = button.GetComponent<UiRect>()!.ScreenRect.Center;
            game.Host.Pointer.Press(c.X, c.Y);
            game.Host.Pointer.Release();
            game.Host.RunFrames(2);
        }

        Assert.True(game.Host.RunUntil(() => Shown("CharacterPanel"), 120), "the first-run choice never opened");
        game.Host.RunSeconds(0.5f); // past the buttons' guard time after a panel opens
        FastTap("FemaleButton");
        game.Host.RunSeconds(0.5f);
        FastTap("CharacterPlayButton");
        Assert.Equal(1, PrefsManager.PlayerSkinType);
        Assert.True(Shown("PlayButton"));

        game.Host.RunSeconds(0.5f);
        FastTap("PlayButton");
        Assert.True(Shown("RaceDisplay"));
    }
}
