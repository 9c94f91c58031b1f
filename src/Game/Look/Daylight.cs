using System.Numerics;
using Plod.Engine.Rendering;

namespace Plod.Game.Look;

/// <summary>The light of an outdoor scene worked out from its sky colour: the sky deepens overhead, the
/// sky and the ground each light the faces turned towards them, a warm low sun throws long shadows
/// across the course, and a haze of the horizon's colour swallows the far edge of the ground.</summary>
public static class Daylight
{
    /// <summary>Fog per metre: the course 40 m ahead stays clear, the ground's edge 200 m off is mostly haze.</summary>
    public const float Haze = 0.0055f;

    /// <summary>The sun shines from behind the race camera's left shoulder, so what the runners face
    /// is lit and their shadows fall ahead and to the right, where the camera sees them.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));

    /// <summary>Lights <paramref name="lighting"/> for a scene whose sky at the horizon is <paramref name="sky"/>.</summary>
    public static void Apply(SceneLighting lighting, Rgba sky)
    {
        ArgumentNullException.ThrowIfNull(lighting);
        lighting.SkyColor = sky;
        lighting.SkyTopColor = Overhead(sky);
        lighting.LightDirection = SunDirection;
        lighting.LightColor = new Rgba(1f, 0.92f, 0.78f);
        // What the sky gives is the sky's own tint, dimmed; the ground bounces a warm green-brown.
        lighting.Ambient = Rgba.Lerp(sky, new Rgba(0.5f, 0.52f, 0.56f), 0.55f) * new Rgba(0.62f, 0.62f, 0.62f);
        lighting.GroundAmbient = new Rgba(0.3f, 0.28f, 0.2f);
        lighting.FogDensity = Haze;
    }

    /// <summary>The sky straight up: deeper and bluer than at the horizon, whatever the horizon's tint.</summary>
    public static Rgba Overhead(Rgba horizon) =>
        Rgba.Lerp(horizon, new Rgba(0.16f, 0.38f, 0.78f), 0.55f);
}
