using System.Diagnostics;
using System.Numerics;
using Plod.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// The yardstick for the windowed frame: a plain raylib loop that draws a gathered frame's triangles
/// (its static and moving primitives, laid out once) through the same lit shader, with no game, no
/// engine frame and no interface. What the game's window costs beyond it is the engine's and the
/// game's own work.
/// </summary>
public static unsafe class BareDrawLoop
{
    /// <summary>Opens a <paramref name="width"/>×<paramref name="height"/> window, draws each of
    /// <paramref name="scenes"/> <paramref name="frames"/> times as fast as it can and closes it;
    /// returns the mean milliseconds a frame of each. Needs a display and no other raylib window
    /// open (one window for all: a display under Xvfb may not take a third in a row).</summary>
    public static double[] MillisecondsPerFrame(IReadOnlyList<RenderFrame> scenes, int width, int height, int frames)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, "Plod bare loop");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The bare loop could not open a window.");
        RL.SetTargetFPS(0);
        try
        {
            var results = new double[scenes.Count];
            for (int i = 0; i < scenes.Count; i++) results[i] = Draw(scenes[i], frames);
            return results;
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private static double Draw(RenderFrame frame, int frames)
    {
        var staticBatch = new TriangleBatch { MirrorX = true };
        var movingBatch = new TriangleBatch { MirrorX = true };
        staticBatch.AddRange(frame.Static);
        movingBatch.AddRange(frame.Dynamic);
        var staticMesh = new GpuMesh(dynamic: false);
        var movingMesh = new GpuMesh(dynamic: true);
        var shader = RL.LoadShaderFromMemory(LitShader.PlainVertex, LitShader.PlainFragment);
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        try
        {
            staticMesh.Upload(staticBatch);
            movingMesh.Upload(movingBatch);
            var light = frame.Lighting;
            var lightDir = RaylibRenderBackend.Mirror(light.LightDirection);
            var lightColor = new Vector3(light.LightColor.R, light.LightColor.G, light.LightColor.B);
            var ambient = new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
            var sky = new Vector3(light.Sky.R, light.Sky.G, light.Sky.B);
            float fog = light.FogDensity;
            var view = frame.View;
            var camera = RaylibRenderBackend.CameraFor(view);
            Set(shader, "lightDir", lightDir);
            Set(shader, "lightColor", lightColor);
            Set(shader, "ambient", ambient);
            Set(shader, "viewPos", camera.Position);
            Set(shader, "skyColor", sky);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "fogDensity"), &fog, ShaderUniformDataType.Float);
            var clear = RaylibUiPainter.ToColor(light.Sky with { A = 1f });

            long start = 0;
            for (int i = -10; i < frames; i++) // ten frames to settle before the clock starts
            {
                if (i == 0) start = Stopwatch.GetTimestamp();
                RL.BeginDrawing();
                RL.ClearBackground(clear);
                Rlgl.SetClipPlanes(Math.Max(0.001f, view.Near), Math.Max(view.Near + 0.01f, view.Far));
                RL.BeginMode3D(camera);
                staticMesh.Draw(material);
                movingMesh.Draw(material);
                RL.EndMode3D();
                RL.EndDrawing();
            }
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        }
        finally
        {
            staticMesh.Dispose();
            movingMesh.Dispose();
            RL.UnloadMaterial(material);
        }
    }

    private static void Set(Shader shader, string name, Vector3 v)
    {
        int loc = RL.GetShaderLocation(shader, name);
        if (loc >= 0) RL.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    }

}
