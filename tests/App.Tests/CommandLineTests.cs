/*
 * Checks the parser alone, without starting the program. A parse gives either Options or an Error
 * of one line: bad lines must leave Options null and name the option or the rule in Error, and
 * good lines must give the typed values and the defaults.
 */
namespace Plod.App.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "Unrecognized")]
    [InlineData("--frames abc", "whole number")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--seed 2.5", "whole number")]
    [InlineData("--width 10", "--width")]
    [InlineData("--at -2", "--at")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--ram-mb 0", "--ram-mb")]
    [InlineData("--free-ram-mb -1", "--free-ram-mb")]
    [InlineData("--ram-mb 512 --free-ram-mb 600", "--free-ram-mb")]
    [InlineData("--autoplay 0", "--autoplay")]
    [InlineData("--bot-skill 1.5", "--bot-skill")]
    [InlineData("--fuzz 100", "--headless")]
    [InlineData("--headless --fuzz 0", "--fuzz")]
    [InlineData("--headless --fuzz 10 --autoplay 1", "choose one")]
    [InlineData("--report-memory", "--autoplay")]
    [InlineData("--record a --replay b", "cannot be used together")]
    [InlineData("--replay /no/such.replay", "no such file")]
    [InlineData("--ad-faults=", "--ad-faults")]
    [InlineData("--window", "--replay")]
    public void Bad_command_lines_name_what_is_wrong(string line, string fragment)
    {
        // Splitting at each space means a case can't hold a quoted value with spaces. An empty
        // value is therefore written with an equals sign, as in --ad-faults=.
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.Null(parsed.Options);
        Assert.Contains(fragment, parsed.Error);
        Assert.DoesNotContain('\n', parsed.Error!);
    }

    [Fact]
    public void Good_command_lines_give_their_values_and_defaults()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--data-dir", "/tmp/x", "--seed", "9" }).Options!;
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(9, o.Seed);
        Assert.Equal((540, 960), (o.Width, o.Height));

        var memory = CommandLine.Parse(new[] { "--ram-mb", "3000", "--free-ram-mb", "100" }).Options!;
        Assert.Equal((3000, 100), (memory.RamMb, memory.FreeRamMb));

        // With no arguments the frame count and both memory sizes stay null, so later code can
        // tell "not given" from a number, while the seed gets a real default of 1.
        var d = CommandLine.Parse(Array.Empty<string>()).Options!;
        Assert.Null(d.Frames);
        Assert.False(d.Headless);
        Assert.Equal(1, d.Seed);
        Assert.Null(d.RamMb);
        Assert.Null(d.FreeRamMb);
    }
}
