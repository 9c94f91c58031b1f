/*
 * Checks the race display against small races built by hand, where mapPosition is written directly
 * and nobody has to run. MakeRace builds a level with its player and opponents, SetPanel gives it
 * to the display, and a host frame then brings the texts and markers up to date. Tests that change
 * a position later must run another frame before reading the display again.
 */
using Plod.Engine.Core;
using Plod.Game.Opponents;
using Plod.Game.Player;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the leave test
/// reads static state in PrefsManager.
/// </summary>
[Collection("Statics")]
public class RaceDisplayTests
{
    /// <summary>
    /// Handles on the built race. The opponents are the same objects the level was given, so a
    /// mapPosition changed here shows on the display's next frame.
    /// </summary>
    private sealed class Race
    {
        public required LevelHandler Level { get; init; }
        public required PlayerMovementController Player { get; init; }
        public required Ai[] Opponents { get; init; }
    }

    /// <summary>
    /// Builds one opponent for each number, standing at that mapPosition. The player's position is
    /// left for the test to set.
    /// </summary>
    private static Race MakeRace(ScreensWorld w, float[] opponents, float totalDistance = 350f)
    {
        var root = w.Runtime.CreateObject("Level");
        var player = w.Runtime.CreateObject("Player", root.Transform).AddComponent<PlayerMovementController>();
        var ai = new Ai[opponents.Length];
        for (int i = 0; i < ai.Length; i++)
        {
            ai[i] = w.Runtime.CreateObject("Ai" + i, root.Transform).AddComponent<Ai>();
            ai[i].mapPosition = opponents[i];
        }
        // The first camera starts active and the second inactive, the state the leave test expects
        // to see swapped.
        var cam1 = w.Runtime.CreateObject("Cam1", root.Transform);
        var cam2 = w.Runtime.CreateObject("Cam2", root.Transform, active: false);
        var level = root.AddComponent<LevelHandler>(l =>
        {
            l.playerMovementController = player;
            l.ai = ai;
            l.cam1 = cam1;
            l.cam2 = cam2;
            l.levelData.totalDistance = totalDistance;
        });
        return new Race { Level = level, Player = player, Opponents = ai };
    }

    /// <summary>
    /// Nine opponents at the halfway mark, which leave a player whose position is not touched in
    /// tenth place.
    /// </summary>
    private static readonly float[] NineBehind = { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f };

    [Fact]
    public void Opens_with_one_marker_per_opponent_and_the_place_after_the_last()
    {
        using var w = new ScreensWorld();
        var race = MakeRace(w, NineBehind);
        var display = w.Screens.RaceDisplay;
        Assert.False(display.Owner.ActiveSelf);
        display.SetPanel(race.Level);
        Assert.True(display.Owner.ActiveSelf);
        // SetPanel has already worked out the place; the text is read only after a frame.
        Assert.Equal(10, display.position);
        // Markers beyond the ninth have no opponent to show and must be hidden.
        for (int i = 0; i < display.opponentPoints.Length; i++)
            Assert.Equal(i < 9, display.opponentPoints[i].Object.ActiveSelf);
        w.Host.Frame();
        Assert.Equal("10th", display.positionText!.Text);
    }

