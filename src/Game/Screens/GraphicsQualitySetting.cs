using System.Globalization;
using Microsoft.Extensions.Logging;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Game.Audio;
using Plod.Game.Progress;
using Plod.Game.Records;

namespace Plod.Game.Screens;

/// <summary>
/// The graphics setting of the settings panel: High or Low, applied to the renderer at once and kept in
/// the progress store. Until something is stored (the first launch) it watches what the window's frames
/// cost once the scene has settled and picks Low when they leave too little headroom, then stores the
/// pick; a stored value, the player's or a pick, is never measured over. Where nothing is drawn (the
/// headless host) frames cost 0, nothing is picked and the setting stays High.
/// </summary>
public sealed class GraphicsQualitySetting : Component
{
    /// <summary>Measured frames let go by first: the scene's first frames pay for building it.</summary>
    public const int WarmUpFrames = 10;

    /// <summary>Measured frames averaged for the pick, after the warm-up.</summary>
    public const int SampleFrames = 30;

    /// <summary>An average above this picks Low: High must leave headroom under a 60 Hz frame (16.7 ms).</summary>
    public const float LowAboveMs = 12f;

    public static GraphicsQualitySetting? instance { get; private set; }

    /// <summary>The panel's button: child 0 the High look, child 1 the Low look.</summary>
    public Transform? graphics;

    private int _warm, _samples;
    private float _sum;
    private bool _measuring;
    private ILogger? _log;
    private RenderSystem? _render;

    /// <summary>The setting in force: the stored one, High while nothing is stored.</summary>
    public static GraphicsQuality Stored => PrefsManager.GraphicsQuality == 1 ? GraphicsQuality.Low : GraphicsQuality.High;

    /// <summary>True while the first launch is still measuring its frames.</summary>
    public bool Measuring => _measuring;

    /// <summary>The average frame cost the pick was made from; 0 until one was made in this scene.</summary>
    public float MeasuredMs { get; private set; }

    // The renderer the stored setting was last handed to. Each renderer gets it once; after that its
    // quality is whatever was set last (the button, the first launch's pick, a tool or a test).
    private static readonly WeakReference<RenderSystem?> HandedTo = new(null);

    /// <summary>Hands the stored setting to the renderer, when there is one yet.</summary>
    public static void ApplyStored(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!PrefsManager.IsReady || runtime.GetService<RenderSystem>() is not { } render) return;
        render.Quality = Stored;
        HandedTo.SetTarget(render);
    }

    protected override void OnFirstFrame()
    {
        instance = this;
        _measuring = !PrefsManager.HasGraphicsQuality;
        // The window's renderer comes with the window's run, after the session handed the setting out.
        if (Runtime.GetService<RenderSystem>() is { } render && !(HandedTo.TryGetTarget(out var handed) && handed == render))
            ApplyStored(Runtime);
        ShowLook(Stored);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void GraphicsButtonClicked()
    {
        var next = Stored == GraphicsQuality.High ? GraphicsQuality.Low : GraphicsQuality.High;
        // The player's choice stands: a measurement still running must not undo it.
        _measuring = false;
        PrefsManager.GraphicsQuality = (int)next;
        Apply(next);
        Sound_Haptics_Manager.instance?.Do_Haptic(HapticsType.Small);
    }

    protected override void OnFrame()
    {
        if (!_measuring || (_render ??= Runtime.GetService<RenderSystem>()) is not { } render) return;
        float ms = render.LastFrameCostMs;
        if (ms <= 0f) return;
        // A panel's runner previews add render passes the race never pays for.
        if (render.Frame.Previews.Count > 0) return;
        if (_warm < WarmUpFrames)
        {
            _warm++;
            return;
        }
        _sum += ms;
        if (++_samples < SampleFrames) return;

        _measuring = false;
        MeasuredMs = _sum / _samples;
        var pick = MeasuredMs > LowAboveMs ? GraphicsQuality.Low : GraphicsQuality.High;
        PrefsManager.GraphicsQuality = (int)pick;
        Apply(pick);
        (_log ??= Runtime.Logs.CreateLogger("Graphics")).LogInformation("Frames cost {Ms} ms on average: {Quality} graphics chosen",
            MeasuredMs.ToString("0.0", CultureInfo.InvariantCulture), pick);
    }

    private void Apply(GraphicsQuality quality)
    {
        if (Runtime.GetService<RenderSystem>() is { } render) render.Quality = quality;
        ShowLook(quality);
    }

    private void ShowLook(GraphicsQuality quality)
    {
        if (graphics is null || graphics.ChildCount < 2) return;
        graphics.GetChild(0).Object.SetActive(quality == GraphicsQuality.High);
        graphics.GetChild(1).Object.SetActive(quality == GraphicsQuality.Low);
    }
}
