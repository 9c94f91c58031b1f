/*
 * Builds the panel shown when a race ends: a logo, confetti, a dial of reward multipliers with an
 * arrow, and the claim and no-thanks buttons. DialSectors is the one source for the dial: each
 * wedge's angle, width and label are worked out from it, and DialColours gives the colour at the
 * same index. The arrow and the FinalPanel refer to each other, so they are created in turn and
 * joined at the end, and the buttons are wired only once the panel exists.
 */
using System.Globalization;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The result panel: win or failed logo, confetti, the multiplier dial and its arrow, claim and no thanks.
public static partial class ScreensBuilder
{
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

    /// <summary>
    /// Matched to DialSectors by index, so both arrays need the same length and order. The first
    /// and last are the same grey, for the two outermost sectors.
    /// </summary>
    private static readonly Rgba[] DialColours =
    {
        new(0.5f, 0.52f, 0.58f), new(0.36f, 0.62f, 0.95f), new(0.3f, 0.78f, 0.46f), new(1f, 0.8f, 0.2f),
        new(1f, 0.6f, 0.2f), new(0.95f, 0.38f, 0.3f), new(0.8f, 0.3f, 0.85f), new(0.5f, 0.52f, 0.58f),
    };

    /// <summary>How much the result's shade darkens the world behind it.</summary>
    public const float ResultShade = 0.35f;

    private static (FinalPanel, ArrowMultiplier) BuildResultPanel(SceneObject root)
    {
        // The modal's root must carry a UiImage, since its shade is recoloured next without a null
        // check.
        var panel = Modal(root, "ResultPanel");
        // A light shade: a win shows its finish above the card (see RaceEffects.FrameWin).
        panel.GetComponent<UiImage>()!.Color = Shade with { A = ResultShade };
        var confetti = UiBuild.FillElement(panel, "Confetti", active: false);
        // A fixed seed, so the confetti lies in the same places each time the panel is built.
        var rng = new RandomSource(7);
        Rgba[] bits = { Gold, Red, Blue, Green, Pink, Purple };
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(-520f, 520f), y = rng.Range(-940f, 940f);
            // The colours repeat after six, so bit 6 is gold again.
            Deco(confetti, "Bit" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Center, new Vector2(x, y), new Vector2(22f, 34f), bits[i % bits.Length]);
        }

        // Both pictures are made up front and handed to the FinalPanel; the logo starts with the
        // winning one.
        var win = new UiPicture("win", ImageShape.Rounded, "YOU WIN!") { Tint = Gold, LabelColor = White, LabelScale = 0.6f };
        var failed = new UiPicture("failed", ImageShape.Rounded, "FAILED") { Tint = Red, LabelColor = White, LabelScale = 0.6f };
        var logo = UiBuild.Image(panel, "Logo", UiAnchor.Top, new Vector2(0f, 200f), new Vector2(820f, 200f), White, ImageShape.Rounded);
        logo.Picture = win;
        // A lost race names the place it was finished in; shown only then.
        var place = Label(panel, "ResultPlace", UiAnchor.Top, new Vector2(0f, 430f), new Vector2(820f, 90f), "", 64f, White);
        // Hidden along with its empty text until a place is to be shown.
        place.Owner.SetActive(false);

        // Low on the screen, so the band between the logo and the card shows the world.
        var card = CardBox(panel, "ResultCard", new Vector2(0f, 300f), new Vector2(960f, 1000f));
        Label(card, "MultiplyTitle", UiAnchor.Top, new Vector2(0f, 30f), new Vector2(800f, 80f), "MULTIPLY YOUR REWARD", 58f, Ink);

