using System.Numerics;

namespace Vantor.Engine.Input;

/// <summary>
/// Plays a file of timed input events (<c>--input FILE</c>); the format is described in
/// docs/input-format.md, and <see cref="InputRecorder"/> writes it.
/// <para>
/// Plain UTF-8 text, one event a line. Blank lines and everything from <c>#</c> to the end of a
/// line are ignored. A line starts with its time: real seconds since the engine started
/// (<c>Time.RealtimeSinceStartup</c>); times never go backwards. An event applies at the first
/// frame whose real time is at or after its time. Coordinates are engine pixels, origin at the
/// bottom-left of the rendered screen, y up; buttons are 0 left, 1 right, 2 middle; key names are
/// <see cref="KeyCode"/> names in any case.
/// </para>
/// <code>
/// T down [X Y [BUTTON]]       press (at X Y, else where the pointer is)
/// T up [X Y [BUTTON]]         release
/// T move X Y                  the pointer moves; buttons stay as they are
/// T moveto X Y DURATION       the pointer glides there from where it is, one step a frame
/// T drag X1 Y1 X2 Y2 DURATION [BUTTON]
///                             press at X1 Y1, glide to X2 Y2 over DURATION, release the frame after
/// T key down NAME | T key up NAME
/// T touch began FINGER X Y | touch moved FINGER X Y | touch stationary FINGER
///   | touch ended FINGER [X Y] | touch canceled FINGER
/// T scroll DY | T scroll DX DY
/// T pad connect | T pad disconnect
/// T pad down BUTTON | T pad up BUTTON
/// T pad stick left|right X Y  (each -1..1, y up)
/// T pad axis AXIS VALUE       (sticks -1..1, triggers 0..1)
/// </code>
/// <para>
/// No press or release is lost: events apply in file order, and one that would be a second press
/// or release of the same button, key or finger in a frame waits for the next frame, as does a
/// pointer movement after a press or release and any pointer event while a glide is under way;
/// everything after a waiting event waits behind it. So a press and a release written at the same
/// time are seen on two frames in a row. A file with any touch event reports touch as supported.
/// </para>
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    // Frame times are sums of float steps; an event a hair after the frame's time still belongs to it.
    const double TimeTolerance = 1e-6;

    readonly ScriptEvent[] events;
    int next;
    long polls;

    // This frame's presses and releases, which make later events wait.
    int buttonEdges;
    readonly long[] keyEdgePoll = new long[KeyCodes.Count];
    readonly long[] padEdgePoll = new long[PadNames.ButtonCount];
    long padPlugPoll = -1;

    Glide glide;
    Finger[] fingers = new Finger[10];
    int fingerCount;

    struct Glide
    {
        public bool Active, Reached;
        public Vector2 From, To;
        public double Start;
        public float Duration;
        public int Button;     // released at the end (a drag), or -1
        public long StartPoll;
    }

    struct Finger
    {
        public int Id;
        public Vector2 Position;
        public TouchContact Contact;
        public long EdgePoll;
    }

    ScriptedInputSource(ScriptEvent[] events, bool usesTouch)
    {
        this.events = events;
        UsesTouch = usesTouch;
        foreach (var e in events) EndTime = Math.Max(EndTime, e.End);
    }

    /// <summary>Reads a script; a bad line throws <see cref="InputScriptException"/> "line N: what is wrong".</summary>
    public static ScriptedInputSource Parse(string text)
    {
        var parser = InputScriptParser.Run(text);
        return new ScriptedInputSource(parser.ToArray(), parser.UsesTouch);
    }

    public static bool TryParse(string text, out ScriptedInputSource? source, out string error)
    {
        try
        {
            source = Parse(text);
            error = "";
            return true;
        }
        catch (InputScriptException e)
        {
            source = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a script file; a missing or unreadable file and a bad line throw <see cref="InputScriptException"/>.</summary>
    public static ScriptedInputSource Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message;
            throw new InputScriptException($"cannot read the input file '{path}': {why}");
        }
        try
        {
            return Parse(text);
        }
        catch (InputScriptException e)
        {
            throw new InputScriptException(string.Join("\n", e.Message.Split('\n').Select(m => $"{path}: {m}")), e.Line);
        }
    }

    /// <summary>Every event of the file is a pad's.</summary>
    public bool OnlyPad => events.All(e => e.IsPad);

    /// <summary>The file has touch events: the source reports touch as supported.</summary>
    public bool UsesTouch { get; }

    /// <summary>
    /// The input of a recorded play, to be steered the way the player steered it; otherwise a script
    /// is written with the button held for each stroke and always steers by dragging.
    /// </summary>
    public bool PlaysRecordedSteering { get; set; }

    public int EventCount => events.Length;

    /// <summary>The time of the last event, glides included: the script ends then (give or take a frame or two).</summary>
    public double EndTime { get; }

    /// <summary>Every event has been applied and no glide is under way.</summary>
    public bool Finished => next == events.Length && !glide.Active;

    public void Poll(InputFrame frame, double realtime, float dt, Screen screen)
    {
        polls++;
        buttonEdges = 0;
        frame.TouchSupported = UsesTouch;
        DropLiftedFingers();
        AdvanceGlide(frame, realtime);
        while (next < events.Length && events[next].Time <= realtime + TimeTolerance && TryApply(in events[next], frame, realtime))
            next++;
        for (int i = 0; i < fingerCount; i++)
            frame.AddTouch(fingers[i].Id, fingers[i].Position, fingers[i].Contact);
    }

    void AdvanceGlide(InputFrame frame, double realtime)
    {
        ref var g = ref glide;
        if (!g.Active) return;
        if (g.Reached)
        {
            // The frame after the end point was reached: it has been seen, so a drag lets go now
            // and the pointer is free for the events behind the glide.
            if (g.Button >= 0)
            {
                frame.SetButton(g.Button, false);
                buttonEdges |= 1 << g.Button;
            }
            g.Active = false;
            return;
        }
        if (g.StartPoll == polls) return;
        float f = g.Duration <= 0 ? 1 : (float)Math.Clamp((realtime - g.Start) / g.Duration, 0, 1);
        frame.MovePointerTo(f >= 1 ? g.To : Vector2.Lerp(g.From, g.To, f));
        g.Reached = f >= 1;
    }

    bool TryApply(in ScriptEvent e, InputFrame frame, double realtime)
    {
        if (e.IsPointer) return TryPointer(e, frame, realtime);
        if (e.IsTouch) return TryTouch(e);
        if (e.IsPad) return TryPad(e, frame);
        switch (e.Op)
        {
            case ScriptOp.KeyDown:
            case ScriptOp.KeyUp:
                if (keyEdgePoll[e.Index] == polls) return false;
                keyEdgePoll[e.Index] = polls;
                frame.SetKey((KeyCode)e.Index, e.Op == ScriptOp.KeyDown);
                return true;
            case ScriptOp.Scroll:
                frame.AddScroll(e.A);
                return true;
        }
        return true;
    }

    bool TryPointer(in ScriptEvent e, InputFrame frame, double realtime)
    {
        if (glide.Active) return false;
        bool edge = e.Op is ScriptOp.Down or ScriptOp.Up or ScriptOp.Drag;
        if (edge && (buttonEdges & (1 << e.Index)) != 0) return false;
        // moveto glides from the next frame on; the others put the pointer at their point now.
        bool moves = e.Op != ScriptOp.MoveTo && e.HasPosition && e.A != frame.PointerPosition;
        if (moves && buttonEdges != 0) return false;

        if (moves) frame.MovePointerTo(e.A);
        switch (e.Op)
        {
            case ScriptOp.Down:
            case ScriptOp.Up:
                frame.SetButton(e.Index, e.Op == ScriptOp.Down);
                break;
            case ScriptOp.MoveTo:
            case ScriptOp.Drag:
                if (e.Op == ScriptOp.Drag) frame.SetButton(e.Index, true);
                glide = new Glide
                {
                    Active = true,
                    From = frame.PointerPosition,
                    To = e.Op == ScriptOp.Drag ? e.B : e.A,
                    Start = realtime,
                    Duration = e.Duration,
                    Button = e.Op == ScriptOp.Drag ? e.Index : -1,
                    StartPoll = polls,
                };
                break;
        }
        if (edge) buttonEdges |= 1 << e.Index;
        return true;
    }

    bool TryPad(in ScriptEvent e, InputFrame frame)
    {
        switch (e.Op)
        {
            case ScriptOp.PadConnect:
            case ScriptOp.PadDisconnect:
                // Plugged in and out in one frame would never be seen: the second waits.
                if (padPlugPoll == polls) return false;
                padPlugPoll = polls;
                frame.PadConnected = e.Op == ScriptOp.PadConnect;
                return true;
            case ScriptOp.PadDown:
            case ScriptOp.PadUp:
                if (padEdgePoll[e.Index] == polls) return false;
                padEdgePoll[e.Index] = polls;
                frame.SetPadButton((PadButton)e.Index, e.Op == ScriptOp.PadDown);
                return true;
            case ScriptOp.PadStick:
                frame.SetPadAxis(e.Index == 0 ? PadAxis.LeftX : PadAxis.RightX, e.A.X);
                frame.SetPadAxis(e.Index == 0 ? PadAxis.LeftY : PadAxis.RightY, e.A.Y);
                return true;
            case ScriptOp.PadAxis:
                frame.SetPadAxis((PadAxis)e.Index, e.A.X);
                return true;
        }
        return true;
    }

    bool TryTouch(in ScriptEvent e)
    {
        int i = FindFinger(e.Index);
        if (i >= 0 && fingers[i].EdgePoll == polls) return false;
        if (e.Op == ScriptOp.TouchBegan)
        {
            if (fingerCount == fingers.Length) Array.Resize(ref fingers, fingers.Length * 2);
            fingers[fingerCount++] = new Finger { Id = e.Index, Position = e.A, Contact = TouchContact.Down, EdgePoll = polls };
            return true;
        }
        ref var f = ref fingers[i];
        if (e.HasPosition) f.Position = e.A;
        switch (e.Op)
        {
            case ScriptOp.TouchEnded: f.Contact = TouchContact.Lifted; f.EdgePoll = polls; break;
            case ScriptOp.TouchCanceled: f.Contact = TouchContact.Canceled; f.EdgePoll = polls; break;
        }
        return true;
    }

    int FindFinger(int id)
    {
        // A finger lifted this frame is still listed; a new finger with its number waits for it to go.
        for (int i = fingerCount - 1; i >= 0; i--)
            if (fingers[i].Id == id) return i;
        return -1;
    }

    void DropLiftedFingers()
    {
        int kept = 0;
        for (int i = 0; i < fingerCount; i++)
            if (fingers[i].Contact == TouchContact.Down) fingers[kept++] = fingers[i];
        fingerCount = kept;
    }
}
