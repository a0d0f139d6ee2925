using System.Numerics;
using System.Text;

namespace Vantor.Engine.Input;

public enum CursorLockMode
{
    /// <summary>The cursor moves freely and is reported where it is.</summary>
    None,
    /// <summary>The OS cursor is held in the window; the pointer moves by the relative motion, kept on the screen.</summary>
    Locked,
    /// <summary>The cursor is kept inside the window where the platform can; otherwise like <see cref="None"/>.</summary>
    Confined,
}

/// <summary>
/// Where the engine's input comes from: a window, a script, a test. Called once at the start of every
/// frame to write that frame's raw state into <paramref name="frame"/>; the engine works out presses,
/// releases and touch phases itself by comparing frames.
/// </summary>
public interface IInputSource
{
    /// <param name="realtime">Real seconds since the engine started, this frame.</param>
    /// <param name="dt">Unscaled length of this frame in seconds.</param>
    void Poll(InputFrame frame, double realtime, float dt, Screen screen);
}

/// <summary>
/// The raw input of one frame, written by an <see cref="IInputSource"/> and reused frame after frame.
/// The pointer position, the buttons and the keys keep their values from the previous frame until
/// the source changes them; the pointer motion, the scroll, the typed text and the touch list start
/// empty every frame, so a source lists every finger that is down in every frame.
/// </summary>
public sealed class InputFrame
{
    public const int ButtonCount = 3;

    readonly bool[] buttons = new bool[ButtonCount];
    readonly bool[] keys = new bool[KeyCodes.Count];
    readonly bool[] padButtons = new bool[PadNames.ButtonCount];
    readonly float[] padAxes = new float[PadNames.AxisCount];
    readonly StringBuilder text = new(16);
    TouchReport[] touches = new TouchReport[10];
    int touchCount;
    int screenWidth = 1, screenHeight = 1;

    internal struct TouchReport
    {
        public int FingerId;
        public Vector2 Position;
        public TouchContact Contact;
    }

    /// <summary>What game code asks of the OS cursor; a windowed source applies it.</summary>
    public CursorLockMode CursorLockState { get; internal set; }
    public bool CursorVisible { get; internal set; } = true;

    /// <summary>The pointer in engine pixels: origin bottom-left of the rendered screen, y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved this frame, before any keeping on the screen.</summary>
    public Vector2 PointerMotion { get; private set; }

    public Vector2 Scroll { get; private set; }

    /// <summary>True when the device can report touches.</summary>
    public bool TouchSupported { get; set; }

    public int TouchCount => touchCount;

    /// <summary>The pointer is now at <paramref name="position"/>; the difference counts as this frame's motion.</summary>
    public void MovePointerTo(Vector2 position)
    {
        PointerMotion += position - PointerPosition;
        PointerPosition = position;
    }

    /// <summary>The pointer moved by <paramref name="motion"/> (a locked cursor): the position follows, kept on the screen.</summary>
    public void MovePointerBy(Vector2 motion)
    {
        PointerMotion += motion;
        var p = PointerPosition + motion;
        PointerPosition = new Vector2(Math.Clamp(p.X, 0, screenWidth), Math.Clamp(p.Y, 0, screenHeight));
    }

    /// <summary>Puts the pointer at <paramref name="position"/> without any motion (a jump that is no movement).</summary>
    public void PlacePointer(Vector2 position) => PointerPosition = position;

    public bool GetButton(int button) => (uint)button < ButtonCount && buttons[button];

    public void SetButton(int button, bool down)
    {
        if ((uint)button < ButtonCount) buttons[button] = down;
    }

    public bool GetKey(KeyCode key) => KeyCodes.IsValid(key) && keys[(int)key];

    public void SetKey(KeyCode key, bool down)
    {
        if (KeyCodes.IsValid(key)) keys[(int)key] = down;
    }

    /// <summary>
    /// A gamepad is plugged in. Its buttons and axes keep their values from frame to frame like the
    /// keys; unplugging it lets go of everything, so a pad plugged in later starts at rest.
    /// </summary>
    public bool PadConnected
    {
        get => padConnected;
        set
        {
            if (!value)
            {
                Array.Clear(padButtons);
                Array.Clear(padAxes);
            }
            padConnected = value;
        }
    }
    bool padConnected;

    public bool GetPadButton(PadButton button) => padConnected && PadNames.IsValid(button) && padButtons[(int)button];

    public void SetPadButton(PadButton button, bool down)
    {
        if (PadNames.IsValid(button)) padButtons[(int)button] = down;
    }

    /// <summary>An axis as last set: sticks −1..1 (x right, y up), triggers 0..1; 0 without a pad.</summary>
    public float GetPadAxis(PadAxis axis) => padConnected && PadNames.IsValid(axis) ? padAxes[(int)axis] : 0f;

    /// <summary>Sets an axis, kept to its range; a value that is not a number reads as rest.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        if (!PadNames.IsValid(axis)) return;
        if (!float.IsFinite(value)) value = 0;
        padAxes[(int)axis] = Math.Clamp(value, PadNames.IsTrigger(axis) ? 0f : -1f, 1f);
    }

    /// <summary>Adds wheel movement: y positive away from the user, x positive to the right.</summary>
    public void AddScroll(Vector2 delta) => Scroll += delta;

    /// <summary>Text typed this frame.</summary>
    public void AddText(char c) => text.Append(c);

    /// <summary>
    /// Reports a finger this frame, in the order the device lists them. A finger down in the previous
    /// frame and not reported in this one counts as canceled.
    /// </summary>
    public void AddTouch(int fingerId, Vector2 position, TouchContact contact = TouchContact.Down)
    {
        if (touchCount == touches.Length) Array.Resize(ref touches, touches.Length * 2);
        touches[touchCount++] = new TouchReport { FingerId = fingerId, Position = position, Contact = contact };
    }

    internal ref readonly TouchReport GetTouchReport(int index) => ref touches[index];
    internal bool[] Buttons => buttons;
    internal bool[] Keys => keys;
    internal bool[] PadButtons => padButtons;
    internal StringBuilder Text => text;

    internal void Begin(Screen screen, CursorLockMode lockState, bool cursorVisible)
    {
        screenWidth = screen.Width;
        screenHeight = screen.Height;
        CursorLockState = lockState;
        CursorVisible = cursorVisible;
        PointerMotion = Vector2.Zero;
        Scroll = Vector2.Zero;
        text.Clear();
        touchCount = 0;
    }
}
