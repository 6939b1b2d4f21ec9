using System.Collections.Concurrent;
using System.Reflection;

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
/// <remarks>
/// Frame order: scene loading; systems' early update; Start of components enabled since the last frame;
/// Update; routines and delayed calls; LateUpdate; systems' late tick; end-of-frame routines; deferred destroys.
/// Components enabled during a frame are listed at once but get their Start (and so their first Update)
/// at the next Start pass; removals during a frame leave a hole that is compacted after the frame, so the
/// steady state allocates nothing and removal costs O(1).
/// </remarks>
public sealed class World
{
    readonly List<GameObject> _roots = new();
    readonly ComponentList _updatables = new(late: false);
    readonly ComponentList _lateUpdatables = new(late: true);
    List<Component> _pendingStart = new();
    List<Component> _startBatch = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly List<Component> _destroyComponentQueue = new();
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
    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }
    /// <summary>Components currently ticked each frame (for diagnostics and benchmarks).</summary>
    public int UpdatingComponentCount => _updatables.Live;

    // ---- services -------------------------------------------------------------------------
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Service<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"Service {typeof(T).Name} is not registered.");
    public bool RemoveService<T>() where T : class => _services.Remove(typeof(T));

    public void AddSystem(IFrameSystem system)
    {
        if (_systems.Contains(system)) return;
        _systems.Add(system);
        // Stable: systems of equal order keep the order they were added in.
        var sorted = _systems.OrderBy(s => s.Order).ToList();
        _systems.Clear(); _systems.AddRange(sorted);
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
        if (parent != null)
        {
            if (parent.GameObject.IsDestroyed) throw new InvalidOperationException($"Cannot create '{name}' under destroyed '{parent.GameObject.Name}'.");
            go.Transform.SetParent(parent, false);
        }
        else
        {
            AddRoot(go);
            go.Scene = Scenes.ActiveScene;
        }
        return go;
    }

    /// <summary>
    /// Adds a component. When <paramref name="deferAwake"/> is false (the default) its Awake and OnEnable run now
    /// if the object is active; templates pass true and call <see cref="AwakeTree"/> once the tree is complete.
    /// </summary>
    internal Component AttachComponent(GameObject go, Component c, bool deferAwake = false)
    {
        if (c.GameObject != null) throw new InvalidOperationException("Component already attached.");
        if (go.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{go.Name}'.");
        c.GameObject = go;
        var hooks = HooksOf(c.GetType());
        c.WantsUpdate = hooks.Update;
        c.WantsLateUpdate = hooks.LateUpdate;
        go._components.Add(c);
        if (!deferAwake && go._activeInHierarchy) Activate(c);
        return c;
    }

    public Component AddComponentDeferred(GameObject go, Component c) => AttachComponent(go, c, deferAwake: true);

    /// <summary>
    /// Runs Awake for every component of the active part of a tree that has not woken yet, then OnEnable
    /// for each of them, so components can find each other in Awake.
    /// </summary>
    public void AwakeTree(GameObject root)
    {
        if (!root._activeInHierarchy) return;
        var list = root.GetComponentsInChildren<Component>();
        foreach (var c in list)
            if (!c._awoken && !c.IsDestroyed && c.GameObject._activeInHierarchy) { c._awoken = true; Safe(c, static x => x.Awake()); }
        foreach (var c in list)
            if (c.IsActiveAndEnabled && !c._enabledCalled) Enable(c);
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
        if (!c._started && !c._queuedStart) { c._queuedStart = true; _pendingStart.Add(c); }
        Safe(c, static x => x.OnEnable());
    }

    void Disable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        _updatables.Remove(c);
        _lateUpdatables.Remove(c);
        Safe(c, static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject._activeInHierarchy) return;
        if (c.Enabled) Activate(c); else Disable(c);
    }

    /// <summary>Recomputes the cached active-in-hierarchy flag of an object and its subtree, running the hooks.</summary>
    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.Transform.Parent?.GameObject._activeInHierarchy ?? true;
        Propagate(go, parentActive);
    }

    void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf && !go.IsDestroyed;
        if (now == go._activeInHierarchy) return;
        go._activeInHierarchy = now;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (now) Activate(c);
            else { Disable(c); if (c._routineCount > 0) Routines.StopAll(c); }
            // A hook may switch this object again; the later call already did the rest.
            if (go._activeInHierarchy != now) return;
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject, now);
    }

    internal void OnReparented(GameObject go, Transform? oldParent)
    {
        var parent = go.Transform.Parent;
        if (parent != null) RemoveRoot(go);
        else
        {
            var oldRoot = oldParent?.Root.GameObject;
            go.Scene = oldRoot?.Scene ?? Scenes.ActiveScene;
            go.DontDestroyOnLoad = oldRoot?.DontDestroyOnLoad ?? false;
            AddRoot(go);
        }
        RefreshActive(go);
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        _destroyComponentQueue.Add(c);
    }

    /// <summary>Destroys at once, running OnDisable and OnDestroy now (tests and tear-down).</summary>
    public void DestroyImmediate(GameObject go) => DestroyNow(go);

    /// <summary>Keeps an object's root alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.DontDestroyOnLoad = true;
        root.Scene = null;
    }

    void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        DisableTree(go);
        DestroyTree(go);
        var parent = go.Transform.Parent;
        if (parent != null) go.Transform.DetachForDestroy();
        else RemoveRoot(go);
    }

    void DisableTree(GameObject go)
    {
        if (go._activeInHierarchy)
        {
            go._activeInHierarchy = false;
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++) Disable(comps[i]);
        }
        foreach (var c in go._components) if (c._routineCount > 0) Routines.StopAll(c);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].GameObject);
    }

    void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c._awoken) Safe(c, static x => x.OnDestroy());
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        if (c._routineCount > 0) Routines.StopAll(c);
        c.IsDestroyed = true;
        if (c._awoken) Safe(c, static x => x.OnDestroy());
        c.GameObject._components.Remove(c);
    }

    internal void DestroySceneObjects(Scene scene)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r.DontDestroyOnLoad && r.Scene == scene) DestroyNow(r);
        }
    }

    internal void AddRoot(GameObject go) { if (go._inRoots) return; go._inRoots = true; _roots.Add(go); }
    internal void RemoveRoot(GameObject go) { if (!go._inRoots) return; go._inRoots = false; _roots.Remove(go); }

    // ---- queries ------------------------------------------------------------------------
    /// <summary>First live component of a type anywhere in the world (on active objects unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => FindObjectsOfType(new List<T>(), includeInactive);

    /// <summary>Fills <paramref name="into"/> (cleared first) without allocating, for per-frame use.</summary>
    public List<T> FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(includeInactive, into);
        return into;
    }

    /// <summary>An object by path from a root, e.g. "Level/Room/Key" (active or not).</summary>
    public GameObject? Find(string path)
    {
        var span = path.AsSpan().Trim('/');
        if (span.Length == 0) return null;
        int slash = span.IndexOf('/');
        var first = slash < 0 ? span : span[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : span[(slash + 1)..];
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || !first.SequenceEqual(r.Name)) continue;
            var t = r.Transform.Find(rest);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    /// <summary>First active object with the tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in _roots) { var g = FindTag(r, tag); if (g != null) return g; }
        return null;

        static GameObject? FindTag(GameObject go, string tag)
        {
            if (!go._activeInHierarchy) return null;
            if (go.CompareTag(tag)) return go;
            foreach (var c in go.Transform.Children) { var g = FindTag(c.GameObject, tag); if (g != null) return g; }
            return null;
        }
    }

    public List<GameObject> FindGameObjectsWithTag(string tag, List<GameObject>? into = null)
    {
        into ??= new List<GameObject>();
        foreach (var r in _roots) Collect(r, tag, into);
        return into;

        static void Collect(GameObject go, string tag, List<GameObject> list)
        {
            if (!go._activeInHierarchy) return;
            if (go.CompareTag(tag)) list.Add(go);
            foreach (var c in go.Transform.Children) Collect(c.GameObject, tag, list);
        }
    }

    // ---- the frame ----------------------------------------------------------------------
    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (InFrame) throw new InvalidOperationException("World.Step called from inside a frame.");
        InFrame = true;
        try
        {
            Clock.Advance(unscaledDelta);
            Scenes.Tick();

            for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], early: true);

            RunStarts();
            RunUpdates(_updatables, late: false);
            Routines.Tick();
            RunUpdates(_lateUpdatables, late: true);

            for (int i = 0; i < _systems.Count; i++) SafeSystem(_systems[i], early: false);

            Routines.TickEndOfFrame();
            FlushDestroys();
            _updatables.Compact();
            _lateUpdatables.Compact();
        }
        finally { InFrame = false; }
    }

    /// <summary>Start runs once, before the first Update; components enabled by a Start are started in the same pass.</summary>
    void RunStarts()
    {
        for (int round = 0; round < 32 && _pendingStart.Count > 0; round++)
        {
            (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c._queuedStart = false;
                if (c.IsDestroyed || c._started || !c._enabledCalled) continue;
                c._started = true;
                Safe(c, static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    void RunUpdates(ComponentList list, bool late)
    {
        int n = list.Count, i = 0;
        while (i < n)
        {
            Component? c = null;
            try
            {
                for (; i < n; i++)
                {
                    c = list[i];
                    if (c == null || !c._started) continue;
                    if (late) c.LateUpdate(); else c.Update();
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c!.GetType().Name} on '{c.GameObject.Name}' threw in {(late ? "LateUpdate" : "Update")}: {e}");
                i++;
            }
        }
    }

    void SafeSystem(IFrameSystem s, bool early)
    {
        try { if (early) s.EarlyUpdate(this); else s.LateTick(this); }
        catch (Exception e) { Log.Error($"System {s.GetType().Name} threw: {e}"); }
    }

    /// <summary>Runs the deferred destroys now (the world does this at the end of each frame).</summary>
    public void FlushDestroys()
    {
        for (int round = 0; round < 64 && (_destroyQueue.Count > 0 || _destroyComponentQueue.Count > 0); round++)
        {
            for (int i = 0; i < _destroyComponentQueue.Count; i++) DestroyComponentNow(_destroyComponentQueue[i]);
            _destroyComponentQueue.Clear();
            // OnDestroy may ask for more destroys: they join this list and go in the same flush.
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    /// <summary>A component's hook that throws is logged and the frame goes on.</summary>
    void Safe(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on '{c.GameObject?.Name}' threw: {e}"); }
    }

    static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> s_hooks = new();
    static (bool Update, bool LateUpdate) HooksOf(Type t) => s_hooks.GetOrAdd(t, static t => (Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.LateUpdate))));

    static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}

/// <summary>
/// The world's list of components to tick: O(1) add and remove (a removal leaves a hole), compacted after the frame.
/// </summary>
internal sealed class ComponentList
{
    readonly bool _late;
    Component?[] _items = new Component?[64];
    int _count, _holes;

    public ComponentList(bool late) => _late = late;

    public int Count => _count;
    public int Live => _count - _holes;
    public Component? this[int i] => _items[i];

    ref int SlotOf(Component c) => ref _late ? ref c._lateSlot : ref c._updateSlot;

    public void Add(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            if (w != i) { _items[w] = c; SlotOf(c) = w; }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
