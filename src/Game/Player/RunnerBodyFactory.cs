using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Content;

namespace Plod.Game.Player;

/// <summary>One built runner body: the visible model with every skin of its body, the pose rig, the
/// state machine and the ragdoll parts (in animated mode until a fall).</summary>
public sealed class RunnerBody
{
    public required SceneObject Root { get; init; }
    public Plod.Engine.Animation.StateMachine? Animator { get; init; }
    public Collider? MainCollider { get; init; }
    public SceneObject[] Skins { get; init; } = Array.Empty<SceneObject>();
    public RigidBody[] Parts { get; init; } = Array.Empty<RigidBody>();

    /// <summary>The ragdoll's root part (the hip); the model the runner puts back on revive.</summary>
    public SceneObject? Hip { get; init; }

    /// <summary>The player's collision component; null on an opponent's body.</summary>
    public CollisionDetection? Collision { get; init; }

    /// <summary>The breakable parts, in the order of <see cref="Parts"/> (the hip has none).</summary>
    public BoneBreak[] Bones { get; init; } = Array.Empty<BoneBreak>();

    /// <summary>Every joint, in the order of <see cref="Parts"/> (the hip has none).</summary>
    public CharacterJoint[] Joints { get; init; } = Array.Empty<CharacterJoint>();
}

/// <summary>One skin of a body: its colours on the shared part meshes and its own accessory. Showing
/// it hides the body's other skins, so exactly one is worn.</summary>
public sealed class RunnerSkin : Component
{
    internal MeshRenderer[] SkinParts = Array.Empty<MeshRenderer>();
    internal MeshRenderer[] HairParts = Array.Empty<MeshRenderer>();
    internal MeshRenderer[] ShirtParts = Array.Empty<MeshRenderer>();
    internal MeshRenderer[] TrouserParts = Array.Empty<MeshRenderer>();
    internal MeshRenderer[] ShoeParts = Array.Empty<MeshRenderer>();
    internal SceneObject? Accessory;

    public SkinColours? Colours { get; internal set; }
    public AccessoryKind AccessoryKind { get; internal set; }

    protected override void OnShown()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            var siblings = parent.Children;
            for (int i = 0; i < siblings.Count; i++)
            {
                var o = siblings[i].Object;
                if (o != Owner && o.ActiveSelf && o.GetComponent<RunnerSkin>() is not null) o.SetActive(false);
            }
        }
        Paint();
        Accessory?.SetActive(true);
    }

    protected override void OnHidden()
    {
        if (Accessory is { IsDestroyed: false } a) a.SetActive(false);
    }

    internal void Paint()
    {
        if (Colours is not { } c) return;
        Tint(SkinParts, c.Skin);
        Tint(HairParts, c.Hair);
        Tint(ShirtParts, c.Shirt);
        Tint(TrouserParts, c.Trousers);
        Tint(ShoeParts, c.Shoes);
    }

    private static void Tint(MeshRenderer[] parts, Rgba colour)
    {
        for (int i = 0; i < parts.Length; i++) parts[i].Color = colour;
    }
}

/// <summary>Builds runner bodies from primitives.</summary>
public static class RunnerBodyFactory
{
    /// <summary>Joint force (N) above which a part breaks, authored against the forces measured in pit
    /// falls of this body (shipped pit sizes, both forms, many walk phases and lanes): dropping into a pit
    /// at walking speed breaks between two and three bones on average, at full speed about four; thrown
    /// onto a pit that turns solid the body breaks about three at any speed. The shins land first and
    /// break easily; the forearms and the head rarely meet anything hard enough.</summary>
    public static class BreakForces
    {
        public const float Spine1 = 2500f;
        public const float Spine2 = 1200f;
        public const float Head = 2500f;
        public const float UpperArm = 500f;
        public const float LowerArm = 3500f;
        public const float UpperLeg = 500f;
        public const float LowerLeg = 300f;
    }

    /// <summary>The number shown when a part breaks.</summary>
    public static class BreakAmounts
    {
        public const int Spine = 25;
        public const int Head = 40;
        public const int UpperArm = 15;
        public const int LowerArm = 10;
        public const int UpperLeg = 20;
        public const int LowerLeg = 12;
    }

