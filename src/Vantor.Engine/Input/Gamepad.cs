using System.Numerics;

namespace Vantor.Engine.Input;

/// <summary>A gamepad's buttons, by where they sit on the usual pad; the names are those of input files.</summary>
public enum PadButton
{
    /// <summary>The lowest of the four face buttons (confirm).</summary>
    A,
    /// <summary>The right face button (back).</summary>
    B,
    X,
    Y,
    Start,
    Back,
    Up, Down, Left, Right,
    LeftShoulder, RightShoulder,
    LeftStick, RightStick,
}

/// <summary>A gamepad's axes. Sticks read −1..1 with x to the right and y up; triggers 0..1.</summary>
public enum PadAxis
{
    LeftX, LeftY, RightX, RightY,
    LeftTrigger, RightTrigger,
}

/// <summary>Pad names and the sizes of per-button and per-axis tables.</summary>
public static class PadNames
{
    public static readonly int ButtonCount = Enum.GetValues<PadButton>().Length;
    public static readonly int AxisCount = Enum.GetValues<PadAxis>().Length;

    static readonly string[] buttonNames = Enum.GetValues<PadButton>().Select(b => b.ToString().ToLowerInvariant()).ToArray();
    static readonly string[] axisNames = Enum.GetValues<PadAxis>().Select(a => a.ToString().ToLowerInvariant()).ToArray();

    /// <summary>The button's name in an input file: its enum name in lower case.</summary>
    public static string Name(PadButton button) => buttonNames[(int)button];

    public static string Name(PadAxis axis) => axisNames[(int)axis];

    public static bool TryParse(string name, out PadButton button)
    {
        int i = Array.FindIndex(buttonNames, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        button = (PadButton)Math.Max(i, 0);
        return i >= 0;
    }

    public static bool TryParse(string name, out PadAxis axis)
    {
        int i = Array.FindIndex(axisNames, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        axis = (PadAxis)Math.Max(i, 0);
        return i >= 0;
    }

    /// <summary>Triggers rest at 0 and press toward 1; the sticks lean both ways.</summary>
    public static bool IsTrigger(PadAxis axis) => axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;

    internal static bool IsValid(PadButton b) => (uint)b < (uint)ButtonCount;
    internal static bool IsValid(PadAxis a) => (uint)a < (uint)AxisCount;
}

/// <summary>
/// What a gamepad does to the game's input, whatever source reported it (a window's pad or an input
/// file's): while the climb has the pointer, the steering stick drags the target; while the menu has
/// it, the D-pad, A and B are the arrows, Return and Escape. Start is Escape at all times.
/// Kept with the engine's input, so a recorded pad replays through the very same steps.
/// </summary>
public sealed class GamepadMapping
{
    public GamepadSteering Steering { get; } = new();

    /// <summary>The left stick steers instead of the right one.</summary>
    public bool LeftStick;

    /// <summary>One frame: moves the pointer and says whether the drag is held. <paramref name="climbing"/>: the cursor is the climb's.</summary>
    internal bool Apply(InputFrame frame, float dt, bool climbing)
    {
        if (!frame.PadConnected)
        {
            // A pad pulled out mid-stroke lets go at once rather than holding a drag nobody makes.
            Steering.Release();
            return false;
        }
        var stick = LeftStick
            ? new Vector2(frame.GetPadAxis(PadAxis.LeftX), frame.GetPadAxis(PadAxis.LeftY))
            : new Vector2(frame.GetPadAxis(PadAxis.RightX), frame.GetPadAxis(PadAxis.RightY));
        // The steering takes the pad's own sense of y (down); the engine's sticks read y up.
        var move = Steering.Step(new Vector2(stick.X, -stick.Y), dt, climbing);
        if (move != Vector2.Zero) frame.MovePointerBy(move);
        return Steering.Dragging;
    }

    /// <summary>
    /// The keys the pad holds this frame, added to the keyboard's: Start is Escape everywhere (the
    /// back key of every screen), the rest only while the pointer is not the climb's.
    /// </summary>
    internal static void AddMenuKeys(InputFrame frame, bool[] keys, bool climbing)
    {
        if (!frame.PadConnected) return;
        keys[(int)KeyCode.Escape] |= frame.GetPadButton(PadButton.Start);
        if (climbing) return;
        keys[(int)KeyCode.Escape] |= frame.GetPadButton(PadButton.B);
        keys[(int)KeyCode.Return] |= frame.GetPadButton(PadButton.A);
        keys[(int)KeyCode.UpArrow] |= frame.GetPadButton(PadButton.Up);
        keys[(int)KeyCode.DownArrow] |= frame.GetPadButton(PadButton.Down);
        keys[(int)KeyCode.LeftArrow] |= frame.GetPadButton(PadButton.Left);
        keys[(int)KeyCode.RightArrow] |= frame.GetPadButton(PadButton.Right);
    }
}
