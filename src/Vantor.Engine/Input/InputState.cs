using System.Numerics;

namespace Vantor.Engine.Input;

/// <summary>
/// The input of the current frame as behaviours read it. It is sampled once at the start of the frame
/// from the engine's <see cref="IInputSource"/> and stays fixed until the next frame. Without a source
/// the input is idle: the pointer rests at the centre of the screen and nothing is pressed.
/// </summary>
public sealed class InputState
{
    /// <summary>The pointer axes are the pointer's movement in pixels times this.</summary>
    public const float PointerAxisScale = 0.1f;

    // A touch is a tap when it lifts soon and near where it began; a tap soon after and near the
    // previous one counts on from it.
    const float TapMaxDuration = 0.5f;
    const float TapInterval = 0.3f;
    const float TapSlop = 25f;

    readonly IInputSource? source;
    readonly InputFrame frame = new();
    readonly bool[] buttonsNow = new bool[InputFrame.ButtonCount];
    readonly bool[] buttonsBefore = new bool[InputFrame.ButtonCount];
    readonly bool[] keysNow = new bool[KeyCodes.Count];
    readonly bool[] keysBefore = new bool[KeyCodes.Count];
    // What the source itself reported, before the pad's steering and menu keys were added: what a
    // recording writes, so that its replay adds the pad's part again rather than twice.
    readonly bool[] sourceButtonsNow = new bool[InputFrame.ButtonCount];
    readonly bool[] sourceButtonsBefore = new bool[InputFrame.ButtonCount];
    readonly bool[] sourceKeysNow = new bool[KeyCodes.Count];
    readonly bool[] sourceKeysBefore = new bool[KeyCodes.Count];
    readonly bool[] padNow = new bool[PadNames.ButtonCount];
    readonly bool[] padBefore = new bool[PadNames.ButtonCount];
    readonly float[] padAxes = new float[PadNames.AxisCount];
    bool padWas;
    bool sampled;
    Vector2 motion;

    Touch[] touchList = new Touch[10];
    int touchCount;
    FingerTrack[] tracks = new FingerTrack[10];
    FingerTrack[] nextTracks = new FingerTrack[10];
    int trackCount;
    Vector2 lastTapPosition;
    double lastTapEnd = double.NegativeInfinity;
    int lastTapCount;

    struct FingerTrack
    {
        public int FingerId;
        public Vector2 Position, BeganPosition;
        public double LastReport, Began;
        public int TapCount;
        public bool Seen;
    }

    public InputState(IInputSource? source)
    {
        this.source = source;
    }

    public IInputSource? Source => source;

    // ---- pointer ------------------------------------------------------------------------------

    /// <summary>The pointer in pixels of the rendered screen: origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame: y positive away from the user.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Held this frame. Buttons: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => (uint)button < InputFrame.ButtonCount && buttonsNow[button];

    /// <summary>Pressed this frame (held now, not in the previous frame).</summary>
    public bool GetMouseButtonDown(int button) => (uint)button < InputFrame.ButtonCount && buttonsNow[button] && !buttonsBefore[button];

    /// <summary>Released this frame.</summary>
    public bool GetMouseButtonUp(int button) => (uint)button < InputFrame.ButtonCount && !buttonsNow[button] && buttonsBefore[button];

    /// <summary>"Mouse X" and "Mouse Y": the pointer's movement this frame in pixels times 0.1, y up. Any other name is 0.</summary>
    public float GetAxis(string name) => GetAxisRaw(name);

    public float GetAxisRaw(string name) => name switch
    {
        "Mouse X" => motion.X * PointerAxisScale,
        "Mouse Y" => motion.Y * PointerAxisScale,
        _ => 0f,
    };

    // ---- keys ---------------------------------------------------------------------------------

    public bool GetKey(KeyCode key) => KeyCodes.IsValid(key) && keysNow[(int)key];
    public bool GetKeyDown(KeyCode key) => KeyCodes.IsValid(key) && keysNow[(int)key] && !keysBefore[(int)key];
    public bool GetKeyUp(KeyCode key) => KeyCodes.IsValid(key) && !keysNow[(int)key] && keysBefore[(int)key];

    /// <summary>A key or a mouse button is held.</summary>
    public bool AnyKey { get; private set; }

    /// <summary>A key or a mouse button was pressed this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Text typed this frame; empty most frames.</summary>
    public string InputString { get; private set; } = "";

    // ---- gamepad ------------------------------------------------------------------------------

