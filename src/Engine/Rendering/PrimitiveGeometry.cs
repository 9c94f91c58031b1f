using System.Numerics;

namespace Plod.Engine.Rendering;

/// <summary>
/// Unit triangle lists of the primitives, built once. Triangles wind so that the cross product of
/// (b − a, c − a) points out of the shape. Sphere and capsule share one template: a unit sphere cut at
/// the equator, whose vertices carry a cap sign (+1 upper half, −1 lower half) that a capsule pushes
/// apart along Y by half its straight part.
/// </summary>
public static class PrimitiveGeometry
{
    public const int Slices = 16;
    public const int Stacks = 12; // even, so the equator is a ring of its own

    /// <summary>Positions of a 1×1×1 box centred on the origin.</summary>
    public static readonly Vector3[] Box = BuildBox();

    /// <summary>Unit sphere (radius 1) without an equator band.</summary>
    public static readonly Vector3[] Sphere = BuildRound(band: false, out _);

    /// <summary>Unit sphere with an equator band for capsules; see <see cref="CapsuleCaps"/>.</summary>
    public static readonly Vector3[] Capsule = BuildRound(band: true, out CapsuleCapsStore);

    /// <summary>Per vertex of <see cref="Capsule"/>: +1 for the upper cap, −1 for the lower.</summary>
    public static ReadOnlySpan<sbyte> CapsuleCaps => CapsuleCapsStore;
    private static readonly sbyte[] CapsuleCapsStore;

    /// <summary>Radius 1, from y = −1 to y = +1, with both end caps.</summary>
    public static readonly Vector3[] Cylinder = BuildCylinder();

    /// <summary>A 1×1 quad in the XZ plane facing +Y.</summary>
    public static readonly Vector3[] Plane = Orient(new[]
    {
        new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f),
        new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f),
    }, Vector3.UnitY);

    /// <summary>The template of a shape (capsule: the banded sphere).</summary>
    public static Vector3[] Template(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box,
        PrimitiveShape.Sphere => Sphere,
        PrimitiveShape.Capsule => Capsule,
        PrimitiveShape.Cylinder => Cylinder,
        _ => Plane,
    };

    /// <summary>Number of vertices one primitive adds to a batch.</summary>
    public static int VertexCount(PrimitiveShape shape) => Template(shape).Length;

    private static Vector3[] BuildBox()
    {
        var v = new List<Vector3>();
        // Each face: axis n, two in-plane axes u, w.
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var p0 = c - u * 0.5f - w * 0.5f;
            var p1 = c + u * 0.5f - w * 0.5f;
            var p2 = c + u * 0.5f + w * 0.5f;
            var p3 = c - u * 0.5f + w * 0.5f;
            v.Add(p0); v.Add(p1); v.Add(p2);
            v.Add(p0); v.Add(p2); v.Add(p3);
        }
        return Orient(v.ToArray()); // convex around the origin: outward is away from it
    }

    private static Vector3[] BuildRound(bool band, out sbyte[] caps)
    {
        var pos = new List<Vector3>();
        var cap = new List<sbyte>();
        Vector3 At(int stack, int slice)
        {
            float phi = MathF.PI * stack / Stacks;           // 0 at the top
            float theta = 2f * MathF.PI * slice / Slices;
            return new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
        }
        void Tri(Vector3 a, sbyte ca, Vector3 b, sbyte cb, Vector3 c, sbyte cc)
        {
            pos.Add(a); pos.Add(b); pos.Add(c);
            cap.Add(ca); cap.Add(cb); cap.Add(cc);
        }
        int half = Stacks / 2;
        for (int st = 0; st < Stacks; st++)
        {
            // A row above the equator belongs wholly to the upper cap, a row below it to the lower.
            sbyte sTop = (sbyte)(st < half ? 1 : -1);
            sbyte sBot = sTop;
            for (int sl = 0; sl < Slices; sl++)
            {
                var a = At(st, sl); var b = At(st, sl + 1);
                var c = At(st + 1, sl + 1); var d = At(st + 1, sl);
                if (st != 0) Tri(a, sTop, b, sTop, c, sBot);
                if (st != Stacks - 1) Tri(a, sTop, c, sBot, d, sBot);
            }
        }
        if (band)
        {
            for (int sl = 0; sl < Slices; sl++)
            {
                var a = At(half, sl); var b = At(half, sl + 1);
                Tri(a, 1, b, 1, b, -1);
                Tri(a, 1, b, -1, a, -1);
            }
        }
        caps = cap.ToArray();
        var arr = pos.ToArray();
        // Orient against the stretched capsule so the band (flat in the unit sphere) winds outward too.
        var capsArr = caps;
        for (int i = 0; i + 2 < arr.Length; i += 3)
        {
            var a = arr[i] + Vector3.UnitY * capsArr[i];
            var b = arr[i + 1] + Vector3.UnitY * capsArr[i + 1];
            var c = arr[i + 2] + Vector3.UnitY * capsArr[i + 2];
            var centroid = (a + b + c) / 3f;
            var axis = new Vector3(0, Math.Clamp(centroid.Y, -1f, 1f), 0);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), centroid - axis) < 0f)
            {
                (arr[i + 1], arr[i + 2]) = (arr[i + 2], arr[i + 1]);
                (capsArr[i + 1], capsArr[i + 2]) = (capsArr[i + 2], capsArr[i + 1]);
            }
        }
        return arr;
    }

    private static Vector3[] BuildCylinder()
    {
        var v = new List<Vector3>();
        for (int sl = 0; sl < Slices; sl++)
        {
            float t0 = 2f * MathF.PI * sl / Slices, t1 = 2f * MathF.PI * (sl + 1) / Slices;
            var r0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0));
            var r1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            var up = Vector3.UnitY;
            v.Add(r0 + up); v.Add(r1 + up); v.Add(r1 - up);
            v.Add(r0 + up); v.Add(r1 - up); v.Add(r0 - up);
            v.Add(up); v.Add(r0 + up); v.Add(r1 + up);
            v.Add(-up); v.Add(r1 - up); v.Add(r0 - up);
        }
        return Orient(v.ToArray());
    }

    /// <summary>Swaps the last two corners of any triangle whose normal does not point along
    /// <paramref name="outward"/>, or away from the origin when none is given.</summary>
    private static Vector3[] Orient(Vector3[] v, Vector3? outward = null)
    {
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var n = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            var dir = outward ?? (v[i] + v[i + 1] + v[i + 2]) / 3f;
            if (Vector3.Dot(n, dir) < 0f) (v[i + 1], v[i + 2]) = (v[i + 2], v[i + 1]);
        }
        return v;
    }
}
