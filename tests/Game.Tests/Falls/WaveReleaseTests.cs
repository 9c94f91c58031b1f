using Plod.Game.Content;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Falls;

/// <summary>The reverse waves of the shipped levels, released by the real runner as the bot walks it.</summary>
[Collection("Statics")]
public class WaveReleaseTests
{
    /// <summary>Every volume that releases a wave, in the order the runner meets them.</summary>
    private static List<CourseBox> ReleaseVolumes(LevelContent level)
    {
        var boxes = new List<CourseBox>(level.WaveReleases);
        foreach (var i in level.Interactions)
            if (i.ReverseWave) boxes.Add(i.Box);
        boxes.Sort((a, b) => a.At.CompareTo(b.At));
        return boxes;
    }

    public static TheoryData<int> LevelsWithWaves()
    {
        var data = new TheoryData<int>();
        var levels = Race.RaceFixture.Content.Levels;
        for (int i = 0; i < levels.Count; i++)
            if (ReleaseVolumes(levels[i]).Count > 0 && levels[i].Opponents.ReverseWaves.Count > 0) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsWithWaves))]
    public void Each_wave_is_released_at_the_volume_authored_for_it(int index)
    {
        using var race = BotRace.OnLevel(index);
        var content = race.Content(index);
        var volumes = ReleaseVolumes(content);
        var released = new List<float>(); // the runner's distance along the course at each release
        int seen = 0;
        bool fell = false;
        float furthest = 0f;
        race.Play(() =>
        {
            var level = race.Level;
            var runner = level?.playerMovementController;
            if (level is null || runner?.state is null || fell) return;
            // A revive walks the runner back through volumes it has passed; judge the first run only.
            if (runner.collisionDetector is { isRagDoll: true }) { fell = true; return; }
            float distance = content.DistanceAt(runner.state.Time);
            furthest = MathF.Max(furthest, distance);
            while (seen < level.reverseWaveIndex) { released.Add(distance); seen++; }
        });

        int expected = Math.Min(volumes.Count, content.Opponents.ReverseWaves.Count);
        var passed = volumes.FindAll(v => v.End < furthest).Count;
        Assert.True(passed >= expected, $"the bot fell at {furthest:F1} m before the last release volume");
        Assert.Equal(expected, released.Count);
        for (int w = 0; w < released.Count; w++)
        {
            // The runner's own volume is a sphere of 0.3 m on the course line.
            var box = volumes[w];
            Assert.InRange(released[w], box.At - 0.5f, box.End + 0.5f);
        }
    }
}
