using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Game.Screens;

/// <summary>The screens' colours and a few composite elements built from the UI kit.</summary>
public static class LayoutStyle
{
    public static readonly Rgba Ink = new(0.12f, 0.13f, 0.18f);
    public static readonly Rgba Shade = new(0.05f, 0.06f, 0.1f, 0.72f);
    public static readonly Rgba Card = new(0.98f, 0.97f, 0.93f);
    public static readonly Rgba Pill = new(0.1f, 0.12f, 0.2f, 0.78f);
    public static readonly Rgba Green = new(0.22f, 0.72f, 0.33f);
    public static readonly Rgba Orange = new(0.98f, 0.56f, 0.13f);
    public static readonly Rgba Blue = new(0.2f, 0.5f, 0.92f);
    public static readonly Rgba Red = new(0.88f, 0.25f, 0.24f);
    public static readonly Rgba Gold = new(1f, 0.78f, 0.16f);
    public static readonly Rgba Grey = new(0.55f, 0.57f, 0.62f);
    public static readonly Rgba DarkGrey = new(0.32f, 0.34f, 0.4f);
    public static readonly Rgba Purple = new(0.56f, 0.33f, 0.86f);
    public static readonly Rgba Pink = new(0.94f, 0.42f, 0.66f);
    public static readonly Rgba White = Rgba.White;

    /// <summary>A text that never takes the pointer.</summary>
    public static UiText Label(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float font, Rgba color, TextAlign align = TextAlign.Center, Vector2? pivot = null) =>
        UiBuild.Text(parent, name, anchor, offset, size, text, font, color, align, pivot);

    /// <summary>A decoration: drawn, but lets presses through to whatever lies under it.</summary>
    public static UiImage Deco(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba color, ImageShape shape = ImageShape.Rect, Vector2? pivot = null)
    {
        var img = UiBuild.Image(parent, name, anchor, offset, size, color, shape, pivot);
        img.BlocksPointer = false;
        return img;
    }

    /// <summary>A full-screen panel with a dimming shade that keeps presses off the screen below.</summary>
    public static SceneObject Modal(SceneObject parent, string name, bool active = false)
    {
        var panel = UiBuild.FillElement(parent, name, active: active);
        panel.AddComponent<UiImage>(i => i.Color = Shade);
        return panel;
    }

    /// <summary>A rounded card centred in its parent.</summary>
    public static SceneObject CardBox(SceneObject parent, string name, Vector2 offset, Vector2 size, Rgba? color = null)
    {
        var card = UiBuild.Image(parent, name, UiAnchor.Center, offset, size, color ?? Card, ImageShape.Rounded).Owner;
        card.GetComponent<UiImage>()!.CornerRadius = 40f;
        return card;
    }

    /// <summary>A button with a label drawn at a chosen size.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Rgba color, string label, float font, Action? onClick = null, Vector2? pivot = null)
    {
        var b = UiBuild.Button(parent, name, anchor, offset, size, color, label, onClick, pivot);
        var text = b.Owner.Transform.Find("Label")?.Object.GetComponent<UiText>();
        if (text is not null) text.FontSize = font;
        return b;
    }
}
