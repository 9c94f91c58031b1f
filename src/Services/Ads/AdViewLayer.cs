using System.Numerics;
using Monetization.AdsManagement;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Services.Ads;

/// <summary>Where on the screen a banner or rectangle sits: an anchor on each axis, or a point.</summary>
public readonly record struct ViewPlacement(int Horizontal, int Vertical, Vector2? PointDp = null)
{
    // -1 left/top, 0 centre, 1 right/bottom.
    public static ViewPlacement Of(AdmobAdPosition p) => p switch
    {
        AdmobAdPosition.Top => new(0, -1),
        AdmobAdPosition.Bottom => new(0, 1),
        AdmobAdPosition.TopLeft => new(-1, -1),
        AdmobAdPosition.TopRight => new(1, -1),
        AdmobAdPosition.BottomLeft => new(-1, 1),
        AdmobAdPosition.BottomRight => new(1, 1),
        _ => new(0, 0),
    };

    public static ViewPlacement Of(MaxBannerPosition p) => FromMax((int)p);
    public static ViewPlacement Of(MaxAdViewPosition p) => FromMax((int)p);

    // Both MAX enumerations list the same nine places in the same order.
    private static ViewPlacement FromMax(int i) => i switch
    {
        0 => new(-1, -1),
        1 => new(0, -1),
        2 => new(1, -1),
        3 => new(0, 0),
        4 => new(-1, 0),
        5 => new(1, 0),
        6 => new(-1, 1),
        7 => new(0, 1),
        _ => new(1, 1),
    };

    public static ViewPlacement AtPoint(float xDp, float yDp) => new(0, 0, new Vector2(xDp, yDp));
}

/// <summary>A placeholder banner or rectangle drawn where the SDK would put the ad.</summary>
public sealed class PlaceholderView
{
    internal PlaceholderView(string label, int widthDp, int heightDp, ViewPlacement placement)
    {
        Label = label;
        WidthDp = widthDp;
        HeightDp = heightDp;
        Placement = placement;
    }

    public string Label { get; set; }
    public int WidthDp { get; }
    public int HeightDp { get; }
    public ViewPlacement Placement { get; set; }
    public bool Loaded { get; set; }
    public bool Visible { get; set; }
    public bool Destroyed { get; internal set; }

    /// <summary>Drawn now: loaded, visible and not destroyed.</summary>
    public bool OnScreen => Loaded && Visible && !Destroyed;
}

/// <summary>
/// Draws the two networks' banners and rectangles as clearly labelled placeholders at their screen
/// positions. Sizes are density-independent pixels; one of them is <see cref="Density"/> window
/// pixels. The "screen" an ad sees is the screens' canvas (the letterboxed 1080×1920 column) within
/// the safe area, 360 dp wide, so a banner keeps to the strip the layout leaves it in any window:
/// a 320-wide banner spans most of the column, and in a wide window it does not grow over the game.
/// </summary>
public sealed class AdViewLayer : IScreenLayer
{
    private static readonly Rgba BannerBack = new(0.95f, 0.95f, 0.9f, 1f);
    private static readonly Rgba Border = new(0.85f, 0.45f, 0.1f, 1f);
    private static readonly Rgba TextColor = new(0.1f, 0.1f, 0.1f, 1f);
    private readonly Runtime _runtime;
    private readonly List<PlaceholderView> _views = new();

    public AdViewLayer(Runtime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        ScreenLayers.Of(runtime).Add(this);
    }

    public int Order => 180;

    public IReadOnlyList<PlaceholderView> Views => _views;

    /// <summary>Window pixels per density-independent pixel: the canvas column's width over 360.</summary>
    public float Density => MathF.Max(0.05f, UiCanvas.FitFor(_runtime.Device.ScreenSize).Scale * UiCanvas.ReferenceWidth / 360f);

    /// <summary>Where ads may go, in window pixels: the canvas column within the safe area.</summary>
    public ScreenRect Area
    {
        get
        {
            var fit = UiCanvas.FitFor(_runtime.Device.ScreenSize);
            var safe = _runtime.Device.SafeArea;
            float left = MathF.Max(fit.Offset.X, safe.X), top = MathF.Max(fit.Offset.Y, safe.Y);
            float right = MathF.Min(fit.Offset.X + UiCanvas.ReferenceWidth * fit.Scale, safe.X + safe.Width);
            float bottom = MathF.Min(fit.Offset.Y + UiCanvas.ReferenceHeight * fit.Scale, safe.Y + safe.Height);
            return new ScreenRect(left, top, MathF.Max(0f, right - left), MathF.Max(0f, bottom - top));
        }
    }

    public PlaceholderView Create(string label, int widthDp, int heightDp, ViewPlacement placement)
    {
        var v = new PlaceholderView(label, widthDp, heightDp, placement);
        _views.Add(v);
        return v;
    }

    public void Destroy(PlaceholderView view)
    {
        view.Destroyed = true;
        _views.Remove(view);
    }

    /// <summary>The view's rectangle in window pixels, within <see cref="Area"/>; a point placement
    /// counts from the area's top-left corner.</summary>
    public ScreenRect RectOf(PlaceholderView view)
    {
        float d = Density;
        float w = view.WidthDp * d, h = view.HeightDp * d;
        var safe = Area;
        if (view.Placement.PointDp is { } p) return new ScreenRect(safe.X + p.X * d, safe.Y + p.Y * d, w, h);
        float x = view.Placement.Horizontal switch
        {
            < 0 => safe.X,
            0 => safe.X + (safe.Width - w) / 2f,
            _ => safe.X + safe.Width - w,
        };
        float y = view.Placement.Vertical switch
        {
            < 0 => safe.Y,
            0 => safe.Y + (safe.Height - h) / 2f,
            _ => safe.Y + safe.Height - h,
        };
        return new ScreenRect(x, y, w, h);
    }

    public void Draw(IUiPainter painter)
    {
        for (int i = 0; i < _views.Count; i++)
        {
            var v = _views[i];
            if (!v.OnScreen) continue;
            var r = RectOf(v);
            painter.FillRect(r, BannerBack);
            painter.StrokeRect(r, 2f, Border);
            float size = MathF.Max(10f, MathF.Min(r.Height * 0.3f, 22f));
            var m = painter.MeasureText(v.Label, size);
            painter.DrawText(v.Label, new Vector2(r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f), size, TextColor);
        }
    }
}
