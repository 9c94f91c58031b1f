using System.Numerics;
using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Game.Look;

/// <summary>Beats a bird's two wings up and down once its flight clip has lifted it; folded before.
/// Only shows, so it is added only where pictures are drawn.</summary>
public sealed class WingFlap : Component
{
    public ClipPlayer? player;
    public Transform? left;
    public Transform? right;

    /// <summary>Clip seconds at which the bird leaves the ground.</summary>
    public float from;

    /// <summary>Beats per second.</summary>
    public float rate = 3.5f;

    /// <summary>Largest lift of a wing above level, degrees.</summary>
    public float amplitude = 55f;

    private float _phase;

    protected override void OnFrame()
    {
        if (left is null || right is null) return;
        if (player is not { IsPlaying: true, CurrentState: { } state } || state.Time < from) return;
        _phase += rate * MathF.Tau * Clock.DeltaTime;
        if (_phase > MathF.Tau) _phase -= MathF.Tau;
        float a = MathF.Sin(_phase) * amplitude * Mathx.Deg2Rad;
        left.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
        right.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
    }
}
