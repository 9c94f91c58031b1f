using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Services.Ads;

/// <summary>How a full-screen overlay ends.</summary>
public enum OverlayClosing
{
    /// <summary>Only the player's close (or a test's <see cref="AdOverlayHost.Close"/>) ends it.</summary>
    ByPlayer,
    /// <summary>As <see cref="ByPlayer"/>, and it closes itself once its duration has run out.</summary>
    AfterDuration,
    /// <summary>It closes itself at the first frame after it opened (a reward is earned first).</summary>
    AtOnce,
}

/// <summary>One full-screen overlay: an ad, or a form with buttons.</summary>
public sealed class Overlay
{
    public required string Title { get; init; }
    public string Caption { get; init; } = "";

    /// <summary>Real seconds after which a self-closing overlay closes.</summary>
    public double Seconds { get; init; } = 5;

    /// <summary>Real seconds before the close button appears.</summary>
    public double CloseAfter { get; init; }

    /// <summary>Real seconds to the reward; null for an overlay without one.</summary>
    public double? RewardAfter { get; init; }

    /// <summary>Buttons of a form; a form has no close button, and a self-closing form presses the first.</summary>
    public IReadOnlyList<string> Buttons { get; init; } = Array.Empty<string>();

    public Action? Opened { get; init; }
    public Action? Earned { get; init; }

    /// <summary>Runs when the overlay closes, with the index of the pressed form button or -1.</summary>
    public Action<int>? Closed { get; init; }
}

/// <summary>
/// The window's full-screen overlays, one at a time. While one is up the application is paused as a
/// phone pauses it behind a full-screen ad: no game frames, no game time, no pointer for the game, the
/// pause hook raised with true, and with false when it closes. The overlay itself runs as a paused
/// system on the run's real clock, reads the raw pointer for its buttons and draws over everything.
/// </summary>
public sealed class AdOverlayHost : IScreenLayer, IPausedFrameSystem
{
    private static readonly Rgba Back = new(0.03f, 0.03f, 0.05f, 0.96f);
    private static readonly Rgba Panel = new(0.16f, 0.2f, 0.3f, 1f);
    private static readonly Rgba ButtonColor = new(0.9f, 0.9f, 0.92f, 1f);
    private static readonly Rgba Accent = new(1f, 0.78f, 0.2f, 1f);

    private readonly Runtime _runtime;
    private readonly ILogger _log;
    private Overlay? _current;
    private double _openedAt;
    private bool _earned;
    private bool _wasHeld;
    private string _countdown = "";
    private int _countdownShown = -1;
    private ScreenRect _closeRect;
    private ScreenRect[] _buttonRects = Array.Empty<ScreenRect>();

    public AdOverlayHost(Runtime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _log = runtime.Logs.CreateLogger("AdOverlay");
        ScreenLayers.Of(runtime).Add(this);
        runtime.AddPausedSystem(this);
    }

    public OverlayClosing Closing { get; set; } = OverlayClosing.AfterDuration;

    public int Order => 250;

    public bool IsShowing => _current is not null;
    public Overlay? Current => _current;

    /// <summary>Real seconds since the overlay opened.</summary>
    public double Elapsed => _current is null ? 0 : _runtime.Clock.RealTime - _openedAt;

    public bool CloseButtonShown => _current is { Buttons.Count: 0 } o && Elapsed >= o.CloseAfter;

    /// <summary>Puts the overlay up and pauses the application; false when one is up already.</summary>
    public bool Show(Overlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (_current is not null) return false;
        _current = overlay;
        _openedAt = _runtime.Clock.RealTime;
        _earned = false;
        _wasHeld = _runtime.Pointer.Raw.Held;
        _countdownShown = -1;
        _log.LogInformation("Overlay up: {Title}", overlay.Title);
        _runtime.Pointer.Blocked = true;
        _runtime.SetPaused(true);
        overlay.Opened?.Invoke();
        return true;
    }

    /// <summary>Closes the overlay as the player's close button does (a form as its first button).</summary>
    public void Close() => Finish(_current is { Buttons.Count: > 0 } ? 0 : -1);

    /// <summary>Presses a form's button.</summary>
    public void Press(int button) => Finish(button);

