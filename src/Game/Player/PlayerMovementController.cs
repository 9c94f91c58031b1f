/*
 * Drives the player's runner from finger input. SetPlayerSKinAinmation dresses the runner and
 * parks the path clip at its start, and RaceStarted then lets RaceFrame work. Each frame RaceFrame
 * turns the finger into movementSpeed, which sets the clip's playback speed and so the progress
 * along the path, while OnPhysicsStep shifts modelParent sideways from the same drag. A fall goes
 * through PlayerFall, which saves the clip time, and Revive, which resumes from it. RaceEnd leaves
 * the clip and tweens the runner to the finish.
 */
using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Plod.Engine.Animation;
using Plod.Engine.Audio;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Records;
using Plod.Game.Screens;

namespace Plod.Game.Player;

/// <summary>The player's runner, carried along its path clip.</summary>
public sealed class PlayerMovementController : Component
{
    /// <summary>Finger travel in one frame (canvas units) that counts as a swerve; exactly this much is a resting finger.</summary>
    public const float SwerveThreshold = 5f;
    /// <summary>Walking speed above which the footstep loop starts and below which it stops on release.</summary>
    public const float FootstepSpeed = 0.4f;
    /// <summary>Path time given back on a revive, seconds.</summary>
    public const float ReviveRewind = 2f;
    /// <summary>Metres per canvas unit of drag per unit of swerve speed, per second of physics: with it
    /// a drag across a third of the screen (360 units) moves the runner about 3 m, half of a 6 m lane,
    /// at base handling (0.05) and 60 frames a second. Without it the handling numbers, tuned for raw
    /// phone pixels, would move the runner a few centimetres.</summary>
    public const float SwerveGain = 10f;

    public ClipPlayer? animation;
    public StateMachine? animator;
    public SKinAnim playerSkinAnim;
    public SKinAnim[] AllSkinAnim = Array.Empty<SKinAnim>();
    public float swerveSpeed;
    public float animationSensitivity = 1f;
    public float rotationSenisitivity;
    public float startTime;
    public float minPitch = 1f, maxPitch = 1f;
    public float maxSwerveAmount = 1f;
    public Collider? collisionCollider;
    public ClipState? state;
    public float minX, maxX;
    public Transform? modelParent;
    public Transform? modelRotation;
    public Vector3 RotationEulers;
    public CollisionDetection? collisionDetector;
    public bool startMovement;
    public float defaultSpeed;
    public float mapPosition;
    public float swerveAmount;
    public float _lastFrameFingerPositionX;
    public float _moveFactorX;
    public float L;
    /// <summary>
    /// Fraction used to straighten the lean while the finger rests. It grows by 0.9 a second and
    /// goes back to 0 when a new rest begins.
    /// </summary>
    public float N;
    /// <summary>
    /// Progress from 0 to 1 of the speed phase, shared by run and Stop. It grows by 2 a second at
    /// sensitivity 1, so a full phase lasts about half a second.
    /// </summary>
    public float S;
    public float animMaxOffset;
    /// <summary>
    /// Path time saved by PlayerFall for Revive.
    /// </summary>
    public float resumeTime;
    /// <summary>
    /// Set by the speed phases, by the stumble tween and by RaceEnd. Clip playback, swerve
    /// strength, footsteps and fall impulses all follow from it.
    /// </summary>
    public float movementSpeed;
    public bool MovingLeft, MovingRight;
    public bool Reset;
    public bool ontime;
    public bool run;
    public bool Stop;
    public bool isBoundry;
    public bool noRotation;
    public bool isRaceStarted;
    public bool ispress;
    public bool disablePosition;
    public Quaternion angle = Quaternion.Identity;
    public Quaternion rotation = Quaternion.Identity;
    public AudioSource? source;
    public int skinIndex, skinType;
    /// <summary>
    /// Keeps the footstep loop to one request per press; lifting the finger clears it.
    /// </summary>
    public bool footSound;
    public float perc;

    // Pending one-second checks of a resting finger (game times at which they fall due), kept in a
    // ring so a held finger does not start a routine every frame.
    private readonly double[] _restChecks = new double[256];
    /// <summary>
    /// The head is the oldest check, and the next free slot is head plus count, wrapped at the
    /// array's end.
    /// </summary>
    private int _restHead, _restCount;
    private LevelHandler? _ownLevel;
    private readonly Action _onArrived;
    private ILogger? _log;
    private readonly RunnerInput _input = new();

    /// <summary>The finger this runner reads (pointer, keys and gamepad).</summary>
    public RunnerInput Input => _input;

