/*
 * Checks the shipped levels, bodies and sounds against the rules that play depends on, such as
 * race length, rising difficulty, passable hazards and wave timing. The tests read one loaded
 * GameContent through a shared property and do not change it, so they can run in any order.
 * Positions are metres along the course: a box runs from At to End lengthwise, and reaches half
 * its Width to either side of Offset. Clip times turn into metres through DistanceAt or a division
 * by Pace, and the timing, spacing and revive tests build on that.
 */
using System.Globalization;
using Plod.Game.Content;
using Plod.Game.Records;

namespace Plod.Game.Tests.Content;

/// <summary>The content that ships with the game loads and keeps the promises the game relies on.</summary>
public class ShippedContentTests
{
    private static GameContent Game => ContentFolder.Loaded;

    [Fact]
    public void Loads_with_the_levels_in_listed_order()
    {
        Assert.True(Game.Levels.Count >= 8);
        // Equal counts come first, so the loop below pairs each listed file with a level and
        // cannot miss one at the end of the list.
        Assert.Equal(Game.LevelFiles.Count, Game.Levels.Count);
        for (int i = 0; i < Game.Levels.Count; i++)
            Assert.Equal("levels/" + Game.LevelFiles[i], Game.Levels[i].File);
    }

    [Fact]
    public void Levels_grow_longer_and_take_a_sensible_time_at_base_speed()
    {
        float previous = 0;
        foreach (var level in Game.Levels)
        {
            Assert.True(level.CourseLength > previous, level.File + " is not longer than the level before it");
            previous = level.CourseLength;

            // A clip speed s walks s / pace metres per second.
            float metres = level.Finish.Box.At - level.StartDistance;
            // The line above inverted: 120 metres at pace 0.5 and speed 1 take 120 * 0.5 / 1 = 60
            // seconds, inside the range, whose two ends are also allowed.
            float seconds = metres * level.Pace / level.LevelData.movementSpeed;
            Assert.InRange(seconds, 40f, 100f);

            // The race display shows totalDistance at the end of the path clip.
            Assert.Equal(level.CourseLength - level.StartDistance, level.LevelData.totalDistance, 2);
        }
    }

    [Fact]
    public void Every_level_has_hazards_opponents_in_both_directions_and_several_floors()
    {
        foreach (var level in Game.Levels)
        {
            Assert.NotEmpty(level.Pits);
            Assert.True(level.Obstacles.Count >= 2, level.File);
            Assert.NotEmpty(level.Opponents.Forward);
            Assert.NotEmpty(level.Opponents.ReverseWaves);
            // RunnerCount includes the player, hence the minus one. With the upper limit below,
            // this holds a level to exactly ten opponents.
            Assert.True(level.RunnerCount - 1 >= 10, level.File + " has fewer than ten opponents");
            // The place texts run from "1st" to "10th": no more opponents than that, and only forward ones
            // reach the finish, so nine of them at most keep every finishing place nameable.
            Assert.True(level.RunnerCount - 1 <= 10, level.File + " has more than ten opponents");
            Assert.True(level.Opponents.Forward.Count <= 9, level.File + " could be finished in 11th place");
            Assert.True(level.Finish.GridSlots.Count >= level.RunnerCount);
            var surfaces = new HashSet<floorType>();
            foreach (var f in level.Floors) surfaces.Add(f.FloorType);
            Assert.True(surfaces.Count >= 2, level.File + " has fewer than two floor surfaces");
        }
    }

    [Fact]
    public void The_set_covers_every_set_piece_and_the_last_level_has_the_bear()
    {
        var kinds = new HashSet<SoundType>();
        foreach (var level in Game.Levels)
            foreach (var i in level.Interactions)
                if (i.SetPiece != null) kinds.Add(i.SetPiece.Kind);
        // The set keeps each kind once, so equal counts mean that none is missing. A new SoundType
        // value fails here until some level has a set piece of that kind.
        Assert.Equal(Enum.GetValues<SoundType>().Length, kinds.Count);
        Assert.NotNull(Game.Levels[^1].Bear);
    }

    [Fact]
    public void Some_level_starts_the_player_tenth()
    {
        // The race display starts at one place behind the last forward opponent.
        Assert.Contains(Game.Levels, l => l.Opponents.Forward.Count == 9);
    }

