/*
 * Holds a scene node's name, tag, layer, own active flag and component list, and hands changes
 * with wider effects to the World: new components go through AttachComponent, a flipped active
 * flag through RefreshActive. Scene and DontDestroyOnLoad are read from the topmost ancestor, so a
 * whole tree gives one answer. Lookups scan the component list in order and skip destroyed
 * entries; the wider searches repeat that scan along the Transform's children or parents.
 */
namespace Platform.Core;

/// <summary>A scene object: a named node with a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal bool _inRoots;
    /// <summary>
    /// Takes effect only on a root: a value set on a child stays hidden by the getter for as long
    /// as the child has a parent.
    /// </summary>
    Scene? _scene;
    bool _dontDestroyOnLoad;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    /// <summary>The scene of the root object (null for objects that survive scene loads).</summary>
    public Scene? Scene { get => Transform.Root.GameObject._scene; internal set => _scene = value; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool DestroyPending { get; internal set; }
    /// <summary>Survives scene loads (set on the root with <see cref="World.DontDestroyOnLoad"/>).</summary>
    public bool DontDestroyOnLoad { get => Transform.Root.GameObject._dontDestroyOnLoad; internal set => _dontDestroyOnLoad = value; }

    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every ancestor active (cached; updated on SetActive and re-parenting).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Ordinal, so case matters: "player" does not match "Player".
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // Setting the same value again does no refresh, and a destroyed object keeps its last
        // flag.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>
    /// The cast needs AttachComponent to return a T; any other component type would throw here.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)World.AttachComponent(this, new T());
    public Component AddComponent(Component c) => World.AttachComponent(this, c);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        // The type test also accepts subclasses and interfaces, so the earliest match in the list
        // wins, not the closest type.
        for (int i = 0; i < list.Count; i++) if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++) if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null whenever the method returns false, despite the non-nullable type.
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>(List<T>? into = null) where T : class
    {
        // A list passed in is appended to, not cleared, so a reused one keeps its earlier entries.
        into ??= new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
        return into;
    }

    /// <summary>First component of the type on this object or below (inactive ones only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree.
        if (!includeInactive && !_activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var children = Transform.Children;
        // Depth first: a match deep under child 0 is returned before one directly on child 1.
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores active state.
        for (var t = Transform; t != null; t = t.Parent) { var c = t.GameObject.GetComponent<T>(); if (c != null) return c; }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? into = null) where T : class
    {
        into ??= new List<T>();
        Collect(this, includeInactive, into);
        return into;

        static void Collect(GameObject go, bool inactive, List<T> list)
        {
            if (!inactive && !go._activeInHierarchy) return;
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) list.Add(t);
            // Parents come before their children in the result, and the one list is shared through
            // the recursion.
            foreach (var child in go.Transform.Children) Collect(child.GameObject, inactive, list);
        }
    }

    public override string ToString() => $"GameObject({Name})";
}
