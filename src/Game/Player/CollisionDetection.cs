/*
 * Turns the volumes the player's body enters into gameplay. A pit stops the runner through the
 * controller, frees the ragdoll parts, ends the race and starts a timed routine of impulses; an
 * obstacle only makes the runner stumble and pays a bonus. Floor volumes choose the walking sound.
 * The isRagDoll flag links the classes: it is set here on a fall, read by the breakable bones, and
 * cleared by the controller's Revive, after which OnFrame hands the parts back to the animation.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Monetization.EventsTracking;
using Plod.Engine.Animation;
using Plod.Engine.Core;
using Plod.Engine.Physics;
using Plod.Game.Audio;
using Plod.Game.Opponents;
using Plod.Game.Progress;
using Plod.Game.Race;
using Plod.Game.Screens;

namespace Plod.Game.Player;

/// <summary>The player's body: pits, obstacles, floors, the ragdoll and its fall impulses.</summary>
public sealed class CollisionDetection : Component
{
    public PlayerMovementController? controller;
    public StateMachine? animator;
    public RigidBody? modelRb;
    public SceneObject? model;
    public RigidBody[] rbs = Array.Empty<RigidBody>();
    public RigidBody? hip, spine1, spine2, shoulder1, shoulder2;
    public Vector3 hipLocalPos;
    public Vector3 localRot;
    // The floors the body stands in, sized ahead so stepping onto one adds without growing.
    public List<FloorSound> sound = new(8);
    public bool isRagDoll;
    public int breakAmount;

    // Kept between the steps of the fall routine.
    private bool hit;
    private float p;
    private Vector3 velocity;
    private Vector3 shoulderForce;

    private bool _wasRagDoll;

    /// <summary>Every fall impulse as it is applied: the part and the impulse (N·s).</summary>
    public event Action<RigidBody, Vector3>? Pushed;

    /// <summary>The failure report of a fall, with its reason ("Obstacle" or "PitHole").</summary>
    public event Action<string>? FailureReported;

    /// <summary>
    /// Must run before a fall, because EnableRagDoll and OnFrame walk only this stored array. The
    /// controller calls it once it has picked the visible body.
    /// </summary>
    public void GetRigidBodies() => rbs = RigidBody.CollectFrom(Owner);

    public void EnableRagDoll()
    {
        var bodies = rbs;
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            if (rb is null || rb.IsDestroyed) continue;
            // The parts ride the animation as kinematic bodies; a fall hands them to the simulation.
            rb.IsKinematic = false;
            rb.DetectCollisions = true;
            // Starting each part from rest leaves the fall to the impulses of ApplyForce and
            // gravity.
            rb.Velocity = Vector3.Zero;
            rb.UseGravity = true;
        }
        isRagDoll = true;
        // Remembers the fall so that OnFrame can notice isRagDoll going false and restore the
        // parts once, not every frame.
        _wasRagDoll = true;
    }

    public void BoneBreak(BoneBreak bone)
    {
        // Adds to what the bone already carries, so a bone set to 10 with breakAmount 5 shows 15.
        // The bone's own boneBreaked flag keeps this to one call per bone.
        bone.amount += breakAmount;
        CounterTextManagerQuib.Instance?.ShowPrice(bone.amount, bone.Transform);
    }

    protected override void OnFrame()
    {
        // A revive clears isRagDoll: the parts go back to riding the animation, or gravity would pull
        // them off the walking body between the poses.
        if (_wasRagDoll && !isRagDoll)
        {
            _wasRagDoll = false;
            var bodies = rbs;
            for (int i = 0; i < bodies.Length; i++)
            {
                var rb = bodies[i];
                if (rb is null || rb.IsDestroyed) continue;
                rb.UseGravity = false;
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
                rb.IsKinematic = true;
            }
        }
    }

    /// <summary>
    /// Pit and obstacle exclude each other, but the floor check below runs for either, since one
    /// object may also carry a FloorSound.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Owner;
        var level = LevelManager.instance?.currLevel;
        if (volume.CompareTag("PitHole"))
        {
            var pit = volume.GetComponent<PitHoleTrigger>();
            bool solid = pit is not null && pit.enableCollider;
            if (solid)
            {
                var cs = pit!.colliders;
                for (int i = 0; i < cs.Length; i++)
                    if (cs[i] is not null) cs[i].IsTrigger = false;
            }
            // Read once and passed on, so each step of the routine uses the speed at the moment of
            // the fall, even if a stumble tween is still changing movementSpeed.
            float speed = controller?.movementSpeed ?? 0f;
            // The animator goes off before the parts are freed, so it does not pose a body the
            // simulation now moves. Revive switches it on again.
            if (controller?.animator is { } machine) machine.Enabled = false;
            controller?.PlayerFall();
            EnableRagDoll();
            if (level is not null)
            {
                level.isRaceEnd = true;
                StartRoutine(level.PlayerDied());
            }
            StartRoutine(ApplyForce(solid, speed));
        }
        else if (volume.CompareTag("Obstacle"))
        {
            var obstacle = volume.GetComponent<ObstacleTrigger>();
            if (obstacle is not null)
            {
                if (obstacle.collider is not null) obstacle.collider.IsTrigger = false;
                // Only the bonus is guarded. Entering the same obstacle again still causes the
                // stumble and the impact sound.
                if (!obstacle.isCollected)
                {
                    obstacle.isCollected = true;
                    var game = GameManager.Instance;
                    if (game is not null) game.levelBonus += Runtime.Random.Range(5, 35);
                }
            }
            controller?.ObstaclesHit();
            Sound_Haptics_Manager.instance?.ObstacleImpact();
            var body = volume.GetComponent<RigidBody>();
            // Lets the obstacle be knocked about by the body that ran into it.
            if (body is not null) body.IsKinematic = false;
        }

        var f = volume.GetComponent<FloorSound>();
        if (f is null) return;
        if (sound.Count == 0)
        {
            level?.OnFloorChange(f.type);
            sound.Add(f);
            return;
        }
        // A different floor replaces the old one at once. Going from A to B leaves only B, so the
        // later exit from A removes nothing and B's sound stays. Entering the same floor again
        // adds a second entry, which then needs a second exit.
        if (!(sound.Contains(f) && sound[0].type == f.type)) sound.Clear();
        sound.Add(f);
        level?.OnFloorChange(f.type);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var f = other.Owner.GetComponent<FloorSound>();
        if (f is null) return;
        sound.Remove(f);
        if (sound.Count == 0) LevelManager.instance?.currLevel?.WalkSoundDefault();
    }

    /// <summary>The fall impulses at the runner's current speed.</summary>
    public IEnumerator ApplyForce(bool hit) => ApplyForce(hit, controller?.movementSpeed ?? 0f);

    /// <summary>
    /// A solid pit gives three pushes 0.05 s apart that throw the body forward; an open one gives
    /// two that drop it in. Both scale with speed. The vectors are fields read again after the
    /// waits, so only one run may be active at a time.
    /// </summary>
    private IEnumerator ApplyForce(bool hit, float speed)
    {
        this.hit = hit;
        var t = Transform;
        var parent = t.Parent;
        var grand = parent?.Parent;
        if (this.hit)
        {
            p = Mathx.Clamp01(speed / 3f);
            // Ranges from 1 to 2, reaching 2 at speed 3. At speed 1.5 it is 1.5, making the
            // forward impulse 120 and the lift on spine1 270.
            float g = 1f + p;
            velocity = t.Forward * 80f * g;
            Push(spine1, (parent ?? t).Up * 3f * 60f * g);
            yield return Wait.Seconds(0.05f);

            Push(spine2, velocity);
            Push(hip, velocity);
            // The sign of the grandparent's X picks the side: above zero the shoulders go right,
            // otherwise left, or left too when there is no grandparent.
            var d = grand is not null && grand.Position.X > 0f ? t.Right + t.Forward : t.Forward - t.Right;
            shoulderForce = d - t.Up;
            yield return Wait.Seconds(0.05f);

            Push(shoulder1, shoulderForce * 40f * g);
            Push(shoulder2, shoulderForce * 40f * g);
            yield return Wait.Seconds(0.05f);

            Push(shoulder1, t.Up * -90f * g);
            Push(shoulder2, t.Up * -90f * g);
            ReportFailure("Obstacle");
            velocity = Vector3.Zero;
            shoulderForce = Vector3.Zero;
        }
        else
        {
            // Reaches 1 at speed 2. At speed 1 it is 0.5, so the forward impulse is 125.
            float q = Mathx.Clamp01(speed * 0.5f);
            shoulderForce = t.Forward * 100f * (1f + 0.5f * q);
            var up = t.Up;
            // Only Y is negated, so an upright body is pushed straight down, by 75 at speed 1,
            // while any tilt keeps its sideways part.
            Push(spine1, new Vector3(up.X * 50f, up.Y * -50f, up.Z * 50f) * (1f + q));
            yield return Wait.Seconds(0.05f);

            Push(spine2, shoulderForce);
            Push(hip, shoulderForce);
            ReportFailure("PitHole");
            shoulderForce = Vector3.Zero;
        }
    }

    private void Push(RigidBody? body, Vector3 impulse)
    {
        if (body is null || body.IsDestroyed) return;
        body.AddImpulse(impulse);
        Pushed?.Invoke(body, impulse);
    }

    private void ReportFailure(string reason)
    {
        // Listeners are told first, so they hear of the fall even when the tracker or the
        // preferences are not ready.
        FailureReported?.Invoke(reason);
        var tracker = EventsTracker.Instance;
        if (tracker is null || !PrefsManager.IsReady) return;
        // This is the position on the path clip in seconds, not time on a clock. The level number
        // is sent one higher than stored, so 0 goes out as "1".
        float time = controller?.state?.Time ?? 0f;
        tracker.TrackEventLevelFailed(LevelProgressionType.LevelFailed,
            (PrefsManager.UserLevel + 1).ToString(CultureInfo.InvariantCulture),
            time.ToString("F2", CultureInfo.InvariantCulture), reason);
    }
}
