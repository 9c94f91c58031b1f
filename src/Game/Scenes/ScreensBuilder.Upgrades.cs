/*
 * Builds one button per entry of the content's upgrade list, in that order, as a centred row.
 * BuildUpgrades places the buttons, then gives each handler the whole row. BuildUpgrade creates a
 * button's parts first and hands them to its handler, which is the component that answers presses.
 * The price and free plates share one spot, with the price showing at the start.
 */
using System.Globalization;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Records;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The main screen's row of upgrade buttons: title, level, light bar, price or free-by-ad, tutorial hand.
public static partial class ScreensBuilder
{
    private static ControllerBtnHandler[] BuildUpgrades(SceneObject group, GameContent content)
    {
        var upgrades = new ControllerBtnHandler[content.Upgrades.Count];
        float w = 320f, gap = 30f;
        for (int i = 0; i < upgrades.Length; i++)
        {
            // Centres the row on the group: three upgrades land at -350, 0 and 350, two at -175
            // and 175. Three span 1020 of the canvas's 1080 units; a fourth would need 1370 and
            // run off the sides.
            float x = (i - (upgrades.Length - 1) / 2f) * (w + gap);
            upgrades[i] = BuildUpgrade(group, content.Upgrades[i], new Vector2(x, 0f), new Vector2(w, 380f));
        }
        // A second pass, since the array is full only after the loop. The handlers share this one
        // array, and each finds itself in it too.
        foreach (var b in upgrades) b.btns = upgrades;
        return upgrades;
    }

    /// <summary>
    /// Types other than Speed and Movement fall to the last arm, so two of them in the content
    /// would produce buttons with the same name.
    /// </summary>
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
        // At least one light, so the bar is never empty and a negative count cannot make the array
        // allocation throw.
        int n = Math.Max(1, u.Lights);
        var bar = new SceneObject[n];
        float step = (size.X - 60f) / n;
        for (int k = 0; k < n; k++)
        {
            // With a width of 320 and 5 lights, step is 52 and x runs -104, -52, 0, 52, 104; each
            // light is 44 wide, leaving gaps of 8.
            float x = -((n - 1) / 2f) * step + k * step;
            Deco(lights, "LightOff" + k.ToString(CultureInfo.InvariantCulture), UiAnchor.Center, new Vector2(x, 0f), new Vector2(step - 8f, 22f), new Rgba(0f, 0f, 0f, 0.35f), ImageShape.Rounded);
            // Lies exactly over its dark twin, so hiding it uncovers the unlit look. Only these
            // lit ones go into the bar.
            bar[k] = Deco(lights, "Light" + k.ToString(CultureInfo.InvariantCulture), UiAnchor.Center, new Vector2(x, 0f), new Vector2(step - 8f, 22f), Gold, ImageShape.Rounded).Owner;
        }

        var plate = new Vector2(size.X - 40f, 110f);
        var priceGroup = Backed(o, "Price", UiAnchor.Bottom, new Vector2(0f, -24f), plate, new Rgba(0f, 0f, 0f, 0.3f));
        var priceText = Label(priceGroup, "PriceText", UiAnchor.Center, Vector2.Zero, new Vector2(size.X - 70f, 90f), "$" + u.Price.ToString(CultureInfo.InvariantCulture), 64f, White);

        // Same anchor, offset and size as the price plate, so only one of the two should be active
        // at a time.
        var free = Backed(o, "Free", UiAnchor.Bottom, new Vector2(0f, -24f), plate, Blue, active: false);
        var adIcon = AdIcon(free, new Vector2(14f, 0f), new Vector2(80f, 80f), Blue);
        Label(free, "FreeText", UiAnchor.Center, new Vector2(40f, 0f), new Vector2(size.X - 150f, 80f), "FREE", 60f, White);

        // Y grows downwards from the top edge, so -110 with a height of 110 rests the hand just
        // above the button.
        var hand = UiBuild.Element(o, "TutorialHand", UiAnchor.Top, new Vector2(0f, -110f), new Vector2(200f, 110f), active: false);
        Deco(hand, "HandPad", UiAnchor.Center, Vector2.Zero, new Vector2(200f, 90f), Gold, ImageShape.Rounded);
        Label(hand, "HandText", UiAnchor.Center, Vector2.Zero, new Vector2(180f, 70f), "TAP!", 56f, Ink);

        var handler = o.AddComponent<ControllerBtnHandler>(h =>
        {
            EconomySetup.Apply(h, u);
            h.btnColor = color;
            h.free = free;
            h.tutorialHand = hand;
            h.levelText = levelText;
            h.priceText = priceText;
            h.lightBar = bar;
            h.freeConversion = new[] { priceGroup };
        });
        // AddListener rather than OnPress, which would also add the shared click sound.
        btn.AddListener(handler.OnCLickUpdatePower);
        ShowsRewardedAd(o, adIcon);
        return handler;
    }
}
