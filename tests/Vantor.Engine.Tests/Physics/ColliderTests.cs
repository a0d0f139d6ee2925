/*
 * Checks that collider shapes end up where their outline, offset, scale and parents put them, and
 * that later changes reach the simulation. The tests read the result in two ways: directly,
 * through Bounds, OverlapPoint or ClosestPoint, and indirectly, by letting a ball or box land,
 * slide or fall. Direct reads often come without a step in between, so they need the shape to be
 * up to date on demand. The follow tests at the end move objects above a collider repeatedly, with
 * idle steps or pose reads mixed in, to catch a change that is noticed only once.
 */
using System.Numerics;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>An L lying on its back: a floor from x 0 to 6 at y 0..1, and a wall at x 0..1 up to y 6.</summary>
    static readonly Vector2[] LShape =
    {
        new(0, 0), new(6, 0), new(6, 1), new(1, 1), new(1, 6), new(0, 6),
    };

    [Fact]
    public void ABoxLandsAndRestsOnAStaticPolygon()
    {
        using var s = new PhysicsScene();
        var ground = s.Object("ground", Vector2.Zero).AddComponent<PolygonCollider2D>();
        ground.SetPath(new Vector2[] { new(-10, -1), new(10, -1), new(10, 0), new(-10, 0) });
        var box = s.Box(new Vector2(2, 3), new Vector2(1, 1));
        // The fall of 2.5 units takes about 0.4 s; the rest of the two seconds lets the box settle
        // and fall asleep, which the last assert needs.
        s.Seconds(2);
        Assert.Equal(0.5f, box.Position.Y, 1);
        Assert.Equal(2f, box.Position.X, 2);
        Assert.False(box.IsAwake);
    }

    [Fact]
    public void AConcavePolygonKeepsItsNotch()
    {
        using var s = new PhysicsScene();
        var l = s.Object("L", Vector2.Zero).AddComponent<PolygonCollider2D>();
        l.SetPath(LShape);
        // An L can't be one convex piece, so it has to be split into two or more.
        Assert.True(l.PartCount >= 2);
        // Over the notch, where the convex hull would be solid: the ball falls in and rests on the floor.
        var ball = s.Ball(new Vector2(4, 8), 0.5f);
        // The hull's edge from (6, 1) to (1, 6) stands at y 3 where x is 4, so a filled notch
        // would hold the ball above that. On the real floor it rests at 1 + 0.5 = 1.5.
        s.Seconds(2);
        Assert.Equal(1.5f, ball.Position.Y, 1);
        Assert.True(l.OverlapPoint(new Vector2(0.5f, 5)));
        Assert.False(l.OverlapPoint(new Vector2(4, 4)));
    }

    /// <summary>
    /// The outlines fail in different ways: two edges cross at (1, 1), three corners lie on one
    /// line and enclose nothing, a corner is repeated so that only two are left, and an edge runs
    /// back over the one before it.
    /// </summary>
    [Theory]
    [InlineData("crossing", new float[] { 0, 0, 2, 2, 2, 0, 0, 2 })]
    [InlineData("flat", new float[] { 0, 0, 1, 1, 2, 2 })]
    [InlineData("two corners", new float[] { 0, 0, 1, 0, 1, 0 })]
    [InlineData("folded back", new float[] { 0, 0, 4, 0, 2, 0, 2, 3 })]
    public void AnOutlineThatIsNotASimplePolygonIsRefusedWhenSet(string what, float[] xy)
    {
        using var s = new PhysicsScene();
        var col = s.Object(what, Vector2.Zero).AddComponent<PolygonCollider2D>();
        // The attribute can carry only plain numbers, so x and y alternate in the array and are
        // paired up here.
        var points = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        // The exception must come from SetPath itself, so that a bad outline is reported at the
        // call that passed it and not in a later step.
        var e = Assert.Throws<ArgumentException>(() => col.SetPath(points));
        Assert.Contains("polygon", e.Message);
    }

    [Fact]
    public void AStaticColliderIsBakedAgainWhenItsTransformMoves()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(4, 1));
        // Moved after the collider exists but before the first step. A shape left at x 0 would let
        // the ball at x 20 fall past; the moved one has its corner at (20 - 2, -0.5 - 0.5).
        ground.Transform.Position = new Vector3(20, -0.5f, 0);
        var ball = s.Ball(new Vector2(20, 2), 0.5f);
        s.Seconds(1.5f);
        Assert.Equal(0.5f, ball.Position.Y, 1);
        Assert.Equal(new Vector2(18, -1), ground.Bounds.Min);
    }

    [Fact]
    public void TransformScaleAppliesToTheShape()
    {
        using var s = new PhysicsScene();
        var go = s.Object("scaled", new Vector2(1, 1));
        go.Transform.LocalScale = new Vector3(2, 3, 1);
        var box = go.AddComponent<BoxCollider2D>();
        // The offset is scaled too: 0.5 · 2 puts the centre at x 2, and the half size of 1 gives x
        // from 1 to 3. In height it is 1 ± 1.5.
        box.Offset = new Vector2(0.5f, 0);
        Assert.Equal(new Vector2(1, -0.5f), box.Bounds.Min);
        Assert.Equal(new Vector2(3, 2.5f), box.Bounds.Max);
        // No step follows, so Bounds has to notice the new scale by itself. The centre is now x
        // 1.5, and half a unit to the left is 1.
        go.Transform.LocalScale = Vector3.One;
        Assert.Equal(new Vector2(1, 0.5f), box.Bounds.Min);
    }

    [Fact]
    public void AColliderOnAChildObjectIsPartOfTheParentsBodyAtItsRelativePose()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var rb = s.Box(new Vector2(0, 0), Vector2.One);
        var arm = s.Object("arm", new Vector2(3, 0), 90, parent: rb.GameObject);
        var armBox = arm.AddComponent<BoxCollider2D>();
        // Turned by 90 degrees the 2 by 0.5 box stands upright, 0.5 wide and 2 high, hence the
        // corner at (3 - 0.25, -1).
        armBox.Size = new Vector2(2, 0.5f);
        Assert.Same(rb, armBox.AttachedRigidbody);
        Assert.Equal(new Vector2(2.75f, -1f), armBox.Bounds.Min);
        Assert.Equal(2f, rb.Mass, 4); // both shapes count

        // Angular velocity is in degrees per second. Two shapes of mass 1 at x 0 and 3 put the
        // centre of mass at x 1.5, so the arm must stay 1.5 away from it while turning.
        rb.AngularVelocity = 90;
        s.Steps(100);
        // A quarter turn later the arm lies along −y… rotated about the body's centre of mass.
        var c = armBox.Bounds.Center;
        var centre = rb.WorldCenterOfMass;
        Assert.Equal(Vector2.Distance(new Vector2(3, 0), new Vector2(1.5f, 0)), Vector2.Distance(c, centre), 2);
        Assert.Same(rb, s.Physics.OverlapPoint(c)?.AttachedRigidbody);
    }

    [Fact]
    public void ADisabledColliderLeavesTheContactsAndTheQueries()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var box = s.Box(new Vector2(0, 0.5f), Vector2.One);
        s.Seconds(1);
        Assert.Equal(0.5f, box.Position.Y, 1);
        // Must drop both the query shape and the contact that is holding the box. Half a second of
        // free fall is 3.75 units, well past the -1 asked for.
        ground.Enabled = false;
        Assert.Null(s.Physics.OverlapPoint(new Vector2(0, -0.5f)));
        s.Seconds(0.5f);
        Assert.True(box.Position.Y < -1f);
    }

    /// <summary>
    /// The two cases change friction by different routes: editing the material the collider already
    /// shares, or giving the collider another material.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaisingFrictionMidSlideStopsTheBoxOnTheSlope(bool swapMaterial)
    {
        using var s = new PhysicsScene();
        var slope = s.Ground(Vector2.Zero, new Vector2(60, 1), angle: -20);
        var slick = new PhysicsMaterial2D { Friction = 0.05f };
        slope.SharedMaterial = new PhysicsMaterial2D { Friction = 1f };
        // dir points down the slope and normal out of its surface; the box and the velocity check
        // are both expressed in them.
        var dir = new Vector2(MathF.Cos(-20 * MathF.PI / 180), MathF.Sin(-20 * MathF.PI / 180));
        var normal = new Vector2(-dir.Y, dir.X);
        // Half the slope's thickness plus half the box is 1, and 0.01 is left as a gap so that the
        // two don't start overlapping. Twenty units uphill leaves room for the slide.
        var box = s.Box(normal * 1.01f - dir * 20, Vector2.One, angle: -20);
        var boxCollider = box.GetComponent<BoxCollider2D>()!;
        boxCollider.SharedMaterial = slick;
        // The mixed friction is √(0.05 · 1) ≈ 0.22, below tan 20°, so the box gains about 30 ·
        // (0.342 - 0.210) ≈ 4 units per second.
        s.Seconds(1);
        Assert.True(Vector2.Dot(box.Velocity, dir) > 3f, $"slides: {box.Velocity}");

        // tan 20° ≈ 0.36 < √(0.8 · 1): the contact that is already touching must take the new value.
        if (swapMaterial) boxCollider.SharedMaterial = new PhysicsMaterial2D { Friction = 0.8f };
        else slick.Friction = 0.8f;
        // With friction near 0.89 the box slows by about 15 units per second squared and stops in
        // under 0.3 s. A contact that kept its old value would go on speeding up.
        s.Seconds(1);
        Assert.True(box.Velocity.Length() < 0.05f, $"stopped: {box.Velocity}");
    }

    [Fact]
    public void ClosestPointIsOnTheSurfaceOrThePointItselfInside()
    {
        using var s = new PhysicsScene();
        var box = s.Ground(new Vector2(0, 0), new Vector2(2, 2));
        var circle = s.Object("disc", new Vector2(10, 0)).AddComponent<CircleCollider2D>();
        circle.Radius = 1;
        // Outside, the point is clamped to the face at x 1; the next assert asks from inside and
        // must get its own point back.
        Assert.Equal(new Vector2(1, 0.5f), box.ClosestPoint(new Vector2(3, 0.5f)));
        Assert.Equal(new Vector2(0.2f, 0.1f), box.ClosestPoint(new Vector2(0.2f, 0.1f)));
        var onCircle = circle.ClosestPoint(new Vector2(10, 5));
        Assert.Equal(10f, onCircle.X, 4);
        Assert.Equal(1f, onCircle.Y, 4);
    }
}

