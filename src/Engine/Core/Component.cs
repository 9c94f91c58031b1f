using System.Collections;
using Plod.Engine.Physics;

namespace Plod.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The loop calls the hooks below on the main thread;
/// the order within a frame is written down once, in <see cref="Runtime.Frame"/>.
/// <list type="bullet">
/// <item><see cref="OnCreated"/>: once, when the object is first active in the hierarchy (at once when
/// added to an active object).</item>
/// <item><see cref="OnShown"/> / <see cref="OnHidden"/>: when the component becomes active and enabled /
/// stops being so (enable flag, object activation, destruction).</item>
/// <item><see cref="OnFirstFrame"/>: once, before the first <see cref="OnFrame"/> or
/// <see cref="OnPhysicsStep"/>; a component added during a frame gets it at the next frame.</item>
/// <item><see cref="OnFrame"/>: every frame while active and enabled.</item>
/// <item><see cref="OnPhysicsStep"/>: every fixed step (0.02 s of game time) while active and enabled.</item>
/// <item>Trigger and collision hooks: after the physics step that saw the contact, on components of
/// active objects.</item>
/// <item><see cref="OnPause"/>: application paused (true) or resumed (false).</item>
/// <item><see cref="OnDestroyed"/>: once, at the end of the frame in which destruction was asked, and
/// only if <see cref="OnCreated"/> ran.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool ShownRaised;
    internal bool Registered;
    internal long Sequence;
    internal HookTable.Hooks Hooks;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => Owner.Transform;
    public Runtime Runtime => Owner.Runtime;

    /// <summary>For a one-of-a-kind component that outlives scene loads: when <paramref name="current"/>
    /// is another live instance, <paramref name="duplicate"/> is set (before the destruction's own hooks
    /// run, so they can tell), this copy's object is destroyed and the answer is false; otherwise the
    /// object is moved to the root and kept across loads.</summary>
    protected bool KeepAsOnlyInstance(Component? current, ref bool duplicate)
    {
        if (current is { IsDestroyed: false } && current != this)
        {
            duplicate = true;
            Owner.Destroy();
            return false;
        }
        if (Owner.Parent is not null) Transform.SetParent(null, keepWorld: true);
        Runtime.Keep(Owner);
        return true;
    }
    public Clock Clock => Owner.Runtime.Clock;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Components with a lower order run earlier within each pass; equal orders run in
    /// creation order. Override only where one component must see another's first frame first.</summary>
    public virtual int RunOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value && _owner is not null) Owner.Runtime.NoteStartable();
            if (_owner is null || !Owner.ActiveInHierarchy || !Created) return;
            if (value) RaiseShown(); else RaiseHidden();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is not null && Owner.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void HandleActivated()
    {
        if (IsDestroyed) return;
        Owner.Runtime.NoteStartable();
        if (!Created)
        {
            Created = true;
            OnCreated();
        }
        if (_enabled && Owner.ActiveInHierarchy) RaiseShown();
    }

    internal void HandleDeactivated()
    {
        Runtime.Routines.StopAll(this);
        if (_enabled) RaiseHidden();
    }

    internal void RaiseShown()
    {
        if (ShownRaised) return;
        ShownRaised = true;
        OnShown();
    }

    internal void RaiseHidden()
    {
        if (!ShownRaised) return;
        ShownRaised = false;
        OnHidden();
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollision(Collision collision) { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnDestroyed() { }

    // ---- routines and delayed calls owned by this component ----

    /// <summary>Starts a routine owned by this component; its first step runs at once. It stops when
    /// the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Runtime.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="operation"/> after <paramref name="seconds"/> of game time.
    /// The operation's method is its name: cancel and is-pending match on it.</summary>
    public void Invoke(Action operation, float seconds) => Runtime.DelayedCalls.Schedule(this, operation, seconds);

    /// <summary>Cancels every pending delayed call of that operation.</summary>
    public void CancelInvoke(Action operation) => Runtime.DelayedCalls.Cancel(this, operation);

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelInvoke() => Runtime.DelayedCalls.CancelAll(this);

    public bool IsInvoking(Action operation) => Runtime.DelayedCalls.IsPending(this, operation);

    // ---- convenience ----

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void DestroySelf() => Runtime.Destroy(this);

    public override string ToString() => $"{GetType().Name} on {_owner?.Name ?? "(detached)"}";
}
