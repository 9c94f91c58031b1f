namespace Plod.Engine.Core;

/// <summary>One entry of the build list: a name and the code that fills a fresh scene.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }
    public Action<Scene> Build { get; }
}

/// <summary>A loaded scene: the objects made while it was active belong to it and are destroyed by
/// the next load.</summary>
public sealed class Scene
{
    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
}

/// <summary>A background load: <see cref="Progress"/> climbs to 0.9 and holds there while
/// <see cref="AllowActivation"/> is false; once allowed, the scene is swapped in at the end of a frame
/// and progress becomes 1.</summary>
public sealed class BackgroundLoad
{
    internal BackgroundLoad(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }

    /// <summary>0 to 1; holds at 0.9 until activation is allowed.</summary>
    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>Raised on the main thread once the scene is active.</summary>
    public event Action<BackgroundLoad>? Completed;

    internal double StartedReal;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>The build list and scene switching. Loads happen at the end of a frame so no hook ever
/// sees half a scene.</summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<SceneDefinition> _build = new();
    private int _pendingLoad = -1;
    private BackgroundLoad? _background;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Real seconds a background load takes to reach 0.9 (the work it stands for).</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.5f;

    public int BuildCount => _build.Count;
    public SceneDefinition GetDefinition(int index) => _build[index];

    /// <summary>The scene whose objects are live; null before the first load.</summary>
    public Scene? Active { get; private set; }

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Appends a scene to the build list and returns its index.</summary>
    public int Add(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        _build.Add(definition);
        return _build.Count - 1;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _build.Count; i++) if (_build[i].Name == name) return i;
        return -1;
    }

    /// <summary>Loads the scene at the end of this frame (at once when no frame is running).</summary>
    public void Load(int buildIndex)
    {
        CheckIndex(buildIndex);
        if (_runtime.InFrame) _pendingLoad = buildIndex;
        else Swap(buildIndex);
    }

    /// <summary>Starts loading a scene in the background; the returned operation reports progress.</summary>
    public BackgroundLoad LoadInBackground(int buildIndex)
    {
        CheckIndex(buildIndex);
        _background = new BackgroundLoad(buildIndex) { StartedReal = _runtime.Clock.RealTime };
        return _background;
    }

    private void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {_build.Count} scenes.");
    }

    /// <summary>Advances a background load; called by the loop at the end of every frame.</summary>
    internal void EndOfFrame()
    {
        if (_background is { } bg)
        {
            float span = Math.Max(1e-3f, BackgroundLoadSeconds);
            float p = (float)((_runtime.Clock.RealTime - bg.StartedReal) / span) * 0.9f;
            bg.Progress = Math.Min(0.9f, p);
            if (bg.Progress >= 0.9f && bg.AllowActivation)
            {
                _background = null;
                Swap(bg.BuildIndex);
                bg.Progress = 1f;
                bg.IsDone = true;
                bg.RaiseCompleted();
            }
        }
        if (_pendingLoad >= 0)
        {
            int i = _pendingLoad;
            _pendingLoad = -1;
            Swap(i);
        }
    }

    private void Swap(int buildIndex)
    {
        var def = _build[buildIndex];
        var old = Active;
        if (old is not null)
        {
            _runtime.DestroySceneObjects(old);
            old.IsLoaded = false;
        }
        var scene = new Scene(_runtime, def.Name, buildIndex);
        Active = scene;
        _runtime.Clock.SceneLoadedAt = _runtime.Clock.Time;
        def.Build(scene);
        scene.IsLoaded = true;
        Loaded?.Invoke(scene);
    }
}
