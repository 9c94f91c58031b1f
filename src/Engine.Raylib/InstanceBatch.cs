using System.Numerics;
using Plod.Engine.Rendering;
using Raylib_cs;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// Instances of the unit meshes gathered for one pass (placement, colour, capsule stretch, rim, and
/// where the shape's own space lies for its picture), drawn in one instanced call per shape, winding
/// and picture from a vertex buffer of the batch's own (so passes of one frame never wait on each
/// other's uploads). Storage is kept between frames: a steady scene gathers without allocating.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    private const int Floats = 28, Stride = Floats * sizeof(float);
    private const int GlFloat = 0x1406;
    private const int SlotsPerTexture = UnitMeshes.ShapeCount * 2 * 2; // shape, winding, rim

    private readonly List<float[]> _instances = new();
    private readonly List<int> _counts = new();
    private uint _vbo;
    private int _vboBytes;

    public int VertexCount { get; private set; }
    public int TriangleCount { get; private set; }
    public int DrawCalls { get; private set; }
    public int Count { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < _counts.Count; i++) _counts[i] = 0;
        VertexCount = TriangleCount = Count = 0;
    }

    /// <summary>One instance of <paramref name="shape"/>: <paramref name="m"/> (row vectors) places the
    /// unit mesh in the drawn space; <paramref name="surfaceScale"/> and <paramref name="surfaceOffset"/>
    /// take the unit mesh into the shape's own space in metres.</summary>
    public void Add(UnitMeshes meshes, PrimitiveShape shape, bool swapped, int textureSlot, in Matrix4x4 m, Rgba color,
        float capShift, bool rim, Vector3 surfaceScale, Vector3 surfaceOffset)
    {
        int slot = textureSlot * SlotsPerTexture + (rim ? UnitMeshes.ShapeCount * 2 : 0) + (int)shape * 2 + (swapped ? 1 : 0);
        while (_instances.Count <= slot)
        {
            _instances.Add(new float[Floats * 32]);
            _counts.Add(0);
        }
        var data = _instances[slot];
        int n = _counts[slot]++;
        if ((n + 1) * Floats > data.Length)
        {
            Array.Resize(ref data, data.Length * 2);
            _instances[slot] = data;
        }
        int o = n * Floats;
        data[o] = m.M11; data[o + 1] = m.M21; data[o + 2] = m.M31; data[o + 3] = m.M41;
        data[o + 4] = m.M12; data[o + 5] = m.M22; data[o + 6] = m.M32; data[o + 7] = m.M42;
        data[o + 8] = m.M13; data[o + 9] = m.M23; data[o + 10] = m.M33; data[o + 11] = m.M43;
        // The bytes the static geometry stores, so colours match it exactly.
        data[o + 12] = ToByte(color.R) / 255f; data[o + 13] = ToByte(color.G) / 255f;
        data[o + 14] = ToByte(color.B) / 255f; data[o + 15] = ToByte(color.A) / 255f;
        data[o + 16] = capShift; data[o + 17] = rim ? 1f : 0f; data[o + 18] = 0f; data[o + 19] = 0f;
        data[o + 20] = surfaceScale.X; data[o + 21] = surfaceScale.Y; data[o + 22] = surfaceScale.Z; data[o + 23] = 0f;
        data[o + 24] = surfaceOffset.X; data[o + 25] = surfaceOffset.Y; data[o + 26] = surfaceOffset.Z; data[o + 27] = 0f;
        var mesh = meshes[(int)shape * 2 + (swapped ? 1 : 0)];
        VertexCount += mesh.VertexCount;
        TriangleCount += mesh.TriangleCount;
        Count++;
    }

    /// <summary>Draws every instance added since the last clear, each group with its variant of
    /// <paramref name="lit"/>; with none, with the depth program in use.</summary>
    public void Draw(UnitMeshes meshes, LitPrograms? lit, SurfaceTextures textures, bool shadowed = false)
    {
        int draws = 0;
        DrawCalls = 0;
        if (Count == 0) return;
        if (Count * Stride > _vboBytes)
        {
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            _vboBytes = Math.Max(Stride * 256, Count * Stride * 3 / 2);
            _vbo = Rlgl.LoadVertexBuffer(null, _vboBytes, true);
        }
        int offset = 0;
        for (int slot = 0; slot < _counts.Count; slot++)
        {
            int n = _counts[slot];
            if (n == 0) continue;
            fixed (float* p = _instances[slot]) Rlgl.UpdateVertexBuffer(_vbo, p, n * Stride, offset);
            int meshSlot = slot % (UnitMeshes.ShapeCount * 2);
            if (lit is not null)
            {
                int texture = slot / SlotsPerTexture;
                bool rim = slot % SlotsPerTexture >= UnitMeshes.ShapeCount * 2;
                var shape = (PrimitiveShape)(meshSlot / 2);
                lit.Use(instanced: true, texture == 0 ? SurfaceMode.None : StaticGeometry.ModeOf(shape), rim, textures.Bind(texture), shadowed,
                    PrimitiveGeometry.For(shape).Smooth);
            }
            var mesh = meshes[meshSlot];
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.EnableVertexBuffer(_vbo);
            for (int k = 0; k < LitShader.InstanceAttributes; k++)
            {
                uint at = (uint)(LitShader.InstanceAt + k);
                Rlgl.SetVertexAttribute(at, 4, GlFloat, false, Stride, offset + k * 16);
                Rlgl.EnableVertexAttribute(at);
                Rlgl.SetVertexAttributeDivisor(at, 1);
            }
            Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, n);
            offset += n * Stride;
            draws++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        DrawCalls = draws;
    }

    private static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vbo = 0;
        _vboBytes = 0;
    }
}
