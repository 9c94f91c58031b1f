using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Content;
using Plod.Game.Effects;
using Plod.Game.Race;
using Plod.Game.Screens;

namespace Plod.Game.Scenes;

/// <summary>What the race needs from the screens of the game scene.</summary>
public sealed record RaceScreens
{
    /// <summary>The race display opened by <see cref="LevelManager.Play"/>.</summary>
    public GamePlayPanelHandler? GamePlayPanel { get; init; }
    /// <summary>The upgrade buttons whose levels a win snapshots.</summary>
    public ControllerBtnHandler[] UpgradeButtons { get; init; } = Array.Empty<ControllerBtnHandler>();
}

/// <summary>The race's managers as built into a scene.</summary>
public sealed record RaceObjects(LevelManager LevelManager, GameManager GameManager);

/// <summary>Builds the race side of the game scene: the level manager with one level per content
/// entry, and the game manager that creates the level on its first frame.</summary>
public static class RaceBuilder
{
    public static RaceObjects Build(Scene scene, GameContent content, RaceScreens screens)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(screens);
        var runtime = scene.Runtime;

        var templates = new Template[content.Levels.Count];
        for (int i = 0; i < templates.Length; i++) templates[i] = new LevelTemplate(content.Levels[i], content);

        var levelObj = runtime.CreateObject("LevelManager");
        var lighting = levelObj.AddComponent<SceneLighting>();
        var levels = levelObj.AddComponent<LevelManager>(m =>
        {
            m.levels = templates;
            m.gamePlayPanelHandler = screens.GamePlayPanel;
            m.lighting = lighting;
        });
        // Dust, fall bursts, bone flashes and confetti for whichever level is current; only shown, so
        // the headless host goes without.
        if (LevelWorldBuilder.DrawsPictures(runtime)) levelObj.AddComponent<RaceEffects>();

        var gameObj = runtime.CreateObject("GameManager");
        var game = gameObj.AddComponent<GameManager>(g => g.btns = screens.UpgradeButtons);
        return new RaceObjects(levels, game);
    }
}
