using System.Numerics;
using Plod.Engine.Rendering;

namespace Plod.Engine.UI;

/// <summary>A rectangle in window pixels, top-left origin.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>Draws flat 2D shapes and text in window pixels. The window backend paints for real; the
/// headless backend records or ignores.</summary>
public interface IUiPainter
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    void FillRect(ScreenRect rect, Rgba color);

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/> pixels.</summary>
    void FillRoundedRect(ScreenRect rect, float radius, Rgba color);

    void FillCircle(Vector2 center, float radius, Rgba color);

    /// <summary>A pie slice from <paramref name="startDegrees"/> (0 = up, clockwise) sweeping
    /// <paramref name="sweepDegrees"/>, for radial fills.</summary>
    void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Rgba color);

    void StrokeRect(ScreenRect rect, float thickness, Rgba color);

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; size is the
    /// line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float size, Rgba color);

    /// <summary>Shows what a preview camera drew into <paramref name="target"/>, stretched over
    /// <paramref name="rect"/> and multiplied by <paramref name="tint"/>.</summary>
    void DrawTarget(RenderTarget target, ScreenRect rect, Rgba tint);

    /// <summary>Width and height of text at a size, in pixels.</summary>
    Vector2 MeasureText(string text, float size);
}

/// <summary>Something drawn over the 3D picture: the UI canvas, ad overlays, toasts.</summary>
public interface IScreenLayer
{
    /// <summary>Lower orders draw first (underneath).</summary>
    int Order { get; }

    void Draw(IUiPainter painter);
}

/// <summary>The layers drawn over the 3D picture each frame, in order. Install one per runtime as a
/// service; the renderer draws them after the world.</summary>
public sealed class ScreenLayers
{
    private readonly List<IScreenLayer> _layers = new();

    public IReadOnlyList<IScreenLayer> Layers => _layers;

    public void Add(IScreenLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (_layers.Contains(layer)) return;
        int i = _layers.Count;
        while (i > 0 && _layers[i - 1].Order > layer.Order) i--;
        _layers.Insert(i, layer);
    }

    public void Remove(IScreenLayer layer) => _layers.Remove(layer);

    public void DrawAll(IUiPainter painter)
    {
        for (int i = 0; i < _layers.Count; i++) _layers[i].Draw(painter);
    }

    /// <summary>The runtime's layers, made on first use.</summary>
    public static ScreenLayers Of(Core.Runtime runtime)
    {
        var s = runtime.GetService<ScreenLayers>();
        if (s is null) { s = new ScreenLayers(); runtime.SetService(s); }
        return s;
    }
}
