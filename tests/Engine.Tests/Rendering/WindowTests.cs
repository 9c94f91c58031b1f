/*
 * Runs the Raylib window host for real and judges it by the pixels it produces. The first two
 * tests use WindowHost.RunWindowed, which saves a screenshot; they load it back and sample or
 * compare colours. The third drives a host by hand through Open, Run and Dispose and checks frame
 * counts and sizes. Screenshots go to a temporary folder with a unique name, and both folders and
 * loaded images are released in finally blocks so that a failed assertion leaves nothing behind.
 */
using System.Numerics;
using Plod.Engine.Backends.Raylib;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Tests.Rendering;

/// <summary>
/// Raylib keeps a single window for the whole process, so these tests must not run beside others.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>Opens a real window and reads back its picture. Runs only where a display exists
/// (e.g. under xvfb-run); elsewhere the tests are reported as skipped.</summary>
[Collection("Window")]
public class WindowTests
{
    /// <summary>
    /// Paints a 20-pixel square in the bottom left corner, as Y is counted from the top. On a
    /// 200-pixel window it covers rows 180 to 199, where the test samples (5, 195).
    /// </summary>
    private sealed class Swatch(Rgba color) : IScreenLayer
    {
        public int Order => 0;
        public void Draw(IUiPainter painter) => painter.FillRect(new ScreenRect(0, painter.ScreenSize.Y - 20, 20, 20), color);
    }

