using System.Numerics;
using Raylib_cs;
using Vantor.Engine;
using Vantor.Engine.Input;

namespace Vantor.Desktop;

/// <summary>
/// The window's mouse, wheel and keyboard as engine input. Positions are turned from window
/// coordinates (origin top-left, y down) into rendered-screen pixels (origin bottom-left, y up),
/// scaled when the game renders at another resolution than the window's. The desktop has no touch.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly (KeyCode Key, KeyboardKey Raylib)[] keys = BuildKeyMap();

    bool first = true;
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

        frame.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        frame.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        frame.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        frame.AddScroll(Raylib.GetMouseWheelMoveV());

        foreach (var (key, rk) in keys) frame.SetKey(key, Raylib.IsKeyDown(rk));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000 && !char.IsSurrogate((char)c)) frame.AddText((char)c);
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
