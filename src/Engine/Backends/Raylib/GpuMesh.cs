using System.Numerics;
using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// A <see cref="TriangleBatch"/> living on the GPU as one mesh drawn in one call. A dynamic mesh keeps
/// its buffers and rewrites them each frame, growing only when the batch outgrows them; a static one
/// is uploaded anew only when its contents change.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly bool _dynamic;
    private Mesh _mesh;
    private int _capacity;
    private int _count;

    internal GpuMesh(bool dynamic) => _dynamic = dynamic;

    public int VertexCount => _count;

    public void Upload(TriangleBatch batch)
    {
        int n = batch.VertexCount;
        _count = n;
        if (n == 0) return;
        if (_mesh.VaoId == 0 || n > _capacity || !_dynamic)
        {
            Release();
            int cap = _dynamic ? batch.Capacity : n;
            fixed (float* p = batch.PositionStorage)
            fixed (byte* c = batch.ColorStorage)
            {
                _mesh = new Mesh { VertexCount = cap, TriangleCount = cap / 3, Vertices = p, Colors = c };
                RL.UploadMesh(ref _mesh, _dynamic);
            }
            // The arrays are ours, not raylib's: it must never free them.
            _mesh.Vertices = null;
            _mesh.Colors = null;
            _capacity = cap;
            return;
        }
        fixed (float* p = batch.PositionStorage)
        fixed (byte* c = batch.ColorStorage)
        {
            RL.UpdateMeshBuffer(_mesh, 0, p, n * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(_mesh, 3, c, n * 4, 0);
        }
    }

    public void Draw(Material material)
    {
        if (_count == 0 || _mesh.VaoId == 0) return;
        var m = _mesh;
        m.VertexCount = _count;
        m.TriangleCount = _count / 3;
        RL.DrawMesh(m, material, Matrix4x4.Identity);
    }

    private void Release()
    {
        if (_mesh.VaoId != 0 || _mesh.VboId != null) RL.UnloadMesh(_mesh);
        _mesh = default;
        _capacity = 0;
    }

    public void Dispose() => Release();
}
