using System.Globalization;
using System.Numerics;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Records;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

/// <summary>Every screen component of the game scene, as the race and the bot reach them.</summary>
public sealed record ScreenSet
{
    public required UiCanvas Canvas { get; init; }
    public required UIManager UI { get; init; }
    public required GamePlayPanelHandler RaceDisplay { get; init; }
    public required FinalPanel Result { get; init; }
    public required ArrowMultiplier Arrow { get; init; }
    /// <summary>The three upgrade buttons, in the tutorial's order.</summary>
    public required ControllerBtnHandler[] Upgrades { get; init; }
    public required Sound_Haptics_Manager Sound { get; init; }
    public required SettingsHandlerSOUND_HAPTICS Settings { get; init; }
    public required CounterTextManagerQuib FloatingTexts { get; init; }
    public required RevivePanel Revive { get; init; }
    public required InitialSkinSelector CharacterChoice { get; init; }
    public required SkinPanelBtn SkinTimer { get; init; }
    /// <summary>Every skin button of the skins panel: the male body's, then the female body's.</summary>
    public required SKinBtnHandler[] SkinButtons { get; init; }
    public required SceneObject MainScreen { get; init; }
    public required SceneObject SettingsPanel { get; init; }
    public required SceneObject SkinsPanel { get; init; }
}

