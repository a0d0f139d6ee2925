/*
 * Checks hinge, slider and fixed joints by the motion they produce. Each test adds a joint to one
 * body, the "own" body, and either names a connected body or leaves it unset, which pins the joint
 * to the world. It then runs the scene for a set time and compares poses and joint readings with
 * values worked out by hand. Gravity is switched off wherever the motor or a collision should be
 * the one cause of movement. In the assertions a whole-number third argument means decimal places,
 * while one with an f suffix is a tolerance.
 */
using System.Numerics;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A 2 × 0.2 bar whose left end is at <paramref name="pivot"/>, pointing along +x.</summary>
    static Rigidbody2D Bar(PhysicsScene s, Vector2 pivot, float mass = 1f)
    {
        // The centre lies one unit right of the pivot, so the pivot is local (-1, 0), the anchor
        // the tests give their hinges.
        var rb = s.Box(pivot + new Vector2(1, 0), new Vector2(2, 0.2f));
        rb.Mass = mass;
        // Damping would take speed from the turning bar and blur the angles and torques compared
        // later.
        rb.AngularDamping = 0;
        return rb;
    }

    [Theory]
    [InlineData(90f, false)]
    [InlineData(-90f, false)]
    [InlineData(90f, true)]
    [InlineData(-45f, true)]
    public void APositiveHingeMotorTurnsTheOwnBodyCounterClockwiseAndTheAngleGrows(float speed, bool connectedToABody)
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var arm = Bar(s, Vector2.Zero);
        Rigidbody2D? hub = null;
        if (connectedToABody)
        {
            // Centred on the pivot, so the hub can turn without moving the pin.
            hub = s.Box(Vector2.Zero, new Vector2(0.5f, 0.5f));
            hub.Mass = 50f; // turns back a little against the motor
        }
        var hinge = arm.GameObject.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(-1, 0);
        hinge.ConnectedBody = hub;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor2D { MotorSpeed = speed, MaxMotorTorque = 1000f };
        s.Seconds(0.5f);

        // The motor sets the speed between the two bodies, so the hub's own backward turn has to
        // be taken off. At 90° per second, half a second gives 45°.
        float relative = arm.Rotation - (hub?.Rotation ?? 0);
        Assert.Equal(speed * 0.5f, relative, 0);
        Assert.Equal(relative, hinge.JointAngle, 2);
        Assert.Equal(speed, hinge.JointSpeed, 1);
        Assert.Equal(0f, hinge.ReferenceAngle);
        if (hub != null) Assert.True(MathF.Sign(hub.Rotation) == -MathF.Sign(speed), "the connected body turns the other way");
        // The pivot stays put on the world (or the hub).
        var end = arm.GetRelativePoint(new Vector2(-1, 0));
        // With no hub the pin belongs at the world origin, where the bar's left end started.
        Assert.Equal(hub?.Position.X ?? 0, end.X, 2);
        Assert.Equal(hub?.Position.Y ?? 0, end.Y, 2);
    }

    [Fact]
    public void AMotorTurnsABodyThatHasNoColliders()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var hub = s.Object("hub", Vector2.Zero).AddComponent<Rigidbody2D>();
        // The hub cannot turn, so the whole joint angle is the arm's: 100° per second for half a
        // second is 50°.
        hub.FreezeRotation = true;
        var arm = s.Object("arm", Vector2.Zero).AddComponent<Rigidbody2D>();
        arm.Mass = 0.3f;
        // With no collider there is no shape to derive inertia from, yet the motor needs a value
        // above zero to turn the body.
        Assert.True(arm.Inertia > 0);
        var hinge = arm.GameObject.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = hub;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor2D { MotorSpeed = 100, MaxMotorTorque = 50 };
        s.Seconds(0.5f);
        Assert.Equal(50f, hinge.JointAngle, 0);
    }

    [Fact]
    public void HingeLimitsStopTheMotorAndTheAngleIsMeasuredFromTheStartingPose()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var arm = s.Box(new Vector2(0, 1), new Vector2(0.2f, 2), angle: 90); // starts turned
        var hinge = arm.GameObject.AddComponent<HingeJoint2D>();
        // The arm starts turned by 90°, so local (0, -1) lies at world (1, 1).
        hinge.Anchor = new Vector2(0, -1);
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor2D { MotorSpeed = 120, MaxMotorTorque = 100 };
        hinge.UseLimits = true;
        // Measured from the starting pose: the motor alone would turn 120° in a second but has to
        // stop at 30°, where the arm's own rotation is 90 + 30 = 120°.
        hinge.Limits = new JointAngleLimits2D { Min = -10, Max = 30 };
        s.Seconds(1);
        // Limits hold to within the solver's angular slop of 2°.
        Assert.Equal(90f, hinge.ReferenceAngle, 3);
        Assert.Equal(30f, hinge.JointAngle, 2f);
        Assert.Equal(120f, arm.Rotation, 2f);

        // Reversing the motor sends the arm to the other limit, 40° away, which takes about a
        // third of a second.
        hinge.Motor = new JointMotor2D { MotorSpeed = -120, MaxMotorTorque = 100 };
        s.Seconds(1);
        Assert.Equal(-10f, hinge.JointAngle, 2f);
    }

    [Fact]
    public void TheReactionTorqueOfAMotorHoldingAHeavyArmLevelIsItsWeightTimesItsReach()
    {
        using var s = new PhysicsScene();
        const float mass = 20f;
        var arm = Bar(s, Vector2.Zero, mass);
        // The arm does not move here, so it would otherwise be free to fall asleep before the
        // forces are read.
        arm.SleepingAllowed = false;
        var hinge = arm.GameObject.AddComponent<HingeJoint2D>();
        hinge.Anchor = new Vector2(-1, 0);
        hinge.UseMotor = true;
        // A motor speed of 0 with a large torque acts as a brake that holds the arm level.
        hinge.Motor = new JointMotor2D { MotorSpeed = 0, MaxMotorTorque = 100000f };
        s.Seconds(1);

        Assert.Equal(0f, arm.Rotation, 1);
        float weight = mass * 30f;
        // Weight is 20 · 30 = 600 and acts one unit from the pivot, so the torque is 600, give or
        // take 1%. The sign is dropped because just the size matters here.
        Assert.Equal(weight * 1f, MathF.Abs(hinge.ReactionTorque), weight * 0.01f);
        // The argument is the inverse of the step, 100 per second, which turns the solver's
        // impulse into a torque.
        Assert.Equal(hinge.ReactionTorque, hinge.GetReactionTorque(1f / PhysicsScene.Step));
        Assert.Equal(hinge.ReactionTorque, hinge.GetMotorTorque(1f / PhysicsScene.Step), 2); // no limit: all of it is the motor's
        Assert.Equal(weight, hinge.ReactionForce.Y, weight * 0.01f); // the pivot holds the arm up
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(30f, 2f)]
    [InlineData(30f, -2f)]
    [InlineData(135f, 1f)]
    public void APositiveSliderMotorMovesTheOwnBodyAlongTheAxis(float angle, float speed)
    {
        using var s = new PhysicsScene(Vector2.Zero);
        // A kinematic rail is not pushed back by the motor, so all of the movement is the
        // slider's.
        var rail = s.Box(Vector2.Zero, new Vector2(0.5f, 0.5f), type: RigidbodyType2D.Kinematic);
        var slider = s.Box(new Vector2(1, 1), new Vector2(0.3f, 0.3f));
        var joint = slider.GameObject.AddComponent<SliderJoint2D>();
        joint.ConnectedBody = rail;
        joint.Angle = angle;
        joint.UseMotor = true;
        // For a slider the motor speed is in units per second along the axis, not degrees.
        joint.Motor = new JointMotor2D { MotorSpeed = speed, MaxMotorTorque = 1000f };
        s.Seconds(0.5f);

        // The angle is in degrees from the rail's x axis, and the rail is not turned. At 30° and
        // speed 2 the body moves one unit along (0.866, 0.5).
        var axis = new Vector2(MathF.Cos(angle * MathF.PI / 180), MathF.Sin(angle * MathF.PI / 180));
        var moved = slider.Position - new Vector2(1, 1);
        // The dot product gives the distance along the axis, and the cross product below gives the
        // drift to the side of it.
        Assert.Equal(speed * 0.5f, Vector2.Dot(moved, axis), 2);
        Assert.Equal(0f, PhysicsMathCross(moved, axis), 3);
        Assert.Equal(speed * 0.5f, joint.JointTranslation, 2);
        Assert.Equal(speed, joint.JointSpeed, 2);
    }

    /// <summary>
    /// The z part of the 3D cross product. It is zero for parallel vectors; with b of length one,
    /// it is the signed distance of a from the line along b.
    /// </summary>
    static float PhysicsMathCross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void SliderLimitsHoldTheBodyAndTheAxisTurnsWithTheConnectedBody()
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var rail = s.Box(Vector2.Zero, new Vector2(0.5f, 0.5f), type: RigidbodyType2D.Kinematic);
        var slider = s.Box(Vector2.Zero, new Vector2(0.3f, 0.3f));
        var joint = slider.GameObject.AddComponent<SliderJoint2D>();
        joint.ConnectedBody = rail;
        joint.UseMotor = true;
        joint.Motor = new JointMotor2D { MotorSpeed = 3f, MaxMotorTorque = 1000f };
        joint.UseLimits = true;
        joint.Limits = new JointTranslationLimits2D { Min = -0.5f, Max = 0.75f };
        s.Seconds(1);
        // At 3 units per second the motor would cover 3 units, so the upper limit is what stops it
        // at 0.75.
        Assert.Equal(0.75f, joint.JointTranslation, 2);
        Assert.Equal(0.75f, slider.Position.X, 2);

        // A quarter turn of the rail swings its x axis onto y, carrying the slider from (0.75, 0)
        // to (0, 0.75).
        rail.AngularVelocity = 90f;
        s.Seconds(1);
        Assert.Equal(0f, slider.Position.X, 1);
        Assert.Equal(0.75f, slider.Position.Y, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void JoinedBodiesOnlyCollideWhenAskedTo(bool enableCollision)
    {
        using var s = new PhysicsScene(Vector2.Zero);
        var a = s.Box(Vector2.Zero, Vector2.One);
        // The centres are 0.5 apart and the boxes one unit wide, so they overlap from the start.
        var b = s.Box(new Vector2(0.5f, 0), Vector2.One);
        var joint = b.GameObject.AddComponent<HingeJoint2D>();
        joint.ConnectedBody = a;
        joint.EnableCollision = enableCollision;
        s.Seconds(0.5f);
        // Overlapping boxes on a hinge: left alone they stay put; colliding they spin apart about the pin.
        bool disturbed = MathF.Abs(a.Rotation) + MathF.Abs(b.Rotation) > 1f;
        Assert.Equal(enableCollision, disturbed);
    }

    [Fact]
    public void AJointGoesAwayWithItsConnectedBody()
    {
        using var s = new PhysicsScene();
        var anchor = s.Box(new Vector2(0, 5), new Vector2(0.2f, 0.2f), type: RigidbodyType2D.Kinematic);
        var hanging = s.Box(new Vector2(0, 4), new Vector2(0.2f, 0.2f));
        var joint = hanging.GameObject.AddComponent<HingeJoint2D>();
        joint.ConnectedBody = anchor;
        // Local (0, 1) on the hanging box is (0, 5), the centre of the kinematic box that holds
        // it.
        joint.Anchor = new Vector2(0, 1);
        s.Seconds(0.5f);
        Assert.Equal(4f, hanging.Position.Y, 2);

        s.Engine.Destroy(anchor.GameObject);
        s.Seconds(0.5f);
        // Half a second of free fall is about 3.8 units, which takes the box from 4 to near 0.2.
        Assert.True(hanging.Position.Y < 2f);
        // The component can still be read after its joint is gone, and reports zero.
        Assert.Equal(0f, joint.JointAngle);
    }

    [Fact]
    public void AFixedJointCarriesTheOtherBodyRigidly()
    {
        using var s = new PhysicsScene();
        var handle = s.Box(new Vector2(0, 5), new Vector2(2, 0.2f));
        var head = s.Box(new Vector2(1.2f, 5), new Vector2(0.4f, 0.6f));
        head.GameObject.AddComponent<FixedJoint2D>().ConnectedBody = handle;
        handle.AngularVelocity = 180;
        s.Seconds(0.5f);
        // Both boxes fall and turn as one, so their rotations match and their centres stay 1.2
        // apart, the starting distance.
        Assert.Equal(handle.Rotation, head.Rotation, 0);
        Assert.Equal(1.2f, Vector2.Distance(handle.GetRelativePoint(Vector2.Zero), head.Position), 2);
    }
}
