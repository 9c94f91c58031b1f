using System.Numerics;
using Microsoft.Extensions.Logging;
using Plod.Engine.Core;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Monetization.AdsManagement;

/// <summary>
/// What both self-timed loading screens share: a fill bar that slows down past
/// <c>slowDownAtFill</c>, fast filling on request, and an end when the bar is full. The screen draws
/// <c>loadingFillRT</c> is the authored bar: its anchored x position is moved from its starting value
/// (negative: off to the left) to 0 as the bar fills. A screen without an authored bar draws its own
/// (a dark cover with a bar) over the picture while it fills.
/// </summary>
public abstract class LoadingScreenBase : Component, IScreenLayer
{
    private static readonly Rgba Cover = new(0.06f, 0.07f, 0.1f, 1f);
    private static readonly Rgba Track = new(0.2f, 0.22f, 0.28f, 1f);
    private static readonly Rgba Fill = new(0.98f, 0.76f, 0.2f, 1f);

    private const float DrawnBarStart = -600f;

    public UiRect? loadingFillRT;
    public float splashTime = 7f;
    public float editorSplashTime = 1.5f;
    public float slowDownAtFill = 0.7f;
    protected float _startingFillXPos;
    protected float _lastFill;
    protected bool _fillImmediately;
    protected bool _firstTimeLoad;
    private bool _layerAdded;
    private bool _inFront;

    // Each kind of screen keeps its own running instance and loading flag; a screen that ends clears
    // them, and one destroyed by a scene change clears them only while it is still the running one.
    protected static void Release<T>(ref T? instance, ref bool loading, T self, bool onlyIfCurrent) where T : LoadingScreenBase
    {
        if (onlyIfCurrent && instance != self) return;
        instance = null;
        loading = false;
    }

    public float LastFill => _lastFill;

    /// <summary>The bar's anchored x position now.</summary>
    public float FillX { get; private set; }
    public bool FirstTimeLoad => _firstTimeLoad;

    /// <summary>Draw order while in front of the game's screens, under toasts and ad overlays.</summary>
    public int Order => _inFront ? 150 : 90;

    protected abstract bool ClassLoading { get; }

    protected void Created()
    {
        _startingFillXPos = loadingFillRT?.Offset.X ?? DrawnBarStart;
        FillX = _startingFillXPos;
        _fillImmediately = false;
        _firstTimeLoad = Clock.Time < 3.0;
    }

    /// <summary>Brings the screen over its siblings.</summary>
    protected void BringToFront()
    {
        _inFront = true;
        var layers = ScreenLayers.Of(Runtime);
        layers.Remove(this);
        layers.Add(this);
        _layerAdded = true;
    }

    protected override void OnFrame()
    {
        if (!ClassLoading) return;
        float step = Clock.DeltaTime / splashTime * (_lastFill > slowDownAtFill ? 0.5f : 2f);
        if (_fillImmediately && _lastFill < 0.925f) step *= 15f;
        _lastFill += step;
        float f = Math.Clamp(_lastFill, 0f, 1f);
        FillX = _startingFillXPos + (0f - _startingFillXPos) * f;
        if (loadingFillRT is not null) loadingFillRT.Offset = new Vector2(FillX, 0f);
        if (_lastFill >= 1f) End();
    }

    protected abstract void End();

    protected override void OnDestroyed()
    {
        if (_layerAdded) ScreenLayers.Of(Runtime).Remove(this);
        _layerAdded = false;
    }

    public void Draw(IUiPainter painter)
    {
        if (!ClassLoading || IsDestroyed || loadingFillRT is not null) return;
        var s = painter.ScreenSize;
        painter.FillRect(new ScreenRect(0, 0, s.X, s.Y), Cover);
        float w = s.X * 0.7f, h = MathF.Max(10f, s.Y * 0.018f);
        var track = new ScreenRect((s.X - w) / 2f, s.Y * 0.78f, w, h);
        painter.FillRoundedRect(track, h / 2f, Track);
        float f = Math.Clamp(_lastFill, 0f, 1f);
        if (f > 0f) painter.FillRoundedRect(new ScreenRect(track.X, track.Y, w * f, h), h / 2f, Fill);
    }

    protected static void Fire(List<Action> listeners)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>The screen of the application's first seconds: it covers only the first load of a run
/// and ends itself at once on any later one.</summary>
public sealed class SplashScreenManager : LoadingScreenBase
{
    public static bool isLoading;
    private static SplashScreenManager? _instance;

    public bool invokeSplashScreenEndedOnSceneLoad;
    public List<Action> onSplashScreenEnded = new();

    protected override bool ClassLoading => isLoading;

    public static SplashScreenManager? Current => _instance;

    protected override void OnCreated()
    {
        Created();
        _instance = this;
        isLoading = true;
    }

    protected override void OnFirstFrame()
    {
        if (_firstTimeLoad) BringToFront();
        else End();
    }

    /// <summary>Fills the running splash fast; without one, writes an error line.</summary>
    public static void FillImmediately()
    {
        if (_instance is { IsDestroyed: false } splash) splash._fillImmediately = true;
        else KitServices.Log.LogError("{Line}", "Splash Screen Instance was not found");
    }

    /// <summary>A sample listener for the end event.</summary>
    public void SplashScreenEndedExample() => KitServices.Log.LogInformation("{Line}", "Splash Screen Ended");

    protected override void End()
    {
        Release(ref _instance, ref isLoading, this, onlyIfCurrent: false);
        if (_firstTimeLoad || invokeSplashScreenEndedOnSceneLoad) Fire(onSplashScreenEnded);
        Owner.Destroy();
    }

    protected override void OnDestroyed()
    {
        Release(ref _instance, ref isLoading, this, onlyIfCurrent: true);
        base.OnDestroyed();
    }
}

/// <summary>A loading screen for later loads that shows a rectangle ad while it fills; on the first
/// load of a run it ends itself at once.</summary>
public sealed class MrecLoadingScreen : LoadingScreenBase
{
    public static bool isLoading;
    private static MrecLoadingScreen? _instance;

    public bool showMrec = true;
    public bool invokeScreenEndFirstTime;
    private bool _mrecShown;
    public List<Action> onLoadingScreenEnded = new();

    protected override bool ClassLoading => isLoading;

    public static MrecLoadingScreen? Current => _instance;

    public bool MrecShown => _mrecShown;

    protected override void OnCreated()
    {
        Created();
        _instance = this;
        isLoading = true;
    }

    protected override void OnFirstFrame()
    {
        _mrecShown = false;
        if (_firstTimeLoad)
        {
            End();
            return;
        }
        BringToFront();
        if (showMrec)
        {
            _mrecShown = true;
            AdsManager.Instance?.ShowMrec();
        }
    }

    protected override void End()
    {
        Release(ref _instance, ref isLoading, this, onlyIfCurrent: false);
        if (!_firstTimeLoad || invokeScreenEndFirstTime) Fire(onLoadingScreenEnded);
        if (_mrecShown) AdsManager.Instance?.HideMrec();
        Owner.Destroy();
    }

    protected override void OnDestroyed()
    {
        Release(ref _instance, ref isLoading, this, onlyIfCurrent: true);
        base.OnDestroyed();
    }
}