    private ILogger Log => _log ??= Runtime.Logs.CreateLogger("Race");

    // The delegates a stumble and an arrival hand to tweens and delayed calls, made once.
    public PlayerMovementController()
    {
        _onArrived = Arrived;
        _setStateSpeed = SetStateSpeed;
        _setMovementSpeed = SetMovementSpeed;
        _endStumble = EndStumble;
    }

    /// <summary>The level whose tuning drives this runner: the current level, or the one it belongs to.</summary>
    private LevelHandler? Level => LevelManager.instance?.currLevel ?? (_ownLevel ??= GetComponentInParent<LevelHandler>());

    public void SetPlayerSKinAinmation()
    {
        skinType = PrefsManager.PlayerSkinType;
        skinIndex = PrefsManager.PlayerSkinIndex;
        // A bad stored choice falls back to the first body or skin for this session only; the
        // stored preference is not rewritten.
        if (skinType < 0 || skinType >= AllSkinAnim.Length)
        {
            Log.LogWarning("Stored body {Type} does not exist; wearing the first body", skinType);
            skinType = 0;
        }
        if (AllSkinAnim.Length == 0) return;
        var body = AllSkinAnim[skinType];
        if (body.skins is null || skinIndex < 0 || skinIndex >= body.skins.Length)
        {
            Log.LogWarning("Stored skin {Index} does not exist; wearing the first skin", skinIndex);
            skinIndex = 0;
        }
        ShowBody(body, skinIndex);
        PickBody(body);

        var player = animation;
        var clip = player?.DefaultClip;
        if (player is not null && clip is not null)
        {
            state = player.GetState(clip.Name);
            if (state is not null)
            {
                // The clip is set to its start and held at speed 0 before it plays, so the runner
                // stands on the path until RaceFrame gives it a speed.
                state.Time = startTime;
                state.Speed = 0f;
            }
            player.Play(clip.Name);
        }
        // Must come after PickBody, which chooses the detector whose parts are collected here.
        collisionDetector?.GetRigidBodies();
        var d = Level?.levelData ?? default;
        // Divides the walking speed in RaceFrame. With maxSpeed 3 and animOffSet 1 it is 3 on the
        // first level and 2 afterwards, so the walk blend fills at a lower speed.
        animMaxOffset = PrefsManager.UserLevel >= 1 ? d.maxSpeed - d.animOffSet : d.maxSpeed;
    }

    public void UpdateSkinAnimation(int type, int index)
    {
        if (type < 0 || type >= AllSkinAnim.Length || AllSkinAnim[type].skins is not { } skins || index < 0 || index >= skins.Length)
        {
            Log.LogWarning("No skin {Index} on body {Type}", index, type);
            return;
        }
        // The old body is hidden before the new one is shown. When both are the same body or skin,
        // the reverse order would leave it hidden.
        if (skinType >= 0 && skinType < AllSkinAnim.Length)
        {
            var old = AllSkinAnim[skinType];
            old.skinType?.SetActive(false);
            if (old.skins is not null && skinIndex >= 0 && skinIndex < old.skins.Length) old.skins[skinIndex]?.SetActive(false);
        }
        skinIndex = index;
        skinType = type;
        ShowBody(AllSkinAnim[type], index);
        PickBody(AllSkinAnim[type]);
    }

    private static void ShowBody(SKinAnim body, int index)
    {
        body.skinType?.SetActive(true);
        if (body.skins is not null && index >= 0 && index < body.skins.Length) body.skins[index]?.SetActive(true);
    }

    private void PickBody(SKinAnim body)
    {
        var obj = body.skinType;
        // Without an object the previous animator, collider and detector stay in use. Otherwise
        // all three are replaced together, so they belong to the same body.
        if (obj is null) return;
        animator = obj.GetComponent<StateMachine>() ?? obj.GetComponentInChildren<StateMachine>(true);
        collisionCollider = obj.GetComponent<Collider>() ?? obj.GetComponentInChildren<Collider>(true);
        collisionDetector = obj.GetComponent<CollisionDetection>() ?? obj.GetComponentInChildren<CollisionDetection>(true);
    }

