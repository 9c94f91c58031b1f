using Plod.Engine.Core;
using Plod.Game.Content;
using Plod.Game.Race;

namespace Plod.Game.Scenes;

/// <summary>Builds what lives on a level's course besides the player: pits, obstacles, interaction
/// volumes and their set pieces, the bear, the opponents' track markers, the opponents and their waves.</summary>
public static class LevelWorldBuilder
{
    /// <summary>Fills <paramref name="levelRoot"/> (inactive, being built) and the handler's
    /// <c>ai</c>, <c>reverseOpponents</c>, <c>sound</c> and <c>bearAttack</c>.</summary>
    public static void Build(SceneObject levelRoot, LevelContent level, GameContent game, LevelHandler handler) { }
}
