using Plod.Engine.Core;
using Plod.Game.Screens;

namespace Plod.Game.Race;

/// <summary>Bootstraps the game scene and holds the race's prize and bonus.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance { get; private set; }

    public ControllerBtnHandler[] btns = Array.Empty<ControllerBtnHandler>();
    public int levelCashPrize;
    public int levelBonus;

    public void SaveControllerBtnLevels() { }
    public void ReloadLevel() { }
}
