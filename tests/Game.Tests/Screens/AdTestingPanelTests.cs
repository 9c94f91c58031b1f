using System.Numerics;
using Monetization.AdsManagement;
using Plod.Engine.Input;
using Plod.Engine.UI;
using Plod.Game.Progress;
using Plod.Game.Tests.Harness;
using Plod.Services.Ads;

namespace Plod.Game.Tests.Screens;

/// <summary>The ads debug panel (F1) over the real game: it takes the presses that land on it, plays
/// a rewarded ad from its button, and a full-screen ad covers it.</summary>
[Collection("Statics")]
public sealed class AdTestingPanelTests
{
    private static GameHarness Returning(out ScriptedKeys keys, out AdTesting panel)
    {
        var g = GameHarness.StartReturning(540f, 960f);
        keys = new ScriptedKeys();
        g.Runtime.Keyboard.Source = keys;
        g.RunUntilGameScene();
        panel = AdsManager.Instance!.GetComponent<AdTesting>() ?? g.Runtime.FindObject("AdTesting")!.GetComponent<AdTesting>()!;
        keys.Press(Key.F1);
        g.Host.Frame();
        keys.Release(Key.F1);
        g.Host.RunSeconds(0.5f); // past the buttons' guard time, so only the panel can stop a tap
        Assert.True(panel.Visible);
        return g;
    }

    [Fact]
    public void A_press_on_the_panel_reaches_neither_the_screen_below_nor_the_runner()
    {
        using var g = Returning(out _, out var panel);
        var skins = g.Runtime.FindObject("SkinsButton")!;
        var at = skins.GetComponent<UiRect>()!.ScreenRect.Center;
        Assert.True(panel.Covers(at), "the panel should lie over the skins button at this size");
        g.Host.Tap(at.X, at.Y);
        g.Host.RunFrames(2);
        Assert.False(g.Runtime.FindObject("SkinsPanel")!.ActiveInHierarchy);

        // In a race a press held on the panel does not walk the runner.
        var eyes = new ScreenEyes(g.Runtime, g.Host);
        Assert.True(eyes.Tap("PLAY"));
        g.Host.RunFrames(2);
        var runner = Plod.Game.Race.LevelManager.instance!.currLevel!.playerMovementController!;
        Assert.True(runner.isRaceStarted);
        g.Host.Pointer.Press(at.X, at.Y);
        g.Host.RunSeconds(1f);
        Assert.False(runner.run);
        Assert.False(runner.ispress);
        g.Host.Pointer.Release();
    }

    [Fact]
    public void Show_rewarded_plays_one_and_the_ad_draws_over_the_panel()
    {
        using var g = Returning(out _, out var panel);
        Assert.True(g.Host.RunUntil(() => AdsManager.Instance!.RewardedAdAvailable, 60 * 30), "no rewarded ad loaded");
        int index = Enumerable.Range(0, panel.ButtonCount).Single(i => panel.ButtonLabel(i) == "Show Rewarded");
        panel.Press(index);
        g.Host.RunFrames(2);
        var layers = ScreenLayers.Of(g.Runtime).Layers;
        var overlay = layers.OfType<AdOverlayHost>().Single();
        Assert.True(overlay.IsShowing);
        Assert.True(overlay.Order > panel.Order);
    }
}
