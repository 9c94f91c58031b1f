using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>
/// A ball-and-socket joint between the rigid body on this object and <see cref="ConnectedBody"/> (null:
/// the world), with a swing cone and a twist range about <see cref="Axis"/>. The pose the two bodies
/// have when the joint is built (at the first physics step after both are in the world) is its rest
/// pose: zero swing, zero twist.
/// </summary>
public sealed class CharacterJoint : Component
{
    private RigidBody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private float _swingLimit = 40f;
    private float _lowTwist = -20f;
    private float _highTwist = 70f;

    internal PhysicsWorld? World;
    internal RigidBody? BuiltBody;
    internal RigidBody? BuiltConnected;
    internal Jitter2.Dynamics.RigidBody? NativeBody;
    internal Jitter2.Dynamics.RigidBody? NativeConnected;
    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    internal bool Dirty = true;

    /// <summary>The body this one hangs from; null joins it to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connected;
        set { if (_connected != value) { _connected = value; Dirty = true; } }
    }

    /// <summary>The pivot, in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; Dirty = true; }
    }

    /// <summary>The twist axis, in this object's local space; the swing cone is centred on it.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentException("The axis must be a finite, non-zero vector.", nameof(value));
            _axis = value;
            Dirty = true;
        }
    }

    /// <summary>Half-angle of the swing cone in degrees, within (0, 180).</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            _swingLimit = Math.Clamp(value, 0.5f, 179.5f);
            if (Cone is { IsValid: true } c) c.Limit = AngularLimit.FromDegree(0f, _swingLimit);
        }
    }

    /// <summary>Lowest twist about the axis, degrees (at most <see cref="HighTwistLimit"/>).</summary>
    public float LowTwistLimit
    {
        get => _lowTwist;
        set { _lowTwist = Math.Clamp(value, -180f, 180f); ApplyTwist(); }
    }

    /// <summary>Highest twist about the axis, degrees.</summary>
    public float HighTwistLimit
    {
        get => _highTwist;
        set { _highTwist = Math.Clamp(value, -180f, 180f); ApplyTwist(); }
    }

    /// <summary>Whether the two joined bodies were authored to collide with each other (off by
    /// default). The world never lets them: joined parts meet at the joint, and contacts there push
    /// against the joint every step, so a pile of ragdolls would never come to rest.</summary>
    public bool EnableCollision { get; set; }

    /// <summary>The force the joint applied at its last step to hold the bodies together, N in world
    /// space; zero until built. Its size reaches kilonewtons when a heavy body lands.</summary>
    public Vector3 CurrentForce { get; internal set; }

    /// <summary>True while the joint holds its bodies in the simulation.</summary>
    public bool IsBuilt => Socket is { IsValid: true };

    /// <summary>Every joint on <paramref name="root"/> and its active descendants, depth first.</summary>
    public static CharacterJoint[] CollectFrom(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.GetComponentsInChildren<CharacterJoint>().ToArray();
    }

    internal bool Joins(RigidBody a, RigidBody b) =>
        (BuiltBody == a && BuiltConnected == b) || (BuiltBody == b && BuiltConnected == a);

    internal (float Low, float High) TwistRange() => _lowTwist <= _highTwist ? (_lowTwist, _highTwist) : (_highTwist, _lowTwist);

    private void ApplyTwist()
    {
        if (Twist is not { IsValid: true } t) return;
        var (low, high) = TwistRange();
        t.Limit = AngularLimit.FromDegree(low, high);
    }

    protected internal override void OnShown() => PhysicsWorld.Of(Runtime)?.Add(this);

    protected internal override void OnHidden() => World?.Remove(this);
}
