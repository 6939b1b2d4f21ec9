namespace Platform.Core;

/// <summary>A scene object: a named node with a transform and components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;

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
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }
    /// <summary>Survives scene loads (like a root kept across levels).</summary>
    public bool DontDestroyOnLoad { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) World.OnActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AttachComponent(this, new T());
    public Component AddComponent(Component c) => World.AttachComponent(this, c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy) { var c = GetComponent<T>(); if (c != null) return c; }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var c = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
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
            if (!inactive && !go.ActiveSelf) return;
            foreach (var c in go._components) if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, inactive, list);
        }
    }

    internal void OnParentChanged()
    {
        var parentScene = Transform.Parent?.GameObject.Scene;
        if (parentScene != null) Scene = parentScene;
    }

    public override string ToString() => $"GameObject({Name})";
}
