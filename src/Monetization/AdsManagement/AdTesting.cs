using System.Numerics;
using System.Text;
using Monetization.EventsTracking;
using Plod.Engine.Core;
using Plod.Engine.Input;
using Plod.Engine.Rendering;
using Plod.Engine.UI;

namespace Monetization.AdsManagement;

/// <summary>
/// The kit's debug panel: buttons bound to the ads manager and a live line of what each network
/// holds. Hidden until asked for (F1 toggles it). While shown it takes the pointer where it lies, so
/// a press on it reaches neither the screens beneath nor the game; it draws under a full-screen ad.
/// </summary>
public sealed class AdTesting : Component, IScreenLayer, IPointerShield
{
    private static readonly Rgba PanelColor = new(0.05f, 0.05f, 0.08f, 0.82f);
    private static readonly Rgba ButtonColor = new(0.22f, 0.36f, 0.62f, 1f);
    private static readonly Rgba ExtraColor = new(0.45f, 0.3f, 0.55f, 1f);
    private const string FaultsHint = "Fault switches (F2: back to the ad buttons)";
    private static readonly Rgba FaultColor = new(0.35f, 0.35f, 0.38f, 1f);
    private static readonly Rgba FaultOnColor = new(0.72f, 0.28f, 0.22f, 1f);

    private readonly (string Label, Action Press)[] _buttons;
    private readonly StringBuilder _text = new(256);
    private ScreenRect[] _rects = Array.Empty<ScreenRect>();
    private ScreenRect _panel;
    private bool _faultPage;
    private string _admobLine = "";
    private string _maxLine = "";
    private double _statusAt = double.NegativeInfinity;
    private bool _visible;
    private bool _layerAdded;
    private string[] _faultLabels = Array.Empty<string>(); // per switch: off label, on label

    public AdTesting()
    {
        _buttons = new (string, Action)[]
        {
            ("Show Banner", ShowBanner),
            ("Hide Banner", Hide),
            ("Destroy Banner", DestroyBanner),
            ("Show Rewarded", ShowRewarded),
            ("Show Mrec", ShowMrec),
            ("Hide Mrec", HideMrec),
            ("Destroy Mrec", DestroyMrec),
            ("Switch To Admob", SwitchToAdmob),
            ("Switch To Applovin", SwitchToApplovin),
            // Checks beyond the nine: play the other full-screen formats on demand.
            ("Play Interstitial", PlayInterstitial),
            ("Show App Open", ShowAppOpen),
        };
    }

    /// <summary>The nine bound operations come first, then the extra checks, then one button per fault switch
    /// the services offer (shown on the panel's second page, F2).</summary>
    public int ButtonCount => _buttons.Length + (KitServices.Faults?.Count ?? 0);

    public string ButtonLabel(int index) => index < _buttons.Length ? _buttons[index].Label : FaultLabel(index - _buttons.Length);

    private string FaultLabel(int i)
    {
        var faults = KitServices.Faults!;
        if (_faultLabels.Length != faults.Count * 2)
        {
            _faultLabels = new string[faults.Count * 2];
            for (int k = 0; k < faults.Count; k++)
            {
                _faultLabels[2 * k] = faults.Name(k) + ": off";
                _faultLabels[2 * k + 1] = faults.Name(k) + ": ON";
            }
        }
        return _faultLabels[2 * i + (faults.IsOn(i) ? 1 : 0)];
    }

    public bool Visible
    {
        get => _visible;
        set => _visible = value;
    }

    /// <summary>What each network holds now, as shown under the buttons (one line each).</summary>
    public string StatusLine => BuildAdmob() + "  |  " + BuildMax();

    /// <summary>Above the screens and toasts, below a full-screen ad (250), whose title it must not hide.</summary>
    public int Order => 240;

    public bool Covers(Vector2 screenPoint) => _visible && _panel.Contains(screenPoint);

    protected override void OnCreated()
    {
        ScreenLayers.Of(Runtime).Add(this);
        UiInput.Of(Runtime).AddShield(this);
        _layerAdded = true;
    }

    protected override void OnDestroyed()
    {
        if (_layerAdded)
        {
            ScreenLayers.Of(Runtime).Remove(this);
            UiInput.Of(Runtime).RemoveShield(this);
        }
        _layerAdded = false;
    }

    /// <summary>True while the panel shows the fault switches instead of the ad buttons (F2 flips the page,
    /// so the panel keeps its size and covers no more of the game).</summary>
    public bool ShowsFaults => _faultPage && (KitServices.Faults?.Count ?? 0) > 0;

    protected override void OnFrame()
    {
        if (Runtime.Keyboard.WentDown(Key.F1)) _visible = !_visible;
        if (_visible && Runtime.Keyboard.WentDown(Key.F2)) _faultPage = !_faultPage;
        if (!_visible || _rects.Length == 0 || !Runtime.Pointer.WentDown) return;
        var p = Runtime.Pointer.Position;
        var (first, count) = PageRange();
        for (int i = 0; i < _rects.Length && i < count; i++)
        {
            if (!_rects[i].Contains(p)) continue;
            Press(first + i);
            return;
        }
    }

    /// <summary>The buttons of the page on show: their first index and how many.</summary>
    private (int First, int Count) PageRange() =>
        ShowsFaults ? (_buttons.Length, KitServices.Faults!.Count) : (0, _buttons.Length);

