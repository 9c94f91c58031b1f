/*
 * Replaces the outside services that the monetization code talks to, so a test can script their
 * answers and read back what was sent. Calls land in public lists or counters, and the two
 * asynchronous Firebase fakes hand out a task that stays pending until the test completes it. Kit
 * creates the fakes, installs them through the static KitServices, sets the static
 * AdsManagerLink.Current and lets the test step frames through a headless host. Because that
 * wiring is static, a kit has to be disposed before the next one is built.
 */
using Microsoft.Extensions.Logging;
using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;

namespace Plod.Monetization.Tests;

public sealed class FakeFirebaseApp : IFirebaseApp
{
    /// <summary>
    /// Completing this source plays the part of the SDK's reply. It has no
    /// asynchronous-continuation option, so a continuation may run on the thread that calls
    /// SetResult. A source can be completed once; a second SetResult throws.
    /// </summary>
    public TaskCompletionSource<FirebaseDependencyStatus> Answer { get; private set; } = new();
    public int Checks;
    public int DefaultAppCalls;

    public Task<FirebaseDependencyStatus> CheckAndFixDependenciesAsync()
    {
        Checks++;
        return Answer.Task;
    }

    public void CreateDefaultApp() => DefaultAppCalls++;
}

public sealed class FakeAnalytics : IFirebaseAnalytics
{
    /// <summary>
    /// Null parameters mark an event logged by name alone, which differs from an event with an
    /// empty list.
    /// </summary>
    public List<(string Name, FirebaseParameter[]? Parameters)> Events { get; } = new();
    public List<(string Name, string Value)> UserProperties { get; } = new();
    /// <summary>
    /// Stays null until the setter is called, so a test can tell "not called" from "switched off".
    /// </summary>
    public bool? Collection;

    public void SetAnalyticsCollectionEnabled(bool enabled) => Collection = enabled;
    public void LogEvent(string name) => Events.Add((name, null));
    /// <summary>
    /// ToArray takes a snapshot of the list, so a caller that reuses its buffer cannot alter what
    /// was recorded.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<FirebaseParameter> parameters) => Events.Add((name, parameters.ToArray()));
    public void SetUserProperty(string name, string value) => UserProperties.Add((name, value));
}

public sealed class FakeRemoteConfig : IFirebaseRemoteConfig
{
    public Dictionary<string, RemoteConfigValue> Values { get; } = new();
    /// <summary>
    /// The setter lets a test put in a fresh source before another fetch, as a completed one cannot
    /// be answered again.
    /// </summary>
    public TaskCompletionSource<bool> Answer { get; set; } = new();
    public int Fetches;

    public Task<bool> FetchAndActivateAsync()
    {
        Fetches++;
        return Answer.Task;
    }

    /// <summary>
    /// An unknown key yields empty text with the Static source instead of throwing, which the typed
    /// getters treat as "use the caller's default".
    /// </summary>
    public RemoteConfigValue GetValue(string key) =>
        Values.TryGetValue(key, out var v) ? v : new RemoteConfigValue("", RemoteValueSource.Static);
}

public sealed class FakeByteBrew : IByteBrew
{
    /// <summary>Every call as "kind:name" plus its parameters.</summary>
    public List<(string Call, string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)> Calls { get; } = new();
    /// <summary>
    /// Set by the test: Initialize just counts its calls and does not make IsInitialized true.
    /// </summary>
    public bool Ready { get; set; }
    public int Inits;

    public bool IsInitialized => Ready;
    public void Initialize() => Inits++;
    public void NewCustomEvent(string name) => Calls.Add(("custom", name, Array.Empty<KeyValuePair<string, string>>()));
    /// <summary>
    /// The lone value is stored under the key "value", so all overloads can be read through the
    /// same parameter list.
    /// </summary>
    public void NewCustomEvent(string name, string value) => Calls.Add(("custom", name, new[] { new KeyValuePair<string, string>("value", value) }));
    public void NewCustomEvent(string name, IReadOnlyDictionary<string, string> parameters) => Calls.Add(("custom", name, parameters.ToList()));
    public void NewProgressionEvent(ByteBrewProgressionType type, string environment, string stage) =>
        Calls.Add(("progression", type.ToString(), new[] { new KeyValuePair<string, string>("environment", environment), new KeyValuePair<string, string>("stage", stage) }));
}

