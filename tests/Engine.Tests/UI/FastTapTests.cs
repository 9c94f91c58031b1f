/*
 * Checks that presses and releases arriving between two frames are neither lost nor reordered. The
 * first test goes through a real button; the others give a Runtime a ScriptedPointer and read
 * runtime.Pointer after each Frame, which is the only point where queued input becomes visible.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Input;
using Plod.Engine.UI;

namespace Plod.Engine.Tests.UI;

/// <summary>A press and release that both fall between two frames (a fast click, a quick touch) still reach
/// the game: the pointer plays them over two frames, as a short press.</summary>
public class FastTapTests
{
    [Fact]
    public void A_click_faster_than_a_frame_clicks_the_button_every_time()
    {
        var rig = new UiRig();
        var clicks = new List<string>();
        rig.Button("play", new Vector2(540, 960), new Vector2(400, 200), clicks);
        // Waits out twice the button's show guard, so that the guard cannot decide whether the
        // first tap counts.
        rig.Host.RunSeconds(2 * UiButton.ShowGuardSeconds);
        // The host's pointer takes window pixels, so the reference position is converted first.
        var at = rig.Screen(new Vector2(540, 960));
        for (int i = 0; i < 4; i++)
        {
            rig.Host.Pointer.Press(at.X, at.Y);
            rig.Host.Pointer.Release();
            // Two frames per tap: the first plays the press, the second the release. With only
            // one, the next tap would begin before this one had ended.
            rig.Host.Frame();
            rig.Host.Frame();
        }
        Assert.Equal(4, clicks.Count);
    }

    // Between frames: P press, R release. Per frame the pointer reads D (went down), H (held), U (went up), - (none).
    public static TheoryData<string, bool, string[], string[]> Sequences => new()
    {
        { "tap between frames", false, ["PR", "", ""], ["DH", "U", "-"] },
        { "two taps between frames are one", false, ["PRPR", ""], ["DH", "U"] },
        { "tap, then pressed again before the release frame", false, ["PR", "P", ""], ["DH", "U", "DH"] },
        { "let go and pressed again while held", true, ["RP", "", ""], ["U", "DH", "H"] },
        { "slow press and release", false, ["P", "", "R", ""], ["DH", "H", "U", "-"] },
    };

    /// <summary>
    /// Each string in between holds the events before one frame, and an empty one means none. For
    /// "PR", "P", "" the first frame reads DH, the second plays the waiting release as U although
    /// the pointer is down again, and the third reads DH for the new press.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Edges_between_frames_are_played_in_order(string name, bool heldBefore, string[] between, string[] expected)
    {
        // The name only labels the case in the test results.
        _ = name;
        var script = new ScriptedPointer();
        var runtime = new Runtime(new RuntimeOptions { PointerSource = script });
        if (heldBefore)
        {
            // This frame uses up the D of the first press, so the recorded sequence starts with
            // the pointer simply held.
            script.Press(10, 10);
            runtime.Frame(1f / 60f);
        }
        var seen = new List<string>();
        foreach (string events in between)
        {
            foreach (char e in events)
            {
                if (e == 'P') script.Press(10, 10);
                else script.Release();
            }
            runtime.Frame(1f / 60f);
            var p = runtime.Pointer;
            string s = (p.WentDown ? "D" : "") + (p.Held ? "H" : "") + (p.WentUp ? "U" : "");
            seen.Add(s.Length == 0 ? "-" : s);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_tap_while_the_pointer_is_blocked_reaches_nothing()
    {
        var script = new ScriptedPointer();
        var runtime = new Runtime(new RuntimeOptions { PointerSource = script });
        runtime.Pointer.Blocked = true;
        // The whole tap falls before a blocked frame. That frame must use it up; otherwise the
        // press would appear in the first frame after unblocking.
        script.Press(10, 10);
        script.Release();
        runtime.Frame(1f / 60f);
        runtime.Pointer.Blocked = false;
        runtime.Frame(1f / 60f);
        Assert.False(runtime.Pointer.WentDown || runtime.Pointer.Held || runtime.Pointer.WentUp);
        // The raw state is checked too, as a press remembered there could still surface later.
        Assert.True(runtime.Pointer.Raw is { PressedSince: false, Held: false });
    }
}
