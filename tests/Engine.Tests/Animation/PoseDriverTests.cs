using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Engine.Tests.Animation;

/// <summary>
/// Runs the biped and quadruped pose drivers on small skeletons and measures how far the joints
/// turn from a rest pose recorded before the first frame. MakeBiped and MakeBear build the nodes,
/// store the rest values and then add a StateMachine and a pose driver to the same object. A test
/// sets a parameter or trigger on the machine, runs frames, and reads the joints the driver has
/// written. Angles go through Degrees, which gives the size of a turn and not its axis.
/// </summary>
public class PoseDriverTests
{
    private sealed class Biped
    {
        public required AnimationFixture F;
        public required SceneObject Body;
        public required StateMachine Machine;
        public required BipedPoseDriver Driver;
        public required BipedRig Rig;
        /// <summary>
        /// Local placement of each joint, taken before any frame runs. Once the driver has run, the
        /// joints hold animated values and rest can no longer be read from them.
        /// </summary>
        public required Dictionary<Transform, (Vector3 pos, Quaternion rot)> Rest;

        public Transform[] Legs => new[] { Rig.LeftUpperLeg!, Rig.LeftLowerLeg!, Rig.RightUpperLeg!, Rig.RightLowerLeg! };

        /// <summary>
        /// Compares local rotations, so a turn of the parent does not count. The transform must be
        /// one that MakeBiped recorded, or the lookup throws.
        /// </summary>
        public float AngleFromRest(Transform t) => Degrees(Rest[t].rot, t.LocalRotation);
    }

    /// <summary>
    /// Builds the skeleton in a fixed order: create and attach the nodes, record their rest
    /// placement, optionally add looks, then add the machine and the driver. Recording must come
    /// before the first frame, or the stored values would no longer be rest.
    /// </summary>
    private static Biped MakeBiped(float frameTime = 1f / 60f, bool looks = false)
    {
        var f = new AnimationFixture(frameTime);
        var rt = f.Runtime;
        var body = rt.CreateObject("body");
        Transform Node(string name, Transform parent, Vector3 at, float yaw = 0f)
        {
            var o = rt.CreateObject(name, parent);
            o.Transform.LocalPosition = at;
            o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0); // rest rotations that are not identity
            return o.Transform;
        }
        var hips = Node("hips", body.Transform, new Vector3(0, 1, 0), 3f);
        var spine = Node("spine", hips, new Vector3(0, 0.2f, 0));
        // The lower limbs are created without a parent, because an initializer cannot read the
        // upper limbs of the rig it is still filling in. They are attached right after it.
        var rig = new BipedRig
        {
            Hips = hips,
            Spine = spine,
            Head = Node("head", spine, new Vector3(0, 0.5f, 0)),
            LeftUpperArm = Node("armL", spine, new Vector3(-0.25f, 0.45f, 0), 5f),
            LeftLowerArm = Node("foreL", null!, default),
            RightUpperArm = Node("armR", spine, new Vector3(0.25f, 0.45f, 0), -5f),
            RightLowerArm = Node("foreR", null!, default),
            LeftUpperLeg = Node("legL", hips, new Vector3(-0.1f, 0, 0), 2f),
            LeftLowerLeg = Node("shinL", null!, default),
            RightUpperLeg = Node("legR", hips, new Vector3(0.1f, 0, 0), -2f),
            RightLowerLeg = Node("shinR", null!, default),
        };
        rig.LeftLowerArm!.SetParent(rig.LeftUpperArm, false);
        rig.RightLowerArm!.SetParent(rig.RightUpperArm, false);
        rig.LeftLowerLeg!.SetParent(rig.LeftUpperLeg, false);
        rig.RightLowerLeg!.SetParent(rig.RightUpperLeg, false);
        // Set after the parenting, so the value is an offset from the upper limb: each elbow and
        // knee sits 0.45 below its shoulder or hip joint.
        foreach (var t in new[] { rig.LeftLowerArm, rig.RightLowerArm, rig.LeftLowerLeg, rig.RightLowerLeg })
            t.LocalPosition = new Vector3(0, -0.45f, 0);

        var rest = new Dictionary<Transform, (Vector3, Quaternion)>();
        foreach (var t in new[] { rig.Hips, rig.Spine, rig.Head, rig.LeftUpperArm, rig.LeftLowerArm, rig.RightUpperArm, rig.RightLowerArm, rig.LeftUpperLeg, rig.LeftLowerLeg, rig.RightUpperLeg, rig.RightLowerLeg })
            rest[t!] = (t!.LocalPosition, t.LocalRotation);

