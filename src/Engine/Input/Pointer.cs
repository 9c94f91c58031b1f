using System.Numerics;

namespace Plod.Engine.Input;

/// <summary>The raw state of the primary pointer (mouse or first touch) at one instant. Positions are
/// window pixels from the top-left corner.</summary>
public readonly record struct PointerSample(bool Held, Vector2 Position);

/// <summary>Where pointer samples come from: the window's mouse and touch, or a script.</summary>
public interface IPointerSource
{
    PointerSample Read();
}

/// <summary>The primary pointer as the game sees it this frame. Edges (went down, went up) are
/// derived from consecutive samples, so every source behaves alike.</summary>
public sealed class Pointer
{
    private bool _wasHeld;
    private bool _blocked;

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
        bool held = Raw.Held && !_blocked;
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

/// <summary>A pointer driven by code: tests and the autoplay bot press, move and release it.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    public bool Held { get; set; }
    public Vector2 Position { get; set; }

    public void Press(float x, float y) { Position = new Vector2(x, y); Held = true; }
    public void MoveTo(float x, float y) => Position = new Vector2(x, y);
    public void Release() => Held = false;

    public PointerSample Read() => new(Held, Position);
}