    public void RaceStarted(AudioSource source)
    {
        this.source = source;
        startMovement = true;
        isRaceStarted = true;
        ispress = true;
        // This is the full lean to the right; RaceFrame uses its inverse for the left.
        rotation = Mathx.FromEuler(RotationEulers);
        animator?.SetBool("RaceStart", true);
    }

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        // Read every frame, racing or not, so a press is an edge only on the frame it happens.
        _input.Update(Runtime, dt);
        // The race step comes before the rest checks, so they judge the swerve flags of this
        // frame.
        if (isRaceStarted) RaceFrame(dt);
        if (!disablePosition) UpdateMapPosition();
        RunRestChecks();
    }

    /// <summary>
    /// The order matters: input sets the flags and the drag, the lean uses them with the last known
    /// perc, the speed phase moves movementSpeed, and the outputs publish the result.
    /// </summary>
    private void RaceFrame(float dt)
    {
        var finger = _input;
        // 1. input
        if (finger.WentDown)
        {
            // Taking the touch point as the start makes the first held frame measure only its own
            // travel. Otherwise the gap from the last touch would count as a swerve.
            _lastFrameFingerPositionX = finger.X;
            startMovement = true;
            S = 0f; L = 0f; N = 0f;
            PlayPath();
            run = true;
            Stop = false;
            UIManager.Instance?.moveIndicator?.SetActive(false);
            ispress = true;
        }
        else if (finger.Held)
        {
            float d = finger.X - _lastFrameFingerPositionX;
            _moveFactorX = d;
            if (d > SwerveThreshold)
            {
                Reset = false; MovingLeft = false; MovingRight = true; noRotation = false;
            }
            else if (d < -SwerveThreshold)
            {
                Reset = false; MovingLeft = true; MovingRight = false; noRotation = false;
            }
            else
            {
                MovingLeft = MovingRight = false;
                // Reset only on the first resting frame, so straightening goes on instead of
                // starting over every frame.
                if (!noRotation) N = 0f;
                noRotation = true;
                QueueRestCheck();
            }
            _lastFrameFingerPositionX = finger.X;
        }
        else if (finger.WentUp)
        {
            _moveFactorX = 0f;
            S = 0f;
            MovingLeft = MovingRight = false;
            ispress = false;
            run = false;
            Stop = true;
            footSound = false;
            UIManager.Instance?.moveIndicator?.SetActive(true);
        }

        // 2. lean
        float f = Mathx.Clamp01(perc) * rotationSenisitivity;
        // A wider drag leans faster. A drag of 12 in a 0.02 s frame, with f at 2, closes 0.16 of
        // the remaining angle.
        float moved = MathF.Abs(_moveFactorX);
        if (MovingLeft && !isBoundry && moved >= SwerveThreshold)
            TurnTowards(Quaternion.Inverse(rotation), dt * (moved / 3f) * f);
        else if (MovingRight && !isBoundry && moved >= SwerveThreshold)
            TurnTowards(rotation, dt * (_moveFactorX / 3f) * f);

        // 3. speed phase
        if (run)
        {
            // S is used before it grows, so the frame of a press gives speed 0 and the runner
            // accelerates from a standstill.
            movementSpeed = defaultSpeed * Mathx.Clamp01(S);
            S += 2f * animationSensitivity * dt;
            if (S >= 1f) run = false;
        }
        else if (Stop)
        {
            // Removes a growing share of what is left. With S rising by 0.1 a frame, speed 3 goes
            // 3, 2.7, 2.16 and on towards 0.
            movementSpeed += (0f - movementSpeed) * Mathx.Clamp01(S);
            TurnTowards(Quaternion.Identity, S);
            S += 2f * animationSensitivity * dt;
            if (S >= 1f) Stop = false;
        }
        else if (noRotation)
        {
            TurnTowards(Quaternion.Identity, N);
            N += 0.9f * dt;
        }

        // 4. outputs
        var level = Level;
        var d4 = level is null ? default : level.levelData;
        // The limits apply to the clip only; movementSpeed itself stays unclamped. With no level
        // both limits are 0 and the path holds still.
        if (state is not null) state.Speed = Mathx.Clamp(movementSpeed, d4.minSpeed, d4.maxSpeed);
        perc = defaultSpeed == 0f ? 0f : Mathx.Clamp01(movementSpeed / defaultSpeed);
        if (animator is { Enabled: true })
        {
            // Blend from 0 to 1, sent as 0 to 3. Speed 1.5 with animOffSet 1 and animMaxOffset 3
            // gives 0.5, so Walk is 1.5.
            float b = animMaxOffset == 0f ? 0f : Mathx.Clamp01(movementSpeed / d4.animOffSet / animMaxOffset);
            animator.SetFloat("Walk", 3f * b);
            if (source is not null)
                source.Pitch = minPitch + (maxPitch - minPitch) * Mathx.Clamp01(movementSpeed / d4.animOffSet / d4.maxSpeed);
            if (movementSpeed <= FootstepSpeed && !ispress) source?.Stop();
        }
        if (movementSpeed > FootstepSpeed && ispress && !footSound)
        {
            footSound = true;
            level?.WalkSound();
        }
    }

    private void UpdateMapPosition()
    {
        if (state is null) return;
        float length = state.Length;
        // Share of the path covered. With start 2, length 12 and time 7 it is 0.5. The equality
        // test avoids dividing by zero.
        mapPosition = startTime == length ? 0f : Mathx.Clamp01((state.Time - startTime) / (length - startTime));
    }

    protected override void OnPhysicsStep()
    {
        if (!startMovement) return;
        float dt = Clock.FixedStep;
        // Worked out again here because a stumble tween can change movementSpeed outside
        // RaceFrame. At 0 it also stops a standing runner from sliding sideways.
        perc = defaultSpeed == 0f ? 0f : Mathx.Clamp01(movementSpeed / defaultSpeed);
        // A drag of 10 at swerveSpeed 0.05, full perc and a 0.02 s step moves 0.1, before the cap
        // on either side.
        float step = Mathx.Clamp(_moveFactorX * SwerveGain * dt * swerveSpeed * Mathx.Clamp01(perc), -maxSwerveAmount, maxSwerveAmount);
        swerveAmount = step;
        var lateral = modelParent;
        if (lateral is null) return;
        var p = lateral.LocalPosition + Vector3.Transform(new Vector3(step, 0f, 0f), lateral.LocalRotation);
        float x = Mathx.Clamp(p.X, minX, maxX);
        lateral.LocalPosition = new Vector3(x, 0f, 0f);
        // Exact comparison works because the clamp returns the limit itself. At an edge the lean
        // is blocked and the runner straightens instead.
        if (x == minX || x == maxX)
        {
            isBoundry = true;
            noRotation = true;
            N = 0f;
        }
        else isBoundry = false;
    }

    /// <summary>
    /// The k given is a share of the remaining angle, clamped to 0 to 1: 0.25 takes a 20 degree
    /// lean to 15. Repeated calls therefore ease in, and 1 snaps to the target.
    /// </summary>
    private void TurnTowards(Quaternion target, float k)
    {
        var node = modelRotation;
        if (node is null) return;
        var q = Quaternion.Slerp(node.LocalRotation, target, Mathx.Clamp01(k));
        node.LocalRotation = q;
        angle = q;
    }

    private void PlayPath()
    {
        var clip = animation?.DefaultClip;
        if (clip is not null) animation!.Play(clip.Name);
    }

    private void QueueRestCheck()
    {
        if (_restCount == _restChecks.Length)
        {
            // Full: the oldest check gives way (it would see the same flags as the newer ones soon).
            _restHead = (_restHead + 1) % _restChecks.Length;
            _restCount--;
        }
        // With head 254 and count 3 the slot is 257 % 256 = 1. Each check falls due one second
        // after it is queued, so the ring stays in time order and only the head needs testing.
        _restChecks[(_restHead + _restCount) % _restChecks.Length] = Clock.Time + 1f;
        _restCount++;
    }

    private void RunRestChecks()
    {
        double now = Clock.Time;
        while (_restCount > 0 && _restChecks[_restHead] <= now)
        {
            _restHead = (_restHead + 1) % _restChecks.Length;
            _restCount--;
            // Looks at the flags when the check falls due, not at the whole second, so a finger
            // that swerved and came to rest again still sets Reset.
            if (!MovingLeft && !MovingRight) Reset = true;
        }
    }

    /// <summary>Stumble on an obstacle: down to 65 % of the playback speed over 0.3 s, then a held
    /// finger accelerates again from there.</summary>
    public void ObstaclesHit()
    {
        var st = state;
        float v = st?.Speed ?? 0f;
        // Speed 2 gives 1.3. With no clip state the target is 0.
        float target = MathF.Abs(v + v * -0.35f);
        if (st is not null) Runtime.Tweens.Float(v, target, 0.3f, _setStateSpeed, Owner);
        // RaceFrame rewrites the clip speed from movementSpeed every frame, so this must fall to
        // the same target or the slowdown would be overwritten.
        Runtime.Tweens.Float(movementSpeed, target, 0.3f, _setMovementSpeed, Owner);
        // Full, the oldest gives way (as many stumbles inside 0.3 s do not happen in a race).
        if (_stumbleTargets.Count == StumblesPending) _stumbleTargets.Dequeue();
        _stumbleTargets.Enqueue(target);
        Invoke(_endStumble, 0.3f);
    }

    // A stumble's speeds and its end, kept as delegates and a queue of pending targets (all end 0.3 s
    // after they start, so in the order they started): a hit mid-race builds nothing.
    private const int StumblesPending = 8;
    private readonly Queue<float> _stumbleTargets = new(StumblesPending);
    private readonly Action<float> _setStateSpeed, _setMovementSpeed;
    private readonly Action _endStumble;

    private void SetStateSpeed(float s)
    {
        if (state is { } st) st.Speed = s;
    }

    private void SetMovementSpeed(float s) => movementSpeed = s;

    private void EndStumble()
    {
        // A target dropped from a full queue leaves one call too many, which finds the queue empty
        // and ends here.
        if (!_stumbleTargets.TryDequeue(out float target)) return;
        // Puts the run phase at the point that matches the slowed speed. With target 1.3 and
        // defaultSpeed 2, S is 0.65 and the run goes on from 1.3 without a jump. A released finger
        // does not run again.
        S = defaultSpeed == 0f ? 0f : Mathx.Clamp01(target / defaultSpeed);
        if (ispress) run = true;
    }

    public void RaceEnd(Transform point)
    {
        // Stops RaceFrame first, so it cannot overwrite the walk value set below; stopping the
        // clip leaves the runner to the tweens.
        isRaceStarted = false;
        disablePosition = true;
        if (collisionCollider is not null) collisionCollider.Enabled = false;
        animation?.Stop();
        // Keeps the division below away from zero and limits the approach to maxSpeed seconds.
        if (movementSpeed < 1f) movementSpeed = 1f;
        var d = Level?.levelData ?? default;
        animator?.SetFloat("Walk", movementSpeed / d.animOffSet);
        if (Level is { } level) level.isRaceEnd = true;
        // A faster runner arrives sooner: maxSpeed 3 at speed 1.5 takes 2 s. Centring in the lane
        // takes the same time, so both end together.
        float t = d.maxSpeed / movementSpeed;
        if (modelParent is not null) Runtime.Tweens.LocalMove(modelParent, Vector3.Zero, t);
        _arrivalPoint = point;
        Runtime.Tweens.Move(Transform, point.Position, t).OnComplete(_onArrived);
        ispress = false;
    }

    /// <summary>
    /// Holds the finish for Arrived, whose delegate is made once and cannot carry the point itself.
    /// </summary>
    private Transform? _arrivalPoint;

    private void Arrived()
    {
        animator?.SetFloat("Walk", 0f);
        source?.Stop();
        if (modelRotation is not null && _arrivalPoint is not null)
            Runtime.Tweens.LocalRotate(modelRotation, _arrivalPoint.LocalEulerAngles, 0.2f);
    }

    /// <summary>
    /// Undoes PlayerFall, which must have saved resumeTime. startMovement stays false, so the
    /// runner neither swerves nor runs until the next press.
    /// </summary>
    public void Revive()
    {
        isRaceStarted = true;
        if (collisionCollider is not null) collisionCollider.Enabled = true;
        if (animator is not null) animator.Enabled = true;
        if (state is not null)
        {
            // The rewind is skipped if it would reach the start or go past it. With startTime 1, a
            // fall at 10 resumes at 8, but one at 2.5 resumes at 2.5.
            state.Time = resumeTime - ReviveRewind > startTime ? resumeTime - ReviveRewind : resumeTime;
            state.Speed = 0f;
        }
        disablePosition = false;
        movementSpeed = 0f;
        // Stop with S at 1 takes its full share in the first race frame, so speed is 0 and the
        // lean upright at once.
        S = 1f;
        ispress = true;
        L = 0f; N = 0f;
        run = false;
        Stop = true;
        PlayPath();
        var body = collisionDetector;
        if (body is null) return;
        if (body.model is not null)
        {
            body.model.Transform.LocalPosition = body.hipLocalPos;
            body.model.Transform.LocalEulerAngles = body.localRot;
        }
        // Cleared after the model is back in its stored pose; the detector's next OnFrame sees it
        // and makes the parts kinematic again.
        body.isRagDoll = false;
    }

    /// <summary>
    /// Called by the collision code before it frees the ragdoll. It leaves movementSpeed alone;
    /// Revive is what zeroes it.
    /// </summary>
    public void PlayerFall()
    {
        if (collisionCollider is not null) collisionCollider.Enabled = false;
        // Saved before the clip is stopped, so the value does not depend on what stopping does to
        // the clip's time.
        if (state is not null) resumeTime = state.Time;
        animation?.Stop();
        isRaceStarted = false;
        startMovement = false;
        source?.Stop();
        disablePosition = true;
        Sound_Haptics_Manager.instance?.GroundImpact();
    }
}