/// <summary>
/// Covers colliders that don't move themselves but hang below something that does, where the change
/// has to travel down the hierarchy to the shape.
/// </summary>
public class ColliderFollowTests
{
    /// <summary>
    /// A still collider two levels under a moved object, and one on a child of a body: each move of
    /// something above them, even after many steps of nothing, takes the shape along at the next step.
    /// </summary>
    [Fact]
    public void StillCollidersFollowEveryMoveAboveThemAfterStepsOfNothing()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var top = s.Object("top", Vector2.Zero);
        var middle = s.Object("middle", Vector2.Zero, parent: top);
        var block = s.Object("block", Vector2.Zero, parent: middle).AddComponent<BoxCollider2D>();
        var body = s.Box(new Vector2(20, 0), new Vector2(1, 1), type: RigidbodyType2D.Kinematic);
        var arm = s.Object("arm", new Vector2(20, 0), parent: body.GameObject);
        var tip = s.Object("tip", new Vector2(22, 0), parent: arm).AddComponent<BoxCollider2D>();
        // Idle steps come first, so that the shapes count as settled before anything above them
        // moves.
        s.Steps(3);
        Assert.Same(block, s.Physics.OverlapPoint(Vector2.Zero));
        Assert.Same(tip, s.Physics.OverlapPoint(new Vector2(22, 0)));

