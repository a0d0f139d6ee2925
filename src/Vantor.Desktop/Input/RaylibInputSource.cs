using System.Numerics;
using Raylib_cs;
using Vantor.Engine;
using Vantor.Engine.Input;

namespace Vantor.Desktop;

/// <summary>
/// The window's mouse, wheel and keyboard as engine input. Positions are turned from window
/// coordinates (origin top-left, y down) into rendered-screen pixels (origin bottom-left, y up),
/// scaled when the game renders at another resolution than the window's. The desktop has no touch.
/// A gamepad, when one is plugged in (at any time), steers as a drag with a stick and works the
/// menu with its buttons: Start is the menu key, and in the menu the D-pad, A and B are the arrows,
/// Return and Escape.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly (KeyCode Key, KeyboardKey Raylib)[] keys = BuildKeyMap();

    const int Pads = 4;
    bool first = true;
    int pad = -1;

    /// <summary>The stick that steers.</summary>
    public bool LeftStick;
    public GamepadSteering Steering { get; } = new();
    bool locked;
    bool cursorShown = true;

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

        // A pad can come and go while the game runs: keep the one in use, else take the first there.
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad)) pad = FindPad();
        bool climbing = locked;
        var stick = pad < 0 ? Vector2.Zero : LeftStick
            ? new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY))
            : new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        var move = Steering.Step(stick, dt, climbing);
        if (move != Vector2.Zero) frame.MovePointerBy(move);

        frame.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left) || Steering.Dragging);
        frame.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        frame.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        frame.AddScroll(Raylib.GetMouseWheelMoveV());

        foreach (var (key, rk) in keys) frame.SetKey(key, Raylib.IsKeyDown(rk) || PadHolds(key, !climbing));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000 && !char.IsSurrogate((char)c)) frame.AddText((char)c);
    }

    static int FindPad()
    {
        for (int i = 0; i < Pads; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>The pad's buttons as the keys the game knows; the menu's only while it has the pointer.</summary>
    bool PadHolds(KeyCode key, bool menu)
    {
        if (pad < 0) return false;
        bool Down(GamepadButton b) => Raylib.IsGamepadButtonDown(pad, b);
        return key switch
        {
            KeyCode.Escape => Down(GamepadButton.MiddleRight) || (menu && Down(GamepadButton.RightFaceRight)),
            KeyCode.Return => menu && Down(GamepadButton.RightFaceDown),
            KeyCode.UpArrow => menu && Down(GamepadButton.LeftFaceUp),
            KeyCode.DownArrow => menu && Down(GamepadButton.LeftFaceDown),
            KeyCode.LeftArrow => menu && Down(GamepadButton.LeftFaceLeft),
            KeyCode.RightArrow => menu && Down(GamepadButton.LeftFaceRight),
            _ => false,
        };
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
