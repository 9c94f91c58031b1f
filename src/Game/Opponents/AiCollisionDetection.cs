using System.Collections;
using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Audio;
using Plod.Game.Player;
using Plod.Game.Race;
using Plod.Game.Records;

namespace Plod.Game.Opponents;

/// <summary>Decides when an opponent falls and turns it into a ragdoll.</summary>
public sealed class AiCollisionDetection : Component
{
    public Ai? ai;
    public AIXMovement? movement;
    public StateMachine? animator;
    public Vector3 dir;
    public SceneObject? model;
    public RigidBody[] rbs = Array.Empty<RigidBody>();
    public CharacterJoint[] joints = Array.Empty<CharacterJoint>();
    public Collider[] colliders = Array.Empty<Collider>();
    public bool isMale = true;
    public bool isRagDoll;

    /// <summary>Raised when the body is knocked down by the player, with the impulse given to each part.</summary>
    public event Action<AiCollisionDetection, Vector3>? KnockedDown;

    /// <summary>Raised when the body freezes where it lies.</summary>
    public event Action<AiCollisionDetection>? Frozen;

    public void EnableAnimator()
    {
        if (animator is not null) animator.Enabled = true;
        if (model is null) return;
        colliders = Collider.CollectFrom(model);
        joints = CharacterJoint.CollectFrom(model);
        rbs = RigidBody.CollectFrom(model);
        for (int i = 0; i < rbs.Length; i++)
        {
            rbs[i].DetectCollisions = false;
            rbs[i].UseGravity = false;
            // The walking pose drives the parts; carried rather than simulated, their joints cost
            // the solver nothing until the fall.
            rbs[i].IsKinematic = true;
        }
        for (int i = 0; i < colliders.Length; i++) colliders[i].Enabled = false;
        for (int i = 0; i < joints.Length; i++) joints[i].EnableCollision = false;
    }

    internal void EnableRagDoll()
    {
        bool firstFall = !isRagDoll;
        if (firstFall)
        {
            isRagDoll = true;
            var game = GameManager.Instance;
            if (game is not null) game.levelBonus += Runtime.Random.Range(10, 60);
        }
        if (animator is not null) animator.Enabled = false;
        for (int i = 0; i < colliders.Length; i++) colliders[i].Enabled = true;
        for (int i = 0; i < joints.Length; i++) joints[i].EnableCollision = true;
        for (int i = 0; i < rbs.Length; i++)
        {
            // Only the first fall releases the parts the walking pose carried; a later pit finds them
            // frozen where they lie and leaves them so.
            if (firstFall) rbs[i].IsKinematic = false;
            rbs[i].DetectCollisions = true;
            rbs[i].Velocity = Vector3.Zero;
            rbs[i].UseGravity = true;
        }
        // A delayed call rather than a routine: a fall mid-race builds nothing.
        Invoke(_disableRagDoll, 5f);
    }

    private readonly Action _disableRagDoll;

    public AiCollisionDetection() => _disableRagDoll = DisableRagDoll;

    private void DisableRagDoll()
    {
        for (int i = 0; i < rbs.Length; i++)
        {
            rbs[i].DetectCollisions = false;
            rbs[i].IsKinematic = true;
            rbs[i].UseGravity = false;
        }
        Frozen?.Invoke(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        if (o.GetComponent<CollisionDetection>() is not null) return;
        var part = o.GetComponent<PlayerBody>();
        if (part is not null)
        {
            if (isRagDoll) return;
            ai?.PlayerFall();
            if (movement is not null) movement.Enabled = false;
            var player = part.collisionDetection?.controller;
            player?.ObstaclesHit();
            EnableRagDoll();
            dir = Transform.Position - o.Transform.Position - 0.5f * Transform.Up;
            float k = Mathx.Clamp01((player?.state?.Speed ?? 0f) / 1.5f);
            float factor = 0.8f + 0.3f * k;
            var impulse = dir * 30f * factor;
            for (int i = 0; i < rbs.Length; i++) rbs[i].AddImpulse(impulse);
            Sound_Haptics_Manager.instance?.PlayPlayerSound(isMale ? PlayerSoundType.MaleHit : PlayerSoundType.FemaleHit);
            KnockedDown?.Invoke(this, impulse);
            return;
        }
        var pit = o.GetComponent<PitHoleTrigger>();
        if (pit is not null && pit.aiInteraction)
        {
            ai?.PlayerFall();
            if (movement is not null) movement.Enabled = false;
            EnableRagDoll();
        }
    }
}