    public void RunPaused(Runtime runtime)
    {
        var o = _current;
        if (o is null) return;
        double t = Elapsed;
        if (o.RewardAfter is { } reward && !_earned && (t >= reward || Closing == OverlayClosing.AtOnce)) Earn();
        if (Closing == OverlayClosing.AtOnce || (Closing == OverlayClosing.AfterDuration && t >= o.Seconds))
        {
            Close();
            return;
        }
        var raw = runtime.Pointer.Raw;
        // A press latched between frames counts too: a fast click on the close button is not lost.
        bool down = (raw.Held && !_wasHeld) || raw.PressedSince;
        _wasHeld = raw.Held;
        if (!down) return;
        for (int i = 0; i < _buttonRects.Length && i < o.Buttons.Count; i++)
            if (_buttonRects[i].Contains(raw.Position))
            {
                Press(i);
                return;
            }
        if (CloseButtonShown && _closeRect.Contains(raw.Position)) Close();
    }

    private void Earn()
    {
        _earned = true;
        _current?.Earned?.Invoke();
    }

    private void Finish(int button)
    {
        var o = _current;
        if (o is null) return;
        _current = null;
        _buttonRects = Array.Empty<ScreenRect>();
        _log.LogInformation("Overlay closed: {Title}", o.Title);
        _runtime.SetPaused(false);
        _runtime.Pointer.Blocked = false;
        o.Closed?.Invoke(o.Buttons.Count > 0 ? button : -1);
    }

    public void Draw(IUiPainter painter)
    {
        var o = _current;
        if (o is null) return;
        var s = painter.ScreenSize;
        painter.FillRect(new ScreenRect(0, 0, s.X, s.Y), Back);
        // Laid out in the screens' canvas column, as a phone-shaped ad would be, so a wide window
        // neither stretches it nor pushes its close button away from the column.
        var area = UiCanvas.RootFor(s).Rect;
        float big = MathF.Max(22f, area.Height * 0.04f), small = big * 0.55f;
        float bh = big * 1.6f;
        float height = area.Height * 0.4f;
        // A form's answers sit inside its panel, under the caption.
        float buttonsTop = big * 4.2f;
        if (o.Buttons.Count > 0) height = MathF.Max(area.Height * 0.3f, buttonsTop + o.Buttons.Count * bh * 1.2f + bh * 0.3f);
        var panel = new ScreenRect(area.X + area.Width * 0.08f, area.Y + area.Height * 0.25f, area.Width * 0.84f, height);
        painter.FillRoundedRect(panel, big * 0.5f, Panel);
        Centered(painter, o.Title, panel.Y + big, big, Rgba.White, area);
        if (o.Caption.Length > 0) Centered(painter, o.Caption, panel.Y + big * 2.6f, small, Rgba.White, area);
        double t = Elapsed;
        int left = (int)Math.Ceiling((o.RewardAfter ?? o.Seconds) - t);
        if (left != _countdownShown)
        {
            _countdownShown = left;
            _countdown = o.RewardAfter is not null
                ? (left > 0 ? "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "Reward earned")
                : o.Buttons.Count > 0 ? "" : (left > 0 ? "Ends in " + left.ToString(CultureInfo.InvariantCulture) + " s" : "");
        }
        if (_countdown.Length > 0) Centered(painter, _countdown, panel.Y + panel.Height - big * 1.6f, small * 1.2f, Accent, area);

        if (o.Buttons.Count > 0)
        {
            if (_buttonRects.Length != o.Buttons.Count) _buttonRects = new ScreenRect[o.Buttons.Count];
            float bw = panel.Width * 0.8f;
            for (int i = 0; i < o.Buttons.Count; i++)
            {
                var r = new ScreenRect(panel.X + (panel.Width - bw) / 2f, panel.Y + buttonsTop + i * bh * 1.2f, bw, bh);
                _buttonRects[i] = r;
                painter.FillRoundedRect(r, bh * 0.3f, ButtonColor);
                Centered(painter, o.Buttons[i], r.Y + (bh - small * 1.2f) / 2f, small * 1.2f, Rgba.Black, area);
            }
        }
        else if (CloseButtonShown)
        {
            float size = big * 1.5f;
            _closeRect = new ScreenRect(area.X + area.Width - size * 1.3f, area.Y + size * 0.5f, size, size);
            painter.FillCircle(_closeRect.Center, size / 2f, ButtonColor);
            var m = painter.MeasureText("X", big);
            painter.DrawText("X", _closeRect.Center - m / 2f, big, Rgba.Black);
        }
    }

    // Shrinks a line that would not fit inside the panel.
    private static void Centered(IUiPainter painter, string text, float y, float size, Rgba color, ScreenRect area)
    {
        var m = painter.MeasureText(text, size);
        float room = area.Width * 0.8f;
        if (m.X > room && m.X > 0)
        {
            size *= room / m.X;
            m = painter.MeasureText(text, size);
        }
        painter.DrawText(text, new Vector2(area.X + (area.Width - m.X) / 2f, y), size, color);
    }
}
