using System.Numerics;
using Platform.Core;

namespace Platform.Physics;

/// <summary>Something drawn with a sorting layer and order; pointer picking uses it to find the topmost collider.</summary>
public interface ISortingOrderSource
{
    /// <summary>Index of the sorting layer; higher layers draw above lower ones.</summary>
    int SortingLayerIndex { get; }
    /// <summary>Order within the layer; higher draws on top.</summary>
    int SortingOrder { get; }
}

/// <summary>Drawing order of a collider: sorting layer, then order, then the later-created collider on top.</summary>
public readonly record struct SortKey(int Layer, int Order, int Serial) : IComparable<SortKey>
{
    public int CompareTo(SortKey o)
    {
        int c = Layer.CompareTo(o.Layer);
        if (c != 0) return c;
        c = Order.CompareTo(o.Order);
        return c != 0 ? c : Serial.CompareTo(o.Serial);
    }
}

/// <summary>One result of a ray-cast: the collider, the point where the ray entered it, and the distance along the ray.</summary>
public readonly record struct RaycastHit2D(Collider2D Collider, Vector2 Point, float Distance);

/// <summary>Layer masks: bit n stands for layer n.</summary>
public static class LayerMask
{
    public const int All = ~0;
    public static int Of(params int[] layers) { int m = 0; foreach (var l in layers) if (l is >= 0 and < 32) m |= 1 << l; return m; }
    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>
/// The world's 2D physics: a registry of live colliders, trigger overlaps reported each frame (begin and end, to the
/// components of both objects), and point, area and ray queries. Overlap pairs are found with a sort-and-sweep along
/// x (kept nearly sorted between frames, so it costs little when things move smoothly) and exact shape tests.
/// Runs in the early phase after input sampling (order −800), so handlers see last frame's moves.
/// </summary>
public sealed class Physics2D : IFrameSystem
{
    readonly List<Collider2D> _live = new();           // sorted by bounds min x after each step
    List<Pair> _previous = new(), _current = new();
    readonly uint[] _ignore = new uint[32];            // layer pairs that never overlap
    static readonly PairComparer s_pairComparer = new();
    // Sorting through a cached delegate allocates nothing (an IComparer would be wrapped in a new delegate each call).
    static readonly Comparison<Pair> s_byKey = static (x, y) => x.Key.CompareTo(y.Key);
    static readonly Comparison<RaycastHit2D> s_closest = static (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider.Serial.CompareTo(y.Collider.Serial);
    };

    public int Order => -800;

    /// <summary>
    /// The physics of a world, installed on first use together with pointer dispatch (colliders are what the
    /// pointer presses), so every world with colliders answers taps and drags.
    /// </summary>
    public static Physics2D Of(World world)
    {
        var p = world.GetSystem<Physics2D>();
        if (p == null)
        {
            p = new Physics2D();
            world.AddSystem(p);
            Platform.Input.PointerDispatcher.Of(world);
        }
        return p;
    }

    public IReadOnlyList<Collider2D> Colliders => _live;
    /// <summary>Pairs overlapping as of the last step.</summary>
    public int OverlapCount => _previous.Count;

    internal void Register(Collider2D c)
    {
        if (c._physics == this) return;
        c._physics = this;
        _live.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c._physics != this) return;
        c._physics = null;
        _live.Remove(c);
        // Its pairs vanish from the next step's set, which reports their end.
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        if (ignore) { _ignore[a] |= 1u << b; _ignore[b] |= 1u << a; }
        else { _ignore[a] &= ~(1u << b); _ignore[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && (_ignore[a] & (1u << b)) != 0;

    public void EarlyUpdate(World world) => Step();

    /// <summary>Finds this frame's overlapping pairs and reports those that ended, then those that began.</summary>
    public void Step()
    {
        for (int i = 0; i < _live.Count; i++) _live[i].EnsureShape();
        InsertionSortByMinX();
        _current.Clear();

        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _live[i]; var ba = a.Bounds;
            for (int j = i + 1; j < n; j++)
            {
                var b = _live[j]; var bb = b.Bounds;
                if (bb.Min.X > ba.Max.X) break;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (bb.Min.Y > ba.Max.Y || bb.Max.Y < ba.Min.Y) continue;
                if (a.GameObject == b.GameObject) continue;
                if (GetIgnoreLayerCollision(a.Layer, b.Layer)) continue;
                if (!Collider2D.ShapesOverlap(a, b)) continue;
                _current.Add(a.Serial < b.Serial ? new Pair(a, b) : new Pair(b, a));
            }
        }
        _current.Sort(s_byKey);

        // _previous holds last frame's pairs: report ends first, so moving from one trigger to another in a
        // single frame reads as leaving, then entering.
        int pi = 0, ci = 0;
        var prev = _previous; var cur = _current;
        while (pi < prev.Count || ci < cur.Count)
        {
            int cmp = pi >= prev.Count ? 1 : ci >= cur.Count ? -1 : prev[pi].Key.CompareTo(cur[ci].Key);
            if (cmp < 0) { Deliver(prev[pi], enter: false); pi++; }
            else if (cmp > 0) ci++;
            else { pi++; ci++; }
        }
        pi = 0; ci = 0;
        while (ci < cur.Count)
        {
            int cmp = pi >= prev.Count ? 1 : prev[pi].Key.CompareTo(cur[ci].Key);
            if (cmp < 0) pi++;
            else if (cmp > 0) { Deliver(cur[ci], enter: true); ci++; }
            else { pi++; ci++; }
        }
        // The set just computed becomes "previous" for the next frame.
        (_previous, _current) = (_current, _previous);
    }

    /// <summary>True while the two colliders overlap as of the last step.</summary>
    public bool AreOverlapping(Collider2D a, Collider2D b)
    {
        var p = a.Serial < b.Serial ? new Pair(a, b) : new Pair(b, a);
        return _previous.BinarySearch(p, s_pairComparer) >= 0;
    }

    static void Deliver(in Pair p, bool enter)
    {
        Notify(p.A, p.B, enter);
        Notify(p.B, p.A, enter);
    }

    static void Notify(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.GameObject;
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter2D(other); else h.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                go.World.Log.Error($"{comps[i].GetType().Name} on '{go.Name}' threw in a trigger callback: {e}");
            }
        }
    }

