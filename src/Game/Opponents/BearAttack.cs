using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Game.Opponents;

/// <summary>The bear that charges and strikes.</summary>
public sealed class BearAttack : Component
{
    public Transform? targetPos;
    public float speed = 1f;
    public StateMachine? animator;
    public Collider? collider;
    public float t;
    public bool attack;
    public bool anim;

    public void StartAttack() { }
    public void ResetBear() { }
}
