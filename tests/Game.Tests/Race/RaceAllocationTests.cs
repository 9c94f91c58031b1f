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
        // Left: new contacts in the physics library (its arbiters and islands), a runner's fall or
        // arrival (routines and tweens it starts) and the kit's banner cycle every 25 s (the
        // analytics events it reports). A debug line built every frame, or any per-frame
        // allocation, would show in thousands of frames.
        Assert.True(allocating <= racing / 25, $"{allocating} of {racing} racing frames allocated ({bytes} B): {string.Join(", ", frames)}");
        Assert.True(bytes < 100_000, $"the racing frames allocated {bytes} B in {allocating} frames");
    }
}
