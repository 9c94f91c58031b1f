using System.Numerics;
using Plod.Engine.UI;

namespace Plod.Engine.Rendering;

/// <summary>
/// Draws gathered frames. Each frame the render system calls <see cref="DrawWorld"/>, then draws the
/// screen layers through <see cref="Painter"/>, then <see cref="EndFrame"/>. The window backend paints;
/// the null backend counts.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Drawing surface size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>True when frames become pictures; effects that only show (particles) run only then.</summary>
    bool DrawsPictures { get; }

    /// <summary>Paints the 2D layers over the world.</summary>
    IUiPainter Painter { get; }

    /// <summary>Clears to the sky and draws the 3D world, world texts included.</summary>
    void DrawWorld(RenderFrame frame);

    /// <summary>The frame's drawing is complete.</summary>
    void EndFrame();
}
