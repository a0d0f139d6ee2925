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
}