    [Fact]
    public void The_set_uses_every_kind_of_hazard()
    {
        var levels = Game.Levels;
        var pitFlags = levels.SelectMany(l => l.Pits).Select(p => (p.EnableCollider, p.AiInteraction)).ToHashSet();
        // Two flags make four combinations, so four distinct pairs mean that each combination
        // occurs in some pit. The dodge check below counts the same way.
        Assert.Equal(4, pitFlags.Count);
        var passes = levels.SelectMany(l => l.Pits).Where(p => p.AiMarker != null).Select(p => p.AiMarker!.Pass).ToHashSet();
        Assert.Equal(Enum.GetValues<PassSide>().Length, passes.Count);
        Assert.Contains(levels.SelectMany(l => l.Pits), p => p.AiInteraction && p.AiMarker == null);

        var obstacles = levels.SelectMany(l => l.Obstacles).ToList();
        Assert.Equal(Enum.GetValues<ObstacleKind>().Length, obstacles.Select(o => o.Kind).Distinct().Count());
        Assert.Contains(obstacles, o => o.RigidBody);
        Assert.Contains(obstacles, o => !o.RigidBody);

        var dodges = levels.SelectMany(l => l.AiMarkers).Select(m => (m.ForwardOpponent, m.Dodge)).ToHashSet();
        Assert.Equal(4, dodges.Count);

        var interactions = levels.SelectMany(l => l.Interactions).ToList();
        Assert.Contains(interactions, i => i.SetPiece != null && i.ReverseWave);
        Assert.Contains(interactions, i => i.SetPiece == null && i.ReverseWave);
        Assert.Contains(interactions, i => i.SetPiece == null && i.Bear);
        Assert.Contains(interactions, i => i.SetPiece != null && i.AdjustSpeed);
        Assert.Contains(interactions, i => i.SetPiece != null && !i.PlaySound);
        Assert.Contains(levels, l => l.WaveReleases.Count > 0);
        Assert.Contains(levels, l => l.Opponents.ReverseWaves.Count >= 3);
        // A floor type that appears only as some level's default still counts as used.
        Assert.Equal(Enum.GetValues<floorType>().Length, levels.SelectMany(l => l.Floors).Select(f => f.FloorType)
            .Concat(levels.Select(l => l.DefaultFloor)).Distinct().Count());
    }

    [Fact]
    public void Each_level_is_faster_no_wider_and_no_less_hazardous_than_the_one_before()
    {
        for (int i = 1; i < Game.Levels.Count; i++)
        {
            var before = Game.Levels[i - 1];
            var level = Game.Levels[i];
            // Speed must rise strictly from level to level, while lane width and hazard count may
            // stay equal.
            Assert.True(GroundSpeed(level) > GroundSpeed(before), level.File + " is not faster on the ground than " + before.File);
            Assert.True(LaneWidth(level) <= LaneWidth(before), level.File + " gives the player a wider lane than " + before.File);
            Assert.True(level.Pits.Count + level.Obstacles.Count >= before.Pits.Count + before.Obstacles.Count,
                level.File + " has fewer pits and obstacles than " + before.File);
        }
        // The pairwise check would pass if the lanes all had one width; this demands that they
        // narrow somewhere along the way.
        Assert.True(LaneWidth(Game.Levels[^1]) < LaneWidth(Game.Levels[0]));
    }

    // Metres per second of a runner at the level's base speed; forward opponents are paced to it after level 1.
    private static float GroundSpeed(LevelContent level) => level.LevelData.movementSpeed / level.Pace;

    private static float LaneWidth(LevelContent level) => level.Lane.MaxX - level.Lane.MinX;

