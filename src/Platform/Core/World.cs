namespace Platform.Core;

/// <summary>A system the world ticks around the component updates (input, physics, tweens, rendering).</summary>
public interface IFrameSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    int Order { get; }
    /// <summary>Before components' Update (input sampling, physics, pointer dispatch).</summary>
    void EarlyUpdate(World world) { }
    /// <summary>After LateUpdate and routines (tweens, animation, drawing).</summary>
    void LateTick(World world) { }
}

/// <summary>
/// Everything that lives in one running game: objects, components, the clock, routines, scenes and services.
/// A host (window or headless) calls <see cref="Step"/> once per frame.
/// </summary>
public sealed class World
{
    readonly List<GameObject> _roots = new();
    readonly List<Component> _updatables = new();
    readonly List<Component> _lateUpdatables = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startBatch = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly List<IFrameSystem> _systems = new();
    readonly Dictionary<Type, object> _services = new();

    public World()
    {
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
    }

    public Clock Clock { get; } = new();
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    /// <summary>Set by the engine's logging; defaults to a silent log.</summary>
    public ILog Log { get; set; } = NullLog.Instance;

    // ---- services -------------------------------------------------------------------------
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not registered.");

    public void AddSystem(IFrameSystem system)
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- objects ------------------------------------------------------------------------
    /// <summary>Creates an empty object, optionally under a parent, in the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        else { _roots.Add(go); go.Scene = Scenes.ActiveScene; }
        if (parent != null) go.Scene = parent.GameObject.Scene;
        return go;
    }

    /// <summary>
    /// Adds a component. When <paramref name="deferAwake"/> is false (the default) its Awake and OnEnable run now
    /// if the object is active; templates pass true and call <see cref="AwakeTree"/> once the tree is complete.
    /// </summary>
    internal Component AttachComponent(GameObject go, Component c, bool deferAwake = false)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already attached.");
        c.GameObject = go;
        var t = c.GetType();
        c.WantsUpdate = Overrides(t, nameof(Component.Update));
        c.WantsLateUpdate = Overrides(t, nameof(Component.LateUpdate));
        go._components.Add(c);
        if (!deferAwake && go.ActiveInHierarchy) Activate(c);
        return c;
    }

    public Component AddComponentDeferred(GameObject go, Component c) => AttachComponent(go, c, deferAwake: true);

    /// <summary>Runs Awake then OnEnable for every component of an active tree that has not woken yet.</summary>
    public void AwakeTree(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        // Awake for all first, then OnEnable, so components can find each other in Awake.
        var list = root.GetComponentsInChildren<Component>();
        foreach (var c in list) if (!c._awoken && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) { c._awoken = true; Safe(c, static x => x.Awake()); }
        foreach (var c in list) if (c.IsActiveAndEnabled && !c._enabledCalled) Enable(c);
    }

    void Activate(Component c)
    {
        if (!c._awoken) { c._awoken = true; Safe(c, static x => x.Awake()); }
        if (c.IsActiveAndEnabled && !c._enabledCalled) Enable(c);
    }

    void Enable(Component c)
    {
        c._enabledCalled = true;
        if (c.WantsUpdate) _updatables.Add(c);
        if (c.WantsLateUpdate) _lateUpdatables.Add(c);
        if (!c._started) _pendingStart.Add(c);
        Safe(c, static x => x.OnEnable());
    }

    void Disable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        if (c.WantsUpdate) _updatables.Remove(c);
        if (c.WantsLateUpdate) _lateUpdatables.Remove(c);
        Routines.StopAll(c);
        Safe(c, static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c); else Disable(c);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        foreach (var c in go._components)
        {
            if (c.IsDestroyed) continue;
            if (nowActive) Activate(c); else Disable(c);
        }
        foreach (var child in go.Transform.Children)
            if (child.GameObject.ActiveSelf) OnActiveChanged(child.GameObject, nowActive);
    }

    /// <summary>Destroys an object and its children at the end of the frame (disabled at once).</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        c.IsDestroyed = true;
        Safe(c, static x => x.OnDestroy());
        c.GameObject._components.Remove(c);
        _pendingStart.Remove(c);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go; while (root.Transform.Parent != null) root = root.Transform.Parent.GameObject;
        MarkPersistent(root);
        static void MarkPersistent(GameObject g) { g.DontDestroyOnLoad = true; g.Scene = null; foreach (var c in g.Transform.Children) MarkPersistent(c.GameObject); }
    }

    void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(go.Transform.GetChild(i).GameObject);
        for (int i = go._components.Count - 1; i >= 0; i--)
        {
            var c = go._components[i];
            if (c.IsDestroyed) continue;
            Disable(c);
            c.IsDestroyed = true;
            if (c._awoken) Safe(c, static x => x.OnDestroy());
            _pendingStart.Remove(c);
        }
        go._components.Clear();
        go.IsDestroyed = true;
        if (go.Transform.Parent == null) _roots.Remove(go);
        else go.Transform.SetParent(null, false);
        _roots.Remove(go);
    }

    internal void DestroySceneObjects(Scene scene)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var r = _roots[i];
            if (!r.DontDestroyOnLoad && r.Scene == scene) DestroyNow(r);
        }
    }

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    // ---- queries ------------------------------------------------------------------------
    /// <summary>First live, active component of a type anywhere in the world.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots) { var c = r.GetComponentInChildren<T>(includeInactive); if (c != null) return c; }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(includeInactive, list);
        return list;
    }

    public GameObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r.Name != parts[0] || r.IsDestroyed) continue;
            if (parts.Length == 1) return r;
            var t = r.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    // ---- the frame ----------------------------------------------------------------------
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        Clock.Advance(unscaledDelta);
        Scenes.Tick();

        for (int i = 0; i < _systems.Count; i++) _systems[i].EarlyUpdate(this);

        // Start runs before the first Update; components enabled during this pass start next frame.
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            if (c.IsDestroyed || c._started) continue;
            if (!c.IsActiveAndEnabled) { _pendingStart.Add(c); continue; }
            c._started = true;
            Safe(c, static x => x.Start());
        }
        _startBatch.Clear();

        // Components added during the pass are appended and picked up next frame (count is fixed here).
        int n = _updatables.Count;
        for (int i = 0; i < n && i < _updatables.Count; i++)
        {
            var c = _updatables[i];
            if (c._started && c.IsActiveAndEnabled) Safe(c, static x => x.Update());
        }

        Routines.Tick();

        n = _lateUpdatables.Count;
        for (int i = 0; i < n && i < _lateUpdatables.Count; i++)
        {
            var c = _lateUpdatables[i];
            if (c._started && c.IsActiveAndEnabled) Safe(c, static x => x.LateUpdate());
        }

        for (int i = 0; i < _systems.Count; i++) _systems[i].LateTick(this);

        FlushDestroys();
    }

    internal void FlushDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    /// <summary>A component's hook that throws is logged and the frame goes on.</summary>
    void Safe(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' threw: {e}"); }
    }

    static readonly Dictionary<(Type, string), bool> s_overrides = new();
    static bool Overrides(Type t, string method)
    {
        lock (s_overrides)
        {
            if (s_overrides.TryGetValue((t, method), out var b)) return b;
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            b = m != null && m.DeclaringType != typeof(Component);
            s_overrides[(t, method)] = b;
            return b;
        }
    }
}
