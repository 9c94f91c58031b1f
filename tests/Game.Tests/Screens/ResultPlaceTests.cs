using Plod.Engine.UI;
using Plod.Game.Screens;
using Plod.Game.Tests.Harness;

namespace Plod.Game.Tests.Screens;

/// <summary>The place on the result panel after a race the bot walked to the finish.</summary>
[Collection("Statics")]
public class ResultPlaceTests
{
    [Theory]
    [InlineData(6, "Failed")] // the bot finishes the seventh level third
    [InlineData(3, "Win")]
    public void A_lost_race_names_the_place_it_was_finished_in_and_a_won_one_needs_none(int level, string result)
    {
        using var race = BotRace.OnLevel(level);
        string? shown = null;
        bool panelSeen = false;
        race.Play(() =>
        {
            var place = race.Game.Runtime.FindObject("ResultPlace");
            if (place is null || race.Game.Runtime.FindObject("ResultPanel") is not { ActiveInHierarchy: true }) return;
            panelSeen = true;
            if (place.ActiveInHierarchy) shown = place.GetComponent<UiText>()!.Text;
        });
        var report = race.Lines()[0];
        Assert.True(panelSeen);
        Assert.Equal(result, report.GetProperty("result").GetString());
        if (result == "Win") Assert.Null(shown);
        else Assert.Equal("FINISHED " + GamePlayPanelHandler.Ordinal(report.GetProperty("place").GetInt32()), shown);
    }
}
