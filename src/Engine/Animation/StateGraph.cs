namespace Plod.Engine.Animation;

public enum ParameterKind
{
    Bool,
    Float,
    /// <summary>A bool that the transition reading it clears when taken: it fires once.</summary>
    Trigger,
}

/// <summary>What a pose driver plays while a state is current.</summary>
public enum PoseMotion
{
    /// <summary>Standing: breathing only.</summary>
    Idle,
    /// <summary>Walk cycle, blended in by the driver's walk parameter.</summary>
    Walk,
    /// <summary>Fast gait (four-legged bodies).</summary>
    Run,
    Dance,
    /// <summary>A strike, timed from the moment the state was entered.</summary>
    Attack,
    /// <summary>The driver holds the rest pose.</summary>
    Still,
}

public readonly record struct ParameterInfo(string Name, ParameterKind Kind, float Default);

/// <summary>One state of a <see cref="StateGraph"/>.</summary>
public sealed class GraphState
{
    internal GraphState(StateGraph graph, int index, string name, PoseMotion motion)
    {
        Graph = graph;
        Index = index;
        Name = name;
        Motion = motion;
    }

    public StateGraph Graph { get; }
    public int Index { get; }
    public string Name { get; }
    public PoseMotion Motion { get; }

    internal readonly List<GraphTransition> Outgoing = new();

    public override string ToString() => Name;
}

internal enum ConditionTest : byte { IsTrue, IsFalse, Above, Below }

internal readonly record struct Condition(int Parameter, ConditionTest Test, float Threshold);

/// <summary>A way from one state (or from any state) to another. Every condition must hold; a
/// transition with none is taken as soon as <see cref="MinSeconds"/> have passed in the source state.</summary>
public sealed class GraphTransition
{
    private readonly StateGraph _graph;
    internal readonly List<Condition> Conditions = new();

    internal GraphTransition(StateGraph graph, GraphState? from, GraphState to)
    {
        _graph = graph;
        From = from;
        To = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public GraphState? From { get; }
    public GraphState To { get; }

    /// <summary>Seconds the machine must have spent in its current state first.</summary>
    public float MinSeconds { get; private set; }

    internal bool ReadsTrigger { get; private set; }

    public GraphTransition WhenTrue(string parameter) => Add(parameter, ParameterKind.Bool, ConditionTest.IsTrue, 0f);
    public GraphTransition WhenFalse(string parameter) => Add(parameter, ParameterKind.Bool, ConditionTest.IsFalse, 0f);
    public GraphTransition WhenAbove(string parameter, float threshold) => Add(parameter, ParameterKind.Float, ConditionTest.Above, threshold);
    public GraphTransition WhenBelow(string parameter, float threshold) => Add(parameter, ParameterKind.Float, ConditionTest.Below, threshold);

    /// <summary>Taken on the trigger, which it then clears.</summary>
    public GraphTransition OnTrigger(string parameter)
    {
        ReadsTrigger = true;
        return Add(parameter, ParameterKind.Trigger, ConditionTest.IsTrue, 0f);
    }

    public GraphTransition After(float seconds)
    {
        _graph.ThrowIfFrozen();
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Must be a finite, non-negative number of seconds.");
        MinSeconds = seconds;
        return this;
    }

    private GraphTransition Add(string parameter, ParameterKind kind, ConditionTest test, float threshold)
    {
        _graph.ThrowIfFrozen();
        int index = _graph.IndexOf(parameter);
        if (index < 0) throw new ArgumentException($"The graph has no parameter '{parameter}'.", nameof(parameter));
        var actual = _graph.Parameters[index].Kind;
        if (actual != kind) throw new ArgumentException($"Parameter '{parameter}' is a {actual}, not a {kind}.", nameof(parameter));
        Conditions.Add(new Condition(index, test, threshold));
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any"} -> {To.Name}";
}

/// <summary>
/// The authored side of a state machine: parameters, states and transitions. One graph serves any
/// number of <see cref="StateMachine"/>s; it freezes when the first one takes it. The first state
/// added is the entry state unless another is named.
/// </summary>
public sealed class StateGraph
{
    private readonly List<ParameterInfo> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<GraphState> _states = new();
    internal readonly List<GraphTransition> FromAny = new();

    public IReadOnlyList<ParameterInfo> Parameters => _parameters;
    public IReadOnlyList<GraphState> States => _states;
    public GraphState? Entry { get; private set; }
    public bool IsFrozen { get; private set; }

    public StateGraph AddBool(string name, bool initial = false) => AddParameter(name, ParameterKind.Bool, initial ? 1f : 0f);
    public StateGraph AddFloat(string name, float initial = 0f) => AddParameter(name, ParameterKind.Float, initial);
    public StateGraph AddTrigger(string name) => AddParameter(name, ParameterKind.Trigger, 0f);

    public GraphState AddState(string name, PoseMotion motion = PoseMotion.Idle)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) is not null) throw new ArgumentException($"The graph already has a state '{name}'.", nameof(name));
        var s = new GraphState(this, _states.Count, name, motion);
        _states.Add(s);
        Entry ??= s;
        return s;
    }

    public void SetEntry(GraphState state)
    {
        ThrowIfFrozen();
        Entry = Own(state, nameof(state));
    }

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/>; a state's own
    /// transitions are tried in the order added, after the any-state ones.</summary>
    public GraphTransition AddTransition(GraphState from, GraphState to)
    {
        ThrowIfFrozen();
        var t = new GraphTransition(this, Own(from, nameof(from)), Own(to, nameof(to)));
        from.Outgoing.Add(t);
        return t;
    }

    /// <summary>A transition from whatever state is current, tried before the state's own. It does
    /// not re-enter the current state, unless it is taken on a trigger (which restarts the state).</summary>
    public GraphTransition AddTransitionFromAny(GraphState to)
    {
        ThrowIfFrozen();
        var t = new GraphTransition(this, null, Own(to, nameof(to)));
        FromAny.Add(t);
        return t;
    }

    public GraphState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Index of a parameter, or -1.</summary>
    public int IndexOf(string name) => name is not null && _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    internal void Freeze()
    {
        if (Entry is null) throw new InvalidOperationException("A state graph needs at least one state.");
        IsFrozen = true;
    }

    internal void ThrowIfFrozen()
    {
        if (IsFrozen) throw new InvalidOperationException("This state graph is in use by a state machine and can no longer change.");
    }

    private StateGraph AddParameter(string name, ParameterKind kind, float initial)
    {
        ThrowIfFrozen();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"The graph already has a parameter '{name}'.", nameof(name));
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new ParameterInfo(name, kind, initial));
        return this;
    }

    private GraphState Own(GraphState s, string paramName)
    {
        ArgumentNullException.ThrowIfNull(s, paramName);
        if (s.Graph != this) throw new ArgumentException("The state belongs to another graph.", paramName);
        return s;
    }
}

