using System.Text.Json;
using Monetization;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Services.Analytics;

namespace Plod.Services.Tests;

public class AnalyticsStandInTests
{
    /// <summary>
    /// A null folder gives a journal that lives in memory only. The caller owns the runtime, and
    /// tests that need the finished file dispose it themselves before reading.
    /// </summary>
    private static (Runtime rt, HeadlessHost host, AnalyticsJournal journal) Make(string? dir)
    {
        var rt = new Runtime(new RuntimeOptions { Device = new DeviceFacts { NetworkOverride = true } });
        var journal = new AnalyticsJournal(rt, dir);
        rt.SetService(journal);
        return (rt, new HeadlessHost(rt), journal);
    }

    [Fact]
    public void Each_call_is_one_json_line_with_its_parameters_in_the_order_given()
    {
        using var dir = new ScratchFolder();
        var (rt, host, journal) = Make(dir.Path);
        var firebase = new StandInFirebaseAnalytics(journal);
        // Moves the run clock off its start, so the time check below compares a real value.
        host.RunFrames(3);
        // The names are in neither alphabetical nor reverse order, so a writer that sorted them
        // would be caught.
        firebase.LogEvent("ad_impression", new[] { FirebaseParameter.Of("z", "last-first"), FirebaseParameter.Of("value", 0.0015), FirebaseParameter.Of("a", "x") });
        firebase.SetUserProperty("Sessions", "1");
        firebase.LogEvent("FirstLaunch");

        // Read while the runtime is still alive: lines must reach the file without waiting for
        // disposal. The recount after Dispose shows that closing neither loses nor repeats one.
        var lines = Repo.Journal(dir.File("analytics.jsonl"));
        Assert.Equal(3, lines.Count);
        var first = lines[0];
        Assert.Equal("FirebaseAnalytics", first.GetProperty("service").GetString());
        Assert.Equal("LogEvent", first.GetProperty("call").GetString());
        Assert.Equal("ad_impression", first.GetProperty("event").GetString());
        Assert.Equal(new[] { "z", "value", "a" }, first.GetProperty("parameters").EnumerateObject().Select(p => p.Name));
        Assert.Equal(0.0015, first.GetProperty("parameters").GetProperty("value").GetDouble());
        Assert.Equal(rt.Clock.RealTime, first.GetProperty("time").GetDouble(), 3);
        // A user property puts its name in "event" and its value under parameters.value, so
        // readers can treat both kinds of call alike.
        Assert.Equal(("SetUserProperty", "Sessions", "1"), (lines[1].GetProperty("call").GetString(), lines[1].GetProperty("event").GetString(), lines[1].GetProperty("parameters").GetProperty("value").GetString()));
        // A call without parameters still writes an empty object, not null.
        Assert.Empty(lines[2].GetProperty("parameters").EnumerateObject());

        Assert.Equal(3, firebase.Calls.Count);
        Assert.Equal("1", firebase.UserProperties["Sessions"]);
        rt.Dispose();
        Assert.Equal(3, Repo.Journal(dir.File("analytics.jsonl")).Count);
    }

    [Fact]
    public void A_long_session_keeps_only_the_recent_calls_in_memory_and_every_call_in_the_file()
    {
        using var dir = new ScratchFolder();
        var (rt, _, journal) = Make(dir.Path);
        var firebase = new StandInFirebaseAnalytics(journal);
        // Enough calls to force trimming several times over. Were Keep 100, this would be 507
        // calls with 100 to 200 left in memory.
        const int Calls = 5 * RecentCalls<AnalyticsCall>.Keep + 7;
        for (int i = 0; i < Calls; i++) firebase.LogEvent("e" + i);

        Assert.InRange(journal.Calls.Count, RecentCalls<AnalyticsCall>.Keep, 2 * RecentCalls<AnalyticsCall>.Keep);
        Assert.InRange(firebase.Calls.Count, RecentCalls<AnalyticsCall>.Keep, 2 * RecentCalls<AnalyticsCall>.Keep);
        Assert.Equal("e" + (Calls - 1), journal.Calls[^1].Event);
        // What remains must be the newest run of calls. With 507 made and 150 kept, the oldest one
        // left is e357 and the last is e506.
        Assert.Equal("e" + (Calls - journal.Calls.Count), journal.Calls[0].Event);
        rt.Dispose();
        Assert.Equal(Calls, Repo.Journal(dir.File("analytics.jsonl")).Count);
    }

