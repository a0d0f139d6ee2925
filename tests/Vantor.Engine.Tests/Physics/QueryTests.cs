/*
 * Checks ray casts, circle casts and overlap queries against shapes whose hits can be worked out
 * by hand. Most scenes come from WithBox, which places one static box with gravity off, so nothing
 * moves between setup and query. Single casts return null on a miss; the list queries fill an
 * array supplied by the caller and return how many entries they wrote. The last test holds all of
 * these queries to zero allocations.
 */
using System.Numerics;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>A 2 × 2 box centred at (5, 0): its faces are x = 4 and 6, y = −1 and 1.</summary>
    static PhysicsScene WithBox(out BoxCollider2D box)
    {
        // The caller owns the returned scene and has to dispose it. No step is run here, so
        // queries have to find the box as soon as it exists.
        var s = new PhysicsScene(Vector2.Zero);
        box = s.Ground(new Vector2(5, 0), new Vector2(2, 2));
        return s;
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 4f, -1f, 0f)]      // from the left onto the face x = 4
    [InlineData(5f, 10f, 0f, -1f, 9f, 0f, 1f)]     // from above onto y = 1
    [InlineData(0f, 0.5f, 1f, 0f, 4f, -1f, 0f)]
    [InlineData(10f, 3f, -1f, -0.6f, 4.66476f, 1f, 0f)] // slanted onto x = 6: 4 units across is 4·√1.36 along
    public void ARayHitsTheBoxFaceAtTheRightDistanceWithTheFaceNormal(float ox, float oy, float dx, float dy, float distance, float nx, float ny)
    {
        using var s = WithBox(out var box);
        var origin = new Vector2(ox, oy);
        // The direction need not have length one: the reach of 20 and the returned distance are in
        // world units.
        var hit = s.Physics.Raycast(origin, new Vector2(dx, dy), 20);
        Assert.NotNull(hit);
        var h = hit.Value;
        Assert.Same(box, h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        // The fraction is the share of the full reach, so a hit at 4 out of 20 gives 0.2.
        Assert.Equal(distance / 20f, h.Fraction, 4);
        Assert.Equal(nx, h.Normal.X, 3);
        Assert.Equal(ny, h.Normal.Y, 3);
        var expected = origin + Vector2.Normalize(new Vector2(dx, dy)) * distance;
        Assert.Equal(expected.X, h.Point.X, 3);
        Assert.Equal(expected.Y, h.Point.Y, 3);
    }

    [Fact]
    public void ARayMissesWhatIsOutOfReachOffTheMaskOrATrigger()
    {
        using var s = WithBox(out var box);
        // The face is 4 away, so a reach of 3.9 falls short.
        Assert.Null(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 3.9f));
        Assert.Null(s.Physics.Raycast(Vector2.Zero, -Vector2.UnitX, 20));
        // The mask ~1 holds each layer but 0, the one the box is on.
        Assert.Null(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20, layerMask: ~1));
        box.GameObject.Layer = 2; // "Ignore Raycast" is left out by default
        s.Steps(1);
        Assert.Null(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20));
        Assert.NotNull(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20, PhysicsWorld.AllLayers));

        box.GameObject.Layer = 0;
        box.IsTrigger = true;
        // No step runs after the layer and trigger changes, so the query has to see them at once.
        Assert.Null(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20));
        s.Physics.QueriesHitTriggers = true;
        Assert.NotNull(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20));
    }

    [Fact]
    public void RaycastAllListsEachColliderOnceNearestFirst()
    {
        using var s = WithBox(out var near);
        var far = s.Ground(new Vector2(10, 0), new Vector2(2, 2));
        var results = new RaycastHit2D[4];
        // The far box spans x 9 to 11, so its near face is hit at 9.
        int n = s.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, results);
        Assert.Equal(2, n);
        Assert.Same(near, results[0].Collider);
        Assert.Equal(4f, results[0].Distance, 3);
        Assert.Same(far, results[1].Collider);
        Assert.Equal(9f, results[1].Distance, 3);
        // The array's length caps the result: two boxes lie on the ray, but there is room for one.
        Assert.Equal(1, s.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, new RaycastHit2D[1]));
    }

    [Theory]
    [InlineData(0f, 0.5f, 3.5f, 4f, 0.5f, -1f, 0f)]          // face: stops a radius short of x = 4
    [InlineData(0f, 1.2f, 3.54174f, 4f, 1f, -0.91652f, 0.4f)] // corner (4, 1): the circle centre ends √(0.25 − 0.04) short
    [InlineData(0f, -1.2f, 3.54174f, 4f, -1f, -0.91652f, -0.4f)]
    public void ACircleCastStopsWhereTheCircleFirstTouchesTheBox(float ox, float oy, float distance, float px, float py, float nx, float ny)
    {
        using var s = WithBox(out var box);
        // For the corner case the centre passes 0.2 above (4, 1), so it stops √0.21 = 0.458 before
        // x = 4, at 3.542. The normal runs from the corner to the centre: (−0.458, 0.2) / 0.5 =
        // (−0.917, 0.4).
        var hit = s.Physics.CircleCast(new Vector2(ox, oy), 0.5f, Vector2.UnitX, 20);
        Assert.NotNull(hit);
        var h = hit.Value;
        Assert.Same(box, h.Collider);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(px, h.Point.X, 3);
        Assert.Equal(py, h.Point.Y, 3);
        Assert.Equal(nx, h.Normal.X, 3);
        Assert.Equal(ny, h.Normal.Y, 3);
        // Centroid is the circle's centre at the moment of touch, while Point is the spot on the
        // box.
        Assert.Equal(new Vector2(ox + distance, oy).X, h.Centroid.X, 3);
    }

    [Fact]
    public void ACircleCastAgainstACircleAndFromInside()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var disc = s.Object("disc", new Vector2(0, 10)).AddComponent<CircleCollider2D>();
        disc.Radius = 2;
        // The circles touch when their centres are 1 + 2 = 3 apart, so the moving one stops at y 7
        // and meets the disc's lowest point at y 8.
        var hit = s.Physics.CircleCast(Vector2.Zero, 1, Vector2.UnitY, 20)!.Value;
        Assert.Equal(7f, hit.Distance, 3);
        Assert.Equal(8f, hit.Point.Y, 3);
        Assert.Equal(-1f, hit.Normal.Y, 3);
        // Passing 3.1 to the side is more than the summed radii, so it misses.
        Assert.Null(s.Physics.CircleCast(new Vector2(3.1f, 0), 1, Vector2.UnitY, 20));
        // This circle starts inside the disc, so it is a hit at distance 0 and not a miss.
        Assert.Equal(0f, s.Physics.CircleCast(new Vector2(0, 9), 0.5f, Vector2.UnitX, 5)!.Value.Distance);
    }

    [Fact]
    public void OverlapQueriesFindWhatTheyTouch()
    {
        using var s = WithBox(out var box);
        var disc = s.Object("disc", new Vector2(0, 5)).AddComponent<CircleCollider2D>();
        Assert.Same(box, s.Physics.OverlapPoint(new Vector2(5.9f, 0.9f)));
        Assert.Null(s.Physics.OverlapPoint(new Vector2(6.1f, 0)));
        // From x 3.6 a radius of 0.5 reaches 4.1, past the face at 4; from 3.4 it reaches 3.9 and
        // misses.
        Assert.Same(box, s.Physics.OverlapCircle(new Vector2(3.6f, 0), 0.5f));
        Assert.Null(s.Physics.OverlapCircle(new Vector2(3.4f, 0), 0.5f));
        var found = new Collider2D[4];
        // The box's nearest corner (4, 1) is 2.5 away. The disc's centre is 3.202 away, just
        // beyond the radius, so the disc is found by its own extent.
        Assert.Equal(2, s.Physics.OverlapCircleAll(new Vector2(2, 2.5f), 3.2f, found));
        Assert.Contains(disc, found);
        Assert.Contains(box, found);
    }

    [Fact]
    public void QueriesDoNotAllocate()
    {
        using var s = WithBox(out _);
        var buffer = new RaycastHit2D[4];
        var found = new Collider2D[4];
        void Queries()
        {
            s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 20);
            s.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 20, buffer);
            s.Physics.CircleCast(new Vector2(0, 1.2f), 0.5f, Vector2.UnitX, 20);
            s.Physics.OverlapCircle(new Vector2(3.6f, 0), 0.5f);
            s.Physics.OverlapCircleAll(new Vector2(3.6f, 0), 0.5f, found);
            s.Physics.OverlapPoint(new Vector2(5, 0));
        }
        // A first run outside the measurement, so that one-time work such as compiling the methods
        // is not counted.
        Queries();
        // Counts this thread's allocations alone, so other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Repeated so that an allocation made in just some of the calls would show up too.
        for (int i = 0; i < 50; i++) Queries();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
