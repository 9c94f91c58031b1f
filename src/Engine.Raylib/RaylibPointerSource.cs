using Plod.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>The primary pointer from the window: the first touch when there is one, else the left
/// mouse button and the cursor.</summary>
public sealed class RaylibPointerSource : IPointerSource
{
    public PointerSample Read()
    {
        if (RL.GetTouchPointCount() > 0) return new PointerSample(true, RL.GetTouchPosition(0));
        return new PointerSample(RL.IsMouseButtonDown(MouseButton.Left), RL.GetMousePosition());
    }
}
