using System.Numerics;

namespace Plod.Engine.Rendering;

/// <summary>Where the picture is seen from: a camera's world placement and lens.</summary>
public struct RenderView
{
    /// <summary>World position in metres.</summary>
    public Vector3 Position;

    /// <summary>World rotation; the view looks along its +Z with +Y up.</summary>
    public Quaternion Rotation;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;

    /// <summary>Clip distances in metres.</summary>
    public float Near, Far;

    /// <summary>The camera this view came from.</summary>
    public Camera? Source;

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public readonly Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public readonly Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Projects a world point to window pixels (top-left origin). Returns false when the point
    /// is behind the camera or nearer than <see cref="Near"/>; <paramref name="depth"/> is the distance
    /// along the view direction.</summary>
    public readonly bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen, out float depth)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));
        depth = local.Z;
        screen = default;
        if (depth <= Math.Max(Near, 1e-4f) || screenSize.Y <= 0f) return false;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = screenSize.X / screenSize.Y;
        float ndcX = local.X / (depth * tan * aspect);
        float ndcY = local.Y / (depth * tan);
        screen = new Vector2((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y);
        return true;
    }

    /// <summary>False only when a sphere lies wholly outside the view volume (for a screen of
    /// <paramref name="aspect"/> width over height): what it returns false for cannot be seen.</summary>
    public readonly bool MayShow(Vector3 center, float radius, float aspect)
    {
        var local = Vector3.Transform(center - Position, Quaternion.Conjugate(Rotation));
        if (local.Z + radius < Near || local.Z - radius > Far) return false;
        float tanY = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float tanX = tanY * aspect;
        // Distance outside each side plane through the eye, e.g. x = z·tanX.
        float kx = 1f / MathF.Sqrt(1f + tanX * tanX), ky = 1f / MathF.Sqrt(1f + tanY * tanY);
        if ((local.X - local.Z * tanX) * kx > radius || (-local.X - local.Z * tanX) * kx > radius) return false;
        if ((local.Y - local.Z * tanY) * ky > radius || (-local.Y - local.Z * tanY) * ky > radius) return false;
        return true;
    }

    /// <summary>Window pixels covered by one metre at <paramref name="depth"/> metres in front of the camera.</summary>
    public readonly float PixelsPerMetre(float depth, float screenHeight)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        return depth <= 0f ? 0f : screenHeight / (2f * depth * tan);
    }
}

/// <summary>The scene's light and background.</summary>
public struct LightingSettings
{
    /// <summary>The sky at the horizon, and what fog fades to.</summary>
    public Rgba Sky;

    /// <summary>The sky straight up; the backdrop shades from <see cref="Sky"/> to this.</summary>
    public Rgba SkyTop;

    /// <summary>Direction the light travels (from the sun towards the ground), world space.</summary>
    public Vector3 LightDirection;

    public Rgba LightColor;

    /// <summary>Light from the sky on faces turned up.</summary>
    public Rgba Ambient;

    /// <summary>Light bounced from the ground on faces turned down.</summary>
    public Rgba GroundAmbient;

    /// <summary>Exponential fog towards the sky colour per metre; 0 for none.</summary>
    public float FogDensity;

    public static LightingSettings Default => new()
    {
        Sky = new Rgba(0.55f, 0.76f, 0.95f),
        SkyTop = new Rgba(0.55f, 0.76f, 0.95f),
        LightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f)),
        LightColor = new Rgba(0.78f, 0.76f, 0.72f),
        Ambient = new Rgba(0.42f, 0.45f, 0.5f),
        GroundAmbient = new Rgba(0.42f, 0.45f, 0.5f),
        FogDensity = 0f,
    };
}

/// <summary>One primitive to draw, in world space.</summary>
public struct PrimitiveItem
{
    public PrimitiveShape Shape;

    /// <summary>The object's local-to-world matrix (row vectors), scale included.</summary>
    public Matrix4x4 World;

