using Plod.Engine.UI;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>The claim on the result panel of a real race, through the rewarded stand-in and its timing.</summary>
[Collection("Statics")]
public class ClaimTests
{
    [Fact]
    public void A_claim_tapped_as_the_arrow_crosses_a_sector_edge_pays_what_the_panel_then_shows()
    {
        using var game = GameHarness.Start(store =>
        {
            store.SetInt(PrefsManager.Keys.CharacterSelected, 1);
            store.SetInt(PrefsManager.Keys.FirstLoad, 1);
        });
        game.RunUntilGameScene();
        var rt = game.Runtime;
        bool Shown(string name) => rt.FindObject(name) is { ActiveInHierarchy: true };
        System.Numerics.Vector2 Centre(string name)
        {
            var button = rt.FindObject(name)!;
            button.GetComponentInParent<UiCanvas>()!.Layout();
            return button.GetComponent<UiRect>()!.ScreenRect.Center;
        }
        void Tap(string name)
        {
            var c = Centre(name);
            // Not in the instant a button appears: it ignores presses for a moment.
            while (UiInput.Of(rt).ButtonAt(c) is { JustShown: true }) game.Host.Frame();
            game.Host.Tap(c.X, c.Y);
        }

        Assert.True(game.Host.RunUntil(() => Shown("PlayButton"), 60 * 5));
        Tap("PlayButton");
        // Walk the first level to its end, straight down the middle.
        game.Host.Pointer.Press(270f, 700f);
        Assert.True(game.Host.RunUntil(() => Shown("ResultPanel") || Shown("ReviveButton"), 60 * 120));
        game.Host.Pointer.Release();
        if (Shown("ReviveButton")) Tap("DeclineButton");
        Assert.True(game.Host.RunUntil(() => Shown("ResultPanel"), 60 * 10));
        var panel = rt.FindObject("ResultPanel")!.GetComponentInChildren<FinalPanel>(true)!;
        var arrow = panel.arrow!;
        int prize = GameManager.Instance!.levelCashPrize;
        Assert.True(prize > 0);

        // The claim lands in the frame whose swing takes the arrow into the next sector: the
        // amount read before that swing lags the dial by one step.
        var at = Centre("ClaimButton");
        float step = arrow.rotationSpeed * -5f * game.Host.FrameTime;
        bool CrossesNext() => ArrowMultiplier.Dial(arrow._currentRotation) != ArrowMultiplier.Dial(arrow._currentRotation + step * arrow._rotationDirection);
        int wallet = 0;
        for (int attempt = 0; attempt < 20 && !panel.claimed; attempt++)
        {
            game.Host.Pointer.Press(at.X, at.Y);
            Assert.True(game.Host.RunUntil(() => !rt.IsPaused && CrossesNext(), 60 * 8));
            wallet = PrefsManager.UserCash;
            game.Host.Pointer.Release();
            game.Host.RunUntil(() => panel.claimed, 60 * 30);
        }
        Assert.True(panel.claimed, "no rewarded ad paid out");
        int paid = PrefsManager.UserCash - wallet + prize;
        Assert.True(game.Host.RunUntil(() => !rt.IsPaused, 60 * 30));
        game.Host.RunFrames(3);
        Assert.Equal(UIManager.MoneyForm(paid), panel.claimPriceText!.Text);
        Assert.Equal(paid, panel.cash);
        Assert.Equal(arrow.times * prize, paid);
    }
}
