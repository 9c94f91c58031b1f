/*
 * Builds the bar shown during a race, with a marker for each runner, the place and distance texts
 * and a back button. BuildRaceDisplay first finds how many opponent markers any level can need,
 * creates them all once, then hands markers, bar ends and texts to the GamePlayPanelHandler that
 * is returned. Point makes the two invisible bar ends. The back button gets no press handler here,
 * so the caller must attach one.
 */
using System.Globalization;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The race display: the progress bar with a marker per runner, place and distance, the back button.
public static partial class ScreensBuilder
{
    /// <summary>
    /// Sets both the bar's width and the place of BarEnd, so the drawn bar and the markers' range
    /// stay equal.
    /// </summary>
    private const float BarWidth = 760f;

    /// <summary>The display; its back button is handed out for the caller to wire (it asks first).</summary>
    private static GamePlayPanelHandler BuildRaceDisplay(SceneObject root, GameContent content, out UiButton back)
    {
        // Built hidden; nothing here shows it.
        var panel = UiBuild.FillElement(root, "RaceDisplay", active: false);
        // A low bar, so the far end of the track (hazards coming, the finish gate) shows under it.
        var top = UiBuild.Image(panel, "RaceTopBar", UiAnchor.Top, new Vector2(0f, 180f), new Vector2(1040f, 170f), Pill, ImageShape.Rounded);
        top.BlocksPointer = false;

        var bar = UiBuild.Element(top.Owner, "ProgressBar", UiAnchor.Top, new Vector2(60f, 32f), new Vector2(BarWidth, 30f));
        // 40 wider than the bar, 20 at each side, so a marker at either end still lies over the
        // track.
        Deco(bar, "Track", UiAnchor.Center, Vector2.Zero, new Vector2(BarWidth + 40f, 30f), new Rgba(1f, 1f, 1f, 0.3f), ImageShape.Rounded);
        Deco(bar, "FinishFlag", UiAnchor.Right, new Vector2(30f, 0f), new Vector2(24f, 70f), White);
        // The ends sit at 0 and 760 from the bar's left edge, so a runner halfway between them is
        // at 380.
        var start = Point(bar, "BarStart", 0f);
        var end = Point(bar, "BarEnd", BarWidth);

        // The largest number of opponents in one level, counting forward runners and every reverse
        // wave together. A level with 4 forward and waves of 3 and 2 needs 9.
        int most = 0;
        foreach (var lv in content.Levels)
        {
            int n = lv.Opponents.Forward.Count;
            foreach (var wave in lv.Opponents.ReverseWaves) n += wave.Ai.Count;
            most = Math.Max(most, n);
        }
        // Never fewer than 10 markers, even when there are no levels; the 9 above becomes 10.
        most = Math.Max(most, 10);
        var markers = new Transform[most];
        for (int i = 0; i < most; i++)
        {
            // The centre pivot puts the middle of the marker, not its left edge, on the runner's
            // spot.
            var m = Deco(bar, "OpponentMarker" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Left, Vector2.Zero, new Vector2(34f, 34f), Red, ImageShape.Circle, pivot: UiAnchor.Center).Owner;
            m.AddComponent<LayoutFollow>();
            // Hidden at first, since a level may have fewer opponents than there are markers.
            m.SetActive(false);
            markers[i] = m.Transform;
        }
        var player = Deco(bar, "PlayerMarker", UiAnchor.Left, Vector2.Zero, new Vector2(66f, 66f), Gold, ImageShape.Circle, pivot: UiAnchor.Center).Owner;
        Label(player, "You", UiAnchor.Center, Vector2.Zero, new Vector2(60f, 40f), "ME", 30f, Ink);
        player.AddComponent<LayoutFollow>();

        var positionText = Label(top.Owner, "PositionText", UiAnchor.Bottom, new Vector2(-160f, -4f), new Vector2(300f, 90f), "", 80f, Gold);
        var distanceText = Label(top.Owner, "DistanceText", UiAnchor.Bottom, new Vector2(260f, -4f), new Vector2(300f, 90f), "0M", 70f, White);

        var handler = panel.AddComponent<GamePlayPanelHandler>(h =>
        {
            h.opponentPoints = markers;
            h.playerPoint = player.Transform;
            h.lerpPt1 = start;
            h.lerpPt2 = end;
            h.positionText = positionText;
            h.distanceText = distanceText;
        });
        back = Button(top.Owner, "BackButton", UiAnchor.TopLeft, new Vector2(20f, 40f), new Vector2(110f, 90f), Red, "<", 72f);
        return handler;
    }

    /// <summary>
    /// An element with no image, used only for its transform. The same x goes into the layout
    /// offset and the local position, so the two agree.
    /// </summary>
    private static Transform Point(SceneObject bar, string name, float x)
    {
        var p = UiBuild.Element(bar, name, UiAnchor.Left, new Vector2(x, 0f), new Vector2(2f, 2f), pivot: UiAnchor.Center);
        p.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        p.AddComponent<LayoutFollow>();
        return p.Transform;
    }
}