    /// <summary>Runs the operation of button <paramref name="index"/>, as a click does.</summary>
    public void Press(int index)
    {
        if (index < _buttons.Length) _buttons[index].Press();
        else KitServices.Faults?.Toggle(index - _buttons.Length);
    }

    // ---- the nine bound operations ----

    public void ShowBanner() => AdsManager.Instance?.ShowBanner();
    public void Hide() => AdsManager.Instance?.HideBanner();
    public void DestroyBanner() => AdsManager.Instance?.DestroyBanner();
    // A debug button that did nothing would only mislead: it plays a rewarded ad and logs the outcome.
    public void ShowRewarded() =>
        AdsManager.Instance?.PlayRewardedAd(earned => Tarnix_Extensions.LogDebug(earned ? "AdTesting: Reward Earned" : "AdTesting: No Reward"), AdCallLocation.None);
    public void ShowMrec() => AdsManager.Instance?.ShowMrec();
    public void HideMrec() => AdsManager.Instance?.HideMrec();
    public void DestroyMrec() => AdsManager.Instance?.DestroyMrec();

    public void SwitchToAdmob()
    {
        Tarnix_Extensions.LogDebug("Switching to Admob");
        AdsManager.Instance?.adsSettings?.OverrideAllPrioritiesTo(AdSdkType.Admob);
    }

    public void SwitchToApplovin()
    {
        Tarnix_Extensions.LogDebug("Switching to Applovin");
        AdsManager.Instance?.adsSettings?.OverrideAllPrioritiesTo(AdSdkType.Applovin);
    }

    // ---- extras ----

    private void PlayInterstitial() => AdsManager.Instance?.PlayInterstitialAd(AdCallLocation.None);

    private void ShowAppOpen() => AdsManager.Instance?.ShowAppOpenForceFully();

    // ---- drawing ----

    public void Draw(IUiPainter painter)
    {
        if (!_visible) return;
        var screen = painter.ScreenSize;
        const int columns = 3;
        var (first, count) = PageRange();
        int rows = (_buttons.Length + columns - 1) / columns; // the ad page's size, whichever page shows
        float margin = MathF.Max(6f, screen.X * 0.012f);
        float w = (screen.X - margin * (columns + 1)) / columns;
        float h = MathF.Max(28f, screen.Y * 0.045f);
        float text = MathF.Max(11f, h * 0.36f);
        float top = MathF.Max(margin, screen.Y * 0.06f);
        float panelHeight = rows * (h + margin) + margin + text * 3f;
        if (_rects.Length != count) _rects = new ScreenRect[count];
        _panel = new ScreenRect(0, top - margin, screen.X, panelHeight + margin);
        painter.FillRect(_panel, PanelColor);
        for (int i = 0; i < count; i++)
        {
            int row = i / columns, col = i % columns;
            var r = new ScreenRect(margin + col * (w + margin), top + row * (h + margin), w, h);
            _rects[i] = r;
            int index = first + i;
            bool fault = index >= _buttons.Length;
            painter.FillRoundedRect(r, h * 0.2f, fault ? (KitServices.Faults!.IsOn(index - _buttons.Length) ? FaultOnColor : FaultColor) : index < 9 ? ButtonColor : ExtraColor);
            string label = ButtonLabel(index);
            var size = painter.MeasureText(label, text);
            painter.DrawText(label, new Vector2(r.X + (r.Width - size.X) / 2f, r.Y + (r.Height - size.Y) / 2f), text, Rgba.White);
        }
        var clock = Runtime.Clock;
        if (clock.RealTime - _statusAt >= 0.5)
        {
            _admobLine = BuildAdmob();
            _maxLine = BuildMax();
            _statusAt = clock.RealTime;
        }
        float y = top + rows * (h + margin) + text * 0.3f;
        painter.DrawText(_admobLine, new Vector2(margin, y), text, Rgba.White);
        painter.DrawText(ShowsFaults ? FaultsHint : _maxLine, new Vector2(margin, y + text * 1.25f), text, Rgba.White);
    }

    private string BuildAdmob()
    {
        var a = AdsManager.Instance?.admob;
        _text.Clear();
        _text.Append("AdMob");
        if (a is null || !a.IsInitialized) _text.Append(" (off)");
        else
        {
            Mark(" inter", a.HasInterstitial(false));
            Mark(" rewarded", a.HasRewarded(false));
            Mark(" app-open", a.HoldsAppOpen);
            Mark(" banner", a.BannerLoaded);
            Mark(" mrec", a.MrecLoaded);
        }
        return _text.ToString();
    }

    private string BuildMax()
    {
        var l = AdsManager.Instance?.applovin;
        _text.Clear();
        _text.Append("MAX");
        if (l is null || !l.IsInitialized) _text.Append(" (off)");
        else
        {
            Mark(" inter", l.HasInterstitial(false));
            Mark(" rewarded", l.HasRewarded(false));
            Mark(" banner", l.BannerLoaded);
            Mark(" mrec", l.MrecLoaded);
        }
        return _text.ToString();
    }

    private void Mark(string name, bool held) => _text.Append(name).Append(held ? ":yes" : ":no");
}
