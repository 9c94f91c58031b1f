namespace Plod.App.Tests;

/// <summary>The two memory options played through the real launcher: a small phone without MAX, a
/// busy phone whose free memory refuses full-screen ads.</summary>
public class LowMemoryLaunchTests
{
    private static (string Races, string Log) Launch(params string[] options)
    {
        var dir = Directory.CreateTempSubdirectory("plod-lowmem-").FullName;
        try
        {
            var (code, stdout, stderr) = LaunchTests.RunPlod(["--headless", "--seed", "7", "--data-dir", dir, .. options]);
            Assert.True(code == 0, stderr);
            return (stdout, stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Little_free_memory_refuses_every_full_screen_ad_while_the_races_go_on()
    {
        var (races, log) = Launch("--autoplay", "2", "--free-ram-mb", "100");
        Assert.Equal(2, races.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("AdsManager: Memory Is Not Available for Rewarded", log);
        Assert.Contains("Memory Is Not Availalble InterSitial", log);
        Assert.Contains("Available Memory: 100 MB", log);
        // The consent form is the only overlay: no ad got past the refusal.
        var overlays = log.Split('\n').Where(l => l.Contains("Overlay up: ", StringComparison.Ordinal)).ToList();
        Assert.All(overlays, l => Assert.Contains("Your privacy", l));
        // Installed memory is the host's: MAX still starts.
        Assert.Contains("Applovin: Initialized", log);
    }

    [Fact]
    public void A_small_phone_keeps_max_off_and_free_memory_within_what_it_has()
    {
        var (_, log) = Launch("--autoplay", "1", "--ram-mb", "1900");
        Assert.Contains("Not Enough Memory to Initialize Applovin, switching all priorities to Admob", log);
        Assert.DoesNotContain("Applovin: Initialized", log);
        const string Free = "Available Memory: ";
        var free = log.Split('\n').Where(l => l.Contains(Free, StringComparison.Ordinal))
            .Select(l => int.Parse(l[(l.IndexOf(Free, StringComparison.Ordinal) + Free.Length)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        Assert.NotEmpty(free);
        Assert.All(free, mb => Assert.InRange(mb, 0, 1900));
    }
}
