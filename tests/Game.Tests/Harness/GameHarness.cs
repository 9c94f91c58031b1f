using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Game.Tests.Content;
using Plod.Services.Analytics;

namespace Plod.Game.Tests.Harness;

/// <summary>
/// The whole game on the headless host, as the launcher builds it: the shipped content, the kit and
/// its stand-ins, the engine's systems and both scenes, over a memory store and a throwaway data folder.
/// Tests that use it touch the game's singletons, so they belong in the "Statics" collection.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private GameHarness(Runtime runtime, MemoryPreferenceStore store, GameContent content, string dataDir)
    {
        Runtime = runtime;
        Store = store;
        Content = content;
        DataDir = dataDir;
        Host = new HeadlessHost(runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Store { get; }
    public GameContent Content { get; }
    public string DataDir { get; }
    public DeviceFacts Device => (DeviceFacts)Runtime.Device;

    /// <summary>A fresh install (or the store <paramref name="seed"/> leaves) with scene 0 loaded.
    /// Local time is fixed so timed skins and reports do not follow the wall clock.</summary>
    public static GameHarness Start(Action<MemoryPreferenceStore>? seed = null, int randomSeed = 1, MemoryPreferenceStore? store = null, bool loadSplash = true)
    {
        store ??= new MemoryPreferenceStore();
        seed?.Invoke(store);
        var content = ContentLoader.Load(ContentFolder.Shipped);
        var ads = AdsSetting.Load(Path.Combine(ContentFolder.Shipped, "ads-settings.json"));
        var device = new DeviceFacts { NowOverride = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local), NetworkOverride = true };
        var dataDir = Directory.CreateTempSubdirectory("plod-game-").FullName;
        var runtime = new Runtime(new RuntimeOptions { Seed = randomSeed, Prefs = store, Device = device });
        PrefsManager.Use(store);
        KitStandIns.Wire(runtime, dataDir, Path.Combine(ContentFolder.Shipped, "remote-config.json"));
        EngineSystems.InstallHeadless(runtime);
        GameScenes.Register(runtime, content, ads);
        var harness = new GameHarness(runtime, store, content, dataDir);
        if (loadSplash) runtime.Scenes.Load(GameScenes.Splash);
        return harness;
    }

    /// <summary>Runs frames until the game scene is active and has run its first frame.</summary>
    public void RunUntilGameScene(int maxFrames = 60 * 30)
    {
        Assert.True(Host.RunUntil(() => Runtime.Scenes.Active?.BuildIndex == GameScenes.Game, maxFrames),
            "the game scene never opened");
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        KitServices.Clear();
        PrefsManager.Release();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
