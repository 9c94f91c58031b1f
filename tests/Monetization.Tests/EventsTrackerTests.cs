/*
 * Covers the life of the events tracker in three classes: counters kept across runs, the start-up
 * routine that waits for network and services, and the dispatch of events and echo lines. A test
 * adds the tracker to a Kit, then sets readiness flags and runs frames to move the routine on.
 * Runs of the game are imitated by giving several kits one MemoryPreferenceStore, one after
 * another. EventsTracker.Instance is static, so a kit has to be disposed before the next is made,
 * and the classes share a collection that keeps them from running in parallel.
 */
using Microsoft.Extensions.Logging;
using Monetization.EventsTracking;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;

namespace Plod.Monetization.Tests;

[Collection(KitCollection.Name)]
public class TrackerCountersTests
{
    /// <summary>
    /// The first run saves through a pause, the second without one: the 2 read from the store after
    /// its kit is disposed shows that ending the run also saves.
    /// </summary>
    [Fact]
    public void The_session_count_grows_by_one_per_creation_across_runs_sharing_a_store()
    {
        var store = new MemoryPreferenceStore();
        using (var first = new Kit(store))
        {
            var t = first.AddTracker();
            Assert.Equal(1, t.SessionCount);
            first.Runtime.SetPaused(true);
            Assert.Equal(1, store.GetInt("SessionCount"));
        }
        using (var second = new Kit(store))
        {
            Assert.Equal(2, second.AddTracker().SessionCount);
        }
        Assert.Equal(2, store.GetInt("SessionCount"));
    }

    /// <summary>
    /// With frames of 0.25 seconds the counts fall on frames 1, 6 and 11. Frame 5 comes exactly one
    /// second after the first and doesn't count yet; the next frame does.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(10, 2)]
    [InlineData(11, 3)]
    public void Play_time_counts_a_second_on_the_first_frame_and_then_once_per_second_of_game_time(int frames, int seconds)
    {
        using var kit = new Kit();
        var tracker = kit.AddTracker();
        // A host of its own over the kit's runtime fixes the frame length, on which the frame
        // numbers in the rows depend.
        new HeadlessHost(kit.Runtime, 0.25f).RunFrames(frames);
        Assert.Equal(seconds, tracker.TotalPlayTime);
    }

    /// <summary>
    /// The stored 100 and 4 go on to 101 and 5 instead of starting from zero.
    /// </summary>
    [Fact]
    public void Counters_are_saved_at_pause_not_resume_and_at_destruction_and_continue_from_the_store()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("TotalPlayTime", 100);
        store.SetInt("UserTransactionCountSoFar", 4);
        using var kit = new Kit(store);
        var tracker = kit.AddTracker();
        kit.Host.Frame();
        Assert.Equal(101, tracker.TotalPlayTime);
        tracker.TrackSpendingTransaction(GameItemPurchaseSources.Cash, 10, 90, PurchasableGameItemType.VehicleUpgrade, 1);

        kit.Runtime.SetPaused(true);
        Assert.Equal(101, store.GetInt("TotalPlayTime"));
        Assert.Equal(5, store.GetInt("UserTransactionCountSoFar"));
        // Deleting the key turns it into a marker: had the resume saved the counters, the key
        // would be back.
        store.DeleteKey("TotalPlayTime");
        kit.Runtime.SetPaused(false);
        Assert.False(store.HasKey("TotalPlayTime"));

        tracker.Owner.Destroy();
        Assert.Equal(101, store.GetInt("TotalPlayTime"));
        Assert.Null(EventsTracker.Instance);
    }

    /// <summary>
    /// No frame runs between adding the copy and the checks, so it has to destroy itself during
    /// creation. SessionCount must be absent: the first tracker hasn't saved yet, and the copy's
    /// end must not write counters of its own.
    /// </summary>
    [Fact]
    public void A_second_tracker_destroys_itself_and_leaves_the_first_and_the_store_alone()
    {
        using var kit = new Kit();
        var first = kit.AddTracker();
        var parent = kit.Runtime.CreateObject("scene root");
        var copy = parent.Transform; // the copy arrives under a scene object
        var second = kit.Runtime.CreateObject("EventsTracker (2)", copy).AddComponent<EventsTracker>();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, EventsTracker.Instance);
        Assert.False(kit.Prefs.HasKey("SessionCount"));
        Assert.True(first.Owner.IsKept);
    }
}

