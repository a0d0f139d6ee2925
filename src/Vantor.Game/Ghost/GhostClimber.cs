using System.Numerics;
using Vantor.Engine;
using Vantor.Presentation.Climber;
using Vantor.Progress;

namespace Vantor.Ghost;

/// <summary>
/// The best confirmed climb, drawn beside the player's: the pot, the man and the hammer put each
/// frame where that climb had them at the same moment of its clock as the player's climb is now.
/// It has no bodies and no colliders, so nothing can touch it, and no sound.
/// </summary>
/// <remarks>
/// The man's hands are laid on the ghost's handle the way the player's pose puts them there (the
/// arm aimed at the grip, a few rounds), without his animator: a ghost is seen through and in
/// passing, and its arms on the handle are what tell it is swinging.
/// </remarks>
public sealed class GhostClimber : Behaviour
{
    public Narrator? narrator;
    /// <summary>The drawn parts' root; active only while the ghost is shown and has a pose.</summary>
    public GameObject? root;
    public Transform? body, dude, pot, handle, hammerHub;
    public ClimberModel? model;
    public float potBelowFigure = 0.02f;
    public float maxHandStretch = 1.3f;

    GhostTrack? track;
    bool shown;
    Vector3 leftHandRest, rightHandRest;
    Quaternion leftArmRest, rightArmRest;
    bool rested;

    public GhostTrack? Track => track;
    public bool Shown => shown;
    /// <summary>Drawn this frame: shown, with a track, and the player's clock within it.</summary>
    public bool Drawn => root != null && root.ActiveSelf;

    /// <summary>Asked for the track the first time the ghost is shown.</summary>
    public Action<GhostClimber>? load;
    bool asked;

    public void SetShown(bool on)
    {
        shown = on;
        if (on && !asked && load != null)
        {
            asked = true;
            load(this);
        }
        if (!on) root?.SetActive(false);
    }

    public void Use(GhostTrack? ghostTrack) => track = ghostTrack;

    /// <summary>A new best was confirmed: its climb is read again, now if the ghost is shown, else when it next is.</summary>
    public void BestChanged()
    {
        asked = false;
        if (shown) SetShown(true);
    }

    /// <summary>Run when the ghost goes with its scene (to let go of what outlives it).</summary>
    public Action? gone;

    public override void OnDestroy() => gone?.Invoke();

    public override void LateUpdate()
    {
        if (root == null) return;
        if (!shown || track == null || narrator == null || !track.Sample(narrator.timePlayedThisGame, out var pose))
        {
            if (root.ActiveSelf) root.SetActive(false);
            return;
        }
        if (!root.ActiveSelf) root.SetActive(true);
        Pose(pose);
    }

    void Pose(in Recording.ClimbPose p)
    {
        if (body == null || handle == null) return;
        body.Position = new Vector3(p.Body, 0);
        body.Rotation = Rotations.FromZ(p.BodyAngle);
        handle.Position = new Vector3(p.Hammer, 0);
        handle.Rotation = Rotations.FromZ(p.HammerAngle);
        if (dude != null) dude.Position = dude.Position with { Z = p.Depth };
        if (pot != null) pot.Position = pot.Position with { Z = p.Depth - potBelowFigure };
        if (model == null) return;
        if (!rested)
        {
            rested = true;
            leftHandRest = model.leftHand.LocalPosition;
            rightHandRest = model.rightHand.LocalPosition;
            leftArmRest = model.leftElbow.LocalRotation;
            rightArmRest = model.rightElbow.LocalRotation;
        }
        model.leftHand.LocalPosition = leftHandRest;
        model.rightHand.LocalPosition = rightHandRest;
        model.leftElbow.LocalRotation = leftArmRest;
        model.rightElbow.LocalRotation = rightArmRest;
        if (hammerHub != null) hammerHub.Position = hammerHub.Position with { Z = model.rightHandGripCenter.Position.Z };
        var leftRotation = model.leftHand.Rotation;
        var rightRotation = model.rightHand.Rotation;
        for (int round = 0; round < 3; round++)
        {
            Vantor.Rig.PoseControl.ReachRound(model.leftElbow, model.leftHand, model.leftHandGripCenter, model.gripCenterLeft, leftHandRest.Length() * maxHandStretch);
            Vantor.Rig.PoseControl.ReachRound(model.rightElbow, model.rightHand, model.rightHandGripCenter, model.gripCenterRight, rightHandRest.Length() * maxHandStretch);
            model.leftHand.Rotation = leftRotation;
            model.rightHand.Rotation = rightRotation;
        }
    }
}