    /// <summary>The state graph of every runner body: "RaceStart" gates the walk, "Walk" blends it,
    /// "Dance" is fired at the finish.</summary>
    public static StateGraph RunnerGraph() => StateGraphs.Biped("Walk", "Dance", "RaceStart");

    /// <summary>The player's body of one character type (0 male, 1 female) under <paramref name="parent"/>,
    /// with its collision component, body-part markers and breakable parts.</summary>
    public static RunnerBody BuildPlayerBody(Transform parent, GameContent game, int skinType, PlayerMovementController controller)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(game);
        var body = game.Bodies[skinType];
        var rig = BuildRig(parent, body.Name, skinType, kinematic: true);
        var root = rig.Root;
        var collider = root.AddComponent<CapsuleCollider>(c =>
        {
            c.IsTrigger = false;
            c.Radius = 0.3f;
            c.Height = 1.8f * rig.Scale;
            c.Center = new Vector3(0, 0.9f * rig.Scale, 0);
        });

        var skins = new SceneObject[body.Skins.Count];
        for (int i = 0; i < skins.Length; i++) skins[i] = BuildSkin(rig, body.Skins[i], i == 0);

        var detection = root.AddComponent<CollisionDetection>(d =>
        {
            d.controller = controller;
            d.animator = rig.Machine;
            d.model = rig.Hip.Owner;
            d.rbs = rig.Parts;
            d.hip = rig.Hip;
            d.spine1 = rig.Spine1;
            d.spine2 = rig.Spine2;
            d.shoulder1 = rig.UpperArmLeft;
            d.shoulder2 = rig.UpperArmRight;
            d.hipLocalPos = rig.Hip.Transform.LocalPosition;
            d.localRot = rig.Hip.Transform.LocalEulerAngles;
        });

        var bones = new BoneBreak[rig.Joints.Length];
        for (int i = 0; i < rig.Parts.Length; i++)
        {
            var part = rig.Parts[i];
            part.Owner.AddComponent<PlayerBody>(p => p.collisionDetection = detection);
            if (i == 0) continue;
            var (force, amount) = BreakTuning(part.Owner.Name);
            var joint = rig.Joints[i - 1];
            bones[i - 1] = part.Owner.AddComponent<BoneBreak>(b =>
            {
                b.controller = detection;
                b.joint = joint;
                b.breakForce = force;
                b.amount = amount;
            });
        }

