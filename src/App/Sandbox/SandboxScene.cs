/*
 * Builds a small demo world in one pass, then lets its components animate it frame by frame. Build
 * creates the scenery, the walker, the ball, two cameras and the HUD, and hands both camera
 * objects to the HUD. The walker and the ball each compute their pose from their own accumulated
 * time rather than from the previous pose. The HUD works as a loop: Draw lays out the button and
 * stores its rectangle, OnFrame tests the pointer against that rectangle, and a completed click
 * flips which camera object is active.
 */
using System.Numerics;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.App.Sandbox;

/// <summary>
/// A scene of engine parts only, for looking at the renderer: a lit course of primitives, a walker
/// followed by the race camera, a floating price over its head, blob shadows, and a screen layer with
/// a label and a button that swaps the race camera for a fixed end camera.
/// </summary>
public static class SandboxScene
{
    public static SceneDefinition Definition { get; } = new("sandbox", Build);

    /// <summary>
    /// Height of the road's upper face. The road box is centred at half this value and is this
    /// thick, so it spans y 0 to 0.1; the blob shadows take the same value as their ground.
    /// </summary>
    private const float RoadTop = 0.1f;

    private static void Build(Scene scene)
    {
        var rt = scene.Runtime;

        var env = rt.CreateObject("Lighting");
        env.AddComponent<SceneLighting>(l =>
        {
            l.SkyColor = Rgba.FromHex("#8FC8F2");
            l.LightDirection = new Vector3(-0.4f, -1f, 0.35f);
            l.FogDensity = 0.012f;
        });

        var course = rt.CreateObject("Course");
        Static(course, "Ground", PrimitiveShape.Plane, Rgba.FromHex("#6DBE4B"), new Vector3(0, 0, 30), size: new Vector3(60, 1, 120));
        Static(course, "Road", PrimitiveShape.Box, Rgba.FromHex("#C9B79C"), new Vector3(0, RoadTop / 2, 30), size: new Vector3(5, RoadTop, 90));
        // 45 posts two units apart run from z = -10 to z = 78. The rails below cover the same
        // span: centred at 34 and 88 long, they reach from 34 - 44 to 34 + 44. Change the count or
        // spacing and the rails need new numbers too.
        for (int i = 0; i < 45; i++)
        {
            float z = -10 + i * 2f;
            Static(course, "PostL", PrimitiveShape.Box, Rgba.FromHex("#8A5A3B"), new Vector3(-2.9f, 0.4f, z), size: new Vector3(0.15f, 0.8f, 0.15f));
            Static(course, "PostR", PrimitiveShape.Box, Rgba.FromHex("#8A5A3B"), new Vector3(2.9f, 0.4f, z), size: new Vector3(0.15f, 0.8f, 0.15f));
        }
        Static(course, "RailL", PrimitiveShape.Box, Rgba.FromHex("#A8724C"), new Vector3(-2.9f, 0.7f, 34), size: new Vector3(0.1f, 0.1f, 88));
        Static(course, "RailR", PrimitiveShape.Box, Rgba.FromHex("#A8724C"), new Vector3(2.9f, 0.7f, 34), size: new Vector3(0.1f, 0.1f, 88));

        // Obstacles and set pieces, one of each shape.
        Static(course, "Crate", PrimitiveShape.Box, Rgba.FromHex("#E08A2E"), new Vector3(-1.2f, 0.5f, 8), size: new Vector3(1, 1, 1), euler: new Vector3(0, 25, 0));
        Static(course, "Ball", PrimitiveShape.Sphere, Rgba.FromHex("#D8423A"), new Vector3(1.3f, 0.6f, 12), radius: 0.6f);
        Static(course, "Pillar", PrimitiveShape.Cylinder, Rgba.FromHex("#EDEDED"), new Vector3(-5, 2, 15), radius: 0.7f, height: 4);
        Static(course, "Pillar", PrimitiveShape.Cylinder, Rgba.FromHex("#EDEDED"), new Vector3(5, 2, 15), radius: 0.7f, height: 4);
        // Spans x from -5.75 to 5.75, just past the pillars' outer edges at 5.7, and its underside
        // at 3.9 cuts slightly into their tops so no gap shows.
        Static(course, "Beam", PrimitiveShape.Box, Rgba.FromHex("#3B7DD8"), new Vector3(0, 4.2f, 15), size: new Vector3(11.5f, 0.6f, 0.8f));
        Static(course, "Bollard", PrimitiveShape.Capsule, Rgba.FromHex("#F2D13A"), new Vector3(0.2f, 0.7f, 20), radius: 0.3f, height: 1.4f);
        // Even indexes go left and odd ones right, seven units further on each time: z = 4, 11, 18
        // up to 39. The trunk loop repeats the same x and z formula, so the two must change
        // together or crowns and trunks part.
        for (int i = 0; i < 6; i++)
            Static(course, "Tree", PrimitiveShape.Sphere, Rgba.FromHex("#2F8C3A"), new Vector3(i % 2 == 0 ? -8 : 8, 2.2f, 4 + i * 7), radius: 1.6f);
        for (int i = 0; i < 6; i++)
            Static(course, "Trunk", PrimitiveShape.Cylinder, Rgba.FromHex("#6B4226"), new Vector3(i % 2 == 0 ? -8 : 8, 0.6f, 4 + i * 7), radius: 0.25f, height: 1.2f);

        // The walker: a capsule body, a head, arms; shadow and floating price.
        var walker = rt.CreateObject("Walker");
        // A starting pose only: SandboxWalker overwrites the whole position in each OnFrame, so
        // moving the walker for good means changing the formula there.
        walker.Transform.Position = new Vector3(0, RoadTop, 0);
        walker.AddComponent<SandboxWalker>();
        walker.AddComponent<BlobShadow>(s => { s.Radius = 0.55f; s.Opacity = 0.5f; s.GroundHeight = RoadTop; });
        Part(walker, "Body", PrimitiveShape.Capsule, Rgba.FromHex("#4FA3E0"), new Vector3(0, 0.78f, 0), radius: 0.3f, height: 1.5f);
        Part(walker, "Head", PrimitiveShape.Sphere, Rgba.FromHex("#F1C7A1"), new Vector3(0, 1.75f, 0), radius: 0.25f);
        Part(walker, "ArmL", PrimitiveShape.Capsule, Rgba.FromHex("#3C86BE"), new Vector3(-0.42f, 1.0f, 0), radius: 0.09f, height: 0.75f, euler: new Vector3(0, 0, -12));
        Part(walker, "ArmR", PrimitiveShape.Capsule, Rgba.FromHex("#3C86BE"), new Vector3(0.42f, 1.0f, 0), radius: 0.09f, height: 0.75f, euler: new Vector3(0, 0, 12));
        Part(walker, "Nose", PrimitiveShape.Box, Rgba.FromHex("#E3A27A"), new Vector3(0, 1.75f, 0.25f), size: new Vector3(0.08f, 0.08f, 0.1f));

        // Parented to the walker, so it travels along without code of its own. The head's top is
        // at 1.75 + 0.25 = 2.0, which leaves 0.4 up to the text's position.
        var price = rt.CreateObject("Price", walker.Transform);
        price.Transform.LocalPosition = new Vector3(0, 2.4f, 0);
        price.AddComponent<WorldText>(t =>
        {
            t.Text = "$25";
            t.Size = 0.45f;
            t.Color = Rgba.FromHex("#FFE14D");
            t.Outline = Rgba.FromHex("#3A2A00");
        });

        // A bouncing ball shows the shadow shrinking and fading with height.
        var ball = rt.CreateObject("Bouncer");
        ball.Transform.Position = new Vector3(-1.5f, 1f, 5f);
        ball.AddComponent<SandboxBouncer>();
        ball.AddComponent<BlobShadow>(s => { s.Radius = 0.5f; s.FadeHeight = 5f; s.GroundHeight = RoadTop; });
        ball.AddComponent<MeshRenderer>(m => { m.Shape = PrimitiveShape.Sphere; m.Radius = 0.4f; m.Color = Rgba.FromHex("#B04FE0"); });

        // Race camera follows the walker; the end camera watches from the side, hidden until switched.
        var cam1 = rt.CreateObject("RaceCamera");
        cam1.AddComponent<Camera>(c =>
        {
            c.Mode = CameraMode.Follow;
            c.Target = walker.Transform;
            c.FollowOffset = new Vector3(0, 3.2f, -5.5f);
            c.LookOffset = new Vector3(0, 1.2f, 3f);
            c.FieldOfView = 60f;
        });
        // Starts inactive so that exactly one camera object is active, the state SwitchCamera
        // toggles from.
        var cam2 = rt.CreateObject("EndCamera", active: false);
        cam2.Transform.Position = new Vector3(9, 6, 2);
        // Must come after the position is set, because the direction to the target depends on
        // where the camera stands.
        cam2.Transform.LookAt(new Vector3(0, 0.5f, 14));
        cam2.AddComponent<Camera>(c => c.FieldOfView = 55f);

        var hud = rt.CreateObject("Hud");
        hud.AddComponent<SandboxHud>(h => { h.RaceCamera = cam1; h.EndCamera = cam2; });
    }

