using Microsoft.Extensions.Logging;
using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Audio;
using Plod.Engine.Content;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Game.Screens;
using Plod.Services.Ads;
using Plod.Services.Analytics;
using Plod.Services.Haptics;
using Plod.Services.RemoteConfig;

namespace Plod.App;

/// <summary>What a game session is made of; the launcher, the benchmarks and the tests fill it.</summary>
public sealed record GameSessionOptions
{
    public required string ContentDir { get; init; }
    public required IPreferenceStore Store { get; init; }
    public required string DataDir { get; init; }
    public DeviceFacts Device { get; init; } = new();
    public int Seed { get; init; } = 1;
    public ILoggerFactory? Logs { get; init; }

    /// <summary>Null: headless (silent audio, null renderer). Otherwise the window host draws.</summary>
    public IAudioBackend? WindowAudio { get; init; }

    /// <summary>Full-screen ads close themselves after their time (headless runs, the bot); otherwise
    /// the player closes them.</summary>
    public bool AdsCloseThemselves { get; init; } = true;

    /// <summary>Faults the stand-ins play (no fill, failed loads and shows, latency, consent and remote
    /// configuration failures, offline spells); null: they behave.</summary>
    public AdFaultPlan? AdFaults { get; init; }
}

/// <summary>
/// The composition root of one run: the runtime over the player's store, the stand-ins for the
/// device and vendor SDKs wired into the kit, the engine's systems and the game's build list. Disposing
/// destroys every object (kept ones included) and then releases the kit and the progress facade.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const string AdsSettingsFile = "ads-settings.json";
    public const string RemoteConfigFile = "remote-config.json";

    private GameSession(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public static GameSession Open(GameSessionOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var runtime = new Runtime(new RuntimeOptions { Seed = o.Seed, Prefs = o.Store, Device = o.Device, Logs = o.Logs });
        PrefsManager.Use(o.Store);
        // The stand-ins are wired here and nowhere else.
        var standIns = KitStandIns.Wire(runtime, o.DataDir, Path.Combine(o.ContentDir, RemoteConfigFile), new AdStandInOptions
        {
            Closing = o.AdsCloseThemselves ? OverlayClosing.AfterDuration : OverlayClosing.ByPlayer,
        });
        o.AdFaults?.Apply(standIns, runtime);
        RecordingVibrator.Install(runtime);
        if (o.WindowAudio is null) EngineSystems.InstallHeadless(runtime);
        else EngineSystems.Install(runtime, o.WindowAudio);
        // The window's renderer comes with the window's run: the game scene hands the setting to it on its first frame.
        GraphicsQualitySetting.ApplyStored(runtime);
        return new GameSession(runtime);
    }

    /// <summary>Adds the game's two scenes to the build list.</summary>
    public void RegisterGameScenes(GameContent content, AdsSetting adsSettings) => GameScenes.Register(Runtime, content, adsSettings);

    /// <summary>Loads the game content and the kit's settings from a content folder and checks the remote
    /// configuration's server file beside them (read again when the stand-ins are wired), so a bad file of any
    /// of them stops a launch before anything is written; throws <see cref="ContentException"/> naming file
    /// and field.</summary>
    public static (GameContent content, AdsSetting ads) LoadContent(string contentDir)
    {
        var content = ContentLoader.Load(contentDir);
        var ads = AdsSetting.Load(Path.Combine(contentDir, AdsSettingsFile));
        StandInRemoteConfig.LoadServerFile(Path.Combine(contentDir, RemoteConfigFile));
        return (content, ads);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        KitServices.Clear();
        PrefsManager.Release();
    }
}