        return new RunnerBody
        {
            Root = root, Animator = rig.Machine, MainCollider = collider, Skins = skins, Parts = rig.Parts,
            Hip = rig.Hip.Owner, Collision = detection, Bones = bones, Joints = rig.Joints,
        };
    }

    /// <summary>An opponent's body with one skin of one character type. Its parts are simulated with
    /// gravity and collisions off, following the animation until the opponent's collision component
    /// turns them into a ragdoll.</summary>
    public static RunnerBody BuildOpponentBody(Transform parent, GameContent game, int skinType, int skinIndex)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(game);
        var body = game.Bodies[skinType];
        var rig = BuildRig(parent, body.Name, skinType, kinematic: false);
        var skin = BuildSkin(rig, body.Skins[Math.Clamp(skinIndex, 0, body.Skins.Count - 1)], true);
        return new RunnerBody
        {
            Root = rig.Root, Animator = rig.Machine, Skins = new[] { skin }, Parts = rig.Parts,
            Hip = rig.Hip.Owner, Joints = rig.Joints,
        };
    }

    /// <summary>A runner's look alone, on <paramref name="layer"/>: no bodies, colliders or joints, for
    /// the screens' previews. Its root stands at the parent's origin facing +Z.</summary>
    public static SceneObject BuildLook(Transform parent, GameContent game, int skinType, int skinIndex, int layer)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(game);
        var body = game.Bodies[skinType];
        var skin = body.Skins[Math.Clamp(skinIndex, 0, body.Skins.Count - 1)];
        var runtime = parent.Object.Runtime;
        var root = runtime.CreateObject(body.Name + " Look", parent);
        float s = skinType != 0 ? 0.94f : 1f;
        void Part(PrimitiveShape shape, Vector3 centre, float radius, float height, Vector3 size, Rgba colour) =>
            root.AddComponent<MeshRenderer>(mr =>
            {
                mr.Shape = shape; mr.Center = centre * s; mr.Radius = radius * s; mr.Height = height * s;
                mr.Size = size * s; mr.Color = colour; mr.Layer = layer; mr.Rim = true;
            });
        var c = skin.Colours;
        Part(PrimitiveShape.Capsule, new Vector3(-0.1f, 0.5f, 0f), 0.07f, 0.9f, default, c.Trousers);
        Part(PrimitiveShape.Capsule, new Vector3(0.1f, 0.5f, 0f), 0.07f, 0.9f, default, c.Trousers);
        Part(PrimitiveShape.Box, new Vector3(0f, 1.25f, 0f), 0f, 0f, new Vector3(0.36f, 0.5f, 0.2f), c.Shirt);
        Part(PrimitiveShape.Capsule, new Vector3(-0.23f, 1.2f, 0f), 0.05f, 0.6f, default, c.Shirt);
        Part(PrimitiveShape.Capsule, new Vector3(0.23f, 1.2f, 0f), 0.05f, 0.6f, default, c.Shirt);
        Part(PrimitiveShape.Sphere, new Vector3(0f, 1.67f, 0f), 0.11f, 0f, default, c.Skin);
        Part(PrimitiveShape.Sphere, new Vector3(0f, 1.72f, -0.015f), 0.105f, 0f, default, c.Hair);
        return root;
    }

    /// <summary>The break force and number of a part, by its name.</summary>
    public static (float Force, int Amount) BreakTuning(string partName) => partName switch
    {
        "Spine1" => (BreakForces.Spine1, BreakAmounts.Spine),
        "Spine2" => (BreakForces.Spine2, BreakAmounts.Spine),
        "Head" => (BreakForces.Head, BreakAmounts.Head),
        "UpperArmLeft" or "UpperArmRight" => (BreakForces.UpperArm, BreakAmounts.UpperArm),
        "LowerArmLeft" or "LowerArmRight" => (BreakForces.LowerArm, BreakAmounts.LowerArm),
        "UpperLegLeft" or "UpperLegRight" => (BreakForces.UpperLeg, BreakAmounts.UpperLeg),
        _ => (BreakForces.LowerLeg, BreakAmounts.LowerLeg),
    };

    // ---- the rig ----

    private sealed class Rig
    {
        public SceneObject Root = null!;
        public StateMachine Machine = null!;
        public float Scale;
        public RigidBody Hip = null!, Spine1 = null!, Spine2 = null!, Head = null!;
        public RigidBody UpperArmLeft = null!, LowerArmLeft = null!, UpperArmRight = null!, LowerArmRight = null!;
        public RigidBody UpperLegLeft = null!, LowerLegLeft = null!, UpperLegRight = null!, LowerLegRight = null!;
        public RigidBody[] Parts = Array.Empty<RigidBody>();
        public CharacterJoint[] Joints = Array.Empty<CharacterJoint>();
        public readonly List<MeshRenderer> SkinParts = new(), HairParts = new(), ShirtParts = new(), TrouserParts = new(), ShoeParts = new();
        public bool Female;
    }

    // Part masses (kg) of a light 42 kg runner: the fall impulses are sized for a light body, and on a
    // heavier one the speed of the fall barely shows in how it lands. The female body is built a little
    // smaller and lighter.
    private const float HipMass = 6.6f, Spine1Mass = 6f, Spine2Mass = 7.2f, HeadMass = 3f;
    private const float UpperArmMass = 1.32f, LowerArmMass = 0.96f, UpperLegMass = 4.8f, LowerLegMass = 2.4f;

    private static Rig BuildRig(Transform parent, string name, int skinType, bool kinematic)
    {
        var runtime = parent.Object.Runtime;
        bool female = skinType != 0;
        float s = female ? 0.94f : 1f;
        float m = female ? 0.82f : 1f;
        var r = new Rig { Scale = s, Female = female };
        var root = runtime.CreateObject(name, parent);
        r.Root = root;
        r.Machine = root.AddComponent<StateMachine>(sm => sm.Graph = RunnerGraph());

        var parts = new List<RigidBody>(12);
        var joints = new List<CharacterJoint>(11);

        RigidBody Part(string partName, Transform under, Vector3 local, float mass, RigidBody? joinedTo,
            Vector3 axis, float swing, float lowTwist, float highTwist)
        {
            var o = runtime.CreateObject(partName, under);
            o.Tag = "Character";
            o.Transform.LocalPosition = local * s;
            var b = o.AddComponent<RigidBody>(rb =>
            {
                rb.Mass = mass * m;
                rb.IsKinematic = kinematic;
                rb.UseGravity = false;
                rb.DetectCollisions = kinematic;
                rb.Friction = 1.6f; // a tumbling body grips and stops rather than sliding on
                rb.LinearDamping = 0.01f;
                rb.AngularDamping = 0.05f;
            });
            parts.Add(b);
            if (joinedTo is not null) joints.Add(RagdollJoint.Join(o, joinedTo, axis, swing, lowTwist, highTwist));
            return b;
        }

        var down = -Vector3.UnitY;
        r.Hip = Part("Hip", root.Transform, new Vector3(0f, 1.0f, 0f), HipMass, null, Vector3.UnitY, 1f, 0f, 0f);
        Box(r.Hip.Owner, new Vector3(0.32f, 0.2f, 0.2f) * s, Vector3.Zero, r.TrouserParts);

        r.Spine1 = Part("Spine1", r.Hip.Transform, new Vector3(0f, 0.1f, 0f), Spine1Mass, r.Hip, Vector3.UnitY, 30f, -20f, 20f);
        Box(r.Spine1.Owner, new Vector3(female ? 0.27f : 0.3f, 0.2f, 0.18f) * s, new Vector3(0f, 0.1f, 0f) * s, r.ShirtParts);

        r.Spine2 = Part("Spine2", r.Spine1.Transform, new Vector3(0f, 0.2f, 0f), Spine2Mass, r.Spine1, Vector3.UnitY, 30f, -20f, 20f);
        Box(r.Spine2.Owner, new Vector3(female ? 0.31f : 0.36f, 0.24f, 0.2f) * s, new Vector3(0f, 0.12f, 0f) * s, r.ShirtParts);

        r.Head = Part("Head", r.Spine2.Transform, new Vector3(0f, 0.25f, 0f), HeadMass, r.Spine2, Vector3.UnitY, 40f, -40f, 40f);
        var head = r.Head.Owner;
        head.AddComponent<SphereCollider>(c => { c.Radius = 0.11f * s; c.Center = new Vector3(0f, 0.12f, 0f) * s; });
        r.SkinParts.Add(head.AddComponent<MeshRenderer>(mr => { mr.Shape = PrimitiveShape.Sphere; mr.Radius = 0.11f * s; mr.Center = new Vector3(0f, 0.12f, 0f) * s; }));
        Visual(head, "Hair", PrimitiveShape.Sphere, new Vector3(0f, 0.16f, -0.015f) * s, Vector3.Zero, 0.105f * s, 0f, r.HairParts);
        if (female) Visual(head, "Ponytail", PrimitiveShape.Capsule, new Vector3(0f, 0.05f, -0.11f) * s, Vector3.Zero, 0.045f * s, 0.26f * s, r.HairParts);

        // Arms hang down at rest, as the pose driver expects; the wide shoulder swing lets the
        // finish dance raise them overhead without fighting the joint.
        (r.UpperArmLeft, r.LowerArmLeft) = Limb(-1f, "Arm", r.Spine2, new Vector3(-0.21f, 0.2f, 0f), 0.3f, 0.05f, 0.28f, 0.045f,
            UpperArmMass, LowerArmMass, 150f, 70f, r.ShirtParts, r.SkinParts, null);
        (r.UpperArmRight, r.LowerArmRight) = Limb(1f, "Arm", r.Spine2, new Vector3(0.21f, 0.2f, 0f), 0.3f, 0.05f, 0.28f, 0.045f,
            UpperArmMass, LowerArmMass, 150f, 70f, r.ShirtParts, r.SkinParts, null);
        (r.UpperLegLeft, r.LowerLegLeft) = Limb(-1f, "Leg", r.Hip, new Vector3(-0.1f, -0.08f, 0f), 0.44f, 0.07f, 0.44f, 0.055f,
            UpperLegMass, LowerLegMass, 60f, 60f, r.TrouserParts, r.TrouserParts, r.ShoeParts);
        (r.UpperLegRight, r.LowerLegRight) = Limb(1f, "Leg", r.Hip, new Vector3(0.1f, -0.08f, 0f), 0.44f, 0.07f, 0.44f, 0.055f,
            UpperLegMass, LowerLegMass, 60f, 60f, r.TrouserParts, r.TrouserParts, r.ShoeParts);

        r.Parts = parts.ToArray();
        r.Joints = joints.ToArray();

        root.AddComponent<BipedPoseDriver>(d =>
        {
            d.Machine = r.Machine;
            d.Rig = new BipedRig
            {
                Hips = r.Hip.Transform, Spine = r.Spine1.Transform, Head = r.Head.Transform,
                LeftUpperArm = r.UpperArmLeft.Transform, LeftLowerArm = r.LowerArmLeft.Transform,
                RightUpperArm = r.UpperArmRight.Transform, RightLowerArm = r.LowerArmRight.Transform,
                LeftUpperLeg = r.UpperLegLeft.Transform, LeftLowerLeg = r.LowerLegLeft.Transform,
                RightUpperLeg = r.UpperLegRight.Transform, RightLowerLeg = r.LowerLegRight.Transform,
            };
        });
        root.AddComponent<BlobShadow>(b => b.Radius = 0.35f);
        return r;

        (RigidBody, RigidBody) Limb(float side, string kind, RigidBody from, Vector3 at, float upperLength, float upperRadius,
            float lowerLength, float lowerRadius, float upperMass, float lowerMass, float swing, float lowerSwing,
            List<MeshRenderer> upperColour, List<MeshRenderer> lowerColour, List<MeshRenderer>? shoes)
        {
            string sideName = side < 0f ? "Left" : "Right";
            var upper = Part("Upper" + kind + sideName, from.Transform, at, upperMass, from, down, swing, -30f, 30f);
            Capsule(upper.Owner, upperRadius * s, upperLength * s, new Vector3(0f, -upperLength * 0.5f, 0f) * s, upperColour);
            var lower = Part("Lower" + kind + sideName, upper.Transform, new Vector3(0f, -upperLength, 0f), lowerMass, upper, down, lowerSwing, -5f, 5f);
            Capsule(lower.Owner, lowerRadius * s, lowerLength * s, new Vector3(0f, -lowerLength * 0.5f, 0f) * s, lowerColour);
            if (shoes is not null)
            {
                var shoe = runtime.CreateObject("Shoe", lower.Transform);
                shoe.Transform.LocalPosition = new Vector3(0f, -lowerLength - 0.01f, 0.04f) * s;
                shoes.Add(shoe.AddComponent<MeshRenderer>(mr => { mr.Shape = PrimitiveShape.Box; mr.Size = new Vector3(0.1f, 0.07f, 0.22f) * s; }));
            }
            return (upper, lower);
        }
    }

    private static void Box(SceneObject o, Vector3 size, Vector3 centre, List<MeshRenderer> colour)
    {
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; });
        colour.Add(o.AddComponent<MeshRenderer>(mr => { mr.Shape = PrimitiveShape.Box; mr.Size = size; mr.Center = centre; }));
    }

    private static void Capsule(SceneObject o, float radius, float height, Vector3 centre, List<MeshRenderer> colour)
    {
        o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = centre; });
        colour.Add(o.AddComponent<MeshRenderer>(mr => { mr.Shape = PrimitiveShape.Capsule; mr.Radius = radius; mr.Height = height; mr.Center = centre; }));
    }

    private static SceneObject Visual(SceneObject under, string name, PrimitiveShape shape, Vector3 local, Vector3 euler,
        float radius, float height, List<MeshRenderer>? colour, Vector3 size = default, Rgba? tint = null)
    {
        var o = under.Runtime.CreateObject(name, under.Transform);
        o.Transform.LocalPosition = local;
        if (euler != Vector3.Zero) o.Transform.LocalRotation = Mathx.FromEuler(euler);
        var mr = o.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            if (radius > 0f) r.Radius = radius;
            if (height > 0f) r.Height = height;
            if (size != default) r.Size = size;
            if (tint is { } t) r.Color = t;
        });
        colour?.Add(mr);
        return o;
    }

    // ---- skins ----

    private static SceneObject BuildSkin(Rig rig, SkinContent content, bool shown)
    {
        var runtime = rig.Root.Runtime;
        var o = runtime.CreateObject(content.Name, rig.Root.Transform, active: false);
        var accessory = BuildAccessory(rig, content.Accessory);
        accessory.SetActive(false);
        var skin = o.AddComponent<RunnerSkin>(sk =>
        {
            sk.SkinParts = rig.SkinParts.ToArray();
            sk.HairParts = rig.HairParts.ToArray();
            sk.ShirtParts = rig.ShirtParts.ToArray();
            sk.TrouserParts = rig.TrouserParts.ToArray();
            sk.ShoeParts = rig.ShoeParts.ToArray();
            sk.Accessory = accessory;
            sk.Colours = content.Colours;
            sk.AccessoryKind = content.Accessory.Kind;
        });
        if (shown)
        {
            skin.Paint();
            o.SetActive(true);
        }
        return o;
    }

    private static SceneObject BuildAccessory(Rig rig, AccessoryContent a)
    {
        float s = rig.Scale;
        var head = rig.Head.Owner;
        var colour = a.Colour;
        switch (a.Kind)
        {
            case AccessoryKind.Cap:
            {
                var cap = Visual(head, "Cap", PrimitiveShape.Cylinder, new Vector3(0f, 0.2f, 0f) * s, Vector3.Zero, 0.11f * s, 0.07f * s, null, tint: colour);
                Visual(cap, "Brim", PrimitiveShape.Box, new Vector3(0f, -0.03f, 0.11f) * s, Vector3.Zero, 0f, 0f, null, new Vector3(0.16f, 0.015f, 0.1f) * s, colour);
                return cap;
            }
            case AccessoryKind.Hat:
            {
                var hat = Visual(head, "Hat", PrimitiveShape.Cylinder, new Vector3(0f, 0.27f, 0f) * s, Vector3.Zero, 0.09f * s, 0.14f * s, null, tint: colour);
                Visual(hat, "Brim", PrimitiveShape.Cylinder, new Vector3(0f, -0.07f, 0f) * s, Vector3.Zero, 0.18f * s, 0.015f * s, null, tint: colour);
                return hat;
            }
            case AccessoryKind.Headband:
                return Visual(head, "Headband", PrimitiveShape.Cylinder, new Vector3(0f, 0.16f, 0f) * s, Vector3.Zero, 0.115f * s, 0.035f * s, null, tint: colour);
            case AccessoryKind.Glasses:
            {
                var glasses = Visual(head, "Glasses", PrimitiveShape.Box, new Vector3(0f, 0.14f, 0.1f) * s, Vector3.Zero, 0f, 0f, null, new Vector3(0.18f, 0.012f, 0.012f) * s, colour);
                Visual(glasses, "LensLeft", PrimitiveShape.Box, new Vector3(-0.045f, -0.01f, 0.005f) * s, Vector3.Zero, 0f, 0f, null, new Vector3(0.06f, 0.04f, 0.01f) * s, colour);
                Visual(glasses, "LensRight", PrimitiveShape.Box, new Vector3(0.045f, -0.01f, 0.005f) * s, Vector3.Zero, 0f, 0f, null, new Vector3(0.06f, 0.04f, 0.01f) * s, colour);
                return glasses;
            }
            case AccessoryKind.Backpack:
                return Visual(rig.Spine2.Owner, "Backpack", PrimitiveShape.Box, new Vector3(0f, 0.1f, -0.16f) * s, Vector3.Zero, 0f, 0f, null, new Vector3(0.26f, 0.3f, 0.12f) * s, colour);
            case AccessoryKind.Crown:
                return Visual(head, "Crown", PrimitiveShape.Cylinder, new Vector3(0f, 0.24f, 0f) * s, Vector3.Zero, 0.08f * s, 0.06f * s, null, tint: colour);
            case AccessoryKind.Bow:
                return Visual(head, "Bow", PrimitiveShape.Box, new Vector3(0.06f, 0.24f, -0.02f) * s, new Vector3(0f, 0f, 20f), 0f, 0f, null, new Vector3(0.12f, 0.05f, 0.04f) * s, colour);
            default:
                return Visual(rig.Spine2.Owner, "Scarf", PrimitiveShape.Cylinder, new Vector3(0f, 0.24f, 0f) * s, Vector3.Zero, 0.09f * s, 0.06f * s, null, tint: colour);
        }
    }
}
