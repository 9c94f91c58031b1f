using Plod.Engine.Core;
using Plod.Game.Screens;

namespace Plod.Game.Race;

/// <summary>Owns the level list, creates the level for the saved progress and settles races.</summary>
public sealed class LevelManager : Component
{
    public static LevelManager? instance { get; private set; }

    public Template[] levels = Array.Empty<Template>();
    public LevelHandler? currLevel;
    public GamePlayPanelHandler? gamePlayPanelHandler;
    public bool TestingLevel;
    public int levelIndex;

    public void InstantiateLevel() { }
    public void Play() { }
    public void PlayerRevived() { }
    public void RaceCompleted(int playerPosition) { }
    public void UpdateSpeedLevel(int level) { }
    public void UpdateMovementSpeedLevel(int level) { }
    public void UpdateBonusSpeedLevel(int level) { }
}
