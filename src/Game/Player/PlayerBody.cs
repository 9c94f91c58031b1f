using Plod.Engine.Core;

namespace Plod.Game.Player;

/// <summary>Marks a part of the player's body so opponents can find the player's collision component.</summary>
public sealed class PlayerBody : Component
{
    public CollisionDetection? collisionDetection;
}
