using Plod.Engine.Core;
using Plod.Engine.Input;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>
/// Escape as desktop programs use it: it closes the panel on top (the leave confirmation stays, the
/// settings close, the pause panel resumes, the skins close, the result and revive panels take their
/// way out), and in a race with nothing open it pauses. On the first-run choice it does nothing.
/// </summary>
public sealed class DesktopKeys : Component
{
    /// <summary>The buttons Escape clicks, top-most panel first; the first one shown wins.</summary>
    public UiButton[] escapeButtons = Array.Empty<UiButton>();
    public PausePanel? pause;

    protected override void OnFrame()
    {
        if (!Runtime.Keyboard.WentDown(Key.Escape) || Runtime.Pointer.Blocked) return;
        for (int i = 0; i < escapeButtons.Length; i++)
        {
            var b = escapeButtons[i];
            if (b is null || !b.IsActiveAndEnabled || !b.Interactable) continue;
            if (!b.JustShown) b.Click();
            return;
        }
        if (PausePanel.RaceInProgress) pause?.Pause();
    }
}
