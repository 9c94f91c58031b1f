using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Game.Look;

/// <summary>Rolls wheels (cylinders whose axis is their local Y) by the ground their owner covers, so a
/// driving vehicle's wheels turn and a standing one's stay put. Only shows, so it is added only where
/// pictures are drawn.</summary>
public sealed class WheelSpin : Component
{
    private Transform[] _wheels = Array.Empty<Transform>();
    private float[] _radii = Array.Empty<float>();
    private Quaternion[] _rest = Array.Empty<Quaternion>();
    private float[] _angles = Array.Empty<float>();
    private Vector3 _last;
    private bool _started;

    /// <summary>The wheels and their radii, each in the pose it stands in at rest.</summary>
    public void Set(Transform[] wheels, float[] radii)
    {
        ArgumentNullException.ThrowIfNull(wheels);
        ArgumentNullException.ThrowIfNull(radii);
        if (wheels.Length != radii.Length) throw new ArgumentException("One radius per wheel.", nameof(radii));
        _wheels = wheels;
        _radii = radii;
        _rest = new Quaternion[wheels.Length];
        _angles = new float[wheels.Length];
        for (int i = 0; i < wheels.Length; i++) _rest[i] = wheels[i].LocalRotation;
    }

    protected override void OnFrame()
    {
        var now = Transform.Position;
        if (!_started)
        {
            _started = true;
            _last = now;
            return;
        }
        float dx = now.X - _last.X, dz = now.Z - _last.Z;
        _last = now;
        float moved = MathF.Sqrt(dx * dx + dz * dz);
        if (moved < 1e-5f) return;
        for (int i = 0; i < _wheels.Length; i++)
        {
            _angles[i] = (_angles[i] + moved / _radii[i]) % MathF.Tau;
            _wheels[i].LocalRotation = _rest[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angles[i]);
        }
    }
}
