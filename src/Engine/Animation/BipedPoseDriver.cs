using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Animation;

/// <summary>The nodes of a two-legged body, supplied by whoever builds it. Any may be missing.
/// Limbs hang down (−Y) and the body faces +Z at rest.</summary>
public sealed class BipedRig
{
    public Transform? Hips { get; init; }
    public Transform? Spine { get; init; }
    public Transform? Head { get; init; }
    public Transform? LeftUpperArm { get; init; }
    public Transform? LeftLowerArm { get; init; }
    public Transform? RightUpperArm { get; init; }
    public Transform? RightLowerArm { get; init; }
    public Transform? LeftUpperLeg { get; init; }
    public Transform? LeftLowerLeg { get; init; }
    public Transform? RightUpperLeg { get; init; }
    public Transform? RightLowerLeg { get; init; }

    /// <summary>Nodes that only carry what is drawn, each a child of a body node at its origin with no
    /// turn of its own. The driver gives them a drawn-only bob and a wider arm swing over the body's
    /// pose, so the walk reads clearly at a distance while the nodes physics sees keep their motion; it
    /// puts them back at rest whenever it lets go (a ragdoll then carries them exactly). Empty: none.</summary>
    public Transform[] Looks { get; init; } = Array.Empty<Transform>();

    /// <summary>The entries of <see cref="Looks"/> under the arm nodes, which also take the wider swing.</summary>
    public Transform? LeftUpperArmLook { get; init; }
    public Transform? LeftLowerArmLook { get; init; }
    public Transform? RightUpperArmLook { get; init; }
    public Transform? RightLowerArmLook { get; init; }

    internal Transform?[] ToArray() => new[]
    {
        Hips, Spine, Head, LeftUpperArm, LeftLowerArm, RightUpperArm, RightLowerArm,
        LeftUpperLeg, LeftLowerLeg, RightUpperLeg, RightLowerLeg,
    };
}

/// <summary>
/// Walks, idles and dances a <see cref="BipedRig"/>. Idle: the spine breathes. Walk: the legs
/// stride and the arms counter-swing; the stride grows with the walk parameter up to full at 1, and
/// the cycle rate keeps following it up to <see cref="MaxWalk"/>. At a walk of 0 the limbs stand at
/// rest. Dance: hips sway, arms wave overhead, knees bounce. Motions cross-fade over
/// <see cref="BlendSeconds"/>.
/// </summary>
public sealed class BipedPoseDriver : PoseDriver
{
    private const int Hips = 0, Spine = 1, Head = 2, LUpperArm = 3, LLowerArm = 4, RUpperArm = 5, RLowerArm = 6,
        LUpperLeg = 7, LLowerLeg = 8, RUpperLeg = 9, RLowerLeg = 10;

    private readonly RigPose _pose = new();
    private BipedRig? _rig;
    private float _walkWeight, _danceWeight, _breathWeight;
    private float _walkPhase, _dancePhase, _breathPhase;

    /// <summary>The body's nodes; their placement when first posed is taken as the rest pose.</summary>
    public BipedRig? Rig
    {
        get => _rig;
        set { _rig = value; _pose.Reset(); }
    }

    /// <summary>The float parameter that blends the walk: 0 idle, 1 full stride.</summary>
    public string WalkParameter { get; set; } = "Walk";

    /// <summary>Highest walk value the cycle rate follows.</summary>
    public float MaxWalk { get; set; } = 3f;

    /// <summary>Stride cycles (two steps) per second at a walk of 1.</summary>
    public float CyclesPerSecond { get; set; } = 1f;

    public float StrideDegrees { get; set; } = 30f;
    public float KneeDegrees { get; set; } = 45f;
    public float ArmSwingDegrees { get; set; } = 25f;
    public float ElbowDegrees { get; set; } = 20f;
    public float LeanDegrees { get; set; } = 5f;
    public float BobMetres { get; set; } = 0.04f;
    public float BreathDegrees { get; set; } = 2f;
    public float BreathsPerSecond { get; set; } = 0.3f;
    public float DanceBeatsPerSecond { get; set; } = 1f;
    public float BlendSeconds { get; set; } = 0.2f;

    /// <summary>Drawn-only extras on <see cref="BipedRig.Looks"/>: hip drop at full stride, added arm
    /// swing and added elbow bend.</summary>
    public float LookBobMetres { get; set; } = 0.05f;
    public float LookArmSwingDegrees { get; set; } = 22f;
    public float LookElbowDegrees { get; set; } = 25f;

    /// <summary>Takes the nodes' current placement as the rest pose.</summary>
    public void CaptureRest()
    {
        if (_rig is not null) _pose.Capture(_rig.ToArray());
    }

    /// <summary>Current phase of the walk cycle, radians 0..2π.</summary>
    public float WalkPhase => _walkPhase;

    /// <summary>Current walk blend weight, 0..1.</summary>
    public float WalkWeight => _walkWeight;

