
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Plod.Engine.Device;
using Plod.Engine.Input;
using Plod.Engine.Prefs;
using Plod.Engine.Tweening;

namespace Plod.Engine.Core;

/// <summary>What a runtime is made with; every part has a headless default.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 1;
    public IPreferenceStore? Prefs { get; init; }
    public IDeviceFacts? Device { get; init; }
    public ILoggerFactory? Logs { get; init; }
    public IPointerSource? PointerSource { get; init; }
    public IKeySource? KeySource { get; init; }
    public IGamepadSource? GamepadSource { get; init; }

    /// <summary>Most physics steps one frame may run; with the 1/3 s frame cap this never bites
    /// at the standard 0.02 s step, it only guards a slow machine from a spiral of catch-up.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 17;
}

/// <summary>
/// Owns every live object and component and runs the frame loop on the main thread. It knows nothing
/// of any game: games fill scenes, hosts feed frames.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<Component> _components = new();   // started or waiting, in run order
    private readonly List<Component> _unstarted = new();    // created, first frame not yet run
    private bool _startableChanged;                          // added, shown or enabled since the last start pass
    // Started components whose type overrides the hook, in run order: a frame or a step walks only
    // these instead of every component (most draw, collide or lay out and have neither hook).
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _physicsHooks = new();
    private readonly List<Component> _pauseScratch = new();
    private readonly List<Component> _added = new();        // added since the last merge
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly List<IFrameSystem>[] _systems;
    private readonly List<IPausedFrameSystem> _pausedSystems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly ILogger _log;
    private readonly int _maxSteps;
    private readonly Action<Exception> _reportEngineError;
    private long _sequence;
    private bool _anyDestroyed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Clock = new Clock();
        Random = new RandomSource(options.Seed);
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Device = options.Device ?? new DeviceFacts();
        Logs = options.Logs ?? NullLoggerFactory.Instance;
        _log = Logs.CreateLogger("Engine");
        _reportEngineError = e => ReportError(null, e);
        Pointer = new Pointer(options.PointerSource ?? new ScriptedPointer());
        Keyboard = new Keyboard(options.KeySource ?? new ScriptedKeys());
        Gamepad = new Gamepad(options.GamepadSource ?? new ScriptedGamepad());
        MainThread = new MainThreadScheduler(Clock);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenRunner(this);
        _maxSteps = Math.Max(1, options.MaxPhysicsStepsPerFrame);
        _systems = new List<IFrameSystem>[Enum.GetValues<FrameStage>().Length];
        for (int i = 0; i < _systems.Length; i++) _systems[i] = new List<IFrameSystem>();
    }

    public Clock Clock { get; }
    public RandomSource Random { get; }
    public IPreferenceStore Prefs { get; }
    public IDeviceFacts Device { get; }
    public ILoggerFactory Logs { get; }
    public Pointer Pointer { get; }
    public Keyboard Keyboard { get; }
    public Gamepad Gamepad { get; }
    public MainThreadScheduler MainThread { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneManager Scenes { get; }
    public TweenRunner Tweens { get; }

    /// <summary>The physics world stepped at each fixed step; none until a host installs one.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True while the application is paused (a full-screen overlay is up): no game hooks,
    /// no game time, only paused systems and drawing.</summary>
    public bool IsPaused { get; private set; }

    public int ObjectCount => _objects.Count;
    public int ComponentCount => _components.Count + _added.Count;

    /// <summary>Started components whose type has a frame hook (walked every frame) and a physics
    /// hook (walked every step), active or not.</summary>
    public int FrameHookCount => _frameHooks.Count;
    public int PhysicsHookCount => _physicsHooks.Count;

    /// <summary>Raised when a hook throws; the frame goes on.</summary>
    public event Action<Component?, Exception>? Error;

    // ---- services installed by the host (audio, drawing, UI, ...) ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service ?? throw new ArgumentNullException(nameof(service));
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is installed in this runtime.");

    public void AddSystem(FrameStage stage, IFrameSystem system) => _systems[(int)stage].Add(system ?? throw new ArgumentNullException(nameof(system)));
    public void RemoveSystem(FrameStage stage, IFrameSystem system) => _systems[(int)stage].Remove(system);
    public void AddPausedSystem(IPausedFrameSystem system) => _pausedSystems.Add(system ?? throw new ArgumentNullException(nameof(system)));

    // ---- objects ----

    /// <summary>Makes an object under <paramref name="parent"/> (null: the scene root of the active
    /// scene). Children belong to their parent's scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var scene = parent is null ? Scenes.Active : parent.Object.Scene;
        var obj = new SceneObject(this, name, scene);
        if (!active) obj.SetActive(false);
        _objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        else obj.RefreshActive();
        return obj;
    }

    /// <summary>Keeps a root object and its subtree across scene loads.</summary>
    public void Keep(SceneObject root)
    {
        if (root.Parent is not null) throw new InvalidOperationException($"Only root objects can be kept; '{root.Name}' has a parent.");
        SetScene(root, null);
    }

    private static void SetScene(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetScene(c.Object, scene);
    }

    /// <summary>Every live root object, kept ones included.</summary>
    public void GetRootObjects(List<SceneObject> results)
    {
        foreach (var o in _objects) if (o.Parent is null && !o.IsDestroyed) results.Add(o);
    }

    /// <summary>The first live object with this name, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        _destroyObjects.Add(obj);
        if (!InFrame) FlushDestroyed();
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        component.IsDestroyed = true;
        _destroyComponents.Add(component);
        if (!InFrame) FlushDestroyed();
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components) c.IsDestroyed = true;
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.Object);
    }

    internal void Register(Component c)
    {
        c.Sequence = ++_sequence;
        c.Registered = true;
        c.Hooks = HookTable.For(c.GetType());
        _added.Add(c);
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of <paramref name="rawDelta"/> real seconds, in this order:
    /// 1. actions posted to the main thread; 2. input; 3. first-frame hooks of new components;
    /// 4. fixed physics steps for the accumulated game time (physics hooks, the physics step, then its
    /// trigger and contact hooks), first-frame hooks again for what they created; 5. frame hooks;
    /// 6. routines, then delayed calls; 7. tweens; 8. systems by stage: animation, pose, camera, render;
    /// 9. destruction asked for during the frame, then a pending scene load.
    /// While paused: posted actions, input, paused systems and drawing only.
    /// </summary>
    public void Frame(float rawDelta)
    {
        if (InFrame) throw new InvalidOperationException("Frame is not re-entrant.");
        InFrame = true;
        try
        {
            MainThread.RunPending(_reportEngineError);
            Pointer.Poll();
            Keyboard.Poll();
            Gamepad.Poll();
            if (IsPaused)
            {
                Clock.PausedFrame(rawDelta);
                foreach (var s in _pausedSystems) Guard(s);
                RunStage(FrameStage.Render);
                return;
            }

            Clock.BeginFrame(rawDelta);
            StartNewComponents();

            int steps = 0;
            while (Clock.Accumulator >= Clock.FixedStep - 1e-7 && steps < _maxSteps)
            {
                Clock.Accumulator -= Clock.FixedStep;
                steps++;
                PhysicsStep();
                StartNewComponents();
            }
            if (steps == _maxSteps && Clock.Accumulator >= Clock.FixedStep) Clock.Accumulator = 0; // drop what we cannot catch up

            var frameHooks = _frameHooks;
            int count = frameHooks.Count;
            for (int i = 0; i < count; i++)
            {
                var c = frameHooks[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnFrame(); } catch (Exception e) { ReportError(c, e); }
            }

            Routines.Update();
            DelayedCalls.Update();
            Tweens.Update(Clock.DeltaTime);
            RunStage(FrameStage.Animation);
            RunStage(FrameStage.Pose);
            RunStage(FrameStage.Camera);
            RunStage(FrameStage.Render);
        }
        finally
        {
            InFrame = false;
            FlushDestroyed();
            Scenes.EndOfFrame();
            FlushDestroyed();
        }
    }

    private void PhysicsStep()
    {
        Clock.InPhysicsStep = true;
        try
        {
            var physicsHooks = _physicsHooks;
            int count = physicsHooks.Count;
            for (int i = 0; i < count; i++)
            {
                var c = physicsHooks[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnPhysicsStep(); } catch (Exception e) { ReportError(c, e); }
            }
            if (Physics is { } world)
            {
                world.Step(Clock.FixedStep);
                world.RaiseEvents();
            }
            Clock.CountPhysicsStep();
        }
        finally
        {
            Clock.InPhysicsStep = false;
        }
    }

    private void RunStage(FrameStage stage)
    {
        var list = _systems[(int)stage];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this); } catch (Exception e) { ReportError(null, e); }
        }
    }

    private void Guard(IPausedFrameSystem s)
    {
        try { s.RunPaused(this); } catch (Exception e) { ReportError(null, e); }
    }

    /// <summary>A component may have become startable (shown or enabled).</summary>
    internal void NoteStartable() => _startableChanged = true;

    private void MergeAdded()
    {
        if (_added.Count == 0) return;
        foreach (var c in _added)
        {
            InsertSorted(_components, c);
            InsertSorted(_unstarted, c);
        }
        _added.Clear();
        _startableChanged = true;
    }

    private static void InsertSorted(List<Component> list, Component c)
    {
        int order = c.RunOrder;
        int i = list.Count;
        while (i > 0 && list[i - 1].RunOrder > order) i--;
        list.Insert(i, c);
    }

    // Run order, then creation order: the order of the full list, for components that start late.
    private static void InsertInRunOrder(List<Component> list, Component c)
    {
        int order = c.RunOrder;
        int i = list.Count;
        while (i > 0 && (list[i - 1].RunOrder > order || (list[i - 1].RunOrder == order && list[i - 1].Sequence > c.Sequence))) i--;
        list.Insert(i, c);
    }

    private void StartNewComponents()
    {
        // A first-frame hook may add components; they start in the same pass, bounded against loops.
        for (int round = 0; round < 8; round++)
        {
            MergeAdded();
            // Hidden or disabled components wait here, often hundreds (panels not shown): they are
            // looked at again only after something was shown or enabled.
            if (_unstarted.Count == 0 || !_startableChanged) return;
            _startableChanged = false;
            for (int i = 0; i < _unstarted.Count; i++)
            {
                var c = _unstarted[i];
                if (c.IsDestroyed) { _unstarted.RemoveAt(i--); continue; }
                if (!c.IsActiveAndEnabled || !c.Created) continue;
                c.Started = true;
                _unstarted.RemoveAt(i--);
                if (c.Hooks.Frame) InsertInRunOrder(_frameHooks, c);
                if (c.Hooks.Physics) InsertInRunOrder(_physicsHooks, c);
                try { c.OnFirstFrame(); } catch (Exception e) { ReportError(c, e); }
            }
            if (!_startableChanged && _added.Count == 0) return;
        }
    }

    // ---- pause ----

    /// <summary>Pauses or resumes the application, raising every live component's pause hook.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        MergeAdded();
        // A hook may add or destroy components; the pass sees those live now. The scratch list is
        // kept, as an ad cycle pauses and resumes again and again.
        var snapshot = _pauseScratch.Count == 0 ? _pauseScratch : new List<Component>(); // a hook that pauses again
        snapshot.AddRange(_components);
        try
        {
            for (int i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (c.IsDestroyed || !c.Created || !c.Owner.ActiveInHierarchy) continue;
                try { c.OnPause(paused); } catch (Exception e) { ReportError(c, e); }
            }
        }
        finally
        {
            snapshot.Clear();
        }
    }

    // ---- destruction ----

    internal void DestroySceneObjects(Scene scene)
    {
        foreach (var o in _objects)
            if (o.Scene == scene && o.Parent is null && !o.IsDestroyed)
            {
                MarkDestroyed(o);
                _destroyObjects.Add(o);
            }
        FlushDestroyed();
    }

    private void FlushDestroyed()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            _anyDestroyed = true;
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) Teardown(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objs) TeardownObject(o);
            }
        }
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        _components.RemoveAll(static c => c.IsDestroyed);
        _unstarted.RemoveAll(static c => c.IsDestroyed);
        _frameHooks.RemoveAll(static c => c.IsDestroyed);
        _physicsHooks.RemoveAll(static c => c.IsDestroyed);
        _added.RemoveAll(static c => c.IsDestroyed);
        _objects.RemoveAll(static o => o.IsDestroyed && o.Transform.Parent is null && o.Components.Count == 0);
    }

    private void TeardownObject(SceneObject o)
    {
        // Children first, as a subtree is torn down from its leaves.
        var kids = o.Transform.Children;
        for (int i = kids.Count - 1; i >= 0; i--) TeardownObject(kids[i].Object);
        for (int i = o.Components.Count - 1; i >= 0; i--) Teardown(o.Components[i]);
        o.Transform.SetParent(null, keepWorld: false);
    }

    private void Teardown(Component c)
    {
        c.IsDestroyed = true;
        Routines.StopAll(c);
        DelayedCalls.CancelAll(c);
        if (c.ShownRaised)
        {
            c.ShownRaised = false;
            try { c.OnHidden(); } catch (Exception e) { ReportError(c, e); }
        }
        if (c.Created)
        {
            c.Created = false;
            try { c.OnDestroyed(); } catch (Exception e) { ReportError(c, e); }
        }
        if (c.Registered) c.Owner.RemoveComponent(c);
        c.Registered = false;
    }

    internal void ReportError(Component? source, Exception e)
    {
        _log.LogError(e, "Unhandled error in {Source}", source?.ToString() ?? "engine");
        Error?.Invoke(source, e);
    }

    public void Dispose()
    {
        foreach (var o in _objects) if (o.Parent is null && !o.IsDestroyed) { MarkDestroyed(o); _destroyObjects.Add(o); }
        FlushDestroyed();
        foreach (var s in _services.Values) (s as IDisposable)?.Dispose();
        _services.Clear();
    }
}

/// <summary>Which hooks a component type overrides, so the loop skips empty calls.</summary>
internal static class HookTable
{
    internal readonly record struct Hooks(bool Frame, bool Physics, bool Trigger);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> Cache = new();

    internal static Hooks For(Type t) =>
        Cache.GetOrAdd(t, static t => new Hooks(
            Overrides(t, nameof(Component.OnFrame)),
            Overrides(t, nameof(Component.OnPhysicsStep)),
            Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay)) || Overrides(t, nameof(Component.OnTriggerExit))));

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!.DeclaringType != typeof(Component);
}
