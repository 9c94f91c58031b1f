using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Engine.UI;

/// <summary>The outline an image is drawn with.</summary>
public enum ImageShape
{
    Rect,
    /// <summary>Corners rounded by <see cref="UiImage.CornerRadius"/>.</summary>
    Rounded,
    /// <summary>The largest circle in the rectangle.</summary>
    Circle,
    /// <summary>A narrow slice with its tip at the pivot, as long as the rectangle is high, pointing up
    /// and turned by the object's rotation: dial needles and arrows.</summary>
    Wedge,
}

/// <summary>How much of an image shows: all of it, a bar growing across or up, or a pie slice.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Where a fill starts: the edge a bar grows from, or the point of the circle a radial fill
/// starts at (up = top).</summary>
public enum FillOrigin { Left, Right, Top, Bottom }

/// <summary>
/// A stand-in for a picture: a named look (shape, tint, and an optional label such as an icon glyph)
/// that an image can be switched to and back, since the game's pictures are drawn from primitives.
/// </summary>
public sealed record UiPicture(string Name, ImageShape Shape = ImageShape.Rect, string? Label = null)
{
    public Rgba Tint { get; init; } = Rgba.White;
    public Rgba LabelColor { get; init; } = Rgba.Black;

    /// <summary>Label height as a share of the rectangle's height.</summary>
    public float LabelScale { get; init; } = 0.5f;
}

/// <summary>
/// A filled shape. With a fill method, <see cref="FillAmount"/> (0..1) says how much shows: a bar of
/// that share of the width (horizontal) or height (vertical) from <see cref="FillOrigin"/>, or a slice
/// of the circle of 360 × amount degrees starting at the origin, clockwise unless told. Bars are drawn
/// as rectangles (rounded when the shape is); a radial fill is always a pie in the largest circle of
/// the rectangle and turns with the object. An amount of 0 draws nothing.
/// </summary>
public sealed class UiImage : UiGraphic
{
    private float _fill = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rect;

    /// <summary>Reference units; limited to half the shorter side.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Opening of a <see cref="ImageShape.Wedge"/>, in degrees.</summary>
    public float WedgeDegrees { get; set; } = 10f;

    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;

    /// <summary>A look that replaces <see cref="Shape"/> and multiplies the colour; null for none.</summary>
    public UiPicture? Picture { get; set; }

    protected internal override void Paint(IUiPainter painter, in UiPlacement place)
    {
        var color = DrawColor;
        var pic = Picture;
        if (pic is not null) color *= pic.Tint;
        var r = place.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var shape = pic?.Shape ?? Shape;

        if (color.A > 0f)
        {
            switch (Fill)
            {
                case FillMethod.None:
                    PaintShape(painter, shape, r, place, color);
                    break;
                case FillMethod.Horizontal:
                case FillMethod.Vertical:
                    if (_fill > 0f) PaintBar(painter, shape, r, place, color);
                    break;
                case FillMethod.Radial:
                    if (_fill > 0f) PaintPie(painter, r, place.Rotation, color);
                    break;
            }
        }

        if (pic?.Label is { Length: > 0 } label)
        {
            var lc = pic.LabelColor * Tint;
            if (lc.A <= 0f) return;
            float size = r.Height * pic.LabelScale;
            var m = painter.MeasureText(label, size);
            painter.DrawText(label, new Vector2(r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f), size, lc);
        }
    }

    private float Radius(in ScreenRect r, in UiPlacement place) =>
        Math.Clamp(CornerRadius * place.Scale.Y, 0f, Math.Min(r.Width, r.Height) / 2f);

    private void PaintShape(IUiPainter painter, ImageShape shape, ScreenRect r, in UiPlacement place, Rgba color)
    {
        switch (shape)
        {
            case ImageShape.Rounded:
                painter.FillRoundedRect(r, Radius(r, place), color);
                break;
            case ImageShape.Circle:
                painter.FillCircle(r.Center, Math.Min(r.Width, r.Height) / 2f, color);
                break;
            case ImageShape.Wedge:
                float open = Math.Clamp(WedgeDegrees, 0.1f, 360f);
                // It fans out from the pivot to the rect's far edge: a wedge pivoted on its bottom edge
                // (a dial's sector, a needle) reaches the full height, one pivoted at its middle (a
                // spinner) stays inside its rect.
                float py = r.Height > 0f ? Math.Clamp((place.PivotPoint.Y - r.Y) / r.Height, 0f, 1f) : 1f;
                painter.FillSector(place.PivotPoint, r.Height * Math.Max(py, 1f - py), Mathx.Wrap360(place.Rotation - open / 2f), open, color);
                break;
            default:
                painter.FillRect(r, color);
                break;
        }
    }

    private void PaintBar(IUiPainter painter, ImageShape shape, ScreenRect r, in UiPlacement place, Rgba color)
    {
        ScreenRect bar;
        if (Fill == FillMethod.Horizontal)
        {
            float w = r.Width * _fill;
            bar = FillOrigin == FillOrigin.Right ? r with { X = r.X + r.Width - w, Width = w } : r with { Width = w };
        }
        else
        {
            float h = r.Height * _fill;
            bar = FillOrigin == FillOrigin.Top ? r with { Height = h } : r with { Y = r.Y + r.Height - h, Height = h };
        }
        if (shape == ImageShape.Rounded) painter.FillRoundedRect(bar, Radius(bar, place), color);
        else painter.FillRect(bar, color);
    }

    private void PaintPie(IUiPainter painter, ScreenRect r, float rotation, Rgba color)
    {
        float start = FillOrigin switch
        {
            FillOrigin.Right => 90f,
            FillOrigin.Bottom => 180f,
            FillOrigin.Left => 270f,
            _ => 0f,
        } + rotation;
        float sweep = 360f * _fill;
        if (!FillClockwise) start -= sweep;
        painter.FillSector(r.Center, Math.Min(r.Width, r.Height) / 2f, Mathx.Wrap360(start), sweep, color);
    }
}
