using System.Numerics;
using System.Runtime.InteropServices;
using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// The unit mesh of every primitive shape on the GPU, twice: as built and with each triangle's corners
/// swapped, for transforms that turn faces inside out. Moving primitives are gathered as instances of
/// these (placement, colour, capsule stretch) and drawn in one instanced call per mesh, so nothing is
/// re-laid out on the processor. A capsule's halves carry their cap sign in the first texture
/// coordinate; the shader moves them apart per instance.
/// </summary>
internal sealed unsafe class UnitMeshes : IDisposable
{
    private const int ShapeCount = (int)PrimitiveShape.Plane + 1;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount * 2];
    private readonly IntPtr[] _native = new IntPtr[ShapeCount * 2 * 3];
    private const int Floats = 20, Stride = Floats * sizeof(float);
    private const int GlFloat = 0x1406;
    private readonly float[][] _instances = new float[ShapeCount * 2][];
    private readonly int[] _counts = new int[ShapeCount * 2];
    private readonly uint[] _attribs = new uint[5];
    private readonly int _locMvp, _locDiffuse;
    private readonly Shader _shader;
    private uint _vbo;
    private int _vboBytes;

    internal UnitMeshes(Shader shader)
    {
        _shader = shader;
        _locMvp = RL.GetShaderLocation(shader, "mvp");
        _locDiffuse = RL.GetShaderLocation(shader, "colDiffuse");
        _attribs[0] = (uint)RL.GetShaderLocationAttrib(shader, "instRow0");
        _attribs[1] = (uint)RL.GetShaderLocationAttrib(shader, "instRow1");
        _attribs[2] = (uint)RL.GetShaderLocationAttrib(shader, "instRow2");
        _attribs[3] = (uint)RL.GetShaderLocationAttrib(shader, "instColor");
        _attribs[4] = (uint)RL.GetShaderLocationAttrib(shader, "instExtra");
        for (int i = 0; i < _instances.Length; i++) _instances[i] = new float[Floats * 64];
        for (int s = 0; s < ShapeCount; s++)
            for (int flip = 0; flip < 2; flip++)
                _meshes[s * 2 + flip] = Build(s * 2 + flip, PrimitiveGeometry.For((PrimitiveShape)s), flip == 1);
    }

    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }
    public int DrawCalls { get; private set; }

    public void Clear()
    {
        Array.Clear(_counts);
        VertexCount = TriangleCount = 0;
    }

    /// <summary>One instance: <paramref name="m"/> (row vectors) places the unit mesh in the drawn space.</summary>
    public void Add(PrimitiveShape shape, bool swapped, in Matrix4x4 m, Rgba color, float capShift)
    {
        int slot = (int)shape * 2 + (swapped ? 1 : 0);
        ref var data = ref _instances[slot];
        int n = _counts[slot]++;
        if ((n + 1) * Floats > data.Length) Array.Resize(ref data, data.Length * 2);
        int o = n * Floats;
        data[o] = m.M11; data[o + 1] = m.M21; data[o + 2] = m.M31; data[o + 3] = m.M41;
        data[o + 4] = m.M12; data[o + 5] = m.M22; data[o + 6] = m.M32; data[o + 7] = m.M42;
        data[o + 8] = m.M13; data[o + 9] = m.M23; data[o + 10] = m.M33; data[o + 11] = m.M43;
        // The bytes the batch would have stored, so colours match the static mesh's exactly.
        data[o + 12] = ToByte(color.R) / 255f; data[o + 13] = ToByte(color.G) / 255f;
        data[o + 14] = ToByte(color.B) / 255f; data[o + 15] = ToByte(color.A) / 255f;
        data[o + 16] = capShift;
        var mesh = _meshes[slot];
        VertexCount += mesh.VertexCount;
        TriangleCount += mesh.TriangleCount;
    }

    /// <summary>Draws every instance added since the last clear, in the current 3D mode.</summary>
    public void Draw()
    {
        int total = 0, draws = 0;
        for (int i = 0; i < _counts.Length; i++) total += _counts[i];
        DrawCalls = 0;
        if (total == 0) return;
        if (total * Stride > _vboBytes)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(Stride * 512, total * Stride * 3 / 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        }
        Rlgl.EnableShader(_shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_locMvp, mvp);
        var white = Vector4.One;
        if (_locDiffuse >= 0) Rlgl.SetUniform(_locDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        int offset = 0;
        for (int slot = 0; slot < _counts.Length; slot++)
        {
            int n = _counts[slot];
            if (n == 0) continue;
            fixed (float* p = _instances[slot]) Rlgl.UpdateVertexBuffer(_vbo, p, n * Stride, offset);
            var mesh = _meshes[slot];
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(_vbo);
            for (int k = 0; k < _attribs.Length; k++)
            {
                Rlgl.SetVertexAttribute(_attribs[k], 4, GlFloat, false, Stride, offset + k * 16);
                Rlgl.EnableVertexAttribute(_attribs[k]);
                Rlgl.SetVertexAttributeDivisor(_attribs[k], 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, n);
            offset += n * Stride;
            draws++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        DrawCalls = draws;
    }

    private static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);

    private Mesh Build(int slot, PrimitiveMesh unit, bool swapped)
    {
        var verts = unit.Vertices;
        var tris = unit.Indices;
        var pos = (float*)NativeMemory.AllocZeroed((nuint)(verts.Length * 3 * sizeof(float)));
        var tex = (float*)NativeMemory.AllocZeroed((nuint)(verts.Length * 2 * sizeof(float)));
        var idx = (ushort*)NativeMemory.AllocZeroed((nuint)(tris.Length * sizeof(ushort)));
        _native[slot * 3] = (IntPtr)pos;
        _native[slot * 3 + 1] = (IntPtr)tex;
        _native[slot * 3 + 2] = (IntPtr)idx;
        for (int i = 0; i < verts.Length; i++)
        {
            pos[i * 3] = verts[i].X; pos[i * 3 + 1] = verts[i].Y; pos[i * 3 + 2] = verts[i].Z;
            tex[i * 2] = unit.Caps is { } caps ? caps[i] : 0f;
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
            Indices = idx,
        };
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        for (int i = 0; i < _meshes.Length; i++)
        {
            var m = _meshes[i];
            if (m.VaoId == 0) continue;
            // Our native arrays: raylib must not free them.
            m.Vertices = null; m.TexCoords = null; m.Indices = null;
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
