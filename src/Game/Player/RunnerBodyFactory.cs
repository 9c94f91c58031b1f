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

/// <summary>One skin of a body: its colours on the shared part meshes and its own pieces (the hair's
/// cut and the accessory). Showing it hides the body's other skins, so exactly one is worn.</summary>
public sealed class RunnerSkin : Component
{
    internal MeshRenderer[] SkinParts = Array.Empty<MeshRenderer>();
    internal MeshRenderer[] HairParts = Array.Empty<MeshRenderer>();
    internal MeshRenderer[] ShirtParts = Array.Empty<MeshRenderer>();
    internal MeshRenderer[] TrouserParts = Array.Empty<MeshRenderer>();
    internal MeshRenderer[] ShoeParts = Array.Empty<MeshRenderer>();
    internal SceneObject[] Pieces = Array.Empty<SceneObject>();

    public SkinColours? Colours { get; internal set; }
    public HairStyle Hair { get; internal set; }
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
        for (int i = 0; i < Pieces.Length; i++) Pieces[i].SetActive(true);
    }

    protected override void OnHidden()
    {
        for (int i = 0; i < Pieces.Length; i++)
            if (Pieces[i] is { IsDestroyed: false } piece) piece.SetActive(false);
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
    /// the screens' previews. Its root stands at the parent's origin facing +Z, idling. Built by the same
    /// code as a racing body's look, on plain nodes of the same names and places as its parts.</summary>
    public static SceneObject BuildLook(Transform parent, GameContent game, int skinType, int skinIndex, int layer)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(game);
        var body = game.Bodies[skinType];
        var runtime = parent.Object.Runtime;
        bool female = skinType != 0;
        float s = female ? FemaleScale : 1f;
        var root = runtime.CreateObject(body.Name + " Look", parent);
        var machine = root.AddComponent<StateMachine>(sm => sm.Graph = RunnerGraph());

        Transform Node(string name, Transform under, Vector3 local)
        {
            var o = runtime.CreateObject(name, under);
            o.Transform.LocalPosition = local * s;
            return o.Transform;
        }

        var f = new RunnerFrame { Root = root, Scale = s, Female = female };
        f.Hip = Node("Hip", root.Transform, Bones.Hip);
        f.Spine1 = Node("Spine1", f.Hip, Bones.Spine1);
        f.Spine2 = Node("Spine2", f.Spine1, Bones.Spine2);
        f.Head = Node("Head", f.Spine2, Bones.Head);
        f.UpperArmLeft = Node("UpperArmLeft", f.Spine2, Bones.Shoulder(-1f));
        f.LowerArmLeft = Node("LowerArmLeft", f.UpperArmLeft, Bones.Elbow);
        f.UpperArmRight = Node("UpperArmRight", f.Spine2, Bones.Shoulder(1f));
        f.LowerArmRight = Node("LowerArmRight", f.UpperArmRight, Bones.Elbow);
        f.UpperLegLeft = Node("UpperLegLeft", f.Hip, Bones.Thigh(-1f));
        f.LowerLegLeft = Node("LowerLegLeft", f.UpperLegLeft, Bones.Knee);
        f.UpperLegRight = Node("UpperLegRight", f.Hip, Bones.Thigh(1f));
        f.LowerLegRight = Node("LowerLegRight", f.UpperLegRight, Bones.Knee);

        var look = RunnerLook.Dress(f, RunnerLook.DrawsPictures(runtime), layer);
        BuildSkin(root, look, s, body.Skins[Math.Clamp(skinIndex, 0, body.Skins.Count - 1)], true);
        AddPoseDriver(root, machine, f, look);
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
        public RunnerLookParts Look = null!;
        public bool Female;
    }

    // Where each part sits under the part it hangs from, before the female body's scale; the preview's
    // plain nodes use the same places, so its look is the racing body's look.
    private static class Bones
    {
        public static readonly Vector3 Hip = new(0f, 1.0f, 0f);
        public static readonly Vector3 Spine1 = new(0f, 0.1f, 0f);
        public static readonly Vector3 Spine2 = new(0f, 0.2f, 0f);
        public static readonly Vector3 Head = new(0f, 0.25f, 0f);
        public static readonly Vector3 Elbow = new(0f, -UpperArm, 0f);
        public static readonly Vector3 Knee = new(0f, -UpperLeg, 0f);
        public const float UpperArm = 0.3f, LowerArm = 0.28f, UpperLeg = 0.44f, LowerLeg = 0.44f;
        public static Vector3 Shoulder(float side) => new(0.21f * side, 0.2f, 0f);
        public static Vector3 Thigh(float side) => new(0.1f * side, -0.08f, 0f);
    }

    private const float FemaleScale = 0.94f;

    // Part masses (kg) of a light 42 kg runner: the fall impulses are sized for a light body, and on a
    // heavier one the speed of the fall barely shows in how it lands. The female body is built a little
    // smaller and lighter.
    private const float HipMass = 6.6f, Spine1Mass = 6f, Spine2Mass = 7.2f, HeadMass = 3f;
    private const float UpperArmMass = 1.32f, LowerArmMass = 0.96f, UpperLegMass = 4.8f, LowerLegMass = 2.4f;

    private static Rig BuildRig(Transform parent, string name, int skinType, bool kinematic)
    {
        var runtime = parent.Object.Runtime;
        bool female = skinType != 0;
        float s = female ? FemaleScale : 1f;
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

        // The colliders are the body physics knows; what is drawn is the look, dressed over them below.
        var down = -Vector3.UnitY;
        r.Hip = Part("Hip", root.Transform, Bones.Hip, HipMass, null, Vector3.UnitY, 1f, 0f, 0f);
        Box(r.Hip.Owner, new Vector3(0.32f, 0.2f, 0.2f) * s, Vector3.Zero);

        r.Spine1 = Part("Spine1", r.Hip.Transform, Bones.Spine1, Spine1Mass, r.Hip, Vector3.UnitY, 30f, -20f, 20f);
        Box(r.Spine1.Owner, new Vector3(female ? 0.27f : 0.3f, 0.2f, 0.18f) * s, new Vector3(0f, 0.1f, 0f) * s);

        r.Spine2 = Part("Spine2", r.Spine1.Transform, Bones.Spine2, Spine2Mass, r.Spine1, Vector3.UnitY, 30f, -20f, 20f);
        Box(r.Spine2.Owner, new Vector3(female ? 0.31f : 0.36f, 0.24f, 0.2f) * s, new Vector3(0f, 0.12f, 0f) * s);

        r.Head = Part("Head", r.Spine2.Transform, Bones.Head, HeadMass, r.Spine2, Vector3.UnitY, 40f, -40f, 40f);
        r.Head.Owner.AddComponent<SphereCollider>(c => { c.Radius = 0.11f * s; c.Center = new Vector3(0f, 0.12f, 0f) * s; });

        // Arms hang down at rest, as the pose driver expects; the wide shoulder swing lets the
        // finish dance raise them overhead without fighting the joint.
        (r.UpperArmLeft, r.LowerArmLeft) = Limb(-1f, "Arm", r.Spine2, Bones.Shoulder(-1f), Bones.UpperArm, 0.05f, Bones.LowerArm, 0.045f,
            UpperArmMass, LowerArmMass, 150f, 70f);
        (r.UpperArmRight, r.LowerArmRight) = Limb(1f, "Arm", r.Spine2, Bones.Shoulder(1f), Bones.UpperArm, 0.05f, Bones.LowerArm, 0.045f,
            UpperArmMass, LowerArmMass, 150f, 70f);
        (r.UpperLegLeft, r.LowerLegLeft) = Limb(-1f, "Leg", r.Hip, Bones.Thigh(-1f), Bones.UpperLeg, 0.07f, Bones.LowerLeg, 0.055f,
            UpperLegMass, LowerLegMass, 60f, 60f);
        (r.UpperLegRight, r.LowerLegRight) = Limb(1f, "Leg", r.Hip, Bones.Thigh(1f), Bones.UpperLeg, 0.07f, Bones.LowerLeg, 0.055f,
            UpperLegMass, LowerLegMass, 60f, 60f);

        r.Parts = parts.ToArray();
        r.Joints = joints.ToArray();

        var frame = new RunnerFrame
        {
            Root = root, Scale = s, Female = female,
            Hip = r.Hip.Transform, Spine1 = r.Spine1.Transform, Spine2 = r.Spine2.Transform, Head = r.Head.Transform,
            UpperArmLeft = r.UpperArmLeft.Transform, LowerArmLeft = r.LowerArmLeft.Transform,
            UpperArmRight = r.UpperArmRight.Transform, LowerArmRight = r.LowerArmRight.Transform,
            UpperLegLeft = r.UpperLegLeft.Transform, LowerLegLeft = r.LowerLegLeft.Transform,
            UpperLegRight = r.UpperLegRight.Transform, LowerLegRight = r.LowerLegRight.Transform,
        };
        r.Look = RunnerLook.Dress(frame, RunnerLook.DrawsPictures(runtime), 0);
        AddPoseDriver(root, r.Machine, frame, r.Look);
        root.AddComponent<BlobShadow>(b => b.Radius = 0.35f);
        return r;

        (RigidBody, RigidBody) Limb(float side, string kind, RigidBody from, Vector3 at, float upperLength, float upperRadius,
            float lowerLength, float lowerRadius, float upperMass, float lowerMass, float swing, float lowerSwing)
        {
            string sideName = side < 0f ? "Left" : "Right";
            var upper = Part("Upper" + kind + sideName, from.Transform, at, upperMass, from, down, swing, -30f, 30f);
            CapsuleBody(upper.Owner, upperRadius * s, upperLength * s, new Vector3(0f, -upperLength * 0.5f, 0f) * s);
            var lower = Part("Lower" + kind + sideName, upper.Transform, new Vector3(0f, -upperLength, 0f), lowerMass, upper, down, lowerSwing, -5f, 5f);
            CapsuleBody(lower.Owner, lowerRadius * s, lowerLength * s, new Vector3(0f, -lowerLength * 0.5f, 0f) * s);
            return (upper, lower);
        }
    }

    // Only where pictures are drawn does the look get its own bob and swing (the plain look has
    // nothing to show them on).
    private static void AddPoseDriver(SceneObject root, StateMachine machine, RunnerFrame f, RunnerLookParts look) =>
        root.AddComponent<BipedPoseDriver>(d =>
        {
            d.Machine = machine;
            d.Rig = new BipedRig
            {
                Hips = f.Hip, Spine = f.Spine1, Head = f.Head,
                LeftUpperArm = f.UpperArmLeft, LeftLowerArm = f.LowerArmLeft,
                RightUpperArm = f.UpperArmRight, RightLowerArm = f.LowerArmRight,
                LeftUpperLeg = f.UpperLegLeft, LeftLowerLeg = f.LowerLegLeft,
                RightUpperLeg = f.UpperLegRight, RightLowerLeg = f.LowerLegRight,
                Looks = look.Detailed ? look.Looks : Array.Empty<Transform>(),
                LeftUpperArmLook = look.Detailed ? look.UpperArmLeftLook : null,
                LeftLowerArmLook = look.Detailed ? look.LowerArmLeftLook : null,
                RightUpperArmLook = look.Detailed ? look.UpperArmRightLook : null,
                RightLowerArmLook = look.Detailed ? look.LowerArmRightLook : null,
            };
        });

    private static void Box(SceneObject o, Vector3 size, Vector3 centre) =>
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.Center = centre; });

    private static void CapsuleBody(SceneObject o, float radius, float height, Vector3 centre) =>
        o.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.Center = centre; });

    // ---- skins ----

    private static SceneObject BuildSkin(Rig rig, SkinContent content, bool shown) =>
        BuildSkin(rig.Root, rig.Look, rig.Scale, content, shown);

    private static SceneObject BuildSkin(SceneObject root, RunnerLookParts look, float scale, SkinContent content, bool shown)
    {
        var runtime = root.Runtime;
        var o = runtime.CreateObject(content.Name, root.Transform, active: false);
        var pieces = RunnerLook.DressSkin(look, scale, content);
        var skin = o.AddComponent<RunnerSkin>(sk =>
        {
            sk.SkinParts = look.SkinParts.ToArray();
            sk.HairParts = look.HairParts.ToArray();
            sk.ShirtParts = look.ShirtParts.ToArray();
            sk.TrouserParts = look.TrouserParts.ToArray();
            sk.ShoeParts = look.ShoeParts.ToArray();
            sk.Pieces = pieces;
            sk.Colours = content.Colours;
            sk.Hair = content.Hair;
            sk.AccessoryKind = content.Accessory.Kind;
        });
        if (shown)
        {
            skin.Paint();
            o.SetActive(true);
        }
        return o;
    }
}