    void InsertionSortByMinX()
    {
        for (int i = 1; i < _live.Count; i++)
        {
            var c = _live[i]; float x = c.Bounds.Min.X; int j = i - 1;
            while (j >= 0 && _live[j].Bounds.Min.X > x) { _live[j + 1] = _live[j]; j--; }
            _live[j + 1] = c;
        }
    }

    // ---- queries ----------------------------------------------------------------------------

    /// <summary>Every live collider on a layer of <paramref name="layerMask"/> containing the point; results replace the list's contents.</summary>
    public int OverlapPointAll(Vector2 point, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (LayerMask.Contains(layerMask, c.Layer) && c.IsLive && c.OverlapPoint(point)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Every live collider whose bounds meet the area.</summary>
    public int OverlapAreaAll(Aabb area, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (LayerMask.Contains(layerMask, c.Layer) && c.IsLive && c.Bounds.Intersects(area)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Every live collider overlapping <paramref name="shape"/> now (any trigger flags).</summary>
    public int OverlapColliderAll(Collider2D shape, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (c != shape && LayerMask.Contains(layerMask, c.Layer) && c.IsLive && c.Overlaps(shape)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>
    /// Ray-cast from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="distance"/>;
    /// a zero direction or distance casts at the point and hits every collider containing it. Hits are ordered
    /// by distance and replace the list's contents.
    /// </summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit2D> results)
    {
        results.Clear();
        bool atPoint = direction == Vector2.Zero || distance <= 0f || float.IsNaN(distance);
        var end = atPoint ? origin : origin + Vector2.Normalize(direction) * (float.IsPositiveInfinity(distance) ? 1e6f : distance);
        float len = Vector2.Distance(origin, end);
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (!LayerMask.Contains(layerMask, c.Layer) || !c.IsLive) continue;
            if (atPoint)
            {
                if (c.OverlapPoint(origin)) results.Add(new RaycastHit2D(c, origin, 0f));
                continue;
            }
            var b = c.Bounds;
            if (!b.Intersects(new Aabb(Vector2.Min(origin, end), Vector2.Max(origin, end)))) continue;
            float t = c.SegmentEntry(origin, end);
            if (t >= 0f) results.Add(new RaycastHit2D(c, origin + (end - origin) * t, t * len));
        }
        if (results.Count > 1) results.Sort(s_closest);
        return results.Count;
    }

    /// <summary>Ray-cast at a point: every collider containing it.</summary>
    public int RaycastAll(Vector2 point, int layerMask, List<RaycastHit2D> results) => RaycastAll(point, Vector2.Zero, 0f, layerMask, results);

    /// <summary>The collider drawn on top among those containing the point, or null.</summary>
    public Collider2D? TopmostAt(Vector2 point, int layerMask = LayerMask.All)
    {
        Collider2D? best = null; SortKey bestKey = default;
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if (!LayerMask.Contains(layerMask, c.Layer) || !c.IsLive || !c.OverlapPoint(point)) continue;
            var k = SortKeyOf(c);
            if (best == null || k.CompareTo(bestKey) > 0) { best = c; bestKey = k; }
        }
        return best;
    }

    /// <summary>
    /// Drawing order of a collider: from the first thing drawn (a sprite, a skeleton) or sorting source on its object,
    /// else on the nearest parent that has one; layer 0 order 0 when nothing up the chain is drawn.
    /// </summary>
    public static SortKey SortKeyOf(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp.IsDestroyed) continue;
                if (comp is Platform.Rendering.IWorldDrawable d) return new SortKey(d.SortingLayerValue, d.SortingOrder, c.Serial);
                if (comp is ISortingOrderSource s) return new SortKey(s.SortingLayerIndex, s.SortingOrder, c.Serial);
            }
        }
        return new SortKey(0, 0, c.Serial);
    }

    readonly struct Pair
    {
        public Pair(Collider2D a, Collider2D b) { A = a; B = b; Key = ((long)a.Serial << 32) | (uint)b.Serial; }
        public readonly Collider2D A, B;
        public readonly long Key;
    }

    sealed class PairComparer : IComparer<Pair>
    {
        public int Compare(Pair x, Pair y) => x.Key.CompareTo(y.Key);
    }
}
