using System.Numerics;
using Plod.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>The primary pointer from the window: the first touch when there is one, else the left
/// mouse button and the cursor.</summary>
/// <remarks>raylib keeps only the state at its last event poll, so a click whose press and release land
/// in one poll never shows. The window host polls in short slices while it waits out each frame and calls
/// <see cref="Sample"/> after each, and the edges seen are latched until the next <see cref="Read"/>.</remarks>
public sealed class RaylibPointerSource : ISampledPointerSource
{
    private bool _held;
    private Vector2 _position;
    private bool _pressed;
    private bool _released;

    /// <summary>Takes the state of the latest event poll, latching a press or release since the last one.</summary>
    public void Sample()
    {
        bool touch = RL.GetTouchPointCount() > 0;
        bool held = touch || RL.IsMouseButtonDown(MouseButton.Left);
        _position = touch ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        if (held && !_held) _pressed = true;
        if (!held && _held) _released = true;
        _held = held;
    }

    public PointerSample Read()
    {
        Sample();
        var sample = new PointerSample(_held, _position, _pressed, _released);
        _pressed = _released = false;
        return sample;
    }
}
