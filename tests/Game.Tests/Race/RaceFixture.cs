using Monetization;
using Monetization.EventsTracking;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.Physics;
using Plod.Engine.Prefs;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;
using Plod.Game.Tests.Content;

namespace Plod.Game.Tests.Race;

/// <summary>
/// A runtime with physics, animation, silent audio, a memory store, the analytics tracker over a
/// recording service and the two-scene build list (an empty splash and the race side of the game
/// scene). Scene 1 is not loaded until <see cref="LoadGame"/>, so a test can seed progress first.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    public RaceFixture(Template[]? levels = null, Action<LevelManager>? setup = null)
    {
        Store = new MemoryPreferenceStore();
        Runtime = new Runtime(new RuntimeOptions { Prefs = Store, Seed = 7 });
        PrefsManager.Use(Store);
        PhysicsWorld.Install(Runtime);
        AudioSystem.Install(Runtime, new SilentAudioBackend());
        Host = new HeadlessHost(Runtime);
        KitServices.Install(Runtime, new KitServiceSet { ByteBrew = Events });
        Runtime.CreateObject("EventsTracker").AddComponent<EventsTracker>();

        Runtime.Scenes.Add(new SceneDefinition("splash", _ => { }));
        Runtime.Scenes.Add(new SceneDefinition("game", scene =>
        {
            var built = RaceBuilder.Build(scene, Content, new RaceScreens());
            if (levels is not null) built.LevelManager.levels = levels;
            setup?.Invoke(built.LevelManager);
        }));
    }

    public static GameContent Content => ContentFolder.Loaded;

    public MemoryPreferenceStore Store { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public RecordingByteBrew Events { get; } = new();

    public LevelManager Levels => LevelManager.instance ?? throw new InvalidOperationException("No level manager");
    public LevelHandler Level => Levels.currLevel ?? throw new InvalidOperationException("No level");
    public Plod.Game.Player.PlayerMovementController Runner => Level.playerMovementController!;

    /// <summary>Loads the game scene and runs its first frame (the level is then created).</summary>
    public RaceFixture LoadGame()
    {
        Runtime.Scenes.Load(1);
        Host.Frame();
        return this;
    }

    public void Dispose()
    {
        KitServices.Clear();
        PrefsManager.Release();
        Runtime.Dispose();
    }
}

/// <summary>A level that is only its handler, named by its place in the list.</summary>
internal sealed class BareLevel : Template
{
    private readonly int _index;
    public BareLevel(int index) => _index = index;
    protected override string RootName => "Bare " + _index;
    protected override void Build(SceneObject root) => root.AddComponent<LevelHandler>();

    public static Template[] List(int count)
    {
        var list = new Template[count];
        for (int i = 0; i < count; i++) list[i] = new BareLevel(i);
        return list;
    }
}

/// <summary>A level with a tuning record, a runner without a body and whatever a test adds.</summary>
internal sealed class TunedLevel : Template
{
    public static readonly Plod.Game.Records.LevelData Tuning = new()
    {
        minSpeed = 0.2f, maxSpeed = 1.5f, animOffSet = 1f,
        movementSpeed = 1f, movementSpeedIncrement = 0.1f, maxMovementSpeed = 1.5f,
        handlingSpeed = 0.05f, handlingSpeedIncrement = 0.01f,
        bonus = 1f, bonusIncrement = 0.25f,
        minReward = 5f, maxReward = 30.7f, firstReward = 49.9f, bonusPrice = 10f, totalDistance = 100f,
    };

    private readonly Plod.Game.Records.LevelData _data;
    private readonly Action<SceneObject, LevelHandler>? _extra;

    public TunedLevel(Plod.Game.Records.LevelData? data = null, Action<SceneObject, LevelHandler>? extra = null)
    {
        _data = data ?? Tuning;
        _extra = extra;
    }

    protected override string RootName => "Tuned";

    protected override void Build(SceneObject root)
    {
        var h = root.AddComponent<LevelHandler>(x => x.levelData = _data);
        var runner = root.Runtime.CreateObject("Player", root.Transform);
        h.playerMovementController = runner.AddComponent<Plod.Game.Player.PlayerMovementController>();
        _extra?.Invoke(root, h);
    }
}
