/*
 * Checks how UiButton turns pointer input into clicks and tints, run through a UiRig that holds a
 * runtime, a canvas and a scripted pointer. Each test builds its own rig, adds elements at
 * reference-canvas coordinates, drives the pointer with Press, MoveTo, Release or Tap, then reads
 * a list the listeners append to, so both the number and the order of clicks are checked. Later
 * tests read the button's state and tint instead, where the number of frames run decides how far a
 * fade has got.
 */
using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// The middle of the 1080×1920 reference canvas. Positions give an element's centre, so a
    /// button of Size here covers x 390 to 690 and y 885 to 1035, and Outside lies well below it.
    /// </summary>
    private static readonly Vector2 At = new(540, 960);
    private static readonly Vector2 Size = new(300, 150);
    private static readonly Vector2 Outside = new(540, 1400);

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1080f, 1920f)]
    [InlineData(1920f, 1080f)]
    public void A_press_and_release_inside_clicks_at_any_window_size(float w, float h)
    {
        // The rig takes reference coordinates, so the same At must hit the button in every window.
        // At 540×960 the raw pixel (540, 960) would be the window's corner, which makes a missing
        // conversion show up as a lost click.
        var rig = new UiRig(w, h);
        var clicks = new List<string>();
        rig.Button("play", At, Size, clicks);

        // Half of Size is (150, 75), so this point is 10 units from the right edge and 5 from the
        // bottom.
        rig.Press(At + new Vector2(140, 70)); // near the corner, still inside
        Assert.Empty(clicks);                 // nothing on the press itself
        rig.Release();
        Assert.Equal(new[] { "play" }, clicks);
    }

    [Fact]
    public void Releasing_elsewhere_or_starting_elsewhere_does_not_click()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        rig.Button("play", At, Size, clicks);

        rig.Press(At);
        rig.MoveTo(Outside);
        rig.Release();
        Assert.Empty(clicks);

        // The mirror case: the release lands on the button, but the press began elsewhere, so
        // ending up over it is not enough.
        rig.Press(Outside);
        rig.MoveTo(At);
        rig.Release();
        Assert.Empty(clicks);

        // Leaving and coming back before the release still clicks.
        rig.Press(At);
        rig.MoveTo(Outside);
        rig.MoveTo(At + new Vector2(10, 0));
        rig.Release();
        Assert.Equal(new[] { "play" }, clicks);
    }

    [Fact]
    public void The_pointer_still_reaches_the_game_under_a_button()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        rig.Button("play", At, Size, clicks);
        // WentDown is true for a single frame only, so it has to be read straight after the press.
        // Another frame in between would leave Held true and WentDown false.
        rig.Press(At);
        Assert.True(rig.Runtime.Pointer.WentDown);
        Assert.True(rig.Runtime.Pointer.Held);
    }

    [Fact]
    public void A_button_under_another_element_gets_nothing()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        rig.Button("under", At, Size, clicks);
        // The cover spans x 490 to 590, so the second tap at x 660 misses it but is still inside
        // the button, which ends at 690.
        rig.Image("cover", At, new Vector2(100, 100));

        rig.Tap(At);                       // on the cover
        Assert.Empty(clicks);
        rig.Tap(At + new Vector2(120, 0)); // on the button beside the cover
        Assert.Equal(new[] { "under" }, clicks);
    }

    [Fact]
    public void The_top_button_of_two_overlapping_ones_gets_the_click()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        rig.Button("first", At, Size, clicks);
        // The second button covers x 490 to 790 and the first 390 to 690. The tap at x 590 is
        // inside both, and the later sibling wins; the exact list also proves that the first one
        // did not fire as well.
        rig.Button("second", At + new Vector2(100, 0), Size, clicks);
        rig.Tap(At + new Vector2(50, 0));
        Assert.Equal(new[] { "second" }, clicks);
    }

    [Fact]
    public void Elements_that_let_the_pointer_through_do_not_block()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        rig.Button("play", At, Size, clicks);
        // Both overlays cover the whole button. The text keeps its default setting, while the
        // image has to have BlocksPointer turned off, as an image blocks otherwise.
        rig.Element("caption", At, Size).AddComponent<UiText>(t => t.Text = "PLAY");
        rig.Image("glow", At, Size).BlocksPointer = false;

        rig.Tap(At);
        Assert.Equal(new[] { "play" }, clicks);
    }

    [Fact]
    public void A_blocking_child_of_the_button_passes_the_press_to_it()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        var b = rig.Button("buy", At, Size, clicks);
        // A child's position counts from its parent's top-left corner. The button's corner is at
        // (390, 885), so the icon's centre is at (440, 960), exactly where the tap lands.
        rig.Image("icon", new Vector2(50, 75), new Vector2(80, 80), parent: b.Owner);

        rig.Tap(At + new Vector2(-100, 0)); // the icon sits at the button's left
        Assert.Equal(new[] { "buy" }, clicks);
    }

    [Fact]
    public void A_canvas_of_higher_order_blocks_the_one_below()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        rig.Button("play", At, Size, clicks);
        // Order 10 puts the popup above the rig's own canvas. Its shade fills the whole canvas and
        // is half transparent, so blocking depends on the rect and not on how opaque the colour
        // is.
        var popup = rig.Runtime.CreateObject("popup").AddComponent<UiCanvas>(c => c.Order = 10);
        var shade = rig.Runtime.CreateObject("shade", popup.Transform);
        shade.AddComponent<UiRect>(r => r.Fill());
        shade.AddComponent<UiImage>(i => i.Color = new Rgba(0, 0, 0, 0.5f));
        rig.Host.Frame();

        rig.Tap(At);
        Assert.Empty(clicks);

        // Hiding the popup's object must take its shade out of the pointer's way as well; the same
        // tap then reaches the button.
        popup.Owner.SetActive(false);
        rig.Tap(At);
        Assert.Equal(new[] { "play" }, clicks);
    }

    /// <summary>
    /// Each case pairs the text shown when it fails with the action that puts the button out of
    /// reach. The parent case relies on the test placing the button under a group, so Parent is not
    /// null there.
    /// </summary>
    public static TheoryData<string, Action<UiButton>> Unreachable => new()
    {
        { "its object hidden", b => b.Owner.SetActive(false) },
        { "its parent hidden", b => b.Owner.Parent!.SetActive(false) },
        { "the button disabled", b => b.Enabled = false },
        { "not interactable", b => b.Interactable = false },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_hidden_or_switched_off_button_gets_no_click(string why, Action<UiButton> hide)
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        // The group's top-left corner is at (40, 460), so the button's local (500, 500) comes out
        // at At. Without that match the tap would miss and every case would pass for the wrong
        // reason.
        var group = rig.Element("group", At, new Vector2(1000, 1000));
        var b = rig.Button("play", new Vector2(500, 500), Size, clicks, parent: group);
        hide(b);

        rig.Tap(At);
        Assert.True(clicks.Count == 0, why);
    }

    [Fact]
    public void Hiding_a_button_while_it_is_held_cancels_the_click()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        var b = rig.Button("play", At, Size, clicks);
        rig.Press(At);
        // By the time of the release the button is visible again and the pointer has not moved, so
        // only the hiding in between can have cancelled the press.
        b.Owner.SetActive(false);
        rig.Host.Frame();
        b.Owner.SetActive(true);
        rig.Release();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_blocked_pointer_cancels_a_press_in_progress()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        rig.Button("play", At, Size, clicks);
        rig.Press(At);
        // The release happens while the pointer is blocked. The extra frame after unblocking
        // checks that the click is not merely held back and delivered late.
        rig.Runtime.Pointer.Blocked = true; // a full-screen overlay came up
        rig.Release();
        rig.Runtime.Pointer.Blocked = false;
        rig.Host.Frame();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_throwing_listener_is_reported_and_the_others_still_run()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        var b = rig.Button("play", At, Size, clicks);
        // Listeners run in the order they were added: the rig's own one, this one that throws,
        // then the one adding "after". The throw must neither stop the third nor escape from the
        // tap.
        b.AddListener(() => throw new InvalidOperationException("boom"));
        b.AddListener(() => clicks.Add("after"));
        var errors = new List<Exception>();
        // The runtime's Error event is where the exception surfaces; Assert.Single below requires
        // it to be raised exactly once.
        rig.Runtime.Error += (_, e) => errors.Add(e);

        rig.Tap(At);
        Assert.Equal(new[] { "play", "after" }, clicks);
        Assert.IsType<InvalidOperationException>(Assert.Single(errors));
    }

    [Fact]
    public void Colour_states_follow_press_release_selection_and_disabling()
    {
        var rig = new UiRig();
        var b = rig.Button("play", At, Size, new List<string>());
        var img = b.Owner.GetComponent<UiImage>()!;
        b.NormalColor = new Rgba(1, 1, 1);
        b.PressedColor = new Rgba(0.5f, 0.5f, 0.5f);
        b.SelectedColor = new Rgba(0.9f, 0.9f, 1f);
        b.HighlightedColor = new Rgba(1f, 1f, 0.8f);
        b.DisabledColor = new Rgba(0.2f, 0.2f, 0.2f, 0.5f);
        // Frames last 1/60 s, so this fade takes about six of them. The checks below either sample
        // it midway or run enough frames to be past its end.
        b.FadeDuration = 0.1f;
        rig.Host.Frame();
        Assert.Equal(ButtonState.Normal, b.State);
        Assert.Equal(Rgba.White, img.Tint);

        rig.Press(At);
        Assert.Equal(ButtonState.Pressed, b.State);
        rig.Host.RunFrames(3); // 0.05 s: halfway through the fade
        // Red goes from 1 to 0.5, so the midpoint is 0.75. The wide range leaves room for a frame
        // run by the press itself: four frames would give about 0.67.
        Assert.InRange(img.Tint.R, 0.6f, 0.9f);
        rig.Host.RunFrames(5);
        Assert.Equal(b.PressedColor, img.Tint);

        rig.MoveTo(Outside);   // dragged off: no longer pressed, but it was the last one pressed
        Assert.Equal(ButtonState.Selected, b.State);

        rig.Release();
        rig.Press(Outside);    // a press elsewhere clears the selection
        rig.Release();
        // The selection had to be cleared first for this step to show the highlight, since the
        // button was still Selected after being dragged off.
        rig.MoveTo(At);        // a resting pointer over it highlights it
        Assert.Equal(ButtonState.Highlighted, b.State);

        // Ten frames are about 0.17 s, longer than the fade, so the tint must equal DisabledColor
        // exactly. DrawColor is what gets painted, and it has to carry the tint's alpha too.
        b.Interactable = false;
        rig.Host.RunFrames(10);
        Assert.Equal(ButtonState.Disabled, b.State);
        Assert.Equal(b.DisabledColor, img.Tint);
        Assert.Equal(new Rgba(0.2f, 0.2f, 0.2f, 0.5f), img.DrawColor);
    }

    [Fact]
    public void The_colour_multiplier_brightens_and_a_zero_fade_switches_at_once()
    {
        var rig = new UiRig();
        var b = rig.Button("play", At, Size, new List<string>());
        b.FadeDuration = 0f;
        b.NormalColor = new Rgba(0.4f, 0.5f, 0.8f, 0.5f);
        b.ColorMultiplier = 2f;
        // The multiplier applies to alpha as well, and each channel stops at 1: 0.4 gives 0.8, 0.5
        // gives 1, 0.8 would give 1.6 and is cut to 1, and alpha 0.5 gives 1. No frame runs before
        // the check, so the zero fade must act at once.
        Assert.Equal(new Rgba(0.8f, 1f, 1f, 1f), b.CurrentTint);
    }

    [Fact]
    public void Showing_a_button_sets_its_tint_without_a_fade()
    {
        var rig = new UiRig();
        var b = rig.Button("play", At, Size, new List<string>());
        // The state changes while the button is hidden. FadeDuration keeps its default and no
        // frame runs after showing, so the tint can match only if it jumps to its target.
        b.Owner.SetActive(false);
        b.Interactable = false;
        b.Owner.SetActive(true);
        Assert.Equal(b.DisabledColor, b.CurrentTint);
    }

    [Fact]
    public void Click_from_code_respects_interactable_and_visibility()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        var b = rig.Button("play", At, Size, clicks);
        // Click returns whether the click went through. The two refused calls must also leave the
        // list alone, so one entry remains at the end.
        Assert.True(b.Click());
        b.Interactable = false;
        Assert.False(b.Click());
        b.Interactable = true;
        b.Owner.SetActive(false);
        Assert.False(b.Click());
        Assert.Single(clicks);
    }

    [Fact]
    public void A_graphic_added_after_the_button_is_tinted_and_gives_it_its_hit_area_too()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        var o = rig.Element("late", At, Size);
        // The object has no graphic yet when the button is added, so the button has to pick up the
        // image that comes later, both for tinting and for its hit area. The zero fade lets the
        // tint be checked right after the press.
        var b = o.AddComponent<UiButton>(x => { x.PressedColor = new Rgba(0.5f, 0.5f, 0.5f); x.FadeDuration = 0f; });
        b.AddListener(() => clicks.Add("late"));
        var img = o.AddComponent<UiImage>();

        rig.Press(At);
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f), img.Tint);
        rig.Release();
        Assert.Equal(new[] { "late" }, clicks);
    }

    [Fact]
    public void A_button_built_in_code_with_a_label_clicks_through_its_label()
    {
        var rig = new UiRig();
        int clicks = 0;
        var b = UiBuild.Button(rig.Canvas.Owner, "Play", UiAnchor.Bottom, new Vector2(0, -200), new Vector2(400, 160),
            new Rgba(0.2f, 0.7f, 0.3f), "PLAY", () => clicks++);
        // The button's bottom edge is 200 above the canvas bottom, at y 1720, and it is 160 high,
        // so its centre is at 1640. The tap lands there, over the label.
        rig.Tap(new Vector2(540, 1920 - 200 - 80));
        Assert.Equal(1, clicks);
        Assert.Contains("PLAY", rig.Draw().Texts());
        Assert.NotNull(b.Transform.Find("Label"));
    }
}