    [Fact]
    public void A_new_player_can_win_the_first_level_at_base_speed()
    {
        // On the first level the opponents keep their authored pacing, so it must be slower than the player's.
        var level = Game.Levels[0];
        float finish = level.Finish.Box.At;
        // The player's time without a stumble or a slow start, which is why a margin is asked for
        // below.
        float player = (finish - level.StartDistance) * level.Pace / level.LevelData.movementSpeed;
        foreach (var ai in level.Opponents.Forward)
        {
            Assert.True(ai.AnimSpeed < level.LevelData.movementSpeed);
            // An opponent may start ahead of the player, so being slower is not enough. With the
            // finish 100 m from the player, pace 0.5 and base speed 1, the player needs 50 s; an
            // opponent 10 m ahead at speed 0.8 needs 90 * 0.5 / 0.8 = 56.25 s, and the margin of
            // 6.25 s passes.
            float arrives = (finish - level.DistanceAt(ai.AnimStartTime)) * level.Pace / ai.AnimSpeed;
            // Room for the player's start from standing and a stumble or two.
            Assert.True(arrives - player >= 3f, "an opponent arrives " + (arrives - player).ToString("F1", CultureInfo.InvariantCulture) + " s behind the player");
        }
    }

    /// <summary>
    /// Half a runner's width in metres, as these tests model it. Hazards are grown by it on each
    /// side, so that a runner can then be treated as a point.
    /// </summary>
    private const float BodyRadius = 0.3f;

    [Fact]
    public void Every_pit_and_obstacle_leaves_the_player_a_way_past()
    {
        foreach (var level in Game.Levels)
        {
            var boxes = level.Pits.Select(p => p.Box).Concat(level.Obstacles.Select(o => o.Box)).ToList();
            // Boxes are grouped when less than one metre separates them along the course: with one
            // ending at 20, another starting at 20.5 joins it and one starting at 21 does not. The
            // box itself is part of its own group.
            foreach (var box in boxes)
            {
                // Everything side by side with it along the course blocks the same stretch.
                var blocked = boxes.Where(b => b.At < box.End + 1f && box.At < b.End + 1f)
                    .Select(b => (Lo: b.Offset - b.Width * 0.5f - BodyRadius, Hi: b.Offset + b.Width * 0.5f + BodyRadius))
                    .OrderBy(b => b.Lo).ToList();
                // Sweeps the lane from left to right, where from is the right edge of what is
                // blocked so far. This works only because the blocked spans are sorted by their
                // left edge.
                float widest = 0, from = level.Lane.MinX;
                foreach (var (lo, hi) in blocked)
                {
                    // In a lane from -2 to 2 with spans -1 to 0.5 and 0 to 1.5, the gaps are 1,
                    // then -0.5 for the overlap, which Max ignores, then 0.5 after the loop, so
                    // widest is 1. Min cuts off a gap that would run beyond the lane.
                    widest = MathF.Max(widest, MathF.Min(lo, level.Lane.MaxX) - from);
                    // Max keeps the edge from moving back when a narrow span lies inside a wider
                    // one already passed.
                    from = MathF.Max(from, hi);
                }
                widest = MathF.Max(widest, level.Lane.MaxX - from);
                // The spans already include the body's radius, so widest is the room left for the
                // body's centre, not for its whole width.
                Assert.True(widest >= BodyRadius, level.File + ": no way past the hazard at "
                    + box.At.ToString(CultureInfo.InvariantCulture) + " m inside the player's lane");
            }
        }
    }

    [Fact]
    public void Reverse_waves_start_ahead_of_their_release_and_short_of_the_finish()
    {
        foreach (var level in Game.Levels)
        {
            // The player enters the releasing volumes in course order; each entry releases the next wave.
            var releases = level.WaveReleases.Concat(level.Interactions.Where(i => i.ReverseWave).Select(i => i.Box))
                .OrderBy(b => b.At).ToList();
            foreach (var wave in level.Opponents.ReverseWaves)
                foreach (var ai in wave.Ai)
                {
                    float start = level.DistanceAt(ai.AnimStartTime);
                    // WaveIndex is used as a position in the sorted releases, so wave 0 belongs to
                    // the first volume on the course. A wave with no volume at its index makes the
                    // lookup throw, which fails the test as well.
                    Assert.True(start > releases[wave.WaveIndex].End, level.File + ": wave " + wave.WaveIndex + " starts behind the volume that releases it");
                    // One that started past the finish would walk through it and take a place.
                    Assert.True(start < level.Finish.Box.At, level.File + ": wave " + wave.WaveIndex + " starts past the finish");
                }
        }
    }

