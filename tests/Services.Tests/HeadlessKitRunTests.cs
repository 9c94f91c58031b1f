using System.Collections;
using System.Text.Json;
using Monetization;
using Monetization.AdsManagement;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Services.Analytics;

namespace Plod.Services.Tests;

/// <summary>Starts the kit the way the ads manager will: configures the tracker at creation, then
/// on its first frame waits for the network in 2 s steps, starts Firebase, and starts SolarEngine
/// after the consent step's wait.</summary>
public sealed class StartUpAdsManager : Component, IAdsManagerLink
{
    /// <summary>
    /// Both this and the tracker must be set in the AddComponent callback, since OnCreated uses
    /// them without a null check.
    /// </summary>
    public AdsSetting? adsSettings;
    public EventsTracker? eventsTracker;
    /// <summary>
    /// Tells a launch that loaded remote values from one that did not: the tests expect 1 on the
    /// first run and 0 on the second.
    /// </summary>
    public int RemoteLoads;

    public AdsSetting? AdsSettings => adsSettings;

    /// <summary>
    /// Writes into the same AdsSetting object that Run.Settings holds, which is how the tests see
    /// the new gap.
    /// </summary>
    public void RemoteConfigDataLoad()
    {
        RemoteLoads++;
        adsSettings!.interstitialGap = FirebaseManager.GetRemoteConfigValue("ADGap", 30);
    }

    protected override void OnCreated()
    {
        AdsManagerLink.Current = this;
        var s = adsSettings!;
        eventsTracker!.SetSettings(s.eventsSdkType, s.showLogsOnEditor, s.showLogsOnDevice, s.showLogsOnAndroidToast);
        eventsTracker.SetPrefs(s.userCashPref, s.soundSettingsPref, s.musicSettingPref, s.hapticSettingPref, s.userLevPref);
    }

    protected override void OnFirstFrame() => StartRoutine(StartUp());

    /// <summary>
    /// Polls at 0, 2, 4 s and so on, so a network that returns at 5 s is noticed at 6 s. Firebase
    /// starts then, and SolarEngine 0.1 + 0.5 = 0.6 s later.
    /// </summary>
    private IEnumerator StartUp()
    {
        while (!Tarnix_Extensions.InternetAvailable) yield return Wait.RealSeconds(2f);
        FirebaseManager.Initialize();
        yield return Wait.RealSeconds(0.1f);
        yield return Wait.RealSeconds(0.5f);
        EventsTracker.Instance!.InitSolarEngine();
        yield return Wait.RealSeconds(1f);
    }

    protected override void OnDestroyed()
    {
        // Clears the link only if it still points here, so a newer manager that has taken it over
        // keeps it.
        if (AdsManagerLink.Current == this) AdsManagerLink.Current = null;
    }
}

[Collection(KitCollection.Name)]
public class HeadlessKitRunTests
{
    private const string NoInternet = "EventsTracker: Log: No Internet Re-Running Initialization";

    private sealed class Run : IDisposable
    {
        /// <summary>
        /// Order matters: the services are wired before the components that use them exist, and the
        /// tracker is created before the manager that configures it. The preferences file lives in
        /// the data folder, which is what carries the session count from one Run to the next.
        /// </summary>
        public Run(string dataDir, bool online)
        {
            Device = new DeviceFacts { NetworkOverride = online, NowOverride = new DateTime(2026, 12, 23, 9, 30, 0) };
            Runtime = new Runtime(new RuntimeOptions { Prefs = new FilePreferenceStore(Path.Combine(dataDir, "prefs.json")), Device = Device, Logs = Logs });
            Host = new HeadlessHost(Runtime);
            Settings = AdsSetting.Load(RepoFolder.ContentFile("ads-settings.json"));
            StandIns = KitStandIns.Wire(Runtime, dataDir, RepoFolder.ContentFile("remote-config.json"));
            Journal = Path.Combine(dataDir, AnalyticsJournal.FileName);
            var tracker = Runtime.CreateObject("EventsTracker").AddComponent<EventsTracker>();
            Manager = Runtime.CreateObject("AdsManager").AddComponent<StartUpAdsManager>(m =>
            {
                m.adsSettings = Settings;
                m.eventsTracker = tracker;
            });
        }

        public DeviceFacts Device { get; }
        /// <summary>
        /// Set by an initializer, which runs before the constructor body, so the runtime options
        /// can already use it.
        /// </summary>
        public CapturingLogs Logs { get; } = new();
        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }
        public AdsSetting Settings { get; }
        public KitStandIns StandIns { get; }
        public StartUpAdsManager Manager { get; }
        public string Journal { get; }

        /// <summary>
        /// Reads the file again on each access, and includes lines left by earlier runs over the
        /// same folder.
        /// </summary>
        public List<JsonElement> Lines => Repo.Journal(Journal);

        /// <summary>The user properties Firebase received, from the journal, in order.</summary>
        public List<(string, string)> UserProperties => Lines
            .Where(l => l.GetProperty("service").GetString() == "FirebaseAnalytics" && l.GetProperty("call").GetString() == "SetUserProperty")
            .Select(l => (l.GetProperty("event").GetString()!, l.GetProperty("parameters").GetProperty("value").GetString()!))
            .ToList();

