namespace Platform.Core;

/// <summary>A loaded scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    internal Scene(World world, int buildIndex, string name) { World = world; BuildIndex = buildIndex; Name = name; }
    internal World World { get; }
    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>The live root objects that belong to this scene.</summary>
    public List<GameObject> GetRootObjects(List<GameObject>? into = null)
    {
        into ??= new List<GameObject>();
        foreach (var r in World.Roots) if (!r.IsDestroyed && r.Scene == this) into.Add(r);
        return into;
    }

    public override string ToString() => $"Scene({BuildIndex}, {Name})";
}

/// <summary>
/// An asynchronous scene load. Progress climbs with real time and stays below 0.9 while loading; when loading is
/// done it reads 0.9, and with <see cref="AllowSceneActivation"/> false it waits there. Activation replaces the
/// active scene, then progress reads 1 and <see cref="IsDone"/> turns true. A routine can yield the operation.
/// </summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal SceneLoadOperation(int index) => BuildIndex = index;
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>False holds the new scene at progress 0.9 until set back to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>The scene once activated.</summary>
    public Scene? Scene { get; internal set; }
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
    internal float Elapsed;
    bool IRoutineWait.KeepWaiting => !IsDone;
}

/// <summary>Scenes by build index. A scene is a builder that creates its root objects.</summary>
public sealed class SceneManager
{
    readonly World _world;
    readonly Dictionary<int, (string Name, Action<World, Scene> Build)> _builds = new();
    readonly Queue<SceneLoadOperation> _pending = new();

    internal SceneManager(World world) => _world = world;

    public Scene? ActiveScene { get; private set; }
    /// <summary>Simulated load time of a scene, in real seconds (loading advances with unscaled time).</summary>
    public float LoadSeconds { get; set; } = 0.5f;
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised after the old scene's objects are gone, before the new one is built.</summary>
    public event Action<Scene>? SceneUnloaded;

    public void Register(int buildIndex, string name, Action<World, Scene> build) => _builds[buildIndex] = (name, build);
    public bool Has(int buildIndex) => _builds.ContainsKey(buildIndex);
    public int SceneCountInBuild => _builds.Count;
    /// <summary>Loads still waiting (including one held at 0.9).</summary>
    public int PendingLoads => _pending.Count;

    /// <summary>Loads a scene at once, replacing the active one; objects marked to survive loads stay.</summary>
    public Scene Load(int buildIndex)
    {
        if (!_builds.TryGetValue(buildIndex, out var b)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        var old = ActiveScene;
        if (old != null)
        {
            _world.DestroySceneObjects(old);
            old.IsLoaded = false;
            SceneUnloaded?.Invoke(old);
        }
        var scene = new Scene(_world, buildIndex, b.Name);
        ActiveScene = scene;
        try { b.Build(_world, scene); }
        catch (Exception e) { _world.Log.Error($"Building scene {buildIndex} '{b.Name}' threw: {e}"); }
        scene.IsLoaded = true;
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Starts loading in the background; loads queue up and activate in the order they were asked for.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        if (!_builds.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        var op = new SceneLoadOperation(buildIndex);
        _pending.Enqueue(op);
        return op;
    }

    internal void Tick()
    {
        if (_pending.Count == 0) return;
        var op = _pending.Peek();
        op.Elapsed += _world.Clock.UnscaledDeltaTime;
        float loaded = LoadSeconds <= 0 ? 1f : Math.Min(1f, op.Elapsed / LoadSeconds);
        if (loaded < 1f) { op.Progress = Math.Min(loaded * 0.9f, 0.89f); return; }
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation) return;
        _pending.Dequeue();
        op.Scene = Load(op.BuildIndex);
        op.Progress = 1f;
        op.IsDone = true;
        try { op.RaiseCompleted(); }
        catch (Exception e) { _world.Log.Error($"Scene load completion handler threw: {e}"); }
    }
}
