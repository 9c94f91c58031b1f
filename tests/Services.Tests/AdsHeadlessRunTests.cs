/*
 * Plays a whole launch without AdsRig: KitScene is built as the Splash scene on a HeadlessHost,
 * from the repository's own ads-settings.json and remote-config.json, with run data kept in a
 * scratch folder. After 1200 frames the run is judged by its logs, the device facts and the
 * analytics journal read back from disk. The finally block disposes the runtime and clears the
 * static KitServices even when an assertion fails, so neither carries over into the next test.
 */
using System.Text.Json;
using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Services.Analytics;

namespace Plod.Services.Tests;

[Collection(KitCollection.Name)]
public class AdsHeadlessRunTests
{
    /// <summary>
    /// The kind is tested first because GetString throws on a value such as a number or an object.
    /// </summary>
    private static List<JsonElement> Events(string journal, string name) => Repo.Journal(journal)
        .Where(l => l.GetProperty("event").ValueKind == JsonValueKind.String && l.GetProperty("event").GetString() == name)
        .ToList();

    [Fact]
    public void Twelve_hundred_frames_with_default_settings_start_every_sdk_and_load_ads_from_both_networks()
    {
        using var dir = new ScratchFolder();
        var logs = new CapturingLogs();
        var device = new DeviceFacts { NetworkOverride = true, InstalledMemoryOverride = 4096, AvailableMemoryOverride = 1024, NowOverride = new DateTime(2026, 12, 23, 9, 30, 0) };
        var runtime = new Runtime(new RuntimeOptions { Prefs = new FilePreferenceStore(dir.File("prefs.json")), Device = device, Logs = logs });
        try
        {
            var host = new HeadlessHost(runtime);
            var settings = AdsSetting.Load(RepoFolder.ContentFile("ads-settings.json"));
            var standIns = KitStandIns.Wire(runtime, dir.Path, RepoFolder.ContentFile("remote-config.json"));
            runtime.Scenes.Add(new SceneDefinition("Splash", _ => KitScene.Build(runtime, settings)));
            runtime.Scenes.Load(0);
            host.RunFrames(1200);

            Assert.Contains("All SDKs Initialized", logs.Texts);
            Assert.True(device.KeepAwake);
            Assert.True(settings.debugLogs);
            Assert.False(settings.showDebugOnToast);
            string journal = Path.Combine(dir.Path, AnalyticsJournal.FileName);
            var props = Repo.Journal(journal)
                .Where(l => l.GetProperty("call").GetString() == "SetUserProperty" && l.GetProperty("service").GetString() == "FirebaseAnalytics")
                .Select(l => l.GetProperty("event").GetString()).ToList();
            // Compares the whole sequence, so an extra property, a repeated one or a change of
            // order fails as well as a missing one.
            Assert.Equal(new[] { "InstallDate", "Network", "Sessions" }, props);

            var loads = Events(journal, "adImpression_Load");
            var networks = loads.Select(l => l.GetProperty("parameters").GetProperty("network").GetString()).Distinct().ToList();
            Assert.Contains("Simple_Admob", networks);
            Assert.Contains("Simple_Max", networks);
            // One form and a written consent.json show that the shipped settings take the run
            // through the consent step.
            Assert.Equal(1, standIns.Ads.Consent.FormsShown);
            Assert.True(File.Exists(dir.File("consent.json")));
        }
        finally
        {
            runtime.Dispose();
            KitServices.Clear();
        }
    }
}
