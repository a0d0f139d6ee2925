using System.Globalization;
using System.Numerics;

namespace Vantor.Content;

/// <summary>
/// Checks a hand-written outline before it becomes a collider and a mesh: enough distinct points,
/// some area, no spikes that fold back, no edges that cross or touch. Points and edges are named
/// by their place in the file's list (counting from 0), so the author can find them.
/// </summary>
public static class OutlineCheck
{
    /// <summary>Points closer than this count as the same point.</summary>
    public const float SamePoint = 1e-4f;

    /// <summary>Outlines with less area than this are lines, not shapes.</summary>
    public const float MinArea = 1e-4f;

    /// <summary>What is wrong with the outline, or null when it is a simple polygon.</summary>
    public static string? Problem(IReadOnlyList<Vector2> p)
    {
        int n = p.Count;
        if (n < 3) return $"the outline has {n} point{(n == 1 ? "" : "s")}; it needs at least 3";
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            if (Vector2.Distance(p[i], p[j]) < SamePoint)
                return $"the outline is degenerate: point {j} {Format(p[j])} repeats point {i}";
        }
        if (OnOneLine(p)) return "the outline is degenerate: it has no area (its points lie on one line)";

        for (int i = 0; i < n; i++)
        {
            // A corner whose two edges run back along each other makes a spike of no width.
            int prev = (i + n - 1) % n, next = (i + 1) % n;
            var d1 = p[prev] - p[i];
            var d2 = p[next] - p[i];
            if (MathF.Abs(Cross(d1, d2)) <= 1e-6f * d1.Length() * d2.Length() && Vector2.Dot(d1, d2) > 0)
                return $"the outline is degenerate: it folds back on itself at point {i} {Format(p[i])} (edges {prev}-{i} and {i}-{next} overlap)";
        }

        for (int i = 0; i < n; i++)
        {
            int i1 = (i + 1) % n;
            for (int j = i + 2; j < n; j++)
            {
                int j1 = (j + 1) % n;
                if (j1 == i) continue;   // the last edge is the first one's neighbour
                if (Touch(p[i], p[i1], p[j], p[j1], out var at))
                    return $"the outline crosses itself: edge {i}-{i1} {Format(p[i])}-{Format(p[i1])} meets edge {j}-{j1} {Format(p[j])}-{Format(p[j1])} near {Format(at)}";
            }
        }
        if (MathF.Abs(SignedArea(p)) < MinArea) return "the outline is degenerate: it has no area";
        return null;
    }

    static bool OnOneLine(IReadOnlyList<Vector2> p)
    {
        int far = 0;
        for (int i = 1; i < p.Count; i++)
            if (Vector2.DistanceSquared(p[0], p[i]) > Vector2.DistanceSquared(p[0], p[far])) far = i;
        var d = Vector2.Normalize(p[far] - p[0]);
        foreach (var q in p)
            if (MathF.Abs(Cross(d, q - p[0])) > SamePoint) return false;
        return true;
    }

    /// <summary>Twice the area is the sum of the edges' cross products; positive when counter-clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Count; i++) a += Cross(p[i], p[(i + 1) % p.Count]);
        return a * 0.5f;
    }

    /// <summary>Whether the point lies inside the outline (even-odd rule).</summary>
    public static bool Contains(IReadOnlyList<Vector2> p, Vector2 point)
    {
        bool inside = false;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++)
        {
            if ((p[i].Y > point.Y) != (p[j].Y > point.Y)
                && point.X < (p[j].X - p[i].X) * (point.Y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        }
        return inside;
    }

    static bool Touch(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, out Vector2 at)
    {
        at = default;
        var r = a1 - a0;
        var s = b1 - b0;
        var ab = b0 - a0;
        float denom = Cross(r, s);
        float scale = MathF.Max(r.Length(), s.Length());
        if (MathF.Abs(denom) <= 1e-9f * scale * scale)
        {
            // Parallel edges only meet when they lie on one line and overlap.
            if (MathF.Abs(Cross(ab, r)) > SamePoint * r.Length()) return false;
            float rr = Vector2.Dot(r, r);
            float t0 = Vector2.Dot(ab, r) / rr;
            float t1 = t0 + Vector2.Dot(s, r) / rr;
            if (MathF.Max(t0, t1) < 0 || MathF.Min(t0, t1) > 1) return false;
            at = a0 + r * Math.Clamp(MathF.Max(0, MathF.Min(t0, t1)), 0, 1);
            return true;
        }
        float t = Cross(ab, s) / denom;
        float u = Cross(ab, r) / denom;
        const float slack = 1e-6f;
        if (t < -slack || t > 1 + slack || u < -slack || u > 1 + slack) return false;
        at = a0 + r * t;
        return true;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    internal static string Format(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.###}, {p.Y:0.###})");
}