    /// <summary>Box full extents, plane X by Z.</summary>
    public Vector3 Size;
    public float Radius;
    public float Height;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    public Rgba Color;
    public SurfaceTexture? Texture;
    public bool Rim;
    public int Layer;
    public MeshRenderer? Source;

    /// <summary>A world-space sphere holding the whole shape.</summary>
    public readonly void GetBounds(out Vector3 center, out float radius)
    {
        float local = Shape switch
        {
            PrimitiveShape.Box => Size.Length() * 0.5f,
            PrimitiveShape.Sphere => Radius,
            PrimitiveShape.Capsule => MathF.Max(Radius, Height * 0.5f),
            PrimitiveShape.Cylinder => MathF.Sqrt(Radius * Radius + Height * Height * 0.25f),
            _ => new Vector2(Size.X, Size.Z).Length() * 0.5f,
        };
        var m = World;
        float scale = MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                                 MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23,
                                           m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
        center = Vector3.Transform(Center, m);
        radius = MathF.Abs(local) * scale;
    }
}

/// <summary>A dark disc on the ground.</summary>
public struct ShadowItem
{
    /// <summary>Centre of the disc on the ground, world space.</summary>
    public Vector3 Center;
    public float Radius;
    public Rgba Color;
    public BlobShadow? Source;
}

/// <summary>A text drawn at a world point, facing the viewer.</summary>
public struct TextItem
{
    public string Text;
    public Vector3 Position;

    /// <summary>Line height in metres.</summary>
    public float Size;
    public Rgba Color;

    /// <summary>Outline colour; alpha 0 draws none.</summary>
    public Rgba Outline;
    public WorldText? Source;
}

/// <summary>A camera drawing into a <see cref="RenderTarget"/> this frame.</summary>
public struct PreviewItem
{
    public RenderView View;
    public RenderTarget Target;

    /// <summary>Layers it draws (bit n for layer n).</summary>
    public uint CullingMask;

    /// <summary>What the target is cleared to first; alpha 0 leaves it see-through.</summary>
    public Rgba Clear;
}

/// <summary>What a particle is drawn as.</summary>
public enum ParticleShape { Sphere, Box }

/// <summary>One live particle, in world space.</summary>
public struct ParticleItem
{
    public ParticleShape Shape;
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Full size in metres along each axis.</summary>
    public Vector3 Size;

    public Rgba Color;
}

/// <summary>How much a frame spends on looks.</summary>
public enum GraphicsQuality
{
    /// <summary>Real shadows and particles.</summary>
    High,
    /// <summary>Blob shadows, no particles: the cheapest picture.</summary>
    Low,
}

/// <summary>Everything one frame draws in 3D, gathered by <see cref="RenderWorld.Gather"/> into
/// storage reused from frame to frame.</summary>
public sealed class RenderFrame
{
    public RenderView View;

    /// <summary>False when no camera is active: only the sky and the screen layers are drawn.</summary>
    public bool HasCamera;

    public LightingSettings Lighting = LightingSettings.Default;

    public GraphicsQuality Quality;

    /// <summary>Layers the current camera draws (bit n for layer n).</summary>
    public uint CullingMask = 1u;

    public System.Numerics.Vector2 ScreenSize;

    /// <summary>Primitives that do not move; a backend may merge them once per <see cref="StaticVersion"/>.</summary>
    public ItemBuffer<PrimitiveItem> Static { get; } = new(256);

    /// <summary>Changes whenever anything about <see cref="Static"/> changes.</summary>
    public int StaticVersion;

    public ItemBuffer<PrimitiveItem> Dynamic { get; } = new(256);
    public ItemBuffer<ShadowItem> Shadows { get; } = new(32);
    public ItemBuffer<TextItem> Texts { get; } = new(32);

    /// <summary>Cameras drawing into render targets; each draws the static and moving primitives of
    /// its layers.</summary>
    public ItemBuffer<PreviewItem> Previews { get; } = new(8);

    public ItemBuffer<ParticleItem> Particles { get; } = new(256);
}
