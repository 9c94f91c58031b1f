using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The settings panel: sound, vibration and music toggles, and the graphics setting.
public static partial class ScreensBuilder
{
    private static (SceneObject, SettingsHandlerSOUND_HAPTICS) BuildSettingsPanel(SceneObject root, UIManager ui)
    {
        var panel = Modal(root, "SettingsPanel");
        var card = CardBox(panel, "SettingsCard", new Vector2(0f, -20f), new Vector2(860f, 1560f));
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
        // Like the others, on an object that is always shown: on a first launch it measures the frames
        // before anyone opens the panel.
        var graphics = root.Runtime.CreateObject("GraphicsController").AddComponent<GraphicsQualitySetting>();
        graphics.graphics = Toggle(card, "GraphicsButton", "GRAPHICS", 780f, graphics.GraphicsButtonClicked, "HIGH", "LOW");
        // Every key the game knows, where a desktop player looks for them.
        Label(card, "KeysTitle", UiAnchor.Top, new Vector2(0f, 960f), new Vector2(760f, 60f), "KEYS", 50f, Ink);
        for (int i = 0; i < KeyLines.Length; i++)
            Label(card, "KeysLine" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), UiAnchor.Top, new Vector2(0f, 1025f + 50f * i), new Vector2(760f, 48f), KeyLines[i], 38f, DarkGrey);
        CloseButton(card, "SettingsCloseButton", 50f, ui, panel);
        return (panel, settings);
    }

    /// <summary>The keys as the settings panel lists them (the README lists the same).</summary>
    public static readonly string[] KeyLines =
    {
        "SPACE / UP: WALK",
        "LEFT / RIGHT, A / D: STEER",
        "GAMEPAD: A / RT WALK, STICK STEERS",
        "ENTER: OK",
        "ESC: BACK / PAUSE",
        "F11: FULLSCREEN",
        "F1: AD TESTS",
    };

    // Child 0 is the on look, child 1 the off look, as the settings expect.
    private static Transform Toggle(SceneObject card, string name, string title, float top, Action onClick, string on = "ON", string off = "OFF")
    {
        var size = new Vector2(680f, 150f);
        var btn = UiBuild.Button(card, name, UiAnchor.Top, new Vector2(0f, top), size, new Rgba(1f, 1f, 1f, 0f));
        SceneObject Look(string look, Rgba colour, string text)
        {
            var o = UiBuild.Image(btn.Owner, look, UiAnchor.Center, Vector2.Zero, size, colour, ImageShape.Rounded).Owner;
            Label(o, look + "Text", UiAnchor.Center, Vector2.Zero, size - new Vector2(40f, 40f), text, 66f, White);
            return o;
        }
        Look("On", Green, title + ": " + on);
        Look("Off", Grey, title + ": " + off).SetActive(false);
        btn.OnPress(onClick);
        return btn.Owner.Transform;
    }
}
