using System.Numerics;
using Plod.Engine.Rendering;

namespace Plod.Engine.UI;

public enum PaintKind { Rect, RoundedRect, Circle, Sector, StrokeRect, Text, Target }

/// <summary>One recorded draw call. Fields that a kind does not use are left at their defaults:
/// rectangles fill <see cref="Rect"/>, circles and sectors <see cref="Center"/> and
/// <see cref="Radius"/>, texts <see cref="Text"/>, <see cref="Position"/> and <see cref="Size"/>,
/// render targets <see cref="Rect"/> and <see cref="Target"/>.</summary>
public readonly record struct PaintCall(
    PaintKind Kind,
    Rgba Color,
    ScreenRect Rect = default,
    Vector2 Center = default,
    float Radius = 0f,
    float StartDegrees = 0f,
    float SweepDegrees = 0f,
    string? Text = null,
    Vector2 Position = default,
    float Size = 0f,
    float Thickness = 0f,
    RenderTarget? Target = null);

/// <summary>
/// A painter with no window that writes down every call, for tests and headless checks. Text is
/// measured as 0.5 × size per character wide and size high.
/// </summary>
public sealed class RecordingPainter : IUiPainter
{
    private readonly List<PaintCall> _calls = new();

    public RecordingPainter(Vector2? screenSize = null) => ScreenSize = screenSize ?? new Vector2(1080f, 1920f);

    public Vector2 ScreenSize { get; set; }

    public IReadOnlyList<PaintCall> Calls => _calls;

    public void Clear() => _calls.Clear();

    /// <summary>The calls of one kind, in order.</summary>
    public List<PaintCall> OfKind(PaintKind kind)
    {
        var list = new List<PaintCall>();
        foreach (var c in _calls) if (c.Kind == kind) list.Add(c);
        return list;
    }

    /// <summary>The texts drawn, in order.</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        foreach (var c in _calls) if (c.Kind == PaintKind.Text && c.Text is not null) list.Add(c.Text);
        return list;
    }

    public void FillRect(ScreenRect rect, Rgba color) => _calls.Add(new PaintCall(PaintKind.Rect, color, Rect: rect));

    public void FillRoundedRect(ScreenRect rect, float radius, Rgba color) =>
        _calls.Add(new PaintCall(PaintKind.RoundedRect, color, Rect: rect, Radius: radius));

    public void FillCircle(Vector2 center, float radius, Rgba color) =>
        _calls.Add(new PaintCall(PaintKind.Circle, color, Center: center, Radius: radius));

    public void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Rgba color) =>
        _calls.Add(new PaintCall(PaintKind.Sector, color, Center: center, Radius: radius, StartDegrees: startDegrees, SweepDegrees: sweepDegrees));

    public void DrawTarget(RenderTarget target, ScreenRect rect, Rgba tint) =>
        _calls.Add(new PaintCall(PaintKind.Target, tint, Rect: rect, Target: target));

    public void StrokeRect(ScreenRect rect, float thickness, Rgba color) =>
        _calls.Add(new PaintCall(PaintKind.StrokeRect, color, Rect: rect, Thickness: thickness));

    public void DrawText(string text, Vector2 position, float size, Rgba color) =>
        _calls.Add(new PaintCall(PaintKind.Text, color, Text: text, Position: position, Size: size));

    public Vector2 MeasureText(string text, float size) => new((text?.Length ?? 0) * 0.5f * size, size);
}
