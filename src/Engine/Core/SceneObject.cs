namespace Plod.Engine.Core;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a <see cref="Transform"/> and components.
/// Objects are made by <see cref="Runtime.CreateObject"/> and belong to the scene that was active (or
/// being built) then, unless kept across loads.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(Runtime runtime, string name, Scene? scene)
    {
        Runtime = runtime;
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }

    /// <summary>Authored tag; "Untagged" unless set.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene that owns this object; null once kept across loads.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsKept => Scene is null;

    /// <summary>True from the moment destruction was asked for.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active too.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => Transform.Parent?.Object;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides this object and its subtree. Hiding raises the hidden hook of every
    /// enabled component in the subtree and stops their routines; showing raises created (the first
    /// time) and shown.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        bool parentActive = Parent?.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;

        // Components first, then children (so a parent's hooks run before its children's).
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (now) c.HandleActivated();
            else c.HandleDeactivated();
        }
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].Object.RefreshActive();
    }

    /// <summary>Adds a component. <paramref name="init"/> runs before the created hook, so authored
    /// fields are in place when it runs.</summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        init?.Invoke(c);
        Runtime.Register(c);
        if (c.Hooks.Trigger) TriggerHookCount++;
        if (_activeInHierarchy) c.HandleActivated();
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c) && c.Hooks.Trigger) TriggerHookCount--;
    }

    /// <summary>How many of this object's components override a trigger hook (kept as they come and
    /// go, so the physics world can ask every step).</summary>
    internal int TriggerHookCount { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].Object.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Asks for destruction at the end of the frame; the object is unusable from then on.</summary>
    public void Destroy() => Runtime.Destroy(this);

    public override string ToString() => Name;
}
