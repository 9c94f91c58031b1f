using System.Numerics;
using Plod.Engine.Backends.Raylib;
using Plod.Engine.Core;
using Plod.Engine.Hosting;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Tests.Rendering;

/// <summary>The look drawn in a real window and read back: sun shadows, surface pictures, layers and
/// preview targets. Runs only where a display exists (e.g. under xvfb-run).</summary>
[Collection("Window")]
public class LookWindowTests
{
    private const int Size = 200;

    /// <summary>The window's first frame of a scene built by <paramref name="build"/>, drawn at
    /// <paramref name="quality"/>, as pixels.</summary>
    private static Picture Shoot(Action<Runtime> build, GraphicsQuality quality = GraphicsQuality.High, IScreenLayer? layer = null, double atSeconds = 0)
    {
        var folder = Path.Combine(Path.GetTempPath(), "plod-look-test-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(folder, "shot.png");
        using var rt = new Runtime();
        rt.Scenes.Add(new SceneDefinition("look", s => build(s.Runtime)));
        rt.Scenes.Load(0);
        RenderSystem.Install(rt, new NullRenderBackend(new Vector2(Size, Size))).Quality = quality;
        if (layer is not null) ScreenLayers.Of(rt).Add(layer);
        try
        {
            var errors = new StringWriter();
            int code = WindowHost.RunWindowed(rt, new WindowOptions { Width = Size, Height = Size, ScreenshotPath = shot, ScreenshotAtSeconds = atSeconds }, errors);
            Assert.True(code == 0, errors.ToString());
            // PLOD_KEEP_SHOT=file keeps a copy of the picture, to look at what a test saw.
            if (Environment.GetEnvironmentVariable("PLOD_KEEP_SHOT") is { } keep) File.Copy(shot, keep, true);
            return Picture.Load(shot, rt);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class Picture
    {
        private readonly Color[] _pixels;
        private readonly RenderView _view;

        private Picture(Color[] pixels, RenderView view) { _pixels = pixels; _view = view; }

        public static Picture Load(string file, Runtime rt)
        {
            var image = RL.LoadImage(file);
            try
            {
                Assert.Equal((Size, Size), (image.Width, image.Height));
                var pixels = new Color[Size * Size];
                for (int y = 0; y < Size; y++)
                    for (int x = 0; x < Size; x++) pixels[y * Size + x] = RL.GetImageColor(image, x, y);
                return new Picture(pixels, RenderWorld.Of(rt).CurrentCamera!.GetView());
            }
            finally { RL.UnloadImage(image); }
        }

        public Color this[int x, int y] => _pixels[y * Size + x];

        /// <summary>The pixel a world point lands on.</summary>
        public Color At(Vector3 world)
        {
            Assert.True(_view.WorldToScreen(world, new Vector2(Size, Size), out var p, out _), $"{world} is not in view");
            return this[(int)p.X, (int)p.Y];
        }

        /// <summary>The column a world point lands on.</summary>
        public bool ToScreen(Vector3 world, out float x)
        {
            bool shown = _view.WorldToScreen(world, new Vector2(Size, Size), out var p, out _);
            x = p.X;
            return shown;
        }

        /// <summary>The pixels within <paramref name="radius"/> pixels of where a world point lands.</summary>
        public List<Color> Around(Vector3 world, int radius)
        {
            Assert.True(_view.WorldToScreen(world, new Vector2(Size, Size), out var p, out _), $"{world} is not in view");
            var list = new List<Color>();
            for (int y = (int)p.Y - radius; y <= (int)p.Y + radius; y++)
                for (int x = (int)p.X - radius; x <= (int)p.X + radius; x++)
                    if (x >= 0 && y >= 0 && x < Size && y < Size) list.Add(this[x, y]);
            return list;
        }
    }

    private static int Brightness(Color c) => c.R + c.G + c.B;

    private static void Lighting(Runtime r, Vector3 lightDirection) =>
        r.CreateObject("light").AddComponent<SceneLighting>(l =>
        {
            l.SkyColor = l.SkyTopColor = new Rgba(0, 0, 1);
            l.LightDirection = lightDirection;
        });

    private static void LookingDownAt(Runtime r, Vector3 from, Vector3 at)
    {
        var cam = r.CreateObject("cam");
        cam.Transform.Position = from;
        cam.Transform.LookAt(at);
        cam.AddComponent<Camera>();
    }

    private static readonly Vector3 Slanted = Vector3.Normalize(new Vector3(1f, -1f, 0f));

    /// <summary>A floating box over the ground, the sun slanting in from -X: its shadow lies 1.5 m to
    /// +X of it. The ground is a plane (never a caster) or a thick box (a caster that must not shadow
    /// its own lit top).</summary>
    private static Action<Runtime> FloatingBox(PrimitiveShape ground) => r =>
    {
        Lighting(r, Slanted);
        LookingDownAt(r, new Vector3(0, 9, -5), new Vector3(0, 0, 2));
        var floor = r.CreateObject("ground");
        floor.Transform.Position = ground == PrimitiveShape.Plane ? Vector3.Zero : new Vector3(0, -0.5f, 0);
        floor.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = ground;
            m.Size = new Vector3(30, 1, 30);
            m.Color = new Rgba(0.8f, 0.8f, 0.8f);
            m.IsStatic = true;
        });
        var box = r.CreateObject("box");
        box.Transform.Position = new Vector3(0, 1.5f, 2);
        box.AddComponent<MeshRenderer>(m => m.Color = new Rgba(0.9f, 0.3f, 0.2f));
    };

    [WindowTheory]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Box)]
    public void The_sun_shadows_the_ground_under_a_box_on_high_and_only_there(PrimitiveShape ground)
    {
        var high = Shoot(FloatingBox(ground), GraphicsQuality.High);
        var low = Shoot(FloatingBox(ground), GraphicsQuality.Low);
        var under = new Vector3(1.5f, 0, 2);
        var open = new Vector3(-2.5f, 0, 2);
        Assert.True(Brightness(high.At(under)) < Brightness(high.At(open)) * 0.8f, $"High: under {high.At(under)}, open {high.At(open)}");
        Assert.True(Math.Abs(Brightness(low.At(under)) - Brightness(low.At(open))) <= 6, $"Low: under {low.At(under)}, open {low.At(open)}");
        // No speckles of self-shadow on the lit ground: every ground pixel well away from the shadow
        // is as bright as the open ground.
        int lit = Brightness(high.At(open));
        for (float x = -6f; x <= -1.5f; x += 0.5f)
            for (float z = -1f; z <= 6f; z += 0.5f)
            {
                var c = high.At(new Vector3(x, 0, z));
                Assert.True(Math.Abs(Brightness(c) - lit) <= 8, $"acne at ({x}, {z}): {c} against {lit}");
            }
    }

    [WindowFact]
    public void A_box_moving_through_the_view_casts_its_shadow_too()
    {
        // The box moving (an instance) rather than merged with the static geometry.
        var picture = Shoot(r =>
        {
            FloatingBox(PrimitiveShape.Plane)(r);
            Assert.False(r.FindObject("box")!.GetComponent<MeshRenderer>()!.IsStatic);
        });
        Assert.True(Brightness(picture.At(new Vector3(1.5f, 0, 2))) < Brightness(picture.At(new Vector3(-2.5f, 0, 2))) * 0.8f);
    }

    /// <summary>A row of static boxes across several cells of the merged geometry, and a ground that
    /// stretches over all of them from one cell: every box shows, lit, wherever its cell lies.</summary>
    [WindowTheory]
    [InlineData(GraphicsQuality.High)]
    [InlineData(GraphicsQuality.Low)]
    public void Static_geometry_spread_over_many_cells_all_shows(GraphicsQuality quality)
    {
        var picture = Shoot(r =>
        {
            Lighting(r, Slanted);
            LookingDownAt(r, new Vector3(0, 150, 60), new Vector3(0, 0, 61));
            var ground = r.CreateObject("ground");
            ground.Transform.Position = new Vector3(-30, 0, -20);
            ground.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Plane; m.Size = new Vector3(400, 0, 400); m.Color = new Rgba(0.2f, 0.6f, 0.2f); m.IsStatic = true; });
            for (int i = 0; i < 12; i++)
            {
                var box = r.CreateObject("box" + i);
                box.Transform.Position = new Vector3(i % 2 == 0 ? -20 : 20, 2, i * 10f);
                box.AddComponent<MeshRenderer>(m => { m.Size = new Vector3(6, 4, 6); m.Color = new Rgba(0.9f, 0.1f, 0.1f); m.IsStatic = true; });
            }
        }, quality);
        for (int i = 0; i < 12; i++)
        {
            var c = picture.At(new Vector3(i % 2 == 0 ? -20 : 20, 4, i * 10f));
            Assert.True(c.R > 100 && c.R > 2 * c.G, $"box {i}: {c}");
        }
        var field = picture.At(new Vector3(0, 0, 5));
        Assert.True(field.G > 60 && field.G > 2 * field.R, $"ground {field}");
    }

    /// <summary>Jumps its object to <see cref="To"/> on its fourth frame.</summary>
    private sealed class JumpLater : Component
    {
        public Vector3 To;
        private int _frames;
        protected internal override void OnFrame()
        {
            if (++_frames == 4) Transform.Position = To;
        }
    }

    [WindowFact]
    public void The_shadow_follows_a_box_that_moved_after_the_first_frames()
    {
        var picture = Shoot(r =>
        {
            FloatingBox(PrimitiveShape.Plane)(r);
            var box = r.FindObject("box")!;
            box.AddComponent<JumpLater>(j => j.To = new Vector3(-3f, 1.5f, 2));
        }, atSeconds: 2.5); // at least seven frames even if every one stalls (a delta counts 1/3 s at most)
        // The sun slants in from -X: the shadow lies 1.5 m to +X of the box, now at x = -1.5.
        var now = picture.At(new Vector3(-1.5f, 0, 2));
        var before = picture.At(new Vector3(1.5f, 0, 2));
        Assert.True(Brightness(now) < Brightness(before) * 0.8f, $"where the shadow is now {now}, where it was {before}");
    }

    private static SurfaceTexture Checker(Action? painted = null) => new("checker", 16, 1f, (rgba, size) =>
    {
        painted?.Invoke();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                bool dark = (x < size / 2) != (y < size / 2);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = (byte)(dark ? 40 : 255);
                rgba[i + 3] = 255;
            }
    });

    [WindowFact]
    public void A_texture_is_painted_once_however_many_frames_and_shapes_draw_it_and_again_after_a_repaint()
    {
        int paints = 0;
        var texture = Checker(() => paints++);
        using var rt = new Runtime();
        rt.Scenes.Add(new SceneDefinition("textured", s =>
        {
            var r = s.Runtime;
            Lighting(r, Slanted);
            LookingDownAt(r, new Vector3(0, 6, -6), Vector3.Zero);
            for (int i = 0; i < 3; i++)
            {
                var o = r.CreateObject("thing" + i);
                o.Transform.Position = new Vector3(i * 2 - 2, 0.5f, 0);
                bool still = i != 1;
                o.AddComponent<MeshRenderer>(m => { m.Shape = still ? PrimitiveShape.Box : PrimitiveShape.Sphere; m.Texture = texture; m.IsStatic = still; });
            }
        }));
        rt.Scenes.Load(0);
        int frames = 0;
        using var host = new WindowHost(new WindowOptions
        {
            Width = Size, Height = Size, TargetFps = 1000,
            Limits = new RunLimits
            {
                StopWhen = () =>
                {
                    frames++;
                    if (frames == 6) Assert.Equal(1, paints);
                    if (frames == 6) texture.Repaint();
                    return frames > 12;
                },
            },
        });
        host.Open();
        Assert.True(host.Run(rt));
        Assert.Equal(2, paints);
    }

    /// <summary>Every shape textured and with a rim, drawn once merged as static geometry and once as
    /// moving instances: the pictures agree, so both lay the texture in the shape's own space the
    /// same way (and the checker shows on them).</summary>
    [WindowFact]
    public void Textured_moving_primitives_look_like_the_same_primitives_drawn_static()
    {
        var texture = Checker();
        Action<Runtime> Scene(bool isStatic) => r =>
        {
            Lighting(r, Slanted);
            r.CreateObject("cam").AddComponent<Camera>();
            void Add(PrimitiveShape shape, Vector3 at, Vector3 scale, float turn, bool rim, Action<MeshRenderer> set)
            {
                var o = r.CreateObject(shape.ToString());
                o.Transform.Position = at;
                o.Transform.LocalScale = scale;
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(turn, turn * 0.7f, turn * 0.3f);
                o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.IsStatic = isStatic; m.Texture = texture; m.Rim = rim; set(m); });
            }
            Add(PrimitiveShape.Box, new(-2.2f, 1.6f, 9), new(1, 1.5f, 1), 0.6f, false, m => { m.Size = new(1.6f, 1.2f, 1.4f); m.Center = new(0.2f, 0, 0); m.Color = new Rgba(0.9f, 0.9f, 0.9f); });
            Add(PrimitiveShape.Sphere, new(0, 1.6f, 9), Vector3.One, 0.3f, true, m => { m.Radius = 0.9f; m.Color = new Rgba(0.2f, 0.9f, 0.3f); });
            Add(PrimitiveShape.Capsule, new(2.2f, 1.4f, 9), new(-1, 1, 1), 0.9f, true, m => { m.Radius = 0.5f; m.Height = 2.4f; m.Color = new Rgba(0.9f, 0.8f, 0.2f); });
            Add(PrimitiveShape.Cylinder, new(-1.2f, -1.4f, 9), new(1.3f, 1, 0.8f), 1.2f, false, m => { m.Radius = 0.7f; m.Height = 1.6f; m.Color = new Rgba(0.7f, 0.3f, 0.9f); });
            Add(PrimitiveShape.Plane, new(1.4f, -1.6f, 9), Vector3.One, -0.8f, false, m => { m.Size = new(2, 0, 1.5f); m.Color = new Rgba(0.9f, 0.5f, 0.1f); });
            // A floor many cells across, which the static geometry cuts into tiles: its checker must
            // run on across them as on the one instance.
            var floor = r.CreateObject("floor");
            floor.Transform.Position = new Vector3(7f, -3f, 60f);
            floor.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
            floor.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Plane; m.IsStatic = isStatic; m.Texture = texture; m.Size = new(300, 0, 260); m.Center = new(-5.3f, 0f, 3.6f); m.Color = new Rgba(0.6f, 0.8f, 0.9f); });
        };
        var asStatic = Shoot(Scene(true));
        var asMoving = Shoot(Scene(false));
        int differing = 0, shown = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                Color a = asStatic[x, y], b = asMoving[x, y];
                if (a.B < 200 || a.R > 40) shown++;
                if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) differing++;
            }
        Assert.True(shown > Size * Size / 20, $"only {shown} pixels show a shape");
        Assert.True(differing <= Size * Size / 200, $"{differing} pixels differ");
        // The checker shows on the box: its near face is not one flat colour.
        var around = asStatic.Around(new Vector3(-2.2f, 1.6f, 9), 10);
        int brightest = 0;
        foreach (var c in around) brightest = Math.Max(brightest, Brightness(c));
        int dark = 0;
        foreach (var c in around) if (Brightness(c) < brightest / 2) dark++;
        Assert.True(dark > 20, $"the box shows no checker: {dark} dark pixels of {around.Count}");
    }

    public static TheoryData<PrimitiveShape, bool, Vector3, float> RoundShapes => new()
    {
        { PrimitiveShape.Sphere, true, Vector3.One, 1f },
        { PrimitiveShape.Sphere, false, Vector3.One, 1f },
        // Squashed and mirrored: the normal must follow the inverse transpose, not the placement.
        { PrimitiveShape.Sphere, true, new Vector3(-1.2f, 0.7f, 1f), 1f },
        { PrimitiveShape.Sphere, false, new Vector3(-1.2f, 0.7f, 1f), 1f },
        { PrimitiveShape.Capsule, true, Vector3.One, 1f },
        { PrimitiveShape.Capsule, false, new Vector3(-1f, 1f, 1f), 1f },
        // The same scene fourteen times the size, seen from as far: static spheres that far off are
        // drawn with fewer faces, and must look no less round.
        { PrimitiveShape.Sphere, true, new Vector3(-1.2f, 0.7f, 1f), 14f },
    };

    /// <summary>A round shape filling most of the view, the sun low on the camera's right: across its
    /// middle the light changes a little from pixel to pixel, with none of the steps a cut gem's faces
    /// make; a box beside it keeps one colour per face and a hard edge between faces.</summary>
    [WindowTheory]
    [MemberData(nameof(RoundShapes))]
    public void Round_shapes_light_smoothly_and_boxes_keep_flat_faces(PrimitiveShape shape, bool isStatic, Vector3 scale, float k)
    {
        var picture = Shoot(r =>
        {
            Lighting(r, Vector3.Normalize(new Vector3(-1f, -0.2f, 1f)));
            LookingDownAt(r, new Vector3(0, 0, -6 * k), Vector3.Zero);
            var o = r.CreateObject("round");
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Radius = 1.6f * k; m.Height = 4f * k; m.Color = new Rgba(0.8f, 0.8f, 0.8f); m.IsStatic = isStatic; });
            var box = r.CreateObject("box");
            box.Transform.Position = new Vector3(3.2f, 0, 1) * k;
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0f);
            box.AddComponent<MeshRenderer>(m => { m.Size = new Vector3(1.4f, 1.4f, 1.4f) * k; m.Color = new Rgba(0.8f, 0.8f, 0.8f); m.IsStatic = isStatic; });
        }, GraphicsQuality.Low);
        Assert.True(picture.ToScreen(new Vector3(-1.2f * k * MathF.Abs(scale.X), 0, 0), out float left));
        Assert.True(picture.ToScreen(new Vector3(1.2f * k * MathF.Abs(scale.X), 0, 0), out float right));
        int row = Size / 2, biggestStep = 0, lowest = int.MaxValue, highest = 0;
        for (int x = (int)MathF.Min(left, right) + 1; x < (int)MathF.Max(left, right); x++)
        {
            int b = Brightness(picture[x, row]);
            biggestStep = Math.Max(biggestStep, Math.Abs(b - Brightness(picture[x - 1, row])));
            lowest = Math.Min(lowest, b);
            highest = Math.Max(highest, b);
        }
        Assert.True(highest - lowest > 60, $"the light hardly changes across the shape: {lowest}..{highest}");
        Assert.True(biggestStep <= 12, $"a step of {biggestStep} between neighbouring pixels: faceted ({lowest}..{highest})");

        // The box's two faces towards the camera: each one colour, and unlike each other.
        var turn = Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0f);
        var boxAt = new Vector3(3.2f, 0, 1) * k;
        var sideNormal = Vector3.Transform(Vector3.UnitX, turn);
        if (Vector3.Dot(sideNormal, new Vector3(0, 0, -6 * k) - boxAt) < 0f) sideNormal = -sideNormal;
        var near = picture.Around(boxAt + Vector3.Transform(-Vector3.UnitZ, turn) * 0.7f * k, 1);
        var side = picture.Around(boxAt + sideNormal * 0.7f * k, 1);
        int nearLow = int.MaxValue, nearHigh = 0;
        foreach (var c in near) { nearLow = Math.Min(nearLow, Brightness(c)); nearHigh = Math.Max(nearHigh, Brightness(c)); }
        Assert.True(nearHigh - nearLow <= 6, $"the box's face is not one colour: {nearLow}..{nearHigh}");
        Assert.True(Math.Abs(Brightness(near[0]) - Brightness(side[0])) > 20, $"the box's faces look alike: {near[0]} and {side[0]}");
    }

    /// <summary>Shows a render target over the top-left quarter of the screen.</summary>
    private sealed class ShowTarget(RenderTarget target) : IScreenLayer
    {
        public int Order => 0;
        public void Draw(IUiPainter painter) => painter.DrawTarget(target, new ScreenRect(0, 0, Size / 2, Size / 2), Rgba.White);
    }

    [WindowFact]
    public void A_preview_camera_shows_its_layer_in_its_target_upright_and_see_through_and_the_screen_never_shows_that_layer()
    {
        var target = new RenderTarget("preview", 64, 64);
        var picture = Shoot(r =>
        {
            Lighting(r, Slanted);
            // The screen's camera looks at the same spot as the preview's: a layer mistake shows.
            LookingDownAt(r, new Vector3(0, 1, -4), new Vector3(0, 1, 0));
            var preview = r.CreateObject("preview cam");
            preview.Transform.Position = new Vector3(0, 1, -4);
            preview.Transform.LookAt(new Vector3(0, 1, 0));
            preview.AddComponent<Camera>(c => { c.TargetTexture = target; c.CullingMask = 1u << 1; });
            // The runner stand-in sits in the upper half of the preview's view.
            var runner = r.CreateObject("runner");
            runner.Transform.Position = new Vector3(0, 2.2f, 0);
            runner.AddComponent<MeshRenderer>(m => { m.Size = new Vector3(1.2f, 1.2f, 1.2f); m.Color = new Rgba(1, 0, 0); m.Layer = 1; m.Rim = true; });
            var still = r.CreateObject("still runner");
            still.Transform.Position = new Vector3(-2.2f, 2.2f, 0);
            still.AddComponent<MeshRenderer>(m => { m.Color = new Rgba(1, 0, 0); m.Layer = 1; m.IsStatic = true; });
        }, layer: new ShowTarget(target));

        static bool Red(Color c) => c.R > 60 && c.R > 2 * c.G && c.R > 2 * c.B;
        // In the target, shown over the top-left quarter: the runner in its upper half, upright.
        int upper = 0, lower = 0;
        for (int y = 0; y < Size / 2; y++)
            for (int x = 0; x < Size / 2; x++)
                if (Red(picture[x, y])) { if (y < Size / 4) upper++; else lower++; }
        Assert.True(upper > 200, $"the runner shows in the target: {upper} red pixels in its upper half");
        Assert.True(lower < upper / 10, $"the target is upside down: {lower} red pixels in its lower half");
        // Cleared see-through: the target's empty corner shows the blue sky behind it.
        var corner = picture[4, Size / 2 - 4];
        Assert.True(corner.B > 200 && corner.R < 40, $"the target's empty corner is not see-through: {corner}");
        // The screen's own picture (outside the target's quarter) never shows layer 1.
        int onScreen = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                if ((x >= Size / 2 || y >= Size / 2) && Red(picture[x, y])) onScreen++;
        Assert.Equal(0, onScreen);
    }

    [WindowFact]
    public void A_target_no_camera_drew_shows_nothing()
    {
        var picture = Shoot(r =>
        {
            Lighting(r, Slanted);
            r.CreateObject("cam").AddComponent<Camera>();
        }, layer: new ShowTarget(new RenderTarget("never drawn", 32, 32)));
        var c = picture[Size / 4, Size / 4];
        Assert.True(c.B > 200 && c.R < 40 && c.G < 40, $"{c}");
    }
}

