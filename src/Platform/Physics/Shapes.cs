/*
 * Supplies the stateless geometry behind the colliders' bounds, overlap, point and ray tests. An
 * outline is split once into index loops by ConvexPieces, and the caller fills those loops with
 * world positions. The overlap, containment and segment tests then work on one convex piece at a
 * time, so a concave shape must go through the split first. Bounding rectangles serve as the cheap
 * rejection before these exact tests, and both treat touching as contact.
 */
using System.Numerics;

namespace Platform.Physics;

/// <summary>An axis-aligned rectangle in world units (y up). Touching edges count as overlapping.</summary>
public readonly record struct Aabb(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public bool Intersects(in Aabb o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y;
    public Aabb Encapsulate(in Aabb o) => new(Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));
    /// <summary>
    /// Expects a non-negative size; a negative one would put Min above Max, and Contains would then
    /// reject every point.
    /// </summary>
    public static Aabb FromCenter(Vector2 center, Vector2 size) => new(center - size * 0.5f, center + size * 0.5f);
}

/// <summary>Geometry helpers shared by the colliders: convex tests by separating axes, points, segments.</summary>
internal static class Geometry
{
    /// <summary>Separating-axis test of two convex polygons given as vertex loops (either winding).</summary>
    public static bool ConvexOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
        => !HasSeparatingEdge(a, a, b) && !HasSeparatingEdge(b, a, b);

    static bool HasSeparatingEdge(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            var e = edges[(i + 1) % edges.Length] - edges[i];
            // The edge's perpendicular is left unnormalised, because both shapes are projected on
            // the same axis and only the order of the results matters.
            var axis = new Vector2(-e.Y, e.X);
            if (axis == Vector2.Zero) continue;
            Project(a, axis, out float minA, out float maxA);
            Project(b, axis, out float minB, out float maxB);
            // Strict comparison keeps touching shapes overlapping: ranges 0 to 1 and 1 to 2 are
            // not separated.
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }

    /// <summary>
    /// Needs at least one point, since the first one seeds both limits.
    /// </summary>
    static void Project(ReadOnlySpan<Vector2> pts, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(pts[0], axis);
        for (int i = 1; i < pts.Length; i++)
        {
            float d = Vector2.Dot(pts[i], axis);
            if (d < min) min = d; else if (d > max) max = d;
        }
    }

    /// <summary>Point inside a convex polygon (on the edge counts), either winding.</summary>
    public static bool ConvexContains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            float cross = Cross(b - a, p - a);
            // Zero means the point lies on the edge's line. For the unit square, (2, 0) gets zero
            // from the bottom edge, but the right and top edges then disagree in sign and reject
            // it.
            if (cross == 0f) continue;
            int s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s; else if (s != sign) return false;
        }
        return true;
    }

    public static bool CircleConvexOverlap(Vector2 c, float r, ReadOnlySpan<Vector2> poly)
    {
        // A small circle deep inside a large polygon reaches no edge, so the centre is tested
        // first.
        if (ConvexContains(poly, c)) return true;
        float r2 = r * r;
        for (int i = 0; i < poly.Length; i++)
            if (DistanceSquaredToSegment(c, poly[i], poly[(i + 1) % poly.Length]) <= r2) return true;
        return false;
    }

    public static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a; float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for p (3, 1) and a segment from (0, 0)
        // to (2, 0), 1.5 becomes 1 and the squared distance is 2. A zero-length segment uses its
        // start, avoiding a division by zero.
        float t = len2 == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Entry fraction in [0, 1] of the segment from <paramref name="p0"/> to <paramref name="p1"/> into a convex polygon, or −1.</summary>
    public static float SegmentConvex(Vector2 p0, Vector2 p1, ReadOnlySpan<Vector2> poly)
    {
        if (ConvexContains(poly, p0)) return 0f;
        // Orient edge normals outwards whatever the winding.
        float area = 0f;
        for (int i = 0; i < poly.Length; i++) area += Cross(poly[i], poly[(i + 1) % poly.Length]);
        float orient = area >= 0f ? 1f : -1f;
        // The part of the segment inside all edges tested so far; each edge can only narrow it.
        // From (-1, 0.5) to (3, 0.5) across the unit square, the left edge raises tIn to 0.25 and
        // the right lowers tOut to 0.5, so 0.25 is returned.
        float tIn = 0f, tOut = 1f; var d = p1 - p0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var e = poly[(i + 1) % poly.Length] - a;
            var n = new Vector2(e.Y, -e.X) * orient;          // outward
            float num = Vector2.Dot(n, a - p0), den = Vector2.Dot(n, d);
            // Parallel to this edge: a start on its outer side can never get in, otherwise the
            // edge sets no limit.
            if (den == 0f) { if (num < 0f) return -1f; continue; }
            float t = num / den;
            if (den < 0f) { if (t > tIn) tIn = t; } else { if (t < tOut) tOut = t; }
            if (tIn > tOut) return -1f;
        }
        return tIn;
    }

    public static float SegmentCircle(Vector2 p0, Vector2 p1, Vector2 c, float r)
    {
        var f = p0 - c;
        if (f.LengthSquared() <= r * r) return 0f;
        var d = p1 - p0; float a = d.LengthSquared();
        if (a == 0f) return -1f;
        float b = 2f * Vector2.Dot(f, d), k = f.LengthSquared() - r * r;
        float disc = b * b - 4f * a * k;
        if (disc < 0f) return -1f;
        // The smaller root is the entry. With p0 (-2, 0), p1 (2, 0) and a unit circle at the
        // origin, a is 16, b is -16, k is 3 and t is 0.25.
        float t = (-b - MathF.Sqrt(disc)) / (2f * a);
        return t is >= 0f and <= 1f ? t : -1f;
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Splits a simple polygon into convex pieces: itself when convex, else ear-clipped triangles.</summary>
    public static int[][] ConvexPieces(ReadOnlySpan<Vector2> pts)
    {
        int n = pts.Length;
        if (n < 3) return Array.Empty<int[]>();
        if (IsConvex(pts)) { var all = new int[n]; for (int i = 0; i < n; i++) all[i] = i; return new[] { all }; }
        float area = 0f;
        for (int i = 0; i < n; i++) area += Cross(pts[i], pts[(i + 1) % n]);
        var idx = new List<int>(n);
        // The corner test below takes a positive cross product as convex, which holds only for
        // counter-clockwise order.
        for (int i = 0; i < n; i++) idx.Add(area >= 0f ? i : n - 1 - i);   // make it counter-clockwise
        var tris = new List<int[]>();
        int guard = 0;
        Span<Vector2> tri = stackalloc Vector2[3];
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                if (Cross(b - a, c - b) <= 0f) continue;      // reflex corner
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    tri[0] = a; tri[1] = b; tri[2] = c;
                    // Another corner inside or on the edge of this triangle blocks the cut.
                    if (ConvexContains(tri, pts[j])) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(new[] { ia, ib, ic });
                // Dropping the tip joins its two neighbours, so five corners give two cuts plus
                // the final triangle.
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;   // not simple: keep what we have
        }
        if (idx.Count == 3) tris.Add(new[] { idx[0], idx[1], idx[2] });
        return tris.ToArray();
    }

    static bool IsConvex(ReadOnlySpan<Vector2> pts)
    {
        int sign = 0, n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            float c = Cross(pts[(i + 1) % n] - pts[i], pts[(i + 2) % n] - pts[(i + 1) % n]);
            if (c == 0f) continue;
            int s = c > 0 ? 1 : -1;
            if (sign == 0) sign = s; else if (s != sign) return false;
        }
        return true;
    }
}
