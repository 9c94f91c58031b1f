namespace Plod.App.Tests;

/// <summary>The two memory options played through the real launcher: a small phone without MAX, a
/// busy phone whose free memory refuses full-screen ads.</summary>
public class LowMemoryLaunchTests
{
    [Fact]
    public void Little_free_memory_refuses_every_full_screen_ad_while_the_races_go_on()
    {
        var dir = Directory.CreateTempSubdirectory("plod-lowmem-").FullName;
        try
        {
            var (code, stdout, stderr) = LaunchTests.RunPlod("--headless", "--autoplay", "2", "--seed", "7", "--free-ram-mb", "100", "--data-dir", dir);
            Assert.True(code == 0, stderr);
            Assert.Equal(2, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
            Assert.Contains("AdsManager: Memory Is Not Available for Rewarded", stderr);
            Assert.Contains("Memory Is Not Availalble InterSitial", stderr);
            Assert.Contains("Available Memory: 100 MB", stderr);
            // The consent form is the only overlay: no ad got past the refusal.
            var overlays = stderr.Split('\n').Where(l => l.Contains("Overlay up: ", StringComparison.Ordinal)).ToList();
            Assert.All(overlays, l => Assert.Contains("Your privacy", l));
            // Installed memory is the host's: MAX still starts.
            Assert.Contains("Applovin: Initialized", stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_small_phone_keeps_max_off_and_free_memory_within_what_it_has()
    {
        var dir = Directory.CreateTempSubdirectory("plod-lowmem-").FullName;
        try
        {
            var (code, _, stderr) = LaunchTests.RunPlod("--headless", "--autoplay", "1", "--seed", "7", "--ram-mb", "1900", "--data-dir", dir);
            Assert.True(code == 0, stderr);
            Assert.Contains("Not Enough Memory to Initialize Applovin, switching all priorities to Admob", stderr);
            Assert.DoesNotContain("Applovin: Initialized", stderr);
            var free = stderr.Split('\n').Where(l => l.Contains("Available Memory: ", StringComparison.Ordinal))
                .Select(l => int.Parse(l[(l.IndexOf("Available Memory: ", StringComparison.Ordinal) + 18)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))
                .ToList();
            Assert.NotEmpty(free);
            Assert.All(free, mb => Assert.InRange(mb, 0, 1900));
        }
        finally { Directory.Delete(dir, true); }
    }
}
