namespace Platform.Core;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal Scene(int buildIndex, string name) { BuildIndex = buildIndex; Name = name; }
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
}

/// <summary>An asynchronous scene load. Progress stays below 0.9 until loading is done; with activation held it waits at 0.9.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index) => BuildIndex = index;
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>False holds the new scene at progress 0.9 until set back to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
    internal float Elapsed;
}

/// <summary>Scenes by build index. A scene is a builder that creates its root objects.</summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly Dictionary<int, (string Name, Action<World, Scene> Build)> _builds = new();
    SceneLoadOperation? _pending;

    internal SceneManager(World world) => _world = world;

    public Scene? ActiveScene { get; private set; }
    /// <summary>Simulated load time of a scene, in real seconds (loading advances with unscaled time).</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<World, Scene> build) => _builds[buildIndex] = (name, build);
    public bool Has(int buildIndex) => _builds.ContainsKey(buildIndex);

    /// <summary>Loads a scene at once, replacing the active one.</summary>
    public Scene Load(int buildIndex)
    {
        if (!_builds.TryGetValue(buildIndex, out var b)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        if (ActiveScene != null) { _world.DestroySceneObjects(ActiveScene); ActiveScene.IsLoaded = false; }
        var scene = new Scene(buildIndex, b.Name);
        ActiveScene = scene;
        b.Build(_world, scene);
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        if (!_builds.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        _pending = new SceneLoadOperation(buildIndex);
        return _pending;
    }

    internal void Tick()
    {
        var op = _pending;
        if (op == null) return;
        op.Elapsed += _world.Clock.UnscaledDeltaTime;
        float loaded = LoadSeconds <= 0 ? 1f : Math.Min(1f, op.Elapsed / LoadSeconds);
        op.Progress = Math.Min(0.9f, loaded * 0.9f);
        if (loaded < 1f) { op.Progress = Math.Min(op.Progress, 0.89f); return; }
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation) return;
        _pending = null;
        Load(op.BuildIndex);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }
}
