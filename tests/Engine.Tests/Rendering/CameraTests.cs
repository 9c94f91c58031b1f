/*
 * Checks which camera a frame is drawn from, what view that camera yields, and how a follow camera
 * moves with its target. Each test builds a RenderFixture of its own, changes cameras or targets,
 * calls Frames to let the change take effect, and then reads the backend's last camera, the
 * system's frame or a transform. AssertNear absorbs the float error that rotations bring and also
 * serves the geometry tests.
 */
using System.Numerics;
using Plod.Engine.Rendering;

namespace Plod.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void The_live_camera_draws_and_swapping_object_activation_swaps_the_picture()
    {
        using var f = new RenderFixture();
        var race = f.Camera("cam1");
        var end = f.Camera("cam2", active: false);
        f.Box("thing", new Vector3(0, 0, 5));

        f.Frames();
        Assert.Same(race, f.Backend.LastCamera);
        Assert.True(race.IsCurrent);
        Assert.False(end.IsCurrent);

        // The end-of-race switch: show the end camera, hide the race camera.
        end.Owner.SetActive(true);
        race.Owner.SetActive(false);
        f.Frames();
        Assert.Same(end, f.Backend.LastCamera);
        Assert.Equal(1, f.World.CameraCount);

        // A revive switches back.
        race.Owner.SetActive(true);
        end.Owner.SetActive(false);
        f.Frames();
        Assert.Same(race, f.Backend.LastCamera);
    }

    [Fact]
    public void Of_two_live_cameras_the_deeper_wins_then_the_one_shown_last()
    {
        using var f = new RenderFixture();
        var a = f.Camera("a");
        var b = f.Camera("b");
        f.Frames();
        // Depths are equal here, and b was created after a, so b counts as the one shown last.
        Assert.Same(b, f.Backend.LastCamera);

        // Switching a off and on again makes it the latest shown, which beats b while their depths
        // still match.
        a.Owner.SetActive(false);
        a.Owner.SetActive(true);
        f.Frames();
        Assert.Same(a, f.Backend.LastCamera);

        b.Depth = 1;
        f.Frames();
        Assert.Same(b, f.Backend.LastCamera);

        b.Enabled = false;
        f.Frames();
        Assert.Same(a, f.Backend.LastCamera);
    }

    [Fact]
    public void Without_a_live_camera_only_the_sky_and_screen_layers_are_drawn()
    {
        using var f = new RenderFixture();
        var cam = f.Camera("cam");
        f.Box("thing", new Vector3(0, 0, 5));
        cam.Owner.Destroy();
        f.Frames();
        Assert.Null(f.Backend.LastCamera);
        Assert.Equal(0, f.Backend.LastPrimitiveCount);
        Assert.Equal(1, f.Backend.FramesWithoutCamera);
    }

    [Fact]
    public void The_view_comes_from_the_camera_transform_and_lens()
    {
        using var f = new RenderFixture();
        var cam = f.Camera("cam", new Vector3(1, 2, 3), init: c => { c.FieldOfView = 40f; c.Near = 0.5f; c.Far = 80f; });
        // A yaw of 90 degrees turns the +Z forward axis to +X, which the last assertion reads back
        // within AssertNear's tolerance.
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        f.Frames();
        var view = f.System.Frame.View;
        Assert.Equal(new Vector3(1, 2, 3), view.Position);
        Assert.Equal((40f, 0.5f, 80f), (view.FieldOfView, view.Near, view.Far));
        AssertNear(Vector3.UnitX, view.Forward);
    }

    [Fact]
    public void A_follow_camera_keeps_its_offset_from_a_moving_target_and_looks_at_it()
    {
        using var f = new RenderFixture();
        var target = f.Object("runner", new Vector3(0, 0, 0));
        var cam = f.Camera("cam", init: c =>
        {
            c.Mode = CameraMode.Follow;
            c.Target = target.Transform;
            c.FollowOffset = new Vector3(0, 3, -6);
            c.LookOffset = Vector3.Zero;
        });

        foreach (var z in new[] { 0f, 10f, 25f })
        {
            target.Transform.Position = new Vector3(2, 0, z);
            f.Frames();
            // No sharpness is set, so one frame has to cover the whole jump: at z = 10 the camera
            // must already stand at (2, 3, 4).
            AssertNear(new Vector3(2, 3, z - 6), cam.Transform.Position);
            // With a zero LookOffset the camera aims at the target's own position; from (2, 3, z -
            // 6) to (2, 0, z) that is (0, -3, 6) before normalising.
            AssertNear(Vector3.Normalize(new Vector3(0, -3, 6)), cam.Transform.Forward);
            // The frame drew from where the camera had just moved to.
            AssertNear(cam.Transform.Position, f.System.Frame.View.Position);
        }
    }

    [Fact]
    public void A_follow_offset_in_target_space_swings_round_with_the_target()
    {
        using var f = new RenderFixture();
        var target = f.Object("runner");
        var cam = f.Camera("cam", init: c =>
        {
            c.Mode = CameraMode.Follow;
            c.Target = target.Transform;
            c.FollowOffset = new Vector3(0, 2, -5);
            c.OffsetInTargetSpace = true;
        });
        target.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +X: behind is -X
        f.Frames();
        // The quarter turn carries the offset's Z of -5 onto X and leaves the height of 2 alone.
        AssertNear(new Vector3(-5, 2, 0), cam.Transform.Position);
    }

    [Fact]
    public void A_sharpened_follow_closes_in_over_several_frames_and_a_fixed_camera_stays_put()
    {
        using var f = new RenderFixture();
        var target = f.Object("runner");
        var smooth = f.Camera("smooth", init: c =>
        {
            c.Mode = CameraMode.Follow;
            c.Target = target.Transform;
            c.FollowOffset = Vector3.Zero;
            // FollowOffset puts the camera on the target itself, so the look point has to lie
            // elsewhere for there to be a direction to look in.
            c.LookOffset = Vector3.UnitZ;
            c.FollowSharpness = 5f;
        });
        // This one is given a target but not Follow mode, so a target alone must not be enough to
        // move it.
        var still = f.Camera("still", new Vector3(7, 7, 7), init: c => c.Target = target.Transform);
        target.Transform.Position = new Vector3(0, 0, 10);

        f.Frames();
        float first = smooth.Transform.Position.Z;
        Assert.InRange(first, 0.1f, 9.9f);
        f.Frames(120);
        // The upper bound leaves room for rounding only, so overshooting the target fails as well.
        Assert.InRange(smooth.Transform.Position.Z, 9.9f, 10.0001f);
        Assert.Equal(new Vector3(7, 7, 7), still.Transform.Position);
    }

    [Fact]
    public void A_follow_camera_whose_target_is_destroyed_stays_where_it_was()
    {
        using var f = new RenderFixture();
        var target = f.Object("runner", new Vector3(0, 0, 4));
        var cam = f.Camera("cam", init: c => { c.Mode = CameraMode.Follow; c.Target = target.Transform; });
        f.Frames();
        // Taken after a frame has run, so it holds the followed position rather than the starting
        // one.
        var before = cam.Transform.Position;
        target.Destroy();
        f.Frames(3);
        Assert.Equal(before, cam.Transform.Position);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
