using System.Numerics;

namespace Vantor.Engine.Splines;

/// <summary>
/// A smooth path through control points (centripetal-free uniform Catmull-Rom), parameterised
/// from 0 at the first point to 1 at the last by arc length, so equal steps of the parameter are
/// equal distances along the path.
/// </summary>
public sealed class Spline
{
    const int SamplesPerSegment = 24;
    // The nearest-point search looks at the polyline in runs of this many pieces, each with a box
    // around it, and skips a run whose box is farther than the best piece found so far.
    const int ChunkPieces = 32;

    readonly Vector3[] points;
    readonly Vector3[] samples;     // positions along the curve
    readonly float[] lengths;       // distance from the start to each sample
    readonly float[] sampleT;       // curve parameter (segment + local) of each sample
    readonly Vector4[] chunkBoxes;  // per run of pieces: min x, min y, max x, max y, a little widened
    int lastChunk;                  // where the previous search found its answer: searched first

    public Spline(IReadOnlyList<Vector3> controlPoints)
    {
        if (controlPoints.Count == 0) throw new ArgumentException("a spline needs at least one point", nameof(controlPoints));
        points = controlPoints.ToArray();
        foreach (var p in points)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("spline points must be finite numbers", nameof(controlPoints));
        int segments = Math.Max(points.Length - 1, 0);
        int count = segments * SamplesPerSegment + 1;
        samples = new Vector3[count];
        lengths = new float[count];
        sampleT = new float[count];
        for (int i = 0; i < count; i++)
        {
            float t = segments == 0 ? 0 : (float)i / SamplesPerSegment;
            sampleT[i] = t;
            samples[i] = Evaluate(t);
            if (i > 0) lengths[i] = lengths[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        }
        chunkBoxes = ChunkBoxes(samples);
    }

    static Vector4[] ChunkBoxes(Vector3[] samples)
    {
        int pieces = Math.Max(samples.Length - 1, 0);
        var boxes = new Vector4[(pieces + ChunkPieces - 1) / ChunkPieces];
        for (int c = 0; c < boxes.Length; c++)
        {
            int from = c * ChunkPieces, to = Math.Min(from + ChunkPieces, pieces);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = from; i <= to; i++)
            {
                minX = MathF.Min(minX, samples[i].X);
                minY = MathF.Min(minY, samples[i].Y);
                maxX = MathF.Max(maxX, samples[i].X);
                maxY = MathF.Max(maxY, samples[i].Y);
            }
            // Widened so that a nearest point rounded a hair outside the box still counts as inside:
            // a run is only skipped when none of its pieces can come out nearer.
            float pad = 1e-3f * (1f + MathF.Max(MathF.Max(MathF.Abs(minX), MathF.Abs(maxX)), MathF.Max(MathF.Abs(minY), MathF.Abs(maxY))));
            boxes[c] = new Vector4(minX - pad, minY - pad, maxX + pad, maxY + pad);
        }
        return boxes;
    }

    public static Spline Through(params Vector2[] points) => new(points.Select(p => new Vector3(p, 0)).ToArray());

    /// <summary>The control points, in order.</summary>
    public IReadOnlyList<Vector3> ControlPoints => points;

    public int ControlPointCount => points.Length;

    public Vector3 GetControlPoint(int index) => points[index];

    /// <summary>Length of the whole path.</summary>
    public float Length => lengths[^1];

    /// <summary>The point at parameter <paramref name="t"/> (0..1 by distance; clamped).</summary>
    public Vector3 GetPosition(float t)
    {
        if (points.Length == 1 || Length <= 0) return points[0];
        float d = Math.Clamp(t, 0f, 1f) * Length;
        int i = SampleAtDistance(d);
        if (i >= samples.Length - 1) return samples[^1];
        float span = lengths[i + 1] - lengths[i];
        float f = span > 0 ? (d - lengths[i]) / span : 0;
        return Evaluate(sampleT[i] + f * (sampleT[i + 1] - sampleT[i]));
    }

    /// <summary>Distance along the path from the start to parameter <paramref name="t"/>.</summary>
    public float GetDistance(float t) => Math.Clamp(t, 0f, 1f) * Length;

    /// <summary>The unit direction of travel at parameter <paramref name="t"/>.</summary>
    public Vector3 GetTangent(float t)
    {
        const float h = 0.001f;
        var a = GetPosition(t - h);
        var b = GetPosition(t + h);
        var d = b - a;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    /// <summary>
    /// The parameter (0..1) of the point on the path nearest to <paramref name="position"/>, searched over
    /// the whole path in the plane z = 0; −1 when there is no answer (a path of no length, or a
    /// position that is not a number).
    /// </summary>
    public float GetClosestParameter(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || Length <= 0) return -1;
        // The answer is the first piece, in path order, at the least distance, exactly as a scan of
        // every piece would give. Searching the previous answer's run first gives a tight bound, so
        // almost every other run is skipped on its box alone; ties go to the earlier piece.
        float best = float.MaxValue;
        int bestPiece = int.MaxValue;
        float bestDistance = 0;
        int warm = Math.Clamp(lastChunk, 0, chunkBoxes.Length - 1);
        SearchChunk(warm, position, ref best, ref bestPiece, ref bestDistance);
        for (int c = 0; c < chunkBoxes.Length; c++)
        {
            if (c == warm) continue;
            if (BoxDistanceSquared(chunkBoxes[c], position) > best) continue;
            SearchChunk(c, position, ref best, ref bestPiece, ref bestDistance);
        }
        lastChunk = bestPiece / ChunkPieces;
        return bestDistance / Length;
    }

    void SearchChunk(int chunk, Vector2 position, ref float best, ref int bestPiece, ref float bestDistance)
    {
        int from = chunk * ChunkPieces, to = Math.Min(from + ChunkPieces, samples.Length - 1);
        for (int i = from; i < to; i++)
        {
            var a = new Vector2(samples[i].X, samples[i].Y);
            var b = new Vector2(samples[i + 1].X, samples[i + 1].Y);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float f = len2 > 0 ? Math.Clamp(Vector2.Dot(position - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(position, a + f * ab);
            if (d2 < best || (d2 == best && i < bestPiece))
            {
                best = d2;
                bestPiece = i;
                bestDistance = lengths[i] + f * (lengths[i + 1] - lengths[i]);
            }
        }
    }

    static float BoxDistanceSquared(Vector4 box, Vector2 p)
    {
        float dx = MathF.Max(MathF.Max(box.X - p.X, 0f), p.X - box.Z);
        float dy = MathF.Max(MathF.Max(box.Y - p.Y, 0f), p.Y - box.W);
        return dx * dx + dy * dy;
    }

    int SampleAtDistance(float d)
    {
        int lo = 0, hi = lengths.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (lengths[mid] <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The Catmull-Rom curve at segment parameter <paramref name="t"/> (0..points−1).</summary>
    Vector3 Evaluate(float t)
    {
        int n = points.Length;
        if (n == 1) return points[0];
        int seg = Math.Clamp((int)MathF.Floor(t), 0, n - 2);
        float u = t - seg;
        var p1 = points[seg];
        var p2 = points[seg + 1];
        var p0 = seg > 0 ? points[seg - 1] : p1 + (p1 - p2);
        var p3 = seg + 2 < n ? points[seg + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }
}
