using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Game.Player;

/// <summary>One jointed ragdoll part that breaks once under a hard enough hit.</summary>
public sealed class BoneBreak : Component
{
    public CollisionDetection? controller;
    public CharacterJoint? joint;
    public float breakForce = 800f;
    public int amount;
    public bool boneBreaked;
}
