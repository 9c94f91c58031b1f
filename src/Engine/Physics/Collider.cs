using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>A shape attached to an object that touches other shapes: solid, or a trigger volume that
/// only reports overlaps. The physics world fills in the shape kinds.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports enter, stay and exit and never pushes.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The tag of the object this collider belongs to.</summary>
    public string Tag => Owner.Tag;
}
