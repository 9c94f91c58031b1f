using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Animation;

/// <summary>The nodes of a four-legged body, supplied by whoever builds it. Any may be missing.
/// Legs hang down (−Y) and the body faces +Z at rest.</summary>
public sealed class QuadrupedRig
{
    public Transform? Body { get; init; }
    public Transform? Head { get; init; }
    public Transform? FrontLeftLeg { get; init; }
    public Transform? FrontRightLeg { get; init; }
    public Transform? BackLeftLeg { get; init; }
    public Transform? BackRightLeg { get; init; }

    internal Transform?[] ToArray() => new[] { Body, Head, FrontLeftLeg, FrontRightLeg, BackLeftLeg, BackRightLeg };
}

/// <summary>
/// Idles, runs and strikes a <see cref="QuadrupedRig"/>. Idle: the body breathes and the head looks
/// about. Run (and, at half stride, Walk): a gallop, front and back pairs in opposition, the body
/// rocking. Attack: the body rears up and the front legs swipe, rising and settling over
/// <see cref="AttackSeconds"/> from the moment the state was entered.
/// </summary>
public sealed class QuadrupedPoseDriver : PoseDriver
{
    private const int Body = 0, Head = 1, FrontLeft = 2, FrontRight = 3, BackLeft = 4, BackRight = 5;

    private readonly RigPose _pose = new();
    private QuadrupedRig? _rig;
    private float _runWeight, _attackWeight;
    private float _runPhase, _breathPhase;

    public QuadrupedRig? Rig
    {
        get => _rig;
        set { _rig = value; _pose.Reset(); }
    }

    public float RunCyclesPerSecond { get; set; } = 2.5f;
    public float StrideDegrees { get; set; } = 35f;
    public float BodyRockDegrees { get; set; } = 6f;
    public float BobMetres { get; set; } = 0.08f;
    public float AttackSeconds { get; set; } = 1f;
    public float RearDegrees { get; set; } = 35f;
    public float RearLiftMetres { get; set; } = 0.3f;
    public float SwipeDegrees { get; set; } = 80f;
    public float BreathsPerSecond { get; set; } = 0.25f;
    public float BlendSeconds { get; set; } = 0.15f;

    public void CaptureRest()
    {
        if (_rig is not null) _pose.Capture(_rig.ToArray());
    }

    protected override void Pose(StateMachine machine, float dt, bool snap)
    {
        if (_rig is null) return;
        if (!_pose.Captured) CaptureRest();

        var motion = machine.Current!.Motion;
        float runTarget = motion switch { PoseMotion.Run => 1f, PoseMotion.Walk => 0.5f, _ => 0f };
        _runWeight = Blend(_runWeight, runTarget, dt, BlendSeconds, snap);
        _attackWeight = Blend(_attackWeight, motion == PoseMotion.Attack ? 1f : 0f, dt, BlendSeconds, snap);
        if (_runWeight > 0f) _runPhase = Advance(_runPhase, RunCyclesPerSecond * Math.Max(_runWeight, 0.5f), dt);
        _breathPhase = Advance(_breathPhase, BreathsPerSecond, dt);

        float r = _runWeight, a = _attackWeight;
        float s = MathF.Sin(_runPhase);
        float lag = MathF.Sin(_runPhase + 0.6f);
        float idle = motion == PoseMotion.Still ? 0f : 1f - Math.Max(r, a);
        float breath = MathF.Sin(_breathPhase);

        // The strike rises and settles over its time; a fast paw swipe rides on top.
        float p = motion == PoseMotion.Attack && AttackSeconds > 0f ? Mathx.Clamp01(machine.StateTime / AttackSeconds) : 0f;
        float rise = MathF.Sqrt(MathF.Max(0f, MathF.Sin(MathF.PI * p))) * a;
        float swipe = MathF.Sin(p * MathF.Tau * 2f);

        _pose.Write(Body,
            new Vector3(0f, BobMetres * MathF.Abs(s) * r + RearLiftMetres * rise + 0.01f * breath * idle, 0f),
            new Vector3(BodyRockDegrees * s * r - RearDegrees * rise, 0f, 0f));
        _pose.Write(Head, Vector3.Zero,
            new Vector3(-0.5f * BodyRockDegrees * s * r + 0.5f * RearDegrees * rise, 8f * MathF.Sin(0.5f * _breathPhase) * idle, 0f));
        _pose.Write(FrontLeft, Vector3.Zero, new Vector3(-StrideDegrees * s * r - (SwipeDegrees + 15f * swipe) * rise, 0f, 0f));
        _pose.Write(FrontRight, Vector3.Zero, new Vector3(-StrideDegrees * lag * r - (SwipeDegrees - 15f * swipe) * rise, 0f, 0f));
        _pose.Write(BackLeft, Vector3.Zero, new Vector3(StrideDegrees * s * r + 0.3f * RearDegrees * rise, 0f, 0f));
        _pose.Write(BackRight, Vector3.Zero, new Vector3(StrideDegrees * lag * r + 0.3f * RearDegrees * rise, 0f, 0f));
    }
}
