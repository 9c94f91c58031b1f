using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Content;

namespace Plod.Game.Player;

/// <summary>The nodes a runner's look hangs on: the ragdoll's parts on a racing body, plain nodes of
/// the same names and places on a preview.</summary>
internal sealed class RunnerFrame
{
    public SceneObject Root = null!;
    public float Scale = 1f;
    public bool Female;
    public Transform Hip = null!, Spine1 = null!, Spine2 = null!, Head = null!;
    public Transform UpperArmLeft = null!, LowerArmLeft = null!, UpperArmRight = null!, LowerArmRight = null!;
    public Transform UpperLegLeft = null!, LowerLegLeft = null!, UpperLegRight = null!, LowerLegRight = null!;
}

/// <summary>What <see cref="RunnerLook.Dress"/> built: the shared pieces by the skin colour they take,
/// and the node under each part the look hangs on: where pictures are drawn, a drawn-only child (what
/// the pose driver bobs and swings); in the plain look mostly the part itself.</summary>
internal sealed class RunnerLookParts
{
    public readonly List<MeshRenderer> SkinParts = new(), HairParts = new(), ShirtParts = new(), TrouserParts = new(), ShoeParts = new();
    public Transform[] Looks = Array.Empty<Transform>();
    public Transform HipLook = null!, Spine1Look = null!, Spine2Look = null!, HeadLook = null!;
    public Transform UpperArmLeftLook = null!, LowerArmLeftLook = null!, UpperArmRightLook = null!, LowerArmRightLook = null!;
    public Transform UpperLegLeftLook = null!, LowerLegLeftLook = null!, UpperLegRightLook = null!, LowerLegRightLook = null!;
    public bool Detailed;
    public int Layer;
}

/// <summary>
/// Builds what a runner looks like from primitives, on a <see cref="RunnerFrame"/>: rounded body
/// parts, and, where pictures are drawn, a face, hands, the hair's cut and the accessory's details.
/// Nothing here has a collider or a body, and everything hangs under the part it belongs to, so a
/// ragdoll carries it. The headless host gets the plain set (one renderer per part, the hair, two shoes
/// and the accessory's main piece), since it gathers every renderer every frame for nothing.
/// </summary>
internal static class RunnerLook
{
    private const float HeadScale = 1.18f;

    private static readonly Rgba EyeWhite = Rgba.FromHex("#FAFAFA");
    private static readonly Rgba Pupil = Rgba.FromHex("#1E1A1A");
    private static readonly Rgba Mouth = Rgba.FromHex("#8E2F2F");
    private static readonly Rgba Lips = Rgba.FromHex("#C2334D");
    private static readonly Rgba Blush = Rgba.FromHex("#F08A8A");
    private static readonly Rgba Lens = Rgba.FromHex("#1B2733");
    private static readonly Rgba Gem = Rgba.FromHex("#D81B3C");
    private static readonly Rgba Sole = Rgba.FromHex("#F2F2F2");

    /// <summary>Whether this runtime draws pictures, so the details are worth building.</summary>
    public static bool DrawsPictures(Runtime runtime) => runtime.GetService<RenderSystem>()?.Backend.DrawsPictures == true;