    private static SceneObject Static(SceneObject parent, string name, PrimitiveShape shape, Rgba color, Vector3 position,
        Vector3? size = null, float radius = 0.5f, float height = 2f, Vector3? euler = null)
    {
        var o = Part(parent, name, shape, color, position, size, radius, height, euler);
        // The null-forgiving operator holds because Part adds a MeshRenderer to every object it
        // returns. Use Static for scenery that stays put; the walker's pieces go through Part
        // directly since their parent moves.
        o.GetComponent<MeshRenderer>()!.IsStatic = true;
        return o;
    }

    /// <summary>
    /// Position and angles are relative to the parent. Callers give size for boxes and planes, and
    /// radius or height for round shapes; whatever is left out gets a default, with a null size
    /// becoming one unit on each axis.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Rgba color, Vector3 localPosition,
        Vector3? size = null, float radius = 0.5f, float height = 2f, Vector3? euler = null)
    {
        var o = parent.Runtime.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = localPosition;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = shape;
            m.Color = color;
            m.Size = size ?? Vector3.One;
            m.Radius = radius;
            m.Height = height;
        });
        return o;
    }
}

/// <summary>Walks up and down the road with a little sway.</summary>
internal sealed class SandboxWalker : Component
{
    private float _t;

    protected override void OnFrame()
    {
        _t += Clock.DeltaTime;
        // The cosine term eases z between 2 and 20: z is 2 at t = 0, 20 at about 12.6 seconds and
        // 2 again at about 25.1.
        float z = 2f + 18f * (0.5f - 0.5f * MathF.Cos(_t * 0.25f));
        float x = 0.8f * MathF.Sin(_t * 0.9f);
        float bob = 0.05f * MathF.Abs(MathF.Sin(_t * 6f));
        // The 0.1 is the road's top, equal to SandboxScene.RoadTop, which is private there; raise
        // the road and this must follow. The bob adds 0 to 0.05, never lifting the walker below
        // that level.
        Transform.Position = new Vector3(x, 0.1f + bob, z);
        // The sine has the sign of z's rate of change, so it tells the outward leg from the
        // return. Going out, the yaw swings up to 10 degrees in step with the sideways speed, also
        // a cosine of 0.9t; coming back it is a flat 180.
        bool forward = MathF.Sin(_t * 0.25f) >= 0f;
        Transform.LocalEulerAngles = new Vector3(0, forward ? 10f * MathF.Cos(_t * 0.9f) : 180f, 0);
    }
}

