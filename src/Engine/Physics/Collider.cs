using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>
/// A shape attached to an object that touches other shapes: solid, or a trigger volume that only
/// reports overlaps. The collider belongs to the nearest active, enabled <see cref="RigidBody"/> on its
/// object or an ancestor and moves with it; without one it is static, carried by its transform (an
/// object moved by a clip or a tween carries its colliders, synced at each physics step).
/// <para>Disabling the component (<see cref="Component.Enabled"/>) or its object takes the shape out of
/// the world: it neither collides nor raises events. Sizes are in the object's local units; the
/// object's scale is read when the shape is built, and changing a size or <see cref="Center"/> rebuilds
/// it at the next step.</para>
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Set by the physics world while this collider is registered with it.
    internal PhysicsWorld? World;
    internal int Id;
    internal ColliderShape? Shape;
    internal RigidBody? Body;
    internal Jitter2.Dynamics.RigidBody? Carrier;
    // The carrier this collider rode when last switched off, emptied and left in the world.
    internal Jitter2.Dynamics.RigidBody? SpareCarrier;
    internal bool ShapeDirty;
    // Set whenever this shape's pose, size or mode may have changed since the last trigger pass;
    // two settled shapes keep last pass's overlap answer instead of a fresh query and narrow phase.
    internal bool PoseMoved = true;
    // Whether a component heard this collider's trigger events at the last trigger pass.
    internal bool ListenedLastPass;
    // The same, worked out once at the start of this pass.
    internal bool ListensNow;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal Vector3 RelativePosition;
    internal Quaternion RelativeRotation;
    internal Vector3 ScaledCenter;
    internal Quaternion PrimitiveRotation;
    // Bumped by every change of size or centre. The last shape built is kept while this and the
    // scale hold, so a collider switched off and on again (a runner's limbs at a fall) reuses it.
    internal int ShapeVersion;
    internal ColliderShape? KeptShape;
    internal int KeptVersion;
    internal Vector3 KeptScale;
    // The built primitive's kind and sizes, for the trigger pass's quick answers.
    internal ShapeOutline Outline;

    /// <summary>A trigger reports enter, stay and exit and never pushes. Switchable at any time; the
    /// change takes effect at the next physics step.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            PoseMoved = true;
            World?.OnColliderModeChanged(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>The tag of the object this collider belongs to.</summary>
    public string Tag => Owner.Tag;

    public bool CompareTag(string tag) => Owner.Tag == tag;

    /// <summary>The rigid body this collider moves with; null for a static or transform-carried one,
    /// and until the collider has been through a physics step.</summary>
    public RigidBody? AttachedBody => Body;

    /// <summary>Every collider on <paramref name="root"/> and its active descendants, depth first.</summary>
    public static Collider[] CollectFrom(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return root.GetComponentsInChildren<Collider>().ToArray();
    }

    protected void MarkShapeDirty()
    {
        ShapeVersion++;
        ShapeDirty = true;
        PoseMoved = true;
    }

    /// <summary>The primitive in the collider's own frame (centred on its origin) at this world scale,
    /// and the rotation that lays it along its axis.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation);

    // The shape is built when the collider is made, not when it first joins the world: a runner's
    // limbs start switched off and join all at once at a fall, in the middle of a race.
    protected internal sealed override void OnCreated()
    {
        var scale = Transform.LossyScale;
        KeptShape = new ColliderShape(this, CreatePrimitive(scale, out PrimitiveRotation), JVector.Zero, JMatrix.Identity);
        KeptVersion = ShapeVersion;
        KeptScale = scale;
    }

    protected internal sealed override void OnShown() => PhysicsWorld.Of(Runtime)?.Add(this);

    protected internal sealed override void OnHidden() => World?.Remove(this);

    protected internal sealed override void OnDestroyed() => PhysicsWorld.Of(Runtime)?.DropSpareCarrier(this);

    internal static float Positive(float v) => v > 1e-4f ? v : 1e-4f;
}

/// <summary>The shape Jitter2 sees for one collider: the primitive placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape primitive, in JVector translation, in JMatrix rotation)
        : base(primitive, translation, rotation) => Collider = collider;

    public Collider Collider { get; }
}

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var s = PhysicsMath.Abs(_size * scale);
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        var s = PhysicsMath.Abs(scale);
        return new SphereShape(Positive(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))));
    }
}

/// <summary>The axis a capsule lies along, in its object's local space.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along
/// <see cref="Direction"/>, around <see cref="Collider.Center"/>. A height below twice the radius
/// gives a sphere.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _direction = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    public CapsuleAxis Direction
    {
        get => _direction;
        set { _direction = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale, out Quaternion rotation)
    {
        var s = PhysicsMath.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case CapsuleAxis.X:
                along = s.X; across = MathF.Max(s.Y, s.Z);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case CapsuleAxis.Z:
                along = s.Z; across = MathF.Max(s.X, s.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = s.Y; across = MathF.Max(s.X, s.Z);
                rotation = Quaternion.Identity;
                break;
        }
        float radius = Positive(_radius * across);
        float length = MathF.Max(0f, _height * along - 2f * radius);
        return new CapsuleShape(radius, length);
    }
}
