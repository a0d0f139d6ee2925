using System.Numerics;
using Vantor.Engine.Splines;

namespace Vantor.Engine.Tests.Splines;

public class SplineTests
{
    static readonly Spline Bend = Spline.Through(new(0, 0), new(10, 0), new(10, 10), new(20, 10));

    [Fact]
    public void PassesThroughItsPointsAndRunsFromStartToEnd()
    {
        Assert.Equal(new Vector3(0, 0, 0), Bend.GetPosition(0));
        Assert.Equal(new Vector3(20, 10, 0), Bend.GetPosition(1));
        Assert.Equal(Bend.GetPosition(1), Bend.GetPosition(7));   // clamped
        float t = Bend.GetClosestParameter(new Vector2(10, 0));
        Assert.True(Vector3.Distance(Bend.GetPosition(t), new Vector3(10, 0, 0)) < 0.05f);
    }

    [Fact]
    public void TheParameterFollowsDistance()
    {
        var line = Spline.Through(new(0, 0), new(3, 0), new(10, 0));
        Assert.Equal(10f, line.Length, 2);
        Assert.Equal(2.5f, line.GetPosition(0.25f).X, 1);
        Assert.Equal(5f, line.GetDistance(0.5f), 3);
    }

    [Theory]
    [InlineData(5, 3)]         // beside the first leg
    [InlineData(-5, -2)]       // before the start
    [InlineData(40, 30)]       // past the end
    [InlineData(13, 5)]        // beside the middle leg
    [InlineData(9, 9)]         // inside the bend, near two legs
    public void NearestParameterFindsTheNearestPointOfTheWholePath(float x, float y)
    {
        var q = new Vector2(x, y);
        float Dist(float t) { var p = Bend.GetPosition(t); return Vector2.Distance(q, new Vector2(p.X, p.Y)); }
        float best = Enumerable.Range(0, 5001).Min(i => Dist(i / 5000f));
        Assert.True(Dist(Bend.GetClosestParameter(q)) <= best + 0.02f);
    }

    [Fact]
    public void NoAnswerGivesMinusOne()
    {
        var dot = Spline.Through(new Vector2(1, 1));
        Assert.Equal(-1f, dot.GetClosestParameter(Vector2.Zero));
        Assert.Equal(new Vector3(1, 1, 0), dot.GetPosition(0.5f));
        Assert.Equal(-1f, Bend.GetClosestParameter(new Vector2(float.NaN, 0)));
        Assert.Throws<ArgumentException>(() => new Spline(Array.Empty<Vector3>()));
    }

    /// <summary>
    /// The search skips runs of the path by their boxes and starts where the last answer was; its answers
    /// must still be the very ones a scan of every piece gives, bit for bit and with ties going to the
    /// earlier piece, whatever the order the questions come in.
    /// </summary>
    [Fact]
    public void NearestParameterIsExactlyTheFullScansAnswerInAnyOrder()
    {
        var rng = new Random(7);
        // A long wandering path that doubles back over itself, with an out-and-back spur whose two
        // legs lie on one line, so some points are equally near two pieces.
        var pts = new List<Vector2> { new(0, 0) };
        for (int i = 1; i < 300; i++) pts.Add(pts[^1] + new Vector2((float)rng.NextDouble() * 6 - 2, (float)rng.NextDouble() * 4 - 1));
        pts.AddRange([pts[^1] + new Vector2(20, 0), pts[^1] + new Vector2(40, 0), pts[^1] + new Vector2(20, 0), pts[^1]]);
        var path = Spline.Through(pts.ToArray());
        var reference = Spline.Through(pts.ToArray());

        var queries = new List<Vector2>();
        for (int i = 0; i < 400; i++) queries.Add(new Vector2((float)rng.NextDouble() * 700 - 50, (float)rng.NextDouble() * 350 - 50));
        for (int i = 0; i < 100; i++) queries.Add(new Vector2(pts[^1].X + (float)rng.NextDouble() * 40, pts[^1].Y + (i % 2 == 0 ? 3 : -3)));
        foreach (var q in queries)
        {
            float fromScratch = new Spline(reference.ControlPoints).GetClosestParameter(q);   // no warm start
            Assert.Equal(BruteForce(reference, q), fromScratch);
            Assert.Equal(fromScratch, path.GetClosestParameter(q));                         // warm from the last question
        }
    }

    // Every piece of the sampled polyline in order, the first nearest one winning.
    static float BruteForce(Spline s, Vector2 q)
    {
        int pieces = (s.ControlPointCount - 1) * 24;
        var at = new Vector3[pieces + 1];
        var along = new float[pieces + 1];
        for (int i = 0; i <= pieces; i++)
        {
            at[i] = Catmull(s, (float)i / 24);
            if (i > 0) along[i] = along[i - 1] + Vector3.Distance(at[i - 1], at[i]);
        }
        float best = float.MaxValue, bestD = 0;
        for (int i = 0; i < pieces; i++)
        {
            var a = new Vector2(at[i].X, at[i].Y);
            var ab = new Vector2(at[i + 1].X, at[i + 1].Y) - a;
            float len2 = ab.LengthSquared();
            float f = len2 > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d2 = Vector2.DistanceSquared(q, a + f * ab);
            if (d2 < best) { best = d2; bestD = along[i] + f * (along[i + 1] - along[i]); }
        }
        return bestD / along[^1];
    }

    static Vector3 Catmull(Spline s, float t)
    {
        int n = s.ControlPointCount;
        int seg = Math.Clamp((int)MathF.Floor(t), 0, n - 2);
        float u = t - seg;
        var p1 = s.GetControlPoint(seg);
        var p2 = s.GetControlPoint(seg + 1);
        var p0 = seg > 0 ? s.GetControlPoint(seg - 1) : p1 + (p1 - p2);
        var p3 = seg + 2 < n ? s.GetControlPoint(seg + 2) : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }
}
