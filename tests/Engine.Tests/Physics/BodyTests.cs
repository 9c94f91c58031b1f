/*
 * Checks rigid bodies end to end: how impulses, gravity and sleep change them, and how poses pass
 * between a body and its object's transform. A simulated body writes its pose to the transform,
 * while a kinematic one takes its pose from it. Each test owns a PhysicsFixture, which supplies
 * the world, ground and boxes, and advances time in steps of 0.02 s. Changes to transforms are
 * made between steps and picked up by the next one. Several tests end by checking that the fixture
 * collected no errors.
 */
using System.Numerics;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_body_dropped_on_the_ground_comes_to_rest_on_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, body) = f.Box(new Vector3(0f, 3f, 0f), mass: 2f, size: 0.5f);
        f.Steps(200);
        // Half of the 0.5 m box is 0.25, so its centre rests there. The range leaves room for a
        // slight sink into the ground.
        Assert.InRange(obj.Transform.Position.Y, 0.23f, 0.26f);
        Assert.True(body.Velocity.Length() < 0.01f, $"velocity {body.Velocity}");
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(70f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass(float mass)
    {
        using var f = new PhysicsFixture();
        var (obj, body) = f.Box(Vector3.Zero, mass);
        body.UseGravity = false;
        // Gravity and damping are both off so that the speed stays constant and distance is simply
        // speed times time.
        body.LinearDamping = 0f;
        f.Steps(1);
        body.AddImpulse(new Vector3(7f, 0f, 0f));
        // Read before any further step: the impulse must show in the velocity at once.
        Assert.Equal(7f / mass, body.Velocity.X, 4);
        f.Steps(25);
        // 25 steps are 0.5 s. For 70 kg the speed is 0.1 m/s and the distance 0.05 m; for 0.5 kg
        // they are 14 m/s and 7 m.
        Assert.Equal(7f / mass * 0.5f, obj.Transform.Position.X, 3);
        Assert.Equal(0f, obj.Transform.Position.Y, 4);
    }

    [Fact]
    public void An_impulse_off_the_centre_also_spins_the_body()
    {
        using var f = new PhysicsFixture();
        var (_, body) = f.Box(Vector3.Zero);
        body.UseGravity = false;
        f.Steps(1);
        // The push along Z acts 0.25 m to the side of the centre, which gives a turning impulse of
        // 0.25 about the Y axis. The linear part is unaffected by the offset: 1 over 1 kg is still
        // 1 m/s.
        body.AddImpulseAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.25f, 0f, 0f));
        Assert.True(body.AngularVelocity.Length() > 0.5f);
        Assert.Equal(1f, body.Velocity.Z, 3);
    }

    [Fact]
    public void An_animated_body_ignores_impulses_and_gravity_and_follows_its_transform()
    {
        using var f = new PhysicsFixture();
        var (obj, body) = f.Box(new Vector3(0f, 2f, 0f));
        body.IsKinematic = true;
        f.Steps(10);
        body.AddImpulse(new Vector3(50f, 0f, 0f));
        f.Steps(10);
        Assert.Equal(new Vector3(0f, 2f, 0f), obj.Transform.Position);

        // The velocity of a kinematic body is derived from how far its transform moved since the
        // last step, so the move is spread over ten steps instead of made in one jump.
        for (int i = 1; i <= 10; i++)
        {
            obj.Transform.Position = new Vector3(0.1f * i, 2f, 0f);
            f.Steps(1);
        }
        Assert.Equal(1f, body.Position.X, 3);
        Assert.Equal(5f, body.Velocity.X, 2); // 0.1 m per 0.02 s step

        for (int i = 1; i <= 10; i++)
        {
            obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * i);
            f.Steps(1);
        }
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is dropped before comparing.
        Assert.True(MathF.Abs(Quaternion.Dot(obj.Transform.Rotation, body.Rotation)) > 0.99999f);
        Assert.Equal(5f, body.AngularVelocity.Y, 2); // 0.1 rad per step

        obj.Transform.Position = new Vector3(40f, 2f, 0f); // a snap, not a sweep
        f.Steps(1);
        Assert.Equal(40f, body.Position.X, 3);
        // Taken as a sweep, 39 m in one step would read as 1950 m/s and could fling whatever it
        // touched. A jump this long moves the body but leaves its velocity at zero.
        Assert.Equal(0f, body.Velocity.X);
    }

    [Fact]
    public void A_resting_child_body_stays_where_it_lies_when_its_parent_body_is_knocked_away()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (parent, parentBody) = f.Box(new Vector3(0f, 0.25f, 0f), name: "parent");
        var child = f.Runtime.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        child.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        var childBody = child.AddComponent<RigidBody>();
        f.Steps(150);
        // Guards the setup: the child has to be asleep here, so that the knock tests a body the
        // simulation is no longer moving.
        Assert.True(childBody.IsSleeping);
        var resting = child.Transform.Position;
        // Writing the parent's new pose to its transform would carry the child's transform along,
        // as in any hierarchy. The child has its own body, so its world pose must hold while its
        // local offset changes.
        parentBody.AddImpulse(new Vector3(0f, 0f, 5f));
        f.Steps(50);
        Assert.True(parent.Transform.Position.Z > 1f);
        Assert.True(Vector3.Distance(resting, child.Transform.Position) < 1e-3f, $"child moved to {child.Transform.Position}");
    }

    [Fact]
    public void An_animated_body_switched_to_ragdoll_falls_from_where_its_transform_put_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, body) = f.Box(new Vector3(0f, 2f, 0f));
        body.IsKinematic = true;
        f.Steps(5);
        obj.Transform.Position = new Vector3(3f, 4f, 0f);
        f.Steps(5);
        // The transform was moved to (3, 4, 0) while kinematic. Landing at x = 3 shows that the
        // fall began there and not at the body's first position.
        body.IsKinematic = false;
        f.Steps(200);
        Assert.Equal(3f, obj.Transform.Position.X, 2);
        Assert.InRange(obj.Transform.Position.Y, 0.23f, 0.26f);
    }

    [Fact]
    public void A_carried_body_that_fell_asleep_standing_still_follows_its_transform_again()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, body) = f.Box(new Vector3(0f, 1f, 0f));
        body.IsKinematic = true;
        f.Steps(150); // three seconds still: long enough to sleep
        // The transform moves without any call to WakeUp, so the change of pose itself has to
        // rouse the body.
        for (int i = 1; i <= 10; i++)
        {
            obj.Transform.Position = new Vector3(0.1f * i, 1f, 0f);
            f.Steps(1);
        }
        Assert.Equal(1f, body.Position.X, 3);
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void A_carried_body_that_detects_nothing_rests_unsynced_and_falls_from_its_transform_with_an_impulse_given_at_the_switch()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, body) = f.Box(new Vector3(0f, 1f, 0f));
        body.IsKinematic = true;
        // Kinematic, without collisions and without gravity: together these let the body rest
        // outside the pose sync, which is the state under test. Fifty moves of 0.1 m then take the
        // transform to x = 5.
        body.DetectCollisions = false;
        body.UseGravity = false;
        for (int i = 1; i <= 50; i++)
        {
            obj.Transform.Position = new Vector3(0.1f * i, 1f, 0f);
            f.Steps(1);
        }
        // Nothing in the simulation can see it, but its pose reads where its transform carried it.
        Assert.Equal(5f, body.Position.X, 3);

        // All three switches and the impulse come before the next step, so the body must take its
        // pose from the transform and still keep the impulse.
        body.IsKinematic = false;
        body.DetectCollisions = true;
        body.UseGravity = true;
        body.AddImpulse(new Vector3(0f, 0f, 2f)); // 2 m/s for its 1 kg
        f.Steps(1);
        // The speed at which it was carried must not be inherited: at 5 m/s this single step would
        // already have moved it to 5.1.
        Assert.Equal(5f, obj.Transform.Position.X, 2);
        Assert.True(body.Velocity.Z > 1.9f, $"impulse kept: {body.Velocity}");
        f.Steps(150);
        Assert.Equal(5f, obj.Transform.Position.X, 1);
        Assert.InRange(obj.Transform.Position.Y, 0.23f, 0.26f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_resting_carried_body_takes_every_call_and_starts_with_the_velocity_set_while_it_rested()
    {
        using var f = new PhysicsFixture();
        var (_, body) = f.Box(new Vector3(0f, 5f, 0f));
        body.IsKinematic = true;
        body.DetectCollisions = false;
        body.UseGravity = false;
        f.Steps(5); // resting now

        // These calls reach a body that is resting outside the simulation. Each must be accepted,
        // and the velocities have to be remembered until the body is simulated again.
        body.Velocity = new Vector3(3f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 2f, 0f);
        body.WakeUp();
        body.Mass = 3f;
        body.Friction = 0.3f;
        _ = body.IsSleeping;
        // Setting the mass to 3 must not rescale the stored velocity, and the kinematic body must
        // not have it overwritten by its motionless transform.
        Assert.Equal(new Vector3(3f, 0f, 0f), body.Velocity);
        f.Steps(2);

        // Gravity and collisions stay off, so damping is the one thing that changes the speeds in
        // the step that follows.
        body.IsKinematic = false; // the fall: it starts with what it was given
        f.Steps(1);
        Assert.InRange(body.Velocity.X, 2.95f, 3f); // less a little damping
        Assert.InRange(body.AngularVelocity.Y, 1.95f, 2f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_solid_collider_without_a_body_moved_by_its_transform_sweeps_and_pushes_a_box()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (box, _) = f.Box(new Vector3(0f, 0.25f, 0f));
        var paddle = f.Runtime.CreateObject("paddle");
        paddle.Transform.Position = new Vector3(-2f, 0.5f, 0f);
        paddle.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.2f, 1f, 2f));
        f.Steps(30);
        for (int i = 1; i <= 60; i++)
        {
            // No RigidBody is involved: the collider's speed has to come from its transform's
            // movement, or the box would be overlapped without being pushed.
            paddle.Transform.Position = new Vector3(-2f + 0.05f * i, 0.5f, 0f); // 2.5 m/s
            f.Steps(1);
        }
        // The paddle ends at x = 1; the box is shoved ahead of it and never left behind inside it.
        Assert.True(box.Transform.Position.X > 1.1f, $"box at {box.Transform.Position}");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_frozen_body_stays_put()
    {
        using var f = new PhysicsFixture();
        var (obj, body) = f.Box(new Vector3(0f, 5f, 0f));
        f.Steps(20); // falling freely
        // Frozen in mid-fall, so there is a velocity to discard. The body turns kinematic, which
        // is why the later impulse has no effect.
        body.Freeze();
        var pose = (obj.Transform.Position, obj.Transform.Rotation);
        body.AddImpulse(new Vector3(0f, 100f, 0f));
        f.Steps(100);
        // Compared exactly, without tolerance: a frozen pose must not drift even by rounding.
        Assert.Equal(pose, (obj.Transform.Position, obj.Transform.Rotation));
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Without_gravity_a_body_floats_and_without_collision_detection_it_falls_through_the_ground()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (floating, a) = f.Box(new Vector3(-2f, 1f, 0f), name: "floating");
        a.UseGravity = false;
        var (sinking, b) = f.Box(new Vector3(2f, 1f, 0f), name: "sinking");
        b.DetectCollisions = false;
        f.Steps(100);
        Assert.Equal(1f, floating.Transform.Position.Y, 4);
        // Had it met the ground it would have stopped with its centre at 0.25, so any depth well
        // below zero proves that it passed through.
        Assert.True(sinking.Transform.Position.Y < -5f);
    }

    [Fact]
    public void Gravity_switched_on_wakes_a_sleeping_body()
    {
        using var f = new PhysicsFixture();
        var (obj, body) = f.Box(new Vector3(0f, 1f, 0f));
        body.UseGravity = false;
        f.Steps(150); // long enough to fall asleep
        Assert.True(body.IsSleeping);
        // A sleeping body is not moved by the simulation, so changing the setting without waking
        // it would leave it hanging at y = 1.
        body.UseGravity = true;
        f.Steps(10);
        Assert.True(obj.Transform.Position.Y < 0.9f);
    }

    [Fact]
    public void Moving_a_simulated_body_by_its_transform_teleports_it()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (obj, body) = f.Box(new Vector3(0f, 0.25f, 0f));
        f.Steps(100);
        // The simulation holds its own pose for this body and could write it back over the new
        // one. The next step must instead adopt the transform's position, and both sides are
        // checked.
        obj.Transform.Position = new Vector3(5f, 0.25f, 5f);
        f.Steps(5);
        Assert.Equal(5f, obj.Transform.Position.X, 3);
        Assert.Equal(5f, body.Position.Z, 3);
    }

    [Fact]
    public void Parts_nested_in_a_hierarchy_write_back_their_own_world_poses()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (parent, _) = f.Box(new Vector3(0f, 1f, 0f), name: "parent");
        var child = f.Runtime.CreateObject("child", parent.Transform);
        // The child starts at world height 1, like its parent, and both fall 0.75 m. If the
        // parent's fall were added to the child's own, the child would end at -0.5.
        child.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        child.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        child.AddComponent<RigidBody>();
        f.Steps(150);
        // Both land where they fell, each on its own, whatever their nesting.
        Assert.InRange(parent.Transform.Position.Y, 0.23f, 0.26f);
        Assert.InRange(child.Transform.Position.Y, 0.23f, 0.26f);
        Assert.Equal(3f, child.Transform.Position.X, 2);
    }

    [Fact]
    public void A_collider_on_a_child_without_its_own_body_is_part_of_the_parents_body()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var root = f.Runtime.CreateObject("root");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        var body = root.AddComponent<RigidBody>();
        var foot = f.Runtime.CreateObject("foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        var col = foot.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        var rootLog = root.AddComponent<EventLog>();
        var footLog = foot.AddComponent<EventLog>();
        f.Steps(150);
        // A collider without a body on its own object belongs to the nearest one found above it,
        // here the root's.
        Assert.Same(body, col.AttachedBody);
        // The landing is heard on the collider's object and on its body's.
        Assert.Equal(new[] { "hit ground" }, rootLog.Lines);
        Assert.Equal(new[] { "hit ground" }, footLog.Lines);
        // The foot rests on the ground, the root one metre above it (give or take a tilt).
        Assert.InRange(foot.Transform.Position.Y, 0.2f, 0.3f);
        // The search includes the object it is given, and the foot adds no second entry because it
        // has just a collider.
        Assert.Equal(new[] { body }, RigidBody.CollectFrom(root));
    }

    [Fact]
    public void Collect_from_finds_the_bodies_of_active_descendants_only()
    {
        using var f = new PhysicsFixture();
        var root = f.Runtime.CreateObject("root");
        var a = f.Runtime.CreateObject("a", root.Transform).AddComponent<RigidBody>();
        var hidden = f.Runtime.CreateObject("hidden", root.Transform);
        hidden.AddComponent<RigidBody>();
        hidden.SetActive(false);
        var b = f.Runtime.CreateObject("b", a.Transform).AddComponent<RigidBody>();
        // b sits below a, so the search continues past an object that already has a body. The
        // parent is listed before its child.
        Assert.Equal(new[] { a, b }, RigidBody.CollectFrom(root));
    }

    [Fact]
    public void Deactivating_a_body_takes_it_out_of_the_world_and_showing_it_puts_it_back()
    {
        using var f = new PhysicsFixture();
        var (obj, _) = f.Box(new Vector3(0f, 10f, 0f));
        f.Steps(10);
        obj.SetActive(false);
        // Removal takes effect at once, without waiting for a step. No ground was made, so this
        // box was the world's single body.
        Assert.Equal(0, f.World.BodyCount);
        var y = obj.Transform.Position.Y;
        f.Steps(10);
        Assert.Equal(y, obj.Transform.Position.Y);
        obj.SetActive(true);
        f.Steps(10);
        Assert.True(obj.Transform.Position.Y < y);
    }

    [Theory]
    [InlineData(1)] // a step on the calling thread
    [InlineData(5)] // a pile big enough to spread over worker threads
    public void The_same_drop_run_twice_gives_identical_poses_timed_or_not(int ragdolls)
    {
        // Builds the whole scene from nothing in its own fixture, so the two runs share no state.
        // The poses are returned as values and outlive the disposed world.
        List<(Vector3, Quaternion)> Run(bool timed)
        {
            using var f = new PhysicsFixture();
            f.World.Timings.Enabled = timed;
            f.Ground();
            var parts = new List<RigidBody>();
            for (int i = 0; i < ragdolls; i++)
            {
                var rig = HumanoidRagdoll.Build(f.Runtime, null, new Vector3(0.3f * i, 2f + 1.2f * i, 0.1f * i), Quaternion.CreateFromYawPitchRoll(0.3f + i, 0.4f, 0.1f * i));
                parts.AddRange(rig.Parts);
            }
            var (_, box) = f.Box(new Vector3(0.2f, 4f + 1.2f * ragdolls, 0.1f), mass: 20f);
            parts.Add(box);
            // Guards the two cases: twelve bodies must stay below the threading threshold and
            // sixty must reach it. If the constant changes, this fails instead of letting both
            // cases test the same path.
            Assert.True(ragdolls * 12 < PhysicsWorld.ThreadedStepBodies == (ragdolls == 1));
            f.Steps(120);
            Assert.Equal(timed ? 120 : 0, f.World.Timings.Steps);
            var poses = new List<(Vector3, Quaternion)>();
            foreach (var part in parts) poses.Add((part.Transform.Position, part.Transform.Rotation));
            return poses;
        }
        var first = Run(timed: false);
        var second = Run(timed: true);
        // The lists are compared element by element and without tolerance, so a result that
        // depended on thread timing, or on measuring the steps, would fail here.
        Assert.Equal(first, second);
    }
}
