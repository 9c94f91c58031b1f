using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Engine.Tests.Animation;

/// <summary>
/// Pins down how a clip player advances time, places its node and fires events, by running frames
/// through an AnimationFixture and reading the state's Time, the node's position and logs filled by
/// event handlers. A typical test takes a node and player from the fixture, sets Time and Speed on
/// the clip's state, calls Play and then runs some seconds. The fixture's Line clip moves the node
/// along Z at 5 units a second for 2 seconds, so a position follows from the time alone. WithMarks
/// puts five logging events on that clip for the tests about order and repeats.
/// </summary>
public class ClipPlayerTests
{
    /// <summary>
    /// Each row gives a start time, a speed and the end where the clip must come to rest.
    /// </summary>
    [Theory]
    [InlineData(2f, -1f, 0f)]   // backwards from the end reaches 0
    [InlineData(0f, 1f, 2f)]    // forwards reaches the length
    [InlineData(1f, 3f, 2f)]    // overshooting in one frame still stops at the end
    [InlineData(1.5f, -0.5f, 0f)]
    public void A_clamped_clip_stops_at_the_end_it_reaches_and_stays(float start, float speed, float end)
    {
        var f = new AnimationFixture();
        var (node, player) = f.Player(AnimationFixture.Line());
        var state = player["Line"];
        state.Time = start;
        state.Speed = speed;
        player.Play("Line");

        // Six seconds is more than any row needs. The slowest goes from 1.5 to 0 at speed -0.5 and
        // takes 3 seconds, so each row also rests at its end for a while.
        f.Run(6f);
        Assert.Equal(end, state.Time);
        // Line covers 10 units in 2 seconds, so Z is five times the clip time: 2 gives 10 and 0
        // gives 0.
        Assert.Equal(end * 5f, node.Transform.LocalPosition.Z, 4);

        f.Run(3f);
        Assert.Equal(end, state.Time);
        Assert.True(player.IsPlaying); // resting at an end is still playing: a speed change moves it again

        // No second Play call is made here. The reversed speed alone has to carry the time back
        // into the clip, for example from 2 to 1.75 in the second row.
        state.Speed = -speed;
        f.Run(0.25f);
        Assert.NotEqual(end, state.Time);
    }

    [Fact]
    public void Play_continues_from_the_state_time_and_stop_keeps_it()
    {
        var f = new AnimationFixture();
        var (node, player) = f.Player(AnimationFixture.Line());
        var state = player["Line"];
        player.Play("Line");
        f.Run(0.5f);
        player.Stop();
        // This second passes while stopped. If it still counted, the time below would read 1.5
        // instead of 0.5.
        f.Run(1f);
        Assert.Equal(0.5f, state.Time);
        Assert.False(player.IsPlaying);

        player.Play("Line");
        f.Run(0.5f);
        Assert.Equal(1f, state.Time);

        // A time set while stopped is where the next play starts; the node takes it at once.
        player.Stop();
        state.Time = 1.5f;
        player.Play("Line");
        // Read before another frame runs, so the pose cannot come from an update: 1.5 seconds
        // times 5 units is 7.5.
        Assert.Equal(7.5f, node.Transform.LocalPosition.Z, 4);
        f.Run(0.25f);
        Assert.Equal(1.75f, state.Time);
    }

    /// <summary>
    /// Speed must act on each frame's step, not on the whole time played. Half a second at 1 gives
    /// 0.5, a quarter at 2 adds 0.5, a quarter at -1 takes 0.25 away, and speed 0 holds 0.75.
    /// Scaling the total would give 1.5 at the second check.
    /// </summary>
    [Fact]
    public void A_speed_change_mid_play_changes_the_rate_from_then_on()
    {
        var f = new AnimationFixture();
        var (_, player) = f.Player(AnimationFixture.Line());
        var state = player["Line"];
        player.Play("Line");
        f.Run(0.5f);
        Assert.Equal(0.5f, state.Time, 5);
        state.Speed = 2f;
        f.Run(0.25f);
        Assert.Equal(1f, state.Time, 5);
        state.Speed = -1f;
        f.Run(0.25f);
        Assert.Equal(0.75f, state.Time, 5);
        state.Speed = 0f;
        f.Run(1f);
        Assert.Equal(0.75f, state.Time, 5);
    }

