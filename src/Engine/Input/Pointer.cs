using System.Numerics;

namespace Plod.Engine.Input;

/// <summary>The raw state of the primary pointer (mouse or first touch) at one instant. Positions are
/// window pixels from the top-left corner. <see cref="PressedSince"/> and <see cref="ReleasedSince"/> latch the
/// edges that happened since the previous read, so a press and release between two reads is not lost.</summary>
public readonly record struct PointerSample(bool Held, Vector2 Position, bool PressedSince = false, bool ReleasedSince = false);

/// <summary>Where pointer samples come from: the window's mouse and touch, or a script. Each read reports
/// the edges since the read before.</summary>
public interface IPointerSource
{
    PointerSample Read();
}

/// <summary>A source that can take the device's state between reads (the window host calls it while it
/// waits out a frame), so edges shorter than a frame are latched.</summary>
public interface ISampledPointerSource : IPointerSource
{
    void Sample();
}

/// <summary>The primary pointer as the game sees it this frame. Edges (went down, went up) are
/// derived from consecutive samples, so every source behaves alike. A press and release that both fell
/// between two frames is played as a press held for one frame and released on the next, and a release and
/// new press between two frames as a frame let go; so every reader sees the tap whatever it looks at.</summary>
public sealed class Pointer
{
    private bool _wasHeld;
    private bool _blocked;
    private bool _releaseNext;

    internal Pointer(IPointerSource source) => Source = source;

    public IPointerSource Source { get; set; }

    /// <summary>Went down this frame.</summary>
    public bool WentDown { get; private set; }

    /// <summary>Held this frame.</summary>
    public bool Held { get; private set; }

    /// <summary>Went up this frame.</summary>
    public bool WentUp { get; private set; }

    public Vector2 Position { get; private set; }
    public float X => Position.X;
    public float Y => Position.Y;

    /// <summary>The last raw sample, whatever <see cref="Blocked"/> says (overlays read this).</summary>
    public PointerSample Raw { get; private set; }

    /// <summary>While blocked the game sees no pointer: a held pointer reads as released, and a
    /// press that began while blocked is ignored until it is let go.</summary>
    public bool Blocked
    {
        get => _blocked;
        set => _blocked = value;
    }

    internal void Poll()
    {
        Raw = Source.Read();
        bool held = Raw.Held;
        if (_releaseNext)
        {
            // The second half of a tap that fell between frames; a press held now goes down next frame.
            _releaseNext = false;
            held = false;
        }
        else if (!_wasHeld && !Raw.Held && Raw.PressedSince && Raw.ReleasedSince)
        {
            held = true;
            _releaseNext = true;
        }
        else if (_wasHeld && Raw.Held && Raw.ReleasedSince && Raw.PressedSince)
        {
            held = false;
        }
        if (_blocked)
        {
            held = false;
            _releaseNext = false;
        }
        if (!_blocked) Position = Raw.Position;
        if (_blocked && Raw.Held) _swallow = true;
        if (_swallow)
        {
            if (!Raw.Held) _swallow = false;
            held = false;
        }
        WentDown = held && !_wasHeld;
        WentUp = !held && _wasHeld;
        Held = held;
        _wasHeld = held;
    }

    private bool _swallow;
}

/// <summary>A pointer driven by code: tests and the autoplay bot press, move and release it. A press and a
/// release between two frames are latched as a real pointer's are.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    private bool _held;
    private bool _pressed;
    private bool _released;

    public bool Held
    {
        get => _held;
        set
        {
            if (value == _held) return;
            if (value) _pressed = true;
            else _released = true;
            _held = value;
        }
    }

    public Vector2 Position { get; set; }

    public void Press(float x, float y) { Position = new Vector2(x, y); Held = true; }
    public void MoveTo(float x, float y) => Position = new Vector2(x, y);
    public void Release() => Held = false;

    public PointerSample Read()
    {
        var sample = new PointerSample(_held, Position, _pressed, _released);
        _pressed = _released = false;
        return sample;
    }
}
