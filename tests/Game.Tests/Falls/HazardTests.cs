/*
 * Builds shipped levels with LevelWorldBuilder inside a FallsWorld, compares the objects with the
 * level data, and then plays the pits, set pieces and bear under physics. BuildWorld returns the
 * root object and also fills w.Level, so tests reach things either by walking the tree with All or
 * through w.Level.ai, bearAttack and sound. Trigger tests share one order of calls: build the
 * world, step with the intruder outside the volume, move it in, and step again before reading.
 * Each test owns its FallsWorld, whose disposal clears the singletons it set.
 */
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Content;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Records;
using Plod.Game.Scenes;
using Plod.Game.Tests.Content;

namespace Plod.Game.Tests.Falls;

/// <summary>The shipped levels' worlds as the level template gets them, and their set pieces and bear.</summary>
[Collection("Statics")]
public class HazardTests
{
    /// <summary>
    /// The root stays inactive until the builder is done, so the components come to life with the
    /// whole level and their own settings in place. Activating it earlier would start them half
    /// configured.
    /// </summary>
    private static SceneObject BuildWorld(FallsWorld w, int levelIndex)
    {
        var root = w.Runtime.CreateObject("level", active: false);
        LevelWorldBuilder.Build(root, w.Content.Levels[levelIndex], w.Content, w.Level);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Yields the object itself, then its descendants depth first in child order. The comparisons
    /// below rely on that order matching the order of the level's lists.
    /// </summary>
    private static IEnumerable<SceneObject> All(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Transform.Children)
            foreach (var o in All(c.Object)) yield return o;
    }

