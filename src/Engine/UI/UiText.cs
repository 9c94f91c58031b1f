using System.Numerics;

namespace Plod.Engine.UI;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A line of text in its rectangle, in the painter's font. <see cref="FontSize"/> is the line height
/// in reference units. With <see cref="ShrinkToFit"/> a text wider than its rectangle is drawn
/// smaller so it fits. Texts let the pointer through unless told to block it.
/// </summary>
public sealed class UiText : UiGraphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlignment { get; set; } = TextVerticalAlign.Middle;
    public bool ShrinkToFit { get; set; }

    protected override bool BlocksByDefault => false;

    protected internal override void Paint(IUiPainter painter, in UiPlacement place)
    {
        var text = Text;
        if (string.IsNullOrEmpty(text)) return;
        var color = DrawColor;
        if (color.A <= 0f) return;
        float size = FontSize * place.Scale.Y;
        if (!(size > 0f)) return;
        var r = place.Rect;
        var m = painter.MeasureText(text, size);
        if (ShrinkToFit && m.X > r.Width && m.X > 0f && r.Width > 0f)
        {
            size *= r.Width / m.X;
            m = painter.MeasureText(text, size);
        }
        float x = Alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - m.X,
            _ => r.X + (r.Width - m.X) / 2f,
        };
        float y = VerticalAlignment switch
        {
            TextVerticalAlign.Top => r.Y,
            TextVerticalAlign.Bottom => r.Y + r.Height - m.Y,
            _ => r.Y + (r.Height - m.Y) / 2f,
        };
        painter.DrawText(text, new Vector2(x, y), size, color);
    }
}
