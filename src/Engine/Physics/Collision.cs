using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>One point where two solid colliders touch, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact as seen from one side: the other collider and where they touch.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _points = new();

    public Collision(Collider other) => Other = other;

    public Collider Other { get; internal set; }
    public SceneObject OtherObject => Other.Owner;
    public IReadOnlyList<ContactPoint> Points => _points;

    internal List<ContactPoint> PointList => _points;
}
