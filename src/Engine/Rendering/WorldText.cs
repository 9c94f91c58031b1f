using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Rendering;

/// <summary>A line of text drawn at its object's world position (plus <see cref="Offset"/>), always
/// facing the viewer and drawn over the 3D picture: the floating numbers.</summary>
public sealed class WorldText : Component, IRenderSlot
{
    internal int SlotIndex = -1;          // place in the render world's list while shown
    int IRenderSlot.Slot { get => SlotIndex; set => SlotIndex = value; }

    public string Text { get; set; } = "";

    /// <summary>Line height in metres at the text's distance.</summary>
    public float Size { get; set; } = 0.5f;

    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Outline colour; alpha 0 (the default) draws none.</summary>
    public Rgba Outline { get; set; } = Rgba.Clear;

    /// <summary>World-space offset from the object's position, in metres.</summary>
    public Vector3 Offset { get; set; }

    protected internal override void OnShown() => RenderWorld.Of(Runtime).Add(this);
    protected internal override void OnHidden() => RenderWorld.Of(Runtime).Remove(this);
}
