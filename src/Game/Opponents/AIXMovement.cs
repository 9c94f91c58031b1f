/*
 * Shifts an opponent's model sideways between its lane limits and turns it into the move; forward
 * travel is not handled here. Entering a volume with AiMovementTriger arms a dodge that OnFrame
 * plays out through Dodge, while a volume with AiObstacleDetector steers straight from
 * OnTriggerStay for as long as contact lasts. Both use t as their progress, and both finish by
 * raising noRotation, which has OnFrame ease the model back to straight, timed by r.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Physics;

namespace Plod.Game.Opponents;

/// <summary>An opponent's lateral moves: dodges ordered by track volumes and pit avoidance.</summary>
public sealed class AIXMovement : Component
{
    public Ai? ai;
    public Transform? model;
    public Transform? modelRotation;
    public float movementSpeed = 1f;
    public AiObstacleDetector? currPitHole;
    public float rotationSensitivity = 1f;
    public Quaternion rotation = Quaternion.Identity;
    public bool noRotation;
    public float t;
    public float r;
    public bool left, right;

    protected override void OnFrame()
    {
        if (ai is null || model is null) return;
        float dt = Clock.DeltaTime;
        if (noRotation)
        {
            // The blend starts from the current rotation while r grows, so at rotationSensitivity
            // 1 the model is straight again in about half a second.
            TurnToward(Quaternion.Identity, r);
            r += 2f * rotationSensitivity * dt;
            if (r >= 1f) { noRotation = false; r = 0f; }
        }
        if (left) left = Dodge(ai.minX, ai.isForward ? Quaternion.Inverse(rotation) : rotation, dt);
        else if (right) right = Dodge(ai.maxX, ai.isForward ? rotation : Quaternion.Inverse(rotation), dt);
    }

    // One frame of a dodge towards a lane edge; false once it is over.
    private bool Dodge(float edge, Quaternion turn, float dt)
    {
        float x = model!.LocalPosition.X;
        // Covers the fraction t of the remaining gap, so the shift starts gently. At movementSpeed
        // 1, t gains 0.125 a second: turning stops at 0.07 after 0.56 s and the dodge ends at 0.1
        // after 0.8 s.
        model.LocalPosition = new Vector3(x + (edge - x) * Mathx.Clamp01(t), 0f, 0f);
        if (t < 0.07f) TurnToward(turn, rotationSensitivity * 15f * dt);
        else if (!noRotation) { r = 0f; noRotation = true; }
        t += movementSpeed * 0.125f * dt;
        return t < 0.1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Enabled || ai is null) return;
        var order = other.Owner.GetComponent<AiMovementTriger>();
        // An order counts only for the travel direction it names. Below, a reverse opponent's
        // sides are mirrored, so its left is the maxX edge.
        if (order is null || order.ForwardOppenent != ai.isForward) return;
        if (order.left)
        {
            noRotation = false;
            t = 0f;
            if (ai.isForward) left = true; else right = true;
        }
        else if (order.right)
        {
            noRotation = false;
            t = 0f;
            if (ai.isForward) right = true; else left = true;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!Enabled || ai is null || model is null) return;
        var pit = other.Owner.GetComponent<AiObstacleDetector>();
        if (pit is null) return;
        if (pit != currPitHole) { currPitHole = pit; t = 0f; }
        float dt = Clock.DeltaTime;
        float x = model.LocalPosition.X;
        // Never more than 0.25 a call, however long the frame; 0.02 s at movementSpeed 1 gives
        // 0.0175.
        float step = 0.25f * Mathx.Clamp01(movementSpeed * 3.5f * dt);
        if (pit.middle)
        {
            x += (0f - x) * Mathx.Clamp01(t);
            t += movementSpeed * dt;
        }
        else if (pit.Left)
        {
            if (ai.isForward) x = StepMinus(x, step, dt); else x = StepPlus(x, step, dt);
        }
        else if (pit.right)
        {
            if (ai.isForward) x = StepPlus(x, step, dt); else x = StepMinus(x, step, dt);
        }
        // Cancels any straightening under way, which would pull against the turn; OnTriggerExit
        // starts it afresh.
        noRotation = false;
        x = x < ai.minX ? ai.minX : (x > ai.maxX ? ai.maxX : x);
        model.LocalPosition = new Vector3(x, 0f, 0f);
    }

    private float StepMinus(float x, float step, float dt)
    {
        TurnToward(Quaternion.Inverse(rotation), rotationSensitivity * dt);
        return x - step;
    }

    private float StepPlus(float x, float step, float dt)
    {
        TurnToward(rotation, rotationSensitivity * dt);
        return x + step;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Enabled) return;
        if (other.Owner.GetComponent<AiObstacleDetector>() is null) return;
        r = 0f;
        noRotation = true;
    }

    private void TurnToward(Quaternion target, float k)
    {
        if (modelRotation is null) return;
        modelRotation.LocalRotation = Quaternion.Slerp(modelRotation.LocalRotation, target, Mathx.Clamp01(k));
    }
}
