/*
 * Turns a list of corners into convex parts. Create is the way in: it drops repeated corners,
 * rejects outlines with too few corners, no area or edges that meet, and turns the rest
 * counter-clockwise. A small convex outline becomes a single part; others go through Decompose,
 * which hands its pieces to SplitLarge. The order matters: the crossing test divides by edge
 * lengths, so repeats must be gone, and the convexity test is only enough for an outline that does
 * not cross itself.
 */
using System.Globalization;
using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Vantor.Engine.Physics;

/// <summary>
/// A checked polygon outline and its split into convex parts of at most eight corners, in the
/// collider's local space. Immutable, so clones of a collider can share it.
/// </summary>
internal sealed class PolygonPath
{
    /// <summary>Aether's limit on the corners of one convex shape.</summary>
    public const int MaxPartVertices = 8;

    /// <summary>
    /// The corners as given, repeats and winding included, not the cleaned list the parts are built
    /// from.
    /// </summary>
    public readonly Vector2[] Points;
    /// <summary>
    /// Each part runs counter-clockwise. The arrays are handed out uncopied, so readers must not
    /// write to them.
    /// </summary>
    public readonly Vector2[][] Parts;

    PolygonPath(Vector2[] points, Vector2[][] parts)
    {
        Points = points;
        Parts = parts;
    }

    public static readonly PolygonPath Empty = new(Array.Empty<Vector2>(), Array.Empty<Vector2[]>());

    /// <summary>Checks the outline and splits it. Throws <see cref="ArgumentException"/> for outlines that are not simple polygons.</summary>
    public static PolygonPath Create(ReadOnlySpan<Vector2> input)
    {
        if (input.Length == 0) return Empty;
        var points = input.ToArray();
        var clean = WithoutRepeats(points);
        if (clean.Count < 3)
            throw new ArgumentException($"a polygon needs at least 3 distinct corners; this one has {clean.Count}", "points");
        foreach (var p in clean)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException($"a polygon corner is not a finite number: {Format(p)}", "points");

        float area = SignedArea(clean);
        if (MathF.Abs(area) < 1e-6f)
            throw new ArgumentException("the polygon has no area: its corners lie on one line", "points");
        // Runs before the reversal, so the edge numbers in its message follow the input's
        // direction, counted after repeats are dropped.
        CheckSimple(clean);
        if (area < 0) clean.Reverse();

        Vector2[][] parts;
        // The area still has its sign from before the reversal, hence the absolute value for
        // Decompose.
        if (clean.Count <= MaxPartVertices && IsConvex(clean)) parts = new[] { clean.ToArray() };
        else parts = Decompose(clean, MathF.Abs(area));
        return new PolygonPath(points, parts);
    }