/// <summary>
/// These tests follow the start-up routine in its order: network, Firebase, ByteBrew, SolarEngine
/// if switched on, then the user properties. Three user properties on a first run are the sign that
/// it got to the end.
/// </summary>
[Collection(KitCollection.Name)]
public class TrackerStartUpTests
{
    private const string NoInternet = "EventsTracker: Log: No Internet Re-Running Initialization";

    /// <summary>
    /// Both services are ready from the start, so the network alone holds the routine. In 5.5
    /// seconds it logs six times, at about 0, 1, 2, 3, 4 and 5 seconds. After the network returns,
    /// 1.1 seconds cover the next retry, which goes through without a seventh line. With no install
    /// source stored, Network is sent as undefined.
    /// </summary>
    [Fact]
    public void Offline_the_routine_logs_once_per_second_and_sends_nothing_until_the_network_returns()
    {
        using var kit = new Kit(online: false);
        kit.AddTracker();
        kit.FirebaseReady();
        kit.ByteBrew.Ready = true;

        kit.Host.RunSeconds(5.5f);
        Assert.Equal(6, kit.Logs.Count(NoInternet));
        Assert.Empty(kit.Analytics.UserProperties);
        Assert.DoesNotContain(kit.ByteBrew.Calls, c => c.Name.StartsWith("Sessions_", StringComparison.Ordinal));

        kit.Device.NetworkOverride = true;
        kit.Host.RunSeconds(1.1f);
        Assert.Equal(6, kit.Logs.Count(NoInternet));
        Assert.Equal(new[] { ("InstallDate", "03/14/2026 00:00:00"), ("Network", "undefined"), ("Sessions", "1") }, kit.Analytics.UserProperties);
        Assert.Contains("EventsTracker: Log: Events SDKs Initialized", kit.Logs.Texts);
    }

    [Fact]
    public void The_routine_waits_for_firebase_then_bytebrew_then_solar_engine_in_real_time()
    {
        using var kit = new Kit();
        kit.Settings.UseSolarEngine = true;
        kit.Settings.SolorEnginAppKey = "se-key";
        var tracker = kit.AddTracker();
        kit.Runtime.Clock.TimeScale = 0f; // waits are real time: a stopped game must not hold them

        kit.Host.RunSeconds(1f);
        // ByteBrew's start and SolarEngine's pre-start don't wait for Firebase; both have happened
        // while the routine is still logging that Firebase isn't ready.
        Assert.Equal(1, kit.ByteBrew.Inits);
        Assert.Equal(new[] { "se-key" }, kit.Solar.PreInits);
        Assert.Equal(2, kit.Logs.Count("EventsTracker: Log: Firebase not Initialized, waiting for Initialization"));

        // The stages are released one at a time. Each count of waiting lines therefore belongs to
        // one service and shows that the next wait begins only once the one before has ended.
        kit.FirebaseReady();
        kit.Host.RunSeconds(0.9f);
        Assert.Equal(2, kit.Logs.Count("EventsTracker: Log: ByteBrew not Initialized, waiting for Initialization"));

        kit.ByteBrew.Ready = true;
        kit.Host.RunSeconds(2f);
        Assert.Equal(2, kit.Logs.Count("EventsTracker: Log: SolarEngine not Initialized, waiting for Initialization"));
        Assert.Empty(kit.Analytics.UserProperties);

        // The routine doesn't start SolarEngine itself but waits for this call to set the flag.
        // The 1.1 seconds that follow let its next check see that.
        tracker.InitSolarEngine();
        Assert.True(tracker.SolarEngineInitialized);
        kit.Host.RunSeconds(1.1f);
        Assert.Equal(3, kit.Analytics.UserProperties.Count);
        var (key, config) = Assert.Single(kit.Solar.Inits);
        Assert.Equal("se-key", key);
        Assert.Equal(new SolarEngineConfigShape(true, true, false, true, true, false, false, false), SolarEngineConfigShape.Of(config));
    }

