using System.Numerics;
using Plod.Engine.Core;
using Plod.Game.Progress;
using Plod.Game.Race;

namespace Plod.Game.Screens;

/// <summary>The swinging arrow over the dial of multipliers.</summary>
public sealed class ArrowMultiplier : Component
{
    public static ArrowMultiplier? instance { get; private set; }

    public Transform? _rt;
    public float rotationRange = 85f;
    public float rotationSpeed = 10f;
    public FinalPanel? panel;
    public float _currentRotation;
    public int _rotationDirection = 1;
    public bool _canRotate;
    public int times;

    // The dial's sector bounds, in degrees (anticlockwise positive).
    public const float Bound1 = 42.9f, Bound2 = 20.9f, Bound4 = -20.7f, Bound5 = -42.7f, Outer = 70f;

    private float _written = float.NaN;

    protected override void OnCreated()
    {
        instance = this;
        _rt ??= Transform;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        if (panel is not null && !panel.stopArrowMovement) ShowClaimAmount();
        if (!_canRotate) return;
        _currentRotation += rotationSpeed * _rotationDirection * Clock.DeltaTime * -5f;
        if (Math.Abs(_currentRotation) >= rotationRange)
        {
            _rotationDirection = -_rotationDirection;
            _currentRotation = rotationRange * _rotationDirection;
        }
        SetAngle(_currentRotation);
    }

    /// <summary>Reads the dial where the arrow points now and shows the claim amount under it.</summary>
    public void ShowClaimAmount()
    {
        int prize = GameManager.Instance?.levelCashPrize ?? 0;
        panel?.UpdateAdCashValue(Cash.Multiply(GetMultiplier(), prize));
    }

    /// <summary>Turns the arrow to an angle about the screen's axis.</summary>
    public void SetAngle(float degrees)
    {
        _written = degrees;
        if (_rt is not null) _rt.LocalRotation = Mathx.FromEuler(new Vector3(0f, 0f, degrees));
    }

    public void RotateArrow() => _canRotate = true;
    public void StopArrow() => _canRotate = false;

    public int GetMultiplier()
    {
        float a = 0f;
        if (_rt is not null)
        {
            a = Mathx.ToEuler(_rt.LocalRotation).Z;
            if (a > 180f) a -= 360f;
            // The rotation's round trip is not exact; the angle this arrow set is.
            if (!float.IsNaN(_written) && Math.Abs(a - _written) < 1e-3f) a = _written;
        }
        times = Dial(a);
        return times;
    }

    /// <summary>The multiplier under an angle in −180..180.</summary>
    public static int Dial(float a)
    {
        if (a > Bound1 && a < Outer) return 1;
        if (a > Bound2 && a <= Bound1) return 2;
        if (a > 0f && a < Bound2) return 3;
        if (a > Bound4 && a < 0f) return 4;
        if (a > Bound5 && a < Bound4) return 5;
        if (a > -Outer && a < Bound5) return 6;
        return 2;
    }
}
