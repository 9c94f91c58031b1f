namespace Plod.Engine.Rendering;

/// <summary>The shapes a <see cref="MeshRenderer"/> can draw; every mesh of the game is built from these.</summary>
public enum PrimitiveShape
{
    /// <summary>A box of <see cref="MeshRenderer.Size"/> (full extents), centred on the object.</summary>
    Box,
    /// <summary>A sphere of <see cref="MeshRenderer.Radius"/>.</summary>
    Sphere,
    /// <summary>A capsule along local Y: <see cref="MeshRenderer.Radius"/>, <see cref="MeshRenderer.Height"/> end to end.</summary>
    Capsule,
    /// <summary>A cylinder along local Y: <see cref="MeshRenderer.Radius"/>, <see cref="MeshRenderer.Height"/>.</summary>
    Cylinder,
    /// <summary>A flat quad facing +Y, <see cref="MeshRenderer.Size"/> X by Z.</summary>
    Plane,
}
