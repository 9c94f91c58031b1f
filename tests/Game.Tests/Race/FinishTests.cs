/*
 * Runs races into the finish volume and checks how FinishPointHandler deals out places. Arrivals
 * take grid slots in order, and gridIndex counts the slots taken, so a runner's zero-based place
 * is the value before its own arrival. Opponents are made by Arrive as bare trigger colliders,
 * while WalkIn brings the real player in along the level's path. The player's place then decides
 * the stored level, the analytics event, the cash prize and the slot the player is moved to.
 */
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Opponents;
using Plod.Game.Progress;
using Plod.Game.Race;

namespace Plod.Game.Tests.Race;

[Collection("Statics")]
public sealed class FinishTests
{
    /// <summary>
    /// Throws instead of returning null, so a level without a finish fails here and not at some
    /// later assertion.
    /// </summary>
    private static FinishPointHandler Finish(RaceFixture f) =>
        f.Level.Owner.GetComponentInChildren<FinishPointHandler>() ?? throw new InvalidOperationException("No finish");

    /// <summary>Something entering the finish volume: an opponent's collider or a bare one.</summary>
    private static SceneObject Arrive(RaceFixture f, bool opponent, float sideways)
    {
        var finish = Finish(f);
        var obj = f.Runtime.CreateObject(opponent ? "Opponent" : "Stray");
        // Spreads arrivals along the finish's own right axis. At -1, 0 and 1 the spheres of radius
        // 0.3 do not touch each other.
        obj.Transform.Position = finish.Transform.Position + finish.Transform.Right * sideways;
        obj.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.3f; });
        if (opponent)
        {
            // These two components mark the object as an opponent. A stray gets neither, so the
            // handler has no runner to place.
            var ai = obj.AddComponent<Ai>();
            obj.AddComponent<AiCollisionDetection>(d => d.ai = ai);
        }
        return obj;
    }

    /// <summary>Puts the runner a few metres before the finish with the finger down, and walks it in.</summary>
    private static void WalkIn(RaceFixture f)
    {
        var level = RaceFixture.Content.Levels[0];
        f.Levels.Play();
        // Jumps along the path by setting the animation time that corresponds to a point 3 units
        // before the finish box; the last stretch is really walked, so the volume is entered from
        // outside.
        f.Runner.state!.Time = level.TimeAt(level.Finish.Box.At - 3f);
        f.Host.Pointer.Press(270, 800);
        // The pointer stays pressed, and disablePosition signals the arrival. The limit of 60 * 30
        // = 1800 turns a runner that never arrives into a failure instead of an endless loop.
        Assert.True(f.Host.RunUntil(() => f.Runner.disablePosition, 60 * 30), "the runner never reached the finish");
    }

    [Fact]
    public void APlayerArrivingFirstWinsAndTakesTheFirstSlot()
    {
        using var f = new RaceFixture().LoadGame();
        var finish = Finish(f);
        WalkIn(f);
        Assert.Equal(1, finish.gridIndex);
        Assert.Equal(1, PrefsManager.UserLevel);
        // The event names the level just run, counted from 1, although the stored level has
        // already moved from 0 to 1.
        Assert.Equal(new[] { "1" }, f.Events.LevelNumbers("levelLevelCompleted"));
        Assert.True(finish.animation!.IsPlaying);

        // The move onto the slot is spread over time, and maxSpeed is used here as its length in
        // seconds, with half a second to spare.
        f.Host.RunSeconds(RaceFixture.Content.Levels[0].LevelData.maxSpeed + 0.5f);
        Assert.True(Vector3.Distance(finish.gridPoints[0].Position, f.Runner.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void APlayerArrivingThirdLosesWithPositionTwo()
    {
        using var f = new RaceFixture().LoadGame();
        var finish = Finish(f);
        Arrive(f, opponent: true, sideways: -1f);
        // The overlap is noticed only when a frame runs, so the count cannot be checked before
        // this.
        f.Host.Frame();
        Assert.Equal(1, finish.gridIndex);
        Assert.True(finish.animation!.IsPlaying);        // the first arrival, an opponent, plays it
        Arrive(f, opponent: false, sideways: 0f);         // carries no runner: takes no slot
        Arrive(f, opponent: true, sideways: 1f);
        f.Host.Frame();
        Assert.Equal(2, finish.gridIndex);

        var game = GameManager.Instance!;
        WalkIn(f);
        Assert.Equal(3, finish.gridIndex);
        Assert.Equal(0, PrefsManager.UserLevel);
        Assert.Equal(new[] { "1" }, f.Events.LevelNumbers("levelLevelFailed"));
        var d = RaceFixture.Content.Levels[0].LevelData;
        // The two amounts are rounded down separately: 30.6 and 15.6 would give 30 + 15 = 45, not
        // 46. No gathered bonus appears, as this run collects none.
        int expected = Cash.FloorToInt(d.maxReward) + Cash.FloorToInt(RaceFixture.Content.Levels[0].LevelData.bonusPrice * d.bonus);
        Assert.Equal(expected, game.levelCashPrize);

        f.Host.RunSeconds(d.maxSpeed + 0.5f);
        // Slot 2 is the third one: the opponents hold 0 and 1, and the stray left no gap.
        Assert.True(Vector3.Distance(finish.gridPoints[2].Position, f.Runner.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void TheFinishIsBuiltFromTheLevelsGrid()
    {
        using var f = new RaceFixture().LoadGame();
        var level = RaceFixture.Content.Levels[0];
        var finish = Finish(f);
        Assert.Equal(level.Finish.GridSlots.Count, finish.gridPoints.Length);
        var slot = level.Finish.GridSlots[1];
        // A slot is given as a distance along the level's line plus a sideways offset, and has to
        // end up at that point in world space.
        Assert.True(Vector3.Distance(level.Line.PointAt(slot.At, slot.Offset), finish.gridPoints[1].Position) < 1e-3f);
        Assert.Equal(slot.Yaw, finish.gridPoints[1].LocalEulerAngles.Y, 3);
        Assert.True(finish.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(finish.animation!.IsPlaying);
    }

    [Fact]
    public void ARunnerComingBackIntoTheVolumeKeepsItsOneSlot()
    {
        using var f = new RaceFixture().LoadGame();
        var finish = Finish(f);
        var opponent = Arrive(f, opponent: true, sideways: 0f);
        f.Host.Frame();
        var inside = opponent.Transform.Position;
        // Lifts the opponent 20 units clear of the volume. The frames that follow let the exit
        // register, so coming back counts as a new entry and not as one long stay.
        opponent.Transform.Position = inside + new Vector3(0f, 20f, 0f);
        f.Host.RunFrames(3);
        opponent.Transform.Position = inside;
        f.Host.RunFrames(3);
        Assert.Equal(1, finish.gridIndex);
    }
}
