using System.Numerics;

namespace Plod.Engine.Rendering;

/// <summary>An indexed unit mesh of one primitive.</summary>
public sealed class PrimitiveMesh
{
    internal PrimitiveMesh(Vector3[] vertices, ushort[] indices, sbyte[]? caps = null, bool smooth = false)
    {
        Vertices = vertices;
        Indices = indices;
        Caps = caps;
        Smooth = smooth;
    }

    public Vector3[] Vertices { get; }

    /// <summary>Three per triangle; (b − a) × (c − a) points out of the shape.</summary>
    public ushort[] Indices { get; }

    /// <summary>Capsules only: per vertex, +1 for the upper cap and −1 for the lower, the side each
    /// vertex moves to when the straight part is put between the halves.</summary>
    public sbyte[]? Caps { get; }

    /// <summary>Round all over (sphere, capsule): the normal at a vertex of the unit mesh is the
    /// vertex itself, so the light can be blended across faces. The rest keep flat faces.</summary>
    public bool Smooth { get; }
}

/// <summary>
/// The unit meshes of the primitives, built once. Vertices are shared between triangles: the lit
/// shader takes a flat face's normal from the screen-space slopes of the position, so a cube needs
/// only its eight corners, and a round shape's from its unit-sphere vertex. Shared vertices matter on
/// software GL, where vertex work runs on one thread.
/// </summary>
public static class PrimitiveGeometry
{
    public const int Slices = 16; // a multiple of 4, so the radius is reached on both X and Z
    public const int Stacks = 8; // even, so the equator is a ring of its own

    /// <summary>1×1×1, centred on the origin.</summary>
    public static readonly PrimitiveMesh Box = BuildBox();

    /// <summary>Radius 1.</summary>
    public static readonly PrimitiveMesh Sphere = Smoothed(BuildRound(capsule: false));

    /// <summary>A unit sphere split at the equator, each half tagged in <see cref="PrimitiveMesh.Caps"/>.</summary>
    public static readonly PrimitiveMesh Capsule = Smoothed(BuildRound(capsule: true));

    /// <summary>Radius 1 in under half the vertices, for spheres far off: with the sphere's own
    /// normals a crown tens of metres away looks the same, and the vertex work is what a software
    /// rasteriser does on one thread.</summary>
    public static readonly PrimitiveMesh FarSphere = Smoothed(BuildRound(capsule: false, FarSlices, FarStacks));

    public const int FarSlices = 12, FarStacks = 6;

    /// <summary>Radius 1 in 8 slices and 4 stacks, for particles: a puff a few pixels across needs no
    /// more, and there are hundreds of them.</summary>
    public static readonly PrimitiveMesh CoarseSphere = Smoothed(BuildRound(capsule: false, 8, 4));

    /// <summary>Radius 1, from y = −1 to y = +1, with both end caps.</summary>
    public static readonly PrimitiveMesh Cylinder = BuildCylinder();