        if (looks)
        {
            // A look is an empty child of its joint. Whatever local offset or rotation it later
            // shows is what the driver added on top of the pose.
            Transform Look(Transform part) => rt.CreateObject("look", part).Transform;
            // The order matters: index 0 is the hips' look, which a test reads through Looks, and
            // indices 3 to 6 are the arm looks assigned below.
            var all = new[] { rig.Hips, rig.Spine, rig.Head, rig.LeftUpperArm, rig.LeftLowerArm, rig.RightUpperArm, rig.RightLowerArm, rig.LeftUpperLeg, rig.LeftLowerLeg, rig.RightUpperLeg, rig.RightLowerLeg }
                .Select(t => Look(t!)).ToArray();
            // A second rig is filled with the same joint transforms plus the looks, so the rest
            // values recorded above still match it.
            rig = new BipedRig
            {
                Hips = rig.Hips, Spine = rig.Spine, Head = rig.Head,
                LeftUpperArm = rig.LeftUpperArm, LeftLowerArm = rig.LeftLowerArm, RightUpperArm = rig.RightUpperArm, RightLowerArm = rig.RightLowerArm,
                LeftUpperLeg = rig.LeftUpperLeg, LeftLowerLeg = rig.LeftLowerLeg, RightUpperLeg = rig.RightUpperLeg, RightLowerLeg = rig.RightLowerLeg,
                Looks = all, LeftUpperArmLook = all[3], LeftLowerArmLook = all[4], RightUpperArmLook = all[5], RightLowerArmLook = all[6],
            };
        }

