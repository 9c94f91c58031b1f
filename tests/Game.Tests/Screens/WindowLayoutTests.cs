/*
 * Walks a returning player's game through the main screen, the panels, the race, the revive offer
 * and the result at several window sizes. UIManager opens each screen directly, some time is run,
 * and AssertScreen then checks all buttons found by ReachableButtons. Those are found by hit
 * testing, so what an open panel covers is not counted. Each panel is closed before the next one
 * opens. Positions are in window pixels, and comparisons allow half a pixel for rounding.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;
using Plod.Services.Ads;

namespace Plod.Game.Tests.Screens;

/// <summary>
/// The whole game at window sizes from a small portrait window to a wide desktop one: on every
/// screen the buttons a press can reach lie in the canvas column, none overlaps another, and the
/// banner stays in the strip the layout leaves it, under no button.
/// </summary>
[Collection("Statics")]
public sealed class WindowLayoutTests
{
    public static TheoryData<float, float> Windows => new()
    {
        { 400f, 700f },
        { 540f, 960f },
        { 1280f, 720f },
        { 1920f, 1080f },
    };

    /// <summary>
    /// The caller owns the harness and has to dispose it. It is returned with the game scene
    /// already open.
    /// </summary>
    private static GameHarness Returning(float width, float height)
    {
        var g = GameHarness.StartReturning(width, height);
        g.RunUntilGameScene();
        return g;
    }

    /// <summary>The buttons a press at their middle would reach, with their window rectangles.</summary>
    private static List<(string Name, ScreenRect Rect)> ReachableButtons(Runtime rt)
    {
        var input = UiInput.Of(rt);
        var found = new List<(string, ScreenRect)>();
        var roots = new List<SceneObject>();
        rt.GetRootObjects(roots);
        foreach (var root in roots)
        {
            // Laid out first, because the rectangles read below come from the layout and must
            // match the current window.
            root.GetComponentInChildren<UiCanvas>()?.Layout();
            foreach (var b in root.GetComponentsInChildren<UiButton>())
            {
                var rect = b.GetComponent<UiRect>();
                if (rect is null || !b.IsActiveAndEnabled) continue;
                // Asks the input code which button a press at the centre would hit. A button
                // covered by something else gets a different answer and is left out, so it cannot
                // count as an overlap.
                if (input.ButtonAt(rect.ScreenRect.Center) == b) found.Add((b.Owner.Name, rect.ScreenRect));
            }
        }
        return found;
    }

    /// <summary>
    /// Edges may share up to half a pixel. If a ends at 100, b starting at 99.6 does not overlap
    /// it, but b starting at 99 does when their heights meet too.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static void AssertScreen(GameHarness g, string screen, params string[] expected)
    {
        var rt = g.Runtime;
        var canvas = UiCanvas.RootFor(rt.Device.ScreenSize).Rect;
        var buttons = ReachableButtons(rt);
        // The named buttons must be reachable, which also keeps the checks below from passing on
        // an empty list.
        foreach (var name in expected) Assert.Contains(buttons, b => b.Name == name);
        var banner = Banner(rt);
        foreach (var (name, r) in buttons)
        {
            Assert.True(r.X >= canvas.X - 0.5f && r.Y >= canvas.Y - 0.5f && r.X + r.Width <= canvas.X + canvas.Width + 0.5f && r.Y + r.Height <= canvas.Y + canvas.Height + 0.5f,
                $"{screen}: {name} leaves the canvas");
            if (banner is { } band) Assert.False(Overlap(r, band), $"{screen}: {name} lies under the banner");
        }
        // Starting at i + 1 compares each pair once and no button with itself.
        for (int i = 0; i < buttons.Count; i++)
            for (int k = i + 1; k < buttons.Count; k++)
                Assert.False(Overlap(buttons[i].Rect, buttons[k].Rect), $"{screen}: {buttons[i].Name} overlaps {buttons[k].Name}");
    }

    private static ScreenRect? Banner(Runtime rt)
    {
        var views = ScreenLayers.Of(rt).Layers.OfType<AdViewLayer>().SingleOrDefault();
        // Height tells a banner from the taller advertisement views: only a visible view of at
        // most 90 dp is taken. The result is null when there is no view layer or no such view.
        var banner = views?.Views.FirstOrDefault(v => v.OnScreen && v.HeightDp <= 90);
        return banner is null ? null : views!.RectOf(banner);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_banner_keeps_to_its_strip_at_the_bottom_of_the_canvas(float width, float height)
    {
        using var g = Returning(width, height);
        Assert.True(g.Host.RunUntil(() => Banner(g.Runtime) is not null, 60 * 20), "no banner showed");
        var band = Banner(g.Runtime)!.Value;
        var canvas = UiCanvas.RootFor(g.Runtime.Device.ScreenSize).Rect;
        // BannerBand is in the canvas's reference units, so it is scaled to this window: a canvas
        // half the reference height leaves a strip half as many pixels high.
        float strip = ScreensBuilder.BannerBand * canvas.Height / UiCanvas.ReferenceHeight;
        Assert.True(band.Y >= canvas.Y + canvas.Height - strip - 0.5f, $"banner top {band.Y} above the strip");
        Assert.True(band.Y + band.Height <= canvas.Y + canvas.Height + 0.5f, "banner below the canvas");
        Assert.True(band.X >= canvas.X - 0.5f && band.X + band.Width <= canvas.X + canvas.Width + 0.5f, "banner wider than the canvas");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void No_screen_has_overlapping_buttons(float width, float height)
    {
        using var g = Returning(width, height);
        // Waits for the banner so that the screens below are checked with it in place. Without
        // one, AssertScreen leaves out the banner comparison.
        g.Host.RunUntil(() => Banner(g.Runtime) is not null, 60 * 20);
        var ui = UIManager.Instance!;
        AssertScreen(g, "main", "PlayButton", "SettingsButton", "SkinsButton", "SpeedUpgrade", "MovementUpgrade", "BonusUpgrade");
        // The hints and the level pill are not buttons, but nothing may lie under them either.
        foreach (var name in new[] { "MoveIndicator", "StatsPanel" })
        {
            var r = g.Runtime.FindObject(name)!.GetComponent<UiRect>()!.ScreenRect;
            foreach (var b in ReachableButtons(g.Runtime))
                Assert.False(Overlap(r, b.Rect), $"{name} covers {b.Name}");
        }

        ui.OpenSettingPanel();
        g.Host.RunSeconds(0.5f);
        AssertScreen(g, "settings", "SoundButton", "HapticButton", "MusicButton", "SettingsCloseButton");
        ui.OnCLickBackButton(ui.settingPanel!);

        ui.OnClickSkinPanel();
        g.Host.RunSeconds(0.5f);
        AssertScreen(g, "skins", "SkinsCloseButton");
        ui.OnCLickBackButton(ui.SkinPanel!);
        g.Host.RunSeconds(0.5f);

        ui.characterSelectPanel!.SetActive(true);
        g.Host.RunSeconds(0.5f);
        AssertScreen(g, "character", "MaleButton", "FemaleButton", "CharacterPlayButton");
        // Switched off again so that it does not cover the race screen checked next.
        ui.characterSelectPanel.SetActive(false);

        ui.OnClickPlay();
        g.Host.RunSeconds(0.5f);
        AssertScreen(g, "race", "BackButton");

        ui.EnableRevivePanel();
        g.Host.RunSeconds(0.5f);
        AssertScreen(g, "revive", "ReviveButton", "DeclineButton");
        ui.revivePanel!.SetActive(false);

        // The prize is set before the panel opens for a win. Both result buttons have to be
        // reachable 3.2 seconds later, a longer wait than for the other screens.
        Plod.Game.Race.GameManager.Instance!.levelCashPrize = 40;
        ui.finalPanel!.EnablePanel(Plod.Game.Records.Result.Win);
        g.Host.RunSeconds(3.2f);
        AssertScreen(g, "result", "ClaimButton", "NoThanksButton");
    }
}
