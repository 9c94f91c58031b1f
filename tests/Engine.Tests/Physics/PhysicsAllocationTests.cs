using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

[Collection(SteadyAllocationCollection.Name)]
public class PhysicsAllocationTests
{
    /// <summary>Walks its object back and forth along x by its transform, through the volumes.</summary>
    private sealed class Pacer : Component
    {
        public float Phase;
        public int Enters;
        protected internal override void OnPhysicsStep()
        {
            Phase += Clock.DeltaTime;
            Transform.Position = new Vector3(4f * MathF.Sin(Phase), 0.5f, 0f);
        }
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    [Fact]
    public void Steady_steps_with_moving_triggers_carried_bodies_and_a_resting_pile_allocate_nothing()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        for (int i = -2; i <= 2; i++) f.Volume(new Vector3(2f * i, 0.5f, 0f), new Vector3(1f), "volume" + i);

        // A carried body with collisions on and a bodiless collider, both pacing through the volumes.
        var runner = f.Runtime.CreateObject("runner");
        runner.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f));
        runner.AddComponent<RigidBody>(b => b.IsKinematic = true);
        var pacer = runner.AddComponent<Pacer>();
        var ghost = f.Runtime.CreateObject("ghost");
        ghost.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        ghost.AddComponent<Pacer>(p => p.Phase = 1f);

        // A carried body that touches nothing, and boxes that fall and come to rest.
        var (quiet, quietBody) = f.Box(new Vector3(0f, 3f, 5f));
        quietBody.IsKinematic = true;
        quietBody.DetectCollisions = false;
        quiet.AddComponent<Pacer>(p => p.Phase = 2f);
        for (int i = 0; i < 4; i++) f.Box(new Vector3(-6f + 0.3f * i, 1f + i, 6f));

        f.Steps(300); // warm up: first overlaps, list growth, JIT; the pile settles
        int entersBefore = pacer.Enters;
        SteadyAllocation.AssertNone(f.Host.Frame);

        Assert.True(pacer.Enters - entersBefore > 10, $"the runner kept passing volumes ({pacer.Enters - entersBefore} enters)");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Limbs_switched_on_at_a_fall_and_off_again_allocate_nothing()
    {
        // A runner's limbs start with their colliders off and join the world all at once when it
        // falls; a stood-up runner switches them off again. Their shapes are built when they are made.
        using var f = new PhysicsFixture();
        f.Ground();
        var limbs = new List<Collider>();
        for (int i = 0; i < 12; i++)
        {
            var limb = f.Runtime.CreateObject("limb" + i);
            limb.Transform.Position = new Vector3(0.4f * i, 3f, 0f);
            limb.AddComponent<RigidBody>(b => { b.IsKinematic = true; });
            limbs.Add(limb.AddComponent<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 0.4f; c.Enabled = false; }));
        }
        f.Steps(10);
        int frame = 0;
        void Frame()
        {
            if (frame++ % 20 == 0) foreach (var c in limbs) c.Enabled = !c.Enabled;
            f.Host.Frame();
        }
        for (int i = 0; i < 80; i++) Frame(); // warm up: the world's lists grow to the scene

        SteadyAllocation.AssertNone(Frame);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_runner_whose_limbs_join_the_world_for_the_first_time_mid_race_allocates_nothing()
    {
        // Each runner's limbs join the world at its first fall, long after the race began: the lists
        // that take them must already be sized, not grown by the fall.
        using var f = new PhysicsFixture();
        f.Ground();
        List<Collider> Runner(float z)
        {
            var limbs = new List<Collider>();
            for (int i = 0; i < 12; i++)
            {
                var limb = f.Runtime.CreateObject("limb" + i);
                limb.Transform.Position = new Vector3(0.4f * i, 3f, z);
                limb.AddComponent<RigidBody>(b => b.IsKinematic = true);
                limbs.Add(limb.AddComponent<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 0.4f; c.Enabled = false; }));
            }
            return limbs;
        }
        var first = Runner(0f);
        var second = Runner(2f);
        f.Steps(10);
        // The first runner falls and stands up a few times, warming the world and the code up.
        for (int round = 0; round < 4; round++)
        {
            foreach (var c in first) c.Enabled = round % 2 == 0;
            f.Steps(10);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in second) c.Enabled = true;
        f.Steps(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(second, c => Assert.NotNull(c.AttachedBody));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_crowd_closing_up_into_hundreds_of_trigger_pairs_mid_run_allocates_nothing()
    {
        // Runners spread along a course in twos, then packed in rows at its finish, 0.6 m apart:
        // each overlaps the ones beside, before and behind it, far more pairs than while they ran.
        const int rows = 10, perRow = 20;
        using var f = new PhysicsFixture();
        var runners = new List<SceneObject>();
        for (int i = 0; i < rows * perRow; i++)
        {
            var r = f.Runtime.CreateObject("runner" + i);
            r.Transform.Position = new Vector3(3f * (i / 2) + 0.3f * (i % 2), 0f, 0f);
            r.AddComponent<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.35f; c.Height = 1.8f; });
            r.AddComponent<RigidBody>(b => b.IsKinematic = true);
            r.AddComponent<EnterCount>();
            runners.Add(r);
        }
        for (int step = 1; step <= 30; step++)
        {
            for (int i = 0; i < runners.Count; i++) runners[i].Transform.Position = new Vector3(3f * (i / 2) + 0.3f * (i % 2), 0f, 0.02f * step);
            f.Steps(1);
        }
        Assert.Equal(rows * perRow / 2, f.World.TriggerPairCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runners.Count; i++) runners[i].Transform.Position = new Vector3(0.6f * (i % perRow), 0f, 0.6f * (i / perRow));
        f.Steps(1);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        int pairs = rows * (perRow - 1) + (rows - 1) * perRow;
        Assert.Equal(pairs, f.World.TriggerPairCount);
        int enters = 0;
        foreach (var r in runners) enters += r.GetComponent<EnterCount>()!.Enters;
        Assert.Equal(2 * pairs, enters); // the twos entered before, the rest now: one enter to each side of each pair
        Assert.Equal(0, bytes);
    }

    private sealed class EnterCount : Component
    {
        public int Enters;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
    }

    [Fact]
    public void A_bodiless_collider_switched_on_and_off_allocates_nothing()
    {
        // A bear's strike: a trigger box on a plain object, switched on at each swing.
        using var f = new PhysicsFixture();
        f.Ground();
        var strike = f.Volume(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "strike");
        var box = strike.GetComponent<Collider>()!;
        var (_, body) = f.Box(new Vector3(0f, 0.25f, 0f));
        body.IsKinematic = true;
        body.Owner.AddComponent<EnterCount>();
        int frame = 0;
        void Frame()
        {
            if (frame++ % 20 == 0) box.Enabled = !box.Enabled;
            f.Host.Frame();
        }
        for (int i = 0; i < 80; i++) Frame();
        int enters = body.Owner.GetComponent<EnterCount>()!.Enters;

        SteadyAllocation.AssertNone(Frame);
        Assert.True(body.Owner.GetComponent<EnterCount>()!.Enters - enters >= 14, "each swing is felt");
        Assert.Empty(f.Errors);
    }
}
