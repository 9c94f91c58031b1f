/*
 * Has the bot play a race on each level and, frame by frame, compares the place on the display
 * with one counted afresh from the opponents' positions. The callback given to Play only gathers
 * counts and a few examples; the verdict comes after the race.
 */
using Plod.Game.Race;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>The place on the race display against the true place, over whole races the bot plays on
/// every shipped level.</summary>
[Collection("Statics")]
public class RacePlaceTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Race.RaceFixture.Content.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_shown_place_is_the_true_place_on_nearly_every_racing_frame(int index)
    {
        using var race = BotRace.OnLevel(index);
        int racing = 0, agreed = 0;
        var misses = new List<string>();
        race.Play(() =>
        {
            var level = race.Level;
            var display = LevelManager.instance?.gamePlayPanelHandler;
            var runner = level?.playerMovementController;
            if (level is null || display is null || runner is null || !display.Owner.ActiveInHierarchy) return;
            // Frames before the start or with the position disabled are left out of the count.
            if (!runner.isRaceStarted || runner.disablePosition) return;
            float p = runner.mapPosition;
            // Strictly greater, so an opponent level with the runner is not ahead.
            int ahead = 0;
            foreach (var ai in level.ai)
                if (ai.mapPosition > p) ahead++;
            racing++;
            if (display.position == ahead + 1) agreed++;
            else if (misses.Count < 5) misses.Add($"shown {display.position}, true {ahead + 1} at {p:F3}");
        });
        // Keeps a handful of frames from deciding the share. Of 2000 frames, 100 may disagree.
        Assert.True(racing > 600, $"only {racing} racing frames");
        double share = (double)agreed / racing;
        Assert.True(share >= 0.95, $"the shown place was true on {share:P1} of {racing} racing frames; e.g. {string.Join("; ", misses)}");
    }
}
