using Plod.Engine.Core;

namespace Plod.Game.Screens;

/// <summary>The swinging arrow over the dial of multipliers.</summary>
public sealed class ArrowMultiplier : Component
{
    public static ArrowMultiplier? instance { get; private set; }

    public Transform? _rt;
    public float rotationRange = 85f;
    public float rotationSpeed = 10f;
    public FinalPanel? panel;
    public int times;

    public void RotateArrow() { }
    public void StopArrow() { }
    public int GetMultiplier() => times;
}
