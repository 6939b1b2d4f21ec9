using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>Receives the begin and end of trigger overlaps of the colliders on its object.</summary>
public interface ITriggerHandler
{
    /// <summary>A collider of this object started overlapping <paramref name="other"/> (at least one of the two is a trigger).</summary>
    void OnTriggerEnter2D(Collider2D other);
    /// <summary>The overlap ended: the shapes parted, or one of them was disabled, destroyed or deactivated.</summary>
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// A 2D shape on a scene object, defined in the object's local space (offset plus size, radius or points) and
/// carried into the world by the object's world matrix. Enabled colliders on active objects take part in trigger
/// overlaps, point and ray queries and pointer picking.
/// </summary>
public abstract class Collider2D : Component
{
    static int s_serial;
    Vector2 _offset;
    bool _dirty = true;
    Matrix3x2 _shapeMatrix;
    Aabb _bounds;
    internal Physics2D? _physics;

    protected Collider2D() => Serial = Interlocked.Increment(ref s_serial);

    /// <summary>Creation order of colliders; a later collider wins ties in drawing order.</summary>
    public int Serial { get; }

    /// <summary>Trigger shapes report overlaps; pairs of two solid shapes do not.</summary>
    public bool IsTrigger { get; set; }

    public Vector2 Offset { get => _offset; set { _offset = value; MarkDirty(); } }

    public string Tag => GameObject.Tag;
    public int Layer => GameObject.Layer;

    /// <summary>World-space bounding box of the shape as it stands now.</summary>
    public Aabb Bounds { get { EnsureShape(); return _bounds; } }

    /// <summary>Taking part in the world's physics: enabled, alive, on an active object.</summary>
    public bool IsLive => IsActiveAndEnabled;

    public bool OverlapPoint(Vector2 world) { EnsureShape(); return _bounds.Contains(world) && ContainsPoint(world); }

    /// <summary>True when the two shapes overlap now (touching counts).</summary>
    public bool Overlaps(Collider2D other)
    {
        EnsureShape(); other.EnsureShape();
        return _bounds.Intersects(other._bounds) && ShapesOverlap(this, other);
    }

    /// <summary>A point well inside the shape (used by scripted taps).</summary>
    public abstract Vector2 WorldCenter { get; }

    protected internal override void OnEnable() => Physics2D.Of(World).Register(this);
    protected internal override void OnDisable() => _physics?.Unregister(this);

    protected void MarkDirty() => _dirty = true;

    internal void EnsureShape()
    {
        var m = Transform.WorldMatrix;
        if (!_dirty && m == _shapeMatrix) return;
        _shapeMatrix = m; _dirty = false;
        _bounds = Rebuild(m);
    }

    /// <summary>Recomputes the world shape from the world matrix and returns its bounds.</summary>
    private protected abstract Aabb Rebuild(in Matrix3x2 world);
    private protected abstract bool ContainsPoint(Vector2 world);
    /// <summary>Entry fraction of a segment into the shape, or −1.</summary>
    internal abstract float SegmentEntry(Vector2 p0, Vector2 p1);

    // Convex pieces in world space (boxes and polygons); circles have none.
    private protected Vector2[][] _pieces = Array.Empty<Vector2[]>();
    internal bool IsCircle => this is CircleCollider2D;

