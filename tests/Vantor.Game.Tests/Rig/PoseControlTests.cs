/*
 * Checks how `PoseControl` draws the climber over the physics rig: depth, body pose, hands, gaze
 * and the wake-up. The static helpers `DepthAt`, `Reach` and `AngleOf` are first tested as plain
 * functions with worked numbers. The rig tests then run frames on a `RigFixture` and compare the
 * animator's inputs and the drawn transforms with those helpers or with the rig's own parts. The
 * pose is updated as frames run, so a changed field shows its effect only after the next frame.
 * The last test reads the face mesh alone.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Presentation.Climber;
using Vantor.Rig;

namespace Vantor.Game.Tests.Rig;

public class PoseControlTests
{
    public static TheoryData<Vector3[], float, float, float> Depths => new()
    {
        // Halfway between two points: the mean depth, less 0.5.
        { [new(0, 0, -2), new(10, 0, -4)], 5, 0, -3.5f },
        // A quarter of the way along, off the segment to the side: projected onto it.
        { [new(0, 0, -2), new(8, 0, -6)], 2, 3, -3.5f },
        // Beyond the nearest end the projection holds at that end.
        { [new(0, 0, -2), new(10, 0, -4)], -5, 0, -2.5f },
        // The two nearest of three, whatever their order.
        { [new(20, 0, -9), new(10, 0, -4), new(0, 0, -2)], 7.5f, 0, -4f },
        // A single point, or two at one place: that point's depth.
        { [new(3, 4, -1.25f)], 50, -20, -1.75f },
        { [new(3, 4, -1), new(3, 4, -1)], 0, 0, -1.5f },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void TheDepthComesFromTheTwoNearestControlPoints(Vector3[] points, float x, float y, float expected)
    {
        // In the row of three points, x = 7.5 lies nearest to 10 and then 0. Three quarters of the
        // way from −2 to −4 is −3.5, and less 0.5 that gives −4. Two points at one place have no
        // length to project onto, so that row guards the division.
        Assert.Equal(expected, PoseControl.DepthAt(points, x, y), 4);
    }

    [Theory]
    [InlineData(0.35f, 0.25f)]      // fully out
    [InlineData(-1.45f, -0.25f)]    // fully in
    [InlineData(0f, 0f)]
    [InlineData(0.175f, 0.125f)]
    [InlineData(-0.725f, -0.125f)]
    public void ExtensionRunsFromMinusAQuarterFullyInToAQuarterFullyOut(float translation, float extension)
    {
        var limits = new JointTranslationLimits2D { Min = -1.45f, Max = 0.35f };
        // Each side is scaled by its own limit, because the travel is lopsided: 0.175 / 0.35 = 0.5
        // outward and −0.725 / 1.45 = −0.5 inward, which a quarter turns into ±0.125.
        Assert.Equal(extension, 0.25f * PoseControl.Reach(translation, limits), 5);
    }

    [Fact]
    public void ASideWithoutTravelGivesNoExtension()
    {
        Assert.Equal(0f, PoseControl.Reach(0, new JointTranslationLimits2D()));
        // The translation is on the inward side, where the limit is zero; the outward limit of 1
        // must not be used in its place, nor the zero divided by.
        Assert.Equal(0f, PoseControl.Reach(-0.3f, new JointTranslationLimits2D { Max = 1 }));
    }

    [Theory]
    [InlineData(-270f, 0f, 0f, -1f)]        // 360 wraps to 0
    [InlineData(90f, 0f, 0f, -1f)]          // 0
    [InlineData(-269.9f, 0f, 0f, 0.99944f)] // just below 360
    [InlineData(0f, 0f, 0f, -0.5f)]         // 90
    [InlineData(10f, 20f, 90f, 0.83333f)]   // −30 ≡ 330: the reference and the hub's turn count like the joint's
    [InlineData(-90f, 0f, 0f, 0f)]          // 180
    [InlineData(720f, 0f, 0f, -0.5f)]       // −630, more than a turn round, ≡ 90
    public void AngleWrapsAtOneTurnAndRunsFromMinusOneToOne(float joint, float reference, float hub, float angle)
    {
        // The rows fit 90 − joint − reference − hub, wrapped into 0 up to but not including 360,
        // then divided by 180, less 1. For 10, 20 and 90 that is −30, wrapped to 330, and 330 /
        // 180 − 1 = 0.83333.
        Assert.Equal(angle, PoseControl.AngleOf(joint, reference, hub), 4);
    }

    static PoseControl Pose(RigFixture f) => f.Pc.GameObject.GetComponentInChildren<PoseControl>()!;

    [Fact]
    public void TheAnimatorIsFedTheRigsSwingAndReach()
    {
        using var f = new RigFixture();
        f.Frames(50);
        var pose = Pose(f);
        var anim = pose.anim!;
        float e = PoseControl.Reach(pose.slider!.JointTranslation, pose.slider.Limits);
        Assert.Equal(0.25f * e, anim.GetFloat("Extension"), 4);
        Assert.Equal(PoseControl.AngleOf(pose.hinge!.JointAngle, pose.hinge.ReferenceAngle, pose.hammerMeshHub!.LocalEulerAngles.Z), anim.GetFloat("Angle"), 4);
        // The hammer points down and to the right at the start: three quarters round from the hub's up.
        Assert.InRange(anim.GetFloat("Angle"), -0.9f, -0.7f);
    }

    [Fact]
    public void TheClimbersVisualsAreDrawnAtTheDepthSplinesDepthThePotJustInFront()
    {
        using var f = new RigFixture();
        f.Frames(10);
        var pose = Pose(f);
        var c = pose.center!.Position;
        // The depth is looked up at the body centre's x and y, and the dude and pot hubs are both
        // placed from that one value.
        float z = PoseControl.DepthAt(pose.controlPoints, c.X, c.Y);
        Assert.Equal(-3.5f, z, 3);
        Assert.Equal(z, pose.dudeMeshHub!.Position.Z, 4);
        Assert.Equal(z - 0.02f, pose.potMeshHub!.Position.Z, 4);
        // The hammer takes its depth from the right hand rather than from the spline, so it is
        // compared with the grip, and only to two decimals.
        Assert.Equal(pose.rightHandGripCenter!.Position.Z, pose.hammerMeshHub!.Position.Z, 2);
    }

    [Fact]
    public void TheOpeningHoldsInputForSixSecondsOfPhysicsTime()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        f.Pc.PlayOpeningAnimation();
        // Six seconds are stored as 12, and each step takes 0.02. The 575 steps leave 0.5, and the
        // 30 after them finish the count.
        Assert.Equal(12f, f.Pc.pauseInputTimer);
        f.Frames(575);
        Assert.True(f.Pc.pauseInputTimer > 0.49f, $"timer {f.Pc.pauseInputTimer} after 5.75 s");   // still fully held
        f.Frames(30);
        Assert.Equal(0f, f.Pc.pauseInputTimer);
    }

    [Fact]
    public void TheWakeUpHandsTheBodyBackToThePhysicsAndTheHandsToTheHandle()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        var pose = Pose(f);
        var anim = pose.anim!;
        int layer = anim.GetLayerIndex("Animation");
        pose.PlayOpeningAnimation();
        Assert.True(pose.animating);
        Assert.Equal(1f, pose.blendAmt);
        Assert.Equal(0f, pose.handBlend);
        Assert.True(anim.IsInState(layer, "WakeUp"));
        Assert.True(pose.potAnim!.IsInState(0, "Rattle"));

        float lastBlend = 1, lastHands = 0;
        int frames = 0;
        // The cap of 800 frames, eight seconds, ends the loop if the animation never finishes; the
        // check after it then fails instead of the test hanging.
        while (pose.animating && frames < 800)
        {
            f.Frame();
            frames++;
            // The two blends may only move one way, the body's down from 1 and the hands' up from
            // 0; a step back would show as a twitch. The small margin allows for rounding.
            Assert.True(pose.blendAmt <= lastBlend + 1e-5f, $"blendAmt rose to {pose.blendAmt} at frame {frames}");
            Assert.True(pose.handBlend >= lastHands - 1e-5f, $"handBlend fell to {pose.handBlend} at frame {frames}");
            // The layer takes the value the clip left at the frame before.
            if (pose.animating) Assert.Equal(lastBlend, anim.GetLayerWeight(layer), 5);
            // Stored after the checks, so the next pass compares the layer's weight with the value
            // of the frame before.
            lastBlend = pose.blendAmt;
            lastHands = pose.handBlend;
        }
        Assert.False(pose.animating);
        Assert.InRange(frames / 100f, 5f, 6.5f);   // about six seconds
        // The last step may carry the blend a little below zero, so this is not an equality; the
        // layer's weight itself has to be exactly zero.
        Assert.True(pose.blendAmt <= 0);
        Assert.Equal(1f, pose.handBlend, 4);
        Assert.Equal(0f, anim.GetLayerWeight(layer));
        Assert.Equal(1f, anim.GetLayerWeight(anim.GetLayerIndex("Base")));
        Assert.False(pose.potAnim.IsInState(0, "Rattle"));

        // Afterwards the hands hold the handle.
        f.Frames(20);
        Assert.True(Vector3.Distance(pose.leftHandGripCenter!.Position, pose.gripCenterLeft!.Position) < 0.01f);
    }

    [Fact]
    public void TheHandsLandOnTheHandlesGripPoints()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        var pose = Pose(f);
        foreach (var (hand, handle) in new[] { (pose.leftHandGripCenter!, pose.gripCenterLeft!), (pose.rightHandGripCenter!, pose.gripCenterRight!) })
            Assert.True(Vector3.Distance(hand.Position, handle.Position) < 1e-3f, $"{hand.GameObject.Name} is {Vector3.Distance(hand.Position, handle.Position)} from the handle");
        // The elbows point along the forearm at the hands.
        var elbow = pose.leftElbow!;
        var toHand = Vector3.Normalize(pose.leftHand!.Position - elbow.Position);
        // A dot product over 0.9999 keeps the forearm within about 0.8 degrees of the line to the
        // hand.
        Assert.True(Vector3.Dot(toHand, elbow.Up) > 0.9999f);
    }

    [Fact]
    public void AGripOutOfReachDrawsTheHandOutOnlySoFarTowardIt()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        var pose = Pose(f);
        var grip = pose.gripCenterLeft!;
        grip.LocalPosition = new Vector3(0, 2.2f, 0);    // far up the handle, out of the arm's reach
        f.Frame();
        var elbow = pose.leftElbow!;
        var hand = pose.leftHand!;
        // Measured in the elbow's own space, the space `leftHandReset` is compared in, so the
        // arm's turn and place drop out.
        float reach = elbow.InverseTransformPoint(hand.Position).Length();
        // The hand stops at its resting distance from the elbow times `maxHandStretch`, however
        // far off the grip is.
        Assert.Equal(pose.leftHandReset.Length() * pose.maxHandStretch, reach, 3);
        Assert.True(Vector3.Distance(pose.leftHandGripCenter!.Position, grip.Position) > 0.3f);
        // It stops on the way there: the forearm points at the grip.
        var toGrip = Vector3.Normalize(grip.Position - elbow.Position);
        // The bound is looser than for a grip in reach: 0.98 allows about 11 degrees.
        Assert.True(Vector3.Dot(toGrip, elbow.Up) > 0.98f, $"{Vector3.Dot(toGrip, elbow.Up)}");
    }

    [Fact]
    public void WithTheHandBlendAtZeroTheHandsStayWhereTheAnimationPutsThem()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        var pose = Pose(f);
        // Makes sure the hand has really been drawn away from its rest position; otherwise the
        // checks after the blend is cleared would prove nothing.
        Assert.True(Vector3.Distance(pose.leftHand!.LocalPosition, pose.leftHandReset) > 1e-3f);   // drawn to the handle
        pose.handBlend = 0;
        f.Frame();
        Assert.True(Vector3.Distance(pose.leftHand.LocalPosition, pose.leftHandReset) < 1e-4f);
        Assert.True(Vector3.Distance(pose.rightHand!.LocalPosition, pose.rightHandReset) < 1e-4f);
    }

    [Fact]
    public void StopAnimatorFreezesTheBodyAndStartAnimatorLetsItMoveAgain()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        var pose = Pose(f);
        var spine = f.Pc.GameObject.GetComponentInChildren<ClimberModel>()!.spine2;
        f.Pc.StopAnimator();
        Assert.False(pose.anim!.GameObject.ActiveSelf);
        var frozen = spine.LocalRotation;
        // A turning hinge gives the pose something to follow, so a spine that stays still shows
        // that the animator is stopped and not merely idle.
        pose.hinge!.Motor = pose.hinge.Motor with { MotorSpeed = 300 };
        // With the control disabled its drive does not overwrite the motor speed set above.
        f.Pc.Enabled = false;
        f.Frames(40);
        Assert.Equal(frozen, spine.LocalRotation);
        f.Pc.StartAnimator();
        f.Frames(2);
        // The hammer has swung on while the body was frozen, so two frames are enough for the
        // spine to leave the frozen rotation.
        Assert.NotEqual(frozen, spine.LocalRotation);
    }

    [Fact]
    public void EnableHammerSwitchesTheHeadsPhysics()
    {
        using var f = new RigFixture();
        var pose = Pose(f);
        var body = pose.tip!.GetComponent<Rigidbody2D>()!;
        pose.EnableHammer(false);
        Assert.False(body.Simulated);
        pose.EnableHammer(true);
        Assert.True(body.Simulated);
    }

    [Fact]
    public void TheGazeFollowsTheHammerHead()
    {
        using var f = new RigFixture();
        var pose = Pose(f);
        pose.Seed(1);
        // The target starts about 4.24 units from the head, so ending within 0.05 after one second
        // means it has followed.
        pose.lookTarget!.Position = pose.tip!.Position + new Vector3(3, 3, 0);
        f.Frames(100);
        Assert.True(Vector3.Distance(pose.lookTarget.Position, pose.tip.Position) < 0.05f);
    }

    [Fact]
    public void TheFacesBlendShapesCloseTheEyesOpenTheMouthAndShowStrainAtTheirIndices()
    {
        using var f = new RigFixture();
        var face = f.Pc.GameObject.GetComponentInChildren<ClimberModel>()!.face;
        var mesh = face.SharedMesh!;
        Assert.Equal(39, mesh.BlendShapeCount);
        // The size of a shape is the longest shift it gives any one vertex, so zero means that it
        // moves nothing.
        float Moved(int shape) => mesh.GetBlendShape(shape).DeltaVertices.Max(d => d.Length());
        foreach (int shape in new[] { 16, 19, 23, 38 }) Assert.True(Moved(shape) > 0.01f, $"shape {shape} moves nothing");
        for (int shape = 0; shape < 39; shape++)
            if (shape is not (16 or 19 or 23 or 38)) Assert.Equal(0f, Moved(shape));
        // Each eyelid closes on its own side of the face.
        float SideOf(int shape)
        {
            var d = mesh.GetBlendShape(shape).DeltaVertices;
            // Only the first moved vertex is sampled, and its side is read from the undeformed
            // mesh. The shape must move something, or the index is −1 and the lookup throws; the
            // loop over the four shapes has already established that.
            int moved = Array.FindIndex(d, v => v.LengthSquared() > 0);
            return mesh.Vertices[moved].X;
        }
        Assert.True(SideOf(16) > 0 && SideOf(19) < 0);
    }
}
