using Microsoft.Extensions.Logging;
using Monetization;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Services.Analytics;

namespace Plod.Services.Tests;

/// <summary>What the kit's own cycles allocate once running, over the stand-ins with their real
/// timing, and the reuse of the stand-ins' records that makes it nothing.</summary>
[Collection(KitCollection.Name)]
public class KitAllocationTests
{
    [Fact]
    public void The_banner_cycle_allocates_nothing_once_running()
    {
        // Every 25 s through a race the manager shows the banner again: an impression event to both
        // analytics services, the journal's line, the stand-ins' records of each call.
        using var dir = new ScratchFolder();
        using var rig = new AdsRig(dataDir: dir.Path).Start();
        rig.Logs.MinimumLevel = LogLevel.None;
        rig.Host.RunSeconds(60f); // two cycles: first calls, list growth, the runtime's compiling

        var journal = rig.StandIns.Journal;
        long before = ((RecentCalls<AnalyticsCall>)journal.Calls).Total;
        SteadyAllocation.AssertNone(rig.Host.Frame, frames: 60 * 80);
        long sent = ((RecentCalls<AnalyticsCall>)journal.Calls).Total - before;
        Assert.True(sent >= 6, $"{sent} analytics calls in 80 s: the banner cycle did not run");
        var last = journal.Calls[^1];
        Assert.Equal("adImpression_Show", last.Event);
        Assert.Equal("banner", last["type"]);
        Assert.Contains("\"event\":\"adImpression_Show\"", File.ReadLines(journal.Path!).Last());
    }

    [Fact]
    public void A_record_is_reused_only_once_every_list_that_kept_it_has_let_go()
    {
        var rt = new Runtime(new RuntimeOptions { Device = new DeviceFacts { NetworkOverride = true } });
        var journal = new AnalyticsJournal(rt, null);
        var byteBrew = new StandInByteBrew(rt, journal);
        var firebase = new StandInFirebaseAnalytics(journal);
        byteBrew.NewCustomEvent("kept", new Dictionary<string, string> { ["k"] = "v" });
        var kept = byteBrew.Calls[0];

        // Far more calls than the journal keeps: it drops the first, which ByteBrew still holds.
        var parameters = new List<FirebaseParameter>(1);
        for (int i = 0; i < 3 * RecentCalls<AnalyticsCall>.Keep; i++)
        {
            parameters.Clear();
            parameters.Add(FirebaseParameter.Of("i", i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            firebase.LogEvent("e" + i, parameters);
        }
        Assert.DoesNotContain(kept, journal.Calls);
        Assert.Same(kept, byteBrew.Calls[0]);
        Assert.Equal(("ByteBrew", "NewCustomEvent", "kept", "v"), (kept.Service, kept.Call, kept.Event, kept["k"]));
        for (int i = 0; i < firebase.Calls.Count; i++)
        {
            var c = firebase.Calls[i];
            Assert.Equal(c.Event, "e" + c["i"]);
        }

        // Once ByteBrew drops it too, the record goes back to the pool and serves a newer call.
        for (int i = 0; i < 2 * RecentCalls<AnalyticsCall>.Keep; i++) byteBrew.NewCustomEvent("b" + i);
        Assert.DoesNotContain(kept, byteBrew.Calls);
        for (int i = 0; i < byteBrew.Calls.Count; i++) Assert.StartsWith("b", byteBrew.Calls[i].Event);
        rt.Dispose();
    }
}