/// <summary>Bounces on the spot.</summary>
internal sealed class SandboxBouncer : Component
{
    private float _t;

    protected override void OnFrame()
    {
        _t += Clock.DeltaTime;
        var p = Transform.Position;
        // The absolute sine gives sharp bounces, one about every 1.96 seconds, with the centre
        // between 0.4 and 2.9. X and z are carried over from the current position, so Build
        // decides where the ball bounces.
        Transform.Position = new Vector3(p.X, 0.4f + 2.5f * MathF.Abs(MathF.Sin(_t * 1.6f)), p.Z);
    }
}

/// <summary>A label and a button painted over the world; the button swaps the two cameras the way
/// the end of a race does (show one object, hide the other).</summary>
internal sealed class SandboxHud : Component, IScreenLayer
{
    /// <summary>
    /// Remembers that the current press began on the button, from pointer down until pointer up.
    /// </summary>
    private bool _pressedInside;
    private bool _hover;
    /// <summary>
    /// Written by Draw and read by OnFrame, so hit testing follows the layout last painted; after a
    /// resize it catches up with the next Draw.
    /// </summary>
    private ScreenRect _button;
    private int _switches;

    public SceneObject? RaceCamera { get; set; }
    public SceneObject? EndCamera { get; set; }

    public int Order => 0;

    /// <summary>
    /// Paired with OnHidden, so the layer is registered just while this component is shown.
    /// </summary>
    protected override void OnShown() => ScreenLayers.Of(Runtime).Add(this);
    protected override void OnHidden() => ScreenLayers.Of(Runtime).Remove(this);

