using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>One point where two solid colliders touch, in world space. <see cref="Normal"/> points
/// from the other collider towards this one (the way this one is pushed); <see cref="Separation"/>
/// is negative while they interpenetrate.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact as seen from one side: the other collider and where they touch. The physics
/// world reuses these objects: read what you need during the hook and keep no reference.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _points = new(4);

    public Collision(Collider other) => Other = other;

    internal Collision() => Other = null!;

    public Collider Other { get; internal set; }
    public SceneObject OtherObject => Other.Owner;

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public RigidBody? OtherBody => Other.AttachedBody;

    public IReadOnlyList<ContactPoint> Points => _points;

    internal List<ContactPoint> PointList => _points;
}
