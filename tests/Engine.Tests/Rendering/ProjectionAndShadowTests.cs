/*
 * Checks the geometry behind a frame. ProjectionTests calls RenderView and the primitive bounds
 * directly, with no runtime, and compares them with figures worked out by hand for a 90° camera at
 * the origin. BlobShadowTests goes through RenderFixture instead: it moves an object, runs a frame
 * and reads the gathered shadow, first with an authored ground height and then with a ground probe
 * set as a service.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Engine.Tests.Rendering;

public class ProjectionTests
{
    /// <summary>
    /// Twice as high as wide. With a 90° vertical view the half-height at depth z is z and the
    /// half-width z/2, so at depth 10 the screen shows 10 m up and 5 m to each side.
    /// </summary>
    private static readonly Vector2 Screen = new(1000, 2000);

    private static RenderView Looking(Vector3 euler) => new()
    {
        Position = Vector3.Zero,
        Rotation = Mathx.FromEuler(euler),
        FieldOfView = 90f,
        Near = 0.1f,
        Far = 100f,
    };

    /// <summary>
    /// At depth 10, 5 m up is half the half-height: 1000 − 500 = 500, as screen y grows downward. 5
    /// m right is the whole half-width: 500 + 500 = 1000, the very edge, which still counts as
    /// visible. Hidden rows give 0, 0 as fillers.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float, float> Cases => new()
    {
        // name, camera euler, world point, visible, screen x, screen y
        { "ahead is the centre", Vector3.Zero, new Vector3(0, 0, 10), true, 500, 1000 },
        { "+X is on the right", Vector3.Zero, new Vector3(5, 0, 10), true, 500 + 500 * 5f / (10 * 0.5f), 1000 },
        { "+Y is up the screen", Vector3.Zero, new Vector3(0, 5, 10), true, 500, 500 },
        { "behind is hidden", Vector3.Zero, new Vector3(0, 0, -3), false, 0, 0 },
        { "nearer than near is hidden", Vector3.Zero, new Vector3(0, 0, 0.05f), false, 0, 0 },
        { "turned to +X, +X is ahead", new Vector3(0, 90, 0), new Vector3(10, 0, 0), true, 500, 1000 },
        { "turned to +X, -Z is on the right", new Vector3(0, 90, 0), new Vector3(10, 0, -5), true, 500 + 500 * 5f / (10 * 0.5f), 1000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void World_points_project_with_x_right_and_y_up(string name, Vector3 euler, Vector3 world, bool visible, float x, float y)
    {
        var view = Looking(euler);
        bool seen = view.WorldToScreen(world, Screen, out var at, out _);
        Assert.True(seen == visible, name);
        // A hidden point has no screen position to compare.
        if (!visible) return;
        Assert.True(MathF.Abs(at.X - x) < 0.5f && MathF.Abs(at.Y - y) < 0.5f, $"{name}: got {at}");
    }

    /// <summary>
    /// Distances are measured square to the slanted side planes. At x = −7 the centre is 2 m beyond
    /// the edge, about 1.79 m from the plane, more than the radius of 0.5; at −5.3 it is about 0.27
    /// m and stays. Above, 1.5 m too high is about 1.06 m from the plane, just over the radius of
    /// 1.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        // 90° vertical view on a 1:2 screen: the half-width at depth z is z/2.
        { "ahead", new Vector3(0, 0, 10), 0.5f, true },
        { "behind", new Vector3(0, 0, -10), 0.5f, false },
        { "behind but reaching past the near plane", new Vector3(0, 0, -0.3f), 0.5f, true },
        { "beyond far", new Vector3(0, 0, 101), 0.5f, false },
        { "left of the view", new Vector3(-7, 0, 10), 0.5f, false },
        { "left edge, overlapping", new Vector3(-5.3f, 0, 10), 0.5f, true },
        { "above the view", new Vector3(0, 11.5f, 10), 1f, false },
        { "below, overlapping", new Vector3(0, -10.5f, 10), 1f, true },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Only_spheres_wholly_outside_the_view_are_culled(string name, Vector3 center, float radius, bool visible)
    {
        Assert.True(Looking(Vector3.Zero).MayShow(center, radius, Screen.X / Screen.Y) == visible, name);
    }

    [Theory]
    [MemberData(nameof(GeometryTests.Shapes), MemberType = typeof(GeometryTests))]
    public void Primitive_bounds_hold_every_vertex(PrimitiveShape shape)
    {
        // Sets the fields of all shapes at once, so one item serves every case. The matrix scales
        // unevenly first, then turns, then moves, so a radius that ignored the threefold stretch
        // in Y would be too small.
        var item = new PrimitiveItem
        {
            Shape = shape,
            Size = new Vector3(1, 2, 3),
            Radius = 0.4f,
            Height = 2.5f,
            Center = new Vector3(0.3f, -0.2f, 1f),
            World = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(5, 1, -2),
        };
        item.GetBounds(out var center, out var radius);
        var batch = new TriangleBatch();
        batch.Add(item);
        var p = batch.Positions;
        // Positions is a flat list with three floats to a vertex. The small margin is for
        // rounding.
        for (int i = 0; i < p.Length; i += 3)
            Assert.True(Vector3.Distance(center, new Vector3(p[i], p[i + 1], p[i + 2])) <= radius + 1e-4f);
    }

    [Fact]
    public void Text_size_shrinks_with_distance()
    {
        var view = Looking(Vector3.Zero);
        // 90° vertical view: at 10 m the screen height spans 20 m.
        Assert.Equal(100f, view.PixelsPerMetre(10f, 2000f), 3);
        // Twice as far, the height spans 40 m: 2000 / 40 = 50 pixels a metre.
        Assert.Equal(50f, view.PixelsPerMetre(20f, 2000f), 3);
    }
}

public class BlobShadowTests
{
    /// <summary>
    /// Level ground for the probe test. The height is written out even when the answer is false, so
    /// a caller that ignored the result would be caught using it.
    /// </summary>
    private sealed class FlatGround(float height) : IGroundProbe
    {
        public bool TryGetGroundHeight(Vector3 from, float maxDistance, out float h)
        {
            h = height;
            return from.Y >= height;
        }
    }

    [Fact]
    public void A_shadow_lies_on_the_ground_below_and_shrinks_and_fades_as_its_object_rises()
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        var ball = f.Object("ball", new Vector3(2, 0.5f, 3));
        // With no probe set, the ground is the authored 0.5, level with the ball, so the first
        // frame shows the full radius and opacity.
        var shadow = ball.AddComponent<BlobShadow>(s => { s.Radius = 1f; s.Opacity = 0.5f; s.GroundHeight = 0.5f; s.FadeHeight = 4f; });

        f.Frames();
        var low = f.System.Frame.Shadows[0];
        Assert.Equal(new Vector3(2, 0.5f, 3), low.Center);
        Assert.Equal(1f, low.Radius, 4);
        Assert.Equal(0.5f, low.Color.A, 4);

        ball.Transform.Position = new Vector3(2, 2.5f, 3);
        f.Frames();
        var high = f.System.Frame.Shadows[0];
        Assert.Equal(0.5f, high.Center.Y);
        // The ball is 2 m up, half of FadeHeight. The ranges ask for something smaller and fainter
        // without fixing the curve.
        Assert.InRange(high.Radius, 0.6f, 0.99f);
        Assert.InRange(high.Color.A, 0.01f, 0.49f);

        ball.Transform.Position = new Vector3(2, 5f, 3);
        f.Frames();
        // 4.5 m above the ground is past the 4 m FadeHeight, so no shadow is drawn at all.
        Assert.Equal(0, f.Backend.LastShadowCount);
    }

    [Fact]
    public void A_ground_probe_places_the_shadow_where_the_ground_is()
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        f.Runtime.SetService<IGroundProbe>(new FlatGround(1.25f));
        var o = f.Object("o", new Vector3(0, 2, 0));
        // The authored height differs from the probe's 1.25, so the shadow's Y tells which of the
        // two was used.
        o.AddComponent<BlobShadow>(s => s.GroundHeight = 0f);
        f.Frames();
        Assert.Equal(1.25f, f.System.Frame.Shadows[0].Center.Y);

        // Below the probed ground the probe finds nothing and the authored height applies.
        o.Transform.Position = new Vector3(0, 1f, 0);
        f.Frames();
        Assert.Equal(0f, f.System.Frame.Shadows[0].Center.Y);
    }
}