    /// <summary>A 1×1 quad in the XZ plane facing +Y.</summary>
    public static readonly PrimitiveMesh Plane = Orient(
        new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) },
        new ushort[] { 0, 1, 2, 0, 2, 3 }, null, static (_, _) => Vector3.UnitY);

    public static PrimitiveMesh For(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box,
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Capsule => Capsule,
        PrimitiveShape.Cylinder => Cylinder,
        _ => Plane,
    };

    /// <summary>Where vertex <paramref name="unit"/> of the shape's unit mesh lands for
    /// <paramref name="item"/>: scaled to its size in the object's local space, before its centre is
    /// added. <paramref name="cap"/> is the vertex's cap side (capsules only).</summary>
    public static Vector3 ShapePoint(in PrimitiveItem item, Vector3 unit, int cap)
    {
        float radius = item.Radius;
        return item.Shape switch
        {
            PrimitiveShape.Box => unit * item.Size,
            PrimitiveShape.Sphere => unit * radius,
            PrimitiveShape.Capsule => new Vector3(unit.X * radius, unit.Y * radius + cap * MathF.Max(0f, item.Height * 0.5f - radius), unit.Z * radius),
            PrimitiveShape.Cylinder => new Vector3(unit.X * radius, unit.Y * item.Height * 0.5f, unit.Z * radius),
            _ => new Vector3(unit.X * item.Size.X, 0f, unit.Z * item.Size.Z),
        };
    }

    /// <summary>The determinant of a placement's rotation and scale: negative when it mirrors, which
    /// turns every face inside out.</summary>
    public static float Handedness(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
      - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
      + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    private static PrimitiveMesh BuildBox()
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        var idx = new ushort[]
        {
            0, 2, 3, 0, 3, 1, // -Z
            4, 5, 7, 4, 7, 6, // +Z
            0, 4, 6, 0, 6, 2, // -X
            1, 3, 7, 1, 7, 5, // +X
            0, 1, 5, 0, 5, 4, // -Y
            2, 6, 7, 2, 7, 3, // +Y
        };
        // Convex around the origin: out is away from it.
        return Orient(v, idx, null, static (centroid, _) => centroid);
    }

    private static PrimitiveMesh BuildRound(bool capsule, int slices = Slices, int stacks = Stacks)
    {
        var v = new List<Vector3>();
        var caps = new List<sbyte>();
        var idx = new List<ushort>();
        int half = stacks / 2;

        // Rings from the top pole down; a capsule has the equator twice, once per half.
        var ringStart = new List<int>();
        var ringSign = new List<sbyte>();
        for (int st = 0; st <= stacks; st++)
        {
            int copies = capsule && st == half ? 2 : 1;
            for (int copy = 0; copy < copies; copy++)
            {
                sbyte sign = (sbyte)(st < half || (st == half && copy == 0) ? 1 : -1);
                ringStart.Add(v.Count);
                ringSign.Add(sign);
                float phi = MathF.PI * st / stacks;
                bool pole = st == 0 || st == stacks;
                int count = pole ? 1 : slices;
                for (int sl = 0; sl < count; sl++)
                {
                    float theta = 2f * MathF.PI * sl / slices;
                    v.Add(pole ? new Vector3(0, st == 0 ? 1 : -1, 0)
                               : new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
                    caps.Add(sign);
                }
            }
        }
        int At(int ring, int sl)
        {
            int start = ringStart[ring];
            bool pole = ring == 0 || ring == ringStart.Count - 1;
            return pole ? start : start + (sl % slices);
        }
        for (int r = 0; r + 1 < ringStart.Count; r++)
            for (int sl = 0; sl < slices; sl++)
            {
                int a = At(r, sl), b = At(r, sl + 1), c = At(r + 1, sl + 1), d = At(r + 1, sl);
                if (r != 0) { idx.Add((ushort)a); idx.Add((ushort)b); idx.Add((ushort)c); }
                if (r + 1 != ringStart.Count - 1) { idx.Add((ushort)a); idx.Add((ushort)c); idx.Add((ushort)d); }
            }
        var capsArr = caps.ToArray();
        // Judged on a stretched capsule, so the band (flat in the unit sphere) winds outward too.
        return Orient(v.ToArray(), idx.ToArray(), capsule ? capsArr : null, (centroid, _) =>
            centroid - new Vector3(0, Math.Clamp(centroid.Y, -1f, 1f), 0), capsArr);
    }

    private static PrimitiveMesh BuildCylinder()
    {
        var v = new List<Vector3>();
        for (int sl = 0; sl < Slices; sl++)
        {
            float t = 2f * MathF.PI * sl / Slices;
            v.Add(new Vector3(MathF.Cos(t), 1, MathF.Sin(t)));
        }
        for (int sl = 0; sl < Slices; sl++)
        {
            float t = 2f * MathF.PI * sl / Slices;
            v.Add(new Vector3(MathF.Cos(t), -1, MathF.Sin(t)));
        }
        int top = v.Count; v.Add(Vector3.UnitY);
        int bottom = v.Count; v.Add(-Vector3.UnitY);
        var idx = new List<ushort>();
        for (int sl = 0; sl < Slices; sl++)
        {
            int n = (sl + 1) % Slices;
            idx.AddRange(new[] { (ushort)sl, (ushort)n, (ushort)(n + Slices) });
            idx.AddRange(new[] { (ushort)sl, (ushort)(n + Slices), (ushort)(sl + Slices) });
            idx.AddRange(new[] { (ushort)top, (ushort)sl, (ushort)n });
            idx.AddRange(new[] { (ushort)bottom, (ushort)(n + Slices), (ushort)(sl + Slices) });
        }
        return Orient(v.ToArray(), idx.ToArray(), null, static (centroid, _) => centroid);
    }

    /// <summary>Swaps the last two corners of every triangle whose normal does not point along
    /// <paramref name="outward"/>(centroid, normal), with vertices pushed apart by their cap sign
    /// when <paramref name="judgeCaps"/> is given.</summary>
    private static PrimitiveMesh Orient(Vector3[] v, ushort[] idx, sbyte[]? caps, Func<Vector3, Vector3, Vector3> outward, sbyte[]? judgeCaps = null)
    {
        Vector3 P(int i) => judgeCaps is null ? v[i] : v[i] + Vector3.UnitY * judgeCaps[i];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Vector3 a = P(idx[i]), b = P(idx[i + 1]), c = P(idx[i + 2]);
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, outward((a + b + c) / 3f, n)) < 0f) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return new PrimitiveMesh(v, idx, caps);
    }

    private static PrimitiveMesh Smoothed(PrimitiveMesh m) => new(m.Vertices, m.Indices, m.Caps, smooth: true);
}
