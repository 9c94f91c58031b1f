using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>
/// A plain human-sized ragdoll built from primitives: hip, two spine parts, head, upper and lower arms
/// and legs (12 parts), each a rigid body with a collider, joined to its parent part by a character
/// joint. Built standing, 1.8 m tall with the hip about 1 m above the feet; the hip is the root of the
/// hierarchy, the parts nest as a skeleton does. A rig for tests, benchmarks and sandboxes, and a
/// starting point for authored bodies.
/// </summary>
public sealed class HumanoidRagdoll
{
    private readonly List<RigidBody> _parts = new();
    private readonly List<CharacterJoint> _joints = new();

    private HumanoidRagdoll() { }

    public SceneObject Root => Hip.Owner;
    public RigidBody Hip { get; private set; } = null!;
    public RigidBody Spine1 { get; private set; } = null!;
    public RigidBody Spine2 { get; private set; } = null!;
    public RigidBody Head { get; private set; } = null!;
    public RigidBody UpperArmLeft { get; private set; } = null!;
    public RigidBody LowerArmLeft { get; private set; } = null!;
    public RigidBody UpperArmRight { get; private set; } = null!;
    public RigidBody LowerArmRight { get; private set; } = null!;
    public RigidBody UpperLegLeft { get; private set; } = null!;
    public RigidBody LowerLegLeft { get; private set; } = null!;
    public RigidBody UpperLegRight { get; private set; } = null!;
    public RigidBody LowerLegRight { get; private set; } = null!;

    /// <summary>Every part, parents before children.</summary>
    public IReadOnlyList<RigidBody> Parts => _parts;

    /// <summary>Every joint, in the order of <see cref="Parts"/> (the hip has none).</summary>
    public IReadOnlyList<CharacterJoint> Joints => _joints;

    /// <summary>Builds the rig under <paramref name="parent"/> (null: the scene root) with its hip at
    /// <paramref name="position"/> (world). <paramref name="animated"/> starts every part kinematic, as
    /// a body driven by animation until it falls.</summary>
    public static HumanoidRagdoll Build(Runtime runtime, Transform? parent, Vector3 position, Quaternion rotation,
        float totalMass = 70f, bool animated = false, string name = "Ragdoll")
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!(totalMass > 0f)) throw new ArgumentOutOfRangeException(nameof(totalMass), totalMass, "Mass must be positive.");
        var r = new HumanoidRagdoll();
        float m = totalMass / 96f; // the shares below add up to 96

        var hip = runtime.CreateObject(name, parent);
        hip.Transform.Position = position;
        hip.Transform.Rotation = rotation;
        r.Hip = r.Part(hip, 18f * m, animated);
        hip.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.32f, 0.2f, 0.2f));

        var spine1 = r.Child(runtime, "Spine1", r.Hip, new Vector3(0f, 0.1f, 0f), 14f * m, animated, Vector3.UnitY, 30f, -20f, 20f);
        spine1.Owner.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, 0.2f, 0.18f); c.Center = new Vector3(0f, 0.1f, 0f); });
        r.Spine1 = spine1;

        var spine2 = r.Child(runtime, "Spine2", spine1, new Vector3(0f, 0.2f, 0f), 14f * m, animated, Vector3.UnitY, 30f, -20f, 20f);
        spine2.Owner.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.34f, 0.22f, 0.2f); c.Center = new Vector3(0f, 0.11f, 0f); });
        r.Spine2 = spine2;

        var head = r.Child(runtime, "Head", spine2, new Vector3(0f, 0.25f, 0f), 8f * m, animated, Vector3.UnitY, 40f, -40f, 40f);
        head.Owner.AddComponent<SphereCollider>(c => { c.Radius = 0.11f; c.Center = new Vector3(0f, 0.12f, 0f); });
        r.Head = head;

        (r.UpperArmLeft, r.LowerArmLeft) = r.Arm(runtime, "Left", -1f, animated, m);
        (r.UpperArmRight, r.LowerArmRight) = r.Arm(runtime, "Right", 1f, animated, m);
        (r.UpperLegLeft, r.LowerLegLeft) = r.Leg(runtime, "Left", -1f, animated, m);
        (r.UpperLegRight, r.LowerLegRight) = r.Leg(runtime, "Right", 1f, animated, m);
        return r;
    }

    /// <summary>Puts every part in animated mode (true) or ragdoll mode (false).</summary>
    public void SetAnimated(bool animated)
    {
        foreach (var p in _parts) p.IsKinematic = animated;
    }

    private (RigidBody upper, RigidBody lower) Arm(Runtime runtime, string side, float sign, bool animated, float m)
    {
        var axis = new Vector3(sign, 0f, 0f);
        var upper = Child(runtime, "UpperArm" + side, Spine2, new Vector3(0.2f * sign, 0.18f, 0f), 3f * m, animated, axis, 80f, -60f, 60f);
        upper.Owner.AddComponent<CapsuleCollider>(c => { c.Radius = 0.05f; c.Height = 0.3f; c.Direction = CapsuleAxis.X; c.Center = new Vector3(0.15f * sign, 0f, 0f); });
        var lower = Child(runtime, "LowerArm" + side, upper, new Vector3(0.3f * sign, 0f, 0f), 2f * m, animated, axis, 70f, -10f, 10f);
        lower.Owner.AddComponent<CapsuleCollider>(c => { c.Radius = 0.045f; c.Height = 0.28f; c.Direction = CapsuleAxis.X; c.Center = new Vector3(0.14f * sign, 0f, 0f); });
        return (upper, lower);
    }

    private (RigidBody upper, RigidBody lower) Leg(Runtime runtime, string side, float sign, bool animated, float m)
    {
        var axis = -Vector3.UnitY;
        var upper = Child(runtime, "UpperLeg" + side, Hip, new Vector3(0.1f * sign, -0.08f, 0f), 10f * m, animated, axis, 60f, -20f, 20f);
        upper.Owner.AddComponent<CapsuleCollider>(c => { c.Radius = 0.07f; c.Height = 0.44f; c.Center = new Vector3(0f, -0.22f, 0f); });
        var lower = Child(runtime, "LowerLeg" + side, upper, new Vector3(0f, -0.44f, 0f), 6f * m, animated, axis, 60f, -5f, 5f);
        lower.Owner.AddComponent<CapsuleCollider>(c => { c.Radius = 0.055f; c.Height = 0.44f; c.Center = new Vector3(0f, -0.22f, 0f); });
        return (upper, lower);
    }

    private RigidBody Child(Runtime runtime, string name, RigidBody parent, Vector3 localPosition, float mass, bool animated,
        Vector3 axis, float swing, float lowTwist, float highTwist)
    {
        var o = runtime.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        var body = Part(o, mass, animated);
        _joints.Add(RagdollJoint.Join(o, parent, axis, swing, lowTwist, highTwist));
        return body;
    }

    private RigidBody Part(SceneObject o, float mass, bool animated)
    {
        var body = o.AddComponent<RigidBody>(b => { b.Mass = mass; b.IsKinematic = animated; });
        _parts.Add(body);
        return body;
    }
}
