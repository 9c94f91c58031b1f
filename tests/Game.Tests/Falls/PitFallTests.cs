/*
 * Walks a runner into a pit and records pushes, failure reports and broken bones, with clock times
 * where timing matters. Fall is the shared set-up: it lays the pit, places the runner 3 m before
 * it and subscribes the recorders before time advances. A solid pit gives seven pushes at four
 * moments and the reason "Obstacle"; one left as a trigger gives three pushes at two moments and
 * "PitHole". Expected impulses are rebuilt from the runner's transform after the fall. The bone
 * tests add their own recorders or build a world of their own.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Player;

namespace Plod.Game.Tests.Falls;

/// <summary>The player's body walking into a pit: the same-step switch to a ragdoll, the fall impulses
/// and the failure report on their clock, and what the tumble breaks.</summary>
[Collection("Statics")]
public class PitFallTests
{
    private sealed record Push(double Time, string Part, Vector3 Impulse);

    /// <summary>
    /// The caller owns the returned world and has to dispose it. The lists keep filling as the
    /// world runs, so they are read only after time has been advanced.
    /// </summary>
    private static (FallsWorld World, TestRunner Runner, List<Push> Pushes, List<(double Time, string Reason)> Reports) Fall(
        bool solid, float speed, float x = 0f)
    {
        // Frames of 10 ms so the routine's 50 ms waits land on frame boundaries.
        var w = new FallsWorld(frameTime: 0.01f);
        w.Pit(0f, 2.5f, solid);
        var r = w.Runner(-3f, speed, x: x);
        var pushes = new List<Push>();
        var reports = new List<(double, string)>();
        r.Detection.Pushed += (b, i) => pushes.Add(new Push(w.Runtime.Clock.Time, b.Owner.Name, i));
        r.Detection.FailureReported += reason => reports.Add((w.Runtime.Clock.Time, reason));
        return (w, r, pushes, reports);
    }

    [Theory]
    [InlineData(true, "Obstacle")]
    [InlineData(false, "PitHole")]
    public void The_fall_starts_in_the_step_the_body_meets_the_pit(bool solid, string reason)
    {
        var (w, r, pushes, reports) = Fall(solid, 1f);
        using var _ = w;
        // Stops as soon as the ragdoll is on, so the asserts below see the state at the very start
        // of the fall: the first push has been given, but the report has not been made.
        w.Host.RunUntil(() => r.Detection.isRagDoll, 200);
        Assert.True(r.Detection.isRagDoll);
        Assert.False(r.Body.Animator!.Enabled);
        Assert.True(w.Level.isRaceEnd);
        Assert.All(r.Body.Parts, p => Assert.True(!p.IsKinematic && p.UseGravity && p.DetectCollisions));
        Assert.NotEmpty(pushes);
        Assert.Equal("Spine1", pushes[0].Part);
        Assert.Empty(reports);

        // Long enough for either form: the report comes about 50 ms after the first push in a
        // trigger pit and about 150 ms after it in a solid one.
        w.Seconds(0.3f);
        Assert.Equal(new[] { reason }, reports.Select(x => x.Reason));
        Assert.Equal(!solid, w.LastPit!.colliders[0].IsTrigger); // solid only in the hit form
    }

    [Fact]
    public void The_hit_form_pushes_four_times_50_ms_apart_and_reports_after_the_last()
    {
        var (w, r, pushes, reports) = Fall(solid: true, speed: 1.5f);
        using var _ = w;
        w.Seconds(3f);
        double t0 = pushes[0].Time;
        // Each push time is rounded to the nearest 50 ms slot after the first push, so one at
        // 0.1003 s lands in slot 2. The 0.0003 s left over is checked below against a limit of 1
        // ms.
        var steps = pushes.Select(p => (Math.Round((p.Time - t0) / 0.05), p.Part)).ToList();
        Assert.Equal(new[]
        {
            (0.0, "Spine1"), (1.0, "Spine2"), (1.0, "Hip"), (2.0, "UpperArmLeft"), (2.0, "UpperArmRight"),
            (3.0, "UpperArmLeft"), (3.0, "UpperArmRight"),
        }, steps);
        Assert.All(pushes, p => Assert.InRange(p.Time - t0 - 0.05 * Math.Round((p.Time - t0) / 0.05), -0.001, 0.001));
        Assert.Single(reports);
        // Exact equality holds because the report is made at the same clock time as the last push.
        Assert.Equal(pushes[^1].Time, reports[0].Time);

        // g = 1 + 1.5 / 3: every push grows by half at this speed.
        var t = r.Detection.Transform;
        float g = 1.5f;
        // The first push follows the parent's up axis, the others the axes of the detection's own
        // transform. With g at 1.5 the strengths here come to 270, 120, -135 and 60 per axis.
        AssertClose(t.Parent!.Up * 180f * g, pushes[0].Impulse);
        AssertClose(t.Forward * 80f * g, pushes[1].Impulse);
        AssertClose(t.Up * -90f * g, pushes[5].Impulse);
        // The runner stands left of the course centre (x ≤ 0): the shoulders are thrown forward-left and down.
        AssertClose((t.Forward - t.Right - t.Up) * 40f * g, pushes[3].Impulse);
    }

    [Fact]
    public void The_plain_form_pushes_twice_and_reports_with_the_second()
    {
        var (w, r, pushes, reports) = Fall(solid: false, speed: 1f);
        using var _ = w;
        w.Seconds(3f);
        double t0 = pushes[0].Time;
        // The order matters as well as the names, because the checks below address the pushes by
        // index.
        Assert.Equal(new[] { "Spine1", "Spine2", "Hip" }, pushes.Select(p => p.Part));
        Assert.InRange(pushes[1].Time - t0, 0.049, 0.051);
        Assert.Equal(pushes[1].Time, pushes[2].Time);
        Assert.Equal((pushes[2].Time, "PitHole"), reports.Single());

        // q = clamp01(1 × 0.5): the first push grows by half, the second by a quarter.
        var up = r.Detection.Transform.Up;
        // Only the Y part is negated, so with up at (0, 1, 0) the push is (0, -75, 0), straight
        // down. The second push is 100 grown by a quarter, which gives 125.
        AssertClose(new Vector3(up.X * 50f, up.Y * -50f, up.Z * 50f) * 1.5f, pushes[0].Impulse);
        AssertClose(r.Detection.Transform.Forward * 125f, pushes[1].Impulse);
    }

    [Fact]
    public void A_runner_right_of_centre_throws_the_shoulders_to_the_right()
    {
        var (w, r, pushes, _) = Fall(solid: true, speed: 1.5f, x: 0.5f);
        using var __ = w;
        w.Seconds(1f);
        var t = r.Detection.Transform;
        // Compared with a runner at or left of the centre only the sign of Right changes. The
        // strength stays at 60 per axis.
        AssertClose((t.Forward + t.Right - t.Up) * 40f * 1.5f, pushes[3].Impulse);
    }

    [Fact]
    public void A_pit_left_as_a_trigger_catches_the_runner_again_after_a_revive()
    {
        var (w, r, pushes, _) = Fall(solid: false, speed: 1f);
        using var _ = w;
        w.Host.RunUntil(() => r.Detection.isRagDoll, 200);
        w.Seconds(1f);
        // Counted a second after the fall began, when its pushes are over, so any increase later
        // must come from a second fall.
        int first = pushes.Count;

        // What a revive does to the body, a little way back down the course: the machine on, the model
        // back, the runner's collider back on.
        r.Root.Transform.Position = new Vector3(0f, 0f, -3f);
        r.Detection.isRagDoll = false;
        r.Body.Animator!.Enabled = true;
        r.Controller.collisionCollider!.Enabled = true;
        // The fall moves the model away from its place under the runner, so it is put back to the
        // stored hip position.
        r.Detection.model!.Transform.LocalPosition = r.Detection.hipLocalPos;
        // Gives the body a few steps to return its parts to the animation before they are checked.
        w.Steps(3);
        Assert.All(r.Body.Parts, p => Assert.True(p.IsKinematic && !p.UseGravity)); // riding the animation again

        Assert.False(r.Detection.isRagDoll);
        w.Host.RunUntil(() => r.Detection.isRagDoll, 200);
        Assert.True(r.Detection.isRagDoll);
        Assert.True(pushes.Count > first);
    }

    [Fact]
    public void A_walking_fall_breaks_a_few_bones_and_a_fast_fall_more()
    {
        // Averages the broken bones over 24 falls, from eight start distances times three lane
        // positions. Each fall gets its own world, and any that does not end in a ragdoll fails
        // the test.
        double Mean(float speed, bool solid)
        {
            var counts = new List<int>();
            // The walk's phase and the lane vary where the body meets the pit, and with them the tumble.
            foreach (float z in new[] { -3f, -3.13f, -3.29f, -3.37f, -3.53f, -3.71f, -3.9f, -4.13f })
            foreach (float x in new[] { 0f, 0.5f, -0.3f })
            {
                using var w = new FallsWorld();
                w.Pit(0f, 2.5f, enableCollider: solid);
                var r = w.Runner(z, speed, x: x);
                w.Seconds(4f);
                Assert.True(r.Detection.isRagDoll);
                Assert.Empty(w.Errors);
                counts.Add(r.Broken);
            }
            return counts.Average();
        }

        double walking = Mean(1f, false), fast = Mean(3f, false), hitWalking = Mean(1f, true), hitFast = Mean(3f, true);
        // The tumble differs from run to run (the solver's contact order is not fixed), so the means over
        // many falls are compared, not single falls.
        Assert.InRange(walking, 1.5, 4.0);
        // The margin of half a bone keeps chance differences between the two means from passing as
        // an effect of speed.
        Assert.True(fast > walking + 0.5, $"walking {walking}, fast {fast}");
        // Thrown onto a solid pit the body breaks a few whatever its speed.
        Assert.InRange(hitWalking, 1.5, 5.0);
        Assert.InRange(hitFast, 1.5, 5.0);
    }

    [Fact]
    public void Bones_break_once_with_their_number_and_only_while_a_ragdoll()
    {
        var (w, r, _, _) = Fall(solid: true, speed: 3f);
        using var _ = w;
        var broke = new List<string>();
        foreach (var b in r.Body.Bones) b.Broke += x => broke.Add(x.Owner.Name);
        w.Seconds(4f);
        Assert.NotEmpty(broke);
        // A bone that broke twice would put its name in the list twice and make the two counts
        // differ.
        Assert.Equal(broke.Count, broke.Distinct().Count());
        Assert.All(r.Body.Bones.Where(b => b.boneBreaked), b => Assert.True(b.force.Length() > 0f));
        var (force, amount) = RunnerBodyFactory.BreakTuning("Head");
        Assert.Equal(amount, r.Body.Bones.Single(b => b.Owner.Name == "Head").amount); // breakAmount stays 0
        Assert.True(force > 0f);
    }

    [Fact]
    public void Half_the_breaks_cry_out_half_a_second_later()
    {
        int breaks = 0, cries = 0;
        var gaps = new List<double>();
        // Several seeds are run because whether a break cries out is a matter of chance, and a
        // single fall has few breaks to judge by.
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6 })
        {
            using var w = new FallsWorld(seed);
            w.Pit(0f, 2.5f, enableCollider: true);
            var r = w.Runner(-3f, 3f);
            // Made anew for each world. A cry from a bone with no recorded break would fail on the
            // lookup below.
            var brokeAt = new Dictionary<BoneBreak, double>();
            foreach (var b in r.Body.Bones)
            {
                b.Broke += x => { breaks++; brokeAt[x] = w.Runtime.Clock.Time; };
                b.Cried += x => { cries++; gaps.Add(w.Runtime.Clock.Time - brokeAt[x]); };
            }
            w.Seconds(5f);
        }
        // Shows that some breaks cry and some do not, without pinning the exact half. It needs at
        // least two breaks in total for the range to be valid.
        Assert.InRange(cries, 1, breaks - 1);
        Assert.All(gaps, g => Assert.InRange(g, 0.49, 0.53));
    }

    /// <summary>
    /// Moves its object at a constant speed by setting the position in each physics step, which
    /// suits the kinematic wall it drives.
    /// </summary>
    private sealed class Toucher : Component
    {
        public Vector3 Velocity;
        protected override void OnPhysicsStep() => Transform.Position += Velocity * Clock.FixedStep;
    }

    [Theory]
    [InlineData("Character", -1f, false)] // its own kind never breaks it, however hard
    [InlineData("Untagged", 0f, false)]   // no joint force: 0 is not above a break force of 0
    [InlineData("Untagged", -1f, true)]
    public void A_part_breaks_only_above_its_break_force_and_never_on_a_character(string tag, float breakForce, bool breaks)
    {
        using var w = new FallsWorld();
        // The ragdoll flag is set by hand, since no fall takes place here and an animated body
        // would not break at all.
        var detection = w.Runtime.CreateObject("body").AddComponent<CollisionDetection>(d => d.isRagDoll = true);
        var part = w.Runtime.CreateObject("part");
        part.Transform.Position = new Vector3(0f, 1f, 0f);
        part.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        part.AddComponent<RigidBody>(b => { b.UseGravity = false; b.Mass = 2f; });
        var bone = part.AddComponent<BoneBreak>(b => { b.controller = detection; b.breakForce = breakForce; });
        var wall = w.Runtime.CreateObject("wall");
        wall.Tag = tag;
        // The wall's near face starts at 2.9 m and the sphere reaches to 0.2 m, so at 5 m/s they
        // touch after about 0.54 s, inside the 1 s run.
        wall.Transform.Position = new Vector3(0f, 1f, 3f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 2f, 0.2f));
        wall.AddComponent<RigidBody>(b => { b.IsKinematic = true; });
        wall.AddComponent<Toucher>(t => t.Velocity = new Vector3(0f, 0f, -5f));

        w.Seconds(1f);
        Assert.Equal(breaks, bone.boneBreaked);
        if (breaks) Assert.InRange(bone.collisionPoint.Z, -0.5f, 1f);
    }

    [Fact]
    public void An_animated_body_does_not_break()
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 30f);
        var r = w.Runner(0f, 1f);
        // A break force of -1 lets even a contact without joint force break a bone, so zero breaks
        // here show that the missing ragdoll state holds them back, not a high threshold.
        foreach (var b in r.Body.Bones) b.breakForce = -1f;
        w.Seconds(2f);
        Assert.Equal(0, r.Broken);
        Assert.False(r.Detection.isRagDoll);
    }

    /// <summary>
    /// The tolerance is a thousandth of the expected length, but never below 0.001: a push of 270
    /// may be off by 0.27, and a vector shorter than 1 by 0.001.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }
}
