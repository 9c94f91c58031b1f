using Plod.Engine.Core;

namespace Plod.Engine.Animation;

/// <summary>
/// Plays <see cref="MotionClip"/>s on a node (its own unless <see cref="Target"/> is set). It holds
/// clips by name, each with its <see cref="ClipState"/>; one state plays at a time. Playback advances
/// in game time at <see cref="FrameStage.Animation"/> while the player is shown, fires the events it
/// crosses (in playback order, once per crossing, on the main thread) and then writes the node's
/// local position and rotation. A hidden player keeps its state and goes on when shown again.
/// </summary>
public sealed class ClipPlayer : Component
{
    /// <summary>A looping step wraps at most this many times with events; beyond that (a tiny clip
    /// after a long stall) the laps are skipped silently.</summary>
    private const int MaxLapsWithEvents = 4;

    private readonly List<ClipState> _states = new();
    private readonly Dictionary<string, ClipState> _byName = new(StringComparer.Ordinal);
    private ClipState? _default;
    private ClipState? _current;
    private bool _playing;

    internal bool InSystem;

    /// <summary>The node the clips move; null means the player's own node.</summary>
    public Transform? Target { get; set; }

    /// <summary>Raised after each event's own operation; lets shared clips carry name-only events.</summary>
    public event Action<ClipEvent>? EventFired;

    public IReadOnlyList<ClipState> States => _states;

    /// <summary>The first clip added unless another is made default.</summary>
    public ClipState? DefaultState => _default;
    public MotionClip? DefaultClip => _default?.Clip;

    /// <summary>The state last played (playing or stopped); null before any play.</summary>
    public ClipState? CurrentState => _current;

    /// <summary>True while a state plays (a clamped clip resting at its end still plays).</summary>
    public bool IsPlaying => _playing && _current is not null;

    /// <summary>Adds a clip (a clip of the same name is replaced, with a fresh state) and returns its state.</summary>
    public ClipState AddClip(MotionClip clip, bool makeDefault = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var state = new ClipState(this, clip);
        if (_byName.TryGetValue(clip.Name, out var old))
        {
            _states[_states.IndexOf(old)] = state;
            if (_default == old) _default = state;
            if (_current == old) { _current = null; _playing = false; }
        }
        else _states.Add(state);
        _byName[clip.Name] = state;
        if (_default is null || makeDefault) _default = state;
        return state;
    }

    /// <summary>The state of the clip with this name, or null.</summary>
    public ClipState? GetState(string name) => name is not null && _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>The state of the clip with this name; throws when there is none.</summary>
    public ClipState this[string name] =>
        GetState(name) ?? throw new KeyNotFoundException($"No clip named '{name}' on '{Owner.Name}'.");

    public bool HasClip(string name) => GetState(name) is not null;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _default is not null && Play(_default);

