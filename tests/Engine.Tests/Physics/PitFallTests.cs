/*
 * Runs one scripted fall from the approach to the landing and checks its outcome. Faller moves the
 * runner each step until the pit's trigger reaches its hook; there it swaps the main capsule for
 * the ragdoll's parts and pushes them. From then on physics moves the parts, and a JointReader
 * beside each joint keeps the strongest force seen at a hit. The test first switches the parts'
 * collisions and gravity off, since the hook is what turns them on.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

/// <summary>The whole road of a fall as game code walks it: an animated body carried along a course
/// enters a pit volume, turns into a ragdoll in that hook, is pushed and tumbles into the pit, and its
/// parts read their joints' forces when they hit.</summary>
public class PitFallTests
{
    private sealed class Faller : Component
    {
        public HumanoidRagdoll Rig = null!;
        public Collider MainCollider = null!;
        public bool Fallen;
        public int PitEnters;
        public float FallZ;

        protected internal override void OnPhysicsStep()
        {
            // Moves the parent and not its own object, so it must be created under one; the
            // capsule and the rig travel along with it.
            if (!Fallen) Owner.Parent!.Transform.Position += new Vector3(0f, 0f, 0.06f); // 3 m/s along the course
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (!other.CompareTag("PitHole")) return;
            // Counted ahead of the Fallen guard, so a second enter would show up and break the
            // test's expectation of exactly one.
            PitEnters++;
            if (Fallen) return;
            Fallen = true;
            FallZ = Transform.Position.Z;
            // The capsule is solid and stands where the rig is, so it goes off before the parts
            // begin to collide.
            MainCollider.Enabled = false;
            foreach (var part in Rig.Parts)
            {
                part.IsKinematic = false;
                part.DetectCollisions = true;
                // Zeroed before the impulses below; done after them, it would wipe out the push.
                part.Velocity = Vector3.Zero;
                part.UseGravity = true;
            }
            Rig.Spine1.AddImpulse(Transform.Forward * 60f);
            Rig.Hip.AddImpulse(Transform.Forward * 40f);
        }
    }

    private sealed class JointReader : Component
    {
        public CharacterJoint Joint = null!;
        public float Strongest;

        protected internal override void OnCollision(Collision collision)
        {
            // The test tags the ragdoll's parts "Character", so hits among them are skipped and
            // only those on the surroundings count.
            if (collision.OtherObject.CompareTag("Character")) return;
            Strongest = MathF.Max(Strongest, Joint.CurrentForce.Length());
        }
    }

    [Fact]
    public void A_carried_body_entering_a_pit_turns_ragdoll_and_tumbles_in()
    {
        using var f = new PhysicsFixture();
        Slab(f, "near", new Vector3(0f, -0.5f, -10f), new Vector3(10f, 1f, 20f));
        Slab(f, "far", new Vector3(0f, -0.5f, 14f), new Vector3(10f, 1f, 20f));
        Slab(f, "pitFloor", new Vector3(0f, -3.5f, 2f), new Vector3(10f, 1f, 4f));
        // Spans z from 0 to 4, the gap between the slabs, and y from -1.2 to 0.2. The 0.2 m above
        // the course lets a capsule with its foot at y = 0 touch it while still beside the edge.
        var pit = f.Volume(new Vector3(0f, -0.5f, 2f), new Vector3(10f, 1.4f, 4f), "pit");
        pit.Tag = "PitHole";

        var runner = f.Runtime.CreateObject("runner");
        runner.Transform.Position = new Vector3(0f, 0f, -3f);
        var body = f.Runtime.CreateObject("body", runner.Transform);
        var main = body.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        var rig = HumanoidRagdoll.Build(f.Runtime, body.Transform, new Vector3(0f, 1.0f, -3f), Quaternion.Identity, animated: true);
        foreach (var part in rig.Parts)
        {
            part.Owner.Tag = "Character";
            part.DetectCollisions = false;
            part.UseGravity = false;
        }
        var faller = body.AddComponent<Faller>(c => { c.Rig = rig; c.MainCollider = main; });
        var readers = new List<JointReader>();
        // Each reader sits on its joint's own object, so a part's hit reads the force in that
        // part's joint.
        foreach (var joint in rig.Joints) readers.Add(joint.Owner.AddComponent<JointReader>(r => r.Joint = joint));

        // 5 s: the runner needs about 0.9 s at 3 m/s to reach the pit, and the rest is left for
        // the fall and the landing.
        f.Steps(250);

        Assert.True(faller.Fallen);
        Assert.Equal(1, faller.PitEnters);
        Assert.InRange(faller.FallZ, -0.4f, 0.1f); // the capsule's front meets the pit's edge at z = 0
        // The pit floor's top is at y = -3, so a hip below -2 has gone in and not caught on an
        // edge.
        Assert.True(rig.Hip.Transform.Position.Y < -2f, $"hip at {rig.Hip.Transform.Position}");
        Assert.True(readers.Max(r => r.Strongest) > 100f, "landing parts feel their joints pull");
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The position is the centre, so the top face lies half the height above it: -0.5 + 0.5 = 0
    /// for the two course slabs.
    /// </summary>
    private static void Slab(PhysicsFixture f, string name, Vector3 position, Vector3 size)
    {
        var o = f.Runtime.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c => c.Size = size);
    }
}
