using System.Numerics;
using System.Runtime.InteropServices;
using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// The unit mesh of every primitive shape on the GPU, twice: as built and with each triangle's corners
/// swapped, for transforms that turn faces inside out. Moving primitives are drawn as instances of
/// these (see <see cref="InstanceBatch"/>), so nothing is re-laid out on the processor. A capsule's
/// halves carry their cap sign in the first texture coordinate; the shader moves them apart per
/// instance.
/// </summary>
internal sealed unsafe class UnitMeshes : IDisposable
{
    internal const int ShapeCount = (int)PrimitiveShape.Plane + 1;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount * 2];
    private readonly IntPtr[] _native = new IntPtr[ShapeCount * 2 * 4];

    /// <param name="coarse">Spheres of few faces, for particles: a puff a few pixels across needs no
    /// more, and there are hundreds of them.</param>
    internal UnitMeshes(bool coarse = false)
    {
        for (int s = 0; s < ShapeCount; s++)
            for (int flip = 0; flip < 2; flip++)
            {
                var unit = coarse && s == (int)PrimitiveShape.Sphere ? PrimitiveGeometry.CoarseSphere : PrimitiveGeometry.For((PrimitiveShape)s);
                _meshes[s * 2 + flip] = Build(s * 2 + flip, unit.Vertices, unit.Indices, unit.Caps, flip == 1, unit.Smooth);
            }
    }

    /// <summary>The mesh of shape and winding <paramref name="slot"/> (shape × 2, +1 when swapped).</summary>
    public Mesh this[int slot] => _meshes[slot];

    /// <param name="smooth">Round: each vertex also carries its normal, the unit sphere's at that
    /// point (raylib puts it where <see cref="LitShader.NormalAt"/> reads).</param>
    private Mesh Build(int slot, Vector3[] verts, ushort[] tris, sbyte[]? caps, bool swapped, bool smooth)
    {
        var pos = (float*)NativeMemory.AllocZeroed((nuint)(verts.Length * 3 * sizeof(float)));
        var tex = (float*)NativeMemory.AllocZeroed((nuint)(verts.Length * 2 * sizeof(float)));
        var idx = (ushort*)NativeMemory.AllocZeroed((nuint)(tris.Length * sizeof(ushort)));
        var nrm = smooth ? (float*)NativeMemory.AllocZeroed((nuint)(verts.Length * 3 * sizeof(float))) : null;
        _native[slot * 4] = (IntPtr)pos;
        _native[slot * 4 + 1] = (IntPtr)tex;
        _native[slot * 4 + 2] = (IntPtr)idx;
        _native[slot * 4 + 3] = (IntPtr)nrm;
        for (int i = 0; i < verts.Length; i++)
        {
            pos[i * 3] = verts[i].X; pos[i * 3 + 1] = verts[i].Y; pos[i * 3 + 2] = verts[i].Z;
            tex[i * 2] = caps is not null && i < caps.Length ? caps[i] : 0f;
            if (nrm is null) continue;
            var n = Vector3.Normalize(verts[i]);
            nrm[i * 3] = n.X; nrm[i * 3 + 1] = n.Y; nrm[i * 3 + 2] = n.Z;
        }
        for (int i = 0; i < tris.Length; i += 3)
        {
            idx[i] = tris[i];
            idx[i + 1] = tris[swapped ? i + 2 : i + 1];
            idx[i + 2] = tris[swapped ? i + 1 : i + 2];
        }
        var mesh = new Mesh
        {
            VertexCount = verts.Length,
            TriangleCount = tris.Length / 3,
            Vertices = pos,
            TexCoords = tex,
            Normals = nrm,
            Indices = idx,
        };
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            var m = _meshes[i];
            if (m.VaoId == 0) continue;
            // Our native arrays: raylib must not free them.
            m.Vertices = null; m.TexCoords = null; m.Normals = null; m.Indices = null;
            RL.UnloadMesh(m);
            _meshes[i] = default;
        }
        for (int i = 0; i < _native.Length; i++)
        {
            if (_native[i] != IntPtr.Zero) NativeMemory.Free((void*)_native[i]);
            _native[i] = IntPtr.Zero;
        }
    }
}
