using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Physics;

/// <summary>The one way a ragdoll part is hung from its parent part, shared by every body built from parts.</summary>
public static class RagdollJoint
{
    /// <summary>Joins the rigid body on <paramref name="part"/> to <paramref name="parent"/> with a character
    /// joint that twists about <paramref name="axis"/> (the part's local space) between
    /// <paramref name="lowTwist"/> and <paramref name="highTwist"/> and swings within a cone of
    /// <paramref name="swing"/>, all in degrees.</summary>
    public static CharacterJoint Join(SceneObject part, RigidBody parent, Vector3 axis, float swing, float lowTwist, float highTwist)
    {
        ArgumentNullException.ThrowIfNull(part);
        ArgumentNullException.ThrowIfNull(parent);
        return part.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = parent;
            j.Axis = axis;
            j.SwingLimit = swing;
            j.LowTwistLimit = lowTwist;
            j.HighTwistLimit = highTwist;
        });
    }
}
