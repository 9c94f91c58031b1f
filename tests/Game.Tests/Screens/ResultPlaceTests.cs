using Plod.Engine.UI;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>The place on the result panel after races the bot walked to the finish.</summary>
[Collection("Statics")]
public class ResultPlaceTests
{
    [Fact]
    public void A_lost_race_names_the_place_it_was_finished_in_and_a_won_one_needs_none()
    {
        int lostAtTheLine = 0;
        // The fourth level the bot wins; the seventh and eighth it finishes behind someone.
        foreach (int level in new[] { 3, 6, 7 })
        {
            using var race = BotRace.OnLevel(level);
            string? shown = null;
            bool panelSeen = false;
            race.Play(() =>
            {
                var rt = race.Game.Runtime;
                if (rt.FindObject("ResultPanel") is not { ActiveInHierarchy: true }) return;
                panelSeen = true;
                if (rt.FindObject("ResultPlace") is { ActiveInHierarchy: true } place) shown = place.GetComponent<UiText>()!.Text;
            });
            var report = race.Lines()[0];
            Assert.True(panelSeen);
            var placeField = report.GetProperty("place");
            Assert.NotEqual(System.Text.Json.JsonValueKind.Null, placeField.ValueKind); // the bot reached the line
            if (report.GetProperty("result").GetString() == "Win")
            {
                Assert.Null(shown);
                continue;
            }
            lostAtTheLine++;
            Assert.Equal("FINISHED " + GamePlayPanelHandler.Ordinal(placeField.GetInt32()), shown);
        }
        Assert.True(lostAtTheLine > 0, "the bot won every race: nothing to check a lost race's place on");
    }
}