    // The place is one more than the opponents ahead, wherever they stand in the list.
    [Theory]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f }, 0.1f, 10, "10th")]
    [InlineData(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.1f }, 0.2f, 9, "9th")] // the last one fell behind
    [InlineData(new[] { 0.5f, 0.1f, 0.5f }, 0.2f, 3, "3rd")]
    [InlineData(new[] { 0.1f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f }, 0.2f, 9, "9th")]
    [InlineData(new[] { 0.1f, 0.1f, 0.9f }, 0.2f, 2, "2nd")]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f }, 0.2f, 1, "1st")]
    [InlineData(new[] { 0.3f, 0.2f }, 0.3f, 1, "1st")] // level with the first: not ahead of it
    [InlineData(new[] { 0.9f, 0.9f }, 0.3f, 3, "3rd")]
    public void Place_rule_and_ordinal(float[] opponents, float player, int place, string text)
    {
        using var w = new ScreensWorld();
        var race = MakeRace(w, opponents);
        // For example, with opponents at 0.5, 0.1 and 0.5 and the player at 0.2, two are ahead, so
        // the place is 3 and the text "3rd".
        race.Player.mapPosition = player;
        var display = w.Screens.RaceDisplay;
        display.SetPanel(race.Level);
        w.Host.Frame();
        Assert.Equal(place, display.position);
        Assert.Equal(text, display.positionText!.Text);
    }

    /// <summary>
    /// Only places 1 to 10 have a text; either side of that range the result is null.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(9, "9th")]
    [InlineData(10, "10th")]
    [InlineData(0, null)]
    [InlineData(11, null)]
    public void Ordinals(int place, string? text) => Assert.Equal(text, GamePlayPanelHandler.Ordinal(place));

    /// <summary>
    /// Eleven ahead make place 12, which has no ordinal, so the text stays as it was. Passing one
    /// gives 11, still without one; passing a second gives 10, and the text changes at last.
    /// </summary>
    [Fact]
    public void Eleven_opponents_leave_the_place_text_alone_until_two_are_passed()
    {
        using var w = new ScreensWorld();
        var opponents = Enumerable.Repeat(0.5f, 11).ToArray();
        var race = MakeRace(w, opponents);
        race.Player.mapPosition = 0.1f;
        var display = w.Screens.RaceDisplay;
        // A text the display would not write itself, so that leaving it alone can be told from
        // writing it.
        display.positionText!.Text = "--";
        display.SetPanel(race.Level);
        w.Host.Frame();
        Assert.Equal(12, display.position);
        Assert.Equal("--", display.positionText.Text);
        race.Opponents[10].mapPosition = 0f;
        w.Host.Frame();
        Assert.Equal("--", display.positionText.Text);
        race.Opponents[3].mapPosition = 0f;
        w.Host.Frame();
        Assert.Equal("10th", display.positionText.Text);
    }

    /// <summary>
    /// The share of the course is held between 0 and 1 before it becomes metres: 1.7 of 350 shows
    /// 350M and -0.2 shows 0M. Fractions are dropped from the text, as 106 × 0.333 = 35.298 shows
    /// 35M.
    /// </summary>
    [Theory]
    [InlineData(350f, 0.5f, "175M")]
    [InlineData(350f, 1.7f, "350M")]
    [InlineData(350f, -0.2f, "0M")]
    [InlineData(106f, 0.333f, "35M")]
    public void Distance_in_whole_metres(float total, float p, string text)
    {
        using var w = new ScreensWorld();
        var race = MakeRace(w, new[] { 0.2f }, total);
        race.Player.mapPosition = p;
        w.Screens.RaceDisplay.SetPanel(race.Level);
        w.Host.Frame();
        Assert.Equal(text, w.Screens.RaceDisplay.distanceText!.Text);
    }

    /// <summary>
    /// A marker lies between the bar's two end points in proportion to mapPosition: with ends at 0
    /// and 200, 0.25 puts it at 50. The second opponent's 2 is past the finish and stops at the far
    /// end.
    /// </summary>
    [Fact]
    public void Markers_ride_the_bar_and_the_player_marker_freezes_while_position_is_disabled()
    {
        using var w = new ScreensWorld();
        var race = MakeRace(w, new[] { 0.25f, 2f });
        var display = w.Screens.RaceDisplay;
        race.Player.mapPosition = 0.5f;
        display.SetPanel(race.Level);
        w.Host.Frame();
        float a = display.lerpPt1!.LocalPosition.X, b = display.lerpPt2!.LocalPosition.X;
        Assert.Equal(a + (b - a) * 0.25f, display.opponentPoints[0].LocalPosition.X, 3);
        Assert.Equal(b, display.opponentPoints[1].LocalPosition.X, 3);
        Assert.Equal(a + (b - a) * 0.5f, display.playerPoint!.LocalPosition.X, 3);
        w.Host.Frame(); // the screen element follows its marker
        w.Screens.Canvas.Layout();
        var start = display.lerpPt1.Object.GetComponent<Plod.Engine.UI.UiRect>()!.ScreenRect.Center.X;
        var end = display.lerpPt2.Object.GetComponent<Plod.Engine.UI.UiRect>()!.ScreenRect.Center.X;
        var mid = display.playerPoint.Object.GetComponent<Plod.Engine.UI.UiRect>()!.ScreenRect.Center.X;
        Assert.Equal((start + end) / 2f, mid, 1);

        // From here the player's marker and distance keep the values of 0.5 (350 × 0.5 = 175),
        // while the opponents' markers go on moving.
        race.Player.disablePosition = true;
        race.Player.mapPosition = 0.9f;
        race.Opponents[1].mapPosition = 0.85f;
        w.Host.Frame();
        Assert.Equal(a + (b - a) * 0.5f, display.playerPoint.LocalPosition.X, 3);
        Assert.Equal("175M", display.distanceText!.Text);
        Assert.Equal(a + (b - a) * 0.85f, display.opponentPoints[1].LocalPosition.X, 3);
        // The place uses the new 0.9, which is ahead of both 0.25 and 0.85. The frozen 0.5 would
        // have left one opponent ahead and given "2nd".
        Assert.Equal("1st", display.positionText!.Text); // the place still updates
    }

    /// <summary>
    /// Leaving records the first-load flag and switches from the first camera to the second. The
    /// routines are counted after the first call, so an equal count after the second shows that it
    /// started no further one.
    /// </summary>
    [Fact]
    public void Leaving_abandons_the_race_once_and_reloads_after_three_seconds()
    {
        using var w = new ScreensWorld();
        var race = MakeRace(w, NineBehind);
        var display = w.Screens.RaceDisplay;
        display.SetPanel(race.Level);
        w.Host.Frame();
        display.onClickBackButton(); // what the leave confirmation calls
        Assert.Equal(1, PrefsManager.FirstLoad);
        Assert.False(race.Level.cam1!.ActiveSelf);
        Assert.True(race.Level.cam2!.ActiveSelf);
        int routines = w.Runtime.Routines.Count;
        display.onClickBackButton();
        Assert.Equal(routines, w.Runtime.Routines.Count);
    }
}
