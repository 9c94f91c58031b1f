/*
 * Moves colliders into, through and out of trigger volumes and checks which enter, stay and exit
 * messages each side receives. Every test owns a PhysicsFixture, places its objects, advances the
 * simulation with f.Steps and then reads what an EventLog or a small hook component recorded; a
 * log line pairs a verb with the other object's name, such as "enter runner". Runner and Walk must
 * be given the same Carrier, since Runner starts the tween for two of the carriers and Walk writes
 * the positions for the other two.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Ways the runner can be moved: PlainTransform writes the position of an object without a
    /// body, AnimatedBody does the same with a kinematic body, Tween lets the engine move the
    /// object, and TweenedParent moves only the parent, so the collider's own local position is
    /// never written.
    /// </summary>
    public enum Carrier { PlainTransform, AnimatedBody, Tween, TweenedParent }

    /// <summary>A 0.5 m box runner on the x axis from x = -3, moved by its transform.</summary>
    private static (SceneObject runner, EventLog log) Runner(PhysicsFixture f, Carrier carrier)
    {
        SceneObject root;
        SceneObject runner;
        if (carrier == Carrier.TweenedParent)
        {
            // The parent carries the offset of -3 and is what the tween moves, so motion can reach
            // the collider only through the hierarchy.
            root = f.Runtime.CreateObject("runnerRoot");
            root.Transform.Position = new Vector3(-3f, 0f, 0f);
            runner = f.Runtime.CreateObject("runner", root.Transform);
        }
        else
        {
            runner = f.Runtime.CreateObject("runner");
            runner.Transform.Position = new Vector3(-3f, 0f, 0f);
            root = runner;
        }
        runner.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        if (carrier == Carrier.AnimatedBody) runner.AddComponent<RigidBody>(b => b.IsKinematic = true);
        var log = runner.AddComponent<EventLog>();
        // Linear easing keeps the speed even: 6 m in 1.2 s is 5 m/s, which at a 0.02 s step is the
        // same 0.1 m per step that Walk uses. Another ease would change the number of stays.
        if (carrier is Carrier.Tween or Carrier.TweenedParent)
            f.Runtime.Tweens.Move(root.Transform, new Vector3(3f, 0f, 0f), 1.2f).SetEase(Tweening.Ease.Linear);
        return (runner, log);
    }

    /// <summary>
    /// Takes the runner from x = -3 to x = 3 in 60 steps. Tweened carriers are only stepped here,
    /// because a position written by hand would compete with the tween.
    /// </summary>
    private static void Walk(PhysicsFixture f, SceneObject runner, Carrier carrier)
    {
        for (int i = 1; i <= 60; i++)
        {
            if (carrier is Carrier.PlainTransform or Carrier.AnimatedBody)
                runner.Transform.Position = new Vector3(-3f + 0.1f * i, 0f, 0f);
            f.Steps(1);
        }
        // The runner left the volume long before this, near x = 0.8, so these extra steps are
        // there to expose a late or repeated message.
        f.Steps(5);
    }

    [Theory]
    [InlineData(Carrier.PlainTransform)]
    [InlineData(Carrier.AnimatedBody)]
    [InlineData(Carrier.Tween)]
    [InlineData(Carrier.TweenedParent)]
    public void A_carried_collider_passing_through_a_volume_enters_once_stays_and_exits_once(Carrier carrier)
    {
        using var f = new PhysicsFixture();
        var volume = f.Volume(Vector3.Zero, new Vector3(1f));
        var volumeLog = volume.AddComponent<EventLog>();
        var (runner, runnerLog) = Runner(f, carrier);
        Walk(f, runner, carrier);

        foreach (var (log, other) in new[] { (runnerLog, "volume"), (volumeLog, "runner") })
        {
            // Moved by hand, the runner is inside at the 15 positions from -0.7 to 0.7: the first
            // gives the enter and the other 14 give stays, within the range allowed below.
            Assert.Equal(1, log.Count("enter " + other));
            Assert.Equal(1, log.Count("exit " + other));
            Assert.Equal("enter " + other, log.Lines[0]);
            Assert.Equal("exit " + other, log.Lines[^1]);
            // Overlapping while the runner's centre is within 0.75 m of the volume's: about 1.5 m of 0.1 m steps.
            Assert.InRange(log.Count("stay " + other), 12, 16);
        }
        Assert.Empty(f.Errors);
    }

    [Theory]
    // who moves,             who listens
    [InlineData(true, false, false, true)]  // a limb nobody hears walks into a listened-to volume
    [InlineData(true, true, false, true)]   // both move, only the volume is heard
    [InlineData(true, true, true, false)]   // both move, only the runner is heard
    [InlineData(true, true, true, true)]    // both move, both heard
    [InlineData(false, true, true, false)]  // a volume nobody hears sweeps over a listening runner standing still
    public void Each_side_that_listens_hears_one_enter_and_one_exit_whichever_side_moves(bool runnerMoves, bool volumeMoves, bool runnerListens, bool volumeListens)
    {
        using var f = new PhysicsFixture();
        // Whatever moves crosses the whole of whatever stands at the origin.
        var volume = f.Volume(new Vector3(volumeMoves ? 3f : 0f, 0f, 0f), new Vector3(1f));
        var runner = f.Runtime.CreateObject("runner");
        runner.Transform.Position = new Vector3(runnerMoves ? -3f : 0f, 0f, 0f);
        runner.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        // The runner has a kinematic body in every case, while none is added to the volume here,
        // even when the volume is what moves.
        runner.AddComponent<RigidBody>(b => { b.IsKinematic = true; });
        var volumeLog = volumeListens ? volume.AddComponent<EventLog>() : null;
        var runnerLog = runnerListens ? runner.AddComponent<EventLog>() : null;
        f.Steps(2);
        // With one side moving the gap closes by 0.1 m per step, with both by 0.2 m. In the latter
        // case the gap is 6 - 0.2i, which is within 0.75 m for i = 27 to 33: one enter and six
        // stays, hence the loose lower bound of 3.
        for (int i = 1; i <= 60; i++)
        {
            float t = i / 60f;
            if (runnerMoves) runner.Transform.Position = new Vector3(-3f + 6f * t, 0f, 0f);
            if (volumeMoves) volume.Transform.Position = new Vector3(3f - 6f * t, 0f, 0f);
            f.Steps(1);
        }
        f.Steps(5);

        foreach (var (log, other) in new[] { (runnerLog, "volume"), (volumeLog, "runner") })
        {
            if (log is null) continue;
            Assert.Equal(1, log.Count("enter " + other));
            Assert.Equal(1, log.Count("exit " + other));
            Assert.True(log.Count("stay " + other) >= 3, log.Folded());
        }
        Assert.Equal(0, f.World.TriggerPairCount);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Two_triggers_see_each_other_and_a_falling_body_sees_a_static_volume()
    {
        using var f = new PhysicsFixture();
        var volume = f.Volume(Vector3.Zero, new Vector3(2f, 0.5f, 2f));
        var volumeLog = volume.AddComponent<EventLog>();
        // The sensor starts clear of the volume, its near side at x = 4.75 against the volume's 1,
        // so its later move to x = 0.5 is a real entry.
        var sensor = f.Volume(new Vector3(5f, 0f, 0f), new Vector3(0.5f), "sensor");
        var (faller, _) = f.Box(new Vector3(0f, 2f, 0f), name: "faller");
        f.Steps(1);
        sensor.Transform.Position = new Vector3(0.5f, 0f, 0f);
        f.Steps(60);
        Assert.Equal(1, volumeLog.Count("enter sensor"));
        Assert.Equal(1, volumeLog.Count("enter faller"));
        Assert.Equal(1, volumeLog.Count("exit faller"));
        Assert.Equal(0, volumeLog.Count("exit sensor"));
        Assert.True(faller.Transform.Position.Y < -2f, "a trigger never holds a body up");
    }

    [Fact]
    public void A_body_asleep_inside_a_volume_keeps_staying()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        // Centred at 0.25 with a height of 0.5, the volume only touches the ground at y = 0. The
        // exact log below therefore also requires that touching does not count as overlapping.
        var floor = f.Volume(new Vector3(0f, 0.25f, 0f), new Vector3(4f, 0.5f, 4f), "floor");
        var log = floor.AddComponent<EventLog>();
        var (_, body) = f.Box(new Vector3(0f, 0.3f, 0f));
        f.Steps(200);
        Assert.True(body.IsSleeping);
        log.Lines.Clear();
        f.Steps(10);
        Assert.Equal("stay box x10", log.Folded());
    }

    public enum Switch { DisableCollider, MakeSolid, DeactivateRunner, DestroyRunner, DetectionOff }

    /// <summary>
    /// The two flags say who can still hear the exit: a deactivated or destroyed runner gets none,
    /// but the volume is told in all five cases.
    /// </summary>
    [Theory]
    [InlineData(Switch.DisableCollider, true, true)]
    [InlineData(Switch.MakeSolid, true, true)]
    [InlineData(Switch.DetectionOff, true, true)]
    [InlineData(Switch.DeactivateRunner, true, false)]
    [InlineData(Switch.DestroyRunner, true, false)]
    public void Switching_off_an_overlap_ends_it_with_one_exit_to_every_side_still_active(Switch how, bool volumeGetsExit, bool runnerGetsExit)
    {
        using var f = new PhysicsFixture();
        var volume = f.Volume(Vector3.Zero, new Vector3(2f));
        var volumeLog = volume.AddComponent<EventLog>();
        var runner = f.Runtime.CreateObject("runner");
        runner.Transform.Position = new Vector3(0.5f, 0f, 0f);
        var col = runner.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        var body = runner.AddComponent<RigidBody>(b => b.IsKinematic = true);
        var runnerLog = runner.AddComponent<EventLog>();
        f.Steps(5);
        Assert.Equal(1, volumeLog.Count("enter runner"));

        // The switch is made where game code makes it: inside a hook of the frame.
        switch (how)
        {
            case Switch.DisableCollider: col.Enabled = false; break;
            case Switch.MakeSolid: volume.GetComponent<Collider>()!.IsTrigger = false; break;
            case Switch.DetectionOff: body.DetectCollisions = false; break;
            case Switch.DeactivateRunner: runner.SetActive(false); break;
            case Switch.DestroyRunner: runner.Destroy(); break;
        }
        // Clearing comes after the switch, so an exit sent from inside the switch itself would be
        // lost and fail the test; it has to arrive during the steps that follow.
        volumeLog.Lines.Clear();
        runnerLog.Lines.Clear();
        f.Steps(20);

        // Comparing the whole log instead of a count also rules out a stay or a second exit in the
        // 20 steps.
        Assert.Equal(volumeGetsExit ? new[] { "exit runner" } : Array.Empty<string>(), volumeLog.Lines.ToArray());
        Assert.Equal(runnerGetsExit ? new[] { "exit volume" } : Array.Empty<string>(), runnerLog.Lines.ToArray());
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_collider_disabled_by_an_enter_hook_gets_no_stay_and_one_exit_and_its_own_side_nothing()
    {
        using var f = new PhysicsFixture();
        var volume = f.Volume(Vector3.Zero, new Vector3(2f));
        var log = volume.AddComponent<EventLog>();
        volume.AddComponent<DisableOnEnter>();
        var runner = f.Runtime.CreateObject("runner");
        runner.Transform.Position = new Vector3(5f, 0f, 0f);
        runner.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        var runnerLog = runner.AddComponent<EventLog>();
        f.Steps(2);
        runner.Transform.Position = Vector3.Zero;
        f.Steps(20);
        Assert.Equal("enter runner, exit runner", log.Folded());
        // The volume's hook switched the runner off before the runner heard its enter: it is owed nothing.
        Assert.Empty(runnerLog.Lines);
    }

    [Fact]
    public void A_volume_made_solid_in_the_enter_hook_holds_up_the_body_that_entered_it()
    {
        using var f = new PhysicsFixture();
        // The top of the pit lies at y = 0 (-0.5 plus half of 1) and no ground is added, so only
        // the pit itself can stop the box.
        var pit = f.Volume(new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), "pit");
        pit.Tag = "PitHole";
        var (box, _) = f.Box(new Vector3(0f, 3f, 0f));
        var seen = new List<string>();
        box.AddComponent<SolidifyOnEnter>(s => s.Seen = seen);
        f.Steps(150);
        Assert.Equal(new[] { "PitHole" }, seen);
        Assert.InRange(box.Transform.Position.Y, 0.2f, 0.26f);
    }

    [Fact]
    public void Reenabling_a_collider_inside_a_volume_enters_again()
    {
        using var f = new PhysicsFixture();
        var volume = f.Volume(Vector3.Zero, new Vector3(2f));
        var log = volume.AddComponent<EventLog>();
        var runner = f.Runtime.CreateObject("runner");
        var col = runner.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        f.Steps(3);
        col.Enabled = false;
        f.Steps(3);
        col.Enabled = true;
        f.Steps(3);
        // Three steps with the collider on give one enter and two stays, since the step that
        // reports the enter reports no stay. Three steps off give a single exit, and the cycle
        // then starts anew.
        Assert.Equal("enter runner, stay runner x2, exit runner, enter runner, stay runner x2", log.Folded());
    }

    private sealed class DisableOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => other.Enabled = false;
    }

    private sealed class SolidifyOnEnter : Component
    {
        public List<string> Seen = new();

        protected internal override void OnTriggerEnter(Collider other)
        {
            // Recorded before the tag check, so an entry into some other volume would show up in
            // the list too.
            Seen.Add(other.Tag);
            if (other.CompareTag("PitHole")) other.IsTrigger = false;
        }
    }

    [Fact]
    public void A_pair_nobody_listens_to_is_not_tracked_and_a_listener_added_later_hears_the_enter()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var volume = f.Volume(new Vector3(0f, 0.2f, 0f), new Vector3(2f, 0.5f, 2f)); // sunk 5 cm into the ground
        // The overlap exists throughout these steps, so a count of 0 comes from the lack of a
        // listener and not from distance.
        f.Steps(5);
        Assert.Equal(0, f.World.TriggerPairCount); // no one listening

        var log = volume.AddComponent<EventLog>();
        f.Steps(3);
        Assert.Equal(1, log.Count("enter ground"));
        Assert.True(log.Count("stay ground") >= 1);
        Assert.Equal(1, f.World.TriggerPairCount);
    }
}
