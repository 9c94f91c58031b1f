using System.Numerics;
using Plod.App;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Device;
using Plod.Engine.Hosting;
using Plod.Engine.Prefs;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Content;
using Plod.Game.Race;
using Plod.Game.Scenes;
using Plod.Game.Screens;
using Plod.Game.Tests.Content;
using Plod.Services.Haptics;

namespace Plod.Game.Tests.Screens;

/// <summary>
/// The splash (scene 0, with the kept vibration wrapper) and the screens of the game scene (scene 1)
/// on the headless host in a 540×960 window, over a memory store. A new world is a new process: the
/// run-wide settings and the splash's launch flag start afresh.
/// </summary>
internal sealed class ScreensWorld : IDisposable
{
    public static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    private readonly GameSession _session;
    private readonly ScratchFolder _dataDir = new();

    public ScreensWorld(MemoryPreferenceStore? store = null, DateTime? now = null, bool game = true)
    {
        SettingsHandlerSOUND_HAPTICS.ResetForNewRun();
        SplashManager.ResetForNewRun();
        Store = store ?? new MemoryPreferenceStore();
        Device = new DeviceFacts { NowOverride = now ?? Now, NetworkOverride = true, ScreenSize = new Vector2(540f, 960f) };
        _session = GameSession.Open(new GameSessionOptions { ContentDir = ContentFolder.Shipped, Store = Store, DataDir = _dataDir.Path, Device = Device });
        Runtime = _session.Runtime;
        Vibrator = RecordingVibrator.Install(Runtime);
        Runtime.Scenes.Add(new SceneDefinition("splash", s =>
        {
            if (HapticsManager.inst is null) Runtime.CreateObject("HapticsManager").AddComponent<HapticsManager>();
            Splash = SplashBuilder.Build(s, Content);
        }));
        Runtime.Scenes.Add(new SceneDefinition("game", s =>
        {
            if (HapticsManager.inst is null) Runtime.CreateObject("HapticsManager").AddComponent<HapticsManager>();
            GameSounds.Of(Runtime, Content);
            Screens = ScreensBuilder.Build(s, Content);
            BuiltGame?.Invoke(s);
        }));
        Host = new HeadlessHost(Runtime);
        if (game) LoadGame();
    }

    public static GameContent Content => ContentFolder.Loaded;

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Store { get; }
    public DeviceFacts Device { get; }
    public RecordingVibrator Vibrator { get; }
    public ScreenSet Screens { get; private set; } = null!;
    public SplashManager? Splash { get; private set; }

    /// <summary>Extra objects for the game scene, made right after the screens.</summary>
    public Action<Scene>? BuiltGame { get; set; }

    public SilentAudioBackend Audio => (SilentAudioBackend)AudioSystem.Of(Runtime).Backend;

    /// <summary>Loads (or reloads) the game scene and runs its first frame.</summary>
    public void LoadGame()
    {
        Runtime.Scenes.Load(1);
        Host.Frame();
    }

    public SceneObject Find(string name) => Runtime.FindObject(name) ?? throw new Xunit.Sdk.XunitException("no object named " + name);

    /// <summary>Taps the centre of a named element as a player would.</summary>
    public void Tap(string name)
    {
        var obj = Find(name);
        Assert.True(obj.ActiveInHierarchy, name + " is not shown");
        Screens.Canvas.Layout();
        var c = obj.GetComponent<UiRect>()!.ScreenRect.Center;
        // Not in the instant a button appears: it would ignore the press.
        while (UiInput.Of(Runtime).ButtonAt(c) is { JustShown: true }) Host.Frame();
        Host.Tap(c.X, c.Y);
    }

    /// <summary>A game manager holding a race prize, as the race leaves it at the finish.</summary>
    public GameManager GameManagerWithPrize(int prize)
    {
        var gm = Runtime.CreateObject("GameManager", active: false).AddComponent<GameManager>();
        gm.levelCashPrize = prize;
        Singletons.Set<GameManager>("Instance", gm);
        return gm;
    }

    /// <summary>What the screens draw at 540×960.</summary>
    public RecordingPainter Paint()
    {
        var painter = new RecordingPainter(new Vector2(540f, 960f));
        Screens.Canvas.Draw(painter);
        return painter;
    }

    public void Dispose()
    {
        Singletons.Set<GameManager>("Instance", null);
        _session.Dispose();
        _dataDir.Dispose();
    }
}
