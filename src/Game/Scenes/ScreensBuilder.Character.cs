/*
 * Builds the panel where the player picks a male or female runner. BuildCharacterPanel makes the
 * selector first, then has BodyButton build one button per body, whose press calls back into that
 * selector. Each button carries a live preview made by RunnerPreviewSlot, plus a "selected" badge
 * and a dimming cover returned as a ButtonChild for the selector to switch.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Records;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The first-run character choice: one button per body, each showing its runner turning, then play.
public static partial class ScreensBuilder
{
    private static InitialSkinSelector BuildCharacterPanel(SceneObject root, UIManager ui, GameContent content)
    {
        var panel = Modal(root, "CharacterPanel");
        Label(panel, "CharacterTitle", UiAnchor.Top, new Vector2(0f, 260f), new Vector2(960f, 130f), "CHOOSE YOUR RUNNER", 84f, White);
        // Created before the buttons because their press handlers capture it; the handlers run
        // only on a press, after male and female are set below.
        var selector = panel.AddComponent<InitialSkinSelector>();
        // The centres are 500 apart and each button is 420 wide, which leaves a gap of 80 between
        // them.
        var male = BodyButton(panel, content, 0, "MaleButton", "MALE", -250f, Blue, () => selector.OnClickUpdateSKin(true));
        var female = BodyButton(panel, content, 1, "FemaleButton", "FEMALE", 250f, Pink, () => selector.OnClickUpdateSKin(false));
        selector.male = male;
        selector.female = female;
        // Start with the male body chosen. The flag and both Status calls must agree, or the panel
        // would open showing a choice the selector does not hold.
        selector.Male = true;
        male.Status(true);
        female.Status(false);
        Button(panel, "CharacterPlayButton", UiAnchor.Bottom, new Vector2(0f, -360f), new Vector2(560f, 170f), Green, "PLAY", 96f)
            .OnPress(selector.OnCLickPlay);
        return selector;
    }

    /// <summary>
    /// The type is 0 for the male body and 1 for the female; it picks the preview's skin type and
    /// also its stage, so the two previews use different stages.
    /// </summary>
    private static ButtonChild BodyButton(SceneObject panel, GameContent content, int type, string name, string title, float x, Rgba color, Action onClick)
    {
        // Shared with the NotSelected cover below, so that the dimming always spans the whole
        // button.
        var size = new Vector2(420f, 620f);
        var btn = UiBuild.Button(panel, name, UiAnchor.Center, new Vector2(x, -60f), size, color);
        var o = btn.Owner;
        // The body in its first skin, as the runner wears it once chosen; under the dimming of the one not chosen.
        Deco(o, "PreviewBack", UiAnchor.Top, new Vector2(0f, 50f), new Vector2(340f, 440f), new Rgba(1f, 1f, 1f, 0.28f), ImageShape.Rounded);
        // The picture is 272 by 352 pixels for a 340 by 440 slot, 0.8 of each side, so the runner
        // is not stretched. Keep the ratio when changing either size.
        RunnerPreviewSlot(o, content, "Preview", UiAnchor.Top, new Vector2(0f, 50f), new Vector2(340f, 440f), type, 0, stage: type, pixels: (272, 352));
        Label(o, "BodyName", UiAnchor.Bottom, new Vector2(0f, -30f), new Vector2(380f, 90f), title, 76f, White);
        // The badge's object is kept, not its image, so its text is switched along with it.
        var on = Deco(o, "Selected", UiAnchor.Top, new Vector2(0f, -40f), new Vector2(300f, 80f), Gold, ImageShape.Rounded).Owner;
        Label(on, "SelectedText", UiAnchor.Center, Vector2.Zero, new Vector2(280f, 60f), "SELECTED", 48f, Ink);
        var off = Deco(o, "NotSelected", UiAnchor.Center, Vector2.Zero, size, new Rgba(0f, 0f, 0f, 0.4f), ImageShape.Rounded).Owner;
        btn.OnPress(onClick);
        return new ButtonChild { on = on, off = off };
    }

    /// <summary>A screen element that shows one runner turning while it is shown (see <see cref="Screens.RunnerPreviewSlot"/>).</summary>
    private static RunnerPreviewSlot RunnerPreviewSlot(SceneObject parent, GameContent content, string name, Vector2 anchor, Vector2 offset, Vector2 size,
        int type, int index, int stage, (int Width, int Height) pixels)
    {
        var o = UiBuild.Element(parent, name, anchor, offset, size);
        // Added before the slot, whose setup below needs a reference to it.
        var image = o.AddComponent<UiTargetImage>();
        return o.AddComponent<RunnerPreviewSlot>(s =>
        {
            s.game = content;
            s.image = image;
            s.skinType = type;
            s.skinIndex = index;
            s.stage = stage;
            s.pixelWidth = pixels.Width;
            s.pixelHeight = pixels.Height;
        });
    }
}
