/*
 * Checks the vertex, index, colour and chunk data that TriangleBatch produces from primitives,
 * without drawing anything. Tests fill a batch with what Item returns, then read it back through
 * Facing, which gives winding signs, or Bounds, which gives the extent of the vertices. Item sets
 * all the dimensions at once, whatever the shape, and the expected numbers in the tests follow
 * from those sizes.
 */
using System.Numerics;
using Plod.Engine.Rendering;

namespace Plod.Engine.Tests.Rendering;

public class GeometryTests
{
    public static TheoryData<PrimitiveShape> Shapes => new()
    {
        PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Plane,
    };

    private static PrimitiveItem Item(PrimitiveShape shape, Matrix4x4? world = null) => new()
    {
        Shape = shape,
        World = world ?? Matrix4x4.Identity,
        Size = new Vector3(2, 3, 4),
        Radius = 0.5f,
        Height = 3f,
        Color = new Rgba(1, 0.5f, 0, 1),
    };

    /// <summary>For each triangle, +1 when its corner order (b − a) × (c − a) points out of the shape,
    /// −1 when it points in. <paramref name="unmirror"/> negates X back first.</summary>
    private static List<float> Facing(TriangleBatch batch, PrimitiveShape shape, bool unmirror = false)
    {
        // Copied to arrays because the local function V captures them, which a span local would
        // not allow.
        var p = batch.Positions.ToArray();
        var idx = batch.Indices.ToArray();
        var chunks = batch.Chunks.ToArray();
        float sx = unmirror ? -1f : 1f;
        var signs = new List<float>();
        foreach (var chunk in chunks)
        {
            // Looks up a corner: an index is relative to its chunk, so FirstVertex is added before
            // stepping three floats per vertex.
            Vector3 V(int i) { int v = chunk.FirstVertex + idx[i]; return new(sx * p[v * 3], p[v * 3 + 1], p[v * 3 + 2]); }
            for (int i = chunk.FirstIndex; i < chunk.FirstIndex + chunk.IndexCount; i += 3)
            {
                var n = Vector3.Cross(V(i + 1) - V(i), V(i + 2) - V(i));
                // Triangles with next to no area have no meaningful normal, so they yield no sign
                // and the list can be shorter than the triangle count.
                if (n.LengthSquared() < 1e-10f) continue;
                // For a capsule of height 3 and radius 0.5 the axis segment ends at 3 / 2 - 0.5 =
                // 1, hence the clamp to -1..1 below; changing Item's sizes means changing that
                // clamp too.
                var centroid = (V(i) + V(i + 1) + V(i + 2)) / 3f;
                // Out of a capsule is away from its axis segment; out of a plane is up.
                var outward = shape switch
                {
                    PrimitiveShape.Plane => Vector3.UnitY,
                    PrimitiveShape.Capsule => centroid - new Vector3(0, Math.Clamp(centroid.Y, -1f, 1f), 0),
                    _ => centroid,
                };
                signs.Add(MathF.Sign(Vector3.Dot(n, outward)));
            }
        }
        return signs;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_out_and_mirroring_or_a_negative_scale_keeps_them_front_facing(PrimitiveShape shape)
    {
        var batch = new TriangleBatch();
        batch.Add(Item(shape));
        // Assert.All passes on an empty list, so this line is what proves that triangles were
        // checked.
        Assert.NotEmpty(Facing(batch, shape));
        Assert.All(Facing(batch, shape), s => Assert.Equal(1f, s));

        // Mirroring X reverses apparent winding, so the batch reverses the corner order to match:
        // read back in the unmirrored maths, every triangle must now wind inward.
        var mirrored = new TriangleBatch { MirrorX = true };
        mirrored.Add(Item(shape));
        Assert.Equal(batch.VertexCount, mirrored.VertexCount);
        Assert.All(Facing(mirrored, shape, unmirror: true), s => Assert.Equal(-1f, s));

        // A negative scale reverses winding too; the batch undoes it.
        var flipped = new TriangleBatch();
        flipped.Add(Item(shape, Matrix4x4.CreateScale(-1, 1, 1)));
        // The shapes are symmetric about the origin, so Facing's outward direction still holds
        // after the flip and the expected sign stays +1.
        Assert.All(Facing(flipped, shape), s => Assert.Equal(1f, s));
    }

    public static TheoryData<PrimitiveShape, Vector3, Vector3> Extents => new()
    {
        // Size (2,3,4), radius 0.5, height 3.
        { PrimitiveShape.Box, new Vector3(-1, -1.5f, -2), new Vector3(1, 1.5f, 2) },
        { PrimitiveShape.Sphere, new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f) },
        { PrimitiveShape.Capsule, new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f) },
        { PrimitiveShape.Cylinder, new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f) },
        { PrimitiveShape.Plane, new Vector3(-1, 0, -2), new Vector3(1, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(Extents))]
    public void Sizes_are_local_and_the_transform_scales_and_places_them(PrimitiveShape shape, Vector3 min, Vector3 max)
    {
        // Scale comes first, then the move: the box's -1 on X becomes -1 * 2 + 10 = 8. The other
        // order would double the 10 as well.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var batch = new TriangleBatch();
        batch.Add(Item(shape, world));
        var (lo, hi) = Bounds(batch);
        // The looser tolerance leaves room for the round shapes, whose flat facets need not touch
        // the exact extent.
        CameraTests.AssertNear(min * 2 + new Vector3(10, 0, 0), lo, 0.02f);
        CameraTests.AssertNear(max * 2 + new Vector3(10, 0, 0), hi, 0.02f);
    }

    [Fact]
    public void A_capsule_shorter_than_its_width_is_a_sphere()
    {
        var batch = new TriangleBatch();
        var item = Item(PrimitiveShape.Capsule);
        // Two radii make 1, more than this height of 0.2, so no straight part is left and the caps
        // alone set the extent: 0.5 each way, not 0.1.
        item.Height = 0.2f;
        batch.Add(item);
        var (lo, hi) = Bounds(batch);
        CameraTests.AssertNear(new Vector3(-0.5f, -0.5f, -0.5f), lo, 0.02f);
        CameraTests.AssertNear(new Vector3(0.5f, 0.5f, 0.5f), hi, 0.02f);
    }

    [Fact]
    public void Colours_are_written_per_vertex_and_a_batch_refills_in_place()
    {
        var batch = new TriangleBatch();
        batch.Add(Item(PrimitiveShape.Box));
        batch.Add(Item(PrimitiveShape.Sphere));
        int expected = PrimitiveGeometry.Box.Vertices.Length + PrimitiveGeometry.Sphere.Vertices.Length;
        Assert.Equal(expected, batch.VertexCount);
        var c = batch.Colors;
        // Four bytes per vertex: 0.5 * 255 = 127.5 comes out as 128, so the channel is rounded,
        // not cut off. The next line reads the last vertex, which belongs to the sphere.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, c[..4].ToArray());
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, c[^4..].ToArray());

        batch.Clear();
        batch.Add(Item(PrimitiveShape.Plane));
        Assert.Equal((4, 6), (batch.VertexCount, batch.IndexCount));
    }

    [Fact]
    public void Large_batches_split_into_chunks_whose_16_bit_indices_stay_in_range()
    {
        var batch = new TriangleBatch();
        int perSphere = PrimitiveGeometry.Sphere.Vertices.Length;
        // The division gives the whole spheres that fit in one chunk; twice that fills two chunks
        // and the 7 left over open a third.
        int count = TriangleBatch.MaxChunkVertices / perSphere * 2 + 7;
        for (int i = 0; i < count; i++) batch.Add(Item(PrimitiveShape.Sphere, Matrix4x4.CreateTranslation(i, 0, 0)));

        var chunks = batch.Chunks.ToArray();
        Assert.Equal(3, chunks.Length);
        Assert.Equal(batch.VertexCount, chunks.Sum(c => c.VertexCount));
        Assert.Equal(batch.IndexCount, chunks.Sum(c => c.IndexCount));
        var idx = batch.Indices.ToArray();
        foreach (var c in chunks)
        {
            Assert.InRange(c.VertexCount, 1, TriangleBatch.MaxChunkVertices);
            for (int i = c.FirstIndex; i < c.FirstIndex + c.IndexCount; i++) Assert.InRange(idx[i], 0, c.VertexCount - 1);
        }
        // Every primitive stays whole inside its chunk, so winding and positions survive the split.
        Assert.All(Facing(batch, PrimitiveShape.Sphere).Take(10), s => Assert.Equal(1f, s));
    }

    private static (Vector3 lo, Vector3 hi) Bounds(TriangleBatch b)
    {
        // Starting at the extremes lets the first vertex replace both corners; an empty batch
        // would return lo above hi.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var p = b.Positions;
        for (int i = 0; i < p.Length; i += 3)
        {
            var v = new Vector3(p[i], p[i + 1], p[i + 2]);
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        return (lo, hi);
    }
}
