using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Engine.Tests.Physics;

/// <summary>Whether a trigger pair overlaps, for the shapes the course is made of, placed where the
/// answer is plain from the geometry (a few centimetres either side of touching) but not from
/// the shapes' world-aligned bounds: beside turned boxes, off their corners, across capsules.</summary>
public class TriggerOverlapTests
{
    public enum Shape { Sphere, CapsuleAlongX, CapsuleUpright, TiltedOnChild, Cube }

    // A 4 × 1 × 2 m volume turned 30° about the vertical; places are given in its own axes.
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f);

    public static TheoryData<string, Shape, Vector3, bool> Cases() => new()
    {
        // A sphere of 0.3 m off the volume's end face (x = 2) and off its corner (2, 1).
        { "sphere 0.2 m past the end face", Shape.Sphere, new(2.2f, 0f, 0f), true },
        { "sphere 0.4 m past the end face", Shape.Sphere, new(2.4f, 0f, 0f), false },
        { "sphere 0.21 m off the corner", Shape.Sphere, new(2.15f, 0f, 1.15f), true },
        { "sphere 0.35 m off the corner", Shape.Sphere, new(2.25f, 0f, 1.25f), false },
        { "sphere on the side, across the turn", Shape.Sphere, new(-1.5f, 0f, -1.25f), true },
        { "sphere centred inside", Shape.Sphere, new(1f, 0.2f, 0.5f), true },
        // A capsule of radius 0.2 and 1.4 m along the volume's x (its segment 1 m), above the top (y = 0.5).
        { "capsule lying 0.15 m into the top", Shape.CapsuleAlongX, new(0f, 0.55f, 0f), true },
        { "capsule lying 0.05 m above the top", Shape.CapsuleAlongX, new(0f, 0.75f, 0f), false },
        { "capsule end reaching past the end face", Shape.CapsuleAlongX, new(2.6f, 0f, 0f), true },
        { "capsule end short of the end face", Shape.CapsuleAlongX, new(2.8f, 0f, 0f), false },
        { "capsule lying 0.1 m into the long side", Shape.CapsuleAlongX, new(0f, 0f, 1.1f), true },
        { "capsule lying 0.1 m beside the long side", Shape.CapsuleAlongX, new(0f, 0f, 1.3f), false },
        // Upright, 2 m tall with a radius of 0.3 (segment 1.4 m), its foot near the top edge.
        { "upright capsule's foot on the top edge", Shape.CapsuleUpright, new(0f, 1.45f, 1.1f), true },
        { "upright capsule's foot clear of the top edge", Shape.CapsuleUpright, new(0f, 1.55f, 1.2f), false },
        { "upright capsule's foot 0.32 m off the top edge", Shape.CapsuleUpright, new(0f, 1.4f, 1.25f), false },
        // The same capsule as the lying one, on a child 0.8 m along z from a body turned like the
        // volume, the child leaning 60° about z: its axis runs (-0.87, 0.5, 0) in the volume's axes.
        { "leaning capsule's lower end inside", Shape.TiltedOnChild, new(2.3f, 0.2f, 0f), true },
        { "leaning capsule 0.34 m off the top end edge", Shape.TiltedOnChild, new(2.5f, 0.6f, 0f), false },
        // A cube of 0.4 m kept square to the world: 0.27 m of it reaches along the volume's x.
        { "cube turned against the volume, reaching in", Shape.Cube, new(2.15f, 0f, 0f), true },
        { "cube turned against the volume, clear", Shape.Cube, new(2.35f, 0f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shape_near_a_turned_volume_overlaps_as_its_geometry_says_whichever_side_listens(string place, Shape shape, Vector3 local, bool overlaps)
    {
        foreach (bool volumeListens in new[] { true, false })
        {
            using var f = new PhysicsFixture();
            var volume = f.Volume(Vector3.Zero, new Vector3(4f, 1f, 2f));
            volume.Transform.Rotation = Turn;
            var other = Place(f, shape, Vector3.Transform(local, Turn));
            var log = (volumeListens ? volume : other).AddComponent<EventLog>();
            f.Steps(2);
            Assert.True(overlaps == (f.World.TriggerPairCount == 1), $"{place}, {(volumeListens ? "volume" : "shape")} listening: {log.Folded()}");
        }
    }

    public static TheoryData<string, Vector3, bool> CapsulePairs() => new()
    {
        // A capsule of radius 0.2 along x from -0.5 to 0.5 (segment), and an upright one of the same
        // size: their segments cross at right angles, so they are as far apart as their offsets say.
        { "crossing, 0.35 m apart", new(0.3f, 0f, 0.35f), true },
        { "crossing, 0.45 m apart", new(0.3f, 0f, 0.45f), false },
        { "past the end, 0.36 m from it", new(0.8f, 0f, 0.2f), true },
        { "past the end, 0.42 m from it", new(0.8f, 0f, 0.3f), false },
        { "end to end above it, 0.35 m apart", new(0f, 0.85f, 0f), true },
        { "end to end above it, 0.45 m apart", new(0f, 0.95f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(CapsulePairs))]
    public void Two_capsules_overlap_when_their_axes_come_within_their_radii(string place, Vector3 upright, bool overlaps)
    {
        using var f = new PhysicsFixture();
        var lying = f.Runtime.CreateObject("lying");
        lying.AddComponent<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.2f; c.Height = 1.4f; c.Direction = CapsuleAxis.X; });
        var log = lying.AddComponent<EventLog>();
        var other = f.Runtime.CreateObject("upright");
        other.Transform.Position = upright;
        other.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 1.4f; });
        other.AddComponent<RigidBody>(b => b.IsKinematic = true);
        f.Steps(2);
        Assert.True(overlaps == (f.World.TriggerPairCount == 1), $"{place}: {log.Folded()}");
    }

    [Fact]
    public void A_capsule_walked_along_a_turned_volume_and_off_its_end_enters_once_and_exits_once()
    {
        using var f = new PhysicsFixture();
        var volume = f.Volume(Vector3.Zero, new Vector3(4f, 1f, 2f));
        volume.Transform.Rotation = Turn;
        var volumeLog = volume.AddComponent<EventLog>();
        var runner = Place(f, Shape.CapsuleUpright, Vector3.Transform(new Vector3(-3f, 0.5f, 0.5f), Turn));
        runner.AddComponent<RigidBody>(b => b.IsKinematic = true);
        var runnerLog = runner.AddComponent<EventLog>();
        // 0.05 m a step along the volume's x, from 1 m before its start face to 1 m past its end face.
        int inside = 0;
        for (int i = 0; i <= 120; i++)
        {
            float x = -3f + 0.05f * i;
            runner.Transform.Position = Vector3.Transform(new Vector3(x, 0.5f, 0.5f), Turn);
            f.Steps(1);
            if (f.World.TriggerPairCount == 1) inside++;
        }
        // Overlapping while |x| < 2.3 (the half length and the radius), to a step either way.
        Assert.InRange(inside, 91, 93);
        Assert.Equal(1, volumeLog.Count("enter runner"));
        Assert.Equal(1, volumeLog.Count("exit runner"));
        Assert.Equal(1, runnerLog.Count("enter volume"));
        Assert.Equal(1, runnerLog.Count("exit volume"));
    }

    private static SceneObject Place(PhysicsFixture f, Shape shape, Vector3 at)
    {
        var o = f.Runtime.CreateObject(shape == Shape.CapsuleUpright ? "runner" : "shape");
        o.Transform.Position = at;
        switch (shape)
        {
            case Shape.Sphere: o.AddComponent<SphereCollider>(c => c.Radius = 0.3f); break;
            case Shape.CapsuleAlongX:
                o.Transform.Rotation = Turn;
                o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 1.4f; c.Direction = CapsuleAxis.X; });
                break;
            case Shape.CapsuleUpright: o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 2f; }); break;
            case Shape.TiltedOnChild:
                o.Transform.Position = at - Vector3.Transform(new Vector3(0f, 0f, 0.8f), Turn);
                o.Transform.Rotation = Turn;
                o.AddComponent<RigidBody>(b => b.IsKinematic = true);
                var child = f.Runtime.CreateObject("leaning", o.Transform);
                child.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
                child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 3f);
                child.AddComponent<CapsuleCollider>(c => { c.Radius = 0.2f; c.Height = 1.4f; });
                break;
            case Shape.Cube: o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f)); break;
        }
        return o;
    }
}
