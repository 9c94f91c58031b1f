using System.Numerics;
using Plod.Engine.UI;

namespace Plod.Engine.Rendering;

/// <summary>
/// The headless backend: draws nothing, remembers what it was asked to draw. Tests read the counts and
/// <see cref="LastFrame"/> (valid until the next frame is gathered).
/// </summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly CountingUiPainter _painter;
    private int _lastStaticVersion = int.MinValue;

    public NullRenderBackend(Vector2? screenSize = null)
    {
        _painter = new CountingUiPainter(screenSize ?? new Vector2(1080, 1920));
    }

    public Vector2 ScreenSize
    {
        get => _painter.ScreenSize;
        set => _painter.ScreenSize = value;
    }

    /// <summary>False unless a test wants the picture-only effects to run as in the window.</summary>
    public bool DrawsPictures { get; init; }

    public IUiPainter Painter => _painter;
    public CountingUiPainter CountingPainter => _painter;

    /// <summary>Frames whose world was drawn.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames drawn without any live camera.</summary>
    public int FramesWithoutCamera { get; private set; }

    /// <summary>Times the static batch would have been rebuilt.</summary>
    public int StaticRebuilds { get; private set; }

    /// <summary>The camera that drew the last frame, or null.</summary>
    public Camera? LastCamera { get; private set; }

    public int LastStaticCount { get; private set; }
    public int LastDynamicCount { get; private set; }
    public int LastPrimitiveCount => LastStaticCount + LastDynamicCount;
    public int LastShadowCount { get; private set; }
    public int LastTextCount { get; private set; }
    public Rgba LastSky { get; private set; }

    public RenderFrame? LastFrame { get; private set; }

    public void DrawWorld(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _painter.BeginFrame();
        Frames++;
        LastFrame = frame;
        LastCamera = frame.HasCamera ? frame.View.Source : null;
        if (!frame.HasCamera) FramesWithoutCamera++;
        LastSky = frame.Lighting.Sky;
        if (frame.StaticVersion != _lastStaticVersion)
        {
            _lastStaticVersion = frame.StaticVersion;
            StaticRebuilds++;
        }
        LastStaticCount = frame.HasCamera ? frame.Static.Count : 0;
        LastDynamicCount = frame.HasCamera ? frame.Dynamic.Count : 0;
        LastShadowCount = frame.HasCamera ? frame.Shadows.Count : 0;
        LastTextCount = frame.HasCamera ? frame.Texts.Count : 0;
    }

    /// <summary>Whether the last frame drew this renderer.</summary>
    public bool Drew(MeshRenderer renderer)
    {
        if (LastFrame is not { HasCamera: true } f) return false;
        var kind = renderer.IsStatic ? f.Static.Span : f.Dynamic.Span;
        for (int i = 0; i < kind.Length; i++) if (ReferenceEquals(kind[i].Source, renderer)) return true;
        return false;
    }

    /// <summary>Whether the last frame drew this world text.</summary>
    public bool Drew(WorldText text)
    {
        if (LastFrame is not { HasCamera: true } f) return false;
        var span = f.Texts.Span;
        for (int i = 0; i < span.Length; i++) if (ReferenceEquals(span[i].Source, text)) return true;
        return false;
    }

    public void EndFrame() { }
}

/// <summary>A painter that draws nothing and counts calls; the texts of the current frame are kept
/// (in storage reused between frames) so tests can look for them.</summary>
public sealed class CountingUiPainter : IUiPainter
{
    private readonly List<string> _texts = new();

    public CountingUiPainter(Vector2 screenSize) => ScreenSize = screenSize;

    public Vector2 ScreenSize { get; set; }

    /// <summary>Shapes painted this frame.</summary>
    public int Shapes { get; private set; }

    /// <summary>Texts painted this frame.</summary>
    public IReadOnlyList<string> Texts => _texts;

    /// <summary>Forgets the previous frame's calls.</summary>
    public void BeginFrame()
    {
        Shapes = 0;
        _texts.Clear();
    }

    public void FillRect(ScreenRect rect, Rgba color) => Shapes++;
    public void FillRoundedRect(ScreenRect rect, float radius, Rgba color) => Shapes++;
    public void FillCircle(Vector2 center, float radius, Rgba color) => Shapes++;
    public void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Rgba color) => Shapes++;
    public void StrokeRect(ScreenRect rect, float thickness, Rgba color) => Shapes++;
    public void DrawText(string text, Vector2 position, float size, Rgba color) => _texts.Add(text);
    public void DrawTarget(RenderTarget target, ScreenRect rect, Rgba tint) => Shapes++;

    /// <summary>A fixed-advance estimate (0.55 of the size per character), good enough for layout tests.</summary>
    public Vector2 MeasureText(string text, float size) => new((text?.Length ?? 0) * size * 0.55f, size);
}