    protected override void OnFrame()
    {
        var p = Runtime.Pointer;
        _hover = _button.Contains(p.Position);
        // Down is handled before up, so a tap that does both within one frame still counts. A
        // click needs both ends on the button: dragging in from outside or releasing outside does
        // nothing.
        if (p.WentDown) _pressedInside = _hover;
        if (p.WentUp)
        {
            if (_pressedInside && _hover) SwitchCamera();
            _pressedInside = false;
        }
    }

    private void SwitchCamera()
    {
        if (RaceCamera is null || EndCamera is null) return;
        // Read once before either call, since the first SetActive must not influence the second.
        // The new camera is shown before the old one is hidden, so there is no moment with neither
        // active.
        bool toEnd = RaceCamera.ActiveSelf;
        EndCamera.SetActive(toEnd);
        RaceCamera.SetActive(!toEnd);
        _switches++;
    }

    public void Draw(IUiPainter painter)
    {
        var screen = painter.ScreenSize;
        // One percent of the screen height; text, padding and button all scale from it. At 720
        // pixels high it is 7.2.
        float unit = screen.Y / 100f;

        var title = "Plod sandbox";
        float titleSize = unit * 4.2f;
        var titleExtent = painter.MeasureText(title, titleSize);
        var panel = new ScreenRect(screen.X / 2 - titleExtent.X / 2 - unit * 2, unit * 2, titleExtent.X + unit * 4, titleSize + unit * 2.4f);
        painter.FillRoundedRect(panel, unit * 1.5f, new Rgba(0, 0, 0, 0.35f));
        painter.DrawText(title, new Vector2(panel.X + unit * 2, panel.Y + unit * 1.2f), titleSize, Rgba.White);

        // Comparing with false makes a missing race camera read as "Race camera", the same as an
        // active one.
        var status = RaceCamera?.ActiveSelf == false ? "End camera" : "Race camera";
        float statusSize = unit * 2.6f;
        var statusExtent = painter.MeasureText(status, statusSize);
        painter.DrawText(status, new Vector2(screen.X / 2 - statusExtent.X / 2, panel.Y + panel.Height + unit), statusSize, new Rgba(1, 1, 1, 0.9f));

        // The width cap matters on narrow screens: 1280x720 gives min(896, 288) = 288, while
        // 1080x1920 gives min(756, 768) = 756.
        float w = MathF.Min(screen.X * 0.7f, unit * 40f), h = unit * 8f;
        _button = new ScreenRect(screen.X / 2 - w / 2, screen.Y - h - unit * 6f, w, h);
        // Stays true while a press that began on the button is held, even if the pointer slides
        // off it.
        bool down = _pressedInside && Runtime.Pointer.Held;
        var face = down ? Rgba.FromHex("#E0871F") : _hover ? Rgba.FromHex("#FFB347") : Rgba.FromHex("#FFA41B");
        painter.FillRoundedRect(new ScreenRect(_button.X, _button.Y + unit * 0.8f, w, h), h / 2, Rgba.FromHex("#B8650A"));
        // Painted after the darker lip so it covers it. Pressing shifts the face by 0.5 unit
        // against the lip's 0.8, leaving 0.3 visible; _button itself stays put, so the hit area
        // does not move under the pointer.
        painter.FillRoundedRect(down ? new ScreenRect(_button.X, _button.Y + unit * 0.5f, w, h) : _button, h / 2, face);
        var label = "SWITCH CAMERA";
        float labelSize = unit * 3.1f;
        var labelExtent = painter.MeasureText(label, labelSize);
        var c = _button.Center;
        float iconRoom = h * 0.4f;
        painter.DrawText(label, new Vector2(c.X + iconRoom - labelExtent.X / 2, c.Y - labelExtent.Y / 2 + (down ? unit * 0.5f : 0f)), labelSize, Rgba.White);
        painter.FillCircle(new Vector2(_button.X + h * 0.5f, c.Y), h * 0.22f, new Rgba(1, 1, 1, 0.85f));
        // The last argument steps through 90, 180, 270 and 360 with successive switches, then
        // starts again at 90.
        painter.FillSector(new Vector2(_button.X + h * 0.5f, c.Y), h * 0.22f, 0f, 90f + (_switches % 4) * 90f, Rgba.FromHex("#E0871F"));
    }
}
