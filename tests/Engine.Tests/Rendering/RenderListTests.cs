/*
 * Checks that the lists gathered for a frame follow the scene as renderers, texts, lights and
 * layers are shown, changed, hidden or destroyed. Tests build a scene on RenderFixture, run a
 * frame, make a change, run another, then read the backend's counters or the items in
 * System.Frame. Changes show up in those lists after the next frame, so each check needs one in
 * between. The gather keeps items from frame to frame, so one test compares it with a fresh
 * gather, and others count static rebuilds and allocations.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Engine.Tests.Rendering;

[Collection(SteadyAllocationCollection.Name)]
public class RenderListTests
{
    /// <summary>
    /// These strings are the keys of the switches below. A new way needs a case in the first
    /// switch, and one in the second unless its name contains "destroyed".
    /// </summary>
    public static TheoryData<string> HideWays => new() { "object", "parent", "disabled", "destroyed", "component destroyed" };

    [Theory]
    [MemberData(nameof(HideWays))]
    public void Hidden_renderers_and_texts_are_not_drawn_and_come_back_when_shown(string how)
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        var parent = f.Object("parent");
        var box = f.Box("box", new Vector3(0, 0, 5), parent.Transform);
        // The text shares the box's object, so hiding or destroying the object or hiding its
        // parent takes both away, while the two component cases must treat each on its own.
        var text = box.Owner.AddComponent<WorldText>(t => t.Text = "$5");
        // Stands outside the parent as a control: it must stay drawn in every case.
        var other = f.Box("other", new Vector3(1, 0, 5));
        f.Frames();
        Assert.True(f.Backend.Drew(box));
        Assert.True(f.Backend.Drew(text));

        switch (how)
        {
            case "object": box.Owner.SetActive(false); break;
            case "parent": parent.SetActive(false); break;
            case "disabled": box.Enabled = false; text.Enabled = false; break;
            case "destroyed": box.Owner.Destroy(); break;
            case "component destroyed": box.DestroySelf(); text.DestroySelf(); break;
        }
        f.Frames();
        Assert.False(f.Backend.Drew(box));
        Assert.False(f.Backend.Drew(text));
        Assert.True(f.Backend.Drew(other));
        Assert.Equal(1, f.Backend.LastPrimitiveCount);

        // Matches both "destroyed" and "component destroyed", which have nothing left to show
        // again.
        if (how.Contains("destroyed")) return;
        switch (how)
        {
            case "object": box.Owner.SetActive(true); break;
            case "parent": parent.SetActive(true); break;
            case "disabled": box.Enabled = true; text.Enabled = true; break;
        }
        f.Frames();
        Assert.True(f.Backend.Drew(box));
        Assert.True(f.Backend.Drew(text));
    }

    [Fact]
    public void A_scene_load_clears_what_the_old_scene_drew()
    {
        // The objects are made in the build callback, so the second Load below makes them afresh.
        using var f = new RenderFixture(s =>
        {
            var rt = s.Runtime;
            rt.CreateObject("cam").AddComponent<Camera>();
            // Numbers 0, 2 and 4 are static and 1 and 3 moving, so both kinds must be cleared.
            for (int i = 0; i < 5; i++) rt.CreateObject("b" + i).AddComponent<MeshRenderer>(m => m.IsStatic = i % 2 == 0);
        });
        f.Frames();
        Assert.Equal(5, f.Backend.LastPrimitiveCount);
        f.Runtime.Scenes.Load(0);
        // Counted without running a frame: the load itself must take the old renderers out, or
        // there would be 10.
        Assert.Equal(5, f.World.RendererCount);
        Assert.Equal(1, f.World.CameraCount);
    }

    [Fact]
    public void Items_carry_the_renderer_shape_colour_and_world_placement()
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        var parent = f.Object("parent", new Vector3(10, 0, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var ball = f.Object("ball", parent: parent.Transform).AddComponent<MeshRenderer>(m =>
        {
            m.Shape = PrimitiveShape.Sphere;
            m.Radius = 0.25f;
            m.Color = Rgba.FromHex("#FF0000");
        });
        // A local height of 1 under a parent scaled by 2 at x = 10 ends up at (10, 2, 0) in the
        // world.
        ball.Transform.LocalPosition = new Vector3(0, 1, 0);
        f.Frames();
        var item = f.System.Frame.Dynamic[0];
        Assert.Equal(PrimitiveShape.Sphere, item.Shape);
        Assert.Equal(0.25f, item.Radius);
        Assert.Equal(new Rgba(1, 0, 0), item.Color);
        CameraTests.AssertNear(new Vector3(10, 2, 0), Vector3.Transform(Vector3.Zero, item.World));
    }

    /// <summary>
    /// Each value is one edit in the switch of the test below. A new one needs both a case there
    /// and an InlineData line, or it is not run.
    /// </summary>
    public enum Change { MoveOne, MoveParent, Recolour, HideOne, HideAndShowAfterOthersGo, ShowBackInItsOldPlace, Destroy, MakeStatic, ScaleParent }

    /// <summary>The frame's lists keep the items of renderers that stood still; after each kind of
    /// change they must hold what a gather from nothing holds.</summary>
    [Theory]
    [InlineData(Change.MoveOne)]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.Recolour)]
    [InlineData(Change.HideOne)]
    [InlineData(Change.HideAndShowAfterOthersGo)]
    [InlineData(Change.ShowBackInItsOldPlace)]
    [InlineData(Change.Destroy)]
    [InlineData(Change.MakeStatic)]
    [InlineData(Change.ScaleParent)]
    public void A_gather_that_rewrites_only_what_changed_matches_a_gather_from_nothing(Change change)
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        var rig = f.Object("rig", new Vector3(0, 0, 5));
        var boxes = new List<MeshRenderer>();
        // Even boxes hang from the rig and odd ones stand free, so moving or scaling the rig must
        // rewrite three items and leave the three between them alone.
        for (int i = 0; i < 6; i++) boxes.Add(f.Box("box" + i, new Vector3(i, 0, 0), parent: i % 2 == 0 ? rig.Transform : null));
        var walls = new List<MeshRenderer>();
        for (int i = 0; i < 3; i++) walls.Add(f.Box("wall" + i, new Vector3(0, i, -3), isStatic: true));
        // The first frame fills the lists; the second finds nothing changed, so the edit below
        // meets items that are being kept.
        f.Frames(2);

        switch (change)
        {
            case Change.MoveOne: boxes[3].Transform.Position += new Vector3(0, 2, 0); break;
            case Change.MoveParent: rig.Transform.Position += new Vector3(1, 0, 0); break;
            // One edit in the moving list and one in the static list, so both are covered.
            case Change.Recolour: boxes[1].Color = Rgba.FromHex("#00FF00"); walls[2].Size = new Vector3(3, 1, 1); break;
            case Change.HideOne: boxes[1].Owner.SetActive(false); walls[0].Enabled = false; break;
            case Change.HideAndShowAfterOthersGo:
                // The moving list goes from 6 items to 5, to 3 and back to 4, so the place box5
                // held at the end no longer exists when it returns. The frames in between matter:
                // each makes the gather work through that step before the next.
                boxes[5].Owner.SetActive(false);
                f.Frames();
                boxes[2].Owner.Destroy();
                boxes[3].Owner.Destroy();
                f.Frames();
                boxes[4].Transform.Position += Vector3.UnitY;
                boxes[5].Owner.SetActive(true);
                break;
            case Change.ShowBackInItsOldPlace:
                // box4 leaves; the last box takes its place and is drawn there; the last box leaves
                // too, and box4 comes back to the place it had.
                boxes[4].Owner.SetActive(false);
                // Without a frame after each step the gather would see just the final state, and
                // the trade of places would not take place.
                f.Frames();
                boxes[5].Owner.SetActive(false);
                f.Frames();
                boxes[4].Owner.SetActive(true);
                break;
            case Change.Destroy: boxes[0].Owner.Destroy(); walls[1].Owner.Destroy(); break;
            // One item crosses over each way, so both lists keep their lengths and a check of
            // counts alone would miss a mistake.
            case Change.MakeStatic: boxes[4].IsStatic = true; walls[0].IsStatic = false; break;
            case Change.ScaleParent: rig.Transform.LocalScale = new Vector3(2, 1, 1); break;
        }
        f.Frames();

        // An empty frame has no items to keep, so this gather writes them all and serves as the
        // right answer. It uses the screen size of the fixture's backend.
        var fresh = new RenderFrame();
        f.World.Gather(fresh, new Vector2(1080, 1920));
        var kept = f.System.Frame;
        // Lists are compared in order, so kept items must also stand in the same places as in the
        // fresh gather.
        Assert.Equal(Items(fresh.Dynamic), Items(kept.Dynamic));
        Assert.Equal(Items(fresh.Static), Items(kept.Static));
    }

    /// <summary>
    /// Turns items into tuples that compare by value, with the owner's name in front so that a
    /// failure shows which object is wrong. Matrices and colours must be equal exactly, with no
    /// tolerance.
    /// </summary>
    private static List<(string, Matrix4x4, Rgba, Vector3)> Items(ItemBuffer<PrimitiveItem> items)
    {
        var list = new List<(string, Matrix4x4, Rgba, Vector3)>();
        foreach (var i in items.Span) list.Add((((MeshRenderer)i.Source!).Owner.Name, i.World, i.Color, i.Size));
        return list;
    }

    [Fact]
    public void The_static_batch_is_rebuilt_only_when_something_static_changes()
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        var wall = f.Box("wall", isStatic: true);
        f.Box("crate", isStatic: true);
        var mover = f.Box("mover");
        f.Frames();
        // Later checks count from here, so it does not matter how many rebuilds the first frame
        // took.
        int built = f.Backend.StaticRebuilds;
        Assert.Equal(2, f.Backend.LastStaticCount);
        Assert.Equal(1, f.Backend.LastDynamicCount);

        mover.Transform.Position += Vector3.UnitX; // dynamic changes never touch the static batch
        f.Frames(10);
        Assert.Equal(built, f.Backend.StaticRebuilds);

        var steps = new (string name, Action change)[]
        {
            ("moved", () => wall.Transform.Position += Vector3.UnitZ),
            ("recoloured", () => wall.Color = new Rgba(0, 1, 0)),
            ("resized", () => wall.Size = new Vector3(2, 1, 1)),
            ("hidden", () => wall.Owner.SetActive(false)),
            ("shown", () => wall.Owner.SetActive(true)),
            ("made dynamic", () => wall.IsStatic = false),
        };
        foreach (var (name, change) in steps)
        {
            change();
            // Three frames but one rebuild: the first takes up the change, and the other two must
            // leave the batch alone. A change that is noticed again every frame would fail here.
            f.Frames(3);
            Assert.True(f.Backend.StaticRebuilds == ++built, $"after '{name}': {f.Backend.StaticRebuilds} rebuilds, expected {built}");
        }
        // The wall has gone over to the moving list, leaving the crate static and the wall and
        // mover dynamic.
        Assert.Equal(1, f.Backend.LastStaticCount);
        Assert.Equal(2, f.Backend.LastDynamicCount);
    }

    [Fact]
    public void Sky_and_light_come_from_the_last_shown_lighting_or_the_defaults()
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        f.Frames();
        Assert.Equal(LightingSettings.Default.Sky, f.Backend.LastSky);

        var a = f.Object("a").AddComponent<SceneLighting>(l => l.SkyColor = Rgba.FromHex("#112233"));
        f.Frames();
        Assert.Equal(Rgba.FromHex("#112233"), f.Backend.LastSky);

        f.Object("b").AddComponent<SceneLighting>(l => { l.SkyColor = Rgba.FromHex("#445566"); l.LightDirection = new Vector3(0, -2, 0); });
        f.Frames();
        Assert.Equal(Rgba.FromHex("#445566"), f.Backend.LastSky);
        // The direction was set with length 2 and must arrive with length 1.
        Assert.Equal(-Vector3.UnitY, f.System.Frame.Lighting.LightDirection);

        // Switching it off and on makes it the one shown last, although b was created later and is
        // still on.
        a.Owner.SetActive(false);
        a.Owner.SetActive(true);
        f.Frames();
        Assert.Equal(Rgba.FromHex("#112233"), f.Backend.LastSky);
    }

    [Fact]
    public void World_texts_sit_at_their_object_plus_offset_and_empty_ones_are_skipped()
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        var shown = f.Object("price", new Vector3(1, 2, 3)).AddComponent<WorldText>(t => { t.Text = "$12"; t.Offset = new Vector3(0, 0.2f, 0); });
        // Its text is not set, and there is then nothing to draw.
        var blank = f.Object("blank").AddComponent<WorldText>();
        f.Frames();
        Assert.True(f.Backend.Drew(shown));
        Assert.False(f.Backend.Drew(blank));
        var item = f.System.Frame.Texts[0];
        Assert.Equal("$12", item.Text);
        CameraTests.AssertNear(new Vector3(1, 2.2f, 3), item.Position);
    }

    [Fact]
    public void Screen_layers_are_painted_after_the_world_in_order()
    {
        using var f = new RenderFixture();
        var order = new List<string>();
        // Added in the wrong order on purpose, so the result has to come from Order, lowest first,
        // and not from the order of adding. There is no camera either; layers are painted without
        // one.
        ScreenLayers.Of(f.Runtime).Add(new Layer(5, "top", order));
        ScreenLayers.Of(f.Runtime).Add(new Layer(1, "bottom", order));
        f.Frames();
        Assert.Equal(new[] { "bottom", "top" }, order);
        Assert.Equal(new[] { "bottom", "top" }, f.Backend.CountingPainter.Texts);
    }

    [Fact]
    public void Drawing_goes_on_while_the_application_is_paused()
    {
        using var f = new RenderFixture();
        f.Camera("cam");
        f.Frames();
        f.Runtime.SetPaused(true);
        f.Frames(3);
        // One frame before the pause and three during it.
        Assert.Equal(4, f.Backend.Frames);
    }

    [Fact]
    public void Gathering_and_drawing_a_steady_scene_allocates_nothing()
    {
        using var f = new RenderFixture();
        f.Camera("cam", new Vector3(0, 3, -6));
        for (int i = 0; i < 40; i++)
        {
            var o = f.Object("o" + i, new Vector3(i % 5, 0, i / 5));
            // Spreads five shape values over the 40 objects, with every third one static, so the
            // measured frames handle both lists.
            o.AddComponent<MeshRenderer>(m => { m.Shape = (PrimitiveShape)(i % 5); m.IsStatic = i % 3 == 0; });
            if (i % 4 == 0) o.AddComponent<BlobShadow>();
            if (i % 8 == 0) o.AddComponent<WorldText>(t => t.Text = "$" + i);
        }
        f.Object("light").AddComponent<SceneLighting>();
        // No log is passed, as a growing list would itself allocate.
        ScreenLayers.Of(f.Runtime).Add(new Layer(0, "hud", null));
        var batch = new TriangleBatch { MirrorX = true };

        void OneFrame(int i)
        {
            // Runs the render system directly instead of a whole runtime frame, so the measurement
            // covers gathering, drawing and laying out triangles, and not the other systems.
            f.System.Run(f.Runtime);
            batch.Clear();
            batch.AddRange(f.System.Frame.Static);
            batch.AddRange(f.System.Frame.Dynamic);
        }
        for (int i = 0; i < 10; i++) OneFrame(i); // buffers grow to the scene

        int frame = 0;
        SteadyAllocation.AssertNone(() => OneFrame(frame++), 1000);

        // Shows that the measured frames did real work: 40 renderers, a shadow on every fourth
        // object (10) and a text on every eighth (5).
        Assert.Equal(40, f.Backend.LastPrimitiveCount);
        Assert.Equal(10, f.Backend.LastShadowCount);
        Assert.Equal(5, f.Backend.LastTextCount);
    }

    /// <summary>
    /// Leaves its name in the log, if it has one, and as text on the painter, so a test can compare
    /// the order of the calls with what was painted.
    /// </summary>
    private sealed class Layer(int order, string name, List<string>? log) : IScreenLayer
    {
        public int Order => order;

        public void Draw(IUiPainter painter)
        {
            log?.Add(name);
            painter.DrawText(name, Vector2.Zero, 10, Rgba.White);
            painter.FillRect(new ScreenRect(0, 0, 1, 1), Rgba.Black);
        }
    }
}
