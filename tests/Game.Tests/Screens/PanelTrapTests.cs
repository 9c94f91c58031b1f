/*
 * Opens the game's panels through a harness and checks that a button of the next panel never lies
 * where one of the last panel was. The layout tests show a panel, let it settle, gather its
 * pressable buttons with Reachable, then do the same for its successor and hand both lists to
 * AssertApart. Panels come from static instances such as UIManager.Instance, so Returning has to
 * bring up the game scene first. The last two tests go through real taps instead: one double-taps
 * the revive decline, the other measures what a pressed claim paints.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;
using Plod.Services.Ads;

namespace Plod.Game.Tests.Screens;

/// <summary>
/// A tap meant for a panel that just closed never lands on a button of the one that opens next:
/// the revive offer and the result panel that follows a decline, a full-screen ad's close button and
/// the screens under it; and a double tap on the decline starts no ad.
/// </summary>
[Collection("Statics")]
public sealed class PanelTrapTests
{
    /// <summary>
    /// Width and height. Two shapes are upright (about 0.56 and 0.57 wide to high) and one is wide
    /// (1.78), since buttons that keep apart in one shape can meet in another.
    /// </summary>
    public static TheoryData<float, float> Windows => new() { { 540f, 960f }, { 1280f, 720f }, { 400f, 700f } };

    /// <summary>
    /// Returns only once the game scene is up, because the tests read its static instances straight
    /// away. The caller owns the harness and must dispose it.
    /// </summary>
    private static GameHarness Returning(float width, float height)
    {
        var g = GameHarness.StartReturning(width, height);
        g.RunUntilGameScene();
        return g;
    }

    /// <summary>
    /// Gathers the buttons a tap could really press: each must be active, and the input system must
    /// name that same button at its centre, so one covered by something else is left out. Call it
    /// while the panel is showing.
    /// </summary>
    private static List<(string Name, ScreenRect Rect)> Reachable(Runtime rt, SceneObject panel)
    {
        UiInput.Of(rt).HitTest(Vector2.Zero);
        // Lays the canvas out now, so that the rectangles read below belong to the panel's present
        // state.
        panel.GetComponentInParent<UiCanvas>()!.Layout();
        var list = new List<(string, ScreenRect)>();
        foreach (var b in panel.GetComponentsInChildren<UiButton>())
        {
            var r = b.GetComponent<UiRect>()!.ScreenRect;
            if (b.IsActiveAndEnabled && UiInput.Of(rt).ButtonAt(r.Center) == b) list.Add((b.Owner.Name, r));
        }
        return list;
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) => GameHarness.Overlap(a, b);

    /// <summary>
    /// Compares every button of one list with every button of the other, so two before and three
    /// after make six checks. Empty lists fail first; otherwise the loops would pass without
    /// comparing anything.
    /// </summary>
    private static void AssertApart(List<(string Name, ScreenRect Rect)> before, List<(string Name, ScreenRect Rect)> after)
    {
        Assert.NotEmpty(before);
        Assert.NotEmpty(after);
        foreach (var a in before)
            foreach (var b in after)
                Assert.False(Overlap(a.Rect, b.Rect), $"{b.Name} lies where {a.Name} was");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_result_panels_buttons_lie_clear_of_the_revive_offers(float width, float height)
    {
        using var g = Returning(width, height);
        var ui = UIManager.Instance!;
        ui.EnableRevivePanel();
        g.Host.RunSeconds(0.5f);
        var revive = Reachable(g.Runtime, ui.revivePanel!);
        // Hidden before the result panel opens, as the offer would be gone after a decline.
        ui.revivePanel!.SetActive(false);

        GameManager.Instance!.levelCashPrize = 30;
        ui.finalPanel!.EnablePanel(Result.Failed);
        // A shorter wait could leave the late button out of the list, and the test would still
        // pass on the others without having checked it.
        g.Host.RunSeconds(3.2f); // no-thanks too
        AssertApart(revive, Reachable(g.Runtime, ui.finalPanel.Owner));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_leave_confirmations_buttons_lie_clear_of_the_pause_panels(float width, float height)
    {
        using var g = Returning(width, height);
        Assert.True(new ScreenEyes(g.Runtime, g.Host).Tap("PLAY"));
        // The finger goes down in the middle, four fifths of the way down (270, 768 in a 540 by
        // 960 window), and stays down until both panels have been measured.
        g.Host.Pointer.Press(g.Runtime.Device.ScreenSize.X / 2f, g.Runtime.Device.ScreenSize.Y * 0.8f);
        g.Host.RunSeconds(1f);
        var pause = g.Runtime.FindObject("PausePanel")!.GetComponent<PausePanel>()!;
        pause.Pause();
        g.Host.RunSeconds(0.5f);
        var paused = Reachable(g.Runtime, pause.Owner);
        pause.AskLeave();
        g.Host.RunSeconds(0.5f);
        // Only the buttons under the confirmation are gathered here, so the pause panel's own are
        // not compared with themselves.
        AssertApart(paused, Reachable(g.Runtime, pause.confirm!));
        g.Host.Pointer.Release();
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_full_screen_ads_close_button_lies_clear_of_the_buttons_under_it(float width, float height)
    {
        using var g = Returning(width, height);
        var ui = UIManager.Instance!;
        var overlays = ScreenLayers.Of(g.Runtime).Layers.OfType<AdOverlayHost>().Single();
        // CloseAfter is 0 because the overlay is drawn straight away, with no frame run in
        // between, and its close button must already be there.
        Assert.True(overlays.Show(new Overlay { Title = "Interstitial", CloseAfter = 0, Seconds = 30 }));
        var painter = new RecordingPainter(g.Runtime.Device.ScreenSize);
        overlays.Draw(painter);
        // The close button is found as the one circle the overlay paints; none, or a second one,
        // fails here. Its bounding square stands for the button: radius 20 about (500, 40) gives
        // 40 by 40 from (480, 20).
        var x = painter.OfKind(PaintKind.Circle).Single();
        var close = new List<(string, ScreenRect)> { ("ad close", new ScreenRect(x.Center.X - x.Radius, x.Center.Y - x.Radius, 2f * x.Radius, 2f * x.Radius)) };
        overlays.Close();
        g.Host.RunSeconds(0.5f);

        // Under it after a reload: the main screen; over the skins panel that asks for one as it
        // opens: that panel; after a claim's ad: the result panel.
        AssertApart(close, Reachable(g.Runtime, ui.Owner));
        ui.OnClickSkinPanel();
        g.Host.RunSeconds(0.5f);
        AssertApart(close, Reachable(g.Runtime, ui.SkinPanel!));
        // Closes the skins panel again, so that it does not lie over the result panel measured
        // next.
        ui.OnCLickBackButton(ui.SkinPanel!);
        GameManager.Instance!.levelCashPrize = 30;
        ui.finalPanel!.EnablePanel(Result.Win);
        g.Host.RunSeconds(3.2f);
        AssertApart(close, Reachable(g.Runtime, ui.finalPanel.Owner));
    }

    [Fact]
    public void A_double_tap_on_the_revive_decline_starts_no_ad()
    {
        using var g = Returning(540f, 960f);
        var eyes = new ScreenEyes(g.Runtime, g.Host);
        var overlays = ScreenLayers.Of(g.Runtime).Layers.OfType<AdOverlayHost>().Single();
        // An ad must be ready first. Without one the second tap could start nothing, and the test
        // would pass for the wrong reason.
        Assert.True(g.Host.RunUntil(() => Monetization.AdsManagement.AdsManager.Instance!.RewardedAdAvailable, 60 * 30));
        Assert.True(eyes.Tap("PLAY"));
        var runner = LevelManager.instance!.currLevel!.playerMovementController!;

        // Walk onto the pit's line, left of the middle, and into it.
        float x = 270f;
        g.Host.Pointer.Press(x, 800f);
        // Drags 1.5 to the left each frame and stops once the model is past -1.9, so the runner
        // holds that line. The limit of 600 frames ends the loop if it never gets there.
        for (int i = 0; i < 600 && runner.modelParent!.LocalPosition.X > -1.9f; i++) { x -= 1.5f; g.Host.Pointer.MoveTo(x, 800f); g.Host.Frame(); }
        Assert.True(g.Host.RunUntil(() => runner.collisionDetector!.isRagDoll, 60 * 60), "no fall");
        g.Host.Pointer.Release();
        Assert.True(eyes.WaitFor("REVIVE?", 8f));

        // Remembered before the first tap, since the second must land on the same spot after the
        // panel has changed.
        var at = eyes.Where(FinalPanel.NoThanksLabel)!.Value;
        Assert.True(eyes.Tap(FinalPanel.NoThanksLabel));
        Assert.True(eyes.Sees("MULTIPLY YOUR REWARD"));
        // Four frames separate the taps, with the result panel already up to receive the second;
        // the ten frames after it give an ad time to appear.
        g.Host.RunFrames(4);
        g.Host.Tap(at.X, at.Y);   // the second tap of a double tap
        g.Host.RunFrames(10);
        Assert.False(overlays.IsShowing, "the second tap started " + overlays.Current?.Title);
        Assert.True(ui().finalPanel!.Owner.ActiveSelf);

        static UIManager ui() => UIManager.Instance!;
    }

    [Fact]
    public void The_claims_loading_spinner_turns_inside_its_badge()
    {
        using var g = Returning(540f, 960f);
        g.Device.NetworkOverride = false; // no ad can be had: a pressed claim spins
        var eyes = new ScreenEyes(g.Runtime, g.Host);
        var ui = UIManager.Instance!;
        GameManager.Instance!.levelCashPrize = 30;
        ui.finalPanel!.EnablePanel(Result.Win);
        g.Host.RunSeconds(0.5f);
        Assert.True(eyes.Tap("CLAIM"));
        g.Host.RunFrames(20);

        var icon = ui.finalPanel.claimBtn!.Transform.Find("AdIcon")!.Object.GetComponent<UiRect>()!;
        ui.finalPanel.Owner.GetComponentInParent<UiCanvas>()!.Layout();
        var badge = icon.ScreenRect;
        // Sectors within a badge's width of its middle count too, so a spinner that has strayed a
        // little is still found and fails on its distance below.
        var spinner = eyes.Look().OfKind(PaintKind.Sector)
            .Where(c => badge.Contains(c.Center) || Vector2.Distance(c.Center, badge.Center) < badge.Width).ToList();
        var wedge = Assert.Single(spinner);
        Assert.True(Vector2.Distance(wedge.Center, badge.Center) < 0.5f, $"the spinner turns about {wedge.Center}, not the badge's middle {badge.Center}");
        // Half a unit of tolerance: a badge 40 wide allows a radius of up to 20.5.
        Assert.True(wedge.Radius <= badge.Width / 2f + 0.5f, $"the spinner's radius {wedge.Radius} leaves the badge");
    }
}
