using Plod.App;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Engine.UI;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Scenes;
using Plod.Game.Tests.Content;
using Plod.Game.Tests.Screens;

namespace Plod.Game.Tests.Harness;

/// <summary>
/// The whole game on the headless host, composed as the launcher composes it (<see cref="GameSession"/>): the shipped content, the kit and
/// its stand-ins, the engine's systems and both scenes, over a memory store and a throwaway data folder.
/// Tests that use it touch the game's singletons, so they belong in the "Statics" collection.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly GameSession _session;
    private readonly ScratchFolder _dataDir;

    private GameHarness(GameSession session, MemoryPreferenceStore store, GameContent content, ScratchFolder dataDir)
    {
        _session = session;
        Runtime = session.Runtime;
        Store = store;
        Content = content;
        _dataDir = dataDir;
        Host = new HeadlessHost(Runtime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Store { get; }
    public GameContent Content { get; }
    public string DataDir => _dataDir.Path;
    public DeviceFacts Device => (DeviceFacts)Runtime.Device;

    /// <summary>A fresh install (or the store <paramref name="seed"/> leaves) with scene 0 loaded.
    /// Local time is fixed so timed skins and reports do not follow the wall clock.</summary>
    public static GameHarness Start(Action<MemoryPreferenceStore>? seed = null, int randomSeed = 1, MemoryPreferenceStore? store = null, bool loadSplash = true, Microsoft.Extensions.Logging.ILoggerFactory? logs = null)
    {
        store ??= new MemoryPreferenceStore();
        seed?.Invoke(store);
        var (content, ads) = GameSession.LoadContent(ContentFolder.Shipped);
        var device = new DeviceFacts { NowOverride = ScreensWorld.Now, NetworkOverride = true };
        var dataDir = new ScratchFolder();
        var session = GameSession.Open(new GameSessionOptions
        {
            ContentDir = ContentFolder.Shipped, Store = store, DataDir = dataDir.Path, Device = device, Seed = randomSeed, Logs = logs,
        });
        session.RegisterGameScenes(content, ads);
        var harness = new GameHarness(session, store, content, dataDir);
        var runtime = session.Runtime;
        if (loadSplash) runtime.Scenes.Load(GameScenes.Splash);
        return harness;
    }

    /// <summary>A player who has played before: body chosen, the first-run panels seen.</summary>
    public static void SeedReturning(MemoryPreferenceStore s)
    {
        s.SetInt(PrefsManager.Keys.CharacterSelected, 1);
        s.SetInt(PrefsManager.Keys.FirstLoad, 1);
        s.SetInt(PrefsManager.Keys.FirstLoadEnvt, 1);
    }

    /// <summary>A returning player's game in a window of this size, not yet run.</summary>
    public static GameHarness StartReturning(float width, float height)
    {
        var g = Start(SeedReturning);
        g.Window(width, height);
        return g;
    }

    /// <summary>Whether two screen rectangles share any area (touching edges do not count).</summary>
    public static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>A window of this size: what the device reports and what the (null) renderer draws
    /// into, kept equal as the window host keeps them.</summary>
    public void Window(float width, float height)
    {
        Device.ScreenSize = new System.Numerics.Vector2(width, height);
        if (Runtime.GetService<Plod.Engine.Rendering.RenderSystem>()?.Backend is Plod.Engine.Rendering.NullRenderBackend nb)
            nb.ScreenSize = Device.ScreenSize;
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
        _session.Dispose();
        _dataDir.Dispose();
    }
}
