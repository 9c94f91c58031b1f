using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Animation;

/// <summary>
/// Poses a body procedurally from a <see cref="StateMachine"/> at <see cref="FrameStage.Pose"/>, in
/// game time. It does nothing while <see cref="IsRagdoll"/> is set (physics owns the nodes then),
/// while the machine is disabled or hidden, or without a machine. When it takes over again (first
/// frame, after a ragdoll, after the machine was off) it snaps to the state's pose instead of
/// blending in from wherever the nodes were left.
/// </summary>
public abstract class PoseDriver : Component
{
    private bool _snap = true;

    internal bool InSystem;

    /// <summary>The machine read; found on this object or an ancestor when left unset.</summary>
    public StateMachine? Machine { get; set; }

    /// <summary>Set by the game when the body becomes a ragdoll; the driver then leaves every node alone.</summary>
    public bool IsRagdoll { get; set; }

    protected internal override void OnShown()
    {
        _snap = true;
        AnimationSystem.For(Runtime).Add(this);
    }

    protected internal override void OnHidden()
    {
        AnimationSystem.For(Runtime).Remove(this);
        LetGo();
    }

    internal void Drive(float dt)
    {
        if (IsRagdoll) { LetGo(); return; }
        var m = Machine ??= GetComponentInParent<StateMachine>();
        if (m is null || !m.IsActiveAndEnabled || m.Current is null) { LetGo(); return; }
        Pose(m, dt, _snap);
        _snap = false;
    }

    private void LetGo()
    {
        if (_snap) return;
        _snap = true;
        Released();
    }

    /// <summary>Called once when the driver stops posing (ragdoll, machine off, hidden) after it posed.</summary>
    protected virtual void Released() { }

    /// <summary>Writes one frame's pose; <paramref name="snap"/> asks for no blending this frame.</summary>
    protected abstract void Pose(StateMachine machine, float dt, bool snap);

    /// <summary>Moves a blend weight towards its target over <paramref name="seconds"/> for a full swing.</summary>
    protected static float Blend(float weight, float target, float dt, float seconds, bool snap)
    {
        if (snap || seconds <= 0f) return target;
        return Mathx.MoveTowards(weight, target, dt / seconds);
    }

    protected static float Advance(float phase, float cyclesPerSecond, float dt)
    {
        phase += cyclesPerSecond * dt * MathF.Tau;
        return phase >= MathF.Tau ? phase % MathF.Tau : phase;
    }
}

/// <summary>
/// The nodes a driver poses with their rest placement, captured once; each frame a node gets its rest
/// position plus an offset and its rest rotation turned by Euler offsets (degrees) in its own frame.
/// </summary>
internal sealed class RigPose
{
    private Transform?[] _nodes = Array.Empty<Transform?>();
    private Vector3[] _restPosition = Array.Empty<Vector3>();
    private Quaternion[] _restRotation = Array.Empty<Quaternion>();

    public bool Captured { get; private set; }

    public void Capture(Transform?[] nodes)
    {
        _nodes = nodes;
        _restPosition = new Vector3[nodes.Length];
        _restRotation = new Quaternion[nodes.Length];
        for (int i = 0; i < nodes.Length; i++)
        {
            if (nodes[i] is not { } n) continue;
            _restPosition[i] = n.LocalPosition;
            _restRotation[i] = n.LocalRotation;
        }
        Captured = true;
    }

    public void Reset() => Captured = false;


    public void Write(int i, Vector3 positionOffset, Vector3 eulerDegrees)
    {
        var n = _nodes[i];
        if (n is null || n.Object.IsDestroyed) return;
        n.LocalPosition = _restPosition[i] + positionOffset;
        n.LocalRotation = eulerDegrees == Vector3.Zero ? _restRotation[i] : _restRotation[i] * Mathx.FromEuler(eulerDegrees);
    }
}