    /// <summary>How a pad steers and works the menu; the game sets its stick response and which stick steers.</summary>
    public GamepadMapping Pad { get; } = new();

    public bool PadConnected { get; private set; }

    /// <summary>A pad was plugged in this frame.</summary>
    public bool PadArrived => PadConnected && !padWas;

    /// <summary>The pad went away this frame.</summary>
    public bool PadLeft => !PadConnected && padWas;

    public bool GetPadButton(PadButton b) => PadNames.IsValid(b) && padNow[(int)b];
    public bool GetPadButtonDown(PadButton b) => PadNames.IsValid(b) && padNow[(int)b] && !padBefore[(int)b];
    public bool GetPadButtonUp(PadButton b) => PadNames.IsValid(b) && !padNow[(int)b] && padBefore[(int)b];

    /// <summary>Sticks −1..1 (x right, y up), triggers 0..1; 0 without a pad.</summary>
    public float GetPadAxis(PadAxis a) => PadNames.IsValid(a) ? padAxes[(int)a] : 0f;

    // ---- what the source reported ---------------------------------------------------------------

    /// <summary>The pointer as the source put it, before the pad's stick moved it this frame.</summary>
    public Vector2 SourcePointer { get; private set; }

    public bool GetSourceButtonDown(int button) => (uint)button < InputFrame.ButtonCount && sourceButtonsNow[button] && !sourceButtonsBefore[button];
    public bool GetSourceButtonUp(int button) => (uint)button < InputFrame.ButtonCount && !sourceButtonsNow[button] && sourceButtonsBefore[button];
    public bool GetSourceKeyDown(KeyCode key) => KeyCodes.IsValid(key) && sourceKeysNow[(int)key] && !sourceKeysBefore[(int)key];
    public bool GetSourceKeyUp(KeyCode key) => KeyCodes.IsValid(key) && !sourceKeysNow[(int)key] && sourceKeysBefore[(int)key];

    // ---- touch --------------------------------------------------------------------------------

    /// <summary>The device reports touches.</summary>
    public bool TouchSupported { get; private set; }

    public int TouchCount => touchCount;