    internal static bool ShapesOverlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca)
        {
            if (b is CircleCollider2D cb)
            {
                float r = ca.WorldRadius + cb.WorldRadius;
                return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) <= r * r;
            }
            foreach (var p in b._pieces) if (Geometry.CircleConvexOverlap(ca.WorldCenter, ca.WorldRadius, p)) return true;
            return false;
        }
        if (b is CircleCollider2D c2)
        {
            foreach (var p in a._pieces) if (Geometry.CircleConvexOverlap(c2.WorldCenter, c2.WorldRadius, p)) return true;
            return false;
        }
        foreach (var pa in a._pieces)
            foreach (var pb in b._pieces)
                if (Geometry.ConvexOverlap(pa, pb)) return true;
        return false;
    }

    private protected static Aabb BoundsOf(ReadOnlySpan<Vector2> pts)
    {
        var min = pts[0]; var max = pts[0];
        for (int i = 1; i < pts.Length; i++) { min = Vector2.Min(min, pts[i]); max = Vector2.Max(max, pts[i]); }
        return new Aabb(min, max);
    }

    private protected bool PiecesContain(Vector2 p)
    {
        foreach (var piece in _pieces) if (Geometry.ConvexContains(piece, p)) return true;
        return false;
    }

    private protected float PiecesSegment(Vector2 p0, Vector2 p1)
    {
        float best = -1f;
        foreach (var piece in _pieces)
        {
            float t = Geometry.SegmentConvex(p0, p1, piece);
            if (t >= 0f && (best < 0f || t < best)) best = t;
        }
        return best;
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Collider2D.Offset"/> in local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    Vector2 _size = Vector2.One;
    readonly Vector2[] _corners = new Vector2[4];

    public BoxCollider2D() => _pieces = new[] { _corners };

    public Vector2 Size { get => _size; set { _size = value; MarkDirty(); } }

    public override Vector2 WorldCenter { get { EnsureShape(); return (_corners[0] + _corners[2]) * 0.5f; } }

    private protected override Aabb Rebuild(in Matrix3x2 m)
    {
        var h = _size * 0.5f; var o = Offset;
        _corners[0] = Vector2.Transform(o + new Vector2(-h.X, -h.Y), m);
        _corners[1] = Vector2.Transform(o + new Vector2(h.X, -h.Y), m);
        _corners[2] = Vector2.Transform(o + new Vector2(h.X, h.Y), m);
        _corners[3] = Vector2.Transform(o + new Vector2(-h.X, h.Y), m);
        return BoundsOf(_corners);
    }

    private protected override bool ContainsPoint(Vector2 p) => PiecesContain(p);
    internal override float SegmentEntry(Vector2 p0, Vector2 p1) => PiecesSegment(p0, p1);
}

/// <summary>A circle of <see cref="Radius"/> at <see cref="Collider2D.Offset"/>; the radius grows with the larger axis scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float _radius = 0.5f;
    Vector2 _center;
    float _worldRadius;

    public float Radius { get => _radius; set { _radius = Math.Max(0f, value); MarkDirty(); } }
    public override Vector2 WorldCenter { get { EnsureShape(); return _center; } }
    public float WorldRadius { get { EnsureShape(); return _worldRadius; } }

    private protected override Aabb Rebuild(in Matrix3x2 m)
    {
        _center = Vector2.Transform(Offset, m);
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        _worldRadius = _radius * Math.Max(sx, sy);
        var r = new Vector2(_worldRadius);
        return new Aabb(_center - r, _center + r);
    }

    private protected override bool ContainsPoint(Vector2 p) => Vector2.DistanceSquared(p, _center) <= _worldRadius * _worldRadius;
    internal override float SegmentEntry(Vector2 p0, Vector2 p1) => Geometry.SegmentCircle(p0, p1, _center, _worldRadius);
}

/// <summary>
/// A simple polygon (convex or not) of local points plus <see cref="Collider2D.Offset"/>. Concave outlines are
/// split into triangles once, when the points are set.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    int[][] _indices = { new[] { 0, 1, 2, 3 } };
    Vector2[] _world = new Vector2[4];

    public PolygonCollider2D() => BuildPieces();

    /// <summary>The outline in local space (templates set it as a list of [x, y]); fewer than three points makes an empty shape.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set => SetPoints(value ?? Array.Empty<Vector2>());
    }

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        _points = points.ToArray();
        _world = new Vector2[_points.Length];
        _indices = Geometry.ConvexPieces(_points);
        BuildPieces();
        MarkDirty();
    }

    void BuildPieces()
    {
        _pieces = new Vector2[_indices.Length][];
        for (int i = 0; i < _indices.Length; i++) _pieces[i] = new Vector2[_indices[i].Length];
    }

    public override Vector2 WorldCenter
    {
        get
        {
            EnsureShape();
            if (_pieces.Length == 0) return Transform.TransformPoint(Offset);
            var c = Vector2.Zero; var first = _pieces[0];
            foreach (var p in first) c += p;
            return c / first.Length;
        }
    }

    private protected override Aabb Rebuild(in Matrix3x2 m)
    {
        if (_points.Length < 3) { var o = Vector2.Transform(Offset, m); return new Aabb(o, o); }
        for (int i = 0; i < _points.Length; i++) _world[i] = Vector2.Transform(_points[i] + Offset, m);
        for (int p = 0; p < _indices.Length; p++)
        {
            var idx = _indices[p]; var dst = _pieces[p];
            for (int k = 0; k < idx.Length; k++) dst[k] = _world[idx[k]];
        }
        return BoundsOf(_world);
    }

    private protected override bool ContainsPoint(Vector2 p) => PiecesContain(p);
    internal override float SegmentEntry(Vector2 p0, Vector2 p1) => PiecesSegment(p0, p1);
}
