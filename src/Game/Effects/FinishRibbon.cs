using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Game.Effects;

/// <summary>
/// The tape across the finish line: whole until the first runner reaches it, then torn where that
/// runner crossed, each half snapping back towards its post as it swings down, to hang from it. It is
/// only drawn: no collider, no body, and the race never waits for it. Where nothing is drawn the halves
/// drop straight to hanging.
/// </summary>
public sealed class FinishRibbon : Component
{
    /// <summary>How far from a post the tear may come, so neither half is a stub, metres.</summary>
    public const float ShortestHalf = 0.3f;

    /// <summary>How long a torn half ends up, snapped back towards its post: short enough to hang clear
    /// of the ground from chest height, metres.</summary>
    public const float HangingLength = 0.85f;

    /// <summary>The pivots at the two posts (left at −x, right at +x, in this object's axes); each
    /// half reaches from its pivot towards the other.</summary>
    public Transform? leftPivot, rightPivot;
    public MeshRenderer? leftHalf, rightHalf;

    /// <summary>The white line along each half; torn with it.</summary>
    public MeshRenderer? leftStripe, rightStripe;

    /// <summary>Distance between the pivots, metres.</summary>
    public float width = 1f;

    public bool broken;

    /// <summary>Where the tape tore, metres from the middle along this object's x.</summary>
    public float tearAt;

    // The halves' fall from level (0) towards hanging (π/2), and how fast; the same for both, mirrored.
    private float _angle, _speed;
    // A kick along the runner's way, dying out, so the halves swing through rather than just drop.
    private float _sway, _swaySpeed;
    // Each half's length as torn and as it will hang; the tape snaps back from one to the other.
    private float _leftTorn, _rightTorn, _leftRest, _rightRest, _since;

    /// <summary>True while the halves still swing.</summary>
    public bool Swinging => broken && Enabled;

    /// <summary>How far the halves have fallen, 0 level to π/2 hanging.</summary>
    public float FallAngle => _angle;

    protected override void OnCreated() => Enabled = broken;

    /// <summary>The finish's arrival hook: the first arrival tears the tape where it crossed.</summary>
    public void OnArrived(SceneObject runner, int slot, bool player)
    {
        if (slot == 0) Break(runner.Transform.Position);
    }

    /// <summary>Tears the tape where <paramref name="crossing"/> (world) meets it; later calls do nothing.</summary>
    public void Break(Vector3 crossing)
    {
        if (broken) return;
        broken = true;
        float half = width * 0.5f;
        float limit = MathF.Max(0f, half - ShortestHalf);
        tearAt = Math.Clamp(Transform.InverseTransformPoint(crossing).X, -limit, limit);
        _leftTorn = tearAt + half;
        _rightTorn = half - tearAt;
        _leftRest = MathF.Min(_leftTorn, HangingLength);
        _rightRest = MathF.Min(_rightTorn, HangingLength);
        _since = 0f;
        Lengths(_leftTorn, _rightTorn);
        _angle = 0f;
        _speed = 0.5f;
        _sway = 0f;
        _swaySpeed = 2f;

        var render = Runtime.GetService<RenderSystem>();
        if (render is null || !render.Backend.DrawsPictures)
        {
            _angle = MathF.PI * 0.5f;
            _swaySpeed = 0f;
            Lengths(_leftRest, _rightRest);
            Pose();
            Enabled = false;
            return;
        }
        Pose();
        Enabled = true;
    }

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        if (!(dt > 0f)) return;
        // A strip hinged at one end: gravity turns it by cos of its angle, air and cloth damp it.
        _speed += (9f * MathF.Cos(_angle) - 2.2f * _speed) * dt;
        _angle += _speed * dt;
        if (_angle > 2.2f) { _angle = 2.2f; _speed = 0f; }
        _swaySpeed += (-12f * _sway - 2.5f * _swaySpeed) * dt;
        _sway += _swaySpeed * dt;
        _since += dt;
        float snap = MathF.Exp(-7f * _since);
        Lengths(_leftRest + (_leftTorn - _leftRest) * snap, _rightRest + (_rightTorn - _rightRest) * snap);
        Pose();
        if (MathF.Abs(_angle - MathF.PI * 0.5f) < 0.01f && MathF.Abs(_speed) < 0.02f
            && MathF.Abs(_sway) < 0.01f && MathF.Abs(_swaySpeed) < 0.02f)
        {
            _angle = MathF.PI * 0.5f;
            _sway = 0f;
            Lengths(_leftRest, _rightRest);
            Pose();
            Enabled = false;
        }
    }

    /// <summary>Each half's length now, metres.</summary>
    public float LeftLength => leftHalf?.Size.X ?? 0f;
    public float RightLength => rightHalf?.Size.X ?? 0f;

    private void Lengths(float left, float right)
    {
        Shape(leftHalf, left, 1f);
        Shape(leftStripe, left, 1f);
        Shape(rightHalf, right, -1f);
        Shape(rightStripe, right, -1f);
    }

    private void Pose()
    {
        // Left half lies along +x from its post: turning it by −angle about the way (z) takes it down;
        // the right half mirrors. The sway turns both about the vertical, through the line.
        if (leftPivot is not null) leftPivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_sway) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_angle);
        if (rightPivot is not null) rightPivot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _sway) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle);
    }

    private static void Shape(MeshRenderer? half, float length, float towards)
    {
        if (half is null) return;
        half.Size = half.Size with { X = length };
        half.Center = new Vector3(towards * length * 0.5f, 0f, 0f);
    }
}
