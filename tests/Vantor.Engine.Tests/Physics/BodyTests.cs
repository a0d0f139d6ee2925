/*
 * Runs rigid bodies through a real physics world and checks that body, transform, colliders and
 * queries agree. Each test builds its own PhysicsScene, adds boxes or balls, advances it with
 * Steps or Seconds, and then compares the state with values worked out by hand. The default scene
 * pulls down at 30 units per second squared in steps of 0.01 s; tests that pass Vector2.Zero
 * switch that off to isolate another motion. Several asserts sit before the next step on purpose,
 * because they pin what a setter must do at once and what must wait for the step.
 */
using System.Numerics;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(-0.5f)]
    public void FallsUnderGravityTimesItsScaleAndTheTransformFollows(float scale)
    {
        using var s = new PhysicsScene();
        // The start at x 3 shows that gravity leaves the horizontal axis alone. At scale 1 the
        // body ends at 100 - 30 · 0.0001 · 5050 = 84.85; at -0.5 it rises to 107.575.
        var rb = s.Box(new Vector2(3, 100), Vector2.One);
        rb.GravityScale = scale;
        s.Steps(100);
        // Semi-implicit Euler: after n steps v = n·g·dt and the drop is g·dt²·n(n+1)/2.
        Assert.Equal(-30f * scale, rb.Velocity.Y, 2);
        Assert.Equal(100f - 30f * scale * 0.0001f * 100 * 101 / 2, rb.Position.Y, 2);
        Assert.Equal(3f, rb.Position.X, 5);
        Assert.Equal(rb.Position, new Vector2(rb.Transform.Position.X, rb.Transform.Position.Y));
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic, 0f)]
    [InlineData(RigidbodyType2D.Dynamic, 0f)]
    [InlineData(RigidbodyType2D.Dynamic, 3f)]
    public void MovePositionArrivesExactlyAfterTheStepAndKeepsTheOldVelocity(RigidbodyType2D type, float damping)
    {
        // Gravity is on and two cases are dynamic, so the zero velocity at the end also shows that
        // the step of the move leaves no fall speed behind. Damping 3 would cut the travel short
        // if it were applied to the move.
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector2(0, 5), new Vector2(1, 2), type: type);
        rb.LinearDamping = damping;
        rb.AngularDamping = damping;
        rb.CenterOfMass = new Vector2(0.2f, 0.3f); // the origin, not the centre of mass, is what arrives
        rb.MovePosition(new Vector2(0.5f, 5.25f));
        rb.MoveRotation(20f);
        Assert.Equal(new Vector2(0, 5), rb.Position); // nothing happens before the step
        s.Steps(1);
        Assert.Equal(0.5f, rb.Position.X, 4);
        Assert.Equal(5.25f, rb.Position.Y, 4);
        Assert.Equal(20f, rb.Rotation, 3);
        Assert.Equal(20f, Rotations.ZAngle(rb.Transform.Rotation), 3);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        Assert.Equal(0f, rb.AngularVelocity);
    }

    [Fact]
    public void MovingTheTransformTeleportsASleepingBodyAndWakesIt()
    {
        using var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(20, 1));
        var rb = s.Box(new Vector2(0, 0.5f), Vector2.One);
        s.Seconds(3);
        Assert.False(rb.IsAwake);

        // The box sleeps by now, so writing the transform has to wake it; the next two asserts run
        // before any step and need the body to have taken the pose already.
        rb.Transform.Position = new Vector3(4, 3, 0);
        Assert.Equal(new Vector2(4, 3), rb.Position);
        Assert.True(rb.IsAwake);
        s.Steps(10);
        Assert.True(rb.Position.Y < 3f); // and it falls from there
    }

    [Fact]
    public void MovingAParentTransformTakesAChildBodyAlong()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var parent = s.Object("parent", new Vector2(0, 0));
        var child = s.Object("child", new Vector2(1, 0), parent: parent);
        var rb = child.AddComponent<Rigidbody2D>();
        // Only the parent is written. The child keeps its local offset of (1, 0), so its body must
        // end at (6, 5).
        parent.Transform.Position = new Vector3(5, 5, 0);
        s.Steps(1);
        Assert.Equal(6f, rb.Position.X, 5);
        Assert.Equal(5f, rb.Position.Y, 5);
    }

    [Fact]
    public void AChildBodyStaysWhereItsBodyIsWhenItsParentBodyFalls()
    {
        using var s = new PhysicsScene();
        var parent = s.Box(new Vector2(0, 10), Vector2.One);
        var child = s.Object("held", new Vector2(3, 10), parent: parent.GameObject);
        var rb = child.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        // In 50 steps the parent drops 30 · 0.0001 · 1275 = 3.825, to about y 6.2. The child's
        // kinematic body has to hold its world pose against that, instead of being carried along
        // by the hierarchy.
        s.Steps(50);
        Assert.True(parent.Position.Y < 9f);
        Assert.Equal(new Vector3(3, 10, 0), child.Transform.Position);
        Assert.Equal(new Vector2(3, 10), rb.Position);
    }

    [Fact]
    public void AnInactiveObjectsBodyStopsAndLeavesTheWorldUntilItIsActiveAgain()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector2(0, 10), Vector2.One);
        s.Steps(10);
        rb.GameObject.SetActive(false);
        // Vector2 is a struct, so this is a snapshot that later motion of the body can't change.
        var held = rb.Position;
        s.Steps(20);
        Assert.Equal(held, rb.Position);
        // The ray runs at the body's own height from x -5 to 5 and would hit the box at x -0.5 if
        // its shape were still in the world.
        Assert.Null(s.Physics.Raycast(new Vector2(-5, held.Y), Vector2.UnitX, 10));

        rb.GameObject.SetActive(true);
        // Asked before any step: activation alone must put the shape back for queries.
        Assert.NotNull(s.Physics.Raycast(new Vector2(-5, held.Y), Vector2.UnitX, 10));
        s.Steps(10);
        Assert.True(rb.Position.Y < held.Y);
    }

    [Fact]
    public void SettingTheMassScalesDensityAndTheMassStaysAsCollidersChange()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector2(0, 0), new Vector2(2, 1));
        Assert.Equal(2f, rb.Mass, 4); // density 1 times area 2
        float inertia = rb.Inertia;

        // Going from 2 to 5 multiplies density by 2.5, and inertia grows by the same factor
        // because the shape is unchanged.
        rb.Mass = 5f;
        Assert.Equal(5f, rb.Mass, 4);
        Assert.Equal(inertia * 2.5f, rb.Inertia, 4);

        // At density 1 the new shapes would weigh 4 + π, about 7.14. A mass that was set by hand
        // wins over the area, so density has to be worked out again.
        rb.GetComponent<BoxCollider2D>()!.Size = new Vector2(4, 1);
        rb.GameObject.AddComponent<CircleCollider2D>().Radius = 1f;
        Assert.Equal(5f, rb.Mass, 4);
    }

    [Fact]
    public void InstantiateGivesEachCloneItsOwnBodyWithTheTemplatesSettings()
    {
        using var s = new PhysicsScene();
        var template = GameObject.CreateTemplate(s.Engine, "crate");
        var rb = template.AddComponent<Rigidbody2D>();
        template.AddComponent<BoxCollider2D>();
        rb.Mass = 3f;
        rb.GravityScale = 0.5f;
        rb.LinearDamping = 0.25f;
        rb.FreezeRotation = true;

        var a = s.Engine.Instantiate(template, new Vector3(-5, 10, 0), Quaternion.Identity).GetComponent<Rigidbody2D>()!;
        var b = s.Engine.Instantiate(template, new Vector3(5, 10, 0), Quaternion.Identity).GetComponent<Rigidbody2D>()!;
        // Only b gets an upward speed. At half gravity it rises 2 - 0.315 to about 11.7 in 20
        // steps, while a sinks to about 9.7; shared state would make them move alike.
        b.Velocity = new Vector2(0, 10);
        s.Steps(20);

        Assert.Equal(3f, b.Mass, 4);
        Assert.Equal(0.5f, b.GravityScale);
        Assert.Equal(0.25f, b.LinearDamping);
        Assert.True(b.FreezeRotation);
        Assert.Equal(-5f, a.Position.X, 4);
        Assert.Equal(5f, b.Position.X, 4);
        Assert.True(a.Position.Y < 10f);
        Assert.True(b.Position.Y > 10f); // each moves on its own
        // From x 3 the ray reaches b's left face at 4.5, which ties the clone's collider to the
        // clone's body and not to the template's.
        Assert.Same(b, s.Physics.Raycast(new Vector2(3, b.Position.Y), Vector2.UnitX, 5)?.Collider.AttachedRigidbody);
        // The template itself takes no part.
        Assert.Equal(Vector3.Zero, template.Transform.Position);
        Assert.Null(s.Physics.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void DestroyingABodyLeavesItsCollidersOnTheStaticGround()
    {
        using var s = new PhysicsScene();
        var platform = s.Box(new Vector2(0, 0), new Vector2(10, 1));
        // Without gravity the platform stays put until its body is gone.
        platform.GravityScale = 0;
        var ball = s.Ball(new Vector2(0, 3), 0.5f);
        // The component is destroyed, not its object. A weightless dynamic platform would be
        // pushed down by the landing ball, so a rest at 0.5 + 0.5 = 1 shows that the collider has
        // become static.
        s.Engine.Destroy(platform);
        s.Seconds(2);
        Assert.Equal(1f, ball.Position.Y, 1); // it rests on the collider that stayed behind
        Assert.Null(platform.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
    }
}
