using System.Numerics;
using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>How a draw lays its picture: none, per box face, or around a round shape's axis.</summary>
internal enum SurfaceMode { None = 0, Faces = 1, Round = 2 }

/// <summary>The light of one pass (the screen's world, a preview), handed to every lit program the
/// pass uses.</summary>
internal struct PassLight
{
    public LightingSettings Light;
    public Vector3 ViewPosition;
    public float FogFar;
    public Matrix4x4 Mvp;
    public bool Shadow;
    public Matrix4x4 LightViewProjection;
    public int ShadowSize;
    public float ShadowBias;
}

/// <summary>
/// The variants of the lit shader, compiled the first time a draw needs one (a frame without pictures
/// or shadows never compiles those), for the static geometry and for instances. A program takes the
/// pass's light the first time the pass uses it.
/// </summary>
internal sealed class LitPrograms : IDisposable
{
    private readonly LitProgram?[] _programs = new LitProgram?[2 * 2 * 3 * 2 * 2];
    private PassLight _pass;
    private int _stamp;

    public int Compiled { get; private set; }

    public void BeginPass(in PassLight pass)
    {
        _pass = pass;
        _stamp++;
    }

    /// <summary>Makes the variant for these draws the program in use, with the pass's light and the
    /// picture's tile length; the shadow map is looked up only where <paramref name="shadowed"/> and
    /// the pass has one; <paramref name="smooth"/> draws read a normal per vertex.</summary>
    public void Use(bool instanced, SurfaceMode surface, bool rim, float tileMetres, bool shadowed, bool smooth)
    {
        bool shadow = _pass.Shadow && shadowed;
        int key = ((((instanced ? 1 : 0) * 2 + (shadow ? 1 : 0)) * 3 + (int)surface) * 2 + (rim ? 1 : 0)) * 2 + (smooth ? 1 : 0);
        var program = _programs[key];
        if (program is null)
        {
            string defines = LitShader.Variant(shadow, surface, rim, smooth);
            program = _programs[key] = new LitProgram(defines + (instanced ? LitShader.UnitVertex : LitShader.StaticVertex), defines + LitShader.Fragment);
            Compiled++;
        }
        program.Use(in _pass, _stamp, tileMetres);
    }

    public void Dispose()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            _programs[i]?.Dispose();
            _programs[i] = null;
        }
    }
}

/// <summary>One shader program and its uniforms. The lit ones take the scene's light, the picture of
/// the draw and the shadow map; the depth-only ones only the matrix.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    internal const int SurfaceUnit = 1, ShadowUnit = 2;

    private readonly Shader _shader;
    private readonly int _mvp, _lightVp, _lightDir, _lightColor, _ambient, _groundAmbient, _viewPos, _sky, _skyTop,
        _fog, _fogFar, _surfaceScale, _shadowInfo;

    public LitProgram(string vertex, string fragment)
    {
        _shader = RL.LoadShaderFromMemory(vertex, fragment);
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The lit shader did not compile (OpenGL 3.3 is needed).");
        _mvp = Loc("mvp");
        _lightVp = Loc("lightVp");
        _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor");
        _ambient = Loc("ambient");
        _groundAmbient = Loc("groundAmbient");
        _viewPos = Loc("viewPos");
        _sky = Loc("skyColor");
        _skyTop = Loc("skyTopColor");
        _fog = Loc("fogDensity");
        _fogFar = Loc("fogFar");
        _surfaceScale = Loc("surfaceScale");
        _shadowInfo = Loc("shadowInfo");
        Rlgl.EnableShader(_shader.Id);
        // The samplers' units never change; a variant without them has no such uniforms.
        SetInt(Loc("surface"), SurfaceUnit);
        SetInt(Loc("shadowMap"), ShadowUnit);
        Rlgl.DisableShader();
    }

    public uint Id => _shader.Id;

    private int _stamp = -1;

    /// <summary>Makes this the program in use; the first time in a pass it takes the pass's light.</summary>
    public void Use(in PassLight pass, int stamp, float tileMetres)
    {
        Rlgl.EnableShader(_shader.Id);
        if (_stamp != stamp)
        {
            _stamp = stamp;
            Rlgl.SetUniformMatrix(_mvp, pass.Mvp);
            ref readonly var light = ref pass.Light;
            SetVec3(_lightDir, RaylibRenderBackend.Mirror(light.LightDirection));
            SetVec3(_lightColor, Rgb(light.LightColor));
            SetVec3(_ambient, Rgb(light.Ambient));
            SetVec3(_groundAmbient, Rgb(light.GroundAmbient));
            SetVec3(_viewPos, pass.ViewPosition);
            SetVec3(_sky, Rgb(light.Sky));
            SetVec3(_skyTop, Rgb(light.SkyTop));
            SetFloat(_fog, light.FogDensity);
            SetFloat(_fogFar, pass.FogFar);
            if (pass.Shadow)
            {
                if (_lightVp >= 0) Rlgl.SetUniformMatrix(_lightVp, pass.LightViewProjection);
                SetVec3(_shadowInfo, new Vector3(pass.ShadowSize, 1f / pass.ShadowSize, pass.ShadowBias));
            }
        }
        SetFloat(_surfaceScale, tileMetres > 0f ? 1f / tileMetres : 1f);
    }

    private int Loc(string name) => RL.GetShaderLocation(_shader, name);

    /// <summary>Makes this the program in use with its matrix; the draws follow.</summary>
    public void Begin(Matrix4x4 mvp)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvp, mvp);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetInt(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    private static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    public void Dispose() => RL.UnloadShader(_shader);
}
