/*
 * Moves the bear towards targetPos and times its strike, both from t, which StartAttack zeroes and
 * OnFrame advances until it reaches 1. ResetBear calls off the charge and disarms the collider,
 * but leaves the bear where it stands.
 */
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

    public void StartAttack()
    {
        t = 0f;
        attack = true;
        animator?.SetTrigger("Run");
        anim = false;
    }

    public void ResetBear()
    {
        attack = false;
        t = 0f;
        if (collider is not null) collider.Enabled = false;
        // Off and on again puts the state machine back in its entry state.
        Owner.SetActive(false);
        Owner.SetActive(true);
        anim = false;
    }

    protected override void OnFrame()
    {
        if (!attack) return;
        if (targetPos is not null)
        {
            var here = Transform.LocalPosition;
            // Both positions are local, so they match only under a common parent. The step is the
            // fraction t of the remaining gap, which makes the charge gather pace.
            Transform.LocalPosition = here + (targetPos.LocalPosition - here) * Mathx.Clamp01(t);
        }
        t += speed * Clock.DeltaTime;
        // The anim flag lets the strike fire once per charge, 0.2 s in at speed 1; the collider
        // then stays on until ResetBear.
        if (t >= 0.2f && !anim)
        {
            anim = true;
            animator?.SetTrigger("Attack");
            if (collider is not null) collider.Enabled = true;
        }
        if (t >= 1f) attack = false;
    }
}