    /// <summary>
    /// A record struct compares by value, so one assertion checks all eight flags together. The
    /// expected values are given by position, so a change to the order of the fields has to be made
    /// in the test as well.
    /// </summary>
    private readonly record struct SolarEngineConfigShape(bool Debug, bool Log, bool Gdpr, bool Personal, bool UserData, bool Report2G, bool Coppa, bool Kids)
    {
        public static SolarEngineConfigShape Of(global::Monetization.SolarEngineConfig c) =>
            new(c.DebugMode, c.LogEnabled, c.GdprArea, c.AdPersonalizationEnabled, c.AdUserDataEnabled, c.Report2G, c.Coppa, c.KidsApp);
    }

    /// <summary>
    /// The first run sends three properties, the second leaves InstallDate out because the store
    /// already holds the first-run mark. Sessions rises from 1 to 2, and Network repeats the stored
    /// install source.
    /// </summary>
    [Fact]
    public void Install_date_is_sent_once_ever_and_sessions_and_network_every_run()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("InstallSource", "organic");
        for (int run = 1; run <= 2; run++)
        {
            // Disposed at the end of each pass, which writes the session count to the store before
            // the next run reads it.
            using var kit = new Kit(store);
            kit.AddTracker();
            kit.FirebaseReady();
            kit.ByteBrew.Ready = true;
            kit.Host.RunSeconds(1f);
            var expected = run == 1
                ? new[] { ("InstallDate", "03/14/2026 00:00:00"), ("Network", "organic"), ("Sessions", "1") }
                : new[] { ("Network", "organic"), ("Sessions", "2") };
            Assert.Equal(expected, kit.Analytics.UserProperties);
            Assert.Contains($"custom:Sessions_{run}", kit.ByteBrewCalls());
            Assert.Contains($"EventsTracker: SettingUserProperty(GameAnalytics): Sessions, {run}", kit.Logs.Texts);
            Assert.Contains($"EventsTracker: SettingUserProperty(GoogleAnalytics): Sessions, {run}", kit.Logs.Texts);
        }
        Assert.Equal(1, store.GetInt("FirstTime_Drem_EventsTrackerRun"));
    }

    /// <summary>
    /// The key point is the explicit InitSolarEngine call: with the switch off it does nothing, and
    /// the flag stays false. The three properties show that the routine finished all the same.
    /// </summary>
    [Fact]
    public void Without_solar_engine_switched_on_it_is_neither_started_nor_waited_for()
    {
        using var kit = new Kit();
        var tracker = kit.AddTracker();
        kit.FirebaseReady();
        kit.ByteBrew.Ready = true;
        tracker.InitSolarEngine();
        kit.Host.RunSeconds(0.5f);
        Assert.False(tracker.SolarEngineInitialized);
        Assert.Empty(kit.Solar.PreInits);
        Assert.Empty(kit.Solar.Inits);
        Assert.Equal(3, kit.Analytics.UserProperties.Count);
    }
}

[Collection(KitCollection.Name)]
public class TrackEventTests
{
    /// <summary>
    /// The services are judged separately, ByteBrew first. Once ByteBrew alone is ready it receives
    /// the event, although Firebase still isn't up.
    /// </summary>
    [Fact]
    public void Not_ready_services_each_log_one_error_line_and_miss_the_event()
    {
        using var kit = new Kit();
        var tracker = kit.AddTracker();
        tracker.TrackEvent("FirstLaunch");
        Assert.Empty(kit.Analytics.Events);
        Assert.Empty(kit.ByteBrew.Calls);
        Assert.Equal(new[] { "Event Tracker: Error: LogEvent: Byte Brew Not Initialized", "Event Tracker: Error: LogEvent: Firebase Not Initialized" },
            kit.Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));

