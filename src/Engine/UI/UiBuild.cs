using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Engine.UI;

/// <summary>
/// Short forms for laying out screens in code: each makes one object under a parent with a
/// <see cref="UiRect"/> (pivot at the anchor unless given) and the element asked for. Positions and
/// sizes are reference units.
/// </summary>
public static class UiBuild
{
    /// <summary>A root object with a canvas.</summary>
    public static UiCanvas Canvas(Runtime runtime, string name = "Canvas", int order = 0)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.CreateObject(name).AddComponent<UiCanvas>(c => c.Order = order);
    }

    /// <summary>An empty element: a group to show and hide, or a frame for children.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Runtime.CreateObject(name, parent.Transform, active);
        o.AddComponent<UiRect>(r => r.Place(anchor, offset, size, pivot));
        return o;
    }

    /// <summary>An element that fills its parent (a panel, a dimming shade).</summary>
    public static SceneObject FillElement(SceneObject parent, string name, float margin = 0f, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Runtime.CreateObject(name, parent.Transform, active);
        o.AddComponent<UiRect>(r => r.Fill(margin));
        return o;
    }

    public static UiImage Image(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba color, ImageShape shape = ImageShape.Rect, Vector2? pivot = null) =>
        Element(parent, name, anchor, offset, size, pivot).AddComponent<UiImage>(i => { i.Color = color; i.Shape = shape; });

    public static UiText Text(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Rgba color, TextAlign align = TextAlign.Center, Vector2? pivot = null) =>
        Element(parent, name, anchor, offset, size, pivot).AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Alignment = align;
            t.ShrinkToFit = true;
        });

    /// <summary>A button: a rounded image, an optional centred label as a child named "Label", and a
    /// click listener.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba color, string? label = null, Action? onClick = null, Vector2? pivot = null)
    {
        var img = Image(parent, name, anchor, offset, size, color, ImageShape.Rounded, pivot);
        var button = img.Owner.AddComponent<UiButton>();
        if (label is not null)
        {
            var text = FillElement(img.Owner, "Label", margin: 8f);
            text.AddComponent<UiText>(t =>
            {
                t.Text = label;
                t.FontSize = size.Y * 0.45f;
                t.Color = Rgba.White;
                t.ShrinkToFit = true;
            });
        }
        if (onClick is not null) button.AddListener(onClick);
        return button;
    }
}
