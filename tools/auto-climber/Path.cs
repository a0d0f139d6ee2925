using System.Numerics;

namespace Vantor.Tools.AutoClimber;

/// <summary>
/// The climb path as a polyline with distances along it. Progress is the distance of the nearest
/// point, searched near the last known distance so that a switchback above or below never counts.
/// </summary>
sealed class ClimbLine
{
    readonly Vector2[] p;
    readonly float[] s;
    public float Length => s[^1];

    public ClimbLine(IReadOnlyList<Vector3> points)
    {
        p = points.Select(q => new Vector2(q.X, q.Y)).ToArray();
        s = new float[p.Length];
        for (int i = 1; i < p.Length; i++) s[i] = s[i - 1] + Vector2.Distance(p[i - 1], p[i]);
    }

    /// <summary>The distance along the path of the point nearest to <paramref name="q"/>, within <paramref name="window"/> of <paramref name="near"/>.</summary>
    public float Project(Vector2 q, float near, float window = 12f)
    {
        float best = float.MaxValue, at = near;
        for (int i = 0; i + 1 < p.Length; i++)
        {
            if (s[i + 1] < near - window || s[i] > near + window) continue;
            var a = p[i];
            var ab = p[i + 1] - a;
            float l2 = ab.LengthSquared();
            float t = l2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / l2, 0, 1) : 0;
            float d = Vector2.DistanceSquared(q, a + t * ab);
            if (d < best) { best = d; at = s[i] + t * (s[i + 1] - s[i]); }
        }
        return at;
    }

    /// <summary>
    /// Like <see cref="Project(Vector2, float, float)"/>, but a climber far from the path near his last
    /// place (after a long fall) is found wherever on the path he is nearest.
    /// </summary>
    public float Follow(Vector2 q, float near)
    {
        float d = Project(q, near);
        return Vector2.Distance(q, At(d)) > 3f ? Project(q, 0, float.MaxValue) : d;
    }

    /// <summary>The nearest distance from <paramref name="q"/> to the path near <paramref name="near"/>.</summary>
    public float Offset(Vector2 q, float near) => Vector2.Distance(q, At(Project(q, near)));

    public Vector2 At(float d)
    {
        d = Math.Clamp(d, 0, Length);
        int i = Array.BinarySearch(s, d);
        if (i >= 0) return p[i];
        i = ~i;
        if (i <= 0) return p[0];
        if (i >= p.Length) return p[^1];
        float t = (d - s[i - 1]) / Math.Max(1e-6f, s[i] - s[i - 1]);
        return Vector2.Lerp(p[i - 1], p[i], t);
    }
}
