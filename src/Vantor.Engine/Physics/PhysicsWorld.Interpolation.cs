using nkast.Aether.Physics2D.Dynamics;

namespace Vantor.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Bodies whose transforms show a drawn pose, parents first.
    readonly List<Rigidbody2D> drawn = new();
    float interpolationFraction;

    /// <summary>
    /// How far the frame's time has come from the latest physics step toward the next one (0 to 1):
    /// interpolating bodies are drawn this far from their previous step's pose to their latest.
    /// Anything else that moves in steps and is drawn every frame can use it to keep in time with them.
    /// </summary>
    public float InterpolationFraction => interpolationFraction;

    /// <summary>
    /// After the frame's steps (none, one or several): interpolating bodies' transforms are set to the
    /// pose <paramref name="fraction"/> of the way from their previous step's pose to their latest.
    /// </summary>
    internal void AfterSteps(float fraction)
    {
        interpolationFraction = float.IsFinite(fraction) ? Math.Clamp(fraction, 0f, 1f) : 1f;
        SettleDrawnPoses();
        foreach (var rb in bodies)
        {
            if (rb.Interpolation != RigidbodyInterpolation2D.Interpolate) continue;
            var b = rb.state.Body!;
            if (!b.Enabled || b.BodyType == BodyType.Static) continue;
            rb.WriteDrawnPose(interpolationFraction);
            drawn.Add(rb);
        }
    }

    /// <summary>
    /// Before the frame's first step: transforms go back to the true physics pose, so per-step game
    /// code never reads a drawn pose.
    /// </summary>
    internal void BeforeSteps() => SettleDrawnPoses();

    /// <summary>The span a step interpolates over starts at the pose the body has just before it.</summary>
    void RememberPreviousPoses()
    {
        foreach (var rb in bodies)
            if (rb.Interpolation == RigidbodyInterpolation2D.Interpolate) rb.ForgetPreviousPose();
    }

    /// <summary>
    /// Puts the physics pose back into transforms that still show the drawn pose, so that nothing
    /// reads a drawn pose as a move. A transform that game code (or a moved parent) has put somewhere
    /// else since keeps that place, and its body is teleported there, as without interpolation.
    /// </summary>
    void SettleDrawnPoses()
    {
        if (drawn.Count == 0) return;
        // Look at every transform first: putting a parent body back moves its children.
        foreach (var rb in drawn)
        {
            var s = rb.state;
            if (!s.ShowsDrawnPose || s.Body == null) continue;
            var t = rb.Transform;
            s.DrawnPoseKept = t.Position == s.DrawnPosition && t.Rotation == s.DrawnRotation;
            if (!s.DrawnPoseKept)
            {
                s.DrawnPosition = t.Position;
                s.DrawnRotation = t.Rotation;
            }
        }
        foreach (var rb in drawn)
        {
            var s = rb.state;
            if (!s.ShowsDrawnPose || s.Body == null) continue;
            if (s.DrawnPoseKept) rb.WritePoseToTransform();
            else
            {
                var t = rb.Transform;
                t.SetWorldPositionSilently(s.DrawnPosition);
                t.SetWorldRotationSilently(s.DrawnRotation);
                rb.TeleportFromTransform();
            }
        }
        drawn.Clear();
    }
}
