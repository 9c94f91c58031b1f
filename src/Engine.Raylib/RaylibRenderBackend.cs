using System.Numerics;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// Draws gathered frames in the raylib window. All primitives go through one lit shader in two
/// meshes: the static ones, merged once per change, and the moving ones, rewritten every frame;
/// drawing each primitive on its own costs far more on a software GL. The world is left-handed and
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
    private readonly TriangleBatch _dynamicBatch = new() { MirrorX = true };
    private readonly GpuMesh _staticMesh = new(dynamic: false);
    private readonly GpuMesh _dynamicMesh = new(dynamic: true);
    private readonly Material _material;
    private readonly Shader _shader;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locViewPos, _locSky, _locFog;
    private int _builtStaticVersion = int.MinValue;
    private bool _disposed;

    public RaylibRenderBackend(string? fontPath = null)
    {
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The raylib render backend needs an open window.");
        _painter = new RaylibUiPainter(fontPath);
        _shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambient");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPos");
        _locSky = RL.GetShaderLocation(_shader, "skyColor");
        _locFog = RL.GetShaderLocation(_shader, "fogDensity");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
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
        // Moving things are rebuilt every frame anyway, so those out of view are left out.
        _dynamicBatch.Clear();
        var view = frame.View;
        float aspect = frame.ScreenSize.Y > 0f ? frame.ScreenSize.X / frame.ScreenSize.Y : 1f;
        var dynamic = frame.Dynamic.Span;
        int culled = 0;
        for (int i = 0; i < dynamic.Length; i++)
        {
            dynamic[i].GetBounds(out var center, out var radius);
            if (view.MayShow(center, radius, aspect)) _dynamicBatch.Add(in dynamic[i]);
            else culled++;
        }
        LastCulledCount = culled;
        _dynamicMesh.Upload(_dynamicBatch);
        LastVertexCount = _staticMesh.VertexCount + _dynamicMesh.VertexCount;
        LastTriangleCount = _staticMesh.TriangleCount + _dynamicMesh.TriangleCount;
        LastDrawCalls = _staticMesh.DrawCalls + _dynamicMesh.DrawCalls;

        var camera = CameraFor(view);
        SetVec3(_locLightDir, Mirror(light.LightDirection));
        SetVec3(_locLightColor, Rgb(light.LightColor));
        SetVec3(_locAmbient, Rgb(light.Ambient));
        SetVec3(_locViewPos, camera.Position);
        SetVec3(_locSky, Rgb(light.Sky));
        float fog = light.FogDensity;
        RL.SetShaderValue(_shader, _locFog, &fog, ShaderUniformDataType.Float);

        Rlgl.SetClipPlanes(Math.Max(0.001f, view.Near), Math.Max(view.Near + 0.01f, view.Far));
        RL.BeginMode3D(camera);
        _staticMesh.Draw(_material);
        _dynamicMesh.Draw(_material);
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

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0) return;
        RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);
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
        _dynamicMesh.Dispose();
        RL.UnloadMaterial(_material); // unloads the shader with it
        _painter.Dispose();
    }
}
