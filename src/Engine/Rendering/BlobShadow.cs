using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Rendering;

/// <summary>Finds the ground under a point; installed as a service by whoever knows the ground (the
/// physics world). Without one, shadows fall on their own <see cref="BlobShadow.GroundHeight"/>.</summary>
public interface IGroundProbe
{
    /// <summary>The height of the first ground below <paramref name="from"/> within
    /// <paramref name="maxDistance"/> metres.</summary>
    bool TryGetGroundHeight(Vector3 from, float maxDistance, out float height);
}

/// <summary>A soft dark disc on the ground under its object, smaller and fainter the higher the
/// object is above it. Cheap stand-in for real shadows.</summary>
public sealed class BlobShadow : Component, IRenderSlot
{
    internal int SlotIndex = -1;          // place in the render world's list while shown
    int IRenderSlot.Slot { get => SlotIndex; set => SlotIndex = value; }

    /// <summary>Disc radius in metres when the object touches the ground.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Darkness at ground contact, 0..1.</summary>
    public float Opacity { get; set; } = 0.45f;

    /// <summary>Height of the ground in world metres, used without a ground probe (or when it finds nothing).</summary>
    public float GroundHeight { get; set; }

    /// <summary>Height above the ground, in metres, at which the shadow has faded out.</summary>
    public float FadeHeight { get; set; } = 4f;

    /// <summary>World-space offset of the point the shadow is cast from.</summary>
    public Vector3 Offset { get; set; }

    protected internal override void OnShown() => RenderWorld.Of(Runtime).Add(this);
    protected internal override void OnHidden() => RenderWorld.Of(Runtime).Remove(this);

    /// <summary>Where the disc lies and how it looks now; false when it has faded out.</summary>
    internal bool Fill(ref ShadowItem item, IGroundProbe? probe)
    {
        var from = Transform.Position + Offset;
        float ground = GroundHeight;
        if (probe is not null && probe.TryGetGroundHeight(from, FadeHeight + 1f, out var h)) ground = h;
        float above = from.Y - ground;
        if (above < 0f) above = 0f;
        float fade = FadeHeight <= 0f ? 1f : 1f - above / FadeHeight;
        if (fade <= 0f || Opacity <= 0f || Radius <= 0f) return false;
        item.Center = new Vector3(from.X, ground, from.Z);
        item.Radius = Radius * (0.6f + 0.4f * fade);
        item.Color = new Rgba(0f, 0f, 0f, Mathx.Clamp01(Opacity) * fade);
        item.Source = this;
        return true;
    }
}