    /// <summary>
    /// One case per loaded level, by index, so a level added to the content is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < ContentFolder.Loaded.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_gets_its_hazards_markers_and_opponents(int index)
    {
        using var w = new FallsWorld();
        var level = w.Content.Levels[index];
        var root = BuildWorld(w, index);
        var objects = All(root).ToList();

        // The tag alone is not enough: an object counts as a pit when its trigger also has at
        // least one collider, which the colliders[0] check below needs.
        var pits = objects.Where(o => o.CompareTag("PitHole") && o.GetComponent<PitHoleTrigger>() is { colliders.Length: > 0 }).ToList();
        // Compares the flag pairs in order, so two pits with swapped settings fail even though the
        // count is right.
        Assert.Equal(level.Pits.Select(p => (p.EnableCollider, p.AiInteraction)),
            pits.Select(o => o.GetComponent<PitHoleTrigger>()!).Select(p => (p.enableCollider, p.aiInteraction)));
        Assert.All(pits, p => Assert.True(p.GetComponent<PitHoleTrigger>()!.colliders[0].IsTrigger));
        Assert.Equal(level.Pits.Count(p => p.AiMarker is not null), objects.Count(o => o.GetComponent<AiObstacleDetector>() is not null));

        var obstacles = objects.Where(o => o.CompareTag("Obstacle")).ToList();
        Assert.Equal(level.Obstacles.Count, obstacles.Count);
        // The pattern gives false for a missing body as well as for one that is not kinematic, so
        // an obstacle marked as having a body must start kinematic.
        Assert.Equal(level.Obstacles.Select(o => o.RigidBody), obstacles.Select(o => o.GetComponent<RigidBody>() is { IsKinematic: true }));
        Assert.All(obstacles, o => Assert.True(o.GetComponent<ObstacleTrigger>()!.collider!.IsTrigger));

        Assert.Equal(level.AiMarkers.Count, objects.Count(o => o.GetComponent<AiMovementTriger>() is not null));
        // Interactions and wave releases are built with the same component, so three of one and
        // two of the other give five.
        Assert.Equal(level.Interactions.Count + level.WaveReleases.Count, objects.Count(o => o.GetComponent<EnvironmentInteraction>() is not null));
        // Interactions without a set piece add no sound; the rest must appear in data order,
        // repeats included.
        Assert.Equal(level.Interactions.Where(i => i.SetPiece is not null).Select(i => i.SetPiece!.Kind), w.Level.sound.Select(s => s.soundType));
        Assert.All(w.Level.sound, s => Assert.True(s.audioSource is { Loop: true, Clip: not null }));
        Assert.Equal(level.Bear is not null, w.Level.bearAttack is not null);

        Assert.Equal(level.Opponents.Forward.Count, w.Level.ai.Length);
        // The data is sorted by wave index first, which means the level must hold its waves in
        // ascending order whatever order the data lists them in.
        Assert.Equal(level.Opponents.ReverseWaves.OrderBy(x => x.WaveIndex).Select(x => (x.WaveIndex, x.Ai.Count)),
            w.Level.reverseOpponents.Select(x => (x.WaveIndex, x.ai.Length)));
        for (int i = 0; i < w.Level.ai.Length; i++)
        {
            var ai = w.Level.ai[i];
            var c = level.Opponents.Forward[i];
            Assert.True(ai.isForward);
            Assert.Equal((c.AnimStartTime, c.AnimSpeed, c.Bounds.MinX, c.Bounds.MaxX), (ai.animStartTime, ai.animSpeed, ai.minX, ai.maxX));
            // The start time is turned into a distance along the course, and that with the lane
            // into a point; the opponent must stand within 5 cm of it.
            var start = level.Line.PointAt(level.DistanceAt(c.AnimStartTime), c.Lane);
            Assert.True(Vector3.Distance(start, ai.Transform.Position) < 0.05f);
        }
        foreach (var wave in w.Level.reverseOpponents)
            foreach (var ai in wave.ai)
            {
                Assert.False(ai.isForward);
                var heading = level.Line.PoseAt(level.DistanceAt(ai.animStartTime)).Forward;
                // A dot product below -0.95 means facing within about 18 degrees of straight back
                // along the course at that opponent's own position.
                Assert.True(Vector3.Dot(heading, ai.Transform.Forward) < -0.95f, "a reverse opponent faces the start");
            }

        // The opponents' state and animator flag are checked after a second of running, which also
        // gives errors raised in the first steps time to be recorded.
        w.Seconds(1f);
        Assert.All(w.Level.ai, ai => Assert.NotNull(ai.state));
        Assert.All(w.Level.ai, ai => Assert.True(ai.animator!.GetBool("RaceStart")));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_ground_holds_what_falls_on_the_course_and_opens_over_the_pits(int index)
    {
        using var w = new FallsWorld();
        var level = w.Content.Levels[index];
        BuildWorld(w, index);
        // Releases a ball of radius 0.2 one metre above the point. At rest on a surface at height
        // 0 its centre sits at 0.2, the middle of the range accepted below.
        RigidBody Drop(Vector3 at)
        {
            var o = w.Runtime.CreateObject("ball");
            o.Transform.Position = at + new Vector3(0f, 1f, 0f);
            o.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
            return o.AddComponent<RigidBody>(b => b.Mass = 5f);
        }
        var onCourse = new List<RigidBody>();
        // Samples at 1, 18, 35 and so on, leaving out points within a metre of a pit. A pit from
        // 20 to 24 rules out 19 to 25, so the ball at 18 is still dropped.
        for (float d = 1f; d < level.CourseLength; d += 17f)
            if (!level.Pits.Any(p => p.Box.At - 1f <= d && d <= p.Box.End + 1f)) onCourse.Add(Drop(level.Line.PointAt(d, 0f)));
        // Halfway along and 4 m past the edge, to show there is ground beside the course too: with
        // a width of 6 it lands 7 m from the centre line.
        var offCourse = Drop(level.Line.PointAt(level.CourseLength * 0.5f, level.Course[0].Width * 0.5f + 4f));
        var inPits = level.Pits.Select(p => Drop(level.Line.PointAt(p.Box.Middle, p.Box.Offset))).ToList();
        w.Seconds(2.5f);
        Assert.All(onCourse.Append(offCourse), b => Assert.InRange(b.Transform.Position.Y, 0.1f, 0.3f));
        // A ball held up by ground across the opening would stay near 0.2, so this depth proves
        // the hole is open.
        Assert.All(inPits, b => Assert.True(b.Transform.Position.Y < -2.5f, $"fell to {b.Transform.Position.Y}"));
    }

    [Fact]
    public void Each_set_piece_ends_with_an_event_that_ends_its_sound()
    {
        using var w = new FallsWorld();
        BuildWorld(w, 2);
        var ended = new List<(string Event, SoundType Type)>();
        foreach (var o in All(w.Runtime.FindObject("level")!))
        {
            var end = o.GetComponent<AnimationEndTrigger>();
            if (end is null) continue;
            // The walk starts at the object holding the end trigger, so a clip player on that
            // object is found as well as those below it.
            foreach (var player in All(o).Select(x => x.GetComponent<ClipPlayer>()).Where(p => p is not null))
            {
                Assert.Equal(ClipWrap.Once, player!.DefaultClip!.Wrap);
                // The trigger variable belongs to this pass of the loop, so each handler reports
                // the sound type of its own set piece. Subscribing before Play means no event is
                // missed.
                player.EventFired += e => ended.Add((e.Name, end.type));
                player.Play();
            }
        }
        // Clips may end in any order, so both lists are sorted by kind before comparing; a missing
        // end or a second one still changes the list.
        w.Seconds(8f);
        // One end per set piece (a flock or a rockfall ends its sound once).
        Assert.Equal(w.Content.Levels[2].Interactions.Where(i => i.SetPiece is not null).Select(i => i.SetPiece!.Kind).OrderBy(k => k),
            ended.Select(e => e.Type).OrderBy(k => k));
        Assert.All(ended, e => Assert.Equal("OnAnimationEnd", e.Event));
        Assert.Empty(w.Errors);
    }

    private static SceneObject PlayerProbe(FallsWorld w, float defaultSpeed)
    {
        var o = w.Runtime.CreateObject("player");
        o.Transform.Position = new Vector3(0f, -50f, 0f);
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        o.AddComponent<PlayerMovementController>(p => p.defaultSpeed = defaultSpeed);
        return o;
    }

    /// <summary>
    /// Takes the first match in tree order that has something to animate, and throws if the level
    /// has none of that kind.
    /// </summary>
    private static EnvironmentInteraction Interaction(SceneObject root, SoundType kind) =>
        All(root).Select(o => o.GetComponent<EnvironmentInteraction>()).First(e => e is not null && e.soundType == kind && e.animation.Length > 0)!;

    /// <summary>
    /// With a base speed of 1, player speeds 1, 2 and 3 give 1, 2.5 and 4, a rise of 1.5 per unit,
    /// and 5 is held at 4. A player slower than the level's base speed gets the plain rate of 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(1f, 2f, 2.5f)]
    [InlineData(1f, 3f, 4f)]
    [InlineData(1f, 5f, 4f)]
    [InlineData(2f, 1.5f, 1f)]
    [InlineData(3f, 2.5f, 1f)] // a level whose base speed is 3 never speeds its set pieces up
    public void A_speed_adjusted_set_piece_plays_faster_for_a_faster_player(float levelSpeed, float playerSpeed, float expected)
    {
        using var w = new FallsWorld();
        var root = BuildWorld(w, 0);
        // Replaces the value FallsWorld set, and must come before the probe enters the volume for
        // the row's base speed to count.
        w.Level.levelData.movementSpeed = levelSpeed;
        var tractor = Interaction(root, SoundType.Tractor);
        Assert.True(tractor.adjustSpeed);
        var probe = PlayerProbe(w, playerSpeed);
        // One step with the probe parked outside makes the move that follows an entry into the
        // volume.
        w.Steps(1);
        probe.Transform.Position = tractor.Transform.Position;
        w.Steps(2);
        Assert.True(tractor.animation[0].IsPlaying);
        Assert.Equal(expected, tractor.state!.Speed, 4);
    }

    [Fact]
    public void Only_the_player_starts_a_set_piece_and_every_entry_replays_it()
    {
        using var w = new FallsWorld();
        var root = BuildWorld(w, 0);
        var pigeons = Interaction(root, SoundType.Pigeons);
        var birds = pigeons.animation;
        var bird = birds[0].Transform;
        // A copy of the resting position, kept to tell the end of the flight from its beginning.
        var start = bird.Position;

        // An opponent's volume passing through starts nothing.
        var opponent = w.Level.ai[0];
        w.Steps(1);
        opponent.Transform.Position = pigeons.Transform.Position;
        w.Steps(3);
        Assert.All(birds, b => Assert.False(b.IsPlaying));

        var probe = PlayerProbe(w, 1f);
        w.Steps(1);
        probe.Transform.Position = pigeons.Transform.Position;
        w.Steps(2);
        Assert.All(birds, b => Assert.True(b.IsPlaying));
        // Long enough for the flight to finish; the birds then stay up, more than 3 m above their
        // start, instead of returning.
        w.Seconds(4f);
        Assert.All(birds, b => Assert.False(b.IsPlaying));
        Assert.True(bird.Position.Y > start.Y + 3f, "flown up");

        // The probe has to leave and be stepped outside first; without that, moving it back would
        // be no new entry.
        probe.Transform.Position = new Vector3(0f, -50f, 0f);
        w.Steps(2);
        probe.Transform.Position = pigeons.Transform.Position;
        w.Steps(2);
        Assert.All(birds, b => Assert.True(b.IsPlaying));
        // Under 1 m where the finished flight was over 3 m up shows the clip restarted from its
        // beginning.
        Assert.True(bird.Position.Y < start.Y + 1f, "back on the ground for the replay");
    }

    [Fact]
    public void The_bear_charges_ever_faster_strikes_a_fifth_of_the_way_in_and_resets_in_place()
    {
        using var w = new FallsWorld();
        BuildWorld(w, 2);
        var bear = w.Level.bearAttack!;
        var machine = bear.animator!;
        // Local positions are used for both bear and target, so the gaps below are measured in one
        // space.
        var target = bear.targetPos!.LocalPosition;
        var start = bear.Transform.LocalPosition;
        w.Steps(1);
        Assert.False(bear.collider!.Enabled);

        bear.StartAttack();
        Assert.True(bear.attack);
        float struckAt = -1f;
        float lastGap = Vector3.Distance(start, target);
        while (bear.attack)
        {
            // Read before the step, so struckAt holds the progress at the start of the step that
            // switched the strike volume on.
            float t = bear.t;
            w.Steps(1);
            float gap = Vector3.Distance(bear.Transform.LocalPosition, target);
            // The gap may stay level or shrink, with 1e-4 of slack for rounding; a step backwards
            // fails.
            Assert.True(gap <= lastGap + 1e-4f);
            lastGap = gap;
            if (struckAt < 0f && bear.collider.Enabled) struckAt = t;
            Assert.True(bear.t < 5f, "the charge ends");
        }
        Assert.InRange(bear.t - 0f, 1f, 1.1f);
        // The lower bound is 0.2 - 0.0168 = 0.1832. The slack is 0.8 times slightly more than one
        // 0.02 s frame, because t was read before the step.
        Assert.InRange(struckAt, 0.2f - 0.8f * 0.021f, 0.2f);
        Assert.True(bear.anim);
        Assert.True(bear.collider.Enabled); // the strike volume stays on after the charge
        Assert.True(machine.IsInState("Attack") || machine.IsInState("Idle"));
        // The charge must cover more than half the distance: from 10 m away it has to end within 5
        // m.
        Assert.True(lastGap < 0.5f * Vector3.Distance(start, target));

        // Kept to show that the reset clears the attack's state but does not carry the bear back
        // to where it first stood.
        var stopped = bear.Transform.LocalPosition;
        bear.ResetBear();
        Assert.False(bear.attack);
        Assert.False(bear.anim);
        Assert.Equal(0f, bear.t);
        Assert.False(bear.collider.Enabled);
        Assert.True(machine.IsInState("Idle"));
        Assert.Equal(stopped, bear.Transform.LocalPosition);
        // Further steps catch a strike volume that the reset turns off and a later update turns on
        // again.
        w.Steps(5);
        Assert.False(bear.collider.Enabled);

        bear.StartAttack();
        w.Steps(1);
        Assert.True(machine.IsInState("Run"));
        // One step into the second charge the bear is still within 0.5 of its stopping place, so
        // the charge does not begin from the old start.
        Assert.True(Vector3.Distance(bear.Transform.LocalPosition, stopped) < 0.5f, "the new charge starts where it stood");
    }

    [Fact]
    public void The_bears_strike_fells_the_player_as_a_pit_does()
    {
        using var w = new FallsWorld();
        BuildWorld(w, 2);
        var bear = w.Level.bearAttack!;
        w.Ground(-300f, 300f, width: 40f, top: 0f);
        // A movement speed of 0 makes the walker's speed 0 as well, so the runner stays where the
        // next line puts it, half a metre from the bear's target.
        var r = w.Runner(0f, 0f);
        r.Root.Transform.Position = bear.targetPos!.Position + new Vector3(0f, 0f, 0.5f);
        var reasons = new List<string>();
        // Subscribed before the attack so the first report is not lost. The final comparison wants
        // exactly one reason, so a strike reported twice would fail.
        r.Detection.FailureReported += reasons.Add;
        w.Steps(2);
        bear.StartAttack();
        w.Seconds(2f);
        Assert.True(r.Detection.isRagDoll);
        Assert.Equal(new[] { "PitHole" }, reasons);
    }
}
