using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Physics;
using Vantor.Engine.Splines;

namespace Vantor.Rig;

/// <summary>
/// Makes the drawn climber follow the flat physics every frame: draws him and his pot at the depth of the
/// level's depth spline, feeds the hammer's swing and reach into his animator, pins his hands to the handle,
/// moves the point his gaze follows, and plays the opening wake-up.
/// </summary>
/// <remarks>
/// The animator's parameters "Angle" (the swing, −1..1 once round) and "Extension" (the reach, −0.25..0.25)
/// blend his body pose; the layer "Animation" carries the wake-up, started by the trigger "WakeUp", which
/// drives <see cref="blendAmt"/> down and <see cref="handBlend"/> up. The pot's animator has the state "Rattle".
/// </remarks>
public sealed class PoseControl : Behaviour
{
    public AnimationClip? wakeup;
    public Animator? anim;
    public Animator? potAnim;
    public Transform? leftHand, rightHand, leftElbow, rightElbow;
    public Transform? center;
    public Transform? handle;
    public Transform? gripCenterLeft, gripCenterRight;
    public Transform? rightHandGripCenter, leftHandGripCenter;
    public SliderJoint2D? slider;
    public HingeJoint2D? hinge;
    public Vector3 off;
    public Transform? lookTarget;
    public Transform? lookOverride;
    public float timeSinceOverride;
    public Vector3 lookVel;
    public Transform[] interestingItems = [];
    public Transform? interestingItemParent;
    public bool animating;
    public float blendAmt;
    public float handBlend;
    public PlayerControl? pc;
    public SplinePath? spline;
    public Transform? dudeMeshHub, hammerMeshHub, potMeshHub;
    public float dudePotOffset = 0.02f;
    public Transform? tip;
    public Vector3 leftHandReset, rightHandReset;
    public Vector3 leftGripCenterReset, rightGripCenterReset;
    public Vector3[] controlPoints = [];

    /// <summary>
    /// How far a hand may be drawn out from its elbow to reach the handle, as a multiple of its length at rest.
    /// Beyond it the hand stops short, so the arm never comes apart.
    /// </summary>
    public float maxHandStretch = 1.3f;

    /// <summary>The names the animators must have.</summary>
    public const string AngleParameter = "Angle", ExtensionParameter = "Extension", WakeUpTrigger = "WakeUp";
    public const string AnimationLayer = "Animation", RattleState = "Rattle";

    /// <summary>Scene objects looked up by name when the scene leaves the references unset.</summary>
    public const string DepthSplineName = "DepthSpline", PointsOfInterestName = "PointsOfInterest";

    const float GazeSmoothTime = 0.2f;
    static readonly Vector3 GazeCentreOffset = new(2, 2, 0);

    Random random = new();
    int angleId = -1, extensionId = -1, animationLayer = -1;

    // Poses of the arms as animated, kept while the hand solver works.
    Quaternion leftHandRotation, rightHandRotation, leftElbowRotation, rightElbowRotation;
    Vector3 leftHandPosition, rightHandPosition;

    /// <summary>Gives the gaze's random choices a fixed sequence (for tests and recordings).</summary>
    public void Seed(int seed) => random = new Random(seed);

    public override void Start()
    {
        lookOverride = null;
        timeSinceOverride = 0;
        lookVel = Vector3.Zero;
        interestingItemParent ??= Engine.Find(PointsOfInterestName)?.Transform;
        interestingItems = CollectInterestingItems(interestingItemParent);
        handBlend = 1;
        leftHandReset = new Vector3(0, 0.522f, 0);
        rightHandReset = new Vector3(0, 0.522f, 0);
        leftGripCenterReset = new Vector3(0, 0.182f, 0.09f);
        rightGripCenterReset = new Vector3(0, 0.171f, 0.063f);
        spline ??= Engine.Find(DepthSplineName)?.GetComponent<SplinePath>();
        var points = spline?.ControlPoints ?? Array.Empty<Vector3>();
        controlPoints = points.ToArray();
        if (controlPoints.Length == 0) Log.Warning($"{this}: no depth spline; the climber is drawn at the depth he was built at");
        LookUpAnimator();
        Pose();
        Pose();
    }

    static Transform[] CollectInterestingItems(Transform? parent)
    {
        if (parent == null) return [];
        var list = new List<Transform>();
        void Add(Transform t)
        {
            if (!t.GameObject.ActiveInHierarchy) return;
            list.Add(t);
            foreach (var c in t.Children) Add(c);
        }
        Add(parent);
        return list.ToArray();
    }

    void LookUpAnimator()
    {
        if (anim == null) return;
        angleId = anim.GetParameterIndex(AngleParameter);
        extensionId = anim.GetParameterIndex(ExtensionParameter);
        animationLayer = anim.GetLayerIndex(AnimationLayer);
    }

