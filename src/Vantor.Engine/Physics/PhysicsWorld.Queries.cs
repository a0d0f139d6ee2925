using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using XForm = nkast.Aether.Physics2D.Common.Transform;

namespace Vantor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Casts longer than this (an infinite one, say) are cut to it.</summary>
    public const float MaxQueryDistance = 100_000f;

    struct RayHit
    {
        public Fixture Fixture;
        public AVec Point, Normal;
        public float Fraction;
    }

    sealed class ByFraction : IComparer<RayHit>
    {
        public static readonly ByFraction Instance = new();
        public int Compare(RayHit x, RayHit y) => x.Fraction.CompareTo(y.Fraction);
    }

    RayCastReportFixtureDelegate rayClosest = null!, rayAll = null!;
    QueryReportFixtureDelegate gather = null!;
    readonly List<RayHit> rayHits = new();
    // Room for a long cast through busy scenery from the start, so the first such cast in a
    // climb does not grow them.
    readonly List<Fixture> candidates = new(256);
    readonly HashSet<Fixture> candidateSet = new(256);
    DistanceProxy pointProxy;
    int queryMask;
    RayHit closest;
    bool hasClosest;

    void InitQueries()
    {
        rayClosest = ReportClosest;
        rayAll = ReportAll;
        gather = Gather;
        // A single point; the casts give it its radius themselves.
        pointProxy = new DistanceProxy(new CircleShape(1f, 0f), 0);
    }

    bool Accepts(Fixture f) =>
        (queryMask & (1 << LayerOf(((FixtureTag)f.Tag).Collider))) != 0 && (QueriesHitTriggers || !f.IsSensor);

    float ReportClosest(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(f)) return -1;
        if (!hasClosest || fraction < closest.Fraction)
        {
            closest = new RayHit { Fixture = f, Point = point, Normal = normal, Fraction = fraction };
            hasClosest = true;
        }
        return fraction;
    }

    float ReportAll(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(f)) return -1;
        rayHits.Add(new RayHit { Fixture = f, Point = point, Normal = normal, Fraction = fraction });
        return 1;
    }

    bool Gather(Fixture f)
    {
        if (Accepts(f) && candidateSet.Add(f)) candidates.Add(f);
        return true;
    }

    static bool PrepareCast(Vector2 direction, ref float distance, out Vector2 dir)
    {
        float len = direction.Length();
        dir = len > 1e-12f ? direction / len : default;
        if (float.IsNaN(distance) || distance < 0) distance = 0;
        distance = MathF.Min(distance, MaxQueryDistance);
        return len > 1e-12f;
    }

    /// <summary>
    /// The nearest collider along the ray, or null. A shape the ray starts inside is not seen.
    /// Triggers are skipped unless <see cref="QueriesHitTriggers"/> is set.
    /// </summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!PrepareCast(direction, ref distance, out var dir) || distance <= 0) return null;
        FlushRebuilds();
        queryMask = layerMask;
        hasClosest = false;
        world.RayCast(rayClosest, origin.ToAether(), (origin + dir * distance).ToAether());
        if (!hasClosest) return null;
        var hit = closest;
        closest = default;
        var p = hit.Point.ToNumerics();
        return new RaycastHit2D(((FixtureTag)hit.Fixture.Tag).Collider, p, hit.Normal.ToNumerics(), hit.Fraction * distance, hit.Fraction, p);
    }

    /// <summary>Every collider along the ray, nearest first, one hit each, as many as fit in <paramref name="results"/>.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, RaycastHit2D[] results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!PrepareCast(direction, ref distance, out var dir) || distance <= 0) return 0;
        FlushRebuilds();
        queryMask = layerMask;
        rayHits.Clear();
        world.RayCast(rayAll, origin.ToAether(), (origin + dir * distance).ToAether());
        rayHits.Sort(ByFraction.Instance);
        int n = 0;
        for (int i = 0; i < rayHits.Count && n < results.Length; i++)
        {
            var h = rayHits[i];
            var c = ((FixtureTag)h.Fixture.Tag).Collider;
            bool seen = false;
            for (int k = 0; k < n && !seen; k++) seen = results[k].Collider == c;
            if (seen) continue;
            var p = h.Point.ToNumerics();
            results[n++] = new RaycastHit2D(c, p, h.Normal.ToNumerics(), h.Fraction * distance, h.Fraction, p);
        }
        rayHits.Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a circle along the direction and returns the first collider it touches, or null. A
    /// collider the circle already overlaps at the origin is hit at distance 0.
    /// </summary>
    public RaycastHit2D? CircleCast(Vector2 origin, float radius, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!PrepareCast(direction, ref distance, out var dir)) distance = 0;
        radius = MathF.Max(radius, 0);
        var end = origin + dir * distance;
        var box = new AABB((Vector2.Min(origin, end) - new Vector2(radius)).ToAether(), (Vector2.Max(origin, end) + new Vector2(radius)).ToAether());
        GatherCandidates(box, layerMask);

        float bestT = float.PositiveInfinity;
        Collider2D? bestCollider = null;
        Vector2 bestPoint = default, bestNormal = default;
        foreach (var f in candidates)
        {
            var shape = f.Shape;
            f.Body.GetTransform(out XForm xf);
            float shapeRadius = shape.ShapeType == ShapeType.Circle ? shape.Radius : 0;
            for (int child = 0; child < shape.ChildCount; child++)
            {
                // No touch before the circle reaches the piece's box grown by the radius: start there, or skip the piece.
                shape.ComputeAABB(out var childBox, ref xf, child);
                float reach = radius + shapeRadius - shape.Radius;
                float limit = MathF.Min(distance, bestT);
                if (!EntersBox(childBox, reach, origin, dir, limit, out float entry)) continue;
                var proxy = ((FixtureTag)f.Tag).Proxy(f, child);
                if (Sweep(proxy, ref xf, origin, dir, entry, limit, radius + shapeRadius, out float t, out var onShape, out var normal) && t < bestT)
                {
                    bestT = t;
                    bestCollider = ((FixtureTag)f.Tag).Collider;
                    bestNormal = normal;
                    bestPoint = onShape + normal * shapeRadius;
                }
            }
        }
        candidates.Clear();
        candidateSet.Clear();
        if (bestCollider == null) return null;
        return new RaycastHit2D(bestCollider, bestPoint, bestNormal, bestT, distance > 0 ? bestT / distance : 0, origin + dir * bestT);
    }

    /// <summary>
    /// Conservative advancement: step the point along the direction by its distance to the shape
    /// less the radius, which can never step past the surface, until it is within a hair of it.
    /// </summary>
    bool Sweep(DistanceProxy shape, ref XForm xf, Vector2 origin, Vector2 dir, float start, float maxDistance, float radius, out float t, out Vector2 onShape, out Vector2 normal)
    {
        const float tolerance = 1e-4f;
        t = start;
        onShape = normal = default;
        var input = new DistanceInput { ProxyA = pointProxy, ProxyB = shape, TransformB = xf, UseRadii = false };
        for (int iteration = 0; iteration < 64; iteration++)
        {
            var centre = origin + dir * t;
            input.TransformA = new XForm(centre.ToAether(), 0f);
            Distance.ComputeDistance(out var output, out _, input);
            float gap = output.Distance - radius;
            if (gap <= tolerance)
            {
                onShape = output.PointB.ToNumerics();
                var away = centre - onShape;
                float len = away.Length();
                normal = len > 1e-6f ? away / len : -dir;
                return true;
            }
            t += gap;
            if (t > maxDistance) return false;
        }
        return false;
    }

    /// <summary>
    /// Where a point moving along <paramref name="dir"/> first comes within <paramref name="grow"/>
    /// of the box (as a box test, so never later than the real first touch); false if not within <paramref name="limit"/>.
    /// </summary>
    static bool EntersBox(in AABB box, float grow, Vector2 origin, Vector2 dir, float limit, out float entry)
    {
        float tMin = 0, tMax = limit;
        var lo = box.LowerBound.ToNumerics() - new Vector2(grow);
        var hi = box.UpperBound.ToNumerics() + new Vector2(grow);
        entry = 0;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? origin.X : origin.Y;
            float d = axis == 0 ? dir.X : dir.Y;
            float l = axis == 0 ? lo.X : lo.Y;
            float h = axis == 0 ? hi.X : hi.Y;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < l || o > h) return false;
                continue;
            }
            float t1 = (l - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        entry = tMin;
        return true;
    }

    void GatherCandidates(AABB box, int layerMask)
    {
        FlushRebuilds();
        queryMask = layerMask;
        candidates.Clear();
        candidateSet.Clear();
        world.QueryAABB(gather, ref box);
    }

    /// <summary>Distance from a point to one fixture child, without the polygon skin.</summary>
    float DistanceTo(Fixture f, int child, Vector2 point, out Vector2 onShape)
    {
        f.Body.GetTransform(out XForm xf);
        var input = new DistanceInput
        {
            ProxyA = pointProxy,
            ProxyB = ((FixtureTag)f.Tag).Proxy(f, child),
            TransformA = new XForm(point.ToAether(), 0f),
            TransformB = xf,
            UseRadii = false,
        };
        Distance.ComputeDistance(out var output, out _, input);
        onShape = output.PointB.ToNumerics();
        float d = output.Distance;
        if (f.Shape.ShapeType == ShapeType.Circle)
        {
            // The circle's proxy is its centre.
            var away = point - onShape;
            float len = away.Length();
            float r = f.Shape.Radius;
            if (len <= r) { onShape = point; return 0; }
            onShape += away / len * r;
            return len - r;
        }
        return d;
    }

    /// <summary>Some collider that overlaps the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = DefaultRaycastLayers)
    {
        var found = OverlapCircleCore(point, radius, layerMask, null);
        return found;
    }

    /// <summary>Every collider that overlaps the circle, as many as fit in <paramref name="results"/>; returns how many.</summary>
    public int OverlapCircleAll(Vector2 point, float radius, Collider2D[] results, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        overlapCount = 0;
        OverlapCircleCore(point, radius, layerMask, results);
        return overlapCount;
    }

    int overlapCount;

    Collider2D? OverlapCircleCore(Vector2 point, float radius, int layerMask, Collider2D[]? results)
    {
        radius = MathF.Max(radius, 0);
        var box = new AABB((point - new Vector2(radius)).ToAether(), (point + new Vector2(radius)).ToAether());
        GatherCandidates(box, layerMask);
        Collider2D? first = null;
        foreach (var f in candidates)
        {
            var c = ((FixtureTag)f.Tag).Collider;
            if (results != null && Contains(results, overlapCount, c)) continue;
            bool hit = false;
            for (int child = 0; child < f.Shape.ChildCount && !hit; child++)
                hit = DistanceTo(f, child, point, out _) <= radius;
            if (!hit) continue;
            if (results == null) { first = c; break; }
            if (overlapCount < results.Length) results[overlapCount++] = c;
        }
        candidates.Clear();
        candidateSet.Clear();
        return first;
    }

    static bool Contains(Collider2D[] list, int count, Collider2D c)
    {
        for (int i = 0; i < count; i++)
            if (list[i] == c) return true;
        return false;
    }

    /// <summary>Some collider that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        var p = point.ToAether();
        var box = new AABB(p, p);
        GatherCandidates(box, layerMask);
        Collider2D? found = null;
        foreach (var f in candidates)
            if (f.TestPoint(ref p)) { found = ((FixtureTag)f.Tag).Collider; break; }
        candidates.Clear();
        candidateSet.Clear();
        return found;
    }

    internal Vector2 ClosestPoint(Collider2D c, Vector2 point)
    {
        if (!c.state.Built) return point;
        float best = float.PositiveInfinity;
        var result = point;
        foreach (var f in c.state.Fixtures)
        {
            var p = point.ToAether();
            if (f.TestPoint(ref p)) return point;
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                float d = DistanceTo(f, child, point, out var on);
                if (d < best) { best = d; result = on; }
            }
        }
        return result;
    }
}
