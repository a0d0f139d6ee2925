using System.Numerics;

namespace Vantor.Engine.Input;

/// <summary>
/// A gamepad's stick as the climber's pointer: past a dead zone, the stick's lean moves the target
/// as a drag would, shaped by the climber's stick response, and the drag lets go a moment after
/// the stick comes back to rest (so a quick flick from one side to the other stays one drag).
/// </summary>
public sealed class GamepadSteering
{
    /// <summary>Lean below this (of full) is the stick's own play, not the player's.</summary>
    public const float DeadZone = 0.2f;
    /// <summary>Rendered-screen pixels a second at full lean: across the default screen in about a second.</summary>
    public const float PointerSpeed = 1100f;
    /// <summary>Seconds at rest before the drag lets go.</summary>
    public const float ReleaseAfter = 0.3f;

    float idle = float.PositiveInfinity;

    /// <summary>The climber's response to the lean past the dead zone, 0 to 1 in and out; straight when unset.</summary>
    public Func<float, float>? Response;

    /// <summary>The drag is held: the pointer's button counts as down.</summary>
    public bool Dragging { get; private set; }

    /// <summary>Lets go of the drag now (the pad is gone).</summary>
    public void Release()
    {
        Dragging = false;
        idle = float.PositiveInfinity;
    }

    /// <summary>
    /// One frame: <paramref name="stick"/> as the pad reports it (x right, y down, each −1..1), and
    /// whether the climb has the pointer. Returns how far to move the pointer (y up).
    /// </summary>
    public Vector2 Step(Vector2 stick, float dt, bool climbing)
    {
        if (!climbing || !float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            Dragging = false;
            idle = float.PositiveInfinity;
            return Vector2.Zero;
        }
        float lean = MathF.Min(stick.Length(), 1f);
        if (lean < DeadZone)
        {
            idle += dt;
            if (idle > ReleaseAfter) Dragging = false;
            return Vector2.Zero;
        }
        idle = 0;
        Dragging = true;
        // Radial: the dead zone is a circle, and the lean past it starts again from 0.
        float past = (lean - DeadZone) / (1 - DeadZone);
        float shaped = Math.Clamp(Response?.Invoke(past) ?? past, 0f, 1f);
        var direction = new Vector2(stick.X, -stick.Y) / MathF.Max(stick.Length(), 1e-6f);
        return direction * (shaped * PointerSpeed * dt);
    }
}