    /// <summary>Plays the named clip from its state's current time, stopping any other; the node
    /// takes the pose at once. False (and nothing changes) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var s = GetState(name);
        return s is not null && Play(s);
    }

    private bool Play(ClipState state)
    {
        _current = state;
        _playing = true;
        Apply(state);
        return true;
    }

    /// <summary>Stops playback where it is; the state keeps its time and speed.</summary>
    public void Stop() => _playing = false;

    public bool IsPlayingClip(string name) => _playing && _current is not null && _current.Name == name;

    internal bool IsPlayingState(ClipState s) => _playing && _current == s;

    /// <summary>Writes the current state's pose now (playing or not).</summary>
    public void Sample()
    {
        if (_current is not null) Apply(_current);
    }

    protected internal override void OnShown() => AnimationSystem.For(Runtime).Add(this);

    protected internal override void OnHidden() => AnimationSystem.For(Runtime).Remove(this);

    /// <summary>One frame of playback: <paramref name="dt"/> game seconds.</summary>
    internal void Advance(float dt)
    {
        var s = _current;
        if (s is null || !_playing) return;
        float delta = s.Speed * dt;
        var outcome = delta == 0f ? StepOutcome.Moved : Step(s, delta);
        // A finished once-clip has shown its end pose already; after an event took over, show where
        // it left this state unless it switched clips (the new clip posed itself) or destroyed us.
        if (outcome == StepOutcome.Finished || _current != s || IsDestroyed) return;
        Apply(s);
    }

    private enum StepOutcome { Moved, TookOver, Finished }

    // Moves the state by delta clip seconds, firing the events it crosses.
    private StepOutcome Step(ClipState s, float delta)
    {
        float length = s.Length;
        if (s.Wrap == ClipWrap.Loop && length > 0f) return StepLoop(s, delta, length);

        float t0 = s.RawTime;
        float t1 = t0 + delta;
        t1 = t1 < 0f ? 0f : (t1 > length ? length : t1);
        if (t1 != t0)
        {
            bool inclusive = s.Fresh;
            s.Fresh = false;
            if (!Fire(s, t0, t1, inclusive)) return StepOutcome.TookOver;
        }
        if (s.Wrap == ClipWrap.Once && (delta > 0f ? t1 >= length : t1 <= 0f))
        {
            // Show the end pose, then rewind so the next play starts over.
            Apply(s);
            _playing = false;
            s.RawTime = delta > 0f ? 0f : length;
            s.Fresh = true;
            return StepOutcome.Finished;
        }
        return StepOutcome.Moved;
    }

    private StepOutcome StepLoop(ClipState s, float delta, float length)
    {
        float t0 = s.RawTime;
        bool inclusive = s.Fresh;
        s.Fresh = false;
        float remaining = MathF.Abs(delta);
        bool forward = delta > 0f;
        for (int lap = 0; ; lap++)
        {
            if (lap > MaxLapsWithEvents)
            {
                float r = remaining % length;
                s.RawTime = forward ? r : length - r;
                return StepOutcome.Moved;
            }
            float room = forward ? length - t0 : t0;
            if (remaining < room)
                return Fire(s, t0, forward ? t0 + remaining : t0 - remaining, inclusive) ? StepOutcome.Moved : StepOutcome.TookOver;
            if (!Fire(s, t0, forward ? length : 0f, inclusive)) return StepOutcome.TookOver;
            remaining -= room;
            t0 = forward ? 0f : length;
            s.RawTime = t0;
            inclusive = true;
        }
    }

    // Fires the events between from and to in playback order (from itself only when inclusive) and
    // leaves the state at to. While an event's operation runs the state's time is that event's time,
    // so an operation that stops playback leaves it there and a later play fires what follows.
    // False when an operation took over: stopped, jumped, switched clips, hid or destroyed the player.
    private bool Fire(ClipState s, float from, float to, bool inclusive)
    {
        var events = s.Clip.Events;
        int n = events.Count;
        int jumps = s.Jumps;
        if (to > from)
        {
            for (int i = 0; i < n; i++)
            {
                var e = events[i];
                if (e.Time > to) break;
                if (e.Time < from || (e.Time == from && !inclusive)) continue;
                if (!Raise(s, e, jumps)) return false;
            }
        }
        else if (to < from)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                var e = events[i];
                if (e.Time < to) break;
                if (e.Time > from || (e.Time == from && !inclusive)) continue;
                if (!Raise(s, e, jumps)) return false;
            }
        }
        else if (inclusive)
        {
            for (int i = 0; i < n; i++)
                if (events[i].Time == from && !Raise(s, events[i], jumps)) return false;
        }
        s.RawTime = to;
        return true;
    }

    private bool Raise(ClipState s, ClipEvent e, int jumps)
    {
        s.RawTime = e.Time;
        try
        {
            e.Action?.Invoke();
            EventFired?.Invoke(e);
        }
        catch (Exception ex)
        {
            Runtime.ReportError(this, ex);
        }
        return !IsDestroyed && IsActiveAndEnabled && _playing && _current == s && s.Jumps == jumps;
    }

    private void Apply(ClipState s)
    {
        if (!s.Clip.Sample(s.RawTime, out var position, out var rotation)) return;
        var node = Target ?? Transform;
        node.LocalPosition = position;
        node.LocalRotation = rotation;
    }
}