    /// <summary>The shared pieces of a body on <paramref name="frame"/>, left white for a skin to paint.</summary>
    public static RunnerLookParts Dress(RunnerFrame frame, bool detailed, int layer)
    {
        var p = new RunnerLookParts { Detailed = detailed, Layer = layer };
        float s = frame.Scale;
        bool f = frame.Female;
        // The plain look hangs straight on the parts (fewer nodes for the headless host to keep placed),
        // but for the head: its look is scaled up, and scaling the part would scale its collider.
        Transform LookNode(Transform part, bool own = false) =>
            detailed || own ? part.Object.Runtime.CreateObject("Look", part).Transform : part;
        p.HipLook = LookNode(frame.Hip);
        p.Spine1Look = LookNode(frame.Spine1);
        p.Spine2Look = LookNode(frame.Spine2);
        p.HeadLook = LookNode(frame.Head, own: true);
        p.UpperArmLeftLook = LookNode(frame.UpperArmLeft);
        p.LowerArmLeftLook = LookNode(frame.LowerArmLeft);
        p.UpperArmRightLook = LookNode(frame.UpperArmRight);
        p.LowerArmRightLook = LookNode(frame.LowerArmRight);
        p.UpperLegLeftLook = LookNode(frame.UpperLegLeft);
        p.LowerLegLeftLook = LookNode(frame.LowerLegLeft);
        p.UpperLegRightLook = LookNode(frame.UpperLegRight);
        p.LowerLegRightLook = LookNode(frame.LowerLegRight);
        p.Looks = new[]
        {
            p.HipLook, p.Spine1Look, p.Spine2Look, p.HeadLook,
            p.UpperArmLeftLook, p.LowerArmLeftLook, p.UpperArmRightLook, p.LowerArmRightLook,
            p.UpperLegLeftLook, p.LowerLegLeftLook, p.UpperLegRightLook, p.LowerLegRightLook,
        };

        // The female body: narrower shoulders and waist, wider hips.
        Blob(p, p.HipLook, "Pelvis", new Vector3(f ? 0.34f : 0.31f, 0.24f, f ? 0.22f : 0.21f) * s, new Vector3(0f, 0f, 0f) * s, p.TrouserParts);
        // One rounded trunk from the waist to the chest (the chest's shape over it bends with the spine).
        Flattened(p, p.Spine1Look, "Trunk", (f ? 0.125f : 0.145f) * s, 0.44f * s, 0.7f, new Vector3(0f, 0.1f, 0f) * s, p.ShirtParts);
        Blob(p, p.Spine2Look, "Chest", new Vector3(f ? 0.3f : 0.37f, 0.32f, f ? 0.21f : 0.22f) * s, new Vector3(0f, 0.1f, 0f) * s, p.ShirtParts);
        // A big head reads as a character from the race camera; the collider under it keeps its size.
        p.HeadLook.LocalScale = new Vector3(HeadScale);
        Sphere(p, p.HeadLook, "Skull", new Vector3(0f, 0.12f, 0f) * s, 0.11f * s, p.SkinParts);
        Blob(p, p.HeadLook, "Hair", new Vector3(0.236f, f ? 0.21f : 0.2f, 0.236f) * s, new Vector3(0f, 0.165f, -0.016f) * s, p.HairParts);

        // Limbs a little fuller than their colliders, overlapping at the joints so knees and elbows bend
        // without a gap.
        Limb(p, p.UpperArmLeftLook, 0.058f, 0.3f, s, p.ShirtParts);
        Limb(p, p.LowerArmLeftLook, 0.05f, 0.28f, s, p.SkinParts);
        Limb(p, p.UpperArmRightLook, 0.058f, 0.3f, s, p.ShirtParts);
        Limb(p, p.LowerArmRightLook, 0.05f, 0.28f, s, p.SkinParts);
        Limb(p, p.UpperLegLeftLook, f ? 0.082f : 0.078f, 0.44f, s, p.TrouserParts);
        Limb(p, p.LowerLegLeftLook, 0.064f, 0.44f, s, p.TrouserParts);
        Limb(p, p.UpperLegRightLook, f ? 0.082f : 0.078f, 0.44f, s, p.TrouserParts);
        Limb(p, p.LowerLegRightLook, 0.064f, 0.44f, s, p.TrouserParts);
        var shoeSize = new Vector3(0.115f, 0.085f, 0.25f) * s;
        var shoeAt = new Vector3(0f, -0.45f, 0.045f) * s;
        Blob(p, p.LowerLegLeftLook, "Shoe", shoeSize, shoeAt, p.ShoeParts);
        Blob(p, p.LowerLegRightLook, "Shoe", shoeSize, shoeAt, p.ShoeParts);
        if (!detailed) return p;

        // Rounded shoulders across the chest, a neck, hands, soles.
        Lying(p, p.Spine2Look, "Shoulders", (f ? 0.055f : 0.066f) * s, (f ? 0.4f : 0.47f) * s, new Vector3(0f, 0.19f, 0f) * s, 90f, p.ShirtParts);
        Capsule(p, p.HeadLook, 0.042f * s, 0.12f * s, new Vector3(0f, 0.0f, 0f) * s, p.SkinParts, "Neck");
        var hand = new Vector3(0f, -0.315f, 0.008f) * s;
        Sphere(p, p.LowerArmLeftLook, "Hand", hand, 0.062f * s, p.SkinParts);
        Sphere(p, p.LowerArmRightLook, "Hand", hand, 0.062f * s, p.SkinParts);
        var soleSize = new Vector3(0.12f, 0.03f, 0.26f) * s;
        var soleAt = new Vector3(0f, -0.48f, 0.045f) * s;
        Blob(p, p.LowerLegLeftLook, "Sole", soleSize, soleAt, null, Sole);
        Blob(p, p.LowerLegRightLook, "Sole", soleSize, soleAt, null, Sole);

        // The face looks down +Z from the skull's centre at (0, 0.12, 0), radius 0.11.
        var head = p.HeadLook;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.038f;
            Blob(p, head, "EyeWhite", new Vector3(0.04f, f ? 0.05f : 0.044f, 0.03f) * s, new Vector3(x, 0.13f, 0.095f) * s, null, EyeWhite);
            Sphere(p, head, "Pupil", new Vector3(x, 0.128f, 0.108f) * s, 0.0125f * s, null, Pupil);
            Lying(p, head, "Brow", 0.0075f * s, 0.04f * s, new Vector3(x, 0.162f, 0.1f) * s, 90f - side * 8f, p.HairParts);
            Sphere(p, head, "Ear", new Vector3(side * 0.108f, 0.118f, 0f) * s, 0.024f * s, p.SkinParts);
            if (f) Sphere(p, head, "Cheek", new Vector3(side * 0.062f, 0.096f, 0.085f) * s, 0.017f * s, null, Blush);
        }
        Sphere(p, head, "Nose", new Vector3(0f, 0.108f, 0.112f) * s, 0.017f * s, p.SkinParts);
        Lying(p, head, "Mouth", (f ? 0.01f : 0.008f) * s, 0.046f * s, new Vector3(0f, 0.076f, 0.098f) * s, 90f, null, f ? Lips : Mouth);
        return p;
    }

    /// <summary>One skin's own pieces: its hair's cut (where details are drawn) and its accessory,
    /// each a root object under the part it sits on, built hidden; the skin shows them when worn.</summary>
    public static SceneObject[] DressSkin(RunnerLookParts p, float scale, SkinContent skin)
    {
        var pieces = new List<SceneObject>(2);
        if (p.Detailed && Hair(p, scale, skin.Hair, skin.Colours.Hair) is { } hair) pieces.Add(hair);
        pieces.Add(Accessory(p, scale, skin.Accessory));
        for (int i = 0; i < pieces.Count; i++) pieces[i].SetActive(false);
        return pieces.ToArray();
    }

    private static SceneObject? Hair(RunnerLookParts p, float s, HairStyle style, Rgba c)
    {
        var head = p.HeadLook;
        var root = Group(head, "Hair " + style);
        switch (style)
        {
            case HairStyle.Short:
                Blob(p, root.Transform, "Fringe", new Vector3(0.17f, 0.06f, 0.09f) * s, new Vector3(0f, 0.215f, 0.06f) * s, null, c, new Vector3(-15f, 0f, 0f));
                break;
            case HairStyle.Spiky:
                for (int i = 0; i < 7; i++)
                {
                    float a = i * MathF.Tau / 7f;
                    var dir = new Vector3(MathF.Sin(a) * 0.07f, 0.2f, MathF.Cos(a) * 0.07f - 0.02f);
                    var euler = new Vector3(MathF.Cos(a) * 35f, 0f, -MathF.Sin(a) * 35f);
                    Capsule(p, root.Transform, 0.022f * s, 0.1f * s, dir * s, null, "Spike", c, euler);
                }
                Capsule(p, root.Transform, 0.024f * s, 0.11f * s, new Vector3(0f, 0.25f, -0.01f) * s, null, "Spike", c);
                break;
            case HairStyle.Curly:
                for (int i = 0; i < 10; i++)
                {
                    float a = i * MathF.Tau / 10f;
                    Sphere(p, root.Transform, "Curl", new Vector3(MathF.Sin(a) * 0.105f, 0.165f + 0.02f * (i % 2), MathF.Cos(a) * 0.105f - 0.02f) * s, 0.037f * s, null, c);
                }
                Sphere(p, root.Transform, "Curl", new Vector3(0f, 0.245f, -0.01f) * s, 0.05f * s, null, c);
                break;
            case HairStyle.Mohawk:
                Blob(p, root.Transform, "Crest", new Vector3(0.045f, 0.12f, 0.25f) * s, new Vector3(0f, 0.25f, -0.01f) * s, null, c);
                break;
            case HairStyle.Long:
                Blob(p, root.Transform, "Back", new Vector3(0.24f, 0.36f, 0.12f) * s, new Vector3(0f, 0.05f, -0.07f) * s, null, c);
                Blob(p, root.Transform, "LockLeft", new Vector3(0.05f, 0.22f, 0.09f) * s, new Vector3(-0.1f, 0.07f, 0.01f) * s, null, c);
                Blob(p, root.Transform, "LockRight", new Vector3(0.05f, 0.22f, 0.09f) * s, new Vector3(0.1f, 0.07f, 0.01f) * s, null, c);
                break;
            case HairStyle.Ponytail:
                Sphere(p, root.Transform, "Tie", new Vector3(0f, 0.17f, -0.115f) * s, 0.032f * s, null, c);
                Capsule(p, root.Transform, 0.042f * s, 0.25f * s, new Vector3(0f, 0.065f, -0.15f) * s, null, "Tail", c, new Vector3(-18f, 0f, 0f));
                break;
            case HairStyle.Bun:
                Sphere(p, root.Transform, "Bun", new Vector3(0f, 0.245f, -0.06f) * s, 0.058f * s, null, c);
                break;
            default: // pigtails
                for (int side = -1; side <= 1; side += 2)
                {
                    Sphere(p, root.Transform, "Tie", new Vector3(side * 0.105f, 0.14f, -0.04f) * s, 0.028f * s, null, c);
                    Capsule(p, root.Transform, 0.038f * s, 0.2f * s, new Vector3(side * 0.135f, 0.06f, -0.05f) * s, null, "Tail", c, new Vector3(0f, 0f, side * 20f));
                }
                break;
        }
        return root;
    }

    private static SceneObject Accessory(RunnerLookParts p, float s, AccessoryContent a)
    {
        var c = a.Colour;
        var dark = Rgba.Lerp(c, Rgba.Black, 0.45f);
        bool d = p.Detailed;
        switch (a.Kind)
        {
            case AccessoryKind.Cap:
            {
                var cap = Piece(p, p.HeadLook, "Cap", PrimitiveShape.Sphere, new Vector3(0f, 0.185f, -0.012f) * s, new Vector3(0.244f, 0.17f, 0.244f) * s, c);
                if (d)
                {
                    Blob(p, cap.Transform.Parent!, "Peak", new Vector3(0.19f, 0.024f, 0.14f) * s, new Vector3(0f, 0.17f, 0.115f) * s, null, c, new Vector3(8f, 0f, 0f), cap);
                    Sphere(p, cap.Transform.Parent!, "Button", new Vector3(0f, 0.27f, -0.012f) * s, 0.016f * s, null, dark, cap);
                }
                return Root(cap);
            }
            case AccessoryKind.Hat:
            {
                var hat = Piece(p, p.HeadLook, "Hat", PrimitiveShape.Cylinder, new Vector3(0f, 0.27f, 0f) * s, new Vector3(0.19f, 0.13f, 0.19f) * s, c);
                if (d)
                {
                    Disc(p, hat, "Brim", 0.2f * s, 0.018f * s, new Vector3(0f, 0.205f, 0f) * s, c);
                    Disc(p, hat, "Band", 0.097f * s, 0.035f * s, new Vector3(0f, 0.232f, 0f) * s, dark);
                }
                return Root(hat);
            }
            case AccessoryKind.Headband:
            {
                var band = Piece(p, p.HeadLook, "Headband", PrimitiveShape.Cylinder, new Vector3(0f, 0.165f, -0.005f) * s, new Vector3(0.236f, 0.04f, 0.236f) * s, c);
                if (d)
                {
                    Sphere(p, band.Transform.Parent!, "Knot", new Vector3(0f, 0.165f, -0.12f) * s, 0.02f * s, null, c, band);
                    Capsule(p, band.Transform.Parent!, 0.013f * s, 0.09f * s, new Vector3(-0.02f, 0.13f, -0.13f) * s, null, "Tail", c, new Vector3(20f, 0f, 15f), band);
                    Capsule(p, band.Transform.Parent!, 0.013f * s, 0.09f * s, new Vector3(0.02f, 0.13f, -0.13f) * s, null, "Tail", c, new Vector3(20f, 0f, -15f), band);
                }
                return Root(band);
            }
            case AccessoryKind.Glasses:
            {
                // Sporty dark lenses, so they read over the eyes at a distance.
                var glasses = Piece(p, p.HeadLook, "Glasses", PrimitiveShape.Box, new Vector3(0f, 0.142f, 0.108f) * s, new Vector3(0.17f, 0.014f, 0.014f) * s, c);
                if (d)
                {
                    var at = glasses.Transform.Parent!;
                    Blob(p, at, "LensLeft", new Vector3(0.06f, 0.042f, 0.02f) * s, new Vector3(-0.04f, 0.13f, 0.107f) * s, null, Lens, default, glasses);
                    Blob(p, at, "LensRight", new Vector3(0.06f, 0.042f, 0.02f) * s, new Vector3(0.04f, 0.13f, 0.107f) * s, null, Lens, default, glasses);
                    Box(p, at, "TempleLeft", new Vector3(0.01f, 0.012f, 0.11f) * s, new Vector3(-0.1f, 0.14f, 0.05f) * s, c, glasses);
                    Box(p, at, "TempleRight", new Vector3(0.01f, 0.012f, 0.11f) * s, new Vector3(0.1f, 0.14f, 0.05f) * s, c, glasses);
                }
                return Root(glasses);
            }
            case AccessoryKind.Backpack:
            {
                var pack = Piece(p, p.Spine2Look, "Backpack", PrimitiveShape.Sphere, new Vector3(0f, 0.07f, -0.16f) * s, new Vector3(0.25f, 0.32f, 0.15f) * s, c);
                if (d)
                {
                    var at = pack.Transform.Parent!;
                    Blob(p, at, "Pocket", new Vector3(0.16f, 0.12f, 0.06f) * s, new Vector3(0f, 0.0f, -0.225f) * s, null, dark, default, pack);
                    Blob(p, at, "Flap", new Vector3(0.22f, 0.06f, 0.14f) * s, new Vector3(0f, 0.22f, -0.16f) * s, null, dark, default, pack);
                    for (int side = -1; side <= 1; side += 2)
                        Capsule(p, at, 0.016f * s, 0.3f * s, new Vector3(side * 0.085f, 0.1f, 0.1f) * s, null, "Strap", dark, new Vector3(8f, 0f, 0f), pack);
                }
                return Root(pack);
            }
            case AccessoryKind.Crown:
            {
                var crown = Piece(p, p.HeadLook, "Crown", PrimitiveShape.Cylinder, new Vector3(0f, 0.245f, -0.005f) * s, new Vector3(0.17f, 0.05f, 0.17f) * s, c);
                if (d)
                {
                    var at = crown.Transform.Parent!;
                    for (int i = 0; i < 5; i++)
                    {
                        float turn = i * MathF.Tau / 5f;
                        var tip = new Vector3(MathF.Sin(turn) * 0.075f, 0.29f, MathF.Cos(turn) * 0.075f - 0.005f);
                        Capsule(p, at, 0.014f * s, 0.06f * s, (tip - new Vector3(0f, 0.015f, 0f)) * s, null, "Point", c, default, crown);
                        Sphere(p, at, "Pearl", (tip + new Vector3(0f, 0.022f, 0f)) * s, 0.012f * s, null, Sole, crown);
                    }
                    Sphere(p, at, "Gem", new Vector3(0f, 0.245f, 0.085f) * s, 0.017f * s, null, Gem, crown);
                }
                return Root(crown);
            }
            case AccessoryKind.Bow:
            {
                var knot = Piece(p, p.HeadLook, "Bow", PrimitiveShape.Sphere, new Vector3(0.05f, 0.25f, -0.04f) * s, new Vector3(0.045f, 0.045f, 0.045f) * s, c);
                if (d)
                {
                    var at = knot.Transform.Parent!;
                    Blob(p, at, "LoopLeft", new Vector3(0.1f, 0.07f, 0.035f) * s, new Vector3(-0.005f, 0.27f, -0.04f) * s, null, c, new Vector3(0f, 0f, -20f), knot);
                    Blob(p, at, "LoopRight", new Vector3(0.1f, 0.07f, 0.035f) * s, new Vector3(0.105f, 0.23f, -0.04f) * s, null, c, new Vector3(0f, 0f, -20f), knot);
                }
                return Root(knot);
            }
            default:
            {
                var scarf = Piece(p, p.Spine2Look, "Scarf", PrimitiveShape.Cylinder, new Vector3(0f, 0.262f, 0f) * s, new Vector3(0.25f, 0.08f, 0.23f) * s, c);
                if (d)
                {
                    var at = scarf.Transform.Parent!;
                    Capsule(p, at, 0.032f * s, 0.2f * s, new Vector3(0.055f, 0.14f, 0.1f) * s, null, "Tail", c, new Vector3(12f, 0f, 6f), scarf);
                    Capsule(p, at, 0.03f * s, 0.16f * s, new Vector3(-0.04f, 0.12f, -0.1f) * s, null, "Tail", dark, new Vector3(-10f, 0f, -8f), scarf);
                    Sphere(p, at, "Knot", new Vector3(0.045f, 0.235f, 0.09f) * s, 0.035f * s, null, c, scarf);
                }
                return Root(scarf);
            }
        }
    }

    // ---- building blocks ----
    // A piece with its own details is a group: a root object under the look node, the main renderer
    // on a child, the details on further children, so hiding the root hides all of it.

    private static SceneObject Group(Transform under, string name) => under.Object.Runtime.CreateObject(name, under);

    private static SceneObject Piece(RunnerLookParts p, Transform under, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Rgba colour)
    {
        var root = Group(under, name);
        var o = root.Runtime.CreateObject(name + " Shape", root.Transform);
        o.Transform.LocalPosition = at;
        if (shape == PrimitiveShape.Box) Add(p, o, PrimitiveShape.Box, size, 0f, 0f, colour, null);
        else
        {
            o.Transform.LocalScale = size;
            Add(p, o, shape, Vector3.One, 0.5f, 1f, colour, null);
        }
        return o;
    }

    private static SceneObject Root(SceneObject piece) => piece.Transform.Parent!.Object;

    private static MeshRenderer Add(RunnerLookParts p, SceneObject o, PrimitiveShape shape, Vector3 size, float radius, float height, Rgba colour, List<MeshRenderer>? paint)
    {
        var mr = o.AddComponent<MeshRenderer>(r =>
        {
            r.Shape = shape;
            if (shape == PrimitiveShape.Box) r.Size = size;
            else r.Radius = radius;
            if (shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) r.Height = height;
            r.Color = colour;
            r.Rim = true;
            r.Layer = p.Layer;
        });
        paint?.Add(mr);
        return mr;
    }

    private static SceneObject Child(Transform under, string name, Vector3 at, Vector3 euler, SceneObject? sibling)
    {
        // Details of a piece hang under the piece's root, beside its main shape.
        var parent = sibling?.Transform.Parent ?? under;
        var o = under.Object.Runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        if (euler != Vector3.Zero) o.Transform.LocalRotation = Mathx.FromEuler(euler);
        return o;
    }

    /// <summary>An upright capsule pressed flat front to back (by <paramref name="depth"/>).</summary>
    private static void Flattened(RunnerLookParts p, Transform under, string name, float radius, float height, float depth, Vector3 at, List<MeshRenderer> paint)
    {
        if (!p.Detailed)
        {
            Add(p, under.Object, PrimitiveShape.Capsule, Vector3.One, radius, height, Rgba.White, paint).Center = at;
            return;
        }
        var o = Child(under, name, at, Vector3.Zero, null);
        o.Transform.LocalScale = new Vector3(1f, 1f, depth);
        Add(p, o, PrimitiveShape.Capsule, Vector3.One, radius, height, Rgba.White, paint);
    }

    /// <summary>An ellipsoid of full extents <paramref name="size"/>; in the plain look, which nobody
    /// sees, a sphere about as big straight on <paramref name="under"/> (no node to keep placed).</summary>
    private static void Blob(RunnerLookParts p, Transform under, string name, Vector3 size, Vector3 at, List<MeshRenderer>? paint,
        Rgba colour = default, Vector3 euler = default, SceneObject? sibling = null)
    {
        if (!p.Detailed && sibling is null)
        {
            Add(p, under.Object, PrimitiveShape.Sphere, Vector3.One, (size.X + size.Y + size.Z) / 6f, 0f, paint is null ? colour : Rgba.White, paint).Center = at;
            return;
        }
        var o = Child(under, name, at, euler, sibling);
        o.Transform.LocalScale = size;
        Add(p, o, PrimitiveShape.Sphere, Vector3.One, 0.5f, 0f, paint is null ? colour : Rgba.White, paint);
    }

    private static void Sphere(RunnerLookParts p, Transform under, string name, Vector3 at, float radius, List<MeshRenderer>? paint,
        Rgba colour = default, SceneObject? sibling = null)
    {
        if (!p.Detailed && sibling is null)
        {
            Add(p, under.Object, PrimitiveShape.Sphere, Vector3.One, radius, 0f, paint is null ? colour : Rgba.White, paint).Center = at;
            return;
        }
        var o = Child(under, name, at, Vector3.Zero, sibling);
        Add(p, o, PrimitiveShape.Sphere, Vector3.One, radius, 0f, paint is null ? colour : Rgba.White, paint);
    }

    /// <summary>A limb's capsule straight on its look node (no node of its own: the plain set stays lean),
    /// hanging from the joint and reaching half a radius past each end.</summary>
    private static void Limb(RunnerLookParts p, Transform look, float radius, float length, float s, List<MeshRenderer> paint)
    {
        var mr = Add(p, look.Object, PrimitiveShape.Capsule, Vector3.One, radius * s, (length + radius) * s, Rgba.White, paint);
        mr.Center = new Vector3(0f, -length * 0.5f, 0f) * s;
    }

    private static void Capsule(RunnerLookParts p, Transform under, float radius, float height, Vector3 at, List<MeshRenderer>? paint,
        string name, Rgba colour = default, Vector3 euler = default, SceneObject? sibling = null)
    {
        var o = Child(under, name, at, euler, sibling);
        Add(p, o, PrimitiveShape.Capsule, Vector3.One, radius, height, paint is null ? colour : Rgba.White, paint);
    }

    /// <summary>A capsule lying across (along X), tipped by <paramref name="zDegrees"/> from upright.</summary>
    private static void Lying(RunnerLookParts p, Transform under, string name, float radius, float length, Vector3 at, float zDegrees,
        List<MeshRenderer>? paint, Rgba colour = default)
    {
        var o = Child(under, name, at, new Vector3(0f, 0f, zDegrees), null);
        Add(p, o, PrimitiveShape.Capsule, Vector3.One, radius, length, paint is null ? colour : Rgba.White, paint);
    }

    private static void Disc(RunnerLookParts p, SceneObject piece, string name, float radius, float height, Vector3 at, Rgba colour)
    {
        var o = Child(piece.Transform.Parent!, name, at, Vector3.Zero, piece);
        Add(p, o, PrimitiveShape.Cylinder, Vector3.One, radius, height, colour, null);
    }

    private static void Box(RunnerLookParts p, Transform under, string name, Vector3 size, Vector3 at, Rgba colour, SceneObject sibling)
    {
        var o = Child(under, name, at, Vector3.Zero, sibling);
        Add(p, o, PrimitiveShape.Box, size, 0f, 0f, colour, null);
    }
}
