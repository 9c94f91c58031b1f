/*
 * Holds the rules that compare separate sections of one level: the start against the finish,
 * runners against grid slots, and waves and the bear against the volumes that release them.
 * ReadLevel calls CheckLevel last, with the finished LevelContent, because opponents, releases and
 * course line are all needed together. The first broken rule throws an error carrying the path of
 * the field to correct, so later rules may rely on earlier ones.
 */
using System.Globalization;
using Plod.Engine.Content;

namespace Plod.Game.Content;

// Checks across one level, once all of it is read: what no single field can tell.
public static partial class ContentLoader
{
    private static void CheckLevel(JsonFile file, LevelContent level)
    {
        float finishAt = level.Finish.Box.At;
        if (level.StartTime >= level.ClipLength)
            throw file.Error("startTime", "is " + ObjectReader.Text(level.StartTime) + " s, at or past the end of the path clip ("
                + ObjectReader.Text(level.ClipLength) + " s)");
        // The start line is written as a time in the file, so the distance it leads to is reported
        // under startTime.
        if (level.StartDistance >= finishAt)
            throw file.Error("startTime", "puts the start line at " + ObjectReader.Text(level.StartDistance) + " m, at or past the finish at "
                + ObjectReader.Text(finishAt) + " m");

        int runners = level.RunnerCount;
        if (runners > MaxRunners)
            throw file.Error("opponents", "make " + Count(runners, "runner") + "; a level may have at most " + MaxRunners.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Spare slots are allowed; only a shortage is refused.
        if (level.Finish.GridSlots.Count < runners)
            throw file.Error("finish.gridSlots", "has " + Count(level.Finish.GridSlots.Count, "slot") + " for "
                + Count(runners, "runner"));

        // ReadOpponent has already kept the start time within the clip. This is tighter: the
        // distance reached at that time must lie before the finish.
        for (int i = 0; i < level.Opponents.Forward.Count; i++)
        {
            float d = level.DistanceAt(level.Opponents.Forward[i].AnimStartTime);
            if (d >= finishAt)
                throw file.Error(JsonPath.Item("opponents.forward", i) + ".animStartTime", "starts it at " + ObjectReader.Text(d)
                    + " m, at or past the finish at " + ObjectReader.Text(finishAt) + " m");
        }

        OpponentOrder.Check(file, level);

        // Waves are released 0, 1, 2, ...: a gap or a repeat leaves opponents standing for good.
        var waves = level.Opponents.ReverseWaves;
        // With the range and repeat tests both passed, n waves must use each index from 0 to n - 1
        // once. Three waves numbered 0, 2, 2 fail on the second 2. ReadOpponents has refused
        // negative indices, so w can index this array.
        var seen = new bool[waves.Count];
        for (int i = 0; i < waves.Count; i++)
        {
            int w = waves[i].WaveIndex;
            var path = JsonPath.Item("opponents.reverseWaves", i) + ".WaveIndex";
            if (w >= waves.Count)
                throw file.Error(path, "is " + w.ToString(CultureInfo.InvariantCulture) + "; with " + Count(waves.Count, "wave")
                    + " the indices must be 0 to " + (waves.Count - 1).ToString(CultureInfo.InvariantCulture));
            if (seen[w]) throw file.Error(path, "repeats " + w.ToString(CultureInfo.InvariantCulture));
            seen[w] = true;
        }
        // Plain release volumes and interactions with reverseWave count alike. Two volumes and one
        // such interaction are enough for three waves, and extra ones are accepted.
        int releases = level.WaveReleases.Count;
        foreach (var i in level.Interactions)
            if (i.ReverseWave) releases++;
        if (releases < waves.Count)
            throw file.Error("opponents.reverseWaves", "has " + Count(waves.Count, "wave") + " but only "
                + Count(releases, "volume") + " release one (waveReleases and interactions with reverseWave)");

        // The bear and its release need each other: a release without a bear fails inside the
        // loop, a bear without a release after it.
        bool released = false;
        for (int i = 0; i < level.Interactions.Count; i++)
        {
            if (!level.Interactions[i].Bear) continue;
            if (level.Bear == null) throw file.Error(JsonPath.Item("interactions", i) + ".bear", "is set but the level has no bear");
            released = true;
        }
        if (level.Bear != null && !released) throw file.Error("bear", "is never released: no interaction has bear set");
    }
}
