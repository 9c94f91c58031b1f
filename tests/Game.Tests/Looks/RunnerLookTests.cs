/*
 * Turns a runner's visible renderers into sorted snapshots, each placed relative to the ragdoll
 * part that carries it, and compares those snapshots between skins, between preview and racing
 * body, and before and after a fall. Level picks the render backend and then loads the game; Look
 * reads a body through Drawn, PartOf and PathFrom, and Same or AssertSame pairs the entries by
 * index. Physics takes a separate text snapshot of bodies, colliders and joints, so that runs with
 * and without pictures can be matched. FallIntoThePit drives the race for the tests that need a
 * fall.
 */
using System.Globalization;
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Engine.Rendering;
using Plod.Game.Player;
using Plod.Game.Tests.Race;

namespace Plod.Game.Tests.Looks;

/// <summary>What runners look like where pictures are drawn: every skin its own, the screens' previews
/// the same as the racing bodies, every drawn part carried by its ragdoll part through a fall, and
/// none of it touching physics.</summary>
[Collection("Statics")]
public class RunnerLookTests
{
    /// <summary>
    /// PartOf matches object names against this list exactly. A renderer under a part missing from
    /// it would be credited to the next listed part above, or make PartOf throw if there is none.
    /// </summary>
    private static readonly string[] PartNames =
    {
        "Hip", "Spine1", "Spine2", "Head", "UpperArmLeft", "LowerArmLeft", "UpperArmRight", "LowerArmRight",
        "UpperLegLeft", "LowerLegLeft", "UpperLegRight", "LowerLegRight",
    };

    /// <summary>The first level, on a renderer that draws pictures (as the window does) or not (headless).</summary>
    private static RaceFixture Level(bool pictures)
    {
        var h = new RaceFixture();
        // The backend goes in before LoadGame, so the level is loaded with the choice of pictures
        // already made.
        RenderSystem.Install(h.Runtime, new NullRenderBackend { DrawsPictures = pictures });
        return h.LoadGame();
    }

    /// <summary>
    /// Disabled or inactive renderers are dropped, so the counts and comparisons built on this
    /// cover only what would be drawn.
    /// </summary>
    private static List<MeshRenderer> Drawn(SceneObject root)
    {
        var all = root.GetComponentsInChildren<MeshRenderer>();
        all.RemoveAll(r => !r.IsActiveAndEnabled);
        return all;
    }

    /// <summary>
    /// Climbs from the transform itself to the nearest listed part, so a renderer sitting directly
    /// on a part belongs to that part.
    /// </summary>
    private static Transform PartOf(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (Array.IndexOf(PartNames, p.Object.Name) >= 0) return p;
        throw new InvalidOperationException(t.Object.Name + " hangs under no body part");
    }

