/*
 * Checks how CourseLine turns a distance along a list of segments into a position and heading. The
 * course starts at the origin facing +Z, a positive turn bends it right towards +X, and each
 * segment carries on from the pose where the one before it ended.
 */
using System.Numerics;
using Plod.Game.Content;
using Plod.Game.Records;

namespace Plod.Game.Tests.Content;

public class CourseLineTests
{
    private static CourseSegment Seg(float length, float turn) =>
        new() { FloorType = floorType.Ground, Length = length, Width = 8, Turn = turn };

    /// <summary>
    /// Allows an error of 0.001, as float sines and cosines rarely land on exact values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_straight_course_runs_up_Z_with_offsets_to_the_right()
    {
        var line = new CourseLine([Seg(50, 0)]);
        Near(new Vector3(0, 0, 20), line.PoseAt(20).Position);
        Near(new Vector3(2, 0, 20), line.PointAt(20, 2));
        Near(new Vector3(-1, 1.5f, 20), line.PointAt(20, -1, 1.5f));
    }

    [Fact]
    public void A_right_quarter_turn_ends_one_radius_across_and_ahead_facing_X()
    {
        // A quarter circle of radius 10 is about 15.708 long, so the turn must end 10 across and
        // 10 ahead.
        float length = 10 * MathF.PI / 2; // radius 10
        var line = new CourseLine([Seg(length, 90), Seg(5, 0)]);

        var end = line.PoseAt(length);
        Near(new Vector3(10, 0, 10), end.Position);
        Assert.Equal(90f, end.Yaw, 3);
        Near(new Vector3(1, 0, 0), end.Forward);
        Near(new Vector3(0, 0, -1), end.Right);
        // The straight after it carries on towards +X.
        Near(new Vector3(15, 0, 10), line.End.Position);
    }

    [Fact]
    public void A_left_turn_mirrors_a_right_turn()
    {
        var right = new CourseLine([Seg(20, 40)]).End;
        var left = new CourseLine([Seg(20, -40)]).End;
        Near(right.Position with { X = -right.Position.X }, left.Position);
        Assert.Equal(-right.Yaw, left.Yaw, 3);
    }

    /// <summary>
    /// Distances clamp to 0 and 50. A joint belongs to the segment after it, so 30 is already
    /// segment 1, while the far end, 50, stays in the last one.
    /// </summary>
    [Fact]
    public void Distances_outside_the_course_hold_at_its_ends()
    {
        var line = new CourseLine([Seg(30, 0), Seg(20, 45)]);
        Assert.Equal(50f, line.Length, 3);
        Near(Vector3.Zero, line.PoseAt(-5).Position);
        Near(line.End.Position, line.PoseAt(80).Position);
        Assert.Equal(0, line.SegmentIndexAt(29.9f));
        Assert.Equal(1, line.SegmentIndexAt(30f));
        Assert.Equal(1, line.SegmentIndexAt(50f));
    }
}
