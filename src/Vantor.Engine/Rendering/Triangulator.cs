using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>Splits simple polygons, convex or not, into triangles by clipping ears.</summary>
public static class Triangulator
{
    /// <summary>Twice the signed area: positive for counter-clockwise points (y up).</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> polygon)
    {
        float a = 0;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
            a += polygon[j].X * polygon[i].Y - polygon[i].X * polygon[j].Y;
        return a;
    }

    /// <summary>
    /// Appends n − 2 triangles (indices into <paramref name="polygon"/>, counter-clockwise) to
    /// <paramref name="triangles"/>. The polygon may wind either way; it must not cross itself.
    /// </summary>
    public static void Triangulate(ReadOnlySpan<Vector2> polygon, List<int> triangles)
    {
        int n = polygon.Length;
        if (n < 3) return;
        var order = new int[n];
        bool ccw = SignedArea2(polygon) >= 0;
        for (int i = 0; i < n; i++) order[i] = ccw ? i : n - 1 - i;

        var remaining = new List<int>(order);
        int guard = 0;
        while (remaining.Count > 3)
        {
            int count = remaining.Count;
            int ear = -1;
            for (int k = 0; k < count; k++)
            {
                if (IsEar(polygon, remaining, k)) { ear = k; break; }
            }
            // A polygon that is not quite simple (touching points, rounding) can leave no clean ear:
            // clip the most convex corner so the loop always ends.
            if (ear < 0) ear = MostConvex(polygon, remaining);
            int prev = remaining[(ear + count - 1) % count], cur = remaining[ear], next = remaining[(ear + 1) % count];
            triangles.Add(prev);
            triangles.Add(cur);
            triangles.Add(next);
            remaining.RemoveAt(ear);
            if (++guard > n * n) break;
        }
        if (remaining.Count == 3)
        {
            triangles.Add(remaining[0]);
            triangles.Add(remaining[1]);
            triangles.Add(remaining[2]);
        }
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    static bool IsEar(ReadOnlySpan<Vector2> p, List<int> ring, int k)
    {
        int count = ring.Count;
        int ia = ring[(k + count - 1) % count], ib = ring[k], ic = ring[(k + 1) % count];
        Vector2 a = p[ia], b = p[ib], c = p[ic];
        if (Cross(a, b, c) <= 0) return false;   // reflex or flat corner
        for (int j = 0; j < count; j++)
        {
            int iv = ring[j];
            if (iv == ia || iv == ib || iv == ic) continue;
            var v = p[iv];
            if (v == a || v == b || v == c) continue;
            if (Cross(a, b, v) >= 0 && Cross(b, c, v) >= 0 && Cross(c, a, v) >= 0) return false;
        }
        return true;
    }

    static int MostConvex(ReadOnlySpan<Vector2> p, List<int> ring)
    {
        int count = ring.Count, best = 0;
        float bestCross = float.NegativeInfinity;
        for (int k = 0; k < count; k++)
        {
            float c = Cross(p[ring[(k + count - 1) % count]], p[ring[k]], p[ring[(k + 1) % count]]);
            if (c > bestCross) { bestCross = c; best = k; }
        }
        return best;
    }
}