    [WindowFact]
    public void The_window_shows_the_lit_world_with_plus_x_on_the_right_and_the_layers_on_top()
    {
        // Neither folder exists yet, so taking the screenshot has to create both levels.
        var folder = Path.Combine(Path.GetTempPath(), "plod-window-test-" + Guid.NewGuid().ToString("N"), "nested");
        var shot = Path.Combine(folder, "shot.png");
        using var rt = new Runtime();
        rt.Scenes.Add(new SceneDefinition("probe", s =>
        {
            var r = s.Runtime;
            // Top and bottom of the sky get the same blue, so the sampled pixel does not depend on
            // a gradient.
            r.CreateObject("light").AddComponent<SceneLighting>(l => l.SkyColor = l.SkyTopColor = new Rgba(0, 0, 1));
            r.CreateObject("cam").AddComponent<Camera>();
            var right = r.CreateObject("right");
            right.Transform.Position = new Vector3(2, 0, 8);
            // This box is static and the ball below is not, so one picture covers both ways of
            // drawing.
            right.AddComponent<MeshRenderer>(m => { m.Size = new Vector3(2.5f, 2.5f, 1); m.Color = new Rgba(1, 0, 0); m.IsStatic = true; });
            var left = r.CreateObject("left");
            left.Transform.Position = new Vector3(-2, 0, 8);
            left.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Sphere; m.Radius = 1.2f; m.Color = new Rgba(0, 1, 0); });
        }));
        rt.Scenes.Load(0);
        ScreenLayers.Of(rt).Add(new Swatch(new Rgba(1, 1, 0)));

        var errors = new StringWriter();
        int code = WindowHost.RunWindowed(rt, new WindowOptions { Width = 200, Height = 200, ScreenshotPath = shot, ScreenshotAtSeconds = 0 }, errors);
        Assert.True(code == 0, errors.ToString());
        Assert.True(File.Exists(shot));

        var image = RL.LoadImage(shot);
        try
        {
            // LoadImage reports a failure by returning an empty image and does not throw, so
            // validity is checked first.
            Assert.True(RL.IsImageValid(image));
            Assert.Equal((200, 200), (image.Width, image.Height));
            // Samples the top middle for sky, the middle row in the right and left halves for the
            // two objects, and the bottom left for the layer. A mirrored X would swap red and
            // green.
            var sky = RL.GetImageColor(image, 100, 5);
            var onRight = RL.GetImageColor(image, 150, 100);
            var onLeft = RL.GetImageColor(image, 50, 100);
            var corner = RL.GetImageColor(image, 5, 195);
            Assert.True(sky.B > 200 && sky.R < 40 && sky.G < 40, $"sky {sky}");
            // Lighting darkens the surface, so the test asks for a clearly dominant channel
            // instead of the exact colour.
            Assert.True(onRight.R > 60 && onRight.R > 2 * onRight.G && onRight.R > 2 * onRight.B, $"+X box {onRight}");
            Assert.True(onLeft.G > 60 && onLeft.G > 2 * onLeft.R && onLeft.G > 2 * onLeft.B, $"-X ball {onLeft}");
            Assert.True(corner.R > 200 && corner.G > 200 && corner.B < 40, $"layer {corner}");
        }
        finally
        {
            // The image lives in native memory, which the garbage collector does not free.
            RL.UnloadImage(image);
            // Deletes the parent of "nested", which takes the picture and both folders with it.
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
        // The window is gone; the runtime draws on into the null backend.
        rt.Frame(1f / 60f);
        Assert.IsType<NullRenderBackend>(rt.RequireService<RenderSystem>().Backend);
    }

    /// <summary>Every shape, turned, stretched and one mirrored by a negative scale, drawn once merged
    /// as static geometry and once as moving instances: the two pictures are the same, so the placed
    /// unit meshes agree with the laid-out triangles in size, centre, winding and colour.</summary>
    [WindowFact]
    public void Moving_primitives_look_exactly_like_the_same_primitives_drawn_static()
    {
        var asStatic = Shoot(isStatic: true);
        var asMoving = Shoot(isStatic: false);
        Assert.Equal(asStatic.Length, asMoving.Length);
        int differing = 0, lit = 0;
        // Four bytes make a pixel: red, green, blue, alpha.
        for (int i = 0; i < asStatic.Length; i += 4)
        {
            if (asStatic[i + 2] < 200) lit++; // not the blue sky
            // Alpha is left out. A channel may differ by up to 8 of 255, and the break counts a
            // pixel once however many channels differ.
            for (int c = 0; c < 3; c++)
                if (Math.Abs(asStatic[i + c] - asMoving[i + c]) > 8) { differing++; break; }
        }
        // Two empty pictures would agree perfectly, so at least a twentieth must show shapes. For
        // 200 × 200 that means more than 2000 of 40000 pixels, while at most 200 may differ.
        Assert.True(lit > asStatic.Length / 4 / 20, $"only {lit} pixels show a shape");
        Assert.True(differing <= asStatic.Length / 4 / 200, $"{differing} pixels differ");
    }

    /// <summary>
    /// Draws the five shapes in a runtime and window of its own and returns the pixels as RGBA
    /// bytes, row by row from the top. The flag is the sole difference between calls, so any
    /// difference in the pictures comes from the way of drawing.
    /// </summary>
    private static byte[] Shoot(bool isStatic)
    {
        var folder = Path.Combine(Path.GetTempPath(), "plod-window-test-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(folder, "shot.png");
        using var rt = new Runtime();
        rt.Scenes.Add(new SceneDefinition("shapes", s =>
        {
            var r = s.Runtime;
            r.CreateObject("light").AddComponent<SceneLighting>(l => l.SkyColor = new Rgba(0, 0, 1));
            r.CreateObject("cam").AddComponent<Camera>();
            void Add(PrimitiveShape shape, Vector3 at, Vector3 scale, float turn, Action<MeshRenderer> set)
            {
                var o = r.CreateObject(shape.ToString());
                o.Transform.Position = at;
                o.Transform.LocalScale = scale;
                // Turns about all three axes by different amounts, so an error in a single axis
                // shows.
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(turn, turn * 0.7f, turn * 0.3f);
                o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.IsStatic = isStatic; set(m); });
            }
            Add(PrimitiveShape.Box, new(-2.2f, 1.6f, 9), new(1, 1.5f, 1), 0.6f, m => { m.Size = new(1.2f, 0.8f, 1); m.Color = new Rgba(0.9f, 0.2f, 0.2f); });
            Add(PrimitiveShape.Sphere, new(0, 1.6f, 9), Vector3.One, 0.3f, m => { m.Radius = 0.9f; m.Color = new Rgba(0.2f, 0.9f, 0.3f); });
            // The scale of −1 in X mirrors the capsule and reverses the winding of its triangles;
            // a path that did not allow for that would show its inside.
            Add(PrimitiveShape.Capsule, new(2.2f, 1.4f, 9), new(-1, 1, 1), 0.9f, m => { m.Radius = 0.5f; m.Height = 2.4f; m.Center = new(0, 0.2f, 0); m.Color = new Rgba(0.9f, 0.8f, 0.2f); });
            Add(PrimitiveShape.Cylinder, new(-1.2f, -1.4f, 9), new(1.3f, 1, 0.8f), 1.2f, m => { m.Radius = 0.7f; m.Height = 1.6f; m.Color = new Rgba(0.7f, 0.3f, 0.9f); });
            Add(PrimitiveShape.Plane, new(1.4f, -1.6f, 9), Vector3.One, -0.8f, m => { m.Size = new(2, 0, 1.5f); m.Color = new Rgba(0.9f, 0.5f, 0.1f); });
        }));
        rt.Scenes.Load(0);
        try
        {
            var errors = new StringWriter();
            int code = WindowHost.RunWindowed(rt, new WindowOptions { Width = 200, Height = 200, ScreenshotPath = shot, ScreenshotAtSeconds = 0 }, errors);
            Assert.True(code == 0, errors.ToString());
            var image = RL.LoadImage(shot);
            try
            {
                var pixels = new byte[image.Width * image.Height * 4];
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = RL.GetImageColor(image, x, y);
                        // Rows follow each other without gaps: x = 3, y = 2 at width 200 starts at
                        // byte (2 × 200 + 3) × 4 = 1612.
                        int i = (y * image.Width + x) * 4;
                        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, c.A);
                    }
                return pixels;
            }
            finally { RL.UnloadImage(image); }
        }
        finally
        {
            // The folder may be missing if the run failed before the screenshot. Deleting it
            // unchecked would throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_frame_limit_stops_the_run_and_the_runtime_sees_the_window_size()
    {
        using var rt = new Runtime();
        // MaxFrames is what ends this run, as no screenshot is asked for.
        var host = new WindowHost(new WindowOptions { Width = 320, Height = 240, Limits = new RunLimits { MaxFrames = 5 }, TargetFps = 240 });
        try
        {
            // The window has to be open before Run can draw to it.
            host.Open();
            Assert.True(host.Run(rt));
        }
        finally
        {
            // Closes the window before the checks below, which read values that must outlast it.
            host.Dispose();
        }
        Assert.Equal(5, host.FramesRun);
        // The runtime's clock has counted the same five frames, so each frame of the host is one
        // step of the runtime.
        Assert.Equal(5, rt.Clock.FrameCount);
        Assert.Equal(new Vector2(320, 240), rt.Device.ScreenSize);
        // What is drawn and where the pointer lands share the one reading of the window.
        Assert.Equal(rt.Device.ScreenSize, rt.RequireService<RenderSystem>().Backend.ScreenSize);
    }
}
