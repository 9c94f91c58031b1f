namespace Plod.Engine.Rendering;

/// <summary>
/// A square picture laid over a primitive's faces, painted by code the first time a backend that
/// draws pictures needs it (the headless host never paints one). It repeats every
/// <see cref="TileMetres"/> metres of the surface and multiplies the renderer's colour, so one grey
/// dirt texture serves a brown track and a grey quarry road alike.
/// </summary>
public sealed class SurfaceTexture
{
    private readonly Action<Span<byte>, int> _paint;

    /// <param name="name">For logs and tests.</param>
    /// <param name="size">Width and height in pixels: a power of two from 16 to 512.</param>
    /// <param name="tileMetres">Metres of surface one copy of the picture covers.</param>
    /// <param name="paint">Writes size × size RGBA pixels, row by row from the top; called at most
    /// once per <see cref="Version"/>.</param>
    public SurfaceTexture(string name, int size, float tileMetres, Action<Span<byte>, int> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(paint);
        if (size < 16 || size > 512 || (size & (size - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(size), size, "A surface texture is a power of two from 16 to 512 pixels.");
        if (!(tileMetres > 0f) || !float.IsFinite(tileMetres))
            throw new ArgumentOutOfRangeException(nameof(tileMetres), tileMetres, "A surface texture covers a positive number of metres.");
        Name = name;
        Size = size;
        TileMetres = tileMetres;
        _paint = paint;
    }

    public string Name { get; }
    public int Size { get; }
    public float TileMetres { get; }

    /// <summary>Bumped by <see cref="Repaint"/>; a backend paints again when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Asks backends to paint the picture again.</summary>
    public void Repaint() => Version++;

    /// <summary>Paints the picture into <paramref name="rgba"/> (Size × Size × 4 bytes).</summary>
    public void Paint(Span<byte> rgba)
    {
        if (rgba.Length < Size * Size * 4) throw new ArgumentException("The pixel buffer is smaller than the texture.", nameof(rgba));
        _paint(rgba, Size);
    }

    public override string ToString() => Name;
}
