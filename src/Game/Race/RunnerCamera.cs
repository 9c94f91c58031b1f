using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Game.Race;

/// <summary>Keeps the race camera at its place behind the runner, in the runner's axes, closing
/// 1 − e^(−sharpness·dt) of the gap each frame.</summary>
public sealed class RunnerCamera : Component
{
    public Transform? target;
    /// <summary>Position in the target's axes, metres.</summary>
    public Vector3 offset;
    /// <summary>Rotation relative to the target.</summary>
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>Per second; 0 snaps.</summary>
    public float sharpness;

    private bool _placed;

    protected override void OnShown() => _placed = false;

    protected override void OnFrame()
    {
        var t = target;
        if (t is null || t.Object.IsDestroyed) return;
        var wantedPos = t.TransformPoint(offset);
        var wantedRot = t.Rotation * rotation;
        float dt = Clock.DeltaTime;
        if (!_placed || sharpness <= 0f)
        {
            Transform.Position = wantedPos;
            Transform.Rotation = wantedRot;
            _placed = true;
            return;
        }
        float k = 1f - MathF.Exp(-sharpness * dt);
        Transform.Position = Vector3.Lerp(Transform.Position, wantedPos, k);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wantedRot, k);
    }
}
