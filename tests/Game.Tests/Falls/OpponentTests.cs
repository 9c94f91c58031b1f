/*
 * Puts opponents from the first level into a small physics world and checks how they dodge, pass
 * pits, report their map position, fall and glide to a grid slot. Each test builds its own
 * FallsWorld, gets an opponent from the shared builder method, advances time with steps or
 * seconds, then reads the opponent's state. Travel along the course shows in the opponent's own
 * transform, while sideways movement shows only in its model's local X. Where a test calls
 * RaceStart, it has stepped the world at least once before.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Content;
using Plod.Game.Opponents;
using Plod.Game.Scenes;
using Plod.Game.Tests.Content;

namespace Plod.Game.Tests.Falls;

/// <summary>Opponents on the first straight of the shipped first level (30 m heading +Z from the origin).</summary>
[Collection("Statics")]
public class OpponentTests
{
    private static LevelContent Level1 => ContentFolder.Loaded.Levels[0];

    /// <summary>
    /// The start is given in metres and turned into a clip time by TimeAt, because an opponent's
    /// place on the course follows from the time of its animation. The lane bounds default to 1 m
    /// either side of the middle.
    /// </summary>
    private static Ai Opponent(FallsWorld w, float startMetres, bool forward, float minX = -1f, float maxX = 1f, float lane = 0f)
    {
        var root = w.Runtime.CreateObject("level");
        var content = new OpponentContent
        {
            Lane = lane, Bounds = new LaneBounds(minX, maxX), AnimStartTime = Level1.TimeAt(startMetres),
            AnimSpeed = 1f, WalkSpeed = 1f, Look = new SkinRef(forward ? 0 : 1, 1),
        };
        return LevelWorldBuilder.BuildOpponent(root, Level1, w.Content, content, forward);
    }

    /// <summary>
    /// The null-forgiving operators rely on the builder having wired detection and movement
    /// already: the pit test uses this before the world has taken a single step.
    /// </summary>
    private static AIXMovement Movement(Ai ai) => ai.collisionDetection!.movement!;
    private static float X(Ai ai) => Movement(ai).model!.LocalPosition.X;

    public static TheoryData<bool, bool, bool, int> Dodges => new()
    {
        // opponent forward, marker for forward opponents, marker says left, expected sign of x
        { true, true, true, -1 },
        { true, true, false, 1 },
        { false, false, true, 1 },   // reverse opponents mirror the order
        { false, false, false, -1 },
        { true, false, true, 0 },    // a marker for the other direction is ignored
        { false, true, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Dodges))]
    public void A_dodge_heads_for_the_lane_edge_without_passing_it(bool forward, bool markerForward, bool left, int sign)
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 60f);
        // Both directions start 8 m from the marker at 12 m: a forward opponent walks up from 4 m
        // and a reverse one comes down from 20 m.
        var ai = Opponent(w, forward ? 4f : 20f, forward);
        var (o, _) = w.Volume("dodge", new Vector3(0f, 1.5f, 12f), new Vector3(8f, 3f, 1f));
        o.AddComponent<AiMovementTriger>(t => { t.ForwardOppenent = markerForward; t.left = left; t.right = !left; });
        w.Steps(1);
        ai.RaceStart();

        // For sign 0 this picks maxX, but the value then goes unused, because the step check below
        // is skipped for ignored markers.
        float edge = sign < 0 ? ai.minX : ai.maxX;
        float previous = 0f;
        for (int i = 0; i < 250; i++)
        {
            w.Steps(1);
            float x = X(ai);
            Assert.InRange(x, ai.minX, ai.maxX);
            // A step may cover at most a tenth of the distance still left, so with the edge at 1
            // the first step is at most 0.1 and one from 0.1 at most 0.09. The 1e-5 absorbs float
            // rounding. Once the edge is reached exactly, only the range check above still
            // applies.
            if (sign != 0 && previous != edge)
                Assert.True(MathF.Abs(x - previous) <= 0.1f * MathF.Abs(edge - previous) + 1e-5f, $"step {previous} -> {x}");
            previous = x;
        }
        // Exact equality is meant here: an ignored marker must leave the model untouched, not
        // merely close to the middle.
        if (sign == 0) Assert.Equal(0f, X(ai));
        else
        {
            Assert.Equal(sign, MathF.Sign(X(ai)));
            Assert.False(Movement(ai).left || Movement(ai).right); // the dodge has ended
        }
        Assert.Empty(w.Errors);
    }

    /// <summary>
    /// The flag must match one of the three strings compared in the test, including case, or no
    /// marker field gets set. The middle row starts at 0.8 because from 0 the opponent would
    /// already be at its goal and the row would prove nothing.
    /// </summary>
    public static TheoryData<string, bool, float, float> PitPasses => new()
    {
        // marker flag, opponent forward, start x, where it ends up
        { "Left", true, 0f, -1f },
        { "Left", false, 0f, 1f },
        { "right", true, 0f, 1f },
        { "right", false, 0f, -1f },
        { "middle", true, 0.8f, 0f },
    };

    [Theory]
    [MemberData(nameof(PitPasses))]
    public void Pit_avoidance_steps_aside_within_the_lane_bounds(string flag, bool forward, float startX, float end)
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 60f);
        // Starting at 4 m or 26 m puts the opponent outside the marker, which is centred on 15 m,
        // so it has to walk in from its own side.
        var ai = Opponent(w, forward ? 4f : 26f, forward);
        Movement(ai).model!.LocalPosition = new Vector3(startX, 0f, 0f);
        var (o, _) = w.Volume("pitMarker", new Vector3(0f, 1.5f, 15f), new Vector3(8f, 3f, 9f));
        var marker = o.AddComponent<AiObstacleDetector>(d => { d.Left = flag == "Left"; d.right = flag == "right"; d.middle = flag == "middle"; });
        w.Steps(1);
        ai.RaceStart();
        for (int i = 0; i < 250; i++)
        {
            w.Steps(1);
            Assert.InRange(X(ai), ai.minX, ai.maxX);
        }
        Assert.Equal(marker, Movement(ai).currPitHole);
        Assert.Equal(end, X(ai), 0.05f);
        // The turn must not be left half undone: once r has reached 1, noRotation has to be
        // cleared again.
        Assert.False(Movement(ai).noRotation && Movement(ai).r >= 1f);
    }

    [Fact]
    public void A_second_pit_volume_restarts_the_step_progress_and_staying_does_not()
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 60f);
        // The wider bounds of 3 m leave more sideways room than the default lane.
        var ai = Opponent(w, 4f, true, minX: -3f, maxX: 3f);
        var (a, _) = w.Volume("pitA", new Vector3(0f, 1.5f, 8f), new Vector3(8f, 3f, 3f));
        a.AddComponent<AiObstacleDetector>(d => d.middle = true);
        var (b, _) = w.Volume("pitB", new Vector3(0f, 1.5f, 13f), new Vector3(8f, 3f, 3f));
        var second = b.AddComponent<AiObstacleDetector>(d => d.middle = true);
        w.Steps(1);
        ai.RaceStart();
        var m = Movement(ai);
        float lastT = 0f;
        bool restarted = false;
        // Stops at the first drop in t seen while the second volume is current. If t fell from 0.6
        // to 0.1 with the first volume still current, the else branch would fail the test, since
        // merely staying inside must not restart the progress.
        for (int i = 0; i < 300 && !restarted; i++)
        {
            w.Steps(1);
            if (m.currPitHole == second && m.t < lastT) restarted = true;
            else Assert.True(m.t >= lastT || m.currPitHole == second, "t only grows inside one volume");
            lastT = m.t;
        }
        Assert.True(restarted);
    }

    [Fact]
    public void Map_position_runs_from_the_players_start_line_and_freezes_after_a_fall()
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 60f);
        // The player is created inactive and only supplies startTime. It is handed to the level
        // before the opponent is built.
        var player = w.Runtime.CreateObject("player", active: false).AddComponent<Player.PlayerMovementController>(p => p.startTime = Level1.StartTime);
        w.Level.playerMovementController = player;
        var ai = Opponent(w, 2f, true);
        w.Steps(1);
        ai.RaceStart();
        w.Seconds(2f);
        // Map position is the share of the clip covered since the player's start line, clamped to
        // 0..1. With a start at 2 s and a clip of 10 s, a clip time of 4 s would give 0.25. The
        // comparison holds to two decimals.
        float s = Level1.StartTime, l = Level1.ClipLength;
        // Measured each frame before the clip moves on, so within a frame's walk of the clip time.
        Assert.Equal(Math.Clamp((ai.state!.Time - s) / (l - s), 0f, 1f), ai.mapPosition, 2);
        Assert.True(ai.mapPosition > 0f);

        ai.PlayerFall();
        // Both values are read after PlayerFall, so the second that follows must change neither of
        // them.
        float frozen = ai.mapPosition;
        float time = ai.state.Time;
        w.Seconds(1f);
        Assert.Equal(frozen, ai.mapPosition);
        Assert.Equal(time, ai.state.Time);
        Assert.False(ai.animation!.IsPlaying);

        player.startTime = l; // a start line at the clip's end: no course to measure
        // A fresh opponent is needed because the first one is frozen. With start and end equal the
        // course length is 0, and the result has to be 0 rather than the outcome of a division by
        // zero.
        var other = Opponent(w, 2f, true);
        w.Steps(2);
        Assert.Equal(0f, other.mapPosition);
    }

    [Fact]
    public void A_reverse_opponent_walks_back_down_the_course_facing_the_way_it_goes()
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 60f);
        var ai = Opponent(w, 20f, forward: false);
        w.Steps(1);
        float z0 = ai.Transform.Position.Z;
        ai.RaceStart();
        // A reverse opponent plays the same course clip backwards, hence the negative speed. The
        // Walk parameter checked below still stays at +1.
        Assert.True(ai.state!.Speed < 0f);
        w.Seconds(1f);
        Assert.True(ai.Transform.Position.Z < z0 - 1.5f);
        Assert.True(ai.Transform.Forward.Z < -0.99f);
        Assert.Equal(1f, ai.animator!.GetFloat("Walk"));
        Assert.True(ai.animator.GetBool("RaceStart"));
    }

    [Fact]
    public void The_players_body_knocks_an_opponent_down_once_and_it_freezes_5_s_later()
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 60f);
        var ai = Opponent(w, 3f, true);
        var detection = ai.collisionDetection!;
        var knocks = new List<Vector3>();
        detection.KnockedDown += (_, impulse) => knocks.Add(impulse);
        double frozenAt = -1;
        detection.Frozen += _ => frozenAt = w.Runtime.Clock.Time;
        w.Steps(1);
        // Until it is knocked down, the body's parts neither collide nor fall, and their colliders
        // are off.
        Assert.All(detection.rbs, b => Assert.False(b.DetectCollisions || b.UseGravity));
        Assert.All(detection.colliders, c => Assert.False(c.Enabled));

        var r = w.Runner(0f, 1f);
        r.Controller.animation = null;
        // The result of RunUntil is not used, so the assert on isRagDoll below is what catches a
        // run that hits the limit. The fall time is read just after it stops, which is why the
        // freeze is checked against a small range around 5 s.
        w.Host.RunUntil(() => detection.isRagDoll, 200);
        double fellAt = w.Runtime.Clock.Time;
        Assert.True(detection.isRagDoll);
        int bonus = w.Game.levelBonus;
        Assert.InRange(bonus, 10, 59);
        Assert.True(ai.disablePosition);
        Assert.False(Movement(ai).Enabled);
        Assert.False(detection.animator!.Enabled);
        Assert.Single(knocks);
        // The impulse is capped in proportion to the knock direction's length: a dir of length 1
        // allows at most 33, plus a small rounding margin.
        Assert.True(knocks[0].Length() <= 1.1f * 30f * detection.dir.Length() + 1e-3f);
        Assert.All(detection.colliders, c => Assert.True(c.Enabled));

        // The runner walks on through the fallen body: nothing more happens.
        w.Seconds(3f);
        Assert.Single(knocks);
        Assert.Equal(bonus, w.Game.levelBonus);

        // Together with the 3 s above this makes about 6 s since the fall, enough to pass the
        // freeze at 5 s.
        w.Seconds(3f);
        Assert.InRange(frozenAt - fellAt, 4.98, 5.03);
        Assert.All(detection.rbs, b => Assert.True(b.IsKinematic && !b.UseGravity && !b.DetectCollisions));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_players_own_collider_does_not_knock_an_opponent_over()
    {
        using var w = new FallsWorld();
        w.Ground(-30f, 60f);
        var ai = Opponent(w, 3f, true);
        var mover = w.Runtime.CreateObject("runnerCollider");
        mover.Transform.Position = new Vector3(0f, 0f, 0f);
        mover.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        var cd = mover.AddComponent<Player.CollisionDetection>();
        // At 3 m/s for 2 s the walker covers 6 m, well past the opponent standing at 3 m, so the
        // two do meet.
        mover.AddComponent<TestWalker>(t => { t.Detection = cd; t.MetresPerSecond = 3f; });
        w.Seconds(2f);
        Assert.False(ai.collisionDetection!.isRagDoll);
        Assert.Equal(0, w.Game.levelBonus);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_opponent_drops_into_a_pit_marked_for_opponents(bool aiInteraction, bool falls)
    {
        using var w = new FallsWorld();
        // Both cases use a pit with enableCollider on, so aiInteraction alone decides whether the
        // opponent falls.
        var pit = w.Pit(10f, 12.5f, enableCollider: true, aiInteraction: aiInteraction);
        var ai = Opponent(w, 4f, true);
        var knocks = 0;
        ai.collisionDetection!.KnockedDown += (_, _) => knocks++;
        w.Steps(1);
        ai.RaceStart();
        w.Seconds(4f);
        Assert.Equal(falls, ai.collisionDetection.isRagDoll);
        Assert.Equal(falls, ai.disablePosition);
        Assert.Equal(0, knocks); // no push and no cry into a pit
        if (falls)
        {
            // The bonus is paid for a pit fall too, although KnockedDown is not raised.
            Assert.InRange(w.Game.levelBonus, 10, 59);
            Assert.All(ai.collisionDetection.rbs, b => Assert.True(b.UseGravity && b.DetectCollisions && !b.IsKinematic));
            Assert.Equal(Vector3.Zero, ai.collisionDetection.dir); // no knock direction: it simply drops
        }
        Assert.True(pit.colliders[0].IsTrigger); // only the player turns a pit solid
    }

    [Theory]
    [InlineData(true, 0f)]     // a standing opponent: glides like the slowest finisher, not forever
    [InlineData(false, -2f)]   // a reverse opponent's backwards speed still gives a forward glide
    [InlineData(true, 2f)]
    public void An_opponent_reaching_its_grid_slot_glides_for_a_finite_positive_time(bool forward, float speed)
    {
        using var w = new FallsWorld();
        w.Steps(2);
        var ai = Opponent(w, 10f, forward);
        w.Steps(2);
        ai.RaceStart();
        // Set after RaceStart, which gives the state a speed of its own.
        ai.state!.Speed = speed;
        var slot = w.Runtime.CreateObject("slot");
        slot.Transform.Position = ai.Transform.Position + new Vector3(0f, 0f, 3f);

        ai.RaceEnd(slot.Transform);
        Assert.True(ai.disablePosition);
        w.Seconds(0.05f);
        Assert.NotEqual(slot.Transform.Position, ai.Transform.Position);  // a glide, not a snap
        // The wait scales with the level's maxSpeed, so even the standing opponent must arrive
        // within that many seconds plus one.
        w.Seconds(w.Level.levelData.maxSpeed + 1f);
        Assert.True(Vector3.Distance(slot.Transform.Position, ai.Transform.Position) < 1e-3f);
    }
}
