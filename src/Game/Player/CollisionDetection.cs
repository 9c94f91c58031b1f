using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Opponents;

namespace Plod.Game.Player;

/// <summary>The player's body: pits, obstacles, floors, the ragdoll and its fall impulses.</summary>
public sealed class CollisionDetection : Component
{
    public PlayerMovementController? controller;
    public StateMachine? animator;
    public SceneObject? model;
    public RigidBody[] rbs = Array.Empty<RigidBody>();
    public RigidBody? hip, spine1, spine2, shoulder1, shoulder2;
    public Vector3 hipLocalPos;
    public Vector3 localRot;
    public List<FloorSound> sound = new();
    public bool isRagDoll;
    public int breakAmount;

    public void GetRigidBodies() { }
    public void EnableRagDoll() { }
    public void BoneBreak(BoneBreak bone) { }
}
