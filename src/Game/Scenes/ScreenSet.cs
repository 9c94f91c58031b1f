using Plod.Engine.Core;
using Plod.Engine.UI;
using Plod.Game.Audio;
using Plod.Game.Screens;

namespace Plod.Game.Scenes;

/// <summary>Every screen component of the game scene, as the race and the bot reach them.</summary>
public sealed record ScreenSet
{
    public required UiCanvas Canvas { get; init; }
    public required UIManager UI { get; init; }
    public required GamePlayPanelHandler RaceDisplay { get; init; }
    public required FinalPanel Result { get; init; }
    public required ArrowMultiplier Arrow { get; init; }
    /// <summary>The three upgrade buttons, in the tutorial's order.</summary>
    public required ControllerBtnHandler[] Upgrades { get; init; }
    public required Sound_Haptics_Manager Sound { get; init; }
    public required SettingsHandlerSOUND_HAPTICS Settings { get; init; }
    public required CounterTextManagerQuib FloatingTexts { get; init; }
    public required RevivePanel Revive { get; init; }
    public required InitialSkinSelector CharacterChoice { get; init; }
    public required SkinPanelBtn SkinTimer { get; init; }
    /// <summary>Every skin button of the skins panel: the male body's, then the female body's.</summary>
    public required SKinBtnHandler[] SkinButtons { get; init; }
    public required SceneObject MainScreen { get; init; }
    public required SceneObject SettingsPanel { get; init; }
    public required SceneObject SkinsPanel { get; init; }
    /// <summary>The race's pause panel and leave confirmation.</summary>
    public required PausePanel Pause { get; init; }
}
