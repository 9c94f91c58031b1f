using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The newcomer's steering hint on the race display.
public static partial class ScreensBuilder
{
    /// <summary>A pill below the runner, above the banner's band, that never takes the pointer.</summary>
    private static SteerHint BuildSteerHint(SceneObject raceDisplay)
    {
        var pill = Deco(raceDisplay, "SteerHint", UiAnchor.Bottom, new Vector2(0f, -(BannerBand + 60f)), new Vector2(760f, 200f), Pill, ImageShape.Rounded);
        pill.Owner.SetActive(false);
        Label(pill.Owner, "SteerHintText", UiAnchor.Top, new Vector2(0f, 20f), new Vector2(720f, 100f), SteerHint.HintText, 80f, Gold);
        Label(pill.Owner, "SteerHintKeys", UiAnchor.Bottom, new Vector2(0f, -20f), new Vector2(720f, 60f), SteerHint.KeysText, 44f, White);
        return raceDisplay.AddComponent<SteerHint>(h => h.hint = pill.Owner);
    }
}