        public void Dispose()
        {
            Runtime.Dispose();
            KitServices.Clear();
        }
    }

    private static void RunUntilStarted(Run run)
    {
        // Sessions is the last of the three start properties, so its arrival means the others have
        // been sent.
        Assert.True(run.Host.RunUntil(() => run.StandIns.FirebaseAnalytics.UserProperties.ContainsKey("Sessions"), 60 * 30), "the start events were never sent");
        run.Host.RunSeconds(2f); // the remote fetch answers
    }

    [Fact]
    public void Two_runs_over_one_data_folder_report_sessions_one_then_two()
    {
        using var dir = new ScratchFolder();
        // The inner block disposes the first run before the second opens the same folder and
        // refills the static services.
        using (var first = new Run(dir.Path, online: true))
        {
            RunUntilStarted(first);
            var props = first.UserProperties;
            Assert.Equal(new[] { "InstallDate", "Network", "Sessions" }, props.Select(p => p.Item1));
            Assert.Contains(("Network", "undefined"), props);
            Assert.Contains(("Sessions", "1"), props);
            Assert.Contains(first.Lines, l => l.GetProperty("service").GetString() == "ByteBrew" && l.GetProperty("event").GetString() == "Sessions_1");
            Assert.Contains("EventsTracker: Log: Events SDKs Initialized", first.Logs.Texts);

            // The server's gap replaced the authored one once the fetch activated it.
            Assert.Equal(1, first.Manager.RemoteLoads);
            Assert.Equal(30, first.Settings.interstitialGap);
            Assert.Contains("Remote Config Fetching Complete", first.Logs.Texts);
            Assert.True(first.StandIns.SolarEngine.PreInitialized);
            Assert.NotNull(first.StandIns.SolarEngine.Config);
        }

        using (var second = new Run(dir.Path, online: true))
        {
            int before = second.Lines.Count;
            RunUntilStarted(second);
            // The journal still holds the first run's three properties, so they are skipped. The
            // second run adds two, because InstallDate is not sent again.
            var props = second.UserProperties.Skip(3).ToList();
            Assert.Equal(new[] { ("Network", "undefined"), ("Sessions", "2") }, props);
            Assert.True(second.Lines.Count > before);
            // Nothing new on the server: the gap stays as authored.
            Assert.Equal(0, second.Manager.RemoteLoads);
            Assert.Equal(25, second.Settings.interstitialGap);
        }
    }

    [Fact]
    public void Offline_no_user_property_is_sent_and_the_tracker_retries_once_per_second()
    {
        using var dir = new ScratchFolder();
        using var run = new Run(dir.Path, online: false);
        run.Host.RunSeconds(2.5f);
        // Attempts at 0, 1 and 2 s make three by 2.5 s; those at 3, 4 and 5 s make six by 5.5 s.
        Assert.Equal(3, run.Logs.Count(NoInternet));
        run.Host.RunSeconds(3f);
        Assert.Equal(6, run.Logs.Count(NoInternet));
        Assert.Empty(run.UserProperties);
        Assert.Empty(run.StandIns.FirebaseAnalytics.Calls);
        Assert.False(FirebaseManager.hasInitialized);

        // Nothing is restarted by hand: the waiting loops must notice the network themselves. The
        // session is still number 1, so the failed attempts did not use one up.
        run.Device.NetworkOverride = true;
        RunUntilStarted(run);
        Assert.Contains(("Sessions", "1"), run.UserProperties);
    }

    [Fact]
    public void No_configured_key_reaches_a_log_line_or_the_journal()
    {
        using var dir = new ScratchFolder();
        // Declared outside the block because the journal is searched after the run has been
        // disposed.
        string[] secrets;
        using (var run = new Run(dir.Path, online: true))
        {
            run.Settings.showLogsOnAndroidToast = true;
            run.Settings.showDebugOnToast = true;
            // Turns on the editor, device and toast outputs, replacing what OnCreated set. It must
            // come before the host runs, or the start-up messages would miss those outputs.
            run.Manager.eventsTracker!.SetSettings(EventsTracker.SDKType.None, true, true, true);
            secrets = new[] { run.Settings.SolorEnginAppKey!, run.Settings.maxSDKKey };
            Assert.All(secrets, s => Assert.False(string.IsNullOrEmpty(s)));
            RunUntilStarted(run);
            // Hands the whole settings object, keys included, to the logger, the most direct way
            // for a key to be printed.
            Tarnix_Extensions.LogDebug(run.Settings);
            // Guards against an empty pass: with no log lines the searches below would find
            // nothing and prove nothing.
            Assert.NotEmpty(run.Logs.Lines);
            foreach (var secret in secrets)
            {
                Assert.DoesNotContain(run.Logs.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
                Assert.DoesNotContain(run.StandIns.Toast.Shown, t => t.Contains(secret, StringComparison.Ordinal));
            }
        }
        string journal = File.ReadAllText(Path.Combine(dir.Path, AnalyticsJournal.FileName));
        foreach (var secret in secrets) Assert.DoesNotContain(secret, journal);
    }
}
