using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Game.Opponents;

/// <summary>An opponent carried along its path clip: pacing, start, finish, fall and progress.</summary>
public sealed class Ai : Component
{
    public ClipPlayer? animation;
    public StateMachine? animator;
    public AiCollisionDetection? collisionDetection;
    public Transform? modelRotation;
    public ClipState? state;
    public float animStartTime;
    public float walkSpeed = 1f;
    public float animSpeed;
    public bool isForward = true;
    public bool disablePosition;
    public float minX, maxX;
    public float mapPosition;

    public void RaceStart() { }
    public void RaceEnd(Transform point) { }
    public void PlayerFall() { }
}
