using Plod.Engine.Core;
using Monetization.AdsManagement;
using Plod.Game.Content;

namespace Plod.Game.Scenes;

/// <summary>The build list of the game: scene 0 the loading splash, scene 1 the game scene.</summary>
public static class GameScenes
{
    public const int Splash = 0;
    public const int Game = 1;

    /// <summary>Adds the game's scenes to the runtime's build list, in build-index order.</summary>
    public static void Register(Runtime runtime, GameContent content, AdsSetting adsSettings)
    {
        ArgumentNullException.ThrowIfNull(adsSettings);
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        runtime.Scenes.Add(new SceneDefinition("splash", _ => { }));
        runtime.Scenes.Add(new SceneDefinition("game", _ => { }));
    }
}