    [Fact]
    public void Playback_follows_game_time_not_real_time()
    {
        var f = new AnimationFixture();
        var (_, player) = f.Player(AnimationFixture.Line());
        player.Play("Line");
        // At half scale one second of running moves the clip by only 0.5.
        f.Runtime.Clock.TimeScale = 0.5f;
        f.Run(1f);
        Assert.Equal(0.5f, player["Line"].Time, 5);

        // The scale is still 0.5, so a second that was not paused would have brought the time to
        // 1.
        f.Runtime.SetPaused(true);
        f.Run(1f);
        Assert.Equal(0.5f, player["Line"].Time, 5);
    }

    /// <summary>
    /// Builds a Line clip with events at both ends, at 0.5 and 1 where frames land, and at 1.1
    /// inside a frame. Each event logs its own name, so the joined log shows order, gaps and
    /// repeats.
    /// </summary>
    private static MotionClip WithMarks(List<string> log, ClipWrap wrap = ClipWrap.Clamp)
    {
        var clip = AnimationFixture.Line(wrap: wrap);
        foreach (var t in new[] { 0f, 0.5f, 1f, 1.1f, 2f })
        {
            // The invariant culture keeps the decimal point. With a comma culture the name would
            // be "e0,5" and the expected strings would not match. The variable is declared inside
            // the loop, so each handler captures its own name.
            string name = "e" + t.ToString(System.Globalization.CultureInfo.InvariantCulture);
            clip.AddEvent(t, name, () => log.Add(name));
        }
        return clip;
    }