/// <summary>
/// Lays out the game scene's screens in one 1080×1920 canvas and wires their components. Every
/// panel starts as the main screen shows it after a reload: the race display, result, revive,
/// settings, skins and character panels hidden.
/// </summary>
public static class ScreensBuilder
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
        var skinTimer = BuildSkinTimer(main, ui, content, skinButtons);
        var race = BuildRaceDisplay(root, content);
        var (result, arrow) = BuildResultPanel(root);
        var revive = BuildRevivePanel(root);
        var (settingsPanel, settings) = BuildSettingsPanel(root, ui);
        var choice = BuildCharacterPanel(root, ui);

        var timed = new List<SKinBtnHandler>();
        foreach (var t in content.TimedSkins)
            foreach (var b in skinButtons)
                if (b.skinType == t.SkinType && b.skinIndex == t.SkinIndex) timed.Add(b);

        ui.controllerBtns = upgrades;
        ui.timeButtons = timed.ToArray();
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
        };
    }

    private static void Click() => Sound_Haptics_Manager.instance?.SimpleBtnClick();

    // ---------------------------------------------------------------- sound

    private static Sound_Haptics_Manager BuildSound(Runtime runtime, GameSounds sounds)
    {
        var obj = runtime.CreateObject("SoundManager");
        AudioSource Source(string name) => runtime.CreateObject(name, obj.Transform).AddComponent<AudioSource>();
        var cries = Source("SoundSource");
        var bone = Source("BoneBreakSource");
        var ground = Source("GroundImpactSource");
        var uiSource = Source("UiSource");
        return obj.AddComponent<Sound_Haptics_Manager>(m =>
        {
            m.soundSource = cries;
            m.boneBreakSource = bone;
            m.groundImpactSource = ground;
            m.uiSource = uiSource;
            m.Sounds = sounds.Cries();
            m.boneBreakSound = sounds.Runner(PlayerSoundType.BoneBreak);
            m.GroundImpactSound = sounds.Runner(PlayerSoundType.GroundImapact);
            m.obstacleImpactSound = sounds.Runner(PlayerSoundType.ObstacleImpact);
            m.btnSound = sounds.BtnSound;
            m.controllerbtnSound = sounds.ControllerBtnSound;
            m.skinBtnSound = sounds.SkinBtnSound;
            m.winSound = sounds.WinSound;
        });
    }

    // ---------------------------------------------------------------- floating numbers

    /// <summary>The look of one floating "$" number.</summary>
    public static readonly ObjectTemplate FloatingText = new()
    {
        Name = "FloatingText",
        Children =
        {
            new ObjectTemplate
            {
                Name = "Text",
                Components =
                {
                    o => o.AddComponent<WorldText>(t =>
                    {
                        t.Size = 0.35f;
                        t.Color = new Rgba(0.45f, 1f, 0.4f);
                        t.Outline = new Rgba(0f, 0f, 0f, 0.9f);
                    }),
                },
            },
        },
    };

    private static CounterTextManagerQuib BuildFloatingTexts(Runtime runtime) =>
        runtime.CreateObject("FloatingTexts").AddComponent<CounterTextManagerQuib>(m => m.TextPrfab = FloatingText);

    // ---------------------------------------------------------------- main screen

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

        // Stats: the level the next race is on.
        var stats = UiBuild.Image(main, "StatsPanel", UiAnchor.Top, new Vector2(0f, 200f), new Vector2(440f, 110f), Pill, ImageShape.Rounded).Owner;
        stats.GetComponent<UiImage>()!.BlocksPointer = false;
        int level = PrefsManager.IsReady ? PrefsManager.UserLevel + 1 : 1;
        Label(stats, "LevelText", UiAnchor.Left, new Vector2(20f, 0f), new Vector2(300f, 80f), "LEVEL " + level.ToString(CultureInfo.InvariantCulture), 64f, White);
        var statsButton = Button(stats, "StatsButton", UiAnchor.Right, new Vector2(-5f, 0f), new Vector2(100f, 100f), Purple, "i", 60f, Click);
        statsButton.Owner.GetComponent<UiImage>()!.Shape = ImageShape.Circle;

        var settingBtn = Button(main, "SettingsButton", UiAnchor.TopRight, new Vector2(-40f, 190f), new Vector2(200f, 90f), DarkGrey, "SETTINGS", 36f, ui.OpenSettingPanel);
        settingBtn.AddListener(Click);

        // The skins button and the timed-skin countdown come and go together.
        var skinsGroup = UiBuild.FillElement(main, "SkinsGroup");
        var skinsBtn = Button(skinsGroup, "SkinsButton", UiAnchor.TopLeft, new Vector2(40f, 190f), new Vector2(200f, 90f), Pink, "SKINS", 40f, ui.OnClickSkinPanel);
        skinsBtn.AddListener(Click);

        var play = Button(main, "PlayButton", UiAnchor.Bottom, new Vector2(0f, -700f), new Vector2(560f, 170f), Green, "PLAY", 96f, ui.OnClickPlay);
        play.AddListener(Click);

        // "Hold to walk": a finger on a pad, just above the play button's place.
        var move = UiBuild.Element(main, "MoveIndicator", UiAnchor.Bottom, new Vector2(0f, -920f), new Vector2(700f, 150f));
        Deco(move, "Pad", UiAnchor.Center, Vector2.Zero, new Vector2(700f, 150f), Pill, ImageShape.Rounded);
        Deco(move, "Finger", UiAnchor.Left, new Vector2(40f, 0f), new Vector2(90f, 90f), Gold, ImageShape.Circle);
        Label(move, "MoveText", UiAnchor.Center, new Vector2(50f, 0f), new Vector2(520f, 100f), "HOLD TO WALK", 72f, White);

        // The bottom band is left to the banner.
        var upgradesGroup = UiBuild.Element(main, "UpgradeButtons", UiAnchor.Bottom, new Vector2(0f, -BannerBand - 10f), new Vector2(1020f, 400f));
        var list = new List<ControllerBtnHandler>();
        float w = 320f, gap = 30f;
        for (int i = 0; i < content.Upgrades.Count; i++)
        {
            var u = content.Upgrades[i];
            float x = (i - (content.Upgrades.Count - 1) / 2f) * (w + gap);
            list.Add(BuildUpgrade(upgradesGroup, u, new Vector2(x, 0f), new Vector2(w, 380f)));
        }
        var upgrades = list.ToArray();
        foreach (var b in upgrades) b.btns = upgrades;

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

    private static string UpgradeName(ControllerBtn t) => t switch
    {
        ControllerBtn.Speed => "SpeedUpgrade",
        ControllerBtn.Movement => "MovementUpgrade",
        _ => "BonusUpgrade",
    };

    private static string UpgradeTitle(ControllerBtn t) => t switch
    {
        ControllerBtn.Speed => "SPEED",
        ControllerBtn.Movement => "HANDLING",
        _ => "BONUS",
    };

    private static ControllerBtnHandler BuildUpgrade(SceneObject group, UpgradeContent u, Vector2 offset, Vector2 size)
    {
        var btn = UiBuild.Button(group, UpgradeName(u.Type), UiAnchor.Center, offset, size, DarkGrey);
        var o = btn.Owner;
        // The highlight covers the face while the upgrade is affordable or free.
        var color = Deco(o, "Highlight", UiAnchor.Center, Vector2.Zero, size, Orange, ImageShape.Rounded).Owner;
        Label(o, "Title", UiAnchor.Top, new Vector2(0f, 20f), new Vector2(size.X - 30f, 60f), UpgradeTitle(u.Type), 52f, White);
        var levelText = Label(o, "LevelText", UiAnchor.Top, new Vector2(0f, 90f), new Vector2(size.X - 30f, 50f), "Level 0", 42f, White);

        var lights = UiBuild.Element(o, "Lights", UiAnchor.Top, new Vector2(0f, 160f), new Vector2(size.X - 40f, 30f));
        int n = Math.Max(1, u.Lights);
        var bar = new SceneObject[n];
        float step = (size.X - 60f) / n;
        for (int k = 0; k < n; k++)
        {
            float x = -((n - 1) / 2f) * step + k * step;
            Deco(lights, "LightOff" + k.ToString(CultureInfo.InvariantCulture), UiAnchor.Center, new Vector2(x, 0f), new Vector2(step - 8f, 22f), new Rgba(0f, 0f, 0f, 0.35f), ImageShape.Rounded);
            bar[k] = Deco(lights, "Light" + k.ToString(CultureInfo.InvariantCulture), UiAnchor.Center, new Vector2(x, 0f), new Vector2(step - 8f, 22f), Gold, ImageShape.Rounded).Owner;
        }

        var priceGroup = UiBuild.Element(o, "Price", UiAnchor.Bottom, new Vector2(0f, -24f), new Vector2(size.X - 40f, 110f));
        Deco(priceGroup, "PriceBack", UiAnchor.Center, Vector2.Zero, new Vector2(size.X - 40f, 110f), new Rgba(0f, 0f, 0f, 0.3f), ImageShape.Rounded);
        var priceText = Label(priceGroup, "PriceText", UiAnchor.Center, Vector2.Zero, new Vector2(size.X - 70f, 90f), "$" + u.Price.ToString(CultureInfo.InvariantCulture), 64f, White);

        var free = UiBuild.Element(o, "Free", UiAnchor.Bottom, new Vector2(0f, -24f), new Vector2(size.X - 40f, 110f), active: false);
        Deco(free, "FreeBack", UiAnchor.Center, Vector2.Zero, new Vector2(size.X - 40f, 110f), Blue, ImageShape.Rounded);
        var adIcon = Deco(free, "AdIcon", UiAnchor.Left, new Vector2(14f, 0f), new Vector2(80f, 80f), White, ImageShape.Circle);
        adIcon.Picture = new UiPicture("ad", ImageShape.Circle, "AD") { LabelColor = Blue, LabelScale = 0.45f };
        Label(free, "FreeText", UiAnchor.Center, new Vector2(40f, 0f), new Vector2(size.X - 150f, 80f), "FREE", 60f, White);

        var hand = UiBuild.Element(o, "TutorialHand", UiAnchor.Top, new Vector2(0f, -110f), new Vector2(200f, 110f), active: false);
        Deco(hand, "HandPad", UiAnchor.Center, Vector2.Zero, new Vector2(200f, 90f), Gold, ImageShape.Rounded);
        Label(hand, "HandText", UiAnchor.Center, Vector2.Zero, new Vector2(180f, 70f), "TAP!", 56f, Ink);

        var handler = o.AddComponent<ControllerBtnHandler>(h =>
        {
            h.type = u.Type;
            h.btnColor = color;
            h.free = free;
            h.tutorialHand = hand;
            h.levelText = levelText;
            h.priceText = priceText;
            h.lightBar = bar;
            h.incrementalFactor = u.IncrementalFactor;
            h.startingPrice = u.StartingPrice;
            h.price = u.Price;
            h.freeConversion = new[] { priceGroup };
        });
        btn.AddListener(handler.OnCLickUpdatePower);
        o.AddComponent<RewardedAdButton>(r => { r.adIconImage = adIcon; r.useSameColor = true; r.recheckingTime = 1f; });
        return handler;
    }

    // ---------------------------------------------------------------- skins

    private static SceneObject BuildSkinsPanel(SceneObject root, UIManager ui, GameContent content, out SKinBtnHandler[] buttons)
    {
        var panel = Modal(root, "SkinsPanel");
        var card = CardBox(panel, "SkinsCard", new Vector2(0f, 60f), new Vector2(980f, 1600f));
        Label(card, "SkinsTitle", UiAnchor.Top, new Vector2(0f, 40f), new Vector2(800f, 100f), "SKINS", 88f, Ink);
        var list = new List<SKinBtnHandler>();
        for (int type = 0; type < content.Bodies.Count && type < 2; type++)
        {
            var body = content.Bodies[type];
            float top = 160f + type * 620f;
            Label(card, type == 0 ? "MaleTitle" : "FemaleTitle", UiAnchor.Top, new Vector2(0f, top), new Vector2(800f, 70f), type == 0 ? "MALE" : "FEMALE", 60f, DarkGrey);
            const int cols = 3;
            for (int i = 0; i < body.Skins.Count; i++)
            {
                int row = i / cols, col = i % cols;
                float x = (col - (cols - 1) / 2f) * 300f;
                float y = top + 76f + row * 264f;
                list.Add(BuildSkinButton(card, type, i, body.Skins[i], new Vector2(x, y)));
            }
        }
        buttons = list.ToArray();
        var close = Button(card, "SkinsCloseButton", UiAnchor.Bottom, new Vector2(0f, -40f), new Vector2(420f, 120f), Red, "CLOSE", 60f);
        close.AddListener(() => ui.OnCLickBackButton(panel));
        close.AddListener(Click);
        return panel;
    }

    private static SKinBtnHandler BuildSkinButton(SceneObject card, int type, int index, SkinContent skin, Vector2 offset)
    {
        var size = new Vector2(280f, 250f);
        string name = "SkinButton_" + (type == 0 ? "M" : "F") + index.ToString(CultureInfo.InvariantCulture);
        var btn = UiBuild.Button(card, name, UiAnchor.Top, offset, size, skin.Colours.Shirt);
        var o = btn.Owner;
        Deco(o, "Face", UiAnchor.Top, new Vector2(0f, 14f), new Vector2(70f, 70f), skin.Colours.Skin, ImageShape.Circle);
        Deco(o, "Hair", UiAnchor.Top, new Vector2(0f, 10f), new Vector2(70f, 24f), skin.Colours.Hair, ImageShape.Rounded);
        Label(o, "SkinName", UiAnchor.Top, new Vector2(0f, 88f), new Vector2(260f, 40f), skin.Name, 36f, White);

        var inUse = UiBuild.Element(o, "InUse", UiAnchor.Bottom, new Vector2(0f, -10f), new Vector2(250f, 70f), active: false);
        Deco(inUse, "InUseBack", UiAnchor.Center, Vector2.Zero, new Vector2(250f, 70f), Green, ImageShape.Rounded);
        Label(inUse, "InUseText", UiAnchor.Center, Vector2.Zero, new Vector2(234f, 56f), "WEARING", 44f, White);

        var unLocked = UiBuild.Element(o, "Owned", UiAnchor.Bottom, new Vector2(0f, -10f), new Vector2(250f, 70f), active: false);
        Deco(unLocked, "OwnedBack", UiAnchor.Center, Vector2.Zero, new Vector2(250f, 70f), Blue, ImageShape.Rounded);
        Label(unLocked, "OwnedText", UiAnchor.Center, Vector2.Zero, new Vector2(234f, 56f), "WEAR", 44f, White);

        var locked = UiBuild.Element(o, "Locked", UiAnchor.Bottom, new Vector2(0f, -10f), new Vector2(250f, 70f), active: false);
        Deco(locked, "LockedBack", UiAnchor.Center, Vector2.Zero, new Vector2(250f, 70f), DarkGrey, ImageShape.Rounded);
        string price = skin.Unlock.Kind == SkinUnlockKind.Default ? "" : "$" + skin.Unlock.Amount.ToString(CultureInfo.InvariantCulture);
        Label(locked, "LockedText", UiAnchor.Center, Vector2.Zero, new Vector2(234f, 56f), "LOCKED " + price, 40f, White);

        var holder = UiBuild.Element(o, "TimeHolder", UiAnchor.Bottom, new Vector2(0f, -80f), new Vector2(276f, 38f), active: skin.Unlock.Kind != SkinUnlockKind.Default);
        var timeLeft = Label(holder, "TimeLeft", UiAnchor.Center, Vector2.Zero, new Vector2(276f, 38f), "", 30f, White);

        var handler = o.AddComponent<SKinBtnHandler>(h =>
        {
            h.inUse = inUse;
            h.locked = locked;
            h.unLocked = unLocked;
            h.text = holder;
            h.skinType = type;
            h.skinIndex = index;
            h.amount = skin.Unlock.Amount;
            h.defaultSkin = skin.Unlock.Kind == SkinUnlockKind.Default;
            h.time = skin.Unlock.Kind == SkinUnlockKind.Timed;
            h.level = skin.Unlock.Kind == SkinUnlockKind.Level;
            h.timeLeft = timeLeft;
        });
        btn.AddListener(handler.OnButtonClicked);
        return handler;
    }

    private static SkinPanelBtn BuildSkinTimer(SceneObject main, UIManager ui, GameContent content, SKinBtnHandler[] all)
    {
        var group = main.Transform.Find("SkinsGroup")?.Object ?? main;
        var btn = UiBuild.Button(group, "SkinTimerButton", UiAnchor.TopLeft, new Vector2(40f, 300f), new Vector2(200f, 230f), Pill);
        var o = btn.Owner;
        var image = Deco(o, "NextSkin", UiAnchor.Top, new Vector2(0f, 16f), new Vector2(140f, 140f), White, ImageShape.Circle);
        var timeText = Label(o, "TimeText", UiAnchor.Bottom, new Vector2(0f, -12f), new Vector2(190f, 56f), "24:00:00", 40f, White);
        var timed = new List<SKinBtnHandler>();
        var pictures = new List<UiPicture>();
        foreach (var t in content.TimedSkins)
        {
            foreach (var b in all)
            {
                if (b.skinType != t.SkinType || b.skinIndex != t.SkinIndex) continue;
                timed.Add(b);
                var skin = content.Bodies[t.SkinType].Skins[t.SkinIndex];
                pictures.Add(new UiPicture("skin-" + skin.Name, ImageShape.Circle, skin.Name) { Tint = skin.Colours.Shirt, LabelColor = White, LabelScale = 0.22f });
            }
        }
        btn.AddListener(ui.OnClickSkinPanel);
        btn.AddListener(Click);
        return o.AddComponent<SkinPanelBtn>(s =>
        {
            s.timeText = timeText;
            s.Image = image;
            s.Sprite = pictures.ToArray();
            s.skinBtnHandler = timed.ToArray();
            s.allSkinBtnHandler = all;
        });
    }

    // ---------------------------------------------------------------- race display

    private const float BarWidth = 760f;

    private static GamePlayPanelHandler BuildRaceDisplay(SceneObject root, GameContent content)
    {
        var panel = UiBuild.FillElement(root, "RaceDisplay", active: false);
        var top = UiBuild.Image(panel, "RaceTopBar", UiAnchor.Top, new Vector2(0f, 190f), new Vector2(1040f, 260f), Pill, ImageShape.Rounded);
        top.BlocksPointer = false;

        var bar = UiBuild.Element(top.Owner, "ProgressBar", UiAnchor.Top, new Vector2(60f, 70f), new Vector2(BarWidth, 30f));
        Deco(bar, "Track", UiAnchor.Center, Vector2.Zero, new Vector2(BarWidth + 40f, 30f), new Rgba(1f, 1f, 1f, 0.3f), ImageShape.Rounded);
        Deco(bar, "FinishFlag", UiAnchor.Right, new Vector2(30f, 0f), new Vector2(24f, 70f), White);
        var start = Point(bar, "BarStart", 0f);
        var end = Point(bar, "BarEnd", BarWidth);

        int most = 0;
        foreach (var lv in content.Levels)
        {
            int n = lv.Opponents.Forward.Count;
            foreach (var wave in lv.Opponents.ReverseWaves) n += wave.Ai.Count;
            most = Math.Max(most, n);
        }
        most = Math.Max(most, 10);
        var markers = new Transform[most];
        for (int i = 0; i < most; i++)
        {
            var m = Deco(bar, "OpponentMarker" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Left, Vector2.Zero, new Vector2(34f, 34f), Red, ImageShape.Circle, pivot: UiAnchor.Center).Owner;
            m.AddComponent<LayoutFollow>();
            m.SetActive(false);
            markers[i] = m.Transform;
        }
        var player = Deco(bar, "PlayerMarker", UiAnchor.Left, Vector2.Zero, new Vector2(66f, 66f), Gold, ImageShape.Circle, pivot: UiAnchor.Center).Owner;
        Label(player, "You", UiAnchor.Center, Vector2.Zero, new Vector2(60f, 40f), "ME", 30f, Ink);
        player.AddComponent<LayoutFollow>();

        var positionText = Label(top.Owner, "PositionText", UiAnchor.Bottom, new Vector2(-220f, -20f), new Vector2(360f, 120f), "", 110f, Gold);
        var distanceText = Label(top.Owner, "DistanceText", UiAnchor.Bottom, new Vector2(220f, -20f), new Vector2(360f, 110f), "0M", 90f, White);

        var handler = panel.AddComponent<GamePlayPanelHandler>(h =>
        {
            h.opponentPoints = markers;
            h.playerPoint = player.Transform;
            h.lerpPt1 = start;
            h.lerpPt2 = end;
            h.positionText = positionText;
            h.distanceText = distanceText;
        });
        var back = Button(top.Owner, "BackButton", UiAnchor.TopLeft, new Vector2(20f, 36f), new Vector2(110f, 90f), Red, "<", 72f, handler.onClickBackButton);
        back.AddListener(Click);
        return handler;
    }

    private static Transform Point(SceneObject bar, string name, float x)
    {
        var p = UiBuild.Element(bar, name, UiAnchor.Left, new Vector2(x, 0f), new Vector2(2f, 2f), pivot: UiAnchor.Center);
        p.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        p.AddComponent<LayoutFollow>();
        return p.Transform;
    }

    // ---------------------------------------------------------------- result

    /// <summary>The dial's sectors, anticlockwise-positive degrees, as the arrow reads them.</summary>
    public static readonly (float From, float To, int Times)[] DialSectors =
    {
        (ArrowMultiplier.Outer, 85f, 2),
        (ArrowMultiplier.Bound1, ArrowMultiplier.Outer, 1),
        (ArrowMultiplier.Bound2, ArrowMultiplier.Bound1, 2),
        (0f, ArrowMultiplier.Bound2, 3),
        (ArrowMultiplier.Bound4, 0f, 4),
        (ArrowMultiplier.Bound5, ArrowMultiplier.Bound4, 5),
        (-ArrowMultiplier.Outer, ArrowMultiplier.Bound5, 6),
        (-85f, -ArrowMultiplier.Outer, 2),
    };

    private static readonly Rgba[] DialColours =
    {
        new(0.5f, 0.52f, 0.58f), new(0.36f, 0.62f, 0.95f), new(0.3f, 0.78f, 0.46f), new(1f, 0.8f, 0.2f),
        new(1f, 0.6f, 0.2f), new(0.95f, 0.38f, 0.3f), new(0.8f, 0.3f, 0.85f), new(0.5f, 0.52f, 0.58f),
    };

    private static (FinalPanel, ArrowMultiplier) BuildResultPanel(SceneObject root)
    {
        var panel = Modal(root, "ResultPanel");
        var confetti = UiBuild.FillElement(panel, "Confetti", active: false);
        var rng = new RandomSource(7);
        Rgba[] bits = { Gold, Red, Blue, Green, Pink, Purple };
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(-520f, 520f), y = rng.Range(-940f, 940f);
            Deco(confetti, "Bit" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Center, new Vector2(x, y), new Vector2(22f, 34f), bits[i % bits.Length]);
        }

        var win = new UiPicture("win", ImageShape.Rounded, "YOU WIN!") { Tint = Gold, LabelColor = White, LabelScale = 0.6f };
        var failed = new UiPicture("failed", ImageShape.Rounded, "FAILED") { Tint = Red, LabelColor = White, LabelScale = 0.6f };
        var logo = UiBuild.Image(panel, "Logo", UiAnchor.Top, new Vector2(0f, 240f), new Vector2(820f, 220f), White, ImageShape.Rounded);
        logo.Picture = win;

        var card = CardBox(panel, "ResultCard", new Vector2(0f, 180f), new Vector2(960f, 1000f));
        Label(card, "MultiplyTitle", UiAnchor.Top, new Vector2(0f, 30f), new Vector2(800f, 80f), "MULTIPLY YOUR REWARD", 58f, Ink);

        // The dial: a half disc of wedges around the arrow's pivot.
        const float radius = 400f;
        var dial = UiBuild.Element(card, "Dial", UiAnchor.Top, new Vector2(0f, 130f), new Vector2(2f * radius, radius + 20f));
        var hub = new Vector2(0f, -10f);
        for (int i = 0; i < DialSectors.Length; i++)
        {
            var (from, to, times) = DialSectors[i];
            float mid = (from + to) / 2f;
            var wedge = Deco(dial, "Sector" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Bottom, hub, new Vector2(radius, radius), DialColours[i], ImageShape.Wedge);
            wedge.WedgeDegrees = to - from;
            wedge.Transform.LocalRotation = Mathx.FromEuler(new Vector3(0f, 0f, mid));
            float screen = -mid * MathF.PI / 180f; // clockwise from up, as drawn
            var at = hub + new Vector2(MathF.Sin(screen), -MathF.Cos(screen)) * radius * 0.74f;
            Label(dial, "SectorLabel" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Bottom, at, new Vector2(110f, 70f), "x" + times.ToString(CultureInfo.InvariantCulture), i is 0 or 7 ? 36f : 56f, White);
        }
        var arrowObj = UiBuild.Element(dial, "Arrow", UiAnchor.Bottom, hub, new Vector2(radius * 0.9f, radius * 0.95f));
        var needle = arrowObj.AddComponent<UiImage>(i => { i.Color = Ink; i.Shape = ImageShape.Wedge; i.WedgeDegrees = 7f; i.BlocksPointer = false; });
        Deco(dial, "Hub", UiAnchor.Bottom, hub, new Vector2(70f, 70f), Ink, ImageShape.Circle, pivot: UiAnchor.Center);

        var claim = Button(card, "ClaimButton", UiAnchor.Bottom, new Vector2(0f, -220f), new Vector2(640f, 180f), Green, "", 10f);
        var claimLabel = claim.Owner.Transform.Find("Label");
        claimLabel?.Object.Destroy();
        var adIcon = Deco(claim.Owner, "AdIcon", UiAnchor.Left, new Vector2(30f, 0f), new Vector2(110f, 110f), White, ImageShape.Circle);
        adIcon.Picture = new UiPicture("ad", ImageShape.Circle, "AD") { LabelColor = Green, LabelScale = 0.45f };
        Label(claim.Owner, "ClaimText", UiAnchor.Top, new Vector2(50f, 16f), new Vector2(440f, 70f), "CLAIM", 64f, White);
        var amount = Label(claim.Owner, "ClaimAmountText", UiAnchor.Bottom, new Vector2(50f, -16f), new Vector2(440f, 80f), "0.00", 72f, White);

        var noThanks = Button(card, "NoThanksButton", UiAnchor.Bottom, new Vector2(0f, -60f), new Vector2(420f, 110f), Grey, "NO, THANKS", 52f);
        noThanks.Owner.SetActive(false);

        var arrow = arrowObj.AddComponent<ArrowMultiplier>(a => a._rt = arrowObj.Transform);
        var finalPanel = panel.AddComponent<FinalPanel>(f =>
        {
            f.arrow = arrow;
            f.win = win;
            f.failed = failed;
            f.logo = logo;
            f.noThanksBtn = noThanks.Owner;
            f.confetti = confetti;
            f.claimPriceText = amount;
        });
        arrow.panel = finalPanel;
        _ = needle;
        claim.AddListener(finalPanel.OnClickClaim);
        claim.AddListener(Click);
        claim.Owner.AddComponent<RewardedAdButton>(r => { r.adIconImage = adIcon; r.useSameColor = true; r.recheckingTime = 1f; });
        noThanks.AddListener(finalPanel.OnClickNoThanks);
        noThanks.AddListener(Click);
        return (finalPanel, arrow);
    }

    // ---------------------------------------------------------------- revive

    private static RevivePanel BuildRevivePanel(SceneObject root)
    {
        var panel = Modal(root, "RevivePanel");
        var card = CardBox(panel, "ReviveCard", Vector2.Zero, new Vector2(900f, 1100f));
        Label(card, "ReviveTitle", UiAnchor.Top, new Vector2(0f, 50f), new Vector2(800f, 110f), "REVIVE?", 100f, Ink);
        Deco(card, "RingBack", UiAnchor.Top, new Vector2(0f, 200f), new Vector2(420f, 420f), new Rgba(0.85f, 0.85f, 0.85f), ImageShape.Circle);
        var ring = Deco(card, "CountdownRing", UiAnchor.Top, new Vector2(0f, 200f), new Vector2(420f, 420f), Orange, ImageShape.Circle);
        ring.Fill = FillMethod.Radial;
        ring.FillOrigin = FillOrigin.Top;
        Deco(card, "RingHole", UiAnchor.Top, new Vector2(0f, 250f), new Vector2(320f, 320f), Card, ImageShape.Circle);
        Label(card, "RingText", UiAnchor.Top, new Vector2(0f, 360f), new Vector2(300f, 100f), "KEEP GOING", 44f, Ink);

        var revive = Button(card, "ReviveButton", UiAnchor.Bottom, new Vector2(0f, -220f), new Vector2(640f, 170f), Green, "", 10f);
        revive.Owner.Transform.Find("Label")?.Object.Destroy();
        var adIcon = Deco(revive.Owner, "AdIcon", UiAnchor.Left, new Vector2(30f, 0f), new Vector2(110f, 110f), White, ImageShape.Circle);
        adIcon.Picture = new UiPicture("ad", ImageShape.Circle, "AD") { LabelColor = Green, LabelScale = 0.45f };
        Label(revive.Owner, "ReviveText", UiAnchor.Center, new Vector2(60f, 0f), new Vector2(440f, 110f), "REVIVE", 80f, White);
        var decline = Button(card, "DeclineButton", UiAnchor.Bottom, new Vector2(0f, -60f), new Vector2(420f, 110f), Grey, "NO, THANKS", 52f);

        var handler = panel.AddComponent<RevivePanel>(r => r.fill = ring);
        revive.AddListener(handler.OnClickRevive);
        revive.AddListener(Click);
        revive.Owner.AddComponent<RewardedAdButton>(r => { r.adIconImage = adIcon; r.useSameColor = true; r.recheckingTime = 1f; });
        decline.AddListener(handler.OnClickNO);
        decline.AddListener(Click);
        return handler;
    }

    // ---------------------------------------------------------------- settings

    private static (SceneObject, SettingsHandlerSOUND_HAPTICS) BuildSettingsPanel(SceneObject root, UIManager ui)
    {
        var panel = Modal(root, "SettingsPanel");
        var card = CardBox(panel, "SettingsCard", Vector2.Zero, new Vector2(860f, 1000f));
        Label(card, "SettingsTitle", UiAnchor.Top, new Vector2(0f, 50f), new Vector2(760f, 110f), "SETTINGS", 96f, Ink);
        // On an object that is always shown, so it registers on the scene's first frame even while
        // the panel is closed.
        var settings = root.Runtime.CreateObject("SettingsController").AddComponent<SettingsHandlerSOUND_HAPTICS>();
        var soundBtn = Toggle(card, "SoundButton", "SOUND", 210f, settings.SoundButttonClicked);
        var hapticBtn = Toggle(card, "HapticButton", "VIBRATION", 400f, settings.HapticButttonClicked);
        var musicBtn = Toggle(card, "MusicButton", "MUSIC", 590f, settings.MusicButttonClicked);
        settings.sound = soundBtn;
        settings.haptic = hapticBtn;
        settings.shadow = musicBtn;
        var close = Button(card, "SettingsCloseButton", UiAnchor.Bottom, new Vector2(0f, -50f), new Vector2(420f, 120f), Red, "CLOSE", 60f);
        close.AddListener(() => ui.OnCLickBackButton(panel));
        close.AddListener(Click);
        return (panel, settings);
    }

    // Child 0 is the on look, child 1 the off look, as the settings expect.
    private static Transform Toggle(SceneObject card, string name, string title, float top, Action onClick)
    {
        var size = new Vector2(680f, 150f);
        var btn = UiBuild.Button(card, name, UiAnchor.Top, new Vector2(0f, top), size, new Rgba(1f, 1f, 1f, 0f));
        var on = UiBuild.Image(btn.Owner, "On", UiAnchor.Center, Vector2.Zero, size, Green, ImageShape.Rounded).Owner;
        Label(on, "OnText", UiAnchor.Center, Vector2.Zero, size - new Vector2(40f, 40f), title + ": ON", 66f, White);
        var off = UiBuild.Image(btn.Owner, "Off", UiAnchor.Center, Vector2.Zero, size, Grey, ImageShape.Rounded).Owner;
        Label(off, "OffText", UiAnchor.Center, Vector2.Zero, size - new Vector2(40f, 40f), title + ": OFF", 66f, White);
        off.SetActive(false);
        btn.AddListener(onClick);
        btn.AddListener(Click);
        return btn.Owner.Transform;
    }

    // ---------------------------------------------------------------- first-run character choice

    private static InitialSkinSelector BuildCharacterPanel(SceneObject root, UIManager ui)
    {
        var panel = Modal(root, "CharacterPanel");
        Label(panel, "CharacterTitle", UiAnchor.Top, new Vector2(0f, 260f), new Vector2(960f, 130f), "CHOOSE YOUR RUNNER", 84f, White);
        var selector = panel.AddComponent<InitialSkinSelector>();
        var male = BodyButton(panel, "MaleButton", "MALE", -250f, Blue, () => selector.OnClickUpdateSKin(true));
        var female = BodyButton(panel, "FemaleButton", "FEMALE", 250f, Pink, () => selector.OnClickUpdateSKin(false));
        selector.male = male;
        selector.female = female;
        selector.Male = true;
        male.Status(true);
        female.Status(false);
        var play = Button(panel, "CharacterPlayButton", UiAnchor.Bottom, new Vector2(0f, -360f), new Vector2(560f, 170f), Green, "PLAY", 96f, selector.OnCLickPlay);
        play.AddListener(Click);
        return selector;
    }

    private static ButtonChild BodyButton(SceneObject panel, string name, string title, float x, Rgba color, Action onClick)
    {
        var size = new Vector2(420f, 620f);
        var btn = UiBuild.Button(panel, name, UiAnchor.Center, new Vector2(x, -60f), size, color);
        var o = btn.Owner;
        Deco(o, "Head", UiAnchor.Top, new Vector2(0f, 60f), new Vector2(170f, 170f), new Rgba(0.96f, 0.8f, 0.66f), ImageShape.Circle);
        Deco(o, "Body", UiAnchor.Top, new Vector2(0f, 250f), new Vector2(200f, 220f), new Rgba(1f, 1f, 1f, 0.5f), ImageShape.Rounded);
        Label(o, "BodyName", UiAnchor.Bottom, new Vector2(0f, -30f), new Vector2(380f, 90f), title, 76f, White);
        var on = UiBuild.Element(o, "Selected", UiAnchor.Top, new Vector2(0f, -40f), new Vector2(300f, 80f));
        on.AddComponent<UiImage>(i => { i.Color = Gold; i.Shape = ImageShape.Rounded; i.BlocksPointer = false; });
        Label(on, "SelectedText", UiAnchor.Center, Vector2.Zero, new Vector2(280f, 60f), "SELECTED", 48f, Ink);
        var off = UiBuild.Element(o, "NotSelected", UiAnchor.Center, Vector2.Zero, size);
        off.AddComponent<UiImage>(i => { i.Color = new Rgba(0f, 0f, 0f, 0.4f); i.Shape = ImageShape.Rounded; i.BlocksPointer = false; });
        btn.AddListener(onClick);
        btn.AddListener(Click);
        return new ButtonChild { on = on, off = off };
    }
}