    /// <summary>
    /// Compares each corner with the last one kept, then trims the end while it matches the start:
    /// a square closed by repeating its first corner gives 4 corners, not 5.
    /// </summary>
    static List<Vector2> WithoutRepeats(Vector2[] points)
    {
        const float eps = 1e-6f;
        var list = new List<Vector2>(points.Length);
        foreach (var p in points)
            if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > eps * eps) list.Add(p);
        while (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) <= eps * eps) list.RemoveAt(list.Count - 1);
        return list;
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise corners: (0,0), (1,0), (1,1), (0,1) adds 0 + 1
    /// + 1 + 0 and halves to 1.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) a += PhysicsMath.Cross(p[i], p[(i + 1) % p.Count]);
        return a * 0.5f;
    }

    /// <summary>
    /// Looks at single turns, which must go left or straight on. A five-pointed star drawn in one
    /// stroke would pass too, so CheckSimple has to come first.
    /// </summary>
    static bool IsConvex(List<Vector2> ccw)
    {
        int n = ccw.Count;
        for (int i = 0; i < n; i++)
        {
            var a = ccw[i];
            var b = ccw[(i + 1) % n];
            var c = ccw[(i + 2) % n];
            if (PhysicsMath.Cross(b - a, c - b) < -1e-7f) return false;
        }
        return true;
    }

    /// <summary>Throws when two edges that are not neighbours touch or cross.</summary>
    static void CheckSimple(List<Vector2> p)
    {
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            var a0 = p[i];
            var a1 = p[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                if (j == i + 1 || (i == 0 && j == n - 1))
                {
                    // Neighbours share a corner; they are only wrong when they fold back onto each other.
                    var shared = j == i + 1 ? a1 : a0;
                    var other = j == i + 1 ? p[(j + 1) % n] : p[j];
                    var own = j == i + 1 ? a0 : a1;
                    var d1 = own - shared;
                    var d2 = other - shared;
                    // A near-zero cross puts both edges on one line, and a positive dot means they
                    // leave the corner the same way. A straight-through corner has a negative dot
                    // and passes.
                    if (MathF.Abs(PhysicsMath.Cross(d1, d2)) <= 1e-9f * d1.Length() * d2.Length() && Vector2.Dot(d1, d2) > 0)
                        throw new ArgumentException($"the polygon folds back on itself at corner {Format(shared)}", "points");
                    continue;
                }
                var b0 = p[j];
                var b1 = p[(j + 1) % n];
                if (SegmentsTouch(a0, a1, b0, b1, out var at))
                    throw new ArgumentException($"the polygon crosses itself: edge {i}-{(i + 1) % n} meets edge {j}-{(j + 1) % n} near {Format(at)}", "points");
            }
        }
    }

    static bool SegmentsTouch(Vector2 p0, Vector2 p1, Vector2 q0, Vector2 q1, out Vector2 at)
    {
        at = default;
        var r = p1 - p0;
        var s = q1 - q0;
        float denom = PhysicsMath.Cross(r, s);
        var qp = q0 - p0;
        if (MathF.Abs(denom) < 1e-12f)
        {
            // Parallel: only a problem when collinear and overlapping.
            if (MathF.Abs(PhysicsMath.Cross(qp, r)) > 1e-9f) return false;
            float rr = Vector2.Dot(r, r);
            // The ends of q as fractions along p. For p (0,0)-(4,0) and q (6,0)-(2,0), t0 is 1.5
            // and t1 is 0.5, so they overlap and meet at (2,0).
            float t0 = Vector2.Dot(qp, r) / rr;
            float t1 = t0 + Vector2.Dot(s, r) / rr;
            if (MathF.Max(t0, t1) < 0 || MathF.Min(t0, t1) > 1) return false;
            at = p0 + r * Math.Clamp(MathF.Max(0, MathF.Min(t0, t1)), 0, 1);
            return true;
        }
        // Solves p0 + r*t = q0 + s*u. For (0,0)-(2,2) and (0,2)-(2,0), denom is -8 and both
        // crosses are -4, so t = u = 0.5 and they meet at (1,1). The ends count, so a mere touch
        // is a hit.
        float t = PhysicsMath.Cross(qp, s) / denom;
        float u = PhysicsMath.Cross(qp, r) / denom;
        if (t < 0 || t > 1 || u < 0 || u > 1) return false;
        at = p0 + r * t;
        return true;
    }

    static Vector2[][] Decompose(List<Vector2> ccw, float area)
    {
        var vertices = new Vertices(ccw.Count);
        foreach (var p in ccw) vertices.Add(p.ToAether());
        var pieces = Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        var parts = new List<Vector2[]>(pieces.Count);
        float total = 0;
        foreach (var piece in pieces)
        {
            var part = new Vector2[piece.Count];
            for (int i = 0; i < part.Length; i++) part[i] = piece[i].ToNumerics();
            float a = SignedArea(part);
            if (MathF.Abs(a) < 1e-7f) continue;
            if (a < 0) Array.Reverse(part);
            total += MathF.Abs(a);
            SplitLarge(part, parts);
        }
        // Lost or overlapping pieces show up as a wrong total. An outline of area 2 may be off by
        // about 0.02.
        if (MathF.Abs(total - area) > 0.01f * area + 1e-5f)
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"the polygon could not be split into convex parts (area {area:0.###}, parts cover {total:0.###})"), "points");
        return parts.ToArray();
    }

    /// <summary>Splits a convex part with too many corners into fans that fit.</summary>
    static void SplitLarge(Vector2[] part, List<Vector2[]> output)
    {
        if (part.Length <= MaxPartVertices)
        {
            output.Add(part);
            return;
        }
        // Every fan starts at corner 0 and adds up to seven more. Stepping by six repeats the last
        // corner of one fan in the next, so no gap is left: 10 corners give 0-7 and then 0, 7, 8,
        // 9.
        for (int start = 1; start < part.Length - 1; start += MaxPartVertices - 2)
        {
            int count = Math.Min(MaxPartVertices - 1, part.Length - start);
            if (count < 2) break;
            var fan = new Vector2[count + 1];
            fan[0] = part[0];
            Array.Copy(part, start, fan, 1, count);
            output.Add(fan);
        }
    }

    static string Format(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###}, {p.Y:0.###})");
}
