using System.Numerics;

namespace Plod.Engine.Rendering;

/// <summary>
/// Primitives flattened into one list of world-space triangles with a colour per vertex, ready for a
/// backend to upload as a single mesh. Storage is kept between rebuilds, so refilling a batch of the
/// same size allocates nothing.
/// </summary>
public sealed class TriangleBatch
{
    private float[] _positions = new float[3 * 4096];
    private byte[] _colors = new byte[4 * 4096];

    /// <summary>Negate X on output: the left-handed world drawn by a right-handed backend keeps +X on
    /// the right of the screen. Winding is swapped to match, so faces stay front-facing.</summary>
    public bool MirrorX { get; set; }

    public int VertexCount { get; private set; }

    /// <summary>x, y, z per vertex.</summary>
    public ReadOnlySpan<float> Positions => new(_positions, 0, VertexCount * 3);

    /// <summary>r, g, b, a bytes per vertex.</summary>
    public ReadOnlySpan<byte> Colors => new(_colors, 0, VertexCount * 4);

    // The raw storage, for backends that upload it in place (valid up to Capacity vertices).
    internal float[] PositionStorage => _positions;
    internal byte[] ColorStorage => _colors;

    /// <summary>Current storage in vertices (grows, never shrinks).</summary>
    public int Capacity => _colors.Length / 4;

    public void Clear() => VertexCount = 0;

    public void AddRange(ItemBuffer<PrimitiveItem> items)
    {
        var span = items.Span;
        for (int i = 0; i < span.Length; i++) Add(in span[i]);
    }

    public void Add(in PrimitiveItem item)
    {
        var template = PrimitiveGeometry.Template(item.Shape);
        Reserve(VertexCount + template.Length);

        var m = item.World;
        float det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
                  - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
                  + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
        bool swap = (det < 0f) != MirrorX;
        float sx = MirrorX ? -1f : 1f;

        byte r = ToByte(item.Color.R), g = ToByte(item.Color.G), b = ToByte(item.Color.B), a = ToByte(item.Color.A);
        var caps = item.Shape == PrimitiveShape.Capsule ? PrimitiveGeometry.CapsuleCaps : default;
        float radius = item.Radius;
        float straight = MathF.Max(0f, item.Height * 0.5f - radius);
        var size = item.Size;
        var center = item.Center;

        int v = VertexCount;
        var pos = _positions;
        var col = _colors;
        for (int i = 0; i < template.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // With a swap the 2nd and 3rd corners trade places.
                int src = i + (swap && k != 0 ? 3 - k : k);
                var t = template[src];
                Vector3 local = item.Shape switch
                {
                    PrimitiveShape.Box => t * size,
                    PrimitiveShape.Sphere => t * radius,
                    PrimitiveShape.Capsule => new Vector3(t.X * radius, t.Y * radius + caps[src] * straight, t.Z * radius),
                    PrimitiveShape.Cylinder => new Vector3(t.X * radius, t.Y * item.Height * 0.5f, t.Z * radius),
                    _ => new Vector3(t.X * size.X, 0f, t.Z * size.Z),
                };
                var w = Vector3.Transform(local + center, m);
                int p = (v + k) * 3;
                pos[p] = w.X * sx; pos[p + 1] = w.Y; pos[p + 2] = w.Z;
                int c = (v + k) * 4;
                col[c] = r; col[c + 1] = g; col[c + 2] = b; col[c + 3] = a;
            }
            v += 3;
        }
        VertexCount = v;
    }

    private void Reserve(int vertices)
    {
        if (vertices <= Capacity) return;
        int cap = Capacity;
        while (cap < vertices) cap *= 2;
        Array.Resize(ref _positions, cap * 3);
        Array.Resize(ref _colors, cap * 4);
    }

    private static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);
}
