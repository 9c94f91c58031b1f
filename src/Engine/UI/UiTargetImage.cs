using Plod.Engine.Rendering;

namespace Plod.Engine.UI;

/// <summary>Shows what a preview camera draws into its <see cref="RenderTarget"/>, stretched over
/// the element's rectangle and multiplied by its colour. Nothing is drawn without a target.</summary>
public sealed class UiTargetImage : UiGraphic
{
    public RenderTarget? Target { get; set; }

    protected override bool BlocksByDefault => false;

    protected internal override void Paint(IUiPainter painter, in UiPlacement place)
    {
        if (Target is not { } target) return;
        var r = place.Rect;
        if (r.Width <= 0f || r.Height <= 0f) return;
        var color = DrawColor;
        if (color.A <= 0f) return;
        painter.DrawTarget(target, r, color);
    }
}
