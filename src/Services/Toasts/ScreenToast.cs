using System.Numerics;
using Microsoft.Extensions.Logging;
using Monetization;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Plod.Services.Toasts;

/// <summary>
/// The phone's short toast: a line of text in a dark pill near the bottom of the window for
/// <see cref="Seconds"/> of real time, drawn over everything else (order 200), and logged so
/// headless runs see it too. A new toast replaces the one showing. Main thread only.
/// </summary>
public sealed class ScreenToast : IToastService, IScreenLayer
{
    private static readonly Rgba Back = new(0.1f, 0.1f, 0.1f, 0.85f);
    private readonly Clock _clock;
    private readonly ILogger _log;
    private readonly RecentCalls<string> _shown = new();
    private string? _text;
    private double _until;
    private float _measuredSize = -1f;
    private Vector2 _measured;

    /// <summary>Makes the toast and adds it to the runtime's screen layers.</summary>
    public ScreenToast(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _clock = runtime.Clock;
        _log = runtime.Logs.CreateLogger("Toast");
        ScreenLayers.Of(runtime).Add(this);
    }

    public int Order => 200;

    public float Seconds { get; set; } = 2f;

    /// <summary>The text on screen now, or null.</summary>
    public string? Current => _text is not null && _clock.RealTime < _until ? _text : null;

    /// <summary>Every toast shown in this run, oldest first.</summary>
    public IReadOnlyList<string> Shown => _shown;

    public void Show(string message)
    {
        message ??= "";
        _text = message;
        _until = _clock.RealTime + Seconds;
        _measuredSize = -1f;
        _shown.Add(message);
        _log.LogInformation("Toast: {Message}", message);
    }

    public void Draw(IUiPainter painter)
    {
        if (_text is null || _clock.RealTime >= _until) return;
        var screen = painter.ScreenSize;
        float size = MathF.Max(14f, screen.Y * 0.022f);
        if (size != _measuredSize)
        {
            _measured = painter.MeasureText(_text, size);
            _measuredSize = size;
        }
        float padX = size * 0.9f, padY = size * 0.5f;
        float w = MathF.Min(_measured.X + padX * 2f, screen.X * 0.92f);
        float h = _measured.Y + padY * 2f;
        var box = new ScreenRect((screen.X - w) / 2f, screen.Y * 0.86f - h, w, h);
        painter.FillRoundedRect(box, h / 2f, Back);
        painter.DrawText(_text, new Vector2(box.X + (w - _measured.X) / 2f, box.Y + padY), size, Rgba.White);
    }
}