/// <summary>Ready-made graphs for the two body kinds the pose drivers know.</summary>
public static class StateGraphs
{
    /// <summary>
    /// A walking body: "Idle" (entry), "Walk" while the float <paramref name="walk"/> is above
    /// <paramref name="walkThreshold"/> (and the bool <paramref name="gate"/> is true, when one is
    /// named), and "Dance" from any state on the trigger <paramref name="dance"/>, kept from then on.
    /// </summary>
    public static StateGraph Biped(string walk = "Walk", string dance = "Dance", string? gate = null, float walkThreshold = 0.01f)
    {
        var g = new StateGraph();
        g.AddFloat(walk).AddTrigger(dance);
        if (gate is not null) g.AddBool(gate);
        var idle = g.AddState("Idle", PoseMotion.Idle);
        var walking = g.AddState("Walk", PoseMotion.Walk);
        var dancing = g.AddState("Dance", PoseMotion.Dance);
        var go = g.AddTransition(idle, walking).WhenAbove(walk, walkThreshold);
        if (gate is not null)
        {
            go.WhenTrue(gate);
            g.AddTransition(walking, idle).WhenFalse(gate);
        }
        g.AddTransition(walking, idle).WhenBelow(walk, walkThreshold);
        g.AddTransitionFromAny(dancing).OnTrigger(dance);
        return g;
    }

    /// <summary>
    /// A four-legged charger: "Idle" (entry), "Run" from any state on the trigger <paramref name="run"/>
    /// (re-firing it restarts the run), "Attack" from "Run" on the trigger <paramref name="attack"/>,
    /// and back to "Idle" once the strike has played for <paramref name="attackSeconds"/>.
    /// </summary>
    public static StateGraph Quadruped(string run = "Run", string attack = "Attack", float attackSeconds = 1f)
    {
        var g = new StateGraph();
        g.AddTrigger(run).AddTrigger(attack);
        var idle = g.AddState("Idle", PoseMotion.Idle);
        var running = g.AddState("Run", PoseMotion.Run);
        var striking = g.AddState("Attack", PoseMotion.Attack);
        g.AddTransitionFromAny(running).OnTrigger(run);
        g.AddTransition(running, striking).OnTrigger(attack);
        g.AddTransition(striking, idle).After(attackSeconds);
        return g;
    }
}
