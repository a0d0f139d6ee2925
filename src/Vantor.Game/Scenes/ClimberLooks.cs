using System.Numerics;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Presentation.Climber;
using Vantor.Rig;

namespace Vantor.Scenes;

/// <summary>
/// The climber's visible parts on the rig's bodies: the copper pot on the player, the man in it with his
/// skeleton and animator, the sledgehammer on the handle, and the <see cref="PoseControl"/> that ties them to
/// the physics.
/// </summary>
public static class ClimberLooks
{
    public static ClimberModel Dress(ClimberRig rig)
    {
        var e = rig.Player.Engine;
        var player = rig.Player.Transform;
        var material = ClimberFigure.SharedMaterial();

        var (potHub, potAnimator) = PotModel.Build(e, player, ClimberRig.PotOutline(), material);
        var dudeHub = new GameObject(e, "DudeMesh", player).Transform;
        var model = ClimberFigure.Build(e, dudeHub, material);
        var (hammerHub, gripLeft, gripRight) = HammerModel.Build(e, rig.Handle.Transform, ClimberRig.HeadOffset - ClimberRig.ButtOffset, material);
        model.hammerMeshHub = hammerHub;
        model.gripCenterLeft = gripLeft;
        model.gripCenterRight = gripRight;
        model.potMeshHub = potHub;
        model.potAnimator = potAnimator;
        // The device manager finds the three by these tags to give them the surroundings' reflection.
        dudeHub.GameObject.Tag = MobileManager.PlayerMeshTag;
        potHub.GameObject.Tag = MobileManager.PotMeshTag;
        hammerHub.GameObject.Tag = MobileManager.HammerMeshTag;

        var pose = dudeHub.GameObject.AddComponent<PoseControl>();
        var geometry = new HammerGeometry(new Vector2(0, ClimberRig.ShoulderHeight), ClimberRig.ButtOffset,
            rig.Slider.Limits.Min, rig.Slider.Limits.Max, ClimberRig.StartAngle, ClimberRig.StartSlide, PotRim());
        var controller = ClimberPoses.Controller(model, player, geometry, out var wakeUp);
        var animator = new GameObject(e, "Animator", dudeHub).AddComponent<Animator>();
        animator.Root = dudeHub;
        animator.AutoUpdate = false;
        animator.Controller = controller;
        model.animator = animator;

        var lookTarget = new GameObject(e, "LookTarget").Transform;
        lookTarget.Position = rig.Tip.Transform.Position;
        model.look.target = lookTarget;

        pose.wakeup = wakeUp;
        pose.anim = animator;
        pose.potAnim = potAnimator;
        pose.leftHand = model.leftHand;
        pose.rightHand = model.rightHand;
        pose.leftElbow = model.leftElbow;
        pose.rightElbow = model.rightElbow;
        pose.center = player;
        pose.handle = rig.Handle.Transform;
        pose.gripCenterLeft = gripLeft;
        pose.gripCenterRight = gripRight;
        pose.leftHandGripCenter = model.leftHandGripCenter;
        pose.rightHandGripCenter = model.rightHandGripCenter;
        pose.slider = rig.Slider;
        pose.hinge = rig.Hinge;
        pose.lookTarget = lookTarget;
        pose.pc = rig.Control;
        pose.dudeMeshHub = dudeHub;
        pose.hammerMeshHub = hammerHub;
        pose.potMeshHub = potHub;
        pose.tip = rig.Tip.Transform;

        // After the pose, so they see the hands where the solver left them.
        foreach (var (elbow, hand) in new[] { (model.leftElbow, model.leftHand), (model.rightElbow, model.rightHand) })
        {
            var stretch = elbow.Find("Forearm")!.GameObject.AddComponent<LimbStretch>();
            stretch.hand = hand;
            stretch.restLength = ClimberFigure.HandOffset.Length();
        }
        return model;
    }

    /// <summary>The height of the pot's rim above the body position.</summary>
    static float PotRim() => ClimberRig.PotOutline().Max(p => p.Y);
}
