using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Game.Look;

/// <summary>Shows <see cref="part"/> only while the graphics quality is High: what the low setting
/// gives up to keep the frame cheap. It looks at the quality every frame and acts only when it changes.</summary>
public sealed class HiddenOnLow : Component
{
    public SceneObject? part;

    private RenderSystem? _render;
    private GraphicsQuality _shown = (GraphicsQuality)(-1);

    protected override void OnFrame()
    {
        if (part is null) return;
        _render ??= Runtime.GetService<RenderSystem>();
        var quality = _render?.Quality ?? GraphicsQuality.High;
        if (quality == _shown) return;
        _shown = quality;
        part.SetActive(quality == GraphicsQuality.High);
    }
}
