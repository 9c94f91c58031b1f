/*
 * Checks character joints in small simulated scenes: the force they report, how they hold bodies
 * together, their swing limit, the collisions they suppress, and whole ragdolls that settle, sleep
 * or follow a parent. Each scene gets a fresh PhysicsFixture, is built, then advanced with Steps
 * at 0.02 s a step and measured. Stick builds the two-box scene that the force and rest tests
 * share. ImpactProbe reads the joint from inside the collision hook, because the moment of landing
 * is past by the time Steps returns.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>Two 10 kg boxes stacked and joined, the joint on the lower one, dropped upright.</summary>
    private static (CharacterJoint joint, ImpactProbe probe, SceneObject lower, SceneObject upper) Stick(PhysicsFixture f, float height)
    {
        // The upper box comes first because the joint needs its body. With 0.5 m boxes the lower
        // one spans height to height + 0.5 and the upper one starts there, so height is the gap
        // under the stack and the two faces just touch.
        var (upper, upperBody) = f.Box(new Vector3(0f, height + 0.75f, 0f), mass: 10f, name: "upper");
        var (lower, _) = f.Box(new Vector3(0f, height + 0.25f, 0f), mass: 10f, name: "lower");
        var joint = lower.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = upperBody;
            // Half the lower box's 0.5 m edge above its centre, which is the face the two boxes
            // share.
            j.Anchor = new Vector3(0f, 0.25f, 0f);
            j.Axis = Vector3.UnitY;
            j.SwingLimit = 10f;
            j.LowTwistLimit = -5f;
            j.HighTwistLimit = 5f;
        });
        var probe = lower.AddComponent<ImpactProbe>(p => p.Joint = joint);
        return (joint, probe, lower, upper);
    }

    [Fact]
    public void A_joints_force_at_impact_grows_with_the_drop_height()
    {
        // Each call drops the stack in its own world, so nothing carries over from one height to
        // the next. 150 steps are 3 s, while a free fall from 2.5 m takes about 0.7 s.
        float Impact(float height)
        {
            using var f = new PhysicsFixture();
            f.Ground();
            var (_, probe, _, _) = Stick(f, height);
            f.Steps(150);
            Assert.True(probe.Hits > 0);
            return probe.ForceAtFirstHit;
        }
        float low = Impact(0.3f);
        float high = Impact(2.5f);
        // Free fall lands at √(2gh): about 2.4 m/s from 0.3 m and 7.0 m/s from 2.5 m, a ratio near
        // 2.9, so a factor of 1.5 leaves room for the solver.
        Assert.True(high > low * 1.5f, $"low {low} N, high {high} N");
        Assert.True(low > 98f, $"the joint holds at least the upper box's weight at impact: {low} N");
    }

    [Fact]
    public void A_joint_keeps_its_bodies_together_and_at_rest_carries_the_upper_weight()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var (joint, _, lower, upper) = Stick(f, 1f);
        f.Steps(200);
        // The centres start 0.5 m apart; the last argument rounds to one decimal, so a drift of up
        // to about 0.05 m passes.
        Assert.Equal(0.5f, Vector3.Distance(lower.Transform.Position, upper.Transform.Position), 1);
        Assert.True(joint.IsBuilt);
        // Standing: the joint holds up the upper box, 10 kg × 9.81 m/s².
        Assert.InRange(joint.CurrentForce.Length(), 80f, 120f);
    }

    [Fact]
    public void A_swing_limit_holds_a_hanging_body_within_its_cone()
    {
        using var f = new PhysicsFixture();
        var (bob, body) = f.Box(new Vector3(0f, -1f, 0f), mass: 2f, name: "bob");
        bob.AddComponent<CharacterJoint>(j =>
        {
            j.Anchor = new Vector3(0f, 1f, 0f); // hangs from the world at the origin
            j.Axis = -Vector3.UnitY;
            j.SwingLimit = 20f;
        });
        f.Steps(2);
        body.AddImpulse(new Vector3(4f, 0f, 0f)); // 2 m/s: free, it would swing out to 37°
        float widest = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            var p = bob.Transform.Position;
            // The angle from straight down: x = 0 gives 0° while the bob is below the pivot. The
            // largest value over the 2 s is kept, since the bob swings back after its peak.
            widest = MathF.Max(widest, MathF.Atan2(MathF.Abs(p.X), -p.Y) * 180f / MathF.PI);
        }
        // The lower bound shows that the push carried the bob out near its 20° limit, the upper
        // one that the limit stopped it well short of 37°.
        Assert.InRange(widest, 15f, 24f);
        Assert.Equal(1f, bob.Transform.Position.Length(), 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // authored on, as a falling opponent's joints are: the joint still keeps them apart
    public void Joined_bodies_never_collide_with_each_other(bool enable)
    {
        using var f = new PhysicsFixture();
        // Two overlapping boxes held together: they touch from the first step.
        var (a, bodyA) = f.Box(new Vector3(0f, 0f, 0f), name: "a");
        // The edges are 0.5 m and the centres 0.4 m apart, so the boxes overlap by 0.1 m.
        var (b, bodyB) = f.Box(new Vector3(0.4f, 0f, 0f), name: "b");
        bodyA.UseGravity = bodyB.UseGravity = false;
        b.AddComponent<CharacterJoint>(j => { j.ConnectedBody = bodyA; j.EnableCollision = enable; });
        var log = a.AddComponent<EventLog>();
        f.Steps(10);
        Assert.Equal(0, log.Count("hit b"));
        // The log sees only the hooks on a; the world's count also rules out a contact pair that
        // is tracked but not reported.
        Assert.Equal(0, f.World.ContactPairCount);
    }

    [Fact]
    public void A_ragdoll_dropped_on_the_ground_settles_on_it_in_one_piece()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var rig = HumanoidRagdoll.Build(f.Runtime, null, new Vector3(0f, 1.5f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        f.Steps(250);
        foreach (var part in rig.Parts)
        {
            var p = part.Transform.Position;
            // One NaN or infinite coordinate makes the sum non-finite, so a single check covers
            // all three axes.
            Assert.True(float.IsFinite(p.X + p.Y + p.Z));
            Assert.InRange(p.Y, -0.05f, 0.6f);
        }
        // Joints held: the head is still about half a metre from the hip.
        Assert.InRange(Vector3.Distance(rig.Hip.Transform.Position, rig.Head.Transform.Position), 0.4f, 0.7f);
        Assert.Equal(11, rig.Joints.Count(j => j.IsBuilt));
    }

    [Fact]
    public void A_pile_of_ragdolls_with_their_joints_collision_on_comes_to_rest_and_sleeps()
    {
        // Parts meet at their joints; were they to collide there, contacts and joints would push
        // against each other for ever and no part would sleep.
        using var f = new PhysicsFixture();
        f.Ground();
        var parts = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            // Each rig starts 0.9 m above the last, shifted sideways and turned 0.7 rad further,
            // so that they land across each other; the fourth starts at y = 3.9.
            var rig = HumanoidRagdoll.Build(f.Runtime, null, new Vector3(0.3f * i, 1.2f + 0.9f * i, 0.2f * i), Quaternion.CreateFromYawPitchRoll(0.7f * i, 0.3f, 0.2f));
            foreach (var j in rig.Joints) j.EnableCollision = true;
            parts.AddRange(rig.Parts);
        }
        f.Steps(600); // 12 s: they sleep at about 10 s; with contacts at the joints, half are awake after a minute
        Assert.All(parts, p => Assert.True(p.IsSleeping, $"{p.Owner.Name} at {p.Transform.Position} still awake"));
    }

    [Fact]
    public void An_animated_ragdoll_follows_its_moving_parent_and_falls_when_switched()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var carrier = f.Runtime.CreateObject("carrier");
        var rig = HumanoidRagdoll.Build(f.Runtime, carrier.Transform, new Vector3(0f, 1.0f, 0f), Quaternion.Identity, animated: true);
        var headStart = rig.Head.Transform.Position;
        for (int i = 1; i <= 50; i++)
        {
            // Set from i and not added up, so the carrier ends at 0.05 × 50 = 2.5 m without
            // accumulated rounding, which the exact comparison below relies on.
            carrier.Transform.Position = new Vector3(0f, 0f, 0.05f * i);
            f.Steps(1);
        }
        Assert.Equal(headStart + new Vector3(0f, 0f, 2.5f), rig.Head.Transform.Position);
        // The transform rides with its parent; the body's own position must have followed as well,
        // and is compared to two decimals.
        Assert.Equal(headStart.Z + 2.5f, rig.Head.Position.Z, 2);

        rig.SetAnimated(false);
        f.Steps(200);
        Assert.True(rig.Head.Transform.Position.Y < 0.5f, $"head at {rig.Head.Transform.Position}");
    }

    private sealed class ImpactProbe : Component
    {
        public CharacterJoint Joint = null!;
        public int Hits;
        public float ForceAtFirstHit;

        protected internal override void OnCollision(Collision collision)
        {
            // The post-increment lets only the first hook store a force. The boxes touch from the
            // start, so this counts on the joint keeping them from colliding: a hit between them
            // in the air would be taken for the landing.
            if (Hits++ == 0) ForceAtFirstHit = Joint.CurrentForce.Length();
        }
    }
}