        for (int move = 1; move <= 3; move++)
        {
            top.Transform.Position = new Vector3(0, 5 * move, 0);
            // The arm turns a further 90 degrees in each round while its body stays still, taking
            // the tip 2 units away to (20, 2), (18, 0) and then (20, -2).
            arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * move);
            s.Steps(5);
            Assert.Same(block, s.Physics.OverlapPoint(new Vector2(0, 5 * move)));
            // The place from the round before must be empty, or the old shape was left behind.
            Assert.Null(s.Physics.OverlapPoint(new Vector2(0, 5 * (move - 1))));
            var at = new Vector2(20, 0) + 2 * new Vector2(MathF.Cos(MathF.PI / 2 * move), MathF.Sin(MathF.PI / 2 * move));
            Assert.Same(tip, s.Physics.OverlapPoint(at));
        }
    }
    /// <summary>
    /// Reading a moved transform's pose (game code does, between steps) brings it up to date without
    /// the physics looking: the shape must still follow, and follow each later move too.
    /// </summary>
    [Fact]
    public void AColliderFollowsItsParentWhenThePoseWasReadBeforeTheStep()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var top = s.Object("top", Vector2.Zero);
        var block = s.Object("block", Vector2.Zero, parent: top).AddComponent<BoxCollider2D>();
        s.Steps(2);
        for (int move = 1; move <= 3; move++)
        {
            top.Transform.Position = new Vector3(3 * move, 0, 0);
            // This read refreshes the child's pose between two writes to the parent. If the
            // refresh also cleared the only sign of a change, the physics would miss the move.
            Assert.Equal(3f * move, block.Transform.Position.X);
            top.Transform.Position = new Vector3(3 * move, 1, 0);
            // Reads again after the second write, so that the pose is already current when the
            // step begins.
            _ = block.Transform.Rotation;
            s.Steps(1);
            Assert.Same(block, s.Physics.OverlapPoint(new Vector2(3 * move, 1)));
            // The first round left y 0 and later rounds leave y 1, so the old spot depends on the
            // round.
            Assert.Null(s.Physics.OverlapPoint(new Vector2(3 * (move - 1), move == 1 ? 0 : 1)));
        }
    }
}
