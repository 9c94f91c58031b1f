using System.Numerics;
using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// The sun's depth map: a depth texture on a framebuffer of its own, drawn through an orthographic
/// view along the light. The view is fitted each frame around the near slice of the camera's view,
/// in axes that never turn with the camera; its size moves in whole steps and its centre in whole
/// texels, so a camera that only travels (the race camera down the track) sees shadows that keep
/// still instead of crawling. Works in the drawn (mirrored) space.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const float SizeStep = 4f;         // metres the fitted square grows or shrinks by
    private const float CasterReach = 60f;     // metres towards the sun a caster may stand off the slice
    private const float Above = 6f, Below = 14f; // metres above and below the eye the fitted slice spans

    private uint _fbo, _depth;
    private int _size;
    private Matrix4x4 _view;
    private float _left, _right, _bottom, _top, _near, _far;

    /// <summary>World (drawn space) to the map's clip space, in raylib's matrix form.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>The map's depth range (0..1) that one texel of world spans.</summary>
    public float BiasPerTexel { get; private set; }

    /// <summary>Fits the map around the view's first <paramref name="distance"/> metres.</summary>
    public void Fit(in RenderView view, float aspect, Vector3 lightDir, int size, float distance)
    {
        if (lightDir.LengthSquared() < 1e-8f) lightDir = -Vector3.UnitY;
        lightDir = Vector3.Normalize(lightDir);
        var up = MathF.Abs(lightDir.Z) < 0.95f ? Vector3.UnitZ : Vector3.UnitX;
        _view = Raymath.MatrixLookAt(Vector3.Zero, lightDir, up);

        var eye = RaylibRenderBackend.Mirror(view.Position);
        var forward = RaylibRenderBackend.Mirror(view.Forward);
        var upAxis = RaylibRenderBackend.Mirror(view.Up);
        var right = Vector3.Cross(forward, upAxis);
        float tanY = MathF.Tan(view.FieldOfView * 0.5f * MathF.PI / 180f), tanX = tanY * aspect;
        float near = MathF.Max(view.Near, 0.05f), far = MathF.Max(near + 1f, MathF.Min(view.Far, distance));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var ray = forward + upAxis * (((k & 1) == 0 ? -1f : 1f) * tanY) + right * (((k & 2) == 0 ? -1f : 1f) * tanX);
            float d = (k & 4) == 0 ? near : far;
            // A ray that climbs into the sky or dives under the ground sees nothing worth a texel
            // past a few metres up or down: end it there, so the map is spent on the ground in view.
            if (ray.Y > 1e-4f) d = MathF.Min(d, MathF.Max(near, Above / ray.Y));
            else if (ray.Y < -1e-4f) d = MathF.Min(d, MathF.Max(near, Below / -ray.Y));
            var l = Raymath.Vector3Transform(eye + ray * d, _view);
            min = Vector3.Min(min, l);
            max = Vector3.Max(max, l);
        }
        float extent = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) / SizeStep) * SizeStep;
        float texel = extent / size;
        float cx = MathF.Floor((min.X + max.X) * 0.5f / texel) * texel;
        float cy = MathF.Floor((min.Y + max.Y) * 0.5f / texel) * texel;
        _left = cx - extent * 0.5f; _right = cx + extent * 0.5f;
        _bottom = cy - extent * 0.5f; _top = cy + extent * 0.5f;
        // The view looks down its -Z: distances are the negated z.
        _near = -max.Z - CasterReach;
        _far = -min.Z + 1f;
        var projection = Raymath.MatrixOrtho(_left, _right, _bottom, _top, _near, _far);
        ViewProjection = Raymath.MatrixMultiply(_view, projection);
        BiasPerTexel = texel / (_far - _near);
    }

    /// <summary>False when a sphere (drawn space) lies wholly outside the fitted map.</summary>
    public bool MayCast(Vector3 center, float radius)
    {
        var l = Raymath.Vector3Transform(center, _view);
        return l.X + radius >= _left && l.X - radius <= _right && l.Y + radius >= _bottom && l.Y - radius <= _top
            && -l.Z + radius >= _near && -l.Z - radius <= _far;
    }

    /// <summary>Starts drawing into the map (made on first use): depth cleared, the faces turned
    /// towards the sun culled, so only the far sides are stored and lit faces never shadow
    /// themselves.</summary>
    public void Begin(int size)
    {
        Rlgl.DrawRenderBatchActive();
        if (_fbo == 0 || _size != size) Make(size);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0); // front
    }

    public void End()
    {
        Rlgl.SetCullFace(1); // back
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.DisableDepthTest();
    }

    /// <summary>Binds the map to the lit shader's shadow unit.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(LitProgram.ShadowUnit);
        Rlgl.EnableTexture(_depth);
        Rlgl.ActiveTextureSlot(0);
    }

    private void Make(int size)
    {
        Dispose();
        _size = size;
        _fbo = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_fbo))
            throw new InvalidOperationException("The shadow map's framebuffer is not complete on this OpenGL.");
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture with it.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        else if (_depth != 0) Rlgl.UnloadTexture(_depth);
        _depth = _fbo = 0;
        _size = 0;
    }
}
