using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.UI;

namespace Plod.Game.Tests.Harness;

/// <summary>
/// Plays as a person looking at the window would: it knows only what the screen layers draw (their
/// texts and where they stand) and acts through the pointer. A text counts as tappable only when a
/// press at its middle reaches a button, as the player's would.
/// </summary>
internal sealed class ScreenEyes
{
    private readonly Runtime _runtime;
    private readonly HeadlessHost _host;

    public ScreenEyes(Runtime runtime, HeadlessHost host)
    {
        _runtime = runtime;
        _host = host;
    }

    /// <summary>Draws every screen layer as the window would this frame.</summary>
    public RecordingPainter Look()
    {
        var painter = new RecordingPainter(_runtime.Device.ScreenSize);
        ScreenLayers.Of(_runtime).DrawAll(painter);
        return painter;
    }

    public bool Sees(string text) => Look().Texts().Contains(text);

    /// <summary>The middle of the top-most drawn copy of a text, or null.</summary>
    public Vector2? Where(string text)
    {
        var painter = Look();
        Vector2? at = null;
        foreach (var c in painter.OfKind(PaintKind.Text))
            if (c.Text == text) at = c.Position + painter.MeasureText(text, c.Size) / 2f;
        return at;
    }

    /// <summary>Taps the text when a press there reaches a button; false when it is not shown or not tappable.</summary>
    public bool Tap(string text)
    {
        if (Where(text) is not { } at || UiInput.Of(_runtime).ButtonAt(at) is null) return false;
        // A person does not tap a button in the instant it appears (and the button would ignore it).
        while (UiInput.Of(_runtime).ButtonAt(at) is { JustShown: true }) _host.Frame();
        _host.Tap(at.X, at.Y);
        return true;
    }

    /// <summary>Runs frames until the text shows (checked every few frames).</summary>
    public bool WaitFor(string text, float seconds)
    {
        int frames = (int)(seconds / _host.FrameTime);
        for (int i = 0; i < frames; i += 5)
        {
            if (Sees(text)) return true;
            _host.RunFrames(5);
        }
        return Sees(text);
    }
}
