using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// Draws gathered frames in the raylib window, all lit the same way: a sky shading from the horizon
/// up, light from the sky above and the ground below, the sun with real shadows on High (a depth map
/// from the sun fitted around the near part of the view) or blob shadows on Low, surface pictures,
/// rims on characters, fog towards the sky, and particles on High. The static primitives are merged
/// into groups of triangles once per change; the moving ones and the particles are instances of
/// their shape's unit mesh, kept on the GPU, each placed by its matrix. Preview cameras draw into
/// their render targets first. The world is left-handed and raylib right-handed, so every position
/// is mirrored in X on the way out, which keeps +X on the right of the screen for a camera looking
/// along +Z. Needs an open window; create it after InitWindow and dispose it before CloseWindow.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int ShadowSegments = 20;
    private const int SkyBands = 8;

    /// <summary>Texels along each side of the sun's depth map.</summary>
    internal const int ShadowMapSize = 1024;

    /// <summary>How far down the view the sun's shadows reach, in metres.</summary>
    internal const float ShadowDistance = 50f;

    private readonly RaylibUiPainter _painter;
    private int _framesEnded;
    private int _shadowTurn;
    private readonly StaticGeometry _static = new();
    private readonly UnitMeshes _units, _particleUnits;
    private readonly InstanceBatch _moving = new(), _movingFar = new(), _casters = new(), _previewMoving = new(), _particles = new(), _clearParticles = new();
    private readonly LitPrograms _lit = new();
    private readonly LitProgram _depthUnit;
    private readonly SurfaceTextures _textures = new();
    private readonly TargetTextures _targets = new();
    private readonly ShadowMap _shadow = new();
    private int _builtStaticVersion = int.MinValue;
    private RenderFrame? _shadowNext;
    private float _shadowNextAspect;
    private bool _shadowReady;
    private bool _disposed;

    public RaylibRenderBackend(string? fontPath = null)
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The raylib render backend needs an open window.");
        _painter = new RaylibUiPainter(fontPath) { Targets = _targets };
        const string version = "#version 330\n";
        _depthUnit = new LitProgram(version + LitShader.UnitDepthVertex, version + LitShader.DepthFragment);
        _units = new UnitMeshes();
        _particleUnits = new UnitMeshes(coarse: true);
        Measure();
    }

    /// <summary>Reads the window's size for the frame about to be drawn.</summary>
    public Vector2 Measure()
    {
        ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        _painter.ScreenSize = ScreenSize;
        return ScreenSize;
    }

    /// <summary>The window's size as last measured; the world, the painter and the device's screen
    /// size (what hit tests use) all take this one reading, so a resize reaches them in the same frame.</summary>
    public Vector2 ScreenSize { get; private set; }

    public bool DrawsPictures => true;

    public IUiPainter Painter => _painter;
    public RaylibUiPainter UiPainter => _painter;

    /// <summary>Vertices and triangles drawn to the screen last frame, and the draw calls they took
    /// (the shadow map's and the previews' not counted).</summary>
    public int LastVertexCount { get; private set; }
    public int LastTriangleCount { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Moving primitives left out last frame as wholly out of view.</summary>
    public int LastCulledCount { get; private set; }

    /// <summary>Primitives drawn into the sun's depth map last frame (0 when there was no shadow pass).</summary>
    public int LastShadowCasterCount { get; private set; }

    /// <summary>How many times <paramref name="texture"/> has been painted for the GPU.</summary>
    internal int PaintsOf(SurfaceTexture texture) => _textures.PaintsOf(texture);

    /// <summary>Render targets with a GPU picture so far.</summary>
    internal int TargetTextureCount => _targets.Count;

    public void DrawWorld(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var light = frame.Lighting;
        if (frame.StaticVersion != _builtStaticVersion)
        {
            _static.Rebuild(frame.Static, _textures);
            _builtStaticVersion = frame.StaticVersion;
        }
        bool high = frame.Quality == GraphicsQuality.High && frame.HasCamera;
        var view = frame.View;
        float aspect = frame.ScreenSize.Y > 0f ? frame.ScreenSize.X / frame.ScreenSize.Y : 1f;
        // Every off-screen picture before the screen is cleared: a software rasteriser that is
        // sent away from a screen it has started must write that screen out and read it back.
        // The sun's map is normally drawn at the end of the frame before (see EndFrame); only the
        // first frame on High draws its own.
        if (!high) { _shadowReady = false; LastShadowCasterCount = 0; }
        else if (!_shadowReady) DrawShadowMapFor(frame, aspect);
        _shadowNext = high ? frame : null;
        _shadowNextAspect = aspect;
        DrawPreviews(frame);
        RL.ClearBackground(RaylibUiPainter.ToColor(light.Sky with { A = 1f }));
        if (!frame.HasCamera)
        {
            LastVertexCount = LastTriangleCount = LastDrawCalls = LastCulledCount = 0;
            return;
        }

        var camera = CameraFor(view);
        Rlgl.SetClipPlanes(Math.Max(0.001f, view.Near), Math.Max(view.Near + 0.01f, view.Far));
        RL.BeginMode3D(camera);
        var pass = new PassLight
        {
            Light = light, ViewPosition = camera.Position, FogFar = view.Far,
            Mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()),
        };
        // A map with nothing in it (the course seen from high above) is neither drawn nor looked up.
        bool shadows = high && LastShadowCasterCount > 0;
        if (shadows)
        {
            pass.Shadow = true;
            pass.LightViewProjection = _shadow.ViewProjection;
            pass.ShadowSize = ShadowMapSize;
            pass.ShadowBias = _shadow.BiasPerTexel;
            _shadow.Bind();
        }
        _lit.BeginPass(in pass);
        var shadow = shadows ? _shadow : null;
        // The moving primitives first: the runners stand in front of most of the course.
        int culled = GatherMoving(_moving, _movingFar, frame.Dynamic.Span, frame.CullingMask, in view, aspect, frame.ScreenSize.Y, shadow);
        _moving.Draw(_units, _lit, _textures, shadowed: true);
        _movingFar.Draw(_units, _lit, _textures);
        _static.Draw(_lit, frame.CullingMask, _textures, in view, aspect, shadow);
        int particleDraws = 0, particleVertices = 0, particleTriangles = 0;
        if (high && frame.Particles.Count > 0)
        {
            GatherParticles(frame.Particles.Span, in view, aspect);
            _particles.Draw(_particleUnits, _lit, _textures);
        }
        Rlgl.DisableShader();
        DrawSky(in view, in light, aspect);
        if (high && frame.Particles.Count > 0)
        {
            // See-through particles last, over everything solid and the sky, leaving the depth as it is.
            Rlgl.DisableDepthMask();
            _clearParticles.Draw(_particleUnits, _lit, _textures);
            Rlgl.EnableDepthMask();
            particleDraws = _particles.DrawCalls + _clearParticles.DrawCalls;
            particleVertices = _particles.VertexCount + _clearParticles.VertexCount;
            particleTriangles = _particles.TriangleCount + _clearParticles.TriangleCount;
        }
        Rlgl.DisableShader();
        LastCulledCount = culled;
        LastVertexCount = _static.DrawnVertexCount + _moving.VertexCount + _movingFar.VertexCount + particleVertices;
        LastTriangleCount = _static.DrawnTriangleCount + _moving.TriangleCount + _movingFar.TriangleCount + particleTriangles;
        LastDrawCalls = _static.DrawCalls + _moving.DrawCalls + _movingFar.DrawCalls + particleDraws;
        if (!high) DrawShadows(frame.Shadows);
        RL.EndMode3D();

        DrawTexts(frame);
    }

    /// <summary>Each preview camera's layers, drawn into its target with the scene's light, before
    /// the screen's world.</summary>
    private void DrawPreviews(RenderFrame frame)
    {
        var previews = frame.Previews.Span;
        if (previews.Length == 0) return;
        var light = frame.Lighting;
        for (int i = 0; i < previews.Length; i++)
        {
            ref readonly var p = ref previews[i];
            var target = _targets.GetOrMake(p.Target);
            RL.BeginTextureMode(target);
            RL.ClearBackground(RaylibUiPainter.ToColor(p.Clear));
            var view = p.View;
            var camera = CameraFor(view);
            Rlgl.SetClipPlanes(Math.Max(0.001f, view.Near), Math.Max(view.Near + 0.01f, view.Far));
            RL.BeginMode3D(camera);
            _lit.BeginPass(new PassLight
            {
                Light = light, ViewPosition = camera.Position, FogFar = view.Far,
                Mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()),
            });
            float previewAspect = (float)p.Target.Width / p.Target.Height;
            _static.Draw(_lit, p.CullingMask, _textures, in view, previewAspect, null);
            GatherMoving(_previewMoving, null, frame.Dynamic.Span, p.CullingMask, in view, previewAspect, p.Target.Height, null);
            _previewMoving.Draw(_units, _lit, _textures);
            Rlgl.DisableShader();
            RL.EndMode3D();
            RL.EndTextureMode();
        }
    }

    /// <summary>The moving primitives of <paramref name="mask"/>'s layers that may show in
    /// <paramref name="view"/>: into <paramref name="near"/> those the shadow map covers (all of
    /// them without a map or a second batch), the rest into <paramref name="far"/>. Returns how many
    /// were left out as out of view.</summary>
    private int GatherMoving(InstanceBatch near, InstanceBatch? far, ReadOnlySpan<PrimitiveItem> items, uint mask, in RenderView view, float aspect, float screenHeight, ShadowMap? shadow)
    {
        near.Clear();
        far?.Clear();
        int culled = 0;
        var forward = view.Forward;
        float pixelsPerMetreAtOne = view.PixelsPerMetre(1f, screenHeight);
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if ((mask & (1u << item.Layer)) == 0) continue;
            item.GetBounds(out var center, out var radius);
            if (!view.MayShow(center, radius, aspect)) { culled++; continue; }
            // Smaller than half a pixel across (a runner's hand seen from high above): not drawn.
            float depth = Vector3.Dot(center - view.Position, forward);
            if (depth > 0f && radius * pixelsPerMetreAtOne < 0.25f * depth) { culled++; continue; }
            bool covered = far is null || shadow is null || shadow.MayCast(Mirror(center), radius);
            AddMoving(covered ? near : far!, in item);
        }
        return culled;
    }

    /// <summary>Fits the sun's depth map around the near part of the view and draws every primitive
    /// but the planes into it; returns how many moving ones it drew.</summary>
    private int DrawShadowMap(RenderFrame frame, in RenderView view, float aspect)
    {
        _shadow.Fit(in view, aspect, Mirror(frame.Lighting.LightDirection), ShadowMapSize, ShadowDistance);
        _casters.Clear();
        uint mask = frame.CullingMask;
        // Static primitives too are drawn here one by one as instances: the map covers a few dozen
        // metres, and picking its casters singly costs far less than running the vertices of whole
        // cells of the merged geometry through the depth pass.
        AddCasters(frame.Static.Span, mask);
        AddCasters(frame.Dynamic.Span, mask);
        if (_casters.Count == 0) return 0;
        _shadow.Begin(ShadowMapSize);
        _depthUnit.Begin(_shadow.ViewProjection);
        _casters.Draw(_units, null, _textures);
        Rlgl.DisableShader();
        _shadow.End();
        return _casters.Count;
    }

    private void AddCasters(ReadOnlySpan<PrimitiveItem> items, uint mask)
    {
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Shape == PrimitiveShape.Plane || (mask & (1u << item.Layer)) == 0) continue;
            item.GetBounds(out var center, out var radius);
            if (!_shadow.MayCast(Mirror(center), radius)) continue;
            AddMoving(_casters, in item);
        }
    }

    private void GatherParticles(ReadOnlySpan<ParticleItem> particles, in RenderView view, float aspect)
    {
        _particles.Clear();
        _clearParticles.Clear();
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.Color.A <= 0f) continue;
            float radius = p.Size.Length() * 0.5f;
            if (!view.MayShow(p.Position, radius, aspect)) continue;
            bool box = p.Shape == ParticleShape.Box;
            var scale = box ? p.Size : p.Size * 0.5f; // the unit sphere's radius is 1
            var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(p.Rotation)
                      * Matrix4x4.CreateTranslation(p.Position) * MirrorMatrix;
            var batch = p.Color.A < 0.99f ? _clearParticles : _particles;
            // A rotation keeps the faces' turn; the mirror swaps it (a negative size swaps it back).
            bool swapped = scale.X * scale.Y * scale.Z >= 0f;
            batch.Add(_particleUnits, box ? PrimitiveShape.Box : PrimitiveShape.Sphere, swapped, 0, in model, p.Color, 0f, false, Vector3.Zero, Vector3.Zero);
        }
    }

    /// <summary>Shades the backdrop from <see cref="LightingSettings.Sky"/> at the horizon to
    /// <see cref="LightingSettings.SkyTop"/> overhead, in a few bands across the screen whose colours
    /// are worked out where they meet, from the elevation of the view through the screen's middle. The
    /// bands stand just inside the far clip distance and are drawn after the world, so only the pixels
    /// the world left empty are shaded.</summary>
    private static void DrawSky(in RenderView view, in LightingSettings light, float aspect)
    {
        var forward = view.Forward;
        var up = view.Up;
        var right = view.Right;
        float tanY = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f), tanX = tanY * aspect;
        float d = view.Far * 0.95f;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        var top = SkyAt(in light, forward, up, tanY, 0f);
        for (int i = 0; i < SkyBands; i++)
        {
            float r0 = (float)i / SkyBands, r1 = (float)(i + 1) / SkyBands;
            var bottom = SkyAt(in light, forward, up, tanY, r1);
            var a = Mirror(view.Position + (forward + up * ((1f - 2f * r0) * tanY) - right * tanX) * d);
            var b = Mirror(view.Position + (forward + up * ((1f - 2f * r0) * tanY) + right * tanX) * d);
            var c = Mirror(view.Position + (forward + up * ((1f - 2f * r1) * tanY) + right * tanX) * d);
            var e = Mirror(view.Position + (forward + up * ((1f - 2f * r1) * tanY) - right * tanX) * d);
            SkyVertex(a, top); SkyVertex(b, top); SkyVertex(c, bottom);
            SkyVertex(a, top); SkyVertex(c, bottom); SkyVertex(e, bottom);
            top = bottom;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void SkyVertex(Vector3 at, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }

    /// <summary>The sky's colour at <paramref name="row"/> (0 top, 1 bottom of the screen); the lit
    /// shader fogs towards the same curve.</summary>
    private static Color SkyAt(in LightingSettings light, Vector3 forward, Vector3 up, float tan, float row)
    {
        var dir = forward + up * ((1f - 2f * row) * tan);
        float t = Math.Clamp(dir.Y / dir.Length() / 0.6f, 0f, 1f);
        t *= 2f - t;
        var c = new Rgba(
            light.Sky.R + (light.SkyTop.R - light.Sky.R) * t,
            light.Sky.G + (light.SkyTop.G - light.Sky.G) * t,
            light.Sky.B + (light.SkyTop.B - light.Sky.B) * t);
        return RaylibUiPainter.ToColor(c);
    }

    private static void DrawShadows(ItemBuffer<ShadowItem> shadows)
    {
        if (shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        var span = shadows.Span;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var s = ref span[i];
            var c = Mirror(s.Center) + new Vector3(0f, 0.02f, 0f); // just above the ground, against z-fighting
            byte alpha = (byte)(Math.Clamp(s.Color.A, 0f, 1f) * 255f);
            for (int k = 0; k < ShadowSegments; k++)
            {
                float a0 = MathF.Tau * k / ShadowSegments, a1 = MathF.Tau * (k + 1) / ShadowSegments;
                Rlgl.Color4ub(0, 0, 0, alpha);
                Rlgl.Vertex3f(c.X, c.Y, c.Z);
                // Fades to nothing at the rim: a soft edge without a texture.
                Rlgl.Color4ub(0, 0, 0, 0);
                Rlgl.Vertex3f(c.X + MathF.Cos(a0) * s.Radius, c.Y, c.Z + MathF.Sin(a0) * s.Radius);
                Rlgl.Vertex3f(c.X + MathF.Cos(a1) * s.Radius, c.Y, c.Z + MathF.Sin(a1) * s.Radius);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawTexts(RenderFrame frame)
    {
        var span = frame.Texts.Span;
        var screen = frame.ScreenSize;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var t = ref span[i];
            if (!frame.View.WorldToScreen(t.Position, screen, out var at, out var depth)) continue;
            if (depth > frame.View.Far) continue;
            float px = t.Size * frame.View.PixelsPerMetre(depth, screen.Y);
            if (px < 2f) continue;
            px = MathF.Min(px, screen.Y * 0.2f); // a text passing the lens would otherwise fill the screen
            var size = _painter.MeasureText(t.Text, px);
            var topLeft = at - size * 0.5f;
            if (t.Outline.A > 0f)
            {
                float o = MathF.Max(1f, px * 0.06f);
                _painter.DrawText(t.Text, topLeft + new Vector2(-o, 0), px, t.Outline);
                _painter.DrawText(t.Text, topLeft + new Vector2(o, 0), px, t.Outline);
                _painter.DrawText(t.Text, topLeft + new Vector2(0, -o), px, t.Outline);
                _painter.DrawText(t.Text, topLeft + new Vector2(0, o), px, t.Outline);
            }
            _painter.DrawText(t.Text, topLeft, px, t.Color);
        }
    }

    /// <summary>The sun's map for the next frame, from this frame's primitives and view: drawn once
    /// the screen's picture is complete, a software rasteriser fills it while the next frame is
    /// worked out instead of making that frame wait for it (2–3 ms a frame here). Shadows of what
    /// moves lag one frame behind.</summary>
    private void DrawShadowMapFor(RenderFrame frame, float aspect)
    {
        LastShadowCasterCount = DrawShadowMap(frame, in frame.View, aspect);
        _shadowReady = true;
    }

    public void EndFrame()
    {
        // Every other frame: the map is world-fixed, so only what moves lags, by two frames at most
        // (a few centimetres at a walk), and a software rasteriser saves a fill of it each other frame.
        if (_shadowNext is { } next)
        {
            _shadowNext = null;
            if ((++_shadowTurn & 1) == 0) DrawShadowMapFor(next, _shadowNextAspect);
        }
        // The first frame is already on screen when the second ends: the font's mipmaps can be built.
        if (++_framesEnded == 2) _painter.FinishLoading();
    }

    /// <summary>One moving primitive: its shape's unit mesh scaled to its size, moved to its centre,
    /// placed by its matrix and mirrored, with the corners swapped where the static geometry swaps
    /// them, and the scale and offset of its own space for its picture.</summary>
    private void AddMoving(InstanceBatch batch, in PrimitiveItem item)
    {
        float capShift = 0f;
        Vector3 scale;
        switch (item.Shape)
        {
            case PrimitiveShape.Box: scale = item.Size; break;
            case PrimitiveShape.Sphere: scale = new Vector3(item.Radius); break;
            case PrimitiveShape.Capsule:
                scale = new Vector3(item.Radius);
                if (item.Radius > 0f) capShift = MathF.Max(0f, item.Height * 0.5f - item.Radius) / item.Radius;
                break;
            case PrimitiveShape.Cylinder: scale = new Vector3(item.Radius, item.Height * 0.5f, item.Radius); break;
            default: scale = new Vector3(item.Size.X, 1f, item.Size.Z); break;
        }
        var w = item.World;
        float det = PrimitiveGeometry.Handedness(in w);
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(item.Center) * w * MirrorMatrix;
        int texture = _textures.SlotOf(item.Texture);
        Vector3 surfaceScale = default, surfaceOffset = default;
        if (texture != 0)
        {
            var objectScale = new Vector3(
                MathF.Sqrt(w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13),
                MathF.Sqrt(w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23),
                MathF.Sqrt(w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33));
            surfaceScale = scale * objectScale;
            // Round shapes are laid around their own axis, so only boxes and planes keep the centre.
            if (item.Shape is PrimitiveShape.Box or PrimitiveShape.Plane) surfaceOffset = item.Center * objectScale;
        }
        batch.Add(_units, item.Shape, swapped: det >= 0f, texture, in model, item.Color, capShift, item.Rim, surfaceScale, surfaceOffset);
    }

    private static readonly Matrix4x4 MirrorMatrix = Matrix4x4.CreateScale(-1f, 1f, 1f);

    // raylib's world is right-handed, ours left-handed: x is mirrored on the way out.
    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static Camera3D CameraFor(in RenderView view) => new()
    {
        Position = Mirror(view.Position),
        Target = Mirror(view.Position + view.Forward),
        Up = Mirror(view.Up),
        FovY = view.FieldOfView,
        Projection = CameraProjection.Perspective,
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _static.Dispose();
        _moving.Dispose();
        _movingFar.Dispose();
        _casters.Dispose();
        _previewMoving.Dispose();
        _particles.Dispose();
        _clearParticles.Dispose();
        _units.Dispose();
        _particleUnits.Dispose();
        _lit.Dispose();
        _depthUnit.Dispose();
        _textures.Dispose();
        _targets.Dispose();
        _shadow.Dispose();
        _painter.Dispose();
    }
}
