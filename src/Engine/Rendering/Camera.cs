using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Rendering;

/// <summary>How a camera places itself each frame.</summary>
public enum CameraMode
{
    /// <summary>Stays where its transform puts it (parent it to move it with something).</summary>
    Fixed,
    /// <summary>Keeps <see cref="Camera.FollowOffset"/> from <see cref="Camera.Target"/> and looks at it.</summary>
    Follow,
}

/// <summary>
/// A view of the world from its object's transform, looking along local +Z. Of the cameras that are
/// enabled on active objects, the one with the highest <see cref="Depth"/> draws; among equals the one
/// shown most recently. So showing one camera's object and hiding another's switches the picture.
/// </summary>
public sealed class Camera : Component, IRenderSlot
{
    internal int SlotIndex = -1;          // place in the render world's list while shown
    int IRenderSlot.Slot { get => SlotIndex; set => SlotIndex = value; }
    internal long ShownOrder;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Near clip distance in metres.</summary>
    public float Near { get; set; } = 0.1f;

    /// <summary>Far clip distance in metres.</summary>
    public float Far { get; set; } = 500f;

    /// <summary>Higher depth wins when several cameras are live.</summary>
    public int Depth { get; set; }

    public CameraMode Mode { get; set; } = CameraMode.Fixed;

    /// <summary>Where it draws: null for the screen; a target makes it a preview camera, which draws
    /// every frame it is live and never competes for the screen.</summary>
    public RenderTarget? TargetTexture { get; set; }

    /// <summary>Layers it draws, bit n for <see cref="MeshRenderer.Layer"/> n; the world layer only unless set.</summary>
    public uint CullingMask { get; set; } = 1u;

    /// <summary>What a preview camera clears its target to; see-through unless set.</summary>
    public Rgba ClearColor { get; set; } = new(0f, 0f, 0f, 0f);

    private float _shakeAmplitude, _shakeLeft, _shakeLength, _shakeTime;

    /// <summary>Shakes the view by up to <paramref name="amplitude"/> metres, dying away over
    /// <paramref name="seconds"/>; a stronger shake replaces a weaker one.</summary>
    public void Shake(float amplitude, float seconds)
    {
        if (!(amplitude > 0f) || !(seconds > 0f) || !float.IsFinite(amplitude) || !float.IsFinite(seconds)) return;
        float now = _shakeLength > 0f ? _shakeAmplitude * (_shakeLeft / _shakeLength) : 0f;
        if (amplitude < now) return;
        _shakeAmplitude = amplitude;
        _shakeLeft = _shakeLength = seconds;
    }

    /// <summary>The shake's offset right now, in the camera's own axes (zero when still).</summary>
    public Vector3 ShakeOffset
    {
        get
        {
            if (_shakeLeft <= 0f || _shakeLength <= 0f) return Vector3.Zero;
            float a = _shakeAmplitude * (_shakeLeft / _shakeLength);
            float t = _shakeTime;
            // Two unrelated frequencies per axis: it reads as a jolt, not a wobble.
            return new Vector3(
                a * (MathF.Sin(t * 71f) * 0.6f + MathF.Sin(t * 43f + 1.3f) * 0.4f),
                a * (MathF.Sin(t * 59f + 2.1f) * 0.6f + MathF.Sin(t * 37f + 0.7f) * 0.4f),
                0f);
        }
    }

    internal void AdvanceShake(float deltaTime)
    {
        if (_shakeLeft <= 0f || !(deltaTime > 0f)) return;
        _shakeLeft = MathF.Max(0f, _shakeLeft - deltaTime);
        _shakeTime += deltaTime;
    }

    /// <summary>What a follow camera tracks.</summary>
    public Transform? Target { get; set; }

    /// <summary>Where a follow camera sits relative to its target, in metres; world axes unless
    /// <see cref="OffsetInTargetSpace"/>.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 4f, -7f);

    /// <summary>Read <see cref="FollowOffset"/> in the target's own axes, so the camera swings round
    /// with the target's turns.</summary>
    public bool OffsetInTargetSpace { get; set; }

    /// <summary>Point looked at, relative to the target, in world axes.</summary>
    public Vector3 LookOffset { get; set; } = new(0f, 1f, 0f);

    /// <summary>How quickly a follow camera closes on its place, per second of game time; 0 snaps.</summary>
    public float FollowSharpness { get; set; }

    /// <summary>True when this camera is the one drawing.</summary>
    public bool IsCurrent => SlotIndex >= 0 && RenderWorld.Of(Runtime).CurrentCamera == this;

    protected internal override void OnShown() => RenderWorld.Of(Runtime).Add(this);
    protected internal override void OnHidden() => RenderWorld.Of(Runtime).Remove(this);

    /// <summary>Places a follow camera for a frame of <paramref name="deltaTime"/> game seconds.</summary>
    public void UpdateFollow(float deltaTime)
    {
        if (Mode != CameraMode.Follow || Target is null || Target.Object.IsDestroyed) return;
        var targetPos = Target.Position;
        var offset = OffsetInTargetSpace ? Vector3.Transform(FollowOffset, Target.Rotation) : FollowOffset;
        var wanted = targetPos + offset;
        var pos = wanted;
        if (FollowSharpness > 0f && deltaTime > 0f)
        {
            float t = 1f - MathF.Exp(-FollowSharpness * deltaTime);
            pos = Vector3.Lerp(Transform.Position, wanted, t);
        }
        Transform.Position = pos;
        Transform.LookAt(targetPos + LookOffset);
    }

    /// <summary>This camera's view as of now.</summary>
    public RenderView GetView() => new()
    {
        Position = Transform.Position + Vector3.Transform(ShakeOffset, Transform.Rotation),
        Rotation = Transform.Rotation,
        FieldOfView = FieldOfView,
        Near = Near,
        Far = Far,
        Source = this,
    };

    /// <summary>Projects a world point into window pixels of <paramref name="screenSize"/>.</summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen) =>
        GetView().WorldToScreen(world, screenSize, out screen, out _);
}
