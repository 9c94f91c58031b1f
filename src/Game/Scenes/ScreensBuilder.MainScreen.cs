using System.Globalization;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The main screen: wallet, level, settings and skins buttons, play, and the upgrade buttons.
public static partial class ScreensBuilder
{
    private static ControllerBtnHandler[] BuildMainScreen(SceneObject main, UIManager ui, GameContent content)
    {
        // Wallet: cash top left, tickets top right.
        var cashPill = UiBuild.Image(main, "CashPanel", UiAnchor.TopLeft, new Vector2(40f, 60f), new Vector2(360f, 100f), Pill, ImageShape.Rounded);
        cashPill.BlocksPointer = false;
        Deco(cashPill.Owner, "CashIcon", UiAnchor.Left, new Vector2(16f, 0f), new Vector2(72f, 72f), Green, ImageShape.Circle);
        Label(cashPill.Owner, "CashSign", UiAnchor.Left, new Vector2(16f, 0f), new Vector2(72f, 72f), "$", 56f, White);
        var cashText = Label(cashPill.Owner, "CashText", UiAnchor.Left, new Vector2(104f, 0f), new Vector2(240f, 80f), "200.00", 60f, White, TextAlign.Left);

        var ticketPill = UiBuild.Image(main, "TicketPanel", UiAnchor.TopRight, new Vector2(-40f, 60f), new Vector2(260f, 100f), Pill, ImageShape.Rounded);
        ticketPill.BlocksPointer = false;
        Deco(ticketPill.Owner, "TicketIcon", UiAnchor.Left, new Vector2(16f, 0f), new Vector2(72f, 60f), Gold, ImageShape.Rounded);
        Label(ticketPill.Owner, "TicketSign", UiAnchor.Left, new Vector2(16f, 0f), new Vector2(72f, 60f), "T", 44f, Ink);
        var ticketText = Label(ticketPill.Owner, "TicketText", UiAnchor.Left, new Vector2(104f, 0f), new Vector2(140f, 80f), "2", 60f, White, TextAlign.Left);

        // Stats: the level the next race is on, and its name.
        var stats = UiBuild.Image(main, "StatsPanel", UiAnchor.Top, new Vector2(0f, 190f), new Vector2(400f, 130f), Pill, ImageShape.Rounded).Owner;
        stats.GetComponent<UiImage>()!.BlocksPointer = false;
        int stored = PrefsManager.IsReady ? PrefsManager.UserLevel : 0;
        Label(stats, "LevelText", UiAnchor.Top, new Vector2(0f, 8f), new Vector2(380f, 70f), "LEVEL " + (stored + 1).ToString(CultureInfo.InvariantCulture), 60f, White);
        string name = content.Levels.Count == 0 ? "" : content.Levels[Plod.Game.Race.LevelManager.IndexFor(stored, content.Levels.Count)].Name;
        Label(stats, "LevelName", UiAnchor.Bottom, new Vector2(0f, -10f), new Vector2(380f, 44f), name.ToUpperInvariant(), 36f, Gold);

        var settingBtn = Button(main, "SettingsButton", UiAnchor.TopRight, new Vector2(-40f, 190f), new Vector2(200f, 90f), DarkGrey, "SETTINGS", 36f)
            .OnPress(ui.OpenSettingPanel);

        // The skins button and the timed-skin countdown come and go together.
        var skinsGroup = UiBuild.FillElement(main, "SkinsGroup");
        Button(skinsGroup, "SkinsButton", UiAnchor.TopLeft, new Vector2(40f, 190f), new Vector2(200f, 90f), Pink, "SKINS", 40f)
            .OnPress(ui.OnClickSkinPanel);

        // Both above the runner, who stands in the middle of the screen, over the far road.
        var play = Button(main, "PlayButton", UiAnchor.Top, new Vector2(0f, 600f), new Vector2(560f, 170f), Green, "PLAY", 96f)
            .OnPress(ui.OnClickPlay);

        // "Hold to walk": a finger on a pad, just above the play button's place.
        // Narrow enough to keep clear of the timed-skin button on the left.
        var move = UiBuild.Element(main, "MoveIndicator", UiAnchor.Top, new Vector2(0f, 410f), new Vector2(560f, 150f));
        Deco(move, "Pad", UiAnchor.Center, Vector2.Zero, new Vector2(560f, 150f), Pill, ImageShape.Rounded);
        Deco(move, "Finger", UiAnchor.Left, new Vector2(18f, 0f), new Vector2(76f, 76f), Gold, ImageShape.Circle);
        Label(move, "MoveText", UiAnchor.Center, new Vector2(50f, 0f), new Vector2(440f, 100f), "HOLD TO WALK", 54f, White);

        // The bottom band is left to the banner.
        var upgradesGroup = UiBuild.Element(main, "UpgradeButtons", UiAnchor.Bottom, new Vector2(0f, -BannerBand - 10f), new Vector2(1020f, 400f));
        var upgrades = BuildUpgrades(upgradesGroup, content);

        ui.playBtn = play.Owner;
        ui.statsPanel = stats;
        ui.moveIndicator = move;
        ui.CharacterBtn = skinsGroup;
        ui.ControllerBtn = upgradesGroup;
        ui.settingBtn = settingBtn.Owner;
        ui.cashText = new[] { cashText };
        ui.ticketText = ticketText;
        return upgrades;
    }
}
