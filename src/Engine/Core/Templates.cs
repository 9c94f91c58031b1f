namespace Plod.Engine.Core;

/// <summary>
/// A reusable description of an object graph. Every <see cref="Instantiate"/> builds a fresh graph, so
/// nothing one copy changes reaches the next. The graph is built inactive and shown once complete, so
/// every created hook sees the whole graph wired.
/// </summary>
public abstract class Template
{
    /// <summary>Builds a fresh copy under <paramref name="parent"/> (null: the scene root).</summary>
    public SceneObject Instantiate(Runtime runtime, Transform? parent = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var root = runtime.CreateObject(RootName, parent, active: false);
        Build(root);
        if (active) root.SetActive(true);
        return root;
    }

    protected abstract string RootName { get; }

    /// <summary>Fills the (inactive) root with children and components.</summary>
    protected abstract void Build(SceneObject root);
}

/// <summary>A template written as plain data: a tree of named nodes with placement, tag, active flag
/// and component initialisers.</summary>
public sealed class ObjectTemplate : Template
{
    public string Name { get; init; } = "Object";
    public string Tag { get; init; } = "Untagged";
    public bool Active { get; init; } = true;
    public System.Numerics.Vector3 Position { get; init; }
    public System.Numerics.Vector3 EulerAngles { get; init; }
    public System.Numerics.Vector3 Scale { get; init; } = System.Numerics.Vector3.One;

    /// <summary>Each adds and sets up one component on the node.</summary>
    public List<Action<SceneObject>> Components { get; init; } = new();
    public List<ObjectTemplate> Children { get; init; } = new();

    protected override string RootName => Name;

    protected override void Build(SceneObject root) => Fill(root, this);

    private static void Fill(SceneObject obj, ObjectTemplate t)
    {
        obj.Tag = t.Tag;
        obj.Transform.LocalPosition = t.Position;
        obj.Transform.LocalEulerAngles = t.EulerAngles;
        obj.Transform.LocalScale = t.Scale;
        foreach (var add in t.Components) add(obj);
        foreach (var child in t.Children)
        {
            var c = obj.Runtime.CreateObject(child.Name, obj.Transform, active: child.Active);
            Fill(c, child);
        }
    }
}