    protected override void Pose(StateMachine machine, float dt, bool snap)
    {
        if (_rig is null) return;
        if (!_pose.Captured) CaptureRest();

        var motion = machine.Current!.Motion;
        float walk = Mathx.Clamp(machine.GetFloat(WalkParameter), 0f, MaxWalk);
        bool walking = motion is PoseMotion.Walk or PoseMotion.Run;
        _walkWeight = Blend(_walkWeight, walking ? Mathx.Clamp01(walk) : 0f, dt, BlendSeconds, snap);
        _danceWeight = Blend(_danceWeight, motion == PoseMotion.Dance ? 1f : 0f, dt, BlendSeconds, snap);
        _breathWeight = Blend(_breathWeight, motion == PoseMotion.Still ? 0f : 1f, dt, BlendSeconds, snap);

        if (walking) _walkPhase = Advance(_walkPhase, CyclesPerSecond * walk, dt);
        if (_danceWeight > 0f) _dancePhase = Advance(_dancePhase, DanceBeatsPerSecond, dt);
        _breathPhase = Advance(_breathPhase, BreathsPerSecond, dt);

        float w = _walkWeight, d = _danceWeight;
        float s = MathF.Sin(_walkPhase), c = MathF.Cos(_walkPhase);
        float breath = MathF.Sin(_breathPhase) * BreathDegrees * _breathWeight;
        float sway = MathF.Sin(_dancePhase);
        float bounce = 0.5f + 0.5f * MathF.Sin(2f * _dancePhase);

        // Positive pitch (X) swings a hanging limb back and tips an upright one forward.
        _pose.Write(Hips,
            new Vector3(0f, -BobMetres * (w * MathF.Abs(s) + d * bounce), 0f),
            new Vector3(0f, 5f * s * w, 10f * sway * d));
        _pose.Write(Spine, Vector3.Zero, new Vector3(LeanDegrees * w + breath, -4f * s * w, -8f * sway * d));
        _pose.Write(Head, Vector3.Zero, new Vector3(-0.5f * breath + 10f * (bounce - 0.5f) * d, 0f, 0f));

        float legKnee = 15f * bounce * d;
        _pose.Write(LUpperLeg, Vector3.Zero, new Vector3(-StrideDegrees * s * w - legKnee, 0f, 0f));
        _pose.Write(LLowerLeg, Vector3.Zero, new Vector3(KneeDegrees * MathF.Max(0f, c) * w + 2f * legKnee, 0f, 0f));
        _pose.Write(RUpperLeg, Vector3.Zero, new Vector3(StrideDegrees * s * w - legKnee, 0f, 0f));
        _pose.Write(RLowerLeg, Vector3.Zero, new Vector3(KneeDegrees * MathF.Max(0f, -c) * w + 2f * legKnee, 0f, 0f));

        float elbowsDance = (40f + 30f * MathF.Sin(2f * _dancePhase)) * d;
        _pose.Write(LUpperArm, Vector3.Zero, new Vector3(ArmSwingDegrees * s * w, 0f, -(140f + 20f * sway) * d));
        _pose.Write(LLowerArm, Vector3.Zero, new Vector3(-ElbowDegrees * w - elbowsDance, 0f, 0f));
        _pose.Write(RUpperArm, Vector3.Zero, new Vector3(-ArmSwingDegrees * s * w, 0f, (140f - 20f * sway) * d));
        _pose.Write(RLowerArm, Vector3.Zero, new Vector3(-ElbowDegrees * w - elbowsDance, 0f, 0f));

        if (_rig.Looks.Length > 0) PoseLooks(_rig, w, s);
    }

    protected override void Released()
    {
        if (_rig is null) return;
        var looks = _rig.Looks;
        for (int i = 0; i < looks.Length; i++)
        {
            if (looks[i].Object.IsDestroyed) continue;
            looks[i].LocalPosition = Vector3.Zero;
            looks[i].LocalRotation = Quaternion.Identity;
        }
    }

    // The whole drawn body drops by the same amount in the hips' parent's frame; each upper arm's look
    // turns about the shoulder and its forearm's look follows it round, then bends at the elbow.
    private void PoseLooks(BipedRig rig, float w, float s)
    {
        var frame = rig.Hips?.Parent;
        var drop = new Vector3(0f, -LookBobMetres * w * MathF.Abs(s), 0f);
        var worldDrop = frame is null ? drop : Vector3.Transform(drop, frame.Rotation);
        var looks = rig.Looks;
        for (int i = 0; i < looks.Length; i++)
        {
            var look = looks[i];
            if (look.Object.IsDestroyed || look.Parent is not { } part) continue;
            look.LocalPosition = Vector3.Transform(worldDrop, Quaternion.Conjugate(part.Rotation));
            look.LocalRotation = Quaternion.Identity;
        }
        float swing = LookArmSwingDegrees * s * w, elbow = -LookElbowDegrees * w;
        SwingArm(rig.LeftUpperArmLook, rig.LeftLowerArmLook, swing, elbow);
        SwingArm(rig.RightUpperArmLook, rig.RightLowerArmLook, -swing, elbow);
    }

    private static void SwingArm(Transform? upperLook, Transform? lowerLook, float swingDegrees, float elbowDegrees)
    {
        if (upperLook is null || upperLook.Object.IsDestroyed) return;
        var turn = Mathx.FromEuler(new Vector3(swingDegrees, 0f, 0f));
        upperLook.LocalRotation = turn;
        if (lowerLook is null || lowerLook.Object.IsDestroyed || lowerLook.Parent is not { } forearm) return;
        // The forearm's own placement under the upper arm, seen through the upper arm's added turn.
        var q = forearm.LocalRotation;
        var t = forearm.LocalPosition;
        var qInv = Quaternion.Conjugate(q);
        var carried = qInv * turn * q;
        lowerLook.LocalPosition += Vector3.Transform(Vector3.Transform(t, turn) - t, qInv);
        lowerLook.LocalRotation = carried * Mathx.FromEuler(new Vector3(elbowDegrees, 0f, 0f));
    }
}
