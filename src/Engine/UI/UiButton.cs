using Plod.Engine.Core;
using Plod.Engine.Rendering;

namespace Plod.Engine.UI;

/// <summary>How a button looks right now, in order of precedence.</summary>
public enum ButtonState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>
/// A tappable element. A press that starts on the button and is released over it raises
/// <see cref="Clicked"/> listeners, as a phone does; released elsewhere, nothing happens. The hit area
/// is the object's rectangle, and an element drawn over it that blocks the pointer takes the press
/// instead (unless it sits under the button in the hierarchy, like its label).
/// <para>Looks: the state's colour times <see cref="ColorMultiplier"/> tints the
/// <see cref="TargetGraphic"/> (the first graphic on the same object, unless set), fading over
/// <see cref="FadeDuration"/> real seconds. Precedence: disabled (not interactable), pressed (held
/// down and the pointer over it), selected (the last button pressed, until a press elsewhere),
/// highlighted (the pointer rests over it), normal. Showing the button sets its tint at once.</para>
/// </summary>
public sealed class UiButton : Component
{
    /// <summary>Real seconds after a button shows during which presses on it are ignored, so a tap
    /// meant for a panel that just closed does not land on one that just opened in its place.</summary>
    public const float ShowGuardSeconds = 0.3f;

    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _snapshotStale;
    private bool _interactable = true;
    private Rgba _normal = Rgba.White;
    private Rgba _highlighted = new(0.96f, 0.96f, 0.96f);
    private Rgba _pressed = new(0.78f, 0.78f, 0.78f);
    private Rgba _selected = new(0.96f, 0.96f, 0.96f);
    private Rgba _disabled = new(0.78f, 0.78f, 0.78f, 0.5f);
    private float _multiplier = 1f;
    private Rgba _from = Rgba.White;
    private Rgba _target = Rgba.White;
    private Rgba _current = Rgba.White;
    private float _fadeElapsed;
    private bool _held, _over, _isSelected, _hovered;
    private UiGraphic? _graphic;
    private bool _graphicChosen;
    private bool _isDefault;
    private double _shownAt = double.NegativeInfinity;

    /// <summary>The button Enter clicks while its panel is on top and no other button has the focus.</summary>
    public bool IsDefault
    {
        get => _isDefault;
        set
        {
            if (_isDefault == value) return;
            _isDefault = value;
            if (!Created || !IsActiveAndEnabled) return;
            if (value) UiInput.Of(Runtime).AddDefault(this);
            else UiInput.Of(Runtime).RemoveDefault(this);
        }
    }

    /// <summary>True for <see cref="ShowGuardSeconds"/> after the button was shown.</summary>
    public bool JustShown => Created && Runtime.Clock.RealTime - _shownAt < ShowGuardSeconds;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Retarget(); }
    }

    public Rgba NormalColor { get => _normal; set { _normal = value; Retarget(); } }
    public Rgba HighlightedColor { get => _highlighted; set { _highlighted = value; Retarget(); } }
    public Rgba PressedColor { get => _pressed; set { _pressed = value; Retarget(); } }
    public Rgba SelectedColor { get => _selected; set { _selected = value; Retarget(); } }
    public Rgba DisabledColor { get => _disabled; set { _disabled = value; Retarget(); } }

    /// <summary>Multiplies the state colour (each channel, limited to 1).</summary>
    public float ColorMultiplier { get => _multiplier; set { _multiplier = Math.Max(0f, value); Retarget(); } }

    /// <summary>Real seconds a colour change takes; 0 or less switches at once.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    /// <summary>The graphic the state colour tints.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _graphic;
        set
        {
            if (_graphic is not null && _graphic != value) _graphic.Tint = Rgba.White;
            _graphic = value;
            _graphicChosen = true;
            Apply();
        }
    }

    public ButtonState State
    {
        get
        {
            if (!_interactable) return ButtonState.Disabled;
            if (_held && _over) return ButtonState.Pressed;
            if (_isSelected) return ButtonState.Selected;
            if (_hovered) return ButtonState.Highlighted;
            return ButtonState.Normal;
        }
    }

    /// <summary>The tint laid on the target graphic now (mid-fade while fading).</summary>
    public Rgba CurrentTint => _current;

    /// <summary>True while a press that began on this button is held.</summary>
    public bool IsHeld => _held;

    /// <summary>Raised on each click, in the order listeners were added.</summary>
    public event Action Clicked
    {
        add => AddListener(value);
        remove => RemoveListener(value);
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshotStale = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _snapshotStale = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshotStale = true;
    }

    /// <summary>Clicks the button from code, as a tap would: only while it is shown and interactable.
    /// A listener that throws is reported and the others still run.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !_interactable) return false;
        if (_snapshotStale)
        {
            _snapshot = _listeners.ToArray();
            _snapshotStale = false;
        }
        var listeners = _snapshot; // listeners added during the click run from the next one
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { Runtime.ReportError(this, e); }
        }
        return true;
    }

    // ---- pointer state, driven by UiInput ----

    internal void SetHeld(bool held, bool over)
    {
        if (_held == held && _over == over) return;
        _held = held;
        _over = over;
        Retarget();
    }

    internal void SetSelected(bool selected)
    {
        if (_isSelected == selected) return;
        _isSelected = selected;
        Retarget();
    }

    internal void SetHovered(bool hovered)
    {
        if (_hovered == hovered) return;
        _hovered = hovered;
        Retarget();
    }

    // ---- looks ----

    private Rgba StateColor()
    {
        var c = State switch
        {
            ButtonState.Disabled => _disabled,
            ButtonState.Pressed => _pressed,
            ButtonState.Selected => _selected,
            ButtonState.Highlighted => _highlighted,
            _ => _normal,
        };
        float m = _multiplier;
        return new Rgba(Math.Min(1f, c.R * m), Math.Min(1f, c.G * m), Math.Min(1f, c.B * m), Math.Min(1f, c.A * m));
    }

    private void Retarget()
    {
        var target = StateColor();
        if (target == _target) return;
        _target = target;
        _from = _current;
        _fadeElapsed = 0f;
        if (FadeDuration <= 0f || IsOffScreen()) _current = _target;
        Apply();
    }

    private bool IsOffScreen() => !Created || !IsActiveAndEnabled;

    private void Apply()
    {
        FindGraphic();
        if (_graphic is not null) _graphic.Tint = _current;
    }

    // Unless one was set, the target is the first graphic on the object, looked for until found so a
    // graphic added after the button is tinted too.
    private void FindGraphic()
    {
        if (!_graphicChosen) _graphic ??= GetComponent<UiGraphic>();
    }

    protected internal override void OnCreated()
    {
        _target = StateColor();
        _current = _from = _target;
        Apply();
    }

    protected internal override void OnShown()
    {
        _current = _from = _target = StateColor();
        Apply();
        _shownAt = Runtime.Clock.RealTime;
        if (_isDefault) UiInput.Of(Runtime).AddDefault(this);
    }

    protected internal override void OnHidden()
    {
        if (_isDefault) UiInput.Of(Runtime).RemoveDefault(this);
        _held = _over = _hovered = _isSelected = false;
        _current = _from = _target = StateColor();
        Apply();
    }

    protected internal override void OnFrame()
    {
        if (_current == _target) return;
        _fadeElapsed += Clock.UnscaledDeltaTime;
        float t = FadeDuration <= 0f ? 1f : _fadeElapsed / FadeDuration;
        _current = t >= 1f ? _target : Rgba.Lerp(_from, _target, t);
        Apply();
    }
}
