using Plod.Engine.Core;

namespace Plod.Game.Records;

/// <summary>One character body with its skins. Indexed by skin type: 0 the male body, 1 the female body.</summary>
public struct SKinAnim
{
    /// <summary>The body: it carries the pose state machine, the collision volume and the runner's collision component.</summary>
    public SceneObject skinType;
    /// <summary>The body's skin variants by skin index; exactly one is shown.</summary>
    public SceneObject[] skins;
}
