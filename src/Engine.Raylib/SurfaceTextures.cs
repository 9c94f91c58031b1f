using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// The GPU copy of every surface texture met so far, each its own repeating, mipmapped texture,
/// painted the first time a draw binds it and again whenever its version moves on. A texture of its
/// own (rather than a place in an atlas) lets the hardware do the repeat and the mipmaps with no seam
/// or bleeding; draws are grouped by texture, so this costs one draw per picture in view.
/// Slot 0 is "no picture".
/// </summary>
internal sealed unsafe class SurfaceTextures : IDisposable
{
    private readonly Dictionary<SurfaceTexture, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> _entries = new() { default };
    private readonly Dictionary<int, byte[]> _pixels = new();
    private SurfaceTexture? _lastTexture;
    private int _lastSlot;

    private struct Entry
    {
        public SurfaceTexture? Source;
        public Texture2D Texture;
        public int PaintedVersion;
        public int Paints;
    }

    /// <summary>Slots handed out so far, "no picture" included.</summary>
    public int Count => _entries.Count;

    /// <summary>The slot of <paramref name="texture"/> (0 for none), made on first sight; nothing is
    /// painted until the slot is bound.</summary>
    public int SlotOf(SurfaceTexture? texture)
    {
        if (texture is null) return 0;
        if (ReferenceEquals(texture, _lastTexture)) return _lastSlot;
        if (!_slots.TryGetValue(texture, out int slot))
        {
            slot = _entries.Count;
            _entries.Add(new Entry { Source = texture, PaintedVersion = int.MinValue });
            _slots.Add(texture, slot);
        }
        _lastTexture = texture;
        _lastSlot = slot;
        return slot;
    }

    public SurfaceTexture? TextureAt(int slot) => _entries[slot].Source;

    /// <summary>How many times the picture in <paramref name="texture"/> was painted here.</summary>
    public int PaintsOf(SurfaceTexture texture) => _slots.TryGetValue(texture, out int slot) ? _entries[slot].Paints : 0;

    /// <summary>Binds the slot's picture to the surface unit, painting it first if it is new or
    /// repainted. Returns its tile length in metres (0 for none).</summary>
    public float Bind(int slot)
    {
        if (slot <= 0) return 0f;
        var e = _entries[slot];
        var source = e.Source!;
        if (e.PaintedVersion != source.Version)
        {
            Paint(ref e, source);
            _entries[slot] = e;
        }
        Rlgl.ActiveTextureSlot(LitProgram.SurfaceUnit);
        Rlgl.EnableTexture(e.Texture.Id);
        Rlgl.ActiveTextureSlot(0);
        return source.TileMetres;
    }

    private void Paint(ref Entry e, SurfaceTexture source)
    {
        int size = source.Size;
        if (!_pixels.TryGetValue(size, out var pixels)) _pixels[size] = pixels = new byte[size * size * 4];
        Array.Clear(pixels);
        source.Paint(pixels);
        fixed (byte* p = pixels)
        {
            if (e.Texture.Id == 0)
            {
                uint id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Texture = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            else Rlgl.UpdateTexture(e.Texture.Id, 0, 0, size, size, PixelFormat.UncompressedR8G8B8A8, p);
        }
        RL.GenTextureMipmaps(ref e.Texture);
        RL.SetTextureWrap(e.Texture, TextureWrap.Repeat);
        RL.SetTextureFilter(e.Texture, TextureFilter.Trilinear);
        e.PaintedVersion = source.Version;
        e.Paints++;
    }

    public void Dispose()
    {
        for (int i = 1; i < _entries.Count; i++)
            if (_entries[i].Texture.Id != 0) Rlgl.UnloadTexture(_entries[i].Texture.Id);
        _entries.RemoveRange(1, _entries.Count - 1);
        _slots.Clear();
        _lastTexture = null;
    }
}
