using Plod.Engine.Core;

namespace Plod.Game.Opponents;

/// <summary>An opponent's lateral moves: dodges ordered by track volumes and pit avoidance.</summary>
public sealed class AIXMovement : Component
{
    public Ai? ai;
    public Transform? model;
    public Transform? modelRotation;
    public float movementSpeed = 1f;
    public float rotationSensitivity = 1f;
    public System.Numerics.Quaternion rotation = System.Numerics.Quaternion.Identity;
}