public sealed class FakeSolarEngine : ISolarEngine
{
    public List<string> PreInits { get; } = new();
    public List<(string Key, SolarEngineConfig Config)> Inits { get; } = new();
    public List<SolarEngineAdImpression> Impressions { get; } = new();

    public void PreInitialize(string appKey) => PreInits.Add(appKey);
    public void Initialize(string appKey, SolarEngineConfig config) => Inits.Add((appKey, config));
    public void TrackAdImpression(SolarEngineAdImpression impression) => Impressions.Add(impression);
}

public sealed class FakeToast : IToastService
{
    public List<string> Shown { get; } = new();
    public void Show(string message) => Shown.Add(message);
}

public sealed class FakeMemory : IMemoryInfo
{
    public long AvailableBytes;
    public int Installed = 4096;
    public Exception? Failure;

    /// <summary>
    /// With Failure set, reading the property throws it, which imitates a platform call that
    /// breaks; InstalledMemoryMb still answers.
    /// </summary>
    public long AvailableMemoryBytes => Failure is null ? AvailableBytes : throw Failure;
    public int InstalledMemoryMb => Installed;
}

public sealed class FakeAdsManager : IAdsManagerLink
{
    public AdsSetting? AdsSettings { get; set; } = new();
    public int RemoteLoads;
    public void RemoteConfigDataLoad() => RemoteLoads++;
}

/// <summary>A wired kit over fakes: a runtime on a headless host, an in-memory store, capturing logs
/// and an ads manager link with fresh settings. Dispose unwires everything.</summary>
public sealed class Kit : IDisposable
{
    /// <summary>
    /// The order matters: the runtime takes the store, device and logs, the host needs the runtime,
    /// and Install needs both the runtime and the fakes, which property initializers have already
    /// created. A store passed in is used as it is, so two kits can share saved preferences.
    /// </summary>
    public Kit(IPreferenceStore? prefs = null, bool online = true)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Device = new DeviceFacts { NetworkOverride = online, NowOverride = new DateTime(2026, 3, 14, 15, 9, 26) };
        Runtime = new Runtime(new RuntimeOptions { Prefs = Prefs, Device = Device, Logs = Logs });
        Host = new HeadlessHost(Runtime);
        KitServices.Install(Runtime, new KitServiceSet
        {
            FirebaseApp = App,
            FirebaseAnalytics = Analytics,
            FirebaseRemoteConfig = Remote,
            ByteBrew = ByteBrew,
            SolarEngine = Solar,
            Toast = Toast,
            Memory = Memory,
        });
        AdsManagerLink.Current = Ads;
    }

    public IPreferenceStore Prefs { get; }
    public DeviceFacts Device { get; }
    public CapturingLogs Logs { get; } = new();
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public FakeFirebaseApp App { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeRemoteConfig Remote { get; } = new();
    public FakeByteBrew ByteBrew { get; } = new();
    public FakeSolarEngine Solar { get; } = new();
    public FakeToast Toast { get; } = new();
    public FakeMemory Memory { get; } = new();
    public FakeAdsManager Ads { get; } = new();
    /// <summary>
    /// Asserts that settings are present; a test that sets AdsSettings to null must not go through
    /// this shortcut.
    /// </summary>
    public AdsSetting Settings => Ads.AdsSettings!;

    /// <summary>
    /// Ends the runtime while the services are still installed, then clears the static
    /// registrations so the next kit starts afresh.
    /// </summary>
    public void Dispose()
    {
        Runtime.Dispose();
        KitServices.Clear();
    }
}