    /// <summary>
    /// Names are gathered from the bottom up and then reversed; the starting transform is left out,
    /// giving "Look/Pupil" for a Pupil in the Look under Head. When both are the same transform the
    /// path is empty.
    /// </summary>
    private static string PathFrom(Transform from, Transform t)
    {
        var names = new List<string>();
        for (var p = t; p is not null && p != from; p = p.Parent) names.Add(p.Object.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine, and four decimals hide
    /// tiny float noise: 0.25 stays "0.25" and 0.30001 becomes "0.3".
    /// </summary>
    private static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => F(v.X) + "," + F(v.Y) + "," + F(v.Z);

    /// <summary>One drawn renderer: where it hangs from its body part, its shape and colour (the key),
    /// and its sizes and placement relative to that part (the figures).</summary>
    private sealed record Drawing(string Key, float[] Figures)
    {
        /// <summary>
        /// AssertSame prints this text when two looks differ.
        /// </summary>
        public override string ToString() => Key + " | " + string.Join(",", Figures.Select(F));
    }

    /// <summary>
    /// Without colours the last field of the key is left empty, so two skins that differ only in
    /// tint then compare as the same.
    /// </summary>
    private static List<Drawing> Look(SceneObject root, bool colours = true)
    {
        var list = new List<Drawing>();
        foreach (var r in Drawn(root))
        {
            var part = PartOf(r.Transform);
            Matrix4x4.Invert(part.WorldMatrix, out var inv);
            // Matrices here act on row vectors, so world times the inverse of the part's world
            // gives the placement in the part's own space, with the offset in M41 to M43. Where
            // the body stands or how it is posed therefore cancels out.
            var m = r.Transform.WorldMatrix * inv;
            var c = r.Color;
            string key = string.Join(" | ", part.Object.Name, PathFrom(part, r.Transform), r.Shape, r.Rim,
                colours ? F(c.R) + "," + F(c.G) + "," + F(c.B) : "");
            list.Add(new Drawing(key, new[]
            {
                r.Size.X, r.Size.Y, r.Size.Z, r.Radius, r.Height, r.Center.X, r.Center.Y, r.Center.Z,
                m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43,
            }));
        }
        // Pieces with equal keys, such as a left and a right one, need a stable order because Same
        // pairs by index. They are ordered by the first figure that differs by more than 0.001:
        // offsets of -0.04 and 0.04 in M41 put the negative one first, provided the figures before
        // it agree.
        list.Sort((a, b) =>
        {
            int k = string.CompareOrdinal(a.Key, b.Key);
            if (k != 0) return k;
            for (int i = 0; i < a.Figures.Length; i++)
                if (MathF.Abs(a.Figures[i] - b.Figures[i]) > 1e-3f) return a.Figures[i].CompareTo(b.Figures[i]);
            return 0;
        });
        return list;
    }

    /// <summary>
    /// Expects both lists sorted by Look. Figures are compared one by one because a record's own
    /// equality would compare the arrays by reference; a gap of up to 0.0001 per figure is
    /// accepted.
    /// </summary>
    private static bool Same(List<Drawing> a, List<Drawing> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].Key != b[i].Key) return false;
            for (int j = 0; j < a[i].Figures.Length; j++)
                if (MathF.Abs(a[i].Figures[j] - b[i].Figures[j]) > 1e-4f) return false;
        }
        return true;
    }

    private static void AssertSame(List<Drawing> expected, List<Drawing> actual)
    {
        if (Same(expected, actual)) return;
        // Wraps single entries in lists to reuse Same and stops at the first mismatch. If one list
        // is merely longer, the index lands just past the shorter one, whose side is then printed
        // as "-".
        int first = 0;
        while (first < Math.Min(expected.Count, actual.Count) && Same(new() { expected[first] }, new() { actual[first] })) first++;
        Assert.Fail($"the looks differ ({expected.Count} and {actual.Count} drawn) from\n  {(first < expected.Count ? expected[first] : "-")}\n  {(first < actual.Count ? actual[first] : "-")}");
    }

    /// <summary>
    /// The type is the same index as in the content's Bodies, which is how the preview test pairs a
    /// body with its model.
    /// </summary>
    private static SceneObject PlayerBody(RaceFixture h, int type) => h.Runner.AllSkinAnim[type].skinType!;

    [Fact]
    public void Every_skin_of_both_bodies_has_its_own_cut_accessory_and_colours()
    {
        using var h = Level(pictures: true);
        var content = RaceFixture.Content;
        var holder = h.Runtime.CreateObject("Previews");
        var looks = new List<(string Name, List<Drawing> Shapes, List<Drawing> Colours, Rgba Shirt)>();
        for (int t = 0; t < content.Bodies.Count; t++)
            for (int i = 0; i < content.Bodies[t].Skins.Count; i++)
            {
                var look = RunnerBodyFactory.BuildLook(holder.Transform, content, t, i, RunnerPreview.PreviewLayer);
                // Single throws unless exactly one visible renderer is named Chest, so the shirt
                // colour cannot come from an ambiguous piece.
                var shirt = Drawn(look).Single(r => r.Owner.Name == "Chest").Color;
                looks.Add((t + "/" + content.Bodies[t].Skins[i].Name, Look(look, colours: false), Look(look), shirt));
            }
        Assert.Equal(8, looks.Count);

        // Built twice, a skin looks the same: the comparison below is about the skins, not noise.
        var again = RunnerBodyFactory.BuildLook(holder.Transform, content, 1, 2, RunnerPreview.PreviewLayer);
        // The looks are filled body by body, so index 6 is skin 2 of body 1 as long as body 0 has
        // four skins (4 + 2). Changing the skins per body means changing this index too.
        AssertSame(looks[6].Colours, Look(again));

        // Starting b after a compares each pair once and never a skin with itself: 8 skins give 28
        // pairs.
        for (int a = 0; a < looks.Count; a++)
            for (int b = a + 1; b < looks.Count; b++)
            {
                // Different pieces (hair, accessory, body) and a different shirt, not only a tint somewhere.
                Assert.False(Same(looks[a].Shapes, looks[b].Shapes), $"{looks[a].Name} and {looks[b].Name} are built alike");
                Assert.NotEqual(looks[a].Shirt, looks[b].Shirt);
            }

        // Where pictures are drawn every runner has a face, hands and shoes on the right parts.
        foreach (var (name, lines, _, _) in looks)
        {
            // The piece is matched as a prefix of the path below the part, so a longer object name
            // that starts with "Pupil" would satisfy the first entry as well.
            foreach (var (piece, part) in new[]
            {
                ("Pupil", "Head"), ("EyeWhite", "Head"), ("Brow", "Head"), ("Nose", "Head"), ("Mouth", "Head"),
                ("Hand", "LowerArmLeft"), ("Hand", "LowerArmRight"), ("Shoe", "LowerLegLeft"), ("Shoe", "LowerLegRight"),
            })
                Assert.Contains(lines, l => l.Key.StartsWith(part + " | Look/" + piece, StringComparison.Ordinal));
            // The space after Hair is the one before the key's next separator, so the path has to
            // end there; a piece named Hairband would not count.
            Assert.Contains(lines, l => l.Key.Contains("/Hair ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_preview_draws_exactly_what_the_racing_body_draws_in_every_skin()
    {
        using var h = Level(pictures: true);
        var content = RaceFixture.Content;
        var preview = RunnerPreview.Create(h.Runtime, null, "Preview", new Vector3(0f, -50f, 0f), 64, 64);
        for (int t = 0; t < content.Bodies.Count; t++)
            for (int i = 0; i < content.Bodies[t].Skins.Count; i++)
            {
                // The racing body and the preview are switched to the same skin before the frame
                // runs, so both are read at the same moment.
                h.Runner.UpdateSkinAnimation(t, i);
                preview.Show(content, t, i);
                h.Host.Frame();
                var body = PlayerBody(h, t);
                var model = Model(preview);
                Assert.EndsWith(" Look", model.Name);
                AssertSame(Look(body), Look(model));
                // Look leaves layers out of its snapshot, so they are checked separately: the
                // racing body on layer 0, the model on the preview's own layer.
                Assert.All(Drawn(body), r => Assert.Equal(0, r.Layer));
                Assert.All(Drawn(model), r => Assert.Equal(RunnerPreview.PreviewLayer, r.Layer));
                // Rim is part of the key that has just matched, so this check on the body holds
                // for the model too.
                Assert.All(Drawn(body), r => Assert.True(r.Rim));
            }
    }

    [Fact]
    public void A_preview_has_no_physics_and_the_plain_look_stays_lean()
    {
        var content = RaceFixture.Content;
        foreach (bool pictures in new[] { true, false })
        {
            using var h = Level(pictures);
            var preview = RunnerPreview.Create(h.Runtime, null, "Preview", new Vector3(0f, -50f, 0f), 64, 64);
            for (int t = 0; t < 2; t++)
                for (int i = 0; i < content.Bodies[t].Skins.Count; i++)
                {
                    preview.Show(content, t, i);
                    var model = Model(preview);
                    // Inactive objects are searched too, so a physics component that is merely
                    // switched off still fails the test.
                    Assert.Empty(model.GetComponentsInChildren<RigidBody>(includeInactive: true));
                    Assert.Empty(model.GetComponentsInChildren<Collider>(includeInactive: true));
                    Assert.Empty(model.GetComponentsInChildren<CharacterJoint>(includeInactive: true));
                    // The headless host gathers every renderer every frame for nothing: there the look is
                    // the twelve parts, the hair, two shoes and the accessory's main piece.
                    if (!pictures) Assert.Equal(16, Drawn(model).Count);
                    else Assert.InRange(Drawn(model).Count, 30, 90);
                }
        }
    }

    /// <summary>Every body, collider and joint under the runners: where, what and how big.</summary>
    private static List<string> Physics(RaceFixture h)
    {
        // Each component becomes one line of text, so two levels can be compared with a plain list
        // assertion whose failure names the component. Sizes and positions pass through F, which
        // rounds them to four decimals.
        var lines = new List<string>();
        var level = h.Level.Owner;
        foreach (var b in level.GetComponentsInChildren<RigidBody>(includeInactive: true))
            lines.Add("body " + PathFrom(level.Transform, b.Transform) + " " + F(b.Mass) + " " + b.IsKinematic + " " + V(b.Transform.LocalPosition));
        foreach (var c in level.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            string shape = c switch
            {
                BoxCollider box => "box " + V(box.Size),
                SphereCollider s => "sphere " + F(s.Radius),
                CapsuleCollider cap => "capsule " + F(cap.Radius) + " " + F(cap.Height),
                _ => c.GetType().Name,
            };
            lines.Add("collider " + PathFrom(level.Transform, c.Transform) + " " + shape + " " + V(c.Center) + " " + c.IsTrigger);
        }
        foreach (var j in level.GetComponentsInChildren<CharacterJoint>(includeInactive: true))
            lines.Add("joint " + PathFrom(level.Transform, j.Transform));
        // Sorting makes the result independent of the order in which components are found.
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    /// <summary>The first level's race with the player steered onto the pit's line until it has lain
    /// two seconds in the pit; <paramref name="during"/> sees every frame.</summary>
    private static void FallIntoThePit(RaceFixture h, Action? during = null)
    {
        var runner = h.Runner;
        h.Level.OnRaceStart();
        h.Host.Pointer.Press(270, 800);
        // The pointer stays pressed and slides 3 units left per frame until the model's local X
        // reaches -1.9, or for 600 frames at most.
        float x = 270f;
        for (int i = 0; i < 600 && runner.modelParent!.LocalPosition.X > -1.9f; i++)
        {
            x -= 3f;
            h.Host.Pointer.MoveTo(x, 800);
            h.Host.RunFrames(1);
            during?.Invoke();
        }
        // Waits up to 3600 frames for the ragdoll. The frame that starts the fall still reaches
        // the callback, so a callback interested only in walking has to test isRagDoll itself.
        for (int i = 0; i < 60 * 60 && !runner.collisionDetector!.isRagDoll; i++)
        {
            h.Host.RunFrames(1);
            during?.Invoke();
        }
        Assert.True(runner.collisionDetector!.isRagDoll, "the player never fell");
        // These two seconds let the body settle and run without calling the callback.
        h.Host.RunSeconds(2f);
    }

    [Fact]
    public void Drawing_pictures_changes_nothing_physics_sees_through_a_race_and_a_fall()
    {
        List<string> Run(bool pictures, out List<string> after)
        {
            using var h = Level(pictures);
            var before = Physics(h);
            FallIntoThePit(h);
            after = new List<string>();
            foreach (var b in h.Level.Owner.GetComponentsInChildren<RigidBody>(includeInactive: true))
            {
                var p = b.Transform.Position;
                var q = b.Transform.Rotation;
                // The R format writes each float so that it reads back exactly; rounding as F does
                // would hide a small drift between the two runs. The lines are not sorted, so the
                // bodies must also be found in the same order.
                after.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{PathFrom(h.Level.Owner.Transform, b.Transform)} {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}"));
            }
            return before;
        }

        var plain = Run(pictures: false, out var plainAfter);
        var drawn = Run(pictures: true, out var drawnAfter);
        // Two empty lists would also be equal, so this first proves that the snapshot holds real
        // colliders, the head's among them.
        Assert.Contains(plain, l => l.StartsWith("collider ", StringComparison.Ordinal) && l.Contains("/Head ", StringComparison.Ordinal));
        Assert.Equal(plain, drawn);
        Assert.Equal(plainAfter, drawnAfter);
    }

    [Fact]
    public void The_drawn_walk_bobs_and_swings_and_a_fall_carries_every_drawn_part_on_its_own_part()
    {
        using var h = Level(pictures: true);
        var body = PlayerBody(h, h.Runner.skinType);
        // Taken before the race starts, as the standing reference for the comparison after the
        // fall.
        var atRest = Look(body);
        var hipLook = LookOf(body, "Hip");
        var armLook = LookOf(body, "UpperArmLeft");
        var hip = hipLook.Parent!;
        var pupil = Drawn(body).First(r => r.Owner.Name == "Pupil").Transform;
        var head = PartOf(pupil);

        float lowest = float.MaxValue, highest = float.MinValue, widestSwing = 0f;
        FallIntoThePit(h, () =>
        {
            if (h.Runner.collisionDetector!.isRagDoll) return;
            // Measures the drawn hips against the physical hip, in the hip's own axes, so the
            // runner's travel and turning do not count as bobbing.
            float drop = hip.InverseTransformDirection(hipLook.Position - hip.Position).Y;
            lowest = MathF.Min(lowest, drop);
            highest = MathF.Max(highest, drop);
            // The angle of a unit quaternion is twice the arccosine of W: 0.966 gives about 30
            // degrees. Abs treats q and -q as the one rotation they are, and Clamp stops a W
            // rounded just above 1 from producing NaN.
            float swing = 2f * MathF.Acos(Math.Clamp(MathF.Abs(armLook.LocalRotation.W), 0f, 1f)) * 180f / MathF.PI;
            widestSwing = MathF.Max(widestSwing, swing);
        });

        // Walking, the drawn hips dip and the drawn arms swing wider than the body physics sees.
        Assert.InRange(highest - lowest, 0.03f, 0.2f);
        Assert.InRange(widestSwing, 10f, 60f);

        // Lying in the pit, every drawn part sits on its own part exactly as it did standing, and the
        // face went down with the head.
        AssertSame(atRest, Look(body));
        // Look is relative to each part and would match even if the body were still standing, so
        // the head's world height is checked as well.
        Assert.True(head.Position.Y < 0.9f, $"the head is still at {head.Position}");
        Assert.InRange(Vector3.Distance(pupil.Position, head.Position), 0.1f, 0.25f);
    }

    private static Transform LookOf(SceneObject body, string part) => Find(body.Transform, part)!.GetChildNamed("Look");

    /// <summary>
    /// Searches depth first, beginning with the transform itself, and returns the first match, or
    /// null when the name is nowhere below.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.Object.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>The model a preview shows: the last one built under its stage.</summary>
    private static SceneObject Model(RunnerPreview preview) => preview.Transform.GetChild(preview.Transform.ChildCount - 1).Object;
}

/// <summary>
/// C# allows extension methods only in a static class that is not nested, so this one stands
/// outside the test class.
/// </summary>
internal static class TransformLookup
{
    public static Transform GetChildNamed(this Transform t, string name)
    {
        // Looks at direct children only and throws when none matches, so a missing Look fails with
        // the names involved rather than as a null reference later.
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Object.Name == name) return t.GetChild(i);
        throw new InvalidOperationException(t.Object.Name + " has no child " + name);
    }
}
