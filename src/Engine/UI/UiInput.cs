using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.UI;

/// <summary>
/// Hands the pointer to buttons across every shown canvas, once per frame (from the first canvas's
/// frame hook). The top-most object under the pointer is found in the highest canvas that has one; the
/// press goes to the nearest button at or above that object in the hierarchy, so a button under
/// another element gets nothing while the button's own label passes the press on. A click is raised
/// when the pointer is released over the button the press began on; releasing elsewhere, hiding or
/// disabling the button, or the pointer being blocked (a full-screen overlay) cancels it. A press
/// on a button shown less than <see cref="UiButton.ShowGuardSeconds"/> ago is ignored. Enter clicks
/// the focused button (the one last pressed, while it can still be reached) or else the default
/// button of the panel on top (the last shown default a press could reach).
/// </summary>
public sealed class UiInput
{
    private readonly List<IPointerShield> _shields = new();
    private readonly Runtime _runtime;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiButton> _defaults = new();
    private long _lastFrame = -1;

    private UiInput(Runtime runtime) => _runtime = runtime;

    public static UiInput Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var s = runtime.GetService<UiInput>();
        if (s is null) { s = new UiInput(runtime); runtime.SetService(s); }
        return s;
    }

    /// <summary>The button a held press began on.</summary>
    public UiButton? Pressed { get; private set; }

    /// <summary>The button last pressed, until a press lands elsewhere.</summary>
    public UiButton? Selected { get; private set; }

    /// <summary>The button under a resting (not held) pointer.</summary>
    public UiButton? Hovered { get; private set; }

    internal void Add(UiCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        // Same order as the screen layers: by order, then the later one on top.
        int i = _canvases.Count;
        while (i > 0 && _canvases[i - 1].Order > canvas.Order) i--;
        _canvases.Insert(i, canvas);
    }

    internal void Remove(UiCanvas canvas) => _canvases.Remove(canvas);

    internal void AddDefault(UiButton button)
    {
        _defaults.Remove(button);
        _defaults.Add(button);
    }

    internal void RemoveDefault(UiButton button) => _defaults.Remove(button);

    /// <summary>The button Enter would click now, or null.</summary>
    public UiButton? EnterTarget()
    {
        if (Selected is { } s && Reachable(s)) return s;
        for (int i = _defaults.Count - 1; i >= 0; i--)
            if (Reachable(_defaults[i])) return _defaults[i];
        return null;
    }

    // Shown, interactable, past its guard, and what a press at its middle would reach.
    private bool Reachable(UiButton b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable || b.JustShown) return false;
        var rect = b.GetComponent<UiRect>();
        if (rect is null) return false;
        b.GetComponentInParent<UiCanvas>()?.Layout();
        return ButtonAt(rect.ScreenRect.Center) == b;
    }

    /// <summary>Lays a shield over every canvas (until removed).</summary>
    public void AddShield(IPointerShield shield)
    {
        ArgumentNullException.ThrowIfNull(shield);
        if (!_shields.Contains(shield)) _shields.Add(shield);
    }

    public void RemoveShield(IPointerShield shield) => _shields.Remove(shield);

    /// <summary>True when a shield covers the point: neither buttons nor the game should see a press there.</summary>
    public bool IsShielded(Vector2 screenPoint)
    {
        for (int i = 0; i < _shields.Count; i++)
            if (_shields[i].Covers(screenPoint)) return true;
        return false;
    }

    /// <summary>The top-most object under a window point that takes the pointer, over all canvases.
    /// Under a shield there is none.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        if (IsShielded(screenPoint)) return null;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = _canvases[i].HitTest(screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>True when the point is over an element that takes the pointer.</summary>
    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>The button a press at this window point would go to, or null.</summary>
    public UiButton? ButtonAt(Vector2 screenPoint)
    {
        var hit = HitTest(screenPoint);
        for (var o = hit; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<UiButton>();
            if (b is not null && b.IsActiveAndEnabled) return b;
            if (o.GetComponent<UiCanvas>() is not null) break;
        }
        return null;
    }

    internal void Update()
    {
        long frame = _runtime.Clock.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;

        var pointer = _runtime.Pointer;
        if (pointer.Blocked)
        {
            Cancel();
            SetHovered(null);
            return;
        }

        if (_runtime.Keyboard.WentDown(Input.Key.Enter) && EnterTarget() is { } entered)
        {
            Cancel();
            entered.Click();
        }

        var under = ButtonAt(pointer.Position);
        if (pointer.WentDown)
        {
            Cancel();
            var selected = under is not null && under.Interactable && !under.JustShown ? under : null;
            if (Selected != selected)
            {
                Selected?.SetSelected(false);
                Selected = selected;
                selected?.SetSelected(true);
            }
            Pressed = selected;
        }

        if (Pressed is { } b)
        {
            if (!b.IsActiveAndEnabled || !b.Interactable) Cancel();
            else if (!pointer.Held)
            {
                bool over = under == b;
                Cancel();
                if (over) b.Click();
            }
            else b.SetHeld(true, under == b);
        }

        SetHovered(pointer.Held ? null : under);
        if (Selected is { } s && !s.IsActiveAndEnabled) Selected = null;
    }

    private void Cancel()
    {
        if (Pressed is null) return;
        Pressed.SetHeld(false, false);
        Pressed = null;
    }

    private void SetHovered(UiButton? button)
    {
        if (Hovered == button) return;
        Hovered?.SetHovered(false);
        Hovered = button;
        button?.SetHovered(true);
    }
}

/// <summary>Something drawn over the canvases that takes the pointer where it covers (a debug panel
/// drawn as a screen layer rather than built from elements): presses there reach no button and, by
/// the game's choice, not the game either.</summary>
public interface IPointerShield
{
    /// <summary>True when the window point lies on the shield now.</summary>
    bool Covers(Vector2 screenPoint);
}
