using Plod.Engine.Core;

namespace Plod.Engine.Animation;

/// <summary>
/// Steps the animation layer inside the frame loop: at <see cref="FrameStage.Animation"/> clip
/// players advance (and fire their events) and then state machines take their transitions; at
/// <see cref="FrameStage.Pose"/> pose drivers pose their bodies from the machines. Components join
/// when shown and leave when hidden or destroyed; each pass runs in the order they joined. One per
/// runtime, kept as a service.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Runtime _runtime;
    private readonly Roster<ClipPlayer> _players = new();
    private readonly Roster<StateMachine> _machines = new();
    private readonly Roster<PoseDriver> _drivers = new();

    private AnimationSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Installs the system in <paramref name="runtime"/> once; later calls return the same one.</summary>
    public static AnimationSystem Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var existing = runtime.GetService<AnimationSystem>();
        if (existing is not null) return existing;
        var system = new AnimationSystem(runtime);
        runtime.SetService(system);
        runtime.AddSystem(FrameStage.Animation, new AnimateStage(system));
        runtime.AddSystem(FrameStage.Pose, new PoseStage(system));
        return system;
    }

    /// <summary>The runtime's system, installed on first use so a forgotten install cannot leave
    /// clips frozen.</summary>
    public static AnimationSystem For(Runtime runtime) => runtime.GetService<AnimationSystem>() ?? Install(runtime);

    public int PlayerCount => _players.Count;
    public int MachineCount => _machines.Count;
    public int DriverCount => _drivers.Count;

    internal void Add(ClipPlayer p) { if (!p.InSystem) { p.InSystem = true; _players.Add(p); } }
    internal void Remove(ClipPlayer p) { if (p.InSystem) { p.InSystem = false; _players.Remove(p); } }
    internal void Add(StateMachine m) { if (!m.InSystem) { m.InSystem = true; _machines.Add(m); } }
    internal void Remove(StateMachine m) { if (m.InSystem) { m.InSystem = false; _machines.Remove(m); } }
    internal void Add(PoseDriver d) { if (!d.InSystem) { d.InSystem = true; _drivers.Add(d); } }
    internal void Remove(PoseDriver d) { if (d.InSystem) { d.InSystem = false; _drivers.Remove(d); } }

    private void Animate()
    {
        float dt = _runtime.Clock.DeltaTime;
        _players.BeginPass();
        try
        {
            for (int i = 0; i < _players.Slots; i++)
            {
                var p = _players[i];
                if (p is null) continue;
                try { p.Advance(dt); } catch (Exception e) { _runtime.ReportError(p, e); }
            }
        }
        finally { _players.EndPass(); }

        _machines.BeginPass();
        try
        {
            for (int i = 0; i < _machines.Slots; i++)
            {
                var m = _machines[i];
                if (m is null) continue;
                try { m.Advance(dt); } catch (Exception e) { _runtime.ReportError(m, e); }
            }
        }
        finally { _machines.EndPass(); }
    }

    private void PoseAll()
    {
        float dt = _runtime.Clock.DeltaTime;
        _drivers.BeginPass();
        try
        {
            for (int i = 0; i < _drivers.Slots; i++)
            {
                var d = _drivers[i];
                if (d is null) continue;
                try { d.Drive(dt); } catch (Exception e) { _runtime.ReportError(d, e); }
            }
        }
        finally { _drivers.EndPass(); }
    }

    private sealed class AnimateStage(AnimationSystem system) : IFrameSystem
    {
        public void Run(Runtime runtime) => system.Animate();
    }

    private sealed class PoseStage(AnimationSystem system) : IFrameSystem
    {
        public void Run(Runtime runtime) => system.PoseAll();
    }
}

/// <summary>A list that tolerates removal while it is walked: removed slots go empty and are
/// squeezed out when the walk ends; items added during a walk are reached in the same walk.</summary>
internal sealed class Roster<T> where T : class
{
    private readonly List<T?> _items = new();
    private int _walking;
    private bool _holes;

    public int Count { get; private set; }
    public int Slots => _items.Count;
    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        _items.Add(item);
        Count++;
    }

    public void Remove(T item)
    {
        int i = _items.IndexOf(item);
        if (i < 0) return;
        Count--;
        if (_walking > 0)
        {
            _items[i] = null;
            _holes = true;
        }
        else _items.RemoveAt(i);
    }

    public void BeginPass() => _walking++;

    public void EndPass()
    {
        if (--_walking > 0 || !_holes) return;
        _items.RemoveAll(static x => x is null);
        _holes = false;
    }
}
