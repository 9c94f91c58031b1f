/*
 * Draws the game's screens into a recording painter and checks what a player would see and tap.
 * Each test builds a ScreensWorld, on a seeded store for a returning player or an empty one for a
 * first run, and brings up one screen after another. AssertLegible then goes through the recorded
 * text calls, and AssertButtons through the laid-out rectangles and the tap lookup. Screens that
 * change over time need frames run before they are painted.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Prefs;
using Plod.Engine.UI;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>Each screen drawn headless at 540×960: the texts a player needs are there, big enough to
/// read, and every button sits inside the window without covering another.</summary>
[Collection("Statics")]
public class ScreenLayoutTests
{
    private const float MinTextPixels = 14f;
    private static readonly ScreenRect Window = new(0f, 0f, 540f, 960f);

    /// <summary>
    /// The store is filled before it is handed to ScreensWorld, whose constructor already loads the
    /// game scene from it.
    /// </summary>
    private static MemoryPreferenceStore Returning()
    {
        var store = new MemoryPreferenceStore();
        GameHarness.SeedReturning(store);
        return store;
    }

    /// <summary>
    /// The named texts must be among those drawn, while the size and position limits hold for every
    /// text on the screen, named or not.
    /// </summary>
    private static void AssertLegible(RecordingPainter painter, params string[] texts)
    {
        var drawn = painter.Texts();
        foreach (var t in texts) Assert.Contains(t, drawn);
        foreach (var call in painter.OfKind(PaintKind.Text))
        {
            Assert.True(call.Size >= MinTextPixels, $"'{call.Text}' is drawn {call.Size} px high");
            // One pixel of slack on the left, top and bottom allows for rounding.
            Assert.True(call.Position.X >= -1f && call.Position.Y >= -1f && call.Position.Y + call.Size <= 961f, $"'{call.Text}' leaves the window");
        }
    }

    private static void AssertButtons(ScreensWorld w, params string[] names)
    {
        // Rectangles are only current after a layout, and a panel may have been opened since the
        // last frame.
        w.Screens.Canvas.Layout();
        var rects = new List<(string, ScreenRect)>();
        foreach (var n in names)
        {
            var o = w.Find(n);
            Assert.True(o.ActiveInHierarchy, n + " is not shown");
            Assert.NotNull(o.GetComponent<UiButton>());
            var r = o.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= 540f && r.Y + r.Height <= 960f, n + " leaves the window");
            Assert.True(r.Height >= 40f && r.Width >= 40f, n + " is too small to tap");
            // A tap on the centre must reach this very button, so another button lying on top of
            // it fails here even if it is not in the list.
            Assert.Same(o.GetComponent<UiButton>(), UiInput.Of(w.Runtime).ButtonAt(r.Center));
            rects.Add((n, r));
        }
        // Compares each pair once. This catches buttons that cover each other's edges while both
        // centres stay free.
        for (int i = 0; i < rects.Count; i++)
            for (int k = i + 1; k < rects.Count; k++)
                Assert.False(Overlap(rects[i].Item2, rects[k].Item2), rects[i].Item1 + " overlaps " + rects[k].Item1);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) => GameHarness.Overlap(a, b);

    [Fact]
    public void Main_screen()
    {
        using var w = new ScreensWorld(Returning());
        // Together with the seeded balance this must read 1.50K, which covers the short form for
        // thousands.
        w.Screens.UI.AddCash(1300);
        AssertLegible(w.Paint(), "1.50K", "2", "PLAY", "HOLD TO WALK", "SETTINGS", "SKINS", "SPEED", "HANDLING", "BONUS", "LEVEL 1", "FARM LANE");
        AssertButtons(w, "PlayButton", "SettingsButton", "SkinsButton", "SkinTimerButton", "SpeedUpgrade", "MovementUpgrade", "BonusUpgrade");
        // Nothing to tap under the bottom banner (50 dp, 75 pixels at this width).
        foreach (var name in new[] { "PlayButton", "SpeedUpgrade", "MovementUpgrade", "BonusUpgrade" })
        {
            var r = w.Find(name).GetComponent<UiRect>()!.ScreenRect;
            // With 75 of the 960 pixels kept for the banner, these buttons must end at 885 or
            // higher up.
            Assert.True(r.Y + r.Height <= 960f - 75f, name + " lies under the banner");
        }
    }

    [Fact]
    public void First_run_character_panel()
    {
        using var w = new ScreensWorld();
        // The panel is switched on directly, so only its layout is tested here, not when the game
        // decides to show it.
        w.Screens.CharacterChoice.Owner.SetActive(true);
        AssertLegible(w.Paint(), "CHOOSE YOUR RUNNER", "MALE", "FEMALE", "PLAY");
        AssertButtons(w, "MaleButton", "FemaleButton", "CharacterPlayButton");
    }

    [Fact]
    public void Race_display()
    {
        using var w = new ScreensWorld(Returning());
        var root = w.Runtime.CreateObject("Level");
        var player = w.Runtime.CreateObject("Player", root.Transform).AddComponent<PlayerMovementController>();
        player.mapPosition = 0.4f;
        var ai = new Ai[9];
        for (int i = 0; i < ai.Length; i++)
        {
            ai[i] = w.Runtime.CreateObject("Ai" + i, root.Transform).AddComponent<Ai>();
            // The opponents stand at 0, 0.1 and so on up to 0.8. Those from 0.5 to 0.8 are ahead
            // of the player at 0.4, and the one level with him does not count, which makes him
            // 5th.
            ai[i].mapPosition = 0.1f * i;
        }
        // The distance shown is the part already covered: 0.4 of 106 is 42.4, drawn as 42M.
        var level = root.AddComponent<LevelHandler>(l => { l.playerMovementController = player; l.ai = ai; l.levelData.totalDistance = 106f; });
        // Play has to come first, as it hides the main screen, whose PlayButton is checked at the
        // end.
        w.Screens.UI.OnClickPlay();
        w.Screens.RaceDisplay.SetPanel(level);
        w.Host.RunFrames(2);
        AssertLegible(w.Paint(), "5th", "42M"); // four of the nine ahead
        AssertButtons(w, "BackButton");
        Assert.False(w.Find("PlayButton").ActiveSelf);
    }

    [Theory]
    [InlineData(Result.Win, "YOU WIN!")]
    [InlineData(Result.Failed, "FAILED")]
    public void Result_panel(Result result, string logo)
    {
        using var w = new ScreensWorld(Returning());
        w.GameManagerWithPrize(64);
        w.Screens.Result.EnablePanel(result);
        // The no-thanks button appears only after three seconds, and both its text and its tap
        // area are checked below.
        w.Host.RunSeconds(3.1f);
        var painter = w.Paint();
        AssertLegible(painter, logo, "CLAIM", "NO, THANKS", "x1", "x2", "x3", "x4", "x5", "x6");
        AssertButtons(w, "ClaimButton", "NoThanksButton");
        // The dial's wedges cover exactly the sectors the arrow reads, drawn clockwise from up.
        var wedges = painter.OfKind(PaintKind.Sector).Where(s => s.Radius > 100f).ToList();
        // Dial angles grow to the left while painted ones grow clockwise, so a sector starts at
        // 360 minus its upper angle. The one from 70 to 85 starts at 275 and sweeps 15; x4, from
        // -20.7 to 0, starts at 0.
        Assert.Contains(wedges, s => Math.Abs(s.StartDegrees - 275f) < 0.05f && Math.Abs(s.SweepDegrees - 15f) < 0.05f); // 70..85 on the left
        Assert.Contains(wedges, s => Math.Abs(s.StartDegrees - (360f - 20.9f)) < 0.05f && Math.Abs(s.SweepDegrees - 20.9f) < 0.05f); // x3
        Assert.Contains(wedges, s => Math.Abs(s.StartDegrees) < 0.05f && Math.Abs(s.SweepDegrees - 20.7f) < 0.05f); // x4
    }

    [Fact]
    public void Settings_revive_and_skins_panels()
    {
        using var w = new ScreensWorld(Returning());
        w.Screens.UI.OpenSettingPanel();
        AssertLegible(w.Paint(), "SETTINGS", "SOUND: ON", "VIBRATION: ON", "MUSIC: ON", "CLOSE");
        AssertButtons(w, "SoundButton", "HapticButton", "MusicButton", "SettingsCloseButton");
        // Each panel is closed before the next one opens, so that its texts and buttons do not mix
        // with those under test.
        w.Screens.UI.OnCLickBackButton(w.Screens.SettingsPanel);

        w.Screens.UI.EnableRevivePanel();
        w.Host.Frame();
        AssertLegible(w.Paint(), "REVIVE?", "REVIVE", "NO, THANKS");
        AssertButtons(w, "ReviveButton", "DeclineButton");
        w.Screens.Revive.Owner.SetActive(false);

        w.Screens.UI.OnClickSkinPanel();
        w.Host.Frame();
        AssertLegible(w.Paint(), "SKINS", "MALE", "FEMALE", "CLOSE");
        // The skin buttons are taken from the built screen, and their number is compared with the
        // skins in the content, so a skin added there must get a button that still fits.
        var names = w.Screens.SkinButtons.Select(b => b.Owner.Name).Append("SkinsCloseButton").ToArray();
        Assert.Equal(ScreensWorld.Content.Male.Skins.Count + ScreensWorld.Content.Female.Skins.Count, w.Screens.SkinButtons.Length);
        AssertButtons(w, names);
    }

    [Fact]
    public void Splash()
    {
        // Without the game scene there is no ScreenSet, so Paint cannot be used and the screen
        // layers are drawn straight into a painter made here.
        using var w = new ScreensWorld(game: false);
        w.Runtime.Scenes.Load(0);
        w.Host.RunSeconds(2.2f);
        var painter = new RecordingPainter(new Vector2(540f, 960f));
        ScreenLayers.Of(w.Runtime).DrawAll(painter);
        AssertLegible(painter, "PLOD", "LOADING...");
        var bar = w.Find("LoadingFill").GetComponent<UiImage>()!;
        // After 2.2 s the bar must have started to fill but may not have passed nine tenths.
        Assert.True(bar.FillAmount > 0f && bar.FillAmount <= 0.9f);
    }
}
