/*
 * Checks that a body set to interpolate is drawn, through its transform, between the poses of its
 * last two physics steps, while the body itself keeps its stepped pose. Each test runs frames
 * whose length does not match the 0.01 s step and then compares Transform (drawn) with Rigidbody2D
 * (simulated). PoseBeforeStep records the older pose of the blend, and Playground builds one world
 * with or without interpolation so that two runs can be compared.
 */
using System.Numerics;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

/// <summary>Bodies drawn between physics steps when frames and steps run at different rates.</summary>
public class InterpolationTests
{
    /// <summary>Writes down the body's pose as each step begins: the pose the step starts from.</summary>
    sealed class PoseBeforeStep : Behaviour
    {
        /// <summary>
        /// Has to be set before the first step runs, since FixedUpdate reads it straight away.
        /// </summary>
        public Rigidbody2D? body;
        public Vector2 Position;
        public float Rotation;

        public override void FixedUpdate()
        {
            // Reads the body and not its transform, because the transform holds the blended pose.
            // Once the step is done, this is the older end of the blend and the body's own pose is
            // the newer one.
            Position = body!.Position;
            Rotation = body.Rotation;
        }
    }

    /// <summary>
    /// The rates give about 1.67, 0.69 and 3.33 steps per frame, so a frame may run several steps
    /// or, at 1/144, none.
    /// </summary>
    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    [InlineData(1f / 30)]
    public void AFallingBodyIsDrawnBetweenItsLatestTwoStepsByTheLeftoverTime(float dt)
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector2(2, 50), Vector2.One);
        rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        rb.AngularVelocity = 90;
        var before = rb.GameObject.AddComponent<PoseBeforeStep>();
        before.body = rb;
        double elapsed = 0;
        for (int frame = 1; frame <= 60; frame++)
        {
            s.Engine.Frame(dt);
            elapsed += dt;
            long steps = s.Engine.Time.FixedStepCount;
            // Two stepped poses are needed for a blend. At 1/144 the first frame runs no step, so
            // nothing has been recorded yet.
            if (steps < 2) continue;
            // Time left after the whole steps, as a share of one step: at 1/60, two frames make
            // 0.0333 s and 3 steps, which leaves a fraction of 0.333.
            double fraction = (elapsed - steps * (double)PhysicsScene.Step) / PhysicsScene.Step;
            Assert.Equal(fraction, s.Physics.InterpolationFraction, 3);

            var expected = Vector2.Lerp(before.Position, rb.Position, s.Physics.InterpolationFraction);
            var drawn = rb.Transform.Position;
            Assert.Equal(expected.X, drawn.X, 1e-4);
            Assert.Equal(expected.Y, drawn.Y, 1e-4);
            float angle = before.Rotation + (rb.Rotation - before.Rotation) * s.Physics.InterpolationFraction;
            Assert.Equal(Rotations.FromZ(angle).Z, rb.Transform.Rotation.Z, 1e-4);
        }
        // The body itself is where free fall puts it after that many steps: v = n·g·dt, drop g·dt²·n(n+1)/2.
        long n = s.Engine.Time.FixedStepCount;
        // Each step raises the speed before it moves the body, so step k falls k·g·dt². For n =
        // 100 the drop is 0.003 · 5050 = 15.15, which puts the body at 34.85.
        Assert.Equal(50f - 30f * 0.0001f * n * (n + 1) / 2, rb.Position.Y, 2);
        Assert.True(rb.Transform.Position.Y > rb.Position.Y);
    }

    /// <summary>A small world with a landing box, a hinged pair in one hierarchy and a visual child.</summary>
    sealed class Playground : IDisposable
    {
        public readonly PhysicsScene Scene = new();
        public readonly Rigidbody2D Box, Arm, Pendulum;
        public readonly GameObject Visual;

        public Playground(bool interpolate)
        {
            Scene.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
            Box = Scene.Box(new Vector2(-5, 3), Vector2.One, angle: 20);
            Arm = Scene.Box(new Vector2(5, 6), new Vector2(0.4f, 0.4f));
            // A kinematic arm keeps its set speeds whatever hangs from it, so it drags the
            // pendulum along.
            Arm.BodyType = RigidbodyType2D.Kinematic;
            Arm.AngularVelocity = 60;
            Arm.Velocity = new Vector2(0.5f, 0);
            var bob = Scene.Object("bob", new Vector2(7, 6), parent: Arm.GameObject);
            Pendulum = bob.AddComponent<Rigidbody2D>();
            bob.AddComponent<CircleCollider2D>().Radius = 0.3f;
            var hinge = bob.AddComponent<HingeJoint2D>();
            hinge.ConnectedBody = Arm;
            // Local (-2, 0) on the bob at (7, 6) is the world point (5, 6), the arm's centre.
            hinge.Anchor = new Vector2(-2, 0);
            Visual = Scene.Object("visual", new Vector2(7, 6.5f), parent: bob);
            if (interpolate)
                foreach (var rb in new[] { Box, Arm, Pendulum })
                    rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void DrawingBetweenStepsChangesNothingTheBodiesDo()
    {
        using var plain = new Playground(interpolate: false);
        using var smooth = new Playground(interpolate: true);
        for (int frame = 0; frame < 240; frame++)
        {
            plain.Scene.Engine.Frame(1f / 60);
            smooth.Scene.Engine.Frame(1f / 60);
            foreach (var (a, b) in new[] { (plain.Box, smooth.Box), (plain.Arm, smooth.Arm), (plain.Pendulum, smooth.Pendulum) })
            {
                // Compared without a tolerance: if a drawn pose leaked back into a body, the two
                // runs would drift apart and a later frame would show it.
                Assert.Equal(a.Position, b.Position);
                Assert.Equal(a.Rotation, b.Rotation);
                Assert.Equal(a.Velocity, b.Velocity);
                Assert.Equal(a.IsAwake, b.IsAwake);
            }
        }
        Assert.False(smooth.Box.IsAwake); // it landed and fell asleep: nothing teleported it
        // The visual rides on its body's drawn pose.
        var bob = smooth.Pendulum.Transform;
        // The 0.5 is the visual's starting height above the bob, 6.5 − 6, in the bob's local
        // space.
        Assert.Equal(bob.TransformPoint(new Vector3(0, 0.5f, 0)).X, smooth.Visual.Transform.Position.X, 4);
        Assert.Equal(bob.TransformPoint(new Vector3(0, 0.5f, 0)).Y, smooth.Visual.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic)]
    [InlineData(RigidbodyType2D.Kinematic)]
    public void ABodyAtConstantSpeedIsDrawnAtEvenlySpacedPlaces(RigidbodyType2D type)
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var rb = s.Box(new Vector2(0, 0), Vector2.One, type: type);
        rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        rb.Velocity = new Vector2(6, 3);
        var visual = s.Object("visual", new Vector2(0, 1), parent: rb.GameObject);
        const float dt = 1f / 60;
        // Two frames run 3 steps, enough for a full blend before the first reading.
        s.Engine.Frame(dt);
        s.Engine.Frame(dt);
        var last = visual.Transform.Position;
        for (int frame = 0; frame < 60; frame++)
        {
            s.Engine.Frame(dt);
            var now = visual.Transform.Position;
            // A frame runs one or two steps, so the body itself advances 0.06 or 0.12 in x; the
            // drawn pose has to advance 0.1 in each frame.
            Assert.Equal(6 * dt, now.X - last.X, 1e-4);
            Assert.Equal(3 * dt, now.Y - last.Y, 1e-4);
            last = now;
        }
    }

    [Fact]
    public void WithNoStepsTheDrawnPoseStaysWhereItIs()
    {
        using var s = new PhysicsScene();
        var rb = s.Box(new Vector2(0, 20), Vector2.One);
        rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        // Seven frames are 0.1167 s, or 11 steps and two thirds of another, so time stops with the
        // drawn pose part way between two steps.
        for (int i = 0; i < 7; i++) s.Engine.Frame(1f / 60);
        var drawn = rb.Transform.Position;
        var body = rb.Position;
        s.Engine.Time.TimeScale = 0;
        for (int i = 0; i < 5; i++) s.Engine.Frame(1f / 60);
        Assert.Equal(drawn, rb.Transform.Position);
        Assert.Equal(body, rb.Position);
    }

    [Fact]
    public void GameCodeThatMovesADrawnBodyTeleportsItThereWithoutASmear()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var holder = s.Object("holder", Vector2.Zero);
        var rb = s.Box(new Vector2(0, 0), Vector2.One);
        rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        rb.Velocity = new Vector2(10, 0);
        var child = s.Object("carried", new Vector2(0, 5), parent: holder);
        var carried = child.AddComponent<Rigidbody2D>();
        carried.Interpolation = RigidbodyInterpolation2D.Interpolate;
        for (int i = 0; i < 5; i++) s.Engine.Frame(1f / 60);

        rb.Transform.Position = new Vector3(-20, 4, 0);          // the transform itself
        holder.Transform.Position = new Vector3(0, 30, 0);       // a parent with no body
        // Read before another frame runs: the body has to take the transform's new position at
        // once.
        Assert.Equal(new Vector2(-20, 4), rb.Position);
        // One frame runs at most two steps of 0.1 each, so x can reach −19.8. A blend with the
        // pose before the jump, near x 0.8, would be drawn far to the right of that.
        s.Engine.Frame(1f / 60);

        // From there it carries on at its speed; the drawn pose is never behind the jump.
        Assert.True(rb.Transform.Position.X >= -20f && rb.Transform.Position.X < -19.7f, $"drawn at {rb.Transform.Position}");
        Assert.Equal(4f, rb.Transform.Position.Y, 4);
        // The carried body keeps its local height of 5 under the holder, so it ends at 30 + 5.
        Assert.Equal(35f, carried.Position.Y, 4);
        Assert.Equal(35f, child.Transform.Position.Y, 4);
    }
}
