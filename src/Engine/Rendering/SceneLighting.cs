using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.Rendering;

/// <summary>
/// The sky colour and the light of a scene. Put one on an object of the scene; it goes with the
/// scene. Of several live ones the one shown last applies; with none, <see cref="LightingSettings.Default"/>.
/// </summary>
public sealed class SceneLighting : Component, IRenderSlot
{
    internal int SlotIndex = -1;          // place in the render world's list while shown
    int IRenderSlot.Slot { get => SlotIndex; set => SlotIndex = value; }
    internal long ShownOrder;

    private Vector3 _lightDirection = LightingSettings.Default.LightDirection;

    /// <summary>The sky at the horizon, and what fog fades to.</summary>
    public Rgba SkyColor { get; set; } = LightingSettings.Default.Sky;

    /// <summary>The sky straight up.</summary>
    public Rgba SkyTopColor { get; set; } = LightingSettings.Default.SkyTop;

    /// <summary>Direction the light travels, world space (normalised on set; zero is ignored).</summary>
    public Vector3 LightDirection
    {
        get => _lightDirection;
        set { if (value.LengthSquared() > 1e-12f) _lightDirection = Vector3.Normalize(value); }
    }

    public Rgba LightColor { get; set; } = LightingSettings.Default.LightColor;
    public Rgba Ambient { get; set; } = LightingSettings.Default.Ambient;

    /// <summary>Light bounced up from the ground.</summary>
    public Rgba GroundAmbient { get; set; } = LightingSettings.Default.GroundAmbient;

    /// <summary>Fog towards the sky colour per metre; 0 for none.</summary>
    public float FogDensity { get; set; }

    public LightingSettings Settings => new()
    {
        Sky = SkyColor,
        SkyTop = SkyTopColor,
        LightDirection = _lightDirection,
        LightColor = LightColor,
        Ambient = Ambient,
        GroundAmbient = GroundAmbient,
        FogDensity = FogDensity,
    };

    protected internal override void OnShown() => RenderWorld.Of(Runtime).Add(this);
    protected internal override void OnHidden() => RenderWorld.Of(Runtime).Remove(this);
}
