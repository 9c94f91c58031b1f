using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Content;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

/// <summary>
/// Lays out the game scene's screens in one 1080×1920 canvas and wires their components. Every
/// panel starts as the main screen shows it after a reload: the race display, result, revive,
/// settings, skins and character panels hidden. Each panel is built in its own file.
/// </summary>
public static partial class ScreensBuilder
{
    /// <summary>Reference units at the bottom kept for the banner (50 dp at 540 pixels wide).</summary>
    public const float BannerBand = 150f;

    public static ScreenSet Build(Scene scene, GameContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        var runtime = scene.Runtime;
        var sounds = GameSounds.Of(runtime, content);

        var sound = BuildSound(runtime, sounds);
        var floating = BuildFloatingTexts(runtime);

        var canvas = UiBuild.Canvas(runtime, "ScreensCanvas", order: 10);
        var root = canvas.Owner;

        UIManager ui = root.AddComponent<UIManager>();

        var bannerBack = Deco(root, "BannerBackground", UiAnchor.Bottom, Vector2.Zero, new Vector2(UiCanvas.ReferenceWidth, BannerBand), new Rgba(0f, 0f, 0f, 0.25f));
        var main = UiBuild.FillElement(root, "MainScreen");
        var upgrades = BuildMainScreen(main, ui, content);
        var skinsPanel = BuildSkinsPanel(root, ui, content, out var skinButtons);
        // The skins panel reaches into the banner's band: the banner steps aside while it is open.
        skinsPanel.AddComponent<AddCaller>(a => { a.hideBanner = true; a.bannerBackground = bannerBack; });
        var timed = TimedSkinButtons(content, skinButtons);
        var skinTimer = BuildSkinTimer(main, ui, content, skinButtons, timed);
        var race = BuildRaceDisplay(root, content, out var back);
        BuildSteerHint(race.Owner);
        var (result, arrow) = BuildResultPanel(root);
        var revive = BuildRevivePanel(root);
        // Under the settings, which it opens; the leave confirmation goes over everything.
        var pause = BuildPausePanel(root, race);
        back.OnPress(pause.AskLeave);
        var (settingsPanel, settings) = BuildSettingsPanel(root, ui);
        var choice = BuildCharacterPanel(root, ui, content);
        BuildLeaveConfirm(root, pause);
        BuildDesktopKeys(root, pause,
            escapeButtons: new[] { "LeaveNoButton", "SettingsCloseButton", "ResumeButton", "SkinsCloseButton", "NoThanksButton", "DeclineButton" },
            // Enter never starts an ad: the defaults are the ways on and out.
            enterDefaults: new[] { "PlayButton", "CharacterPlayButton", "SettingsCloseButton", "SkinsCloseButton", "NoThanksButton" });

        ui.controllerBtns = upgrades;
        ui.timeButtons = timed;
        ui.skinPanelBtn = skinTimer;
        ui.finalPanel = result;
        ui.revivePanel = revive.Owner;
        ui.settingPanel = settingsPanel;
        ui.SkinPanel = skinsPanel;
        ui.characterSelectPanel = choice.Owner;

        return new ScreenSet
        {
            Canvas = canvas,
            UI = ui,
            RaceDisplay = race,
            Result = result,
            Arrow = arrow,
            Upgrades = upgrades,
            Sound = sound,
            Settings = settings,
            FloatingTexts = floating,
            Revive = revive,
            CharacterChoice = choice,
            SkinTimer = skinTimer,
            SkinButtons = skinButtons,
            MainScreen = main,
            SettingsPanel = settingsPanel,
            SkinsPanel = skinsPanel,
            Pause = pause,
        };
    }

    // ---------------------------------------------------------------- pieces every panel uses

    private static void Click() => Sound_Haptics_Manager.instance?.SimpleBtnClick();

    /// <summary>Adds <paramref name="action"/> to the button and the click sound after it.</summary>
    private static UiButton OnPress(this UiButton button, Action action)
    {
        button.AddListener(action);
        button.AddListener(Click);
        return button;
    }

    /// <summary>The round "AD" mark of a button that shows a rewarded ad.</summary>
    private static UiImage AdIcon(SceneObject button, Vector2 offset, Vector2 size, Rgba labelColour)
    {
        // Pivoted at its middle, so the loading spinner turns in place inside the badge.
        var icon = Deco(button, "AdIcon", UiAnchor.Left, offset + new Vector2(size.X / 2f, 0f), size, White, ImageShape.Circle, pivot: UiAnchor.Center);
        icon.Picture = new UiPicture("ad", ImageShape.Circle, "AD") { LabelColor = labelColour, LabelScale = 0.45f };
        icon.WedgeDegrees = 300f;
        return icon;
    }

    /// <summary>Greys out the button while no rewarded ad is ready, checking once a second.</summary>
    private static void ShowsRewardedAd(SceneObject button, UiImage adIcon) =>
        button.AddComponent<RewardedAdButton>(r => { r.adIconImage = adIcon; r.useSameColor = true; r.recheckingTime = 1f; });

    /// <summary>The green rewarded-ad button at the foot of a card, its ad mark on the left; its text is
    /// the caller's.</summary>
    private static UiButton AdButton(SceneObject card, string name, Vector2 offset, Vector2 size, out UiImage adIcon)
    {
        var button = UiBuild.Button(card, name, UiAnchor.Bottom, offset, size, Green);
        adIcon = AdIcon(button.Owner, new Vector2(30f, 0f), new Vector2(110f, 110f), Green);
        return button;
    }

    /// <summary>The grey way out under a card's ad button.</summary>
    private static UiButton NoThanksButton(SceneObject card, string name) =>
        Button(card, name, UiAnchor.Bottom, new Vector2(0f, -60f), new Vector2(420f, 110f), Grey, FinalPanel.NoThanksLabel, 52f);

    /// <summary>The red button that closes a panel opened from the main screen.</summary>
    private static UiButton CloseButton(SceneObject card, string name, float bottom, UIManager ui, SceneObject panel) =>
        Button(card, name, UiAnchor.Bottom, new Vector2(0f, -bottom), new Vector2(420f, 120f), Red, "CLOSE", 60f)
            .OnPress(() => ui.OnCLickBackButton(panel));

    /// <summary>An element over a rounded backing of its own size, named <paramref name="name"/> + "Back".</summary>
    private static SceneObject Backed(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba colour, bool active = true)
    {
        var o = UiBuild.Element(parent, name, anchor, offset, size, active: active);
        Deco(o, name + "Back", UiAnchor.Center, Vector2.Zero, size, colour, ImageShape.Rounded);
        return o;
    }
}
