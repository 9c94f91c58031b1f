using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Screens;
using static Plod.Game.Screens.LayoutStyle;

namespace Plod.Game.Scenes;

// The race's pause panel and the leave confirmation, and the keys that reach them.
public static partial class ScreensBuilder
{
    private static PausePanel BuildPausePanel(SceneObject root, GamePlayPanelHandler race)
    {
        var panel = Modal(root, "PausePanel");
        var card = CardBox(panel, "PauseCard", Vector2.Zero, new Vector2(860f, 840f));
        Label(card, "PauseTitle", UiAnchor.Top, new Vector2(0f, 50f), new Vector2(760f, 110f), "PAUSED", 96f, Ink);
        var pause = panel.AddComponent<PausePanel>(p => { p.panel = panel; p.raceDisplay = race; });
        var resume = Button(card, "ResumeButton", UiAnchor.Top, new Vector2(0f, 220f), new Vector2(600f, 150f), Green, "RESUME", 72f).OnPress(pause.Resume);
        resume.IsDefault = true;
        Button(card, "PauseSettingsButton", UiAnchor.Top, new Vector2(0f, 420f), new Vector2(600f, 150f), DarkGrey, "SETTINGS", 64f).OnPress(pause.OpenSettings);
        Button(card, "LeaveRaceButton", UiAnchor.Top, new Vector2(0f, 620f), new Vector2(600f, 150f), Red, "LEAVE RACE", 64f).OnPress(pause.AskLeave);
        return pause;
    }

    // Drawn over every other panel. Its buttons sit low, clear of the pause panel's: a double tap on
    // LEAVE RACE must not confirm it.
    private static SceneObject BuildLeaveConfirm(SceneObject root, PausePanel pause)
    {
        var panel = Modal(root, "LeaveConfirm");
        var card = CardBox(panel, "LeaveCard", new Vector2(0f, 300f), new Vector2(900f, 600f));
        Label(card, "LeaveTitle", UiAnchor.Top, new Vector2(0f, 50f), new Vector2(820f, 100f), "LEAVE THIS RACE?", 80f, Ink);
        Label(card, "LeaveText", UiAnchor.Top, new Vector2(0f, 170f), new Vector2(820f, 70f), "A race you leave pays nothing.", 48f, DarkGrey);
        Button(card, "LeaveYesButton", UiAnchor.Bottom, new Vector2(-210f, -60f), new Vector2(380f, 150f), Red, "LEAVE", 64f).OnPress(pause.ConfirmLeave);
        var stay = Button(card, "LeaveNoButton", UiAnchor.Bottom, new Vector2(210f, -60f), new Vector2(380f, 150f), Green, "STAY", 64f).OnPress(pause.CancelLeave);
        stay.IsDefault = true;
        pause.confirm = panel;
        return panel;
    }

    /// <summary>What the keys reach: Escape's buttons, top-most panel first, and the buttons Enter
    /// clicks as their panel's default. The keys' component sits on an object that is always shown.</summary>
    private static void BuildDesktopKeys(SceneObject root, PausePanel pause, string[] escapeButtons, string[] enterDefaults)
    {
        var list = new List<UiButton>();
        foreach (var name in escapeButtons)
            if (root.Runtime.FindObject(name)?.GetComponent<UiButton>() is { } b) list.Add(b);
        foreach (var name in enterDefaults)
            if (root.Runtime.FindObject(name)?.GetComponent<UiButton>() is { } b) b.IsDefault = true;
        root.Runtime.CreateObject("DesktopKeys", root.Transform).AddComponent<DesktopKeys>(k =>
        {
            k.escapeButtons = list.ToArray();
            k.pause = pause;
        });
    }
}
