/*
 * Exercises the on-screen toast, the device memory figures and the static wiring of the kit, with
 * no real device. The toast tests advance a headless host by simulated seconds, then read the
 * outcome from captured logs, the toast's own state and a recording painter. The wiring test
 * checks that one call to KitStandIns.Wire fills the static KitServices, which outlive a test, so
 * that class joins KitCollection and empties them when done.
 */
using System.Numerics;
using Monetization;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.UI;
using Plod.Services.Analytics;
using Plod.Services.Toasts;

namespace Plod.Services.Tests;

public class ToastTests
{
    [Fact]
    public void A_toast_shows_near_the_bottom_for_about_two_seconds_and_is_logged()
    {
        var logs = new CapturingLogs();
        var rt = new Runtime(new RuntimeOptions { Logs = logs });
        var host = new HeadlessHost(rt);
        var toast = new ScreenToast(rt);
        Assert.Contains(toast, ScreenLayers.Of(rt).Layers);
        Assert.Equal(200, toast.Order);

        toast.Show("No Internet Connection!");
        Assert.Contains("Toast: No Internet Connection!", logs.Texts);
        var painter = new RecordingPainter(new Vector2(540f, 960f));
        // Together with the 0.2 s further down this brackets the lifetime: still drawn at 1.9 s,
        // gone by 2.1 s.
        host.RunSeconds(1.9f);
        ScreenLayers.Of(rt).DrawAll(painter);
        var label = Assert.Single(painter.OfKind(PaintKind.Text));
        Assert.Equal("No Internet Connection!", label.Text);
        // On the 960-high screen the label must sit between 672 and 960.
        Assert.InRange(label.Position.Y, painter.ScreenSize.Y * 0.7f, painter.ScreenSize.Y);
        var box = Assert.Single(painter.Boxes());
        Assert.InRange(box.X + box.Width / 2f, painter.ScreenSize.X / 2f - 1f, painter.ScreenSize.X / 2f + 1f);

        host.RunSeconds(0.2f);
        Assert.Null(toast.Current);
        painter.Clear();
        ScreenLayers.Of(rt).DrawAll(painter);
        Assert.Empty(painter.Texts());
    }

    [Fact]
    public void A_new_toast_replaces_the_one_showing()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        var toast = new ScreenToast(rt);
        toast.Show("first");
        // By the end 3 s have passed since the first toast but 1.5 s since the second, so the
        // second must get its own full time rather than what the first had left.
        host.RunSeconds(1.5f);
        toast.Show("second");
        host.RunSeconds(1.5f);
        Assert.Equal("second", toast.Current);
        Assert.Equal(new[] { "first", "second" }, toast.Shown);
    }
}

[Collection(KitCollection.Name)]
public class WiringTests
{
    [Theory]
    // installed, free (null: the host's own), free the kit sees
    [InlineData(3800, 150, 150)]
    [InlineData(1024, 4096, 1024)]
    [InlineData(256, null, 256)] // any host of this century has more than 256 MB free
    public void Memory_comes_from_the_device_facts_and_free_never_exceeds_installed(int installed, int? free, int seen)
    {
        var device = new DeviceFacts { AvailableMemoryOverride = free, InstalledMemoryOverride = installed };
        var memory = new DeviceMemoryInfo(device);
        // Megabytes become bytes by 1048576. In the second row 4096 MB free is capped at the 1024
        // MB installed, giving 1073741824 bytes.
        Assert.Equal(seen * 1048576L, memory.AvailableMemoryBytes);
        Assert.Equal(installed, memory.InstalledMemoryMb);
    }

    [Fact]
    public void Wiring_installs_every_stand_in_into_the_kit()
    {
        // 149 sits one below the 150 asked for later, and 1900 MB must read as 1.9, which means
        // dividing by 1000, not 1024.
        var device = new DeviceFacts { AvailableMemoryOverride = 149, InstalledMemoryOverride = 1900 };
        var rt = new Runtime(new RuntimeOptions { Device = device });
        try
        {
            var standIns = KitStandIns.Wire(rt, null, RepoFolder.ContentFile("remote-config.json"));
            Assert.Same(rt, KitServices.Runtime);
            Assert.Same(standIns.FirebaseApp, KitServices.FirebaseApp);
            Assert.Same(standIns.FirebaseAnalytics, KitServices.FirebaseAnalytics);
            Assert.Same(standIns.RemoteConfig, KitServices.FirebaseRemoteConfig);
            Assert.Same(standIns.ByteBrew, KitServices.ByteBrew);
            Assert.Same(standIns.SolarEngine, KitServices.SolarEngine);
            Assert.Same(standIns.Toast, KitServices.Toast);
            Assert.Same(standIns.Journal, rt.GetService<AnalyticsJournal>());
            Assert.False(Tarnix_Extensions.IsMemoryAvailable(150));
            Assert.Equal(1.9f, Tarnix_Extensions.RamSize);
            Tarnix_Extensions.ShowAndroidToast("hello", true);
            Assert.Equal("hello", standIns.Toast.Current);
        }
        finally
        {
            // Runs even when an assertion throws, so the static services don't leak into the next
            // test of the collection.
            rt.Dispose();
            KitServices.Clear();
        }
    }
}
