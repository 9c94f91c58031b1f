using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Engine.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle: an image, a text, or a custom shape. It is drawn
/// while its component is enabled and its object shown, in hierarchy order (parents under children,
/// later siblings over earlier ones). With <see cref="BlocksPointer"/> it takes the pointer, even when
/// fully transparent: a press on it goes to the nearest button at or above it, and never to a button
/// underneath.
/// </summary>
public abstract class UiGraphic : Component
{
    private bool? _blocks;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Whether this element catches the pointer; images do unless told, texts do not.</summary>
    public bool BlocksPointer
    {
        get => _blocks ?? BlocksByDefault;
        set => _blocks = value;
    }

    protected virtual bool BlocksByDefault => true;

    /// <summary>The colour a button's state lays over this graphic (white when none).</summary>
    public Rgba Tint { get; internal set; } = Rgba.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Rgba DrawColor => Color * Tint;

    /// <summary>Draws in window pixels at <paramref name="place"/>.</summary>
    protected internal abstract void Paint(IUiPainter painter, in UiPlacement place);
}
