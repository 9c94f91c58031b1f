using System.Text.Json;
using Plod.App.Autoplay;
using Plod.Engine.Prefs;
using Plod.Game.Audio;
using Plod.Game.Content;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Scenes;
using Plod.Game.Screens;

namespace Plod.Game.Tests.Harness;

/// <summary>
/// The whole game played by the autoplay bot through the pointer, as `plod --autoplay` plays it:
/// screens, kit, stand-ins, the shipped level for the seeded progress and the real runner. A test
/// watches every frame of the race and reads the bot's report line when the game has reloaded.
/// </summary>
public sealed class BotRace : IDisposable
{
    private readonly StringWriter _report = new();
    private readonly AutoplayBot _bot;

    private BotRace(GameHarness game, int races, int seed, float skill)
    {
        Game = game;
        _bot = AutoplayBot.Attach(game.Runtime, game.Host.Pointer, races, seed, skill, _report);
    }

    public GameHarness Game { get; }

    /// <summary>A player on the zero-based level <paramref name="levelIndex"/> who has chosen a body.</summary>
    public static BotRace OnLevel(int levelIndex, int seed = 1, float skill = 1f, int races = 1,
        Action<MemoryPreferenceStore>? seedStore = null, Action<GameHarness>? before = null)
    {
        SettingsHandlerSOUND_HAPTICS.ResetForNewRun();
        SplashManager.ResetForNewRun();
        var game = GameHarness.Start(store =>
        {
            store.SetInt(PrefsManager.Keys.UserLevel, levelIndex);
            store.SetInt(PrefsManager.Keys.CharacterSelected, 1);
            store.SetInt(PrefsManager.Keys.FirstLoad, 1);
            seedStore?.Invoke(store);
        }, randomSeed: seed, loadSplash: false);
        before?.Invoke(game);
        game.Runtime.Scenes.Load(GameScenes.Splash);
        return new BotRace(game, races, seed, skill);
    }

    public LevelHandler? Level => LevelManager.instance?.currLevel;

    /// <summary>The shipped content of the level being played.</summary>
    public LevelContent Content(int levelIndex) => Game.Content.Levels[levelIndex];

    /// <summary>Plays frames until the bot has reported the races asked for; <paramref name="eachFrame"/>
    /// runs after every frame. Returns the report lines.</summary>
    public IReadOnlyList<JsonElement> Play(Action? eachFrame = null, int maxFrames = 60 * 60 * 8)
    {
        for (int i = 0; i < maxFrames && !_bot.Done; i++)
        {
            Game.Host.Frame();
            eachFrame?.Invoke();
        }
        Assert.True(_bot.Done, $"the bot reported {_bot.RacesDone} races within {maxFrames} frames");
        return Lines();
    }

    public IReadOnlyList<JsonElement> Lines()
    {
        var lines = new List<JsonElement>();
        foreach (var line in _report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            lines.Add(JsonDocument.Parse(line).RootElement.Clone());
        return lines;
    }

    public void Dispose() => Game.Dispose();
}
