using System.Numerics;
using Plod.Engine.Core;

namespace Plod.Engine.UI;

/// <summary>
/// How the reference canvas fits a window: uniformly scaled by
/// <c>Scale = min(width / 1080, height / 1920)</c> and centred, so the whole canvas is always visible
/// and the spare band (left and right on a wide window, top and bottom on a tall one) is split evenly.
/// A 540×960 window gives 0.5 and no offset; 1920×1080 gives 0.5625 and an offset of 656.25 pixels.
/// </summary>
public readonly record struct CanvasFit(float Scale, Vector2 Offset)
{
    public static CanvasFit For(Vector2 screen, Vector2 reference)
    {
        if (!(reference.X > 0f) || !(reference.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(reference), "The reference size must be positive.");
        float w = Math.Max(0f, screen.X), h = Math.Max(0f, screen.Y);
        float scale = Math.Min(w / reference.X, h / reference.Y);
        return new CanvasFit(scale, new Vector2((w - reference.X * scale) / 2f, (h - reference.Y * scale) / 2f));
    }

    public Vector2 ToScreen(Vector2 reference) => Offset + reference * Scale;

    /// <summary>A window point in reference units (the origin when the window has no size).</summary>
    public Vector2 ToReference(Vector2 screen) => Scale > 0f ? (screen - Offset) / Scale : Vector2.Zero;
}

/// <summary>
/// The root of a user interface: every shown element under its object is laid out in the
/// 1080×1920 reference canvas (see <see cref="CanvasFit"/>), drawn as one screen layer and given the
/// pointer. Elements draw in hierarchy order: an object over its parent, later siblings over earlier
/// ones. Canvases draw by <see cref="Order"/> (higher on top); a canvas nested under another draws
/// only as itself. The pointer is read from the runtime's <c>Pointer</c> and not consumed: the game
/// sees every press too, as on a phone. Layout uses the device's screen size for the pointer and the
/// painter's screen size for drawing; the window host keeps the two equal.
/// </summary>
public sealed class UiCanvas : Component, IScreenLayer
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);

    private int _order;
    private bool _registered;

    /// <summary>Layer order among the screen layers (0 unless set); higher draws on top.</summary>
    public int Order
    {
        get => _order;
        set
        {
            if (_order == value) return;
            _order = value;
            if (!_registered) return;
            Unregister();
            Register();
        }
    }

    public static CanvasFit FitFor(Vector2 screen) => CanvasFit.For(screen, ReferenceSize);

    /// <summary>The canvas's own placement for a window size.</summary>
    public static UiPlacement RootFor(Vector2 screen)
    {
        var fit = FitFor(screen);
        var rect = new ScreenRect(fit.Offset.X, fit.Offset.Y, ReferenceWidth * fit.Scale, ReferenceHeight * fit.Scale);
        return new UiPlacement(rect, rect.Center, new Vector2(fit.Scale, fit.Scale), 0f);
    }

    /// <summary>The current device fit (what the pointer is measured against).</summary>
    public CanvasFit Fit => FitFor(Runtime.Device.ScreenSize);

    protected internal override void OnShown() => Register();

    protected internal override void OnHidden() => Unregister();

    protected internal override void OnFrame() => UiInput.Of(Runtime).Update();

    private void Register()
    {
        ScreenLayers.Of(Runtime).Add(this);
        UiInput.Of(Runtime).Add(this);
        _registered = true;
    }

    private void Unregister()
    {
        ScreenLayers.Of(Runtime).Remove(this);
        UiInput.Of(Runtime).Remove(this);
        _registered = false;
    }

    public void Draw(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        if (!IsActiveAndEnabled) return;
        var root = RootFor(painter.ScreenSize);
        SceneObject? none = null;
        Visit(Owner, root, painter, default, ref none, isRoot: true);
    }

    /// <summary>The top-most object under <paramref name="screenPoint"/> that takes the pointer (a
    /// blocking graphic or a button), or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled) return null;
        SceneObject? hit = null;
        Visit(Owner, RootFor(Runtime.Device.ScreenSize), null, screenPoint, ref hit, isRoot: true);
        return hit;
    }

    /// <summary>Lays out the subtree (so every <see cref="UiRect.ScreenRect"/> is current) without drawing.</summary>
    public void Layout()
    {
        SceneObject? none = null;
        Visit(Owner, RootFor(Runtime.Device.ScreenSize), null, new Vector2(float.NaN), ref none, isRoot: true);
    }

    // One walk serves drawing (painter set) and hit testing (painter null); it allocates nothing.
    private static void Visit(SceneObject obj, in UiPlacement parent, IUiPainter? painter, Vector2 point, ref SceneObject? hit, bool isRoot)
    {
        var place = parent;
        if (!isRoot)
        {
            var rect = obj.GetComponent<UiRect>();
            if (rect is not null && rect.Enabled) place = rect.Layout(parent);
            var q = obj.Transform.LocalRotation;
            if (q != Quaternion.Identity) place = place with { Rotation = parent.Rotation - Mathx.ToEuler(q).Z };
        }

        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is UiGraphic g)
            {
                if (painter is not null) g.Paint(painter, place);
                else if (g.BlocksPointer && place.Rect.Contains(point)) hit = obj;
            }
            else if (c is UiButton && painter is null && place.Rect.Contains(point))
            {
                hit = obj;
            }
        }

        var kids = obj.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].Object;
            if (!child.ActiveInHierarchy || child.GetComponent<UiCanvas>() is not null) continue;
            Visit(child, place, painter, point, ref hit, isRoot: false);
        }
    }
}
