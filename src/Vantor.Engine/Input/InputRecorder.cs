using System.Globalization;
using System.Numerics;

namespace Vantor.Engine.Input;

/// <summary>
/// Writes the input the game saw, frame by frame, in the input file format, so a session can be
/// played again with <c>--input</c> (for a bug report, or a climb to test against). Call
/// <see cref="Capture"/> once a frame, after the frame has run; it writes only what changed and
/// allocates nothing.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly TextWriter writer;
    readonly bool ownsWriter;
    readonly char[] line = new char[160];
    int length;
    Vector2 lastPosition = new(float.NaN);
    readonly float[] padAxes = new float[PadNames.AxisCount];
    bool padSeen;

    public InputRecorder(TextWriter writer, bool ownsWriter = false)
    {
        this.writer = writer;
        this.ownsWriter = ownsWriter;
        writer.WriteLine("# vantor input recording: seconds since start, then the event");
    }

    /// <summary>Records into a new file at <paramref name="path"/>.</summary>
    public static InputRecorder Create(string path) => new(new StreamWriter(path, false, new System.Text.UTF8Encoding(false)), true);

    /// <summary>Writes this frame's changes. <paramref name="realtime"/> is the frame's <c>Time.RealtimeSinceStartup</c>.</summary>
    public void Capture(InputState input, double realtime)
    {
        // The source's own pointer, buttons and keys, and the pad beside them: a replay adds the
        // pad's steering to them again, as the game did. Without a pad they are what the game saw.
        var p = input.SourcePointer;
        bool written = false;
        for (int b = 0; b < InputFrame.ButtonCount; b++)
        {
            bool down = input.GetSourceButtonDown(b);
            if (!down && !input.GetSourceButtonUp(b)) continue;
            Start(realtime, down ? "down" : "up");
            Point(p);
            if (b != 0) Int(b);
            End();
            written = true;
        }
        // Compared with where the pointer ended the last frame, pad's push included: that is where
        // a replay's pointer stands when this frame's line is read.
        if (!written && p != lastPosition)
        {
            Start(realtime, "move");
            Point(p);
            End();
        }
        lastPosition = input.MousePosition;

        for (int k = 1; k < KeyCodes.Count; k++)
        {
            var key = (KeyCode)k;
            bool down = input.GetSourceKeyDown(key);
            if (!down && !input.GetSourceKeyUp(key)) continue;
            Start(realtime, down ? "key down" : "key up");
            Word(KeyName(key));
            End();
        }

        CapturePad(input, realtime);

        var scroll = input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            Start(realtime, "scroll");
            if (scroll.X != 0) Float(scroll.X);
            Float(scroll.Y);
            End();
        }

        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            string? phase = t.Phase switch
            {
                TouchPhase.Began => "touch began",
                TouchPhase.Moved => "touch moved",
                TouchPhase.Ended => "touch ended",
                TouchPhase.Canceled => "touch canceled",
                _ => null,
            };
            if (phase == null) continue;
            Start(realtime, phase);
            Int(t.FingerId);
            if (t.Phase != TouchPhase.Canceled) Point(t.Position);
            End();
        }
    }

    void CapturePad(InputState input, double realtime)
    {
        // A pad plugged in before the recording began (at the title, say) is written as it is now:
        // plugged in, with what it holds; its axes follow below as changes from rest.
        if (!padSeen)
        {
            padSeen = true;
            if (input.PadConnected && !input.PadArrived)
            {
                Start(realtime, "pad connect");
                End();
                for (int b = 0; b < PadNames.ButtonCount; b++)
                {
                    var held = (PadButton)b;
                    if (!input.GetPadButton(held) || input.GetPadButtonDown(held)) continue;
                    Start(realtime, "pad down");
                    Word(PadNames.Name(held));
                    End();
                }
            }
        }
        if (input.PadArrived)
        {
            Start(realtime, "pad connect");
            End();
            for (int a = 0; a < padAxes.Length; a++) padAxes[a] = 0;
        }
        if (input.PadLeft)
        {
            Start(realtime, "pad disconnect");
            End();
            return;
        }
        if (!input.PadConnected) return;
        for (int b = 0; b < PadNames.ButtonCount; b++)
        {
            var button = (PadButton)b;
            bool down = input.GetPadButtonDown(button);
            if (!down && !input.GetPadButtonUp(button)) continue;
            Start(realtime, down ? "pad down" : "pad up");
            Word(PadNames.Name(button));
            End();
        }
        Stick(input, realtime, PadAxis.LeftX, PadAxis.LeftY, "pad stick left");
        Stick(input, realtime, PadAxis.RightX, PadAxis.RightY, "pad stick right");
        foreach (var trigger in (ReadOnlySpan<PadAxis>)[PadAxis.LeftTrigger, PadAxis.RightTrigger])
        {
            float v = input.GetPadAxis(trigger);
            if (v == padAxes[(int)trigger]) continue;
            padAxes[(int)trigger] = v;
            Start(realtime, "pad axis");
            Word(PadNames.Name(trigger));
            Float(v);
            End();
        }
    }

    void Stick(InputState input, double realtime, PadAxis x, PadAxis y, string what)
    {
        float vx = input.GetPadAxis(x), vy = input.GetPadAxis(y);
        if (vx == padAxes[(int)x] && vy == padAxes[(int)y]) return;
        padAxes[(int)x] = vx;
        padAxes[(int)y] = vy;
        Start(realtime, what);
        Float(vx);
        Float(vy);
        End();
    }

    static readonly string[] keyNames = BuildKeyNames();

    static string[] BuildKeyNames()
    {
        var names = new string[KeyCodes.Count];
        foreach (var k in Enum.GetValues<KeyCode>()) names[(int)k] = k.ToString();
        return names;
    }

    static string KeyName(KeyCode key) => keyNames[(int)key];

    void Start(double time, string what)
    {
        length = 0;
        // Six decimals: a time rounded up by less than the player's tolerance still lands on its frame.
        time.TryFormat(line, out length, "0.000000", CultureInfo.InvariantCulture);
        Word(what);
    }

    void Word(string s)
    {
        line[length++] = ' ';
        s.AsSpan().CopyTo(line.AsSpan(length));
        length += s.Length;
    }

    void Float(float v)
    {
        line[length++] = ' ';
        v.TryFormat(line.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    void Int(int v)
    {
        line[length++] = ' ';
        v.TryFormat(line.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
    }

    void Point(Vector2 p)
    {
        Float(p.X);
        Float(p.Y);
    }

    void End()
    {
        writer.Write(line.AsSpan(0, length));
        writer.WriteLine();
    }

    public void Flush() => writer.Flush();

    public void Dispose()
    {
        writer.Flush();
        if (ownsWriter) writer.Dispose();
    }
}
