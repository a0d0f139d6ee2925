using System.Numerics;
using Vantor.Engine;

namespace Vantor.Presentation.Climber;

/// <summary>
/// Turns the climber's head toward his look target. He faces the camera and the target lies in the play
/// plane, so the head turns by how far the target is to the side and above or below, up to a limit each way.
/// Animations lower the head (<see cref="droop"/>), turn it (<see cref="turn"/>) and fade the gaze in and
/// out (<see cref="weight"/>).
/// </summary>
public sealed class HeadLook : Behaviour
{
    /// <summary>What he looks at; nothing turns the head by the gaze.</summary>
    public Transform? target;

    /// <summary>The head's parent; directions are taken in its frame.</summary>
    public Transform? neck;

    /// <summary>How much of the gaze shows, 0..1.</summary>
    public float weight = 1;

    /// <summary>Degrees the head hangs forward, on top of the gaze.</summary>
    public float droop;

    /// <summary>Degrees the head turns to his left, on top of the gaze.</summary>
    public float turn;

    public float maxYaw = 38;
    public float maxPitch = 22;

    /// <summary>The sideways or upward distance at which the head has turned about three quarters of its limit.</summary>
    public float reach = 1.6f;

    public override void LateUpdate() => Apply();

    /// <summary>Sets the head's turn from the target and the animated values.</summary>
    public void Apply()
    {
        float yaw = 0, pitch = 0;
        if (target != null && neck != null)
        {
            var d = neck.InverseTransformDirection(target.Position - Transform.Position);
            yaw = -maxYaw * MathF.Tanh(d.X / reach);
            pitch = maxPitch * MathF.Tanh(d.Y / reach);
        }
        float w = Math.Clamp(weight, 0, 1);
        Transform.LocalRotation = Rotations.Euler(w * pitch - droop, w * yaw - turn, 0);
    }
}

/// <summary>
/// Stretches a forearm along its length to the hand, where the hand solver has drawn the hand out past the
/// end of the arm, so the wrist stays joined. Runs after the solver.
/// </summary>
public sealed class LimbStretch : Behaviour
{
    public Transform? hand;

    /// <summary>The hand's distance from the elbow at rest, in the elbow's units.</summary>
    public float restLength = 1;

    float baseScale = 1;

    public override void Start() => baseScale = Transform.LocalScale.X;

    public override void LateUpdate()
    {
        if (hand == null || restLength <= 0) return;
        float stretch = MathF.Max(hand.LocalPosition.Length() / restLength, 1);
        Transform.LocalScale = new Vector3(baseScale, baseScale * stretch, baseScale);
    }
}
