using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// Draws gathered frames in the raylib window, all lit the same way. The static primitives
/// are merged into one mesh once per change; the moving ones are instances of their shape's unit
/// mesh, kept on the GPU, each placed by its matrix and coloured per instance. The world is left-handed and
/// raylib right-handed, so every position is mirrored in X on the way out, which keeps +X on the right
/// of the screen for a camera looking along +Z. Needs an open window; create it after InitWindow and
/// dispose it before CloseWindow.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int ShadowSegments = 20;

    private readonly RaylibUiPainter _painter;
    private int _framesEnded;
    private readonly TriangleBatch _staticBatch = new() { MirrorX = true };
    private readonly GpuMesh _staticMesh = new(dynamic: false);
    private readonly UnitMeshes _unitMeshes;
    private readonly Material _material, _unitMaterial;
    private readonly LitUniforms _lit, _unitLit;
    private int _builtStaticVersion = int.MinValue;
    private bool _disposed;

    public RaylibRenderBackend(string? fontPath = null)
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The raylib render backend needs an open window.");
        _painter = new RaylibUiPainter(fontPath);
        _material = LoadLit(LitShader.Vertex, out _lit);
        _unitMaterial = LoadLit(LitShader.UnitVertex, out _unitLit);
        _unitMeshes = new UnitMeshes(_unitMaterial.Shader);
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

    /// <summary>Vertices and triangles drawn last frame, and the draw calls they took.</summary>
    public int LastVertexCount { get; private set; }
    public int LastTriangleCount { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>Moving primitives left out last frame as wholly out of view.</summary>
    public int LastCulledCount { get; private set; }

    public void DrawWorld(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var light = frame.Lighting;
        RL.ClearBackground(RaylibUiPainter.ToColor(light.Sky with { A = 1f }));
        if (!frame.HasCamera) { LastVertexCount = LastTriangleCount = LastDrawCalls = 0; return; }

        if (frame.StaticVersion != _builtStaticVersion)
        {
            _staticBatch.Clear();
            _staticBatch.AddRange(frame.Static);
            _staticMesh.Upload(_staticBatch);
            _builtStaticVersion = frame.StaticVersion;
        }
        var view = frame.View;
        var camera = CameraFor(view);
        _lit.Set(_material.Shader, light, camera.Position);
        _unitLit.Set(_unitMaterial.Shader, light, camera.Position);

        Rlgl.SetClipPlanes(Math.Max(0.001f, view.Near), Math.Max(view.Near + 0.01f, view.Far));
        RL.BeginMode3D(camera);
        _staticMesh.Draw(_material);
        _unitMeshes.Clear();
        float aspect = frame.ScreenSize.Y > 0f ? frame.ScreenSize.X / frame.ScreenSize.Y : 1f;
        var dynamic = frame.Dynamic.Span;
        int culled = 0;
        for (int i = 0; i < dynamic.Length; i++)
        {
            ref readonly var item = ref dynamic[i];
            item.GetBounds(out var center, out var radius);
            if (!view.MayShow(center, radius, aspect)) { culled++; continue; }
            AddMoving(in item);
        }
        _unitMeshes.Draw();
        LastCulledCount = culled;
        LastVertexCount = _staticMesh.VertexCount + _unitMeshes.VertexCount;
        LastTriangleCount = _staticMesh.TriangleCount + _unitMeshes.TriangleCount;
        LastDrawCalls = _staticMesh.DrawCalls + _unitMeshes.DrawCalls;
        DrawShadows(frame.Shadows);
        RL.EndMode3D();

        DrawTexts(frame);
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

    public void EndFrame()
    {
        // The first frame is already on screen when the second ends: the font's mipmaps can be built.
        if (++_framesEnded == 2) _painter.FinishLoading();
    }

    /// <summary>One moving primitive: its shape's unit mesh scaled to its size, moved to its centre,
    /// placed by its matrix and mirrored, with the corners swapped where the static batch swaps them.</summary>
    private void AddMoving(in PrimitiveItem item)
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
        float det = w.M11 * (w.M22 * w.M33 - w.M23 * w.M32)
                  - w.M12 * (w.M21 * w.M33 - w.M23 * w.M31)
                  + w.M13 * (w.M21 * w.M32 - w.M22 * w.M31);
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(item.Center) * w * MirrorMatrix;
        _unitMeshes.Add(item.Shape, swapped: det >= 0f, in model, item.Color, capShift);
    }

    private static readonly Matrix4x4 MirrorMatrix = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private static Material LoadLit(string vertex, out LitUniforms uniforms)
    {
        var shader = RL.LoadShaderFromMemory(vertex, LitShader.Fragment);
        if (!RL.IsShaderValid(shader)) throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        uniforms = new LitUniforms(shader);
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        return material;
    }

    /// <summary>The light's uniforms of one lit shader.</summary>
    private readonly struct LitUniforms
    {
        private readonly int _lightDir, _lightColor, _ambient, _viewPos, _sky, _fog;

        public LitUniforms(Shader shader)
        {
            _lightDir = RL.GetShaderLocation(shader, "lightDir");
            _lightColor = RL.GetShaderLocation(shader, "lightColor");
            _ambient = RL.GetShaderLocation(shader, "ambient");
            _viewPos = RL.GetShaderLocation(shader, "viewPos");
            _sky = RL.GetShaderLocation(shader, "skyColor");
            _fog = RL.GetShaderLocation(shader, "fogDensity");
        }

        public void Set(Shader shader, in LightingSettings light, Vector3 viewPos)
        {
            SetVec3(shader, _lightDir, Mirror(light.LightDirection));
            SetVec3(shader, _lightColor, Rgb(light.LightColor));
            SetVec3(shader, _ambient, Rgb(light.Ambient));
            SetVec3(shader, _viewPos, viewPos);
            SetVec3(shader, _sky, Rgb(light.Sky));
            float fog = light.FogDensity;
            if (_fog >= 0) RL.SetShaderValue(shader, _fog, &fog, ShaderUniformDataType.Float);
        }

        private static void SetVec3(Shader shader, int loc, Vector3 v)
        {
            if (loc >= 0) RL.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
        }
    }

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
    private static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _staticMesh.Dispose();
        _unitMeshes.Dispose();
        RL.UnloadMaterial(_material); // unloads the shader with it
        RL.UnloadMaterial(_unitMaterial);
        _painter.Dispose();
    }
}
