/*
 * Runs an opponent's race from the clip state that carries it: RaceStart sets the clip's time and
 * signed speed, and OnFrame turns the clip time into mapPosition. RaceEnd and PlayerFall both stop
 * the clip and set disablePosition, which freezes that progress. After RaceEnd, tweens take over
 * the movement and Arrived plays the closing animation.
 */
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Game.Race;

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

    protected override void OnFirstFrame()
    {
        LookUpState();
        animator?.SetBool("RaceStart", true);
        // Gathers the ragdoll's parts and makes them kinematic; before this runs, a fall would
        // find empty arrays and release nothing.
        collisionDetection?.EnableAnimator();
    }

    private void LookUpState()
    {
        // Does nothing once state is set, so OnFirstFrame and RaceStart may come in either order.
        if (state is null && animation?.DefaultClip is { } clip) state = animation.GetState(clip.Name);
    }

    public void RaceStart()
    {
        LookUpState();
        animator?.SetBool("RaceStart", true);
        animator?.SetFloat("Walk", walkSpeed);
        if (state is not null)
        {
            state.Time = animStartTime;
            state.Speed = isForward ? animSpeed : -animSpeed;
        }
        animation?.Play();
    }

    public void RaceEnd(Transform point)
    {
        animation?.Stop();
        disablePosition = true;
        float maxSpeed = LevelManager.instance?.currLevel?.levelData.maxSpeed ?? 1f;
        float speed = state?.Speed ?? 0f;
        // A reverse opponent's state runs backwards; the glide still takes a positive time. A standing
        // opponent glides as a player at the slowest finish speed (1) does, never forever.
        float abs = MathF.Abs(speed);
        if (abs < 1e-3f) abs = 1f;
        // A slower opponent glides longer: maxSpeed 1.5 with speed -0.5 gives 3 s. Both tweens
        // share this time, so the model is centred just as the root arrives.
        float d = MathF.Abs(maxSpeed / abs);
        if (!float.IsFinite(d)) d = 0f;
        var tweens = Runtime.Tweens;
        if (modelRotation is not null) tweens.LocalMove(modelRotation, System.Numerics.Vector3.Zero, d);
        _arrivalPoint = point;
        tweens.Move(Transform, point.Position, d).OnComplete(_onArrived);
    }

    // The glide's end, kept as one delegate: an arrival mid-race builds nothing.
    private Transform? _arrivalPoint;
    /// <summary>
    /// Assigned in the constructor because a field initializer cannot refer to an instance method.
    /// </summary>
    private readonly Action _onArrived;

    public Ai() => _onArrived = Arrived;

    private void Arrived()
    {
        if (modelRotation is not null && _arrivalPoint is not null) Runtime.Tweens.LocalRotate(modelRotation, _arrivalPoint.LocalEulerAngles, 0.2f);
        animator?.SetFloat("Walk", 0f);
        animator?.SetTrigger("Dance");
    }

    public void PlayerFall()
    {
        animation?.Stop();
        disablePosition = true;
    }

    protected override void OnFrame()
    {
        if (disablePosition || state is null) return;
        float s = LevelManager.instance?.currLevel?.playerMovementController?.startTime ?? 0f;
        float length = state.Length;
        // Progress counts from the player's start time: with s 2 and length 10, a clip time of 6
        // gives 0.5, and times before 2 give 0. The equality test avoids dividing by zero.
        mapPosition = s == length ? 0f : Mathx.Clamp01((state.Time - s) / (length - s));
    }
}
