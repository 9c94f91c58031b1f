using Monetization;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Game.Audio;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Look;

namespace Plod.Game.Scenes;

/// <summary>
/// The build list of the game and how each scene is put together.
/// Scene 0, the loading splash: the kit's objects (created once per run, kept across loads; later
/// copies destroy themselves), then the splash, which loads scene 1 in the background.
/// Scene 1, the game: the sound set, the screens, then the race (level manager and game manager).
/// The first-frame order the race relies on (main screen and level manager before the game manager)
/// is fixed by the components' run orders, not by this build order.
/// </summary>
public static class GameScenes
{
    public const int Splash = 0;
    public const int Game = 1;

    /// <summary>Adds the game's scenes to the runtime's build list, in build-index order.</summary>
    public static void Register(Runtime runtime, GameContent content, AdsSetting adsSettings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(adsSettings);
        runtime.Scenes.Add(new SceneDefinition("splash", scene => BuildSplash(scene, content, adsSettings)));
        runtime.Scenes.Add(new SceneDefinition("game", scene => BuildGame(scene, content)));
    }

    private static void BuildSplash(Scene scene, GameContent content, AdsSetting adsSettings)
    {
        KitScene.Build(scene.Runtime, adsSettings);
        scene.Runtime.CreateObject("Haptics").AddComponent<HapticsManager>();
        SplashBuilder.Build(scene, content);
        // Whatever 3D the splash shows stands in the first level's daylight.
        var light = scene.Runtime.CreateObject("SplashLighting").AddComponent<SceneLighting>();
        if (content.Levels.Count > 0) Daylight.Apply(light, content.Levels[0].Sky);
    }

    private static void BuildGame(Scene scene, GameContent content)
    {
        GameSounds.Of(scene.Runtime, content);
        var screens = ScreensBuilder.Build(scene, content);
        RaceBuilder.Build(scene, content, new RaceScreens { GamePlayPanel = screens.RaceDisplay, UpgradeButtons = screens.Upgrades });
    }
}