    /// <summary>
    /// Each row gives a start time, a speed and the names expected in order. Starting at 1.05 and
    /// going backwards leaves out e1.1 and e2, because playback never crosses them.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "e0 e0.5 e1 e1.1 e2")]
    [InlineData(2f, -1f, "e2 e1.1 e1 e0.5 e0")]
    [InlineData(0.5f, 1f, "e0.5 e1 e1.1 e2")]     // an event at the starting time fires as playback leaves it
    [InlineData(1.05f, -2f, "e1 e0.5 e0")]
    [InlineData(0f, 10f, "e0 e0.5 e1 e1.1 e2")]   // all in one frame, still in order
    public void Events_fire_once_each_in_playback_order(float start, float speed, string expected)
    {
        var f = new AnimationFixture();
        var log = new List<string>();
        var (_, player) = f.Player(WithMarks(log));
        var state = player["Line"];
        state.Time = start;
        state.Speed = speed;
        player.Play("Line");
        f.Run(8f); // frames land exactly on 0.5, 1 and 2: none may fire twice
        Assert.Equal(expected, string.Join(' ', log));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Turning_back_over_an_event_fires_it_again()
    {
        var f = new AnimationFixture();
        var log = new List<string>();
        var (_, player) = f.Player(WithMarks(log));
        var state = player["Line"];
        state.Time = 0.25f;
        player.Play("Line");
        f.Run(1f);                 // 0.25 -> 1.25: e0.5 e1 e1.1
        // The turn comes after e1.1 was passed, so e1.1 and e1 are crossed a second time, while
        // 0.75 is still short of e0.5.
        state.Speed = -1f;
        f.Run(0.5f);               // 1.25 -> 0.75: e1.1 e1
        Assert.Equal("e0.5 e1 e1.1 e1.1 e1", string.Join(' ', log));
    }

    /// <summary>
    /// Both events fall inside the one frame from 0.25 to 0.5. If the time moved once per frame,
    /// both handlers would read the same value, so the player has to bring the state to each
    /// event's time before calling it and then go on to 0.5.
    /// </summary>
    [Fact]
    public void While_an_event_runs_its_state_stands_at_the_event_time()
    {
        var f = new AnimationFixture();
        var seen = new List<float>();
        var clip = AnimationFixture.Line();
        var (_, player) = f.Player(clip);
        // The handlers read the player, so the events can only be added once it exists. The test
        // therefore also relies on the player seeing events added to a clip it already holds.
        clip.AddEvent(0.3f, "a", () => seen.Add(player["Line"].Time));
        clip.AddEvent(0.4f, "b", () => seen.Add(player["Line"].Time));
        player.Play();
        f.Run(0.5f);
        Assert.Equal(new[] { 0.3f, 0.4f }, seen);
        Assert.Equal(0.5f, player["Line"].Time);
    }

    [Fact]
    public void Setting_the_time_jumps_without_firing_what_it_skips()
    {
        var f = new AnimationFixture();
        var log = new List<string>();
        var (_, player) = f.Player(WithMarks(log));
        var state = player["Line"];
        player.Play("Line");
        f.Run(0.25f);
        // The jump from 0.25 to 1.5 passes e0.5, e1 and e1.1 without playing them. The next second
        // then reaches the end at 2 and fires only e2.
        state.Time = 1.5f;
        f.Run(1f);
        Assert.Equal("e0 e2", string.Join(' ', log));
    }

    [Fact]
    public void A_set_piece_fires_its_end_event_at_its_end_and_replays_on_the_next_play()
    {
        var f = new AnimationFixture();
        int ends = 0;
        // Starts at -1, a time the clock cannot give, so a handler that never ran cannot pass the
        // check on the end time.
        float endedAt = -1f;
        var clip = AnimationFixture.Line("Tractor", ClipWrap.Once);
        var (node, player) = f.Player(clip);
        clip.AddEndEvent("OnAnimationEnd", () => { ends++; endedAt = (float)f.Runtime.Clock.Time; });

        player.Play();
        f.Run(5f);
        Assert.Equal(1, ends);
        // Playback begins at clock 0 and the clip lasts 2 seconds, so the event belongs to the
        // frame that reaches 2, not to the end of the five-second run.
        Assert.Equal(2f, endedAt, 4);
        Assert.False(player.IsPlaying);
        Assert.Equal(10f, node.Transform.LocalPosition.Z, 4); // holds its last pose

        player.Play();
        // No frame has run since Play, so the rewind and the first pose must both happen inside
        // that call.
        Assert.Equal(0f, node.Transform.LocalPosition.Z, 4);  // starts over
        f.Run(5f);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void A_clamped_clip_fires_its_end_event_once_however_long_it_rests_there()
    {
        var f = new AnimationFixture();
        int ends = 0;
        var clip = AnimationFixture.Line();
        clip.AddEndEvent("End", () => ends++);
        var (_, player) = f.Player(clip);
        player.Play();
        // The clip ends after 2 of these 10 seconds. If resting at the end counted as reaching it,
        // the other 8 would add one event per frame.
        f.Run(10f);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_looping_clip_wraps_and_fires_its_events_every_lap()
    {
        var f = new AnimationFixture();
        int marks = 0;
        var clip = new MotionClip("Spin", ClipWrap.Loop).AddKey(0f, Vector3.Zero).AddKey(1f, Vector3.UnitY);
        clip.AddEvent(0.5f, "Mark", () => marks++);
        var (_, player) = f.Player(clip);
        player.Play("Spin");
        // Three laps of one second cross 0.5 three times and leave the time back at 0 rather than
        // at 1.
        f.Run(3f);
        Assert.Equal(3, marks);
        Assert.Equal(0f, player["Spin"].Time, 4);

        player["Spin"].Speed = -1f;
        // Going back 1.75 seconds from 0 wraps below zero twice, and -1.75 + 2 gives 0.25. The
        // mark is crossed once in each of the two laps, so the count goes from 3 to 5.
        f.Run(1.75f);
        Assert.Equal(5, marks);
        Assert.Equal(0.25f, player["Spin"].Time, 4);
    }

    [Fact]
    public void An_event_that_stops_or_destroys_the_player_ends_that_frame_cleanly()
    {
        var f = new AnimationFixture();
        var log = new List<string>();
        var clip = AnimationFixture.Line();
        var (node, player) = f.Player(clip);
        clip.AddEvent(0.3f, "stop", () => { log.Add("stop"); player.Stop(); });
        clip.AddEvent(0.4f, "after", () => log.Add("after"));
        player.Play();
        f.Run(1f);                 // the frame from 0.25 to 0.5 crosses both
        Assert.Equal(new[] { "stop" }, log);
        Assert.Equal(0.3f, player.CurrentState!.Time, 4); // stays where the event stopped it
        Assert.Equal(1.5f, node.Transform.LocalPosition.Z, 4);

        player.Play();             // and what it held back fires once playback goes on
        // Playback goes on from 0.3 and this frame reaches 0.55, past the held event at 0.4. The
        // stop event sits exactly at the resume time but must not fire again, or the player would
        // stop once more.
        f.Run(0.25f);
        Assert.Equal(new[] { "stop", "after" }, log);
        log.Clear();

        var clip2 = AnimationFixture.Line("Other");
        // This handler destroys the node while its own player is in the middle of an update. The
        // later event must stay silent, no error may be reported, and the system must drop the
        // player from its count.
        clip2.AddEvent(0.5f, "destroy", () => node.Destroy());
        clip2.AddEvent(0.6f, "after", () => log.Add("after2"));
        player.AddClip(clip2);
        player.Play("Other");
        f.Run(1f);
        Assert.Empty(log);
        Assert.Empty(f.Errors);
        Assert.Equal(0, f.System.PlayerCount);
    }

    [Fact]
    public void A_throwing_event_is_reported_and_the_rest_still_play()
    {
        var f = new AnimationFixture();
        var log = new List<string>();
        var clip = AnimationFixture.Line();
        clip.AddEvent(0.5f, "bad", () => throw new InvalidOperationException("boom"));
        clip.AddEvent(1f, "good", () => log.Add("good"));
        var (_, player) = f.Player(clip);
        // A second player in the same fixture shows that an exception in one player's handler does
        // not hold up the others.
        var (_, other) = f.Player(AnimationFixture.Line());
        player.Play();
        other.Play();
        f.Run(1.5f);
        Assert.Single(f.Errors);
        Assert.Equal(new[] { "good" }, log);
        Assert.Equal(1.5f, other.CurrentState!.Time, 4);
    }

    [Fact]
    public void A_hidden_player_holds_still_and_goes_on_when_shown_and_leaves_when_destroyed()
    {
        var f = new AnimationFixture();
        var (node, player) = f.Player(AnimationFixture.Line());
        Assert.Equal(1, f.System.PlayerCount);
        player.Play();
        f.Run(0.5f);
        node.SetActive(false);
        // The count drops as soon as the node is hidden, with no frame in between.
        Assert.Equal(0, f.System.PlayerCount);
        f.Run(1f);
        Assert.Equal(0.5f, player.CurrentState!.Time, 4);
        node.SetActive(true);
        f.Run(0.5f);
        // The hidden second is not caught up: 0.5 before hiding plus 0.5 after showing gives 1.
        Assert.Equal(1f, player.CurrentState!.Time, 4);
        node.Destroy();
        Assert.Equal(0, f.System.PlayerCount);
    }

    [Fact]
    public void Playing_another_clip_stops_the_first_and_unknown_names_change_nothing()
    {
        var f = new AnimationFixture();
        var up = new MotionClip("Up").AddKey(0f, Vector3.Zero).AddKey(1f, new Vector3(0, 4, 0));
        // Line is passed first, which makes it the default clip checked at the end of the test.
        var (node, player) = f.Player(AnimationFixture.Line(), up);
        player.Play("Line");
        f.Run(0.5f);
        Assert.True(player.Play("Up"));
        f.Run(0.5f);
        Assert.Equal(0.5f, player["Line"].Time, 4);
        Assert.Equal(0.5f, player["Up"].Time, 4);
        // Up climbs 4 units in a second, so half a second gives 2. Z is 0 and not the 2.5 that
        // Line had reached, because the new clip's pose replaces the old one.
        Assert.Equal(new Vector3(0, 2, 0), node.Transform.LocalPosition);

        // A failed Play returns false and leaves Up running. For the same unknown name GetState
        // returns null, while the indexer throws.
        Assert.False(player.Play("Nope"));
        Assert.True(player.IsPlayingClip("Up"));
        Assert.Null(player.GetState("Nope"));
        Assert.Throws<KeyNotFoundException>(() => player["Nope"]);
        Assert.Equal("Line", player.DefaultClip!.Name);
    }

    [Fact]
    public void A_clip_can_move_another_node_and_slerps_rotation_between_keys()
    {
        var f = new AnimationFixture();
        var clip = new MotionClip("Turn")
            .AddKey(0f, Vector3.Zero, Quaternion.Identity)
            .AddKey(1f, Vector3.Zero, Mathx.FromEuler(new Vector3(0, 90, 0)));
        var (holder, player) = f.Player(clip);
        var target = f.Runtime.CreateObject("target", holder.Transform);
        // The target is a child of the holder, so the checks read local rotations: the target must
        // turn and the holder must not.
        player.Target = target.Transform;
        player.Play();
        f.Run(0.5f);
        // Halfway between yaw 0 and yaw 90 a slerp gives 45 degrees.
        Assert.Equal(45f, target.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(Quaternion.Identity, holder.Transform.LocalRotation);
    }
}
