using System.Numerics;

namespace Plod.Engine.Rendering;

/// <summary>A run of a batch small enough for 16-bit indices: its indices count from its first vertex.</summary>
public readonly record struct BatchChunk(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

/// <summary>
/// Primitives flattened into world-space indexed triangles with a colour per vertex, ready for a
/// backend to upload as a few meshes (one per <see cref="Chunks"/> entry, each under 65536
/// vertices). Storage is kept between rebuilds, so refilling a batch of the same size allocates
/// nothing.
/// </summary>
public sealed class TriangleBatch
{
    public const int MaxChunkVertices = ushort.MaxValue + 1;

    private float[] _positions = new float[3 * 4096];
    private byte[] _colors = new byte[4 * 4096];
    private ushort[] _indices = new ushort[3 * 4096];
    private BatchChunk[] _chunks = new BatchChunk[4];
    private int _chunkCount;
    private int _indexCount;

    /// <summary>Negate X on output: the left-handed world drawn by a right-handed backend keeps +X on
    /// the right of the screen. Corner order is swapped to match, so faces stay front-facing.</summary>
    public bool MirrorX { get; set; }

    public int VertexCount { get; private set; }
    public int IndexCount => _indexCount;

    /// <summary>x, y, z per vertex.</summary>
    public ReadOnlySpan<float> Positions => new(_positions, 0, VertexCount * 3);

    /// <summary>r, g, b, a bytes per vertex.</summary>
    public ReadOnlySpan<byte> Colors => new(_colors, 0, VertexCount * 4);

    /// <summary>Three per triangle, each relative to its chunk's first vertex.</summary>
    public ReadOnlySpan<ushort> Indices => new(_indices, 0, _indexCount);

    public ReadOnlySpan<BatchChunk> Chunks => new(_chunks, 0, _chunkCount);

    public void Clear()
    {
        VertexCount = 0;
        _indexCount = 0;
        _chunkCount = 0;
    }

    public void AddRange(ItemBuffer<PrimitiveItem> items)
    {
        var span = items.Span;
        for (int i = 0; i < span.Length; i++) Add(in span[i]);
    }

    public void Add(in PrimitiveItem item)
    {
        var mesh = PrimitiveGeometry.For(item.Shape);
        var verts = mesh.Vertices;
        var tris = mesh.Indices;
        Reserve(VertexCount + verts.Length, _indexCount + tris.Length);

        ref var chunk = ref CurrentChunk(verts.Length);
        int baseVertex = VertexCount - chunk.FirstVertex;

        var m = item.World;
        float det = PrimitiveGeometry.Handedness(in m);
        bool swap = (det < 0f) != MirrorX;
        float sx = MirrorX ? -1f : 1f;

        byte r = ToByte(item.Color.R), g = ToByte(item.Color.G), b = ToByte(item.Color.B), a = ToByte(item.Color.A);
        var caps = mesh.Caps;
        var center = item.Center;

        var pos = _positions;
        var col = _colors;
        int v = VertexCount;
        for (int i = 0; i < verts.Length; i++, v++)
        {
            var local = PrimitiveGeometry.ShapePoint(in item, verts[i], caps is null ? 0 : caps[i]);
            var w = Vector3.Transform(local + center, m);
            int p = v * 3;
            pos[p] = w.X * sx; pos[p + 1] = w.Y; pos[p + 2] = w.Z;
            int c = v * 4;
            col[c] = r; col[c + 1] = g; col[c + 2] = b; col[c + 3] = a;
        }
        VertexCount = v;

        var idx = _indices;
        int n = _indexCount;
        for (int i = 0; i < tris.Length; i += 3, n += 3)
        {
            idx[n] = (ushort)(tris[i] + baseVertex);
            idx[n + 1] = (ushort)(tris[swap ? i + 2 : i + 1] + baseVertex);
            idx[n + 2] = (ushort)(tris[swap ? i + 1 : i + 2] + baseVertex);
        }
        _indexCount = n;
        chunk = chunk with { VertexCount = chunk.VertexCount + verts.Length, IndexCount = chunk.IndexCount + tris.Length };
    }

    /// <summary>The chunk that takes the next primitive, opening a new one when it would overflow.</summary>
    private ref BatchChunk CurrentChunk(int vertices)
    {
        if (_chunkCount == 0 || _chunks[_chunkCount - 1].VertexCount + vertices > MaxChunkVertices)
        {
            if (_chunkCount == _chunks.Length) Array.Resize(ref _chunks, _chunks.Length * 2);
            _chunks[_chunkCount++] = new BatchChunk(VertexCount, 0, _indexCount, 0);
        }
        return ref _chunks[_chunkCount - 1];
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices * 4 > _colors.Length)
        {
            int cap = _colors.Length / 4;
            while (cap < vertices) cap *= 2;
            Array.Resize(ref _positions, cap * 3);
            Array.Resize(ref _colors, cap * 4);
        }
        if (indices > _indices.Length)
        {
            int cap = _indices.Length;
            while (cap < indices) cap *= 2;
            Array.Resize(ref _indices, cap);
        }
    }

    private static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);
}
