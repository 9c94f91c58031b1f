using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Engine.Tests.Animation;

/// <summary>
/// Checks the clips that PathClipBuilder makes from a list of points: how long they last, where
/// they put the node, which way it faces and which inputs are refused. Some tests play the clip on
/// a node through an AnimationFixture, others call Sample at chosen times and need no player.
/// Corner, an L of 10 units along +Z and then 5 along +X, is the path several of them share, so its
/// corner lies two thirds of the way through the clip.
/// </summary>
public class PathClipTests
{
    private static readonly Vector3[] Corner = { new(0, 0, 0), new(0, 0, 10), new(5, 0, 10) };

    [Fact]
    public void A_polyline_clip_reaches_the_last_point_at_its_length_times_the_pace()
    {
        var f = new AnimationFixture();
        var clip = PathClipBuilder.FromPolyline("Path", Corner, secondsPerMetre: 0.5f);
        // The path is 10 + 5 = 15 units long, so at 0.5 seconds per unit it lasts 7.5 seconds and
        // meets the corner at 5.
        Assert.Equal(15f * 0.5f, clip.Length, 5);

        var (node, player) = f.Player(clip);
        player.Play();
        f.Run(2.5f);
        Assert.Equal(new Vector3(0, 0, 5), node.Transform.LocalPosition);
        f.Run(2.5f);
        AssertNear(new Vector3(0, 0, 10), node.Transform.LocalPosition); // the corner, on time
        f.Run(2.5f);
        AssertNear(new Vector3(5, 0, 10), node.Transform.LocalPosition);
        Assert.Equal(7.5f, player["Path"].Time, 4);
        f.Run(2f);
        AssertNear(new Vector3(5, 0, 10), node.Transform.LocalPosition);
    }

    [Fact]
    public void The_node_faces_along_each_segment_and_turns_at_the_corner()
    {
        var clip = PathClipBuilder.FromPolyline("Path", Corner, 0.5f, turnSeconds: 0.4f);
        Assert.True(clip.Sample(1f, out _, out var early));
        Assert.True(clip.Sample(7f, out _, out var late));
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, early));
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, late)); // positive yaw: +Z turns to +X
        Assert.True(clip.Sample(5f, out _, out var atCorner));
        // The turn is centred on the corner. Its 0.4 seconds span 4.8 to 5.2, so at 5 it is half
        // done, 45 of 90 degrees, and at 4.79 it has not begun.
        Assert.Equal(45f, Mathx.ToEuler(atCorner).Y, 1);
        Assert.True(clip.Sample(4.79f, out _, out var beforeTurn));
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, beforeTurn));
    }

    [Fact]
    public void A_clip_built_to_be_played_backwards_faces_the_way_it_then_travels()
    {
        var f = new AnimationFixture();
        var clip = PathClipBuilder.FromPolyline("Back", Corner, 0.5f, faceBackwards: true);
        var (node, player) = f.Player(clip);
        var state = player["Back"];
        state.Time = state.Length;
        state.Speed = -1f;
        player.Play();
        // Played from the end, the first 2.5 seconds run back along the +X segment, so the node
        // must face -X.
        f.Run(1f);
        AssertNear(-Vector3.UnitX, node.Transform.Forward);
        // Six seconds in, the clip time is 7.5 - 6 = 1.5. That lies on the first segment, now
        // travelled towards -Z.
        f.Run(5f);
        AssertNear(-Vector3.UnitZ, node.Transform.Forward);
        f.Run(2f);
        AssertNear(Vector3.Zero, node.Transform.LocalPosition);
    }

    [Fact]
    public void Positions_stay_on_the_path_even_when_the_turn_is_longer_than_the_segments()
    {
        var zigzag = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0.2f), new Vector3(0.3f, 0, 0.2f), new Vector3(0.3f, 0, 1f), new Vector3(-2, 0, 3) };
        // At one second per unit the segments last 0.2, 0.3, 0.8 and about 3.05 seconds, so a turn
        // of 5 seconds fits into none of them. Turning may overlap but must not pull the position
        // off the line.
        var clip = PathClipBuilder.FromPolyline("Zig", zigzag, 1f, turnSeconds: 5f);
        for (float t = 0f; t <= clip.Length; t += 0.01f)
        {
            clip.Sample(t, out var p, out _);
            Assert.True(DistanceToPolyline(zigzag, p) < 1e-4f, $"off the path at t={t}: {p}");
        }
    }

    [Fact]
    public void A_ramp_does_not_tip_the_node_and_repeated_points_add_nothing()
    {
        // The climb is a 3-4-5 triangle, so its length is 5. The repeated first and last points
        // must not add to that.
        var ramp = PathClipBuilder.FromPolyline("Ramp", new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 3, 4), new Vector3(0, 3, 4) }, 1f);
        Assert.Equal(5f, ramp.Length, 5);
        ramp.Sample(2.5f, out var p, out var r);
        AssertNear(new Vector3(0, 1.5f, 2f), p);
        // The path rises 3 for every 4 forward, yet the node's forward stays level, because only
        // the heading is taken from the path.
        AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, r));

        // A single point is allowed. It gives a clip of length 0 that can still be sampled.
        var still = PathClipBuilder.FromPolyline("Still", new[] { new Vector3(1, 2, 3) }, 1f);
        Assert.Equal(0f, still.Length);
        still.Sample(0f, out var q, out _);
        Assert.Equal(new Vector3(1, 2, 3), q);
    }

    /// <summary>
    /// Each row breaks one rule: no points, a pace of zero, below zero or not a number, a negative
    /// turn time, and a point that is not finite.
    /// </summary>
    public static TheoryData<Vector3[], float, float> BadPaths => new()
    {
        { Array.Empty<Vector3>(), 1f, 0.3f },
        { Corner, 0f, 0.3f },
        { Corner, -1f, 0.3f },
        { Corner, float.NaN, 0.3f },
        { Corner, 1f, -0.1f },
        { new[] { Vector3.Zero, new Vector3(float.PositiveInfinity, 0, 0) }, 1f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void Bad_paths_are_refused_at_build_time(Vector3[] points, float pace, float turn)
    {
        Assert.ThrowsAny<ArgumentException>(() => PathClipBuilder.FromPolyline("Bad", points, pace, turn));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Projects the point onto each segment and keeps the smallest distance. Clamping t to 0..1
    /// measures to an end point when the projection falls outside the segment, and a segment of
    /// zero length uses t = 0 to avoid dividing by zero.
    /// </summary>
    private static float DistanceToPolyline(Vector3[] pts, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < pts.Length; i++)
        {
            var a = pts[i - 1];
            var ab = pts[i] - a;
            float len2 = ab.LengthSquared();
            float t = len2 == 0f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
            best = Math.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }
}
