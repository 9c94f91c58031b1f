/*
 * Checks how UiCanvas maps the 1080×1920 reference canvas to a window, places rects, and draws
 * elements and canvases in order. Most tests build a UiRig, add elements, then inspect either the
 * computed ScreenRect or the paint calls recorded by rig.Draw, whose order is the order on screen.
 * ScreenLayers holds the canvases in drawing order, and the tests on hiding and ordering read it
 * directly. The last test swaps in a painter that only counts, so that a whole frame can be
 * measured for allocations.
 */
using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Engine.Tests.UI;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which matters for
/// the allocation measurement at the end of this class.
/// </summary>
[Collection(SteadyAllocationCollection.Name)]
public class CanvasTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920, and the offset is half of what
    /// is left over. For 1920×1080 that is 0.5625; the canvas is then 607.5 px wide, and (1920 -
    /// 607.5) / 2 = 656.25.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0.5f, 0f, 0f)]
    [InlineData(1080f, 1920f, 1f, 0f, 0f)]
    [InlineData(1920f, 1080f, 0.5625f, 656.25f, 0f)]
    [InlineData(1080f, 2400f, 1f, 0f, 240f)]   // a taller phone: bands above and below
    [InlineData(0f, 0f, 0f, 0f, 0f)]           // a minimised window
    public void The_reference_canvas_fits_the_window_scaled_and_centred(float w, float h, float scale, float ox, float oy)
    {
        var fit = UiCanvas.FitFor(new Vector2(w, h));
        Assert.Equal(scale, fit.Scale, 5);
        Assert.Equal(ox, fit.Offset.X, 3);
        Assert.Equal(oy, fit.Offset.Y, 3);
        // Converting to the screen and back must return the same point. At scale 0 there is no
        // inverse, so ToReference has to answer zero instead of an infinite or NaN position.
        if (scale > 0f)
        {
            var p = new Vector2(300f, 1500f);
            Assert.Equal(p.X, fit.ToReference(fit.ToScreen(p)).X, 3);
            Assert.Equal(p.Y, fit.ToReference(fit.ToScreen(p)).Y, 3);
        }
        else Assert.Equal(Vector2.Zero, fit.ToReference(new Vector2(5, 5)));
    }

    [Fact]
    public void Anchors_pivots_offsets_stretch_and_scale_place_rects_in_window_pixels()
    {
        var rig = new UiRig(1920f, 1080f); // scale 0.5625, canvas from x 656.25
        var panel = rig.Runtime.CreateObject("panel", rig.Canvas.Owner.Transform);
        // The pivot follows the anchor unless given, so the panel's bottom-right corner sits 40
        // units in from the canvas's. Its left edge is at 1080 - 40 - 400 = 640 units and its top
        // at 1680.
        panel.AddComponent<UiRect>(r => r.Place(UiAnchor.BottomRight, new Vector2(-40f, -40f), new Vector2(400f, 200f)));
        var fill = rig.Runtime.CreateObject("fill", panel.Transform);
        fill.AddComponent<UiRect>(r => r.Fill(20f));
        var badge = rig.Runtime.CreateObject("badge", panel.Transform);
        // The centre pivot differs from the anchor here, so the badge's middle sits on the
        // midpoint of the panel's top edge, half of it above the panel.
        badge.AddComponent<UiRect>(r => r.Place(UiAnchor.Top, Vector2.Zero, new Vector2(100f, 100f), UiAnchor.Center));
        badge.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        // No frame is run after the rects are added, so the layout is asked for explicitly before
        // any ScreenRect is read.
        rig.Canvas.Layout();
        const float s = 0.5625f;
        var p = panel.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(656.25f + (1080f - 40f - 400f) * s, p.X, 3);
        Assert.Equal((1920f - 40f - 200f) * s, p.Y, 3);
        Assert.Equal(400f * s, p.Width, 3);

        var f = fill.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(p.X + 20f * s, f.X, 3);
        Assert.Equal((400f - 40f) * s, f.Width, 3);
        Assert.Equal((200f - 40f) * s, f.Height, 3);

        var b = badge.GetComponent<UiRect>()!.ScreenRect;
        // Scaling by 2 turns 100 units into 200 while the pivot stays put, so the left and top
        // edges both lie 100 units from it.
        Assert.Equal(200f * s, b.Width, 3);                    // scaled about its pivot
        Assert.Equal(p.X + p.Width / 2f - 100f * s, b.X, 3);
        Assert.Equal(p.Y - 100f * s, b.Y, 3);
    }

    [Fact]
    public void Elements_draw_in_hierarchy_order_with_later_siblings_on_top()
    {
        var rig = new UiRig();
        var back = rig.Image("back", new Vector2(540, 960), new Vector2(600, 600), color: Rgba.Black);
        rig.Image("child", new Vector2(100, 100), new Vector2(50, 50), parent: back.Owner, color: new Rgba(1, 0, 0));
        rig.Image("front", new Vector2(540, 960), new Vector2(100, 100), color: new Rgba(0, 0, 1));

        // A child is drawn after its parent but before the parent's next sibling, hence black,
        // red, blue. Drawing level by level would put red last.
        var colors = rig.Draw().Calls.Select(c => c.Color).ToList();
        Assert.Equal(new[] { Rgba.Black, new Rgba(1, 0, 0), new Rgba(0, 0, 1) }, colors);
    }

    [Fact]
    public void Hidden_elements_and_disabled_graphics_are_not_drawn()
    {
        var rig = new UiRig();
        var a = rig.Image("a", new Vector2(100, 100), new Vector2(50, 50));
        var b = rig.Image("b", new Vector2(200, 100), new Vector2(50, 50));
        var parent = rig.Element("group", new Vector2(540, 960), new Vector2(500, 500));
        rig.Image("c", new Vector2(10, 10), new Vector2(5, 5), parent: parent);
        // The group itself has no graphic, so only the three images paint.
        Assert.Equal(3, rig.Draw().Calls.Count);

        // Three separate ways to vanish: the object hidden, only the graphic component disabled,
        // and an ancestor hidden.
        a.Owner.SetActive(false);
        b.Enabled = false;
        parent.SetActive(false);
        Assert.Empty(rig.Draw().Calls);

        rig.Canvas.Owner.SetActive(false); // the layer leaves the screen with its canvas
        Assert.DoesNotContain(rig.Canvas, ScreenLayers.Of(rig.Runtime).Layers);
        rig.Canvas.Owner.SetActive(true);
        Assert.Contains(rig.Canvas, ScreenLayers.Of(rig.Runtime).Layers);
    }

    [Fact]
    public void Canvases_draw_by_order_whatever_their_creation_order()
    {
        var rig = new UiRig();
        // The rig's canvas exists first, then order 5, then order -1. The expected list runs from
        // bottom to top, so sorting by creation would fail.
        var top = rig.Runtime.CreateObject("popup").AddComponent<UiCanvas>(c => c.Order = 5);
        var low = rig.Runtime.CreateObject("hud").AddComponent<UiCanvas>(c => c.Order = -1);
        var layers = ScreenLayers.Of(rig.Runtime).Layers;
        Assert.Equal(new IScreenLayer[] { low, rig.Canvas, top }, layers);

        // The list obtained earlier is checked without being fetched again, so a changed Order
        // must show up in it.
        low.Order = 10;
        Assert.Same(low, layers[^1]);
    }

    [Theory]
    [InlineData(TextAlign.Left, 50f)]
    [InlineData(TextAlign.Center, 100f)]  // 200 px wide rect, 100 px of text
    [InlineData(TextAlign.Right, 150f)]
    public void Text_is_placed_by_its_alignment_at_its_size(TextAlign align, float x)
    {
        var rig = new UiRig(540f, 960f); // half scale
        // At half scale the rect is 200×50 px with its top-left corner at (50, 125). Five
        // characters at half of 40 px each make 100 px of text, leaving 100 px to share: none of
        // it before the text on the left, 50 when centred, all 100 on the right.
        rig.Element("label", new Vector2(300, 300), new Vector2(400, 100))
            .AddComponent<UiText>(t => { t.Text = "hello"; t.FontSize = 80f; t.Alignment = align; });

        var call = Assert.Single(rig.Draw().OfKind(PaintKind.Text));
        Assert.Equal(40f, call.Size);
        Assert.Equal(x, call.Position.X, 3);
        Assert.Equal(125f + (50f - 40f) / 2f, call.Position.Y, 3); // vertically centred
    }

    [Fact]
    public void Shrink_to_fit_draws_a_long_text_within_its_rect()
    {
        var rig = new UiRig();
        // At size 100 the eight characters would need 400 units and the rect has 200, so the size
        // is halved. The text then starts at the rect's left edge, 300 - 100 = 200.
        rig.Element("label", new Vector2(300, 300), new Vector2(200, 100))
            .AddComponent<UiText>(t => { t.Text = "1000.00K"; t.FontSize = 100f; t.ShrinkToFit = true; });
        var call = Assert.Single(rig.Draw().OfKind(PaintKind.Text));
        Assert.Equal(50f, call.Size, 3); // 8 characters of 0.5 × size fill 200 units
        Assert.Equal(200f, call.Position.X, 3);
    }

    [Fact]
    public void A_picture_changes_the_shape_tint_and_label_of_an_image()
    {
        var rig = new UiRig();
        var img = rig.Image("logo", new Vector2(540, 500), new Vector2(300, 200), color: new Rgba(1, 1, 1, 0.5f));
        // The picture's tint is multiplied with the image's own colour, so the alpha of 0.5
        // survives. The circle's radius is half the shorter side of 300×200.
        img.Picture = new UiPicture("win", ImageShape.Circle, "WIN") { Tint = new Rgba(1, 0.8f, 0) };

        var calls = rig.Draw().Calls;
        Assert.Equal(PaintKind.Circle, calls[0].Kind);
        Assert.Equal(new Rgba(1, 0.8f, 0, 0.5f), calls[0].Color);
        Assert.Equal(100f, calls[0].Radius);
        Assert.Equal("WIN", calls[1].Text);
        Assert.Equal(100f, calls[1].Size);

        // Clearing the picture must bring back the plain rectangle and drop the label, which
        // Single checks by allowing one call only.
        img.Picture = null;
        Assert.Equal(PaintKind.Rect, rig.Draw().Calls.Single().Kind);
    }

    /// <summary>
    /// Counts calls and keeps nothing, so the painter adds no allocations of its own to the
    /// measurement. MeasureText returns half the size per character, enough for text layout to work
    /// with.
    /// </summary>
    private sealed class NullPainter : IUiPainter
    {
        public int Calls;
        public Vector2 ScreenSize => new(1080, 1920);
        public void FillRect(ScreenRect rect, Rgba color) => Calls++;
        public void FillRoundedRect(ScreenRect rect, float radius, Rgba color) => Calls++;
        public void FillCircle(Vector2 center, float radius, Rgba color) => Calls++;
        public void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Rgba color) => Calls++;
        public void StrokeRect(ScreenRect rect, float thickness, Rgba color) => Calls++;
        public void DrawText(string text, Vector2 position, float size, Rgba color) => Calls++;
        public void DrawTarget(RenderTarget target, ScreenRect rect, Rgba tint) => Calls++;
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    }

    [Fact]
    public void Laying_out_drawing_and_routing_the_pointer_allocate_nothing_per_frame()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        // The buttons form a row at y 400 and the rings one at y 800. Radial fill and rotation are
        // set so that sector drawing is part of the measured work, along with rectangles and text.
        for (int i = 0; i < 20; i++)
        {
            var b = rig.Button("b" + i, new Vector2(100 + i * 40, 400), new Vector2(30, 30), clicks);
            b.Owner.AddComponent<UiText>(t => t.Text = "label");
            var ring = rig.Image("ring" + i, new Vector2(100 + i * 40, 800), new Vector2(30, 30));
            ring.Fill = FillMethod.Radial;
            ring.FillAmount = 0.3f;
            ring.Transform.LocalEulerAngles = new Vector3(0, 0, i * 10);
        }
        var painter = new NullPainter();
        var layers = ScreenLayers.Of(rig.Runtime);
        // Warm-up frames let one-time work, such as growing buffers, happen before the
        // measurement.
        for (int i = 0; i < 60; i++) { rig.Host.Frame(); layers.DrawAll(painter); }
        // The pointer stays down from here on. Its sweep over x 100 to 299 then crosses several
        // buttons and the gaps between them, so entering and leaving while held is measured too.
        rig.Host.Pointer.Press(300, 400);

        int n = 0;
        SteadyAllocation.AssertNone(() =>
        {
            rig.Host.Pointer.MoveTo(100 + n++ % 200, 400);
            rig.Host.Frame();
            layers.DrawAll(painter);
        }, 300);
        // Guards against an empty pass: drawing nothing would allocate nothing as well.
        Assert.True(painter.Calls > 0);
    }
}
