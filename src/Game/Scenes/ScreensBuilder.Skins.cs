using System.Globalization;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The skins panel with a button per skin, each showing its runner turning, and the main screen's
// countdown to the next timed skin.
public static partial class ScreensBuilder
{
    private static SceneObject BuildSkinsPanel(SceneObject root, UIManager ui, GameContent content, out SKinBtnHandler[] buttons)
    {
        var panel = Modal(root, "SkinsPanel");
        // Clear of the banner's band at the bottom, so the banner can never clip CLOSE.
        var card = CardBox(panel, "SkinsCard", new Vector2(0f, -20f), new Vector2(980f, 1560f));
        Label(card, "SkinsTitle", UiAnchor.Top, new Vector2(0f, 40f), new Vector2(800f, 100f), "SKINS", 88f, Ink);
        var list = new List<SKinBtnHandler>();
        for (int type = 0; type < content.Bodies.Count && type < 2; type++)
        {
            var body = content.Bodies[type];
            float top = 160f + type * 620f;
            Label(card, type == 0 ? "MaleTitle" : "FemaleTitle", UiAnchor.Top, new Vector2(0f, top), new Vector2(800f, 70f), type == 0 ? "MALE" : "FEMALE", 60f, DarkGrey);
            // Two wide cards a row: the runner turns on the left, its name, state and price on the right.
            const int cols = 2;
            for (int i = 0; i < body.Skins.Count; i++)
            {
                int row = i / cols, col = i % cols;
                float x = (col - (cols - 1) / 2f) * 470f;
                float y = top + 76f + row * 264f;
                // Stages 0 and 1 are the first-run choice's.
                int stage = 2 + list.Count;
                list.Add(BuildSkinButton(card, content, type, i, body.Skins[i], new Vector2(x, y), stage));
            }
        }
        buttons = list.ToArray();
        CloseButton(card, "SkinsCloseButton", 40f, ui, panel);
        return panel;
    }

    private static SKinBtnHandler BuildSkinButton(SceneObject card, GameContent content, int type, int index, SkinContent skin, Vector2 offset, int stage)
    {
        var size = new Vector2(460f, 250f);
        string name = "SkinButton_" + (type == 0 ? "M" : "F") + index.ToString(CultureInfo.InvariantCulture);
        var btn = UiBuild.Button(card, name, UiAnchor.Top, offset, size, skin.Colours.Shirt);
        var o = btn.Owner;
        // The runner in this skin; the skin's colour behind it would swallow the shirt, so a pale backing.
        Deco(o, "PreviewBack", UiAnchor.Left, new Vector2(10f, 0f), new Vector2(160f, 230f), new Rgba(1f, 1f, 1f, 0.55f), ImageShape.Rounded);
        var preview = RunnerPreviewSlot(o, content, "Preview", UiAnchor.Left, new Vector2(10f, 0f), new Vector2(160f, 230f), type, index, stage, pixels: (128, 184));

        // Everything else in the column right of the runner.
        const float right = 90f;
        Label(o, "SkinName", UiAnchor.Top, new Vector2(right, 18f), new Vector2(270f, 56f), skin.Name, 44f, White);

        var inUse = Badge(o, "InUse", Green, "WEARING", 44f, right);
        var unLocked = Badge(o, "Owned", Blue, "WEAR", 44f, right);
        string price = skin.Unlock.Kind == SkinUnlockKind.Default ? "" : "$" + skin.Unlock.Amount.ToString(CultureInfo.InvariantCulture);
        var locked = Badge(o, "Locked", DarkGrey, "LOCKED " + price, 40f, right);

        var holder = UiBuild.Element(o, "TimeHolder", UiAnchor.Top, new Vector2(right, 92f), new Vector2(270f, 40f), active: skin.Unlock.Kind != SkinUnlockKind.Default);
        var timeLeft = Label(holder, "TimeLeft", UiAnchor.Center, Vector2.Zero, new Vector2(270f, 40f), "", 30f, White);

        var handler = o.AddComponent<SKinBtnHandler>(h =>
        {
            h.inUse = inUse;
            h.locked = locked;
            h.unLocked = unLocked;
            EconomySetup.Apply(h, type, index, skin.Unlock);
            h.text = holder;
            h.timeLeft = timeLeft;
            h.preview = preview.image;
        });
        btn.AddListener(handler.OnButtonClicked);
        return handler;
    }

    /// <summary>One of a skin button's state badges along its foot; the button's handler shows the one
    /// that holds.</summary>
    private static SceneObject Badge(SceneObject button, string name, Rgba colour, string text, float font, float x)
    {
        var badge = Backed(button, name, UiAnchor.Bottom, new Vector2(x, -14f), new Vector2(250f, 70f), colour, active: false);
        Label(badge, name + "Text", UiAnchor.Center, Vector2.Zero, new Vector2(234f, 56f), text, font, White);
        return badge;
    }

    /// <summary>The skin buttons of the timed skins, in the content's order of timed skins.</summary>
    private static SKinBtnHandler[] TimedSkinButtons(GameContent content, SKinBtnHandler[] all)
    {
        var timed = new List<SKinBtnHandler>();
        foreach (var t in content.TimedSkins)
            foreach (var b in all)
                if (b.skinType == t.SkinType && b.skinIndex == t.SkinIndex) timed.Add(b);
        return timed.ToArray();
    }

    private static SkinPanelBtn BuildSkinTimer(SceneObject main, UIManager ui, GameContent content, SKinBtnHandler[] all, SKinBtnHandler[] timed)
    {
        var group = main.Transform.Find("SkinsGroup")?.Object ?? main;
        var btn = UiBuild.Button(group, "SkinTimerButton", UiAnchor.TopLeft, new Vector2(40f, 300f), new Vector2(200f, 230f), Pill);
        var o = btn.Owner;
        var image = Deco(o, "NextSkin", UiAnchor.Top, new Vector2(0f, 16f), new Vector2(140f, 140f), White, ImageShape.Circle);
        var timeText = Label(o, "TimeText", UiAnchor.Bottom, new Vector2(0f, -12f), new Vector2(190f, 56f), "24:00:00", 40f, White);
        var pictures = new UiPicture[timed.Length];
        for (int i = 0; i < timed.Length; i++)
        {
            var skin = content.Bodies[timed[i].skinType].Skins[timed[i].skinIndex];
            pictures[i] = new UiPicture("skin-" + skin.Name, ImageShape.Circle, skin.Name) { Tint = skin.Colours.Shirt, LabelColor = White, LabelScale = 0.22f };
        }
        btn.OnPress(ui.OnClickSkinPanel);
        return o.AddComponent<SkinPanelBtn>(s =>
        {
            s.timeText = timeText;
            s.Image = image;
            s.Sprite = pictures;
            s.skinBtnHandler = timed;
            s.allSkinBtnHandler = all;
        });
    }
}
