using System.Numerics;
using System.Runtime.InteropServices;
using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// A <see cref="TriangleBatch"/> on the GPU: one raylib mesh per chunk, one draw call each. A dynamic
/// mesh keeps its buffers and rewrites them every frame, growing only when the batch outgrows them; a
/// static one is uploaded anew only when its contents change.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private readonly bool _dynamic;
    private readonly List<ChunkMesh> _chunks = new();
    private int _active;

    internal GpuMesh(bool dynamic) => _dynamic = dynamic;

    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }
    public int DrawCalls => _active;

    public void Upload(TriangleBatch batch)
    {
        var chunks = batch.Chunks;
        while (_chunks.Count < chunks.Length) _chunks.Add(new ChunkMesh());
        for (int i = 0; i < chunks.Length; i++) _chunks[i].Set(batch, chunks[i], _dynamic);
        // A static batch that shrank gives its spare meshes back; a dynamic one keeps them for later.
        for (int i = chunks.Length; i < _chunks.Count; i++)
        {
            if (_dynamic) _chunks[i].Empty();
            else _chunks[i].Dispose();
        }
        if (!_dynamic && _chunks.Count > chunks.Length) _chunks.RemoveRange(chunks.Length, _chunks.Count - chunks.Length);
        _active = chunks.Length;
        VertexCount = batch.VertexCount;
        TriangleCount = batch.IndexCount / 3;
    }

    public void Draw(Material material)
    {
        for (int i = 0; i < _active; i++) _chunks[i].Draw(material);
    }

    public void Dispose()
    {
        foreach (var c in _chunks) c.Dispose();
        _chunks.Clear();
        _active = 0;
    }
}

/// <summary>One chunk's mesh. Its vertex, colour and index arrays live in native memory we own; raylib
/// reads them on upload and only checks that the index array is there when drawing, so they are
/// detached before raylib unloads the mesh and freed by us.</summary>
internal sealed unsafe class ChunkMesh : IDisposable
{
    private Mesh _mesh;
    private float* _pos;
    private byte* _col;
    private ushort* _idx;
    private int _vertexCapacity, _indexCapacity;
    private int _vertices, _indices;

    public void Set(TriangleBatch batch, BatchChunk chunk, bool dynamic)
    {
        bool fits = _mesh.VaoId != 0 && chunk.VertexCount <= _vertexCapacity && chunk.IndexCount <= _indexCapacity;
        if (!fits || !dynamic)
        {
            Dispose();
            _vertexCapacity = dynamic ? Math.Min(TriangleBatch.MaxChunkVertices, Math.Max(1024, chunk.VertexCount * 3 / 2)) : Math.Max(3, chunk.VertexCount);
            _indexCapacity = dynamic ? Math.Max(3072, chunk.IndexCount * 3 / 2 / 3 * 3) : Math.Max(3, chunk.IndexCount);
            _pos = (float*)NativeMemory.AllocZeroed((nuint)(_vertexCapacity * 3 * sizeof(float)));
            _col = (byte*)NativeMemory.AllocZeroed((nuint)(_vertexCapacity * 4));
            _idx = (ushort*)NativeMemory.AllocZeroed((nuint)(_indexCapacity * sizeof(ushort)));
            Copy(batch, chunk);
            _mesh = new Mesh
            {
                VertexCount = _vertexCapacity,
                TriangleCount = _indexCapacity / 3,
                Vertices = _pos,
                Colors = _col,
                Indices = _idx,
            };
            RL.UploadMesh(ref _mesh, dynamic);
        }
        else
        {
            Copy(batch, chunk);
            RL.UpdateMeshBuffer(_mesh, 0, _pos, chunk.VertexCount * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(_mesh, 3, _col, chunk.VertexCount * 4, 0);
            RL.UpdateMeshBuffer(_mesh, 6, _idx, chunk.IndexCount * sizeof(ushort), 0);
        }
        _vertices = chunk.VertexCount;
        _indices = chunk.IndexCount;
    }

    private void Copy(TriangleBatch batch, BatchChunk chunk)
    {
        batch.Positions.Slice(chunk.FirstVertex * 3, chunk.VertexCount * 3).CopyTo(new Span<float>(_pos, _vertexCapacity * 3));
        batch.Colors.Slice(chunk.FirstVertex * 4, chunk.VertexCount * 4).CopyTo(new Span<byte>(_col, _vertexCapacity * 4));
        batch.Indices.Slice(chunk.FirstIndex, chunk.IndexCount).CopyTo(new Span<ushort>(_idx, _indexCapacity));
    }

    /// <summary>Draws nothing until set again.</summary>
    public void Empty() => _vertices = _indices = 0;

    public void Draw(Material material)
    {
        if (_indices == 0 || _mesh.VaoId == 0) return;
        var m = _mesh;
        m.VertexCount = _vertices;
        m.TriangleCount = _indices / 3;
        RL.DrawMesh(m, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (_mesh.VaoId != 0 || _mesh.VboId != null)
        {
            var m = _mesh;
            m.Vertices = null;
            m.Colors = null;
            m.Indices = null;
            RL.UnloadMesh(m);
        }
        _mesh = default;
        if (_pos != null) NativeMemory.Free(_pos);
        if (_col != null) NativeMemory.Free(_col);
        if (_idx != null) NativeMemory.Free(_idx);
        _pos = null; _col = null; _idx = null;
        _vertexCapacity = _indexCapacity = _vertices = _indices = 0;
    }
}