    public override void LateUpdate() => Pose();

    /// <summary>The per-frame step: gaze, depth, the animator's parameters and step, and the hands on the handle.</summary>
    void Pose()
    {
        float dt = Time.DeltaTime;
        Gaze(dt);

        if (center != null && controlPoints.Length > 0)
        {
            var c = center.Position;
            float z = DepthAt(controlPoints, c.X, c.Y);
            if (dudeMeshHub != null) dudeMeshHub.Position = dudeMeshHub.Position with { Z = z };
            if (potMeshHub != null) potMeshHub.Position = potMeshHub.Position with { Z = z - dudePotOffset };
        }

        float e = slider != null ? Reach(slider.JointTranslation, slider.Limits) : 0;

        if (animating && anim != null)
        {
            if (blendAmt <= 0) EndOpening();
            else SetOpeningWeights(blendAmt);
        }

        if (leftHand != null) leftHand.LocalPosition = leftHandReset;
        if (rightHand != null) rightHand.LocalPosition = rightHandReset;
        if (leftHandGripCenter != null) leftHandGripCenter.LocalPosition = leftGripCenterReset;
        if (rightHandGripCenter != null) rightHandGripCenter.LocalPosition = rightGripCenterReset;

        if (anim == null) return;
        if (hinge != null)
        {
            float hub = hammerMeshHub != null ? hammerMeshHub.LocalEulerAngles.Z : 0;
            anim.SetFloat(angleId, AngleOf(hinge.JointAngle, hinge.ReferenceAngle, hub));
        }
        anim.SetFloat(extensionId, 0.25f * e);
        anim.Step(dt);

        if (hammerMeshHub != null && rightHandGripCenter != null)
            hammerMeshHub.Position = hammerMeshHub.Position with { Z = rightHandGripCenter.Position.Z };

        SolveHands();
    }

    void Gaze(float dt)
    {
        if (lookTarget == null) return;
        timeSinceOverride += dt;
        var centre = (dudeMeshHub?.Position ?? Transform.Position) + GazeCentreOffset;
        if (lookOverride != null && lookOverride.IsDestroyed) DropOverride();
        if (lookOverride == null)
        {
            if (tip != null) lookTarget.Position = VectorMath.SmoothDamp(lookTarget.Position, tip.Position, ref lookVel, GazeSmoothTime, dt);
            if (random.NextDouble() < dt * 0.5 && timeSinceOverride > 5)
            {
                foreach (var item in interestingItems)
                {
                    if (Vector3.DistanceSquared(item.Position, centre) >= 100) continue;
                    lookOverride = item;
                    timeSinceOverride = 0;
                    break;
                }
            }
            return;
        }
        lookTarget.Position = VectorMath.SmoothDamp(lookTarget.Position, lookOverride.Position, ref lookVel, GazeSmoothTime, dt);
        bool bored = random.NextDouble() < dt * 0.5 && timeSinceOverride > 1;
        if (bored || Vector3.DistanceSquared(lookOverride.Position, centre) > 150) DropOverride();
    }

    void DropOverride()
    {
        lookOverride = null;
        timeSinceOverride = 0;
    }

    void SetOpeningWeights(float amount)
    {
        for (int i = 0; i < anim!.LayerCount; i++)
            anim.SetLayerWeight(i, i == animationLayer ? amount : 1 - amount);
    }

    /// <summary>
    /// The opening is over: the wake-up layer lets go. Its weight goes to 0 and the others' to 1, which is where
    /// the blend has arrived, and it returns to its resting state; the body pose plays on.
    /// </summary>
    void EndOpening()
    {
        animating = false;
        SetOpeningWeights(0);
        if (animationLayer >= 0) anim!.ResetLayer(animationLayer);
    }

    /// <summary>Three rounds of: hands onto the handle, elbows pointed at the hands, hands turned back as animated; then the blend.</summary>
    void SolveHands()
    {
        if (leftHand == null || rightHand == null || leftElbow == null || rightElbow == null) return;
        if (gripCenterLeft == null || gripCenterRight == null || leftHandGripCenter == null || rightHandGripCenter == null) return;

        leftHandRotation = leftHand.Rotation;
        rightHandRotation = rightHand.Rotation;
        leftElbowRotation = leftElbow.Rotation;
        rightElbowRotation = rightElbow.Rotation;
        leftHandPosition = leftHand.Position;
        rightHandPosition = rightHand.Position;

        for (int round = 0; round < 3; round++)
        {
            ReachRound(leftElbow, leftHand, leftHandGripCenter, gripCenterLeft, leftHandReset.Length() * maxHandStretch);
            ReachRound(rightElbow, rightHand, rightHandGripCenter, gripCenterRight, rightHandReset.Length() * maxHandStretch);
            leftHand.Rotation = leftHandRotation;
            rightHand.Rotation = rightHandRotation;
        }

        Blend(leftElbow, leftHand, leftElbowRotation, leftHandPosition, leftHandRotation);
        Blend(rightElbow, rightHand, rightElbowRotation, rightHandPosition, rightHandRotation);
    }

