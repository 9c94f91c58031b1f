using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Race;

/// <summary>What the frames of a whole race on the longest level allocate, played by the bot with
/// the kit, the stand-ins and the shipped content, the log's level off.</summary>
[Collection("Statics")]
public class RaceAllocationTests
{
    [Fact]
    public void A_longest_level_race_allocates_only_in_rare_frames()
    {
        int last = RaceFixture.Content.Levels.Count - 1;
        using var race = BotRace.OnLevel(last);
        int racing = 0, allocating = 0;
        long bytes = 0, mark = 0;
        var frames = new List<string>(256);
        race.Play(() =>
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            long spent = now - mark;
            if (race.Level?.playerMovementController is { isRaceStarted: true } && ++racing > 60 && spent > 0)
            {
                allocating++;
                bytes += spent;
                if (frames.Count < frames.Capacity) frames.Add($"{racing}:{spent}");
            }
            mark = GC.GetAllocatedBytesForCurrentThread();
        });
        Assert.True(racing > 4000, $"the race ran {racing} frames");
        // Left (about 80 frames, 70 KB, most of it in the first race of a process): contacts
        // coming and going in the physics library (its arbiters and islands) and the bodies an
        // opponent's fall and freeze switch in the physics world. A fall's, an arrival's or a
        // stumble's own tweens, calls and sounds, and the kit's banner cycle every 25 s, allocate
        // nothing (the cases below); a debug line built every frame, or any per-frame allocation,
        // would show in thousands of frames.
        Assert.True(allocating <= racing / 50, $"{allocating} of {racing} racing frames allocated ({bytes} B): {string.Join(", ", frames)}");
        Assert.True(bytes < 85_000, $"the racing frames allocated {bytes} B in {allocating} frames");
    }

    // What a race starts at a collision, a fall or an arrival, done again and again on the longest
    // shipped level with the kit and the stand-ins running (the banner cycle among them), the
    // runners on the start line so no new contact in the physics library allocates.
    public static TheoryData<string> Sites => new() { "stumble", "arrival", "hit sounds", "set-piece sounds", "floor sounds" };

    [Theory]
    [MemberData(nameof(Sites))]
    public void What_a_race_event_starts_allocates_nothing(string site)
    {
        using var game = GameHarness.Start(store =>
        {
            GameHarness.SeedReturning(store);
            store.SetInt(PrefsManager.Keys.UserLevel, RaceFixture.Content.Levels.Count - 1);
        });
        game.RunUntilGameScene();
        var level = LevelManager.instance!.currLevel!;
        var runner = level.playerMovementController!;
        var finish = level.Owner.GetComponentInChildren<FinishPointHandler>()!;
        var sounds = Sound_Haptics_Manager.instance!;
        int frame = 0;
        Action<int> act = site switch
        {
            "stumble" => f => { if (f % 20 == 0) runner.ObstaclesHit(); },
            // Each opponent glides to a slot and turns to dance at the end, one after the other.
            "arrival" => f =>
            {
                if (f % 30 != 0) return;
                var ai = level.ai[f / 30 % level.ai.Length];
                ai.RaceEnd(finish.gridPoints[f / 30 % finish.gridPoints.Length]);
            },
            "hit sounds" => f =>
            {
                if (f % 9 == 0) sounds.PlayPlayerSound(f % 2 == 0 ? PlayerSoundType.MaleHit : PlayerSoundType.FemaleHit);
                if (f % 13 == 0) sounds.ObstacleImpact();
            },
            "set-piece sounds" => f =>
            {
                if (f % 11 == 0 && level.sound.Length > 0) level.EnableSound(level.sound[f / 11 % level.sound.Length].soundType);
            },
            // The steps change with the floor under the runner and fall back to the default off it.
            "floor sounds" => f =>
            {
                runner.ispress = true;
                if (f % 17 == 0 && level.floorSounds.Length > 0) level.OnFloorChange(level.floorSounds[f / 17 % level.floorSounds.Length].Type);
                if (f % 17 == 8) level.WalkSoundDefault();
            },
            _ => throw new ArgumentException(site),
        };
        void Frame()
        {
            act(frame++);
            game.Host.Frame();
        }
        for (int i = 0; i < 60 * 30; i++) Frame(); // a banner cycle, every sound and tween once

        SteadyAllocation.AssertNone(Frame, 60 * 30);
    }
}
