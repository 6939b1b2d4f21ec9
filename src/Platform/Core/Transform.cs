using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Position, rotation (degrees about Z, counter-clockwise) and scale of a scene object,
/// local to its parent. World values are computed through the parent chain.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;
    Matrix3x2 _world = Matrix3x2.Identity;
    int _version;          // bumped on any local change here or above
    int _cachedVersion = -1;
    int _parentVersionSeen = -1;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>World position; z is carried through unchanged by rotation and scale.</summary>
    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            float z = _localPosition.Z + (Parent?.Position.Z ?? 0f);
            return new Vector3(m.M31, m.M32, z);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => _localRotation + (Parent?.Rotation ?? 0f);
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated non-uniform parents).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Matrix3x2 WorldMatrix
    {
        get
        {
            int pv = Parent?.Version ?? 0;
            if (_cachedVersion != _version || _parentVersionSeen != pv)
            {
                var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
                _world = Parent == null ? local : local * Parent.WorldMatrix;
                _cachedVersion = _version;
                _parentVersionSeen = pv;
            }
            return _world;
        }
    }

    /// <summary>Changes whenever this transform or one above it changes.</summary>
    internal int Version => _version + (Parent?.Version ?? 0) * 31;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world position, rotation and scale stay put.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child.");
        var worldPos = Position; var worldRot = Rotation; var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Touch();
        GameObject.OnParentChanged();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Room/Drawer/Key".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in cur!._children) if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;
    void Touch() => _version++;
}
