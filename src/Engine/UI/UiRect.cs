using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.UI;

/// <summary>Common anchor and pivot points: (0, 0) is the top-left corner, (1, 1) the bottom-right.</summary>
public static class UiAnchor
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);
}

/// <summary>Where an element ends up on screen this frame: its rectangle and pivot in window pixels,
/// the pixels per reference unit on each axis (canvas fit times the scales above it) and its rotation
/// in screen degrees, clockwise.</summary>
public readonly record struct UiPlacement(ScreenRect Rect, Vector2 PivotPoint, Vector2 Scale, float Rotation);

/// <summary>
/// The placement of a UI element inside its parent's rectangle, in reference units (the 1080×1920
/// canvas, +X right, +Y down). The anchor is a point of the parent's rectangle (0..1 on each axis); the
/// pivot is a point of this rectangle (0..1) that sits at the anchor plus <see cref="Offset"/>. On a
/// stretched axis the size is the parent's plus <see cref="Size"/> (so 0 fills it, −40 leaves 40 units).
/// The object's local scale (X, Y) scales the rectangle about its pivot and everything under it; its Z
/// rotation turns the shapes that can show it (radial fills, wedges), not rectangles or text.
/// Objects under a canvas without a UiRect take their parent's rectangle.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Anchor { get; set; } = UiAnchor.Center;
    public Vector2 Pivot { get; set; } = UiAnchor.Center;
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100f, 100f);
    public bool StretchWidth { get; set; }
    public bool StretchHeight { get; set; }

    /// <summary>The rectangle in window pixels at the last layout (drawing or pointer handling).</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Sets anchor, pivot (the anchor unless given), offset and size at once.</summary>
    public UiRect Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        Anchor = anchor;
        Pivot = pivot ?? anchor;
        Offset = offset;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="margin"/> reference units on every side.</summary>
    public UiRect Fill(float margin = 0f)
    {
        Anchor = Pivot = UiAnchor.Center;
        Offset = Vector2.Zero;
        StretchWidth = StretchHeight = true;
        Size = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    /// <summary>This element's placement inside <paramref name="parent"/>.</summary>
    internal UiPlacement Layout(in UiPlacement parent)
    {
        var p = parent.Rect;
        var s = parent.Scale;
        var local = Transform.LocalScale;
        float w = (StretchWidth ? p.Width + Size.X * s.X : Size.X * s.X) * local.X;
        float h = (StretchHeight ? p.Height + Size.Y * s.Y : Size.Y * s.Y) * local.Y;
        var pivotPoint = new Vector2(p.X + Anchor.X * p.Width + Offset.X * s.X, p.Y + Anchor.Y * p.Height + Offset.Y * s.Y);
        var rect = new ScreenRect(pivotPoint.X - Pivot.X * w, pivotPoint.Y - Pivot.Y * h, w, h);
        ScreenRect = rect;
        return new UiPlacement(rect, pivotPoint, new Vector2(s.X * local.X, s.Y * local.Y), parent.Rotation);
    }
}
