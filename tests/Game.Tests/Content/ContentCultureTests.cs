/*
 * Loads content while the current culture writes decimals with a comma, and checks that both a
 * parsed number and a number in an error message keep the point.
 */
using Plod.Engine.Content;
using Plod.Game.Content;

namespace Plod.Game.Tests.Content;

/// <summary>Numbers read and numbers in messages do not follow the machine's culture.</summary>
public class ContentCultureTests
{
    [Fact]
    public void A_comma_decimal_culture_changes_neither_values_nor_messages()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // With the point as group separator, a culture-bound parse of 0.42 would give 42 and the
        // Pace check would fail.
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = comma;
            var game = ContentLoader.Load(ContentFolder.Shipped);
            Assert.Equal(0.42f, game.Levels[0].Pace);

            using var fixture = new ContentFixture();
            fixture.Edit("levels/level1.json", j => j["pace"] = -0.5);
            var e = Assert.Throws<ContentException>(() => ContentLoader.Load(fixture.Dir));
            Assert.Contains("found -0.5", e.Message);
        }
        finally
        {
            // Restored even after a failed assertion, so later code on this thread is unaffected.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
