using Microsoft.Extensions.Logging;
using Plod.Engine.Core;

namespace Plod.Engine.Animation;

/// <summary>
/// A body's state machine over a shared <see cref="StateGraph"/>: bool, float and trigger parameters
/// by name, and a current state that follows the graph's transitions once per frame at
/// <see cref="FrameStage.Animation"/> (after clip players). Pose drivers read it.
/// <para>Disabled (<see cref="Component.Enabled"/> false, or its object hidden): parameters can still be
/// set, but no transition is taken and drivers leave the body alone. Shown again, it starts over in
/// the entry state with no pending triggers; bools and floats keep their values.</para>
/// <para>A parameter the graph lacks is ignored on set (logged once per name) and reads as its default.</para>
/// </summary>
public sealed class StateMachine : Component
{
    private StateGraph? _graph;
    private float[] _values = Array.Empty<float>();
    private HashSet<string>? _warned;
    private ILogger? _log;

    internal bool InSystem;

    /// <summary>The authored graph. Assigning one resets parameters to their defaults and the state
    /// to the entry state, and freezes the graph.</summary>
    public StateGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            if (value is null)
            {
                _values = Array.Empty<float>();
                Current = null;
                return;
            }
            value.Freeze();
            var ps = value.Parameters;
            _values = new float[ps.Count];
            for (int i = 0; i < ps.Count; i++) _values[i] = ps[i].Default;
            EnterEntry();
        }
    }

    /// <summary>The current state; null without a graph.</summary>
    public GraphState? Current { get; private set; }

    public string? CurrentStateName => Current?.Name;

    /// <summary>Game seconds spent in the current state while enabled.</summary>
    public float StateTime { get; private set; }

    /// <summary>Transitions taken so far (a trigger that restarts a state counts).</summary>
    public int TransitionCount { get; private set; }

    public bool IsInState(string name) => Current is not null && Current.Name == name;

    public bool HasParameter(string name) => _graph is not null && _graph.IndexOf(name) >= 0;

    public void SetBool(string name, bool value) => Set(name, ParameterKind.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, ParameterKind.Bool) != 0f;

    public void SetFloat(string name, float value) => Set(name, ParameterKind.Float, float.IsFinite(value) ? value : 0f);
    public float GetFloat(string name) => Get(name, ParameterKind.Float);

    /// <summary>Arms a trigger; the next transition that reads it consumes it.</summary>
    public void SetTrigger(string name) => Set(name, ParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, ParameterKind.Trigger, 0f);

    /// <summary>True while the trigger is armed and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name, ParameterKind.Trigger) != 0f;

    /// <summary>Back to the entry state; triggers are disarmed.</summary>
    public void ResetToEntry()
    {
        if (_graph is null) return;
        var ps = _graph.Parameters;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].Kind == ParameterKind.Trigger) _values[i] = 0f;
        EnterEntry();
    }

    protected internal override void OnShown()
    {
        ResetToEntry();
        AnimationSystem.For(Runtime).Add(this);
    }

    protected internal override void OnHidden() => AnimationSystem.For(Runtime).Remove(this);

    /// <summary>One frame: at most one transition, any-state ones first, then the current state's.</summary>
    internal void Advance(float dt)
    {
        var g = _graph;
        var current = Current;
        if (g is null || current is null) return;
        StateTime += dt;
        var any = g.FromAny;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == current && !t.ReadsTrigger) continue;
            if (Holds(t)) { Take(t); return; }
        }
        var own = current.Outgoing;
        for (int i = 0; i < own.Count; i++)
        {
            if (Holds(own[i])) { Take(own[i]); return; }
        }
    }

    private bool Holds(GraphTransition t)
    {
        if (StateTime < t.MinSeconds) return false;
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            float v = _values[c.Parameter];
            bool ok = c.Test switch
            {
                ConditionTest.IsTrue => v != 0f,
                ConditionTest.IsFalse => v == 0f,
                ConditionTest.Above => v > c.Threshold,
                ConditionTest.Below => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(GraphTransition t)
    {
        if (t.ReadsTrigger)
        {
            var ps = _graph!.Parameters;
            var cs = t.Conditions;
            for (int i = 0; i < cs.Count; i++)
                if (ps[cs[i].Parameter].Kind == ParameterKind.Trigger) _values[cs[i].Parameter] = 0f;
        }
        Current = t.To;
        StateTime = 0f;
        TransitionCount++;
    }

    private void EnterEntry()
    {
        Current = _graph?.Entry;
        StateTime = 0f;
    }

    private void Set(string name, ParameterKind kind, float value)
    {
        int i = Lookup(name, kind, warn: true);
        if (i >= 0) _values[i] = value;
    }

    private float Get(string name, ParameterKind kind)
    {
        int i = Lookup(name, kind, warn: false);
        return i >= 0 ? _values[i] : 0f;
    }

    private int Lookup(string name, ParameterKind kind, bool warn)
    {
        int i = _graph?.IndexOf(name) ?? -1;
        if (i >= 0 && _graph!.Parameters[i].Kind == kind) return i;
        if (warn) Warn(name, kind, i >= 0 ? _graph!.Parameters[i].Kind : null);
        return -1;
    }

    private void Warn(string name, ParameterKind kind, ParameterKind? actual)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_warned.Add(name ?? "")) return;
        _log ??= Runtime.Logs.CreateLogger("Animation");
        if (actual is null)
            _log.LogWarning("State machine on {Object} has no parameter {Name}; ignored.", Owner.Name, name);
        else
            _log.LogWarning("State machine on {Object}: parameter {Name} is a {Actual}, not a {Kind}; ignored.", Owner.Name, name, actual, kind);
    }
}