        // The dial: a half disc of wedges around the arrow's pivot.
        const float radius = 400f;
        var dial = UiBuild.Element(card, "Dial", UiAnchor.Top, new Vector2(0f, 130f), new Vector2(2f * radius, radius + 20f));
        // The point that wedges, labels and arrow share, 10 above the dial's bottom edge, as y
        // grows downwards. Moving one of them off it would make the arrow point at the wrong
        // sector.
        var hub = new Vector2(0f, -10f);
        for (int i = 0; i < DialSectors.Length; i++)
        {
            var (from, to, times) = DialSectors[i];
            // The wedge is turned to the middle of its sector and opened by to - from, so From
            // must be the smaller angle.
            float mid = (from + to) / 2f;
            var wedge = Deco(dial, "Sector" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Bottom, hub, new Vector2(radius, radius), DialColours[i], ImageShape.Wedge);
            wedge.WedgeDegrees = to - from;
            wedge.Transform.LocalRotation = Mathx.FromEuler(new Vector3(0f, 0f, mid));
            // The sign flips because sector angles grow anticlockwise. A middle of 30 gives -30
            // degrees, and 0.74 of the radius is 296, so the label lands about 148 left of the hub
            // and 256 above it.
            float screen = -mid * MathF.PI / 180f; // clockwise from up, as drawn
            var at = hub + new Vector2(MathF.Sin(screen), -MathF.Cos(screen)) * radius * 0.74f;
            // Sectors 0 and 7 are the outermost ones and get smaller text; the 7 must follow if
            // the number of sectors changes.
            Label(dial, "SectorLabel" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Bottom, at, new Vector2(110f, 70f), "x" + times.ToString(CultureInfo.InvariantCulture), i is 0 or 7 ? 36f : 56f, White);
        }
        // Slightly shorter than the radius, 380 against 400, so the tip stays inside the dial.
        var arrowObj = UiBuild.Element(dial, "Arrow", UiAnchor.Bottom, hub, new Vector2(radius * 0.9f, radius * 0.95f));
        // The pointer is a thin wedge of 7 degrees, the same shape as the sectors.
        arrowObj.AddComponent<UiImage>(i => { i.Color = Ink; i.Shape = ImageShape.Wedge; i.WedgeDegrees = 7f; i.BlocksPointer = false; });
        Deco(dial, "Hub", UiAnchor.Bottom, hub, new Vector2(70f, 70f), Ink, ImageShape.Circle, pivot: UiAnchor.Center);

        var claim = AdButton(card, "ClaimButton", new Vector2(0f, -220f), new Vector2(640f, 180f), out var adIcon);
        Label(claim.Owner, "ClaimText", UiAnchor.Top, new Vector2(50f, 16f), new Vector2(440f, 70f), "CLAIM", 64f, White);
        var amount = Label(claim.Owner, "ClaimAmountText", UiAnchor.Bottom, new Vector2(50f, -16f), new Vector2(440f, 80f), "0.00", 72f, White);

        var noThanks = NoThanksButton(card, "NoThanksButton");
        // Starts hidden; its object goes to the FinalPanel below.
        noThanks.Owner.SetActive(false);

        // Created before the FinalPanel, which takes it in its setup; the link back has to wait
        // until that panel exists.
        var arrow = arrowObj.AddComponent<ArrowMultiplier>(a => a._rt = arrowObj.Transform);
        var finalPanel = panel.AddComponent<FinalPanel>(f =>
        {
            f.arrow = arrow;
            f.win = win;
            f.failed = failed;
            f.logo = logo;
            f.noThanksBtn = noThanks.Owner;
            f.claimBtn = claim.Owner;
            // Found by the child's name, so renaming "Label" inside the button would leave this
            // null without an error.
            f.noThanksText = noThanks.Owner.Transform.Find("Label")?.Object.GetComponent<UiText>();
            f.confetti = confetti;
            f.claimPriceText = amount;
            f.placeText = place;
        });
        arrow.panel = finalPanel;
        claim.OnPress(finalPanel.OnClickClaim);
        // Takes the icon that AdButton handed out, so the button and its ad icon are registered
        // together.
        ShowsRewardedAd(claim.Owner, adIcon);
        noThanks.OnPress(finalPanel.OnClickNoThanks);
        return (finalPanel, arrow);
    }
}