    /// <summary>
    /// One round of a hand onto its grip on the handle: the hand moved there, held within
    /// <paramref name="limit"/> of the elbow, the arm turned after it. The ghost's arms use it too.
    /// </summary>
    internal static void ReachRound(Transform elbow, Transform hand, Transform handGrip, Transform handleGrip, float limit)
    {
        hand.Position += handleGrip.Position - handGrip.Position;
        var local = elbow.InverseTransformPoint(hand.Position);
        if (local.Length() > limit && limit > 0)
        {
            local *= limit / local.Length();
            hand.Position = elbow.TransformPoint(local);
        }
        elbow.LocalRotation *= BoneMath.FromTo(Vector3.UnitY, local);
    }

    void Blend(Transform elbow, Transform hand, Quaternion elbowRotation, Vector3 handPosition, Quaternion handRotation)
    {
        var solvedElbow = elbow.Rotation;
        var solvedHand = hand.Position;
        elbow.Rotation = Quaternion.Slerp(elbowRotation, solvedElbow, handBlend);
        hand.Position = Vector3.Lerp(handPosition, solvedHand, Math.Clamp(handBlend, 0, 1));
        hand.Rotation = Quaternion.Slerp(handRotation, hand.Rotation, handBlend);
    }

    // ---- operations ---------------------------------------------------------------------------

    public void StartAnimator() => anim?.GameObject.SetActive(true);

    public void StopAnimator() => anim?.GameObject.SetActive(false);

    /// <summary>Starts the wake-up: the animation over the physics pose, hands free, input held for six seconds.</summary>
    public void PlayOpeningAnimation()
    {
        animating = true;
        blendAmt = 1;
        handBlend = 0;
        if (anim != null)
        {
            if (animationLayer < 0) LookUpAnimator();
            SetOpeningWeights(1);
            anim.SetTrigger(WakeUpTrigger);
        }
        potAnim?.Play(RattleState);
        pc?.PauseInput(6);
        Pose();
        Pose();
    }

    /// <summary>Switches the physics of the hammer head on or off.</summary>
    public void EnableHammer(bool enable)
    {
        var body = tip?.GetComponent<Rigidbody2D>();
        if (body != null) body.Simulated = enable;
    }

    // ---- the numbers ----------------------------------------------------------------------------

    /// <summary>
    /// The depth at (<paramref name="x"/>, <paramref name="y"/>): along the segment between the two nearest
    /// control points, projected, less 0.5. A single point (or two at the same place) gives its own depth.
    /// </summary>
    public static float DepthAt(ReadOnlySpan<Vector3> points, float x, float y)
    {
        float nearest = 9999999, second = 1e9f;
        int b = 0, c = 0;
        for (int i = 0; i < points.Length; i++)
        {
            float dx = points[i].X - x, dy = points[i].Y - y;
            float d = dx * dx + dy * dy;
            if (d < nearest)
            {
                second = nearest;
                c = b;
                nearest = d;
                b = i;
            }
            else if (d < second)
            {
                second = d;
                c = i;
            }
        }
        var pb = points[b];
        var pc = points[c];
        float ex = pc.X - pb.X, ey = pc.Y - pb.Y;
        float length2 = ex * ex + ey * ey;
        float u = 0;
        if (length2 > 0)
        {
            float f = ((pb.X - x) * ex + (pb.Y - y) * ey) / length2;
            u = Math.Clamp(-f, 0, 1);
        }
        return pb.Z + (pc.Z - pb.Z) * u - 0.5f;
    }

    /// <summary>The slide as −1 (fully in) .. 1 (fully out); a side whose limit is 0 counts as 0.</summary>
    public static float Reach(float translation, JointTranslationLimits2D limits)
    {
        if (translation >= 0) return limits.Max != 0 ? translation / limits.Max : 0;
        return limits.Min != 0 ? -translation / limits.Min : 0;
    }

    /// <summary>
    /// "Angle": 90 − the hinge's angle − its reference angle − the hammer hub's own turn, in degrees brought into
    /// 0..360, as −1..1.
    /// </summary>
    public static float AngleOf(float jointAngle, float referenceAngle, float hubAngle)
    {
        float a = 90 - jointAngle - referenceAngle - hubAngle;
        a -= 360 * MathF.Floor(a / 360);
        return a / 180 - 1;
    }
}
