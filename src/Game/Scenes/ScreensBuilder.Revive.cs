using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The revive panel: a countdown ring, revive by ad, or decline.
public static partial class ScreensBuilder
{
    private static RevivePanel BuildRevivePanel(SceneObject root)
    {
        var panel = Modal(root, "RevivePanel");
        // High on the screen: the result panel that follows a decline puts its claim button where a
        // lower card's buttons would be, and a second tap must not start an ad.
        var card = CardBox(panel, "ReviveCard", new Vector2(0f, -260f), new Vector2(900f, 1040f));
        Label(card, "ReviveTitle", UiAnchor.Top, new Vector2(0f, 50f), new Vector2(800f, 110f), "REVIVE?", 100f, Ink);
        Deco(card, "RingBack", UiAnchor.Top, new Vector2(0f, 200f), new Vector2(420f, 420f), new Rgba(0.85f, 0.85f, 0.85f), ImageShape.Circle);
        var ring = Deco(card, "CountdownRing", UiAnchor.Top, new Vector2(0f, 200f), new Vector2(420f, 420f), Orange, ImageShape.Circle);
        ring.Fill = FillMethod.Radial;
        ring.FillOrigin = FillOrigin.Top;
        Deco(card, "RingHole", UiAnchor.Top, new Vector2(0f, 250f), new Vector2(320f, 320f), Card, ImageShape.Circle);
        Label(card, "RingText", UiAnchor.Top, new Vector2(0f, 360f), new Vector2(300f, 100f), "KEEP GOING", 44f, Ink);

        var revive = AdButton(card, "ReviveButton", new Vector2(0f, -200f), new Vector2(640f, 170f), out var adIcon);
        Label(revive.Owner, "ReviveText", UiAnchor.Center, new Vector2(60f, 0f), new Vector2(440f, 110f), "REVIVE", 80f, White);
        var decline = NoThanksButton(card, "DeclineButton");

        var handler = panel.AddComponent<RevivePanel>(r => r.fill = ring);
        revive.OnPress(handler.OnClickRevive);
        ShowsRewardedAd(revive.Owner, adIcon);
        decline.OnPress(handler.OnClickNO);
        return handler;
    }
}
