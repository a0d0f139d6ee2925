using System.Numerics;
using Raylib_cs;
using Vantor.Engine;
using Vantor.Engine.Input;

namespace Vantor.Desktop;

/// <summary>
/// The window's mouse, wheel and keyboard as engine input. Positions are turned from window
/// coordinates (origin top-left, y down) into rendered-screen pixels (origin bottom-left, y up),
/// scaled when the game renders at another resolution than the window's. The desktop has no touch.
/// A gamepad, when one is plugged in (at any time), is reported as it is; what it does to the game
/// (a stick that drags, buttons that work the menu) is the engine's input's own, for every source.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly (KeyCode Key, KeyboardKey Raylib)[] keys = BuildKeyMap();

    const int Pads = 4;
    bool first = true;
    int pad = -1;

    bool locked;
    bool cursorShown = true;

    /// <summary>A pad played from a file instead of the plugged-in ones (a machine with none).</summary>
    public ScriptedInputSource? VirtualPad;
    readonly InputFrame virtualFrame = new();

    /// <summary>Reads a file of pad lines for <see cref="VirtualPad"/>; anything but pad events is refused.</summary>
    public static ScriptedInputSource LoadVirtualPad(string path)
    {
        var pad = ScriptedInputSource.Load(path);
        if (!pad.OnlyPad) throw new InputScriptException($"{path}: a virtual pad plays pad lines only (the mouse and keys are the window's)");
        return pad;
    }

    public void Poll(InputFrame frame, double realtime, float dt, Screen screen)
    {
        bool modeChanged = ApplyCursor(frame);
        frame.TouchSupported = false;

        // Window to rendered screen: flip y and scale by rendered size over window size.
        float sx = screen.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = screen.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
        if (locked)
        {
            // The OS cursor is held; the pointer moves by the relative motion. Locking or unlocking
            // re-centres the OS cursor, and the very first delta jumps from (0,0): neither is motion.
            var d = Raylib.GetMouseDelta();
            if (!first && !modeChanged) frame.MovePointerBy(new Vector2(d.X * sx, -d.Y * sy));
        }
        else
        {
            var m = Raylib.GetMousePosition();
            var p = new Vector2(m.X * sx, screen.Height - m.Y * sy);
            if (first || modeChanged) frame.PlacePointer(p);
            else frame.MovePointerTo(p);
        }
        first = false;

        ReadPad(frame, realtime, dt, screen);

        frame.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        frame.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        frame.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        frame.AddScroll(Raylib.GetMouseWheelMoveV());

        foreach (var (key, rk) in keys) frame.SetKey(key, Raylib.IsKeyDown(rk));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000 && !char.IsSurrogate((char)c)) frame.AddText((char)c);
    }

    static int FindPad()
    {
        for (int i = 0; i < Pads; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    static readonly (PadButton Pad, GamepadButton Raylib)[] padButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Up, GamepadButton.LeftFaceUp), (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft), (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    /// <summary>
    /// The pad as it is this frame. A pad can come and go while the game runs: the one in use is
    /// kept, else the first there is taken; with none the frame says so and everything is at rest.
    /// </summary>
    void ReadPad(InputFrame frame, double realtime, float dt, Screen screen)
    {
        if (VirtualPad != null)
        {
            VirtualPad.Poll(virtualFrame, realtime, dt, screen);
            frame.PadConnected = virtualFrame.PadConnected;
            if (!virtualFrame.PadConnected) return;
            for (int b = 0; b < PadNames.ButtonCount; b++) frame.SetPadButton((PadButton)b, virtualFrame.GetPadButton((PadButton)b));
            for (int a = 0; a < PadNames.AxisCount; a++) frame.SetPadAxis((PadAxis)a, virtualFrame.GetPadAxis((PadAxis)a));
            return;
        }
        int was = pad;
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad)) pad = FindPad();
        // Another pad taking over is a new pad: what the old one held is let go first.
        if (pad != was) frame.PadConnected = false;
        if (pad < 0) return;
        frame.PadConnected = true;
        foreach (var (b, rb) in padButtons) frame.SetPadButton(b, Raylib.IsGamepadButtonDown(pad, rb));
        // Raylib's sticks read y down, the engine's up; its triggers rest at -1.
        frame.SetPadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        frame.SetPadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        frame.SetPadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
        frame.SetPadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        frame.SetPadAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1) * 0.5f);
        frame.SetPadAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1) * 0.5f);
    }

    /// <summary>Applies the game's cursor wishes when they change; true when the lock changed.</summary>
    bool ApplyCursor(InputFrame frame)
    {
        // Confined has no raylib counterpart: the cursor stays free.
        bool wantLocked = frame.CursorLockState == CursorLockMode.Locked;
        bool changed = wantLocked != locked;
        if (changed)
        {
            if (wantLocked) Raylib.DisableCursor();
            else Raylib.EnableCursor();
            locked = wantLocked;
            cursorShown = !locked;
        }
        if (!locked && frame.CursorVisible != cursorShown)
        {
            if (frame.CursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
            cursorShown = frame.CursorVisible;
        }
        return changed;
    }

    static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new[]
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract), (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Backquote, KeyboardKey.Grave),
        });
        return map.ToArray();
    }
}
