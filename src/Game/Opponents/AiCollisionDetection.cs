using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Game.Opponents;

/// <summary>Decides when an opponent falls and turns it into a ragdoll.</summary>
public sealed class AiCollisionDetection : Component
{
    public Ai? ai;
    public AIXMovement? movement;
    public StateMachine? animator;
    public SceneObject? model;
    public bool isMale = true;
    public bool isRagDoll;

    public void EnableAnimator() { }
}
