/*
 * Checks how a transform combines its own position, rotation and scale with its parent's, and how
 * it converts points between local and world space. Each test builds a fresh Runtime and reads
 * results straight after the writes, with no frame run in between. Expected values are worked by
 * hand or rebuilt from System.Numerics matrices, and points are compared by distance because
 * rotations leave rounding error.
 */
using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void Children_follow_their_parent_through_position_rotation_and_scale()
    {
        var rt = new Runtime();
        var parent = rt.CreateObject("parent");
        var child = rt.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The offset is scaled, turned, then moved: (0, 0, 2) becomes (0, 0, 4), a yaw of 90 takes
        // +Z to +X, and the parent's 10 makes 14.
        Near(new Vector3(14, 0, 0), child.Transform.Position);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(2f, 0.5f, 3f, 30f, 45f, 60f)]
    [InlineData(-1f, 2f, 1f, 0f, 90f, 0f)]
    public void A_local_matrix_is_scale_then_rotation_then_translation(float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var rt = new Runtime();
        var o = rt.CreateObject("o");
        var t = o.Transform;
        t.LocalScale = new Vector3(sx, sy, sz);
        t.LocalEulerAngles = new Vector3(ex, ey, ez);
        t.LocalPosition = new Vector3(1f, -2f, 3f);
        // Row vectors meet the leftmost matrix first. The uneven scale and rotation of the second
        // case would give another point if those two were swapped.
        var expected = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        var p = new Vector3(0.3f, 1.7f, -2.2f);
        Near(Vector3.Transform(p, expected), t.TransformPoint(p));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var rt = new Runtime();
        var a = rt.CreateObject("a");
        a.Transform.Position = new Vector3(5, 1, 0);
        a.Transform.EulerAngles = new Vector3(0, 45, 0);
        var obj = rt.CreateObject("obj");
        obj.Transform.Position = new Vector3(1, 2, 3);
        obj.Transform.EulerAngles = new Vector3(0, 10, 0);

        obj.Transform.SetParent(a.Transform);
        Near(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(10f, obj.Transform.EulerAngles.Y, 3);

        // The local values stay and now count as world values: about (-4.95, 1, -0.71), the old
        // offset from a turned back by 45 degrees.
        obj.Transform.SetParent(null, keepWorld: false);
        Assert.NotEqual(new Vector3(1, 2, 3), obj.Transform.Position);
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var rt = new Runtime();
        var a = rt.CreateObject("a");
        var b = rt.CreateObject("b", a.Transform);
        // b already hangs under a, so accepting this would close a loop with no root.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void World_points_round_trip_through_local_space()
    {
        var rt = new Runtime();
        var o = rt.CreateObject("o");
        o.Transform.Position = new Vector3(3, 4, 5);
        o.Transform.EulerAngles = new Vector3(10, 20, 30);
        var p = new Vector3(-1, 2, 7);
        Near(p, o.Transform.TransformPoint(o.Transform.InverseTransformPoint(p)));
    }
}
