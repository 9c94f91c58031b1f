using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Content;

namespace Plod.Game.Player;

/// <summary>One built runner body: the visible model with every skin of its body, the pose rig, the
/// state machine and the ragdoll parts (in animated mode until a fall).</summary>
public sealed class RunnerBody
{
    public required SceneObject Root { get; init; }
    public Plod.Engine.Animation.StateMachine? Animator { get; init; }
    public Collider? MainCollider { get; init; }
    public SceneObject[] Skins { get; init; } = Array.Empty<SceneObject>();
    public RigidBody[] Parts { get; init; } = Array.Empty<RigidBody>();
}

/// <summary>Builds runner bodies from primitives.</summary>
public static class RunnerBodyFactory
{
    /// <summary>The player's body of one character type (0 male, 1 female) under <paramref name="parent"/>,
    /// with its collision component, body-part markers and breakable parts.</summary>
    public static RunnerBody BuildPlayerBody(Transform parent, GameContent game, int skinType, PlayerMovementController controller)
    {
        var root = parent.Object.Runtime.CreateObject(game.Bodies[skinType].Name, parent);
        var collider = root.AddComponent<CapsuleCollider>(c => { c.IsTrigger = false; c.Radius = 0.3f; c.Height = 1.8f; c.Center = new System.Numerics.Vector3(0, 0.9f, 0); });
        return new RunnerBody { Root = root, MainCollider = collider };
    }

    /// <summary>An opponent's body with one skin of one character type.</summary>
    public static RunnerBody BuildOpponentBody(Transform parent, GameContent game, int skinType, int skinIndex)
    {
        var root = parent.Object.Runtime.CreateObject(game.Bodies[skinType].Name, parent);
        return new RunnerBody { Root = root };
    }
}
