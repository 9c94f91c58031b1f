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
                var unit = PrimitiveGeometry.For((PrimitiveShape)s);
                var (verts, tris) = coarse && s == (int)PrimitiveShape.Sphere ? CoarseSphere() : (unit.Vertices, unit.Indices);
                _meshes[s * 2 + flip] = Build(s * 2 + flip, verts, tris, unit.Caps, flip == 1, unit.Smooth);
            }
    }

    /// <summary>A unit sphere of 8 slices and 4 stacks, every triangle wound outwards.</summary>
    private static (Vector3[] Vertices, ushort[] Indices) CoarseSphere()
    {
        const int Slices = 8, Stacks = 4;
        var v = new List<Vector3> { Vector3.UnitY };
        for (int st = 1; st < Stacks; st++)
        {
            float phi = MathF.PI * st / Stacks;
            for (int sl = 0; sl < Slices; sl++)
            {
                float theta = MathF.Tau * sl / Slices;
                v.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        int bottom = v.Count;
        v.Add(-Vector3.UnitY);
        var idx = new List<ushort>();
        void Tri(int a, int b, int c)
        {
            // Outward: the face's normal points away from the centre.
            if (Vector3.Dot(Vector3.Cross(v[b] - v[a], v[c] - v[a]), v[a] + v[b] + v[c]) < 0f) (b, c) = (c, b);
            idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c);
        }
        int Ring(int st, int sl) => 1 + (st - 1) * Slices + sl % Slices;
        for (int sl = 0; sl < Slices; sl++)
        {
            Tri(0, Ring(1, sl), Ring(1, sl + 1));
            Tri(bottom, Ring(Stacks - 1, sl), Ring(Stacks - 1, sl + 1));
            for (int st = 1; st < Stacks - 1; st++)
            {
                Tri(Ring(st, sl), Ring(st, sl + 1), Ring(st + 1, sl + 1));
                Tri(Ring(st, sl), Ring(st + 1, sl + 1), Ring(st + 1, sl));
            }
        }
        return (v.ToArray(), idx.ToArray());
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
