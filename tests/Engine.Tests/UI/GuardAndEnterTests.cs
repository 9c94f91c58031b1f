using System.Numerics;
using Plod.Engine.Input;
using Plod.Engine.UI;

namespace Plod.Engine.Tests.UI;

/// <summary>A button that just appeared ignores presses for a moment, and Enter clicks the focused
/// button or the default one of the panel on top.</summary>
public class GuardAndEnterTests
{
    private static readonly Vector2 At = new(540, 960);
    private static readonly Vector2 Size = new(300, 150);

    [Theory]
    [InlineData(0, false)]     // pressed in the frame the panel opens
    [InlineData(15, false)]    // 0.25 s later
    [InlineData(19, true)]     // past 0.3 s
    public void A_press_right_as_a_panel_opens_is_ignored(int framesAfterOpening, bool clicks)
    {
        var rig = new UiRig();
        var got = new List<string>();
        var panel = rig.Element("panel", new Vector2(540, 960), new Vector2(1080, 1920));
        rig.Button("claim", At, Size, got, panel);
        panel.SetActive(false);
        rig.Host.RunSeconds(1f);

        panel.SetActive(true);
        rig.Host.RunFrames(framesAfterOpening);
        var p = rig.Screen(At);
        rig.Host.Pointer.Press(p.X, p.Y);
        rig.Host.Frame();
        rig.Release();
        Assert.Equal(clicks, got.Count == 1);
    }

    private static void Enter(UiRig rig, ScriptedKeys keys)
    {
        keys.Press(Key.Enter);
        rig.Host.Frame();
        keys.Release(Key.Enter);
        rig.Host.Frame();
    }

    [Fact]
    public void Enter_clicks_the_default_button_of_the_panel_on_top()
    {
        var rig = new UiRig();
        var keys = new ScriptedKeys();
        rig.Runtime.Keyboard.Source = keys;
        var got = new List<string>();
        rig.Button("play", At, Size, got).IsDefault = true;
        rig.Button("other", At + new Vector2(0, 400), Size, got);
        // A modal panel over everything, with its own default.
        var modal = rig.Image("modal", new Vector2(540, 960), new Vector2(1080, 1920));
        rig.Button("close", At + new Vector2(0, 600), Size, got, modal.Owner).IsDefault = true;
        modal.Owner.SetActive(false);
        rig.Host.RunSeconds(0.5f);

        Enter(rig, keys);
        Assert.Equal(new[] { "play" }, got);

        modal.Owner.SetActive(true);
        Enter(rig, keys);                      // the close button is still in its guard time
        Assert.Equal(new[] { "play" }, got);
        rig.Host.RunSeconds(0.3f);
        Enter(rig, keys);                      // the covered play button is not reachable
        Assert.Equal(new[] { "play", "close" }, got);

        modal.Owner.SetActive(false);
        rig.Host.RunSeconds(0.5f);
        rig.Tap(At + new Vector2(0, 400));     // a pressed button has the focus
        Enter(rig, keys);
        Assert.Equal(new[] { "play", "close", "other", "other" }, got);
    }

    [Fact]
    public void Enter_does_nothing_without_a_default_or_while_an_overlay_blocks_the_pointer()
    {
        var rig = new UiRig();
        var keys = new ScriptedKeys();
        rig.Runtime.Keyboard.Source = keys;
        var got = new List<string>();
        var b = rig.Button("plain", At, Size, got);
        rig.Host.RunSeconds(0.5f);
        Enter(rig, keys);
        Assert.Empty(got);

        b.IsDefault = true;
        rig.Runtime.Pointer.Blocked = true;
        Enter(rig, keys);
        Assert.Empty(got);
        rig.Runtime.Pointer.Blocked = false;
        Enter(rig, keys);
        Assert.Single(got);
    }
}