        var machine = body.AddComponent<StateMachine>(m => m.Graph = StateGraphs.Biped());
        var driver = body.AddComponent<BipedPoseDriver>(d => d.Rig = rig);
        return new Biped { F = f, Body = body, Machine = machine, Driver = driver, Rig = rig, Rest = rest };
    }

    /// <summary>
    /// Angle in degrees between two rotations. The dot product of unit quaternions is the cosine of
    /// half the angle, so a 90 degree turn gives about 0.707, an arccosine of 45 and a result of
    /// 90. Abs is needed because q and -q are the same rotation, and Min keeps rounding just above
    /// 1 from turning into NaN.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * Mathx.Rad2Deg;
    }

    /// <summary>Largest angle each leg reaches from rest over the given time.</summary>
    private static float MaxLegSwing(Biped b, float seconds)
    {
        float max = 0f;
        // Assumes the default frame time of 1/60, so 2 seconds become 120 frames. The legs are
        // read after every frame because the peak of a swing falls somewhere inside the run, not
        // at its end.
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            b.F.Host.Frame();
            foreach (var leg in b.Legs) max = MathF.Max(max, b.AngleFromRest(leg));
        }
        return max;
    }

    /// <summary>
    /// Each row gives a walk value and the range, in degrees, in which the widest leg swing over
    /// two seconds must fall.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.05f)]     // at 0 the legs stay at rest
    [InlineData(0.5f, 12f, 40f)]    // half stride
    [InlineData(1f, 25f, 80f)]      // full stride
    public void The_walk_moves_the_legs_by_the_walk_value(float walk, float atLeast, float atMost)
    {
        var b = MakeBiped();
        b.Machine.SetFloat("Walk", walk);
        float swing = MaxLegSwing(b, 2f);
        Assert.InRange(swing, atLeast, atMost);
        Assert.Empty(b.F.Errors);
    }

    [Fact]
    public void At_walk_zero_every_leg_sits_exactly_at_its_rest_placement()
    {
        var b = MakeBiped();
        b.F.Run(1f);
        foreach (var leg in b.Legs)
        {
            Assert.True(b.AngleFromRest(leg) < 0.05f);
            Assert.Equal(b.Rest[leg].pos, leg.LocalPosition);
        }
        // Breathing may be passing through rest at this very moment. If the spine is not off rest
        // now, MaxSpine looks for a larger turn over the frames that follow.
        Assert.True(b.AngleFromRest(b.Rig.Spine!) > 0.1f || MaxSpine(b) > 0.5f); // but it breathes
    }

    /// <summary>
    /// Watches the spine for 240 frames, which is 4 seconds at the default frame time. It moves the
    /// fixture's clock on, so whatever is read afterwards is later in time.
    /// </summary>
    private static float MaxSpine(Biped b)
    {
        float max = 0f;
        for (int i = 0; i < 240; i++) { b.F.Host.Frame(); max = MathF.Max(max, b.AngleFromRest(b.Rig.Spine!)); }
        return max;
    }

    [Fact]
    public void The_cycle_rate_follows_the_walk_value()
    {
        var slow = MakeBiped();
        var fast = MakeBiped();
        slow.Machine.SetFloat("Walk", 1f);
        fast.Machine.SetFloat("Walk", 2f);
        // A machine needs a frame to go from Idle to Walk, so two frames pass before the starting
        // phases are read.
        slow.F.Host.RunFrames(2);
        fast.F.Host.RunFrames(2);
        float s0 = slow.Driver.WalkPhase, f0 = fast.Driver.WalkPhase;
        slow.F.Host.RunFrames(6);
        fast.F.Host.RunFrames(6);
        // Compares the phase gained over the same six frames, so where each body started does not
        // matter. Twice the walk value must give twice the gain.
        Assert.Equal(2f * (slow.Driver.WalkPhase - s0), fast.Driver.WalkPhase - f0, 3);
        Assert.Equal(1f, fast.Driver.WalkWeight); // stride is full from 1 on
    }

    [Fact]
    public void A_ragdoll_body_is_left_alone_and_picked_up_again_after()
    {
        var b = MakeBiped();
        b.Machine.SetFloat("Walk", 1f);
        b.F.Run(0.5f);
        b.Driver.IsRagdoll = true;
        // This rotation and the offset of 3 are far from any walking pose, so a single write by
        // the driver during the next second would break the exact comparisons.
        var flung = Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0.2f);
        foreach (var leg in b.Legs) { leg.LocalRotation = flung; leg.LocalPosition = new Vector3(3, 3, 3); }
        b.Rig.Hips!.LocalPosition = new Vector3(0, 0.1f, 2f);
        b.F.Run(1f);
        foreach (var leg in b.Legs)
        {
            Assert.Equal(flung, leg.LocalRotation);
            Assert.Equal(new Vector3(3, 3, 3), leg.LocalPosition);
        }
        Assert.Equal(new Vector3(0, 0.1f, 2f), b.Rig.Hips.LocalPosition);

        // With the walk value at 0 the pose to expect is rest. One frame must bring back the
        // positions as well as the rotations, since the legs were moved to (3, 3, 3).
        b.Machine.SetFloat("Walk", 0f);
        b.Driver.IsRagdoll = false;
        b.F.Host.Frame();
        foreach (var leg in b.Legs)
        {
            Assert.True(b.AngleFromRest(leg) < 0.05f);
            Assert.Equal(b.Rest[leg].pos, leg.LocalPosition);
        }
    }

    [Fact]
    public void A_disabled_machine_stops_the_driver()
    {
        var b = MakeBiped();
        b.Machine.SetFloat("Walk", 1f);
        b.F.Run(0.3f);
        // Only the machine is switched off and the driver stays enabled, so the driver itself has
        // to notice. Both the pose and the phase must hold still, or the walk would jump on
        // return.
        b.Machine.Enabled = false;
        var held = b.Rig.LeftUpperLeg!.LocalRotation;
        float phase = b.Driver.WalkPhase;
        b.F.Run(0.5f);
        Assert.Equal(held, b.Rig.LeftUpperLeg.LocalRotation);
        Assert.Equal(phase, b.Driver.WalkPhase);
    }

    [Fact]
    public void Drawn_looks_bob_and_swing_wider_over_a_pose_they_never_change_and_rest_when_let_go()
    {
        // Both bodies get the same walk value and the same number of frames, so their joints can
        // be compared for exact equality. Any influence of the looks on the joints would show as a
        // difference.
        var plain = MakeBiped();
        var drawn = MakeBiped(looks: true);
        plain.Machine.SetFloat("Walk", 1f);
        drawn.Machine.SetFloat("Walk", 1f);
        var r = drawn.Rig;
        float widest = 0f, lowest = 0f;
        for (int i = 0; i < 90; i++)
        {
            plain.F.Host.Frame();
            drawn.F.Host.Frame();
            // The nodes physics would see move exactly as on a body without looks.
            Assert.Equal(plain.Rig.LeftUpperArm!.LocalRotation, r.LeftUpperArm!.LocalRotation);
            Assert.Equal(plain.Rig.Hips!.LocalPosition, r.Hips!.LocalPosition);
            // Each forearm's look stays on its upper arm's look at the elbow, however far it swings.
            foreach (var (upper, lower) in new[] { (r.LeftUpperArmLook!, r.LeftLowerArmLook!), (r.RightUpperArmLook!, r.RightLowerArmLook!) })
                Assert.True(Vector3.Distance(upper.TransformPoint(new Vector3(0, -0.45f, 0)), lower.Position) < 1e-4f,
                    $"the elbow came apart by {Vector3.Distance(upper.TransformPoint(new Vector3(0, -0.45f, 0)), lower.Position)}");
            // The look's own rest is identity, so this angle is the extra swing alone, without the
            // arm's pose.
            widest = MathF.Max(widest, Degrees(Quaternion.Identity, r.LeftUpperArmLook!.LocalRotation));
            // Height of the hips' look relative to the hips. It starts from 0 and keeps the
            // minimum, so it ends as the deepest dip, which must lie between 0.02 and 0.08 below.
            lowest = MathF.Min(lowest, r.Looks[0].Position.Y - r.Hips.Position.Y);
        }
        Assert.InRange(widest, 10f, 40f);
        Assert.InRange(lowest, -0.08f, -0.02f);

        // One frame as a ragdoll must clear every look's offset, so that the looks sit exactly on
        // their joints again.
        drawn.Driver.IsRagdoll = true;
        drawn.F.Host.Frame();
        Assert.All(r.Looks, l =>
        {
            Assert.Equal(Vector3.Zero, l.LocalPosition);
            Assert.Equal(Quaternion.Identity, l.LocalRotation);
        });
    }

    [Fact]
    public void Dancing_raises_the_arms_overhead()
    {
        var b = MakeBiped();
        b.Machine.SetTrigger("Dance");
        b.F.Run(1f);
        // The forearm hangs straight below the shoulder at rest, so lifting the arm past the
        // horizontal takes a turn of more than 90 degrees.
        Assert.True(b.AngleFromRest(b.Rig.LeftUpperArm!) > 90f);
        Assert.True(b.AngleFromRest(b.Rig.RightUpperArm!) > 90f);
    }

    /// <summary>
    /// Builds a four-legged body and returns what the test needs to drive and measure it. The
    /// attack length is given to both the graph and the driver and must be the same in both, so
    /// that the strike pose and the Attack state last equally long.
    /// </summary>
    private static (AnimationFixture f, StateMachine m, QuadrupedRig rig, Dictionary<Transform, Quaternion> rest, float restY) MakeBear()
    {
        var f = new AnimationFixture(1f / 60f);
        var bear = f.Runtime.CreateObject("bear");
        Transform Node(string name, Transform parent, Vector3 at)
        {
            var t = f.Runtime.CreateObject(name, parent).Transform;
            t.LocalPosition = at;
            return t;
        }
        var body = Node("body", bear.Transform, new Vector3(0, 1, 0));
        var rig = new QuadrupedRig
        {
            Body = body,
            Head = Node("head", body, new Vector3(0, 0.3f, 0.8f)),
            FrontLeftLeg = Node("fl", body, new Vector3(-0.3f, -0.3f, 0.6f)),
            FrontRightLeg = Node("fr", body, new Vector3(0.3f, -0.3f, 0.6f)),
            BackLeftLeg = Node("bl", body, new Vector3(-0.3f, -0.3f, -0.6f)),
            BackRightLeg = Node("br", body, new Vector3(0.3f, -0.3f, -0.6f)),
        };
        var rest = new Dictionary<Transform, Quaternion>();
        foreach (var t in new[] { rig.FrontLeftLeg, rig.FrontRightLeg, rig.BackLeftLeg, rig.BackRightLeg }) rest[t!] = t!.LocalRotation;
        var m = bear.AddComponent<StateMachine>(x => x.Graph = StateGraphs.Quadruped(attackSeconds: 1f));
        bear.AddComponent<QuadrupedPoseDriver>(d => { d.Rig = rig; d.AttackSeconds = 1f; });
        // No frame has run yet, so this height is still the rest height of 1.
        return (f, m, rig, rest, body.LocalPosition.Y);
    }

    [Fact]
    public void The_bear_stands_runs_and_rears_up_to_strike()
    {
        var (f, m, rig, rest, restY) = MakeBear();
        f.Run(1f);
        foreach (var (leg, r) in rest) Assert.True(Degrees(r, leg.LocalRotation) < 0.05f);

        m.SetTrigger("Run");
        // Keeps the largest angle of any leg over 60 frames, one second, since a single frame
        // could catch the legs near rest.
        float swing = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Frame();
            foreach (var (leg, r) in rest) swing = MathF.Max(swing, Degrees(r, leg.LocalRotation));
        }
        Assert.True(swing > 20f, $"legs swung {swing}°");

        m.SetTrigger("Attack");
        // Half a second is the middle of the one-second attack, where the body must be raised and
        // the front leg lifted.
        f.Run(0.5f);
        Assert.Equal("Attack", m.CurrentStateName);
        Assert.True(rig.Body!.LocalPosition.Y > restY + 0.15f);
        Assert.True(Degrees(rest[rig.FrontLeftLeg!], rig.FrontLeftLeg!.LocalRotation) > 45f);

        // This brings the time since the trigger to 2 seconds. The attack is over after about one,
        // which leaves time for the legs to settle back at rest.
        f.Run(1.5f);
        Assert.Equal("Idle", m.CurrentStateName);
        Assert.True(Degrees(rest[rig.FrontLeftLeg], rig.FrontLeftLeg.LocalRotation) < 0.05f);
    }
}