        kit.ByteBrew.Ready = true;
        tracker.TrackEvent("FirstLaunch");
        Assert.Equal(new[] { "custom:FirstLaunch" }, kit.ByteBrewCalls());
        Assert.Contains("EventsTracker: EventLogged(GameAnalytics):FirstLaunch", kit.Logs.Texts);
    }

    // Every ad impression status passes through these echoes; with the log's level above
    // information and no toast they must build nothing, while the event itself is still sent.
    [Fact]
    public void Echoes_nobody_reads_are_not_built()
    {
        using var kit = new Kit();
        var tracker = kit.AddTracker();
        kit.FirebaseReady();
        kit.ByteBrew.Ready = true;
        kit.Logs.MinimumLevel = LogLevel.Warning;
        kit.Logs.Lines.Clear();
        // Made before the measured block, so the dictionary's own allocation isn't counted against
        // the echoes.
        var parameters = new Dictionary<string, string> { ["network"] = "Admob", ["location"] = "banner" };
        SteadyAllocation.AssertNone(() =>
        {
            tracker.DebugLogEvent(EventsTracker.SDKType.GoogleAnalytics, "adImpression_Show", parameters);
            tracker.DebugLogEvent(EventsTracker.SDKType.GameAnalytics, "adImpression_Show");
            tracker.DebugLogUserProperty(EventsTracker.SDKType.GoogleAnalytics, "Level", "3");
        }, frames: 50);
        tracker.TrackEvent("adImpression_Show", parameters);
        Assert.Single(kit.Analytics.Events);
        Assert.Empty(kit.Logs.Lines);
    }

    /// <summary>
    /// Firebase sees an empty array for an empty map and null for an absent one, shown here as 0
    /// and -1. The echo keeps the two apart as well: {} is printed for the first and nothing for
    /// the second.
    /// </summary>
    [Fact]
    public void An_empty_map_is_sent_with_no_parameters_and_an_absent_one_takes_the_name_only_path()
    {
        using var kit = new Kit();
        var tracker = kit.AddTracker();
        kit.FirebaseReady();
        kit.ByteBrew.Ready = true;
        tracker.TrackEvent("a", new Dictionary<string, string>());
        tracker.TrackEvent("b");
        Assert.Equal(new[] { ("a", 0), ("b", -1) }, kit.Analytics.Events.Select(e => (e.Name, e.Parameters?.Length ?? -1)));
        Assert.Contains("EventsTracker: EventLogged(GoogleAnalytics):a with properties: {}", kit.Logs.Texts);
        Assert.Contains("EventsTracker: EventLogged(GoogleAnalytics):b", kit.Logs.Texts);
    }

    /// <summary>
    /// Neither service is ready, so the empty log also shows that the switches are checked before
    /// readiness; otherwise the not-initialized errors would appear.
    /// </summary>
    [Fact]
    public void With_both_send_switches_off_nothing_is_sent_or_logged()
    {
        using var kit = new Kit();
        var tracker = kit.AddTracker();
        tracker.LogOnGameAnalytics = false;
        tracker.LogOnGoogleAnalytics = false;
        kit.Logs.Lines.Clear();
        tracker.TrackEvent("x", new Dictionary<string, string> { ["k"] = "v" });
        tracker.SetUserProperty("p", 1);
        tracker.TrackLevelProgressionStatus(LevelProgressionType.LevelStarted, "1");
        Assert.Empty(kit.Analytics.Events);
        Assert.Empty(kit.Analytics.UserProperties);
        Assert.Empty(kit.ByteBrew.Calls);
        Assert.Empty(kit.Logs.Lines);
    }

    /// <summary>
    /// One message and one error are sent in each row. The editor setting alone gives one coloured
    /// line, for the message; the device setting gives a line for both; the toast setting logs
    /// nothing and shows both as toasts.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 1)]
    [InlineData(false, true, false, 2)]
    [InlineData(false, false, true, 0)]
    public void Echo_lines_go_coloured_plain_or_to_a_toast_by_the_settings(bool editor, bool device, bool toast, int lines)
    {
        using var kit = new Kit();
        var tracker = kit.AddTracker();
        tracker.SetSettings(EventsTracker.SDKType.None, editor, device, toast);
        kit.Logs.Lines.Clear();
        tracker.DebugLog("hi");
        tracker.DebugLogError("bad");
        Assert.Equal(lines, kit.Logs.Lines.Count);
        if (editor) Assert.Equal("<color=#00FFF8>EventsTracker: Log: hi</color>", kit.Logs.Lines[0].Text);
        Assert.Equal(toast ? new[] { "EventsTracker: Log: hi", "Event Tracker: Error: bad" } : Array.Empty<string>(), kit.Toast.Shown);
    }
}
