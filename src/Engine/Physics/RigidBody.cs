using System.Numerics;
using Jitter2.Dynamics;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>
/// A rigid body simulated by the physics world, made of the colliders on its object and on descendants
/// that have no rigid body of their own.
/// <para>Two modes, switchable per body at any time through <see cref="IsKinematic"/>:</para>
/// <list type="bullet">
/// <item>Animated (kinematic): the transform drives the body. Each step the body is moved to where its
/// transform now is (with the matching velocity, so it pushes what it meets); it is never pushed and
/// never falls.</item>
/// <item>Ragdoll (simulated): the simulation moves the body and writes its pose back to the transform
/// after each step. Moving the transform by any other means teleports the body there at the next step
/// (its velocity is kept), so a simulated body under an animated parent with gravity and collisions off
/// still follows the animation.</item>
/// </list>
/// Units: mass in kg, velocities in m/s and rad/s, impulses in N·s, all in world space.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _detectCollisions = true;
    private float _friction = 0.5f;
    private float _bounciness;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Set by the physics world while this body is registered with it.
    internal PhysicsWorld? World;
    internal Jitter2.Dynamics.RigidBody? Native;
    internal bool MassDirty;
    internal int Depth;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    // Set when the body's pose changed since the last trigger pass (or it just arrived, or its
    // collision detection was switched): its colliders' trigger pairs are tested afresh.
    internal bool PoseMoved = true;
    // A carried body that touches nothing rests where it was, unsynced (see PhysicsWorld.CanRest).
    internal bool Dormant;
    // Sized ahead: a runner's limbs take their colliders at its first fall, mid-race.
    internal readonly List<Collider> Colliders = new(4);
    internal readonly List<CharacterJoint> Joints = new();

    /// <summary>Mass in kg; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            _mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Animated mode: the transform drives the body.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            // A resting body first catches up with its transform (and takes this mode there).
            if (Dormant && Native is not null) PhysicsWorld.Rouse(this);
            else if (Native is { } n)
            {
                n.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                n.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether gravity pulls the body while simulated.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Native is { } n)
            {
                n.AffectedByGravity = value;
                n.SetActivationState(true); // a sleeping body would ignore the change until woken
            }
        }
    }

    /// <summary>Off: the body's colliders neither collide nor raise trigger or contact events.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            World?.OnBodyDetectionChanged(this);
        }
    }

    /// <summary>Friction coefficient against other bodies (0: ice).</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0f, value);
            if (Native is { } n) n.Friction = _friction;
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = Math.Clamp(value, 0f, 1f);
            if (Native is { } n) n.Restitution = _bounciness;
        }
    }

    /// <summary>Fraction of the linear velocity lost at each physics step, 0 to 1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            _linearDamping = Math.Clamp(value, 0f, 1f);
            if (Native is { } n) n.Damping = (_linearDamping, _angularDamping);
        }
    }

    /// <summary>Fraction of the angular velocity lost at each physics step, 0 to 1.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            _angularDamping = Math.Clamp(value, 0f, 1f);
            if (Native is { } n) n.Damping = (_linearDamping, _angularDamping);
        }
    }

    /// <summary>Linear velocity, m/s. For an animated body, the velocity its transform moved at.</summary>
    public Vector3 Velocity
    {
        get => Awake is { } n ? n.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            // A resting body takes it when it is roused.
            if (Awake is { } n) { n.Velocity = value.ToJ(); n.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity, rad/s about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Awake is { } n ? n.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Awake is { } n) { n.AngularVelocity = value.ToJ(); n.SetActivationState(true); }
        }
    }

    // The simulated body while it is not resting; a resting body keeps its velocities here until roused.
    private Jitter2.Dynamics.RigidBody? Awake => Dormant ? null : Native;

    /// <summary>World position of the body as the simulation holds it.</summary>
    public Vector3 Position => Awake is { } n ? n.Position.ToV() : Transform.Position;

    /// <summary>World rotation of the body as the simulation holds it.</summary>
    public Quaternion Rotation => Awake is { } n ? n.Orientation.ToQ() : Transform.Rotation;

    /// <summary>True while the simulation lets the body sleep (it stopped moving).</summary>
    public bool IsSleeping => Native is { } n && !n.IsActive;

    /// <summary>The colliders this body is made of, as of the last physics step.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    /// <summary>Adds an impulse (N·s) at the centre: the velocity changes by impulse / mass at once.
    /// Ignored while animated or not in a world.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Native is not { } n || _isKinematic) return;
        var j = impulse.ToJ();
        n.ApplyImpulse(j, true);
    }

    /// <summary>Adds an impulse (N·s) at a world point, which also sets the body spinning.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (Native is not { } n || _isKinematic) return;
        var j = impulse.ToJ();
        var p = worldPoint.ToJ();
        n.ApplyImpulse(j, p, true);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Native?.SetActivationState(true);

    /// <summary>Stops the body where it lies: animated mode with no velocity, so it stays in its
    /// current pose until something moves its transform.</summary>
    public void Freeze()
    {
        IsKinematic = true;
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    /// <summary>Every rigid body on <paramref name="root"/> and its active descendants, depth first.</summary>
    public static RigidBody[] CollectFrom(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.GetComponentsInChildren<RigidBody>().ToArray();
    }

    /// <summary>True when a joint holds the two bodies together: the joint alone keeps them apart.</summary>
    internal bool IgnoresCollisionWith(RigidBody other)
    {
        var joints = Joints;
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].Joins(this, other)) return true;
        return false;
    }

    internal void ApplySettings(Jitter2.Dynamics.RigidBody n)
    {
        n.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.AffectedByGravity = _useGravity;
        n.Friction = _friction;
        n.Restitution = _bounciness;
        n.Damping = (_linearDamping, _angularDamping);
        n.Velocity = _velocity.ToJ();
        n.AngularVelocity = _angularVelocity.ToJ();
    }

    /// <summary>The velocities last set through the properties (what a roused body starts with).</summary>
    internal Vector3 SetVelocity => _velocity;
    internal Vector3 SetAngularVelocity => _angularVelocity;

    internal void ClearVelocities()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    protected internal override void OnShown() => PhysicsWorld.Of(Runtime)?.Add(this);

    protected internal override void OnHidden() => World?.Remove(this);
}
