using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>The GPU picture of each render target a preview camera has drawn into: a colour texture
/// with a depth buffer, made the first time a camera draws into the target and kept until the backend
/// goes. The painter shows them; a target no camera drew has none and shows nothing.</summary>
internal sealed class TargetTextures : IDisposable
{
    private readonly Dictionary<RenderTarget, RenderTexture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public int Count => _textures.Count;

    public bool TryGet(RenderTarget target, out RenderTexture2D texture) => _textures.TryGetValue(target, out texture);

    public RenderTexture2D GetOrMake(RenderTarget target)
    {
        if (_textures.TryGetValue(target, out var texture)) return texture;
        texture = RL.LoadRenderTexture(target.Width, target.Height);
        RL.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        _textures.Add(target, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) RL.UnloadRenderTexture(t);
        _textures.Clear();
    }
}
