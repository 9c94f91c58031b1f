/*
 * Checks which contacts are reported, to whom and with what geometry, and that collider shapes
 * match their settings. Tests drop or sweep objects in a PhysicsFixture and read an EventLog
 * component, which records a line naming the other object, along with contact points and normals.
 * Shape sizes are measured indirectly, by where a dropped object comes to rest. The last test
 * leaves the fixture aside and installs the world itself.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_landing_raises_one_collision_on_each_side_with_points_on_the_ground_and_opposite_normals()
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<EventLog>();
        var (box, _) = f.Box(new Vector3(0f, 1f, 0f));
        var boxLog = box.AddComponent<EventLog>();
        f.Steps(150);

        // The box goes on touching the ground for the rest of the 150 steps, yet there is one
        // line: the hook fires when contact begins, not on each step.
        Assert.Equal(new[] { "hit ground" }, boxLog.Lines);
        Assert.Equal(new[] { "hit box" }, groundLog.Lines);
        Assert.NotEmpty(boxLog.ContactPoints);
        Assert.All(boxLog.ContactPoints, p => Assert.InRange(p.Y, -0.05f, 0.05f));
        // Each side gets the normal that points towards itself from the other object, so the box
        // sees it upwards and the ground downwards.
        Assert.All(boxLog.ContactNormals, n => Assert.True(n.Y > 0.9f, $"box normal {n}"));
        Assert.All(groundLog.ContactNormals, n => Assert.True(n.Y < -0.9f, $"ground normal {n}"));
    }

    [Fact]
    public void Animated_and_static_colliders_pass_through_each_other_without_contacts()
    {
        using var f = new PhysicsFixture();
        var wall = f.Runtime.CreateObject("wall");
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 2f, 2f));
        var wallLog = wall.AddComponent<EventLog>();
        var (runner, _) = f.Box(new Vector3(-2f, 0f, 0f), name: "runner");
        runner.GetComponent<RigidBody>()!.IsKinematic = true;
        for (int i = 1; i <= 40; i++)
        {
            // The 0.5 m runner overlaps the 0.2 m wall while its centre is within 0.35 of it. At
            // 0.1 m per step that is several steps, so the empty log is not due to jumping across.
            runner.Transform.Position = new Vector3(-2f + 0.1f * i, 0f, 0f);
            f.Steps(1);
        }
        Assert.Equal(2f, runner.Transform.Position.X, 4);
        Assert.Empty(wallLog.Lines);
    }

    [Fact]
    public void An_animated_body_sweeping_through_a_resting_box_pushes_it_along()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (crate, _) = f.Box(new Vector3(0f, 0.25f, 0f), mass: 2f, name: "crate");
        var paddle = f.Runtime.CreateObject("paddle");
        paddle.Transform.Position = new Vector3(-1.5f, 0.5f, 0f);
        paddle.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 1f, 2f));
        paddle.AddComponent<RigidBody>(b => b.IsKinematic = true);
        // Lets the crate settle and the paddle stand still first, so that its speed of 2.5 m/s
        // comes from the moves below.
        f.Steps(5);
        for (int i = 1; i <= 40; i++)
        {
            paddle.Transform.Position = new Vector3(-1.5f + 0.05f * i, 0.5f, 0f);
            f.Steps(1);
        }
        // The paddle's front face ended at x = 0.6; the crate was shoved ahead of it.
        Assert.True(crate.Transform.Position.X > 0.7f, $"crate at {crate.Transform.Position}");
    }

    /// <summary>
    /// The collider set-ups measured below, each paired there with the height of its top surface
    /// above the table's origin.
    /// </summary>
    public enum Kind { Box, Sphere, CapsuleUp, CapsuleAcross, ScaledBox, OffsetBox }

    /// <summary>
    /// Tops follow from half sizes: a 2 m box gives 1, and moving its centre up by 0.5 gives 1.5.
    /// Capsule height includes the round ends, so 3 m upright gives 1.5, while lying down just the
    /// 0.5 radius counts.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 1.0f)]
    [InlineData(Kind.Sphere, 1.0f)]
    [InlineData(Kind.CapsuleUp, 1.5f)]
    [InlineData(Kind.CapsuleAcross, 0.5f)]
    [InlineData(Kind.ScaledBox, 1.0f)]
    [InlineData(Kind.OffsetBox, 1.5f)]
    public void Shapes_have_the_size_centre_axis_and_scale_they_are_given(Kind kind, float top)
    {
        using var f = new PhysicsFixture();
        var table = f.Runtime.CreateObject("table");
        switch (kind)
        {
            case Kind.Box: table.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f)); break;
            case Kind.Sphere: table.AddComponent<SphereCollider>(c => c.Radius = 1f); break;
            case Kind.CapsuleUp: table.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; }); break;
            case Kind.CapsuleAcross: table.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 3f; c.Direction = CapsuleAxis.Z; }); break;
            case Kind.ScaledBox:
                // The collider keeps its default size of 1, so the top at 1 can come from the
                // object's scale alone.
                table.Transform.LocalScale = new Vector3(2f);
                table.AddComponent<BoxCollider>();
                break;
            case Kind.OffsetBox: table.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f); c.Center = new Vector3(0f, 0.5f, 0f); }); break;
        }
        var ball = f.Runtime.CreateObject("ball");
        // Dropped exactly over the centre, so that it can balance on the round shapes instead of
        // rolling off.
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        ball.AddComponent<RigidBody>();
        f.Steps(120);
        Assert.Equal(top + 0.1f, ball.Transform.Position.Y, 1);
        // The ball's centre rests its own radius of 0.1 above the surface. The range is uneven
        // because it may sink in slightly but should not hover.
        Assert.InRange(ball.Transform.Position.Y, top + 0.08f, top + 0.11f);
    }

    [Fact]
    public void Growing_a_collider_at_run_time_lifts_what_rests_on_it()
    {
        using var f = new PhysicsFixture();
        var table = f.Runtime.CreateObject("table");
        var box = table.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 1f, 4f));
        var (crate, _) = f.Box(new Vector3(0f, 1.5f, 0f), name: "crate");
        f.Steps(60);
        Assert.InRange(crate.Transform.Position.Y, 0.73f, 0.76f);
        // The top rises from 0.5 to 1, which leaves the crate, centred at 0.75, deep inside the
        // new shape. It has to be pushed out upwards, to a centre near 1.25.
        box.Size = new Vector3(4f, 2f, 4f);
        f.Steps(60);
        Assert.InRange(crate.Transform.Position.Y, 1.2f, 1.3f);
    }

    [Fact]
    public void A_failing_hook_is_reported_and_the_other_components_still_hear_the_contact()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (box, _) = f.Box(new Vector3(0f, 0.5f, 0f));
        // Added ahead of the log, so the failure can come before the log's turn on the same
        // object.
        box.AddComponent<Throws>();
        var log = box.AddComponent<EventLog>();
        f.Steps(50);
        Assert.Equal(new[] { "hit ground" }, log.Lines);
        // One landing gives one call to the throwing hook, and so one reported error.
        Assert.Single(f.Errors);
    }

    [Fact]
    public void Install_takes_in_what_was_built_before_it_and_twice_gives_the_same_world()
    {
        using var rt = new Runtime();
        var obj = rt.CreateObject("early");
        obj.Transform.Position = new Vector3(0f, 5f, 0f);
        obj.AddComponent<SphereCollider>();
        obj.AddComponent<RigidBody>();
        var world = PhysicsWorld.Install(rt);
        Assert.Same(world, PhysicsWorld.Install(rt));
        Assert.Same(world, rt.GetService<PhysicsWorld>());
        // The collider and the rigid body on one object make a single body, and the second Install
        // must not register it again.
        Assert.Equal(1, world.BodyCount);
        var host = new Hosting.HeadlessHost(rt, 0.02f);
        host.RunFrames(10);
        Assert.True(obj.Transform.Position.Y < 5f);
    }

    private sealed class Throws : Component
    {
        /// <summary>
        /// Throws out of the engine's callback to stand for faulty game code. The exception must
        /// end up in the fixture's error list and not stop the step.
        /// </summary>
        protected internal override void OnCollision(Collision collision) => throw new InvalidOperationException("boom");
    }
}