    [Fact]
    public void No_opponent_waits_for_its_start_inside_a_pit_an_obstacle_or_the_player()
    {
        foreach (var level in Game.Levels)
        {
            var all = level.Opponents.Forward.Concat(level.Opponents.ReverseWaves.SelectMany(w => w.Ai));
            var boxes = level.Pits.Select(p => p.Box).Concat(level.Obstacles.Select(o => o.Box)).ToList();
            foreach (var ai in all)
            {
                float at = level.DistanceAt(ai.AnimStartTime);
                // The hazard is grown by the body's radius in both directions. A box from 50 to 52
                // at offset 0 and 2 m wide rules out starts between 49.7 and 52.3 m in lanes less
                // than 1.3 m from the middle.
                foreach (var b in boxes)
                    Assert.False(at > b.At - BodyRadius && at < b.End + BodyRadius
                        && MathF.Abs(ai.Lane - b.Offset) < b.Width * 0.5f + BodyRadius,
                        level.File + ": an opponent starts inside the hazard at " + b.At.ToString(CultureInfo.InvariantCulture) + " m");
            }
            // Nor on the player's toes: a bump at the start line would knock it down before the race is on.
            foreach (var ai in level.Opponents.Forward)
                Assert.False(MathF.Abs(level.DistanceAt(ai.AnimStartTime) - level.StartDistance) < 1f && MathF.Abs(ai.Lane) < 0.65f,
                    level.File + ": an opponent starts against the player");
        }
    }

    [Fact]
    public void A_revive_never_walks_back_through_a_wave_release()
    {
        // A revive resumes two path seconds before the fall; walking into a release volume again would
        // release the following wave early and leave the last volume with none.
        foreach (var level in Game.Levels)
        {
            // Two path seconds in metres: at pace 0.5 this is 4 m, so a fall in a pit at 100 m
            // resumes from 96 m. A release ending at 95 m passes and one ending at 97 m fails,
            // unless it starts at or beyond the pit's end.
            float back = 2f / level.Pace;
            var releases = level.WaveReleases.Concat(level.Interactions.Where(i => i.ReverseWave).Select(i => i.Box)).ToList();
            foreach (var pit in level.Pits)
                foreach (var r in releases)
                    Assert.False(r.End > pit.Box.At - back && r.At < pit.Box.End,
                        level.File + ": the release at " + r.At.ToString(CultureInfo.InvariantCulture) + " m is walked again after a fall in the pit at "
                        + pit.Box.At.ToString(CultureInfo.InvariantCulture) + " m");
        }
    }

    [Fact]
    public void Bodies_have_three_skins_with_a_free_first_one_and_timed_skins_in_order()
    {
        Assert.Equal(2, Game.Bodies.Count);
        foreach (var body in Game.Bodies)
        {
            Assert.True(body.Skins.Count >= 3);
            Assert.Equal(SkinUnlockKind.Default, body.Skins[0].Unlock.Kind);
        }
        // Without this, an empty list would skip the loop and pass.
        Assert.NotEmpty(Game.TimedSkins);
        for (int k = 0; k < Game.TimedSkins.Count; k++)
        {
            var skin = Game.Bodies[Game.TimedSkins[k].SkinType].Skins[Game.TimedSkins[k].SkinIndex];
            Assert.Equal(SkinUnlockKind.Timed, skin.Unlock.Kind);
            // Order counts from 1 while the list counts from 0, so the first entry must point at
            // the skin with order 1. This rules out gaps, repeats and a wrongly sorted list at
            // once.
            Assert.Equal(k + 1, skin.Unlock.Order);
        }
    }

    [Fact]
    public void Every_sound_the_game_plays_has_a_recipe()
    {
        // Comparing the returned type also catches a lookup that answers with another type's
        // entry.
        foreach (var type in Enum.GetValues<floorType>()) Assert.Equal(type, Game.Sounds.Floor(type).Type);
        foreach (var type in Enum.GetValues<SoundType>()) Assert.Equal(type, Game.Sounds.AmbientFor(type).SoundType);
        // Runner sounds are searched as a list, and a matching recipe without clips does not
        // count.
        foreach (var type in Enum.GetValues<PlayerSoundType>())
            Assert.Contains(Game.Sounds.Runner, r => r.SoundType == type && r.Clips.Count > 0);
        foreach (var type in Enum.GetValues<ControllerBtn>()) Assert.Equal(type, Game.Upgrade(type).Type);
    }
}
