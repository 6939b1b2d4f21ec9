using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Position, rotation (degrees about Z, counter-clockwise) and scale of a scene object,
/// local to its parent. World values are cached and recomputed only after a change here or above:
/// a change marks this transform and its subtree dirty (stopping at parts already dirty), and a read
/// recomputes the chain from the nearest clean ancestor.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;

    // Cached world values, valid while !_dirty. Invariant: a dirty transform has only dirty descendants.
    Matrix3x2 _world = Matrix3x2.Identity;
    float _worldZ, _worldRotation;
    Vector3 _lossyScale = Vector3.One;
    bool _dirty = true;
    int _version;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root { get { var t = this; while (t.Parent != null) t = t.Parent; return t; } }

    public Vector3 LocalPosition { get => _localPosition; set { if (_localPosition == value) return; _localPosition = value; Touch(); } }
    public float LocalRotation { get => _localRotation; set { if (_localRotation == value) return; _localRotation = value; Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale == value) return; _localScale = value; Touch(); } }

    /// <summary>World position; z is the sum of the local z values up the chain (rotation and scale leave it alone).</summary>
    public Vector3 Position
    {
        get
        {
            Clean();
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Parent.Clean();
            // A parent scaled to zero has no inverse: only z can follow then.
            var p = Matrix3x2.Invert(Parent._world, out var inv) ? Vector2.Transform(new Vector2(value.X, value.Y), inv) : new Vector2(_localPosition.X, _localPosition.Y);
            LocalPosition = new Vector3(p, value.Z - Parent._worldZ);
        }
    }

    /// <summary>World rotation in degrees (the sum of the local rotations up the chain).</summary>
    public float Rotation
    {
        get { Clean(); return _worldRotation; }
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated non-uniform parents).</summary>
    public Vector3 LossyScale { get { Clean(); return _lossyScale; } }

    public Matrix3x2 WorldMatrix { get { Clean(); return _world; } }

    /// <summary>Changes whenever this transform or one above it changes (renderers cache on it).</summary>
    internal int Version { get { Clean(); return _version; } }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world position, rotation and scale stay put.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        if (parent != null && parent.GameObject.World != GameObject.World)
            throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented into another world.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under itself or its own child.");
        var worldPos = Position; var worldRot = Rotation; var worldScale = LossyScale;
        var old = Parent;
        old?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkDirty();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        GameObject.World.OnReparented(GameObject, old);
    }

    /// <summary>Leaves the parent without any hooks (the object is being destroyed).</summary>
    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkDirty();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Room/Drawer/Key".</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        Transform cur = this;
        while (path.Length > 0)
        {
            int slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            path = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
            if (part.Length == 0 || part.SequenceEqual(".")) continue;
            Transform? next = null;
            foreach (var c in cur._children)
                if (!c.GameObject.IsDestroyed && part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The slash-separated names from the root down to this transform.</summary>
    public string GetPath()
    {
        if (Parent == null) return GameObject.Name;
        return Parent.GetPath() + "/" + GameObject.Name;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    void Clean()
    {
        if (!_dirty) return;
        if (Parent != null)
        {
            Parent.Clean();
            _world = Local() * Parent._world;
            _worldZ = _localPosition.Z + Parent._worldZ;
            _worldRotation = _localRotation + Parent._worldRotation;
            _lossyScale = _localScale * Parent._lossyScale;
        }
        else
        {
            _world = Local();
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        _dirty = false;
    }

    Matrix3x2 Local()
    {
        float rad = _localRotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        // Exact quarter turns keep integer coordinates exact.
        if (_localRotation % 90f == 0f) { int q = (((int)(_localRotation / 90f)) % 4 + 4) % 4; (sin, cos) = q switch { 0 => (0f, 1f), 1 => (1f, 0f), 2 => (0f, -1f), _ => (-1f, 0f) }; }
        float sx = _localScale.X, sy = _localScale.Y;
        return new Matrix3x2(sx * cos, sx * sin, -sy * sin, sy * cos, _localPosition.X, _localPosition.Y);
    }

    void Touch() => MarkDirty();

    void MarkDirty()
    {
        _version++;
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;
}