/// <summary>The look's frame in the window, steady: nothing allocated per frame, and the frame's cost
/// handed to the render system. Particles drawn from a frame handed straight to the backend.</summary>
[Collection("Window")]
public class LookFrameTests
{
    private const int Size = 160;

    private sealed class Spin : Component
    {
        protected internal override void OnFrame() =>
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)Clock.Time, (float)Clock.Time * 0.5f, 0f);
    }

    private sealed class ShowTarget(RenderTarget target) : IScreenLayer
    {
        public int Order => 0;
        public void Draw(IUiPainter painter) => painter.DrawTarget(target, new ScreenRect(0, 0, 40, 40), Rgba.White);
    }

    [WindowFact]
    public void A_steady_frame_with_shadows_textures_rims_and_a_preview_allocates_nothing_and_reports_its_cost()
    {
        var texture = new SurfaceTexture("stripes", 32, 0.5f, (rgba, size) =>
        {
            for (int i = 0; i < size * size; i++)
            {
                byte v = (byte)((i % size) < size / 2 ? 90 : 255);
                rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = v;
                rgba[i * 4 + 3] = 255;
            }
        });
        var target = new RenderTarget("preview", 48, 48);
        using var rt = new Runtime();
        rt.Scenes.Add(new SceneDefinition("steady", s =>
        {
            var r = s.Runtime;
            r.CreateObject("light").AddComponent<SceneLighting>(l => { l.SkyTopColor = new Rgba(0.2f, 0.4f, 0.9f); l.FogDensity = 0.02f; });
            var cam = r.CreateObject("cam");
            cam.Transform.Position = new Vector3(0, 5, -8);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            var preview = r.CreateObject("preview");
            preview.Transform.Position = new Vector3(0, 1, -4);
            preview.AddComponent<Camera>(c => { c.TargetTexture = target; c.CullingMask = 2u; });
            r.CreateObject("ground").AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Plane; m.Size = new Vector3(40, 0, 40); m.Texture = texture; m.IsStatic = true; });
            for (int i = 0; i < 6; i++)
            {
                var o = r.CreateObject("thing" + i);
                o.Transform.Position = new Vector3(i * 1.5f - 4f, 1f, i % 3);
                o.AddComponent<Spin>();
                var shape = (PrimitiveShape)(i % 4);
                o.AddComponent<MeshRenderer>(m => { m.Shape = shape; m.Texture = i % 2 == 0 ? texture : null; m.Rim = i % 3 == 0; m.Layer = i == 5 ? 1 : 0; });
            }
        }));
        rt.Scenes.Load(0);
        ScreenLayers.Of(rt).Add(new ShowTarget(target));
        var render = RenderSystem.Install(rt, new NullRenderBackend(new Vector2(Size, Size)));
        render.Quality = GraphicsQuality.High;

        const int Warm = 60, Measured = 240;
        var bytes = new long[Measured];
        var costs = new float[Measured];
        int frames = 0;
        long last = 0;
        using var host = new WindowHost(new WindowOptions
        {
            Width = Size, Height = Size, TargetFps = 1000,
            Limits = new RunLimits
            {
                StopWhen = () =>
                {
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    int i = frames - Warm;
                    if (i >= 0 && i < Measured)
                    {
                        bytes[i] = now - last;
                        costs[i] = render.LastFrameCostMs;
                    }
                    frames++;
                    // Low for the second half: the blob shadows' path, no shadow map.
                    if (frames == Warm + Measured / 2) render.Quality = GraphicsQuality.Low;
                    last = GC.GetAllocatedBytesForCurrentThread();
                    return frames > Warm + Measured;
                },
            },
        });
        host.Open();
        Assert.True(host.Run(rt));
        int allocating = 0;
        foreach (var b in bytes) if (b != 0) allocating++;
        // One frame charged a few bytes by the runtime's own bookkeeping is tolerated, as the
        // headless steady-loop tests tolerate it; a per-frame or periodic allocation is not.
        Assert.True(allocating <= 1, $"{allocating} of {Measured} frames allocated: {string.Join(", ", bytes.Where(b => b != 0).Take(8))} B");
        foreach (var c in costs) Assert.True(c > 0f && c < 1000f, $"frame cost {c} ms");
        Assert.True(target.FramesDrawn > Warm);
    }

    [WindowFact]
    public void Particles_draw_lit_on_high_see_through_ones_blend_over_what_is_behind_and_low_draws_none()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Size, Size, "particles");
        try
        {
            using var backend = new RaylibRenderBackend();
            var frame = new RenderFrame
            {
                HasCamera = true,
                View = new RenderView { Position = Vector3.Zero, Rotation = Quaternion.Identity, FieldOfView = 60f, Near = 0.1f, Far = 100f },
                ScreenSize = new Vector2(Size, Size),
                Lighting = LightingSettings.Default with { Sky = new Rgba(0, 0, 1), SkyTop = new Rgba(0, 0, 1) },
            };
            ref var wall = ref frame.Static.Add();
            wall.Shape = PrimitiveShape.Box;
            wall.World = Matrix4x4.CreateTranslation(1.5f, 0, 8);
            wall.Size = new Vector3(2, 2, 0.2f);
            wall.Color = new Rgba(0, 1, 0);
            frame.StaticVersion = 1;
            ref var solid = ref frame.Particles.Add();
            solid = new ParticleItem { Shape = ParticleShape.Box, Position = new Vector3(-1.5f, 0, 6), Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0f), Size = new Vector3(0.8f), Color = new Rgba(1, 0, 0) };
            ref var clear = ref frame.Particles.Add();
            clear = new ParticleItem { Shape = ParticleShape.Sphere, Position = new Vector3(1.5f, 0, 6), Rotation = Quaternion.Identity, Size = new Vector3(1f), Color = new Rgba(1, 1, 1, 0.5f) };

            Color[] Draw(GraphicsQuality quality)
            {
                frame.Quality = quality;
                RL.BeginDrawing();
                backend.DrawWorld(frame);
                Rlgl.DrawRenderBatchActive();
                var image = RL.LoadImageFromScreen();
                RL.EndDrawing();
                try
                {
                    var pixels = new Color[Size * Size];
                    for (int y = 0; y < Size; y++)
                        for (int x = 0; x < Size; x++) pixels[y * Size + x] = RL.GetImageColor(image, x, y);
                    return pixels;
                }
                finally { RL.UnloadImage(image); }
            }
            Color At(Color[] pixels, Vector3 world)
            {
                Assert.True(frame.View.WorldToScreen(world, frame.ScreenSize, out var p, out _));
                return pixels[(int)p.Y * Size + (int)p.X];
            }

            var high = Draw(GraphicsQuality.High);
            var low = Draw(GraphicsQuality.Low);
            var box = At(high, new Vector3(-1.5f, 0, 6));
            Assert.True(box.R > 60 && box.R > 2 * box.G && box.R > 2 * box.B, $"solid particle {box}");
            var through = At(high, new Vector3(1.5f, 0, 6));
            var behind = At(low, new Vector3(1.5f, 0, 6));
            Assert.True(behind.G > 60 && behind.R < 20, $"the wall on Low {behind}");
            // Half grey-white over green: red and blue come up from nothing, and the green still shows.
            Assert.True(through.R > 40 && through.B > 40 && through.G > behind.G / 2 && through.G > through.R, $"see-through particle {through} over {behind}");
            var none = At(low, new Vector3(-1.5f, 0, 6));
            Assert.True(none.B > 200 && none.R < 40, $"Low draws a particle: {none}");
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}

/// <summary>A theory that opens a real window: skipped, with the reason, where no display exists.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowHost.DisplayProblem() is not null)
            Skip = "No display (neither DISPLAY nor WAYLAND_DISPLAY is set): run under xvfb-run to open the window.";
    }
}