    /// <summary>The touches of this frame, in the order the device reported them.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index), $"there are {touchCount} touches this frame");
        return touchList[index];
    }

    // ---- cursor -------------------------------------------------------------------------------

    /// <summary>How the OS cursor should be held; the source applies it from the next frame.</summary>
    public CursorLockMode CursorLockState { get; set; }

    public bool CursorVisible { get; set; } = true;

    // ---- sampling -----------------------------------------------------------------------------

    internal void Sample(long frameNumber, double realtime, float dt, Screen screen)
    {
        frame.Begin(screen, CursorLockState, CursorVisible);
        if (source == null || !sampled) frame.PlacePointer(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f));
        source?.Poll(frame, realtime, dt, screen);
        sampled = true;

        SourcePointer = frame.PointerPosition;
        Array.Copy(sourceButtonsNow, sourceButtonsBefore, sourceButtonsNow.Length);
        Array.Copy(frame.Buttons, sourceButtonsNow, sourceButtonsNow.Length);
        Array.Copy(sourceKeysNow, sourceKeysBefore, sourceKeysNow.Length);
        Array.Copy(frame.Keys, sourceKeysNow, sourceKeysNow.Length);
        padWas = PadConnected;
        PadConnected = frame.PadConnected;
        Array.Copy(padNow, padBefore, padNow.Length);
        Array.Copy(frame.PadButtons, padNow, padNow.Length);
        if (!PadConnected) Array.Clear(padNow);
        for (int i = 0; i < padAxes.Length; i++) padAxes[i] = frame.GetPadAxis((PadAxis)i);

        // The pad's part is added on top of what the source reported; the frame keeps the source's
        // own buttons and keys, so a key a script holds is not held by the pad as well.
        bool climbing = CursorLockState == CursorLockMode.Locked;
        bool padDrag = (PadConnected || Pad.Steering.Dragging) && Pad.Apply(frame, dt, climbing);

        MousePosition = frame.PointerPosition;
        motion = frame.PointerMotion;
        MouseScrollDelta = frame.Scroll;
        InputString = frame.Text.Length == 0 ? "" : frame.Text.ToString();

        Array.Copy(buttonsNow, buttonsBefore, buttonsNow.Length);
        Array.Copy(frame.Buttons, buttonsNow, buttonsNow.Length);
        buttonsNow[0] |= padDrag;
        Array.Copy(keysNow, keysBefore, keysNow.Length);
        Array.Copy(frame.Keys, keysNow, keysNow.Length);
        GamepadMapping.AddMenuKeys(frame, keysNow, climbing);
        bool any = false, anyDown = false;
        for (int i = 0; i < buttonsNow.Length; i++)
        {
            any |= buttonsNow[i];
            anyDown |= buttonsNow[i] && !buttonsBefore[i];
        }
        for (int i = 0; i < keysNow.Length; i++)
        {
            any |= keysNow[i];
            anyDown |= keysNow[i] && !keysBefore[i];
        }
        AnyKey = any;
        AnyKeyDown = anyDown;

        TouchSupported = frame.TouchSupported;
        SampleTouches(realtime);
    }

    void SampleTouches(double realtime)
    {
        touchCount = 0;
        int nextCount = 0;
        for (int i = 0; i < trackCount; i++) tracks[i].Seen = false;
        EnsureCapacity(frame.TouchCount + trackCount);

        for (int i = 0; i < frame.TouchCount; i++)
        {
            ref readonly var report = ref frame.GetTouchReport(i);
            if (ListedThisFrame(report.FingerId)) continue;
            int t = FindTrack(report.FingerId);
            if (t < 0)
            {
                // A finger we have not seen: it begins now, even when the source says it already lifted.
                int taps = realtime - lastTapEnd <= TapInterval && Vector2.Distance(report.Position, lastTapPosition) <= TapSlop ? lastTapCount + 1 : 1;
                var phase = report.Contact switch { TouchContact.Down => TouchPhase.Began, TouchContact.Lifted => TouchPhase.Ended, _ => TouchPhase.Canceled };
                touchList[touchCount++] = new Touch(report.FingerId, report.Position, Vector2.Zero, 0, phase, taps);
                if (report.Contact == TouchContact.Down)
                    nextTracks[nextCount++] = new FingerTrack
                    {
                        FingerId = report.FingerId, Position = report.Position, BeganPosition = report.Position,
                        LastReport = realtime, Began = realtime, TapCount = taps,
                    };
                continue;
            }

            ref var track = ref tracks[t];
            track.Seen = true;
            var delta = report.Position - track.Position;
            float since = (float)(realtime - track.LastReport);
            TouchPhase p = report.Contact switch
            {
                TouchContact.Down => delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                TouchContact.Lifted => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
            touchList[touchCount++] = new Touch(report.FingerId, report.Position, delta, since, p, track.TapCount);
            if (p == TouchPhase.Ended) NoteTapEnd(track, report.Position, realtime);
            if (report.Contact == TouchContact.Down)
            {
                track.Position = report.Position;
                track.LastReport = realtime;
                nextTracks[nextCount++] = track;
            }
        }

        // A finger the source stopped reporting without lifting it was taken away.
        for (int i = 0; i < trackCount; i++)
        {
            ref var track = ref tracks[i];
            if (track.Seen) continue;
            touchList[touchCount++] = new Touch(track.FingerId, track.Position, Vector2.Zero, (float)(realtime - track.LastReport), TouchPhase.Canceled, track.TapCount);
        }

        (tracks, nextTracks) = (nextTracks, tracks);
        trackCount = nextCount;
    }

    void NoteTapEnd(in FingerTrack track, Vector2 position, double realtime)
    {
        if (realtime - track.Began <= TapMaxDuration && Vector2.Distance(position, track.BeganPosition) <= TapSlop)
        {
            lastTapEnd = realtime;
            lastTapPosition = position;
            lastTapCount = track.TapCount;
        }
        else lastTapEnd = double.NegativeInfinity;
    }

    bool ListedThisFrame(int fingerId)
    {
        for (int i = 0; i < touchCount; i++)
            if (touchList[i].FingerId == fingerId) return true;
        return false;
    }

    int FindTrack(int fingerId)
    {
        for (int i = 0; i < trackCount; i++)
            if (tracks[i].FingerId == fingerId) return i;
        return -1;
    }

    void EnsureCapacity(int n)
    {
        if (touchList.Length < n) Array.Resize(ref touchList, Math.Max(n, touchList.Length * 2));
        if (nextTracks.Length < n) Array.Resize(ref nextTracks, Math.Max(n, nextTracks.Length * 2));
        if (tracks.Length < n) Array.Resize(ref tracks, Math.Max(n, tracks.Length * 2));
    }
}