    [Fact]
    public void A_second_journal_over_the_same_folder_appends()
    {
        using var dir = new ScratchFolder();
        for (int run = 0; run < 2; run++)
        {
            // Each round disposes its runtime before the next opens the same file, as two launches
            // in a row would. Both events must survive in launch order, so the second journal may
            // not truncate.
            var (rt, _, journal) = Make(dir.Path);
            new StandInByteBrew(rt, journal).NewCustomEvent("Sessions_" + (run + 1));
            rt.Dispose();
        }
        Assert.Equal(new[] { "Sessions_1", "Sessions_2" }, Repo.Journal(dir.File("analytics.jsonl")).Select(l => l.GetProperty("event").GetString()));
    }

    [Fact]
    public void Without_a_data_folder_calls_are_kept_in_memory_only()
    {
        var (rt, _, journal) = Make(null);
        new StandInByteBrew(rt, journal).NewCustomEvent("x", "y");
        Assert.Null(journal.Path);
        // The second argument of NewCustomEvent is stored under the key "value".
        Assert.Equal("y", journal.Calls.Single()["value"]);
    }

    [Fact]
    public void ByteBrew_becomes_ready_after_its_delay_on_the_run_clock()
    {
        var (rt, host, journal) = Make(null);
        var byteBrew = new StandInByteBrew(rt, journal) { ReadyDelaySeconds = 0.5 };
        host.Frame();
        byteBrew.Initialize();
        // 0.45 seconds is short of the 0.5 delay and the further 0.1 brings it to 0.55. The
        // margins matter because time moves in whole frames.
        host.RunSeconds(0.45f);
        Assert.False(byteBrew.IsInitialized);
        host.RunSeconds(0.1f);
        Assert.True(byteBrew.IsInitialized);
    }

    [Fact]
    public void The_firebase_app_answers_its_programmed_status_after_its_delay()
    {
        var (rt, host, journal) = Make(null);
        var app = new StandInFirebaseApp(rt, journal) { CheckDelaySeconds = 0.3, Status = FirebaseDependencyStatus.UpdateRequired };
        var answer = app.CheckAndFixDependenciesAsync();
        // Checked on both sides of the 0.3 delay, at 0.25 and then 0.35. The task stays open until
        // the run clock gets there, so without frames it would not complete.
        host.RunSeconds(0.25f);
        Assert.False(answer.IsCompleted);
        host.RunSeconds(0.1f);
        Assert.Equal(FirebaseDependencyStatus.UpdateRequired, answer.Done());
        // Single also proves that the check is journaled once, with the status it answered.
        Assert.Equal("UpdateRequired", journal.Calls.Single()["status"]);
    }

    [Fact]
    public void Solar_engine_keeps_its_records_and_never_writes_the_key()
    {
        using var dir = new ScratchFolder();
        var (rt, host, journal) = Make(dir.Path);
        var solar = new StandInSolarEngine(rt, journal);
        solar.PreInitialize("very-secret-se-key");
        solar.Initialize("very-secret-se-key", new SolarEngineConfig { DebugMode = true });
        // SolarEngine also becomes ready on the run clock, so frames must pass before IsReady can
        // be true.
        host.RunSeconds(0.3f);
        Assert.True(solar.IsReady);
        solar.TrackAdImpression(new SolarEngineAdImpression("admob", "admob", null, "unit", 5, 1.5, "USD", true, null));
        rt.Dispose();

        // The key stays readable on the object in memory, while the search below covers the file's
        // whole text, so it may not turn up under any field name.
        Assert.Equal("very-secret-se-key", solar.AppKey);
        Assert.Single(solar.Impressions);
        string text = File.ReadAllText(dir.File("analytics.jsonl"));
        Assert.DoesNotContain("very-secret-se-key", text);
        var last = Repo.Journal(dir.File("analytics.jsonl")).Last();
        Assert.Equal(1.5, last.GetProperty("parameters").GetProperty("ecpm").GetDouble());
        // A missing value is written as an explicit null; if the field were dropped, GetProperty
        // would throw.
        Assert.Equal(JsonValueKind.Null, last.GetProperty("parameters").GetProperty("adNetworkAppId").ValueKind);
    }
}
