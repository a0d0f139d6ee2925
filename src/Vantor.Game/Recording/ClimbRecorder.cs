using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Physics;
using Vantor.Rig;

namespace Vantor.Recording;

/// <summary>
/// Follows one play of the climb scene: each frame, after everything else has run, it writes the
/// frame's length, any change of window size, and the input the game saw, and keeps where the
/// climber and the hammer head are. With no writer it only keeps the end, which is how a replay
/// finds out where it ended. Nothing here allocates a frame.
/// </summary>
public sealed class ClimbRecorder : Behaviour
{
    public Transform? climber;
    public PlayerControl? control;
    public GravityControl? summit;

    TextWriter? writer;
    InputRecorder? input;
    readonly char[] line = new char[48];
    double lastRealtime;
    double lastFlush;
    int screenWidth, screenHeight;
    long frames;
    bool won, closed;
    Vector2 climberAt, hammerAt;

    /// <summary>Where the climb is now, in the form its end line takes.</summary>
    public ClimbEnd Now => new(frames, climberAt, hammerAt, won,
        won && Settings.HasKey(GravityControl.LastTimeKey) ? Settings.GetFloat(GravityControl.LastTimeKey) : null);

    public long Frames => frames;

    /// <summary>Starts writing to <paramref name="to"/> (null: only follow); the header is already written.</summary>
    public void Begin(TextWriter? to, double realtime)
    {
        writer = to;
        input = to != null ? new InputRecorder(to) : null;
        lastRealtime = realtime;
        lastFlush = realtime;
        screenWidth = Engine.Screen.Width;
        screenHeight = Engine.Screen.Height;
    }

    public override void LateUpdate()
    {
        if (closed) return;
        double now = Time.RealtimeSinceStartup;
        // The frame's own length, as the program gave it: the sum it made the real time is exact.
        float dt = (float)(now - lastRealtime);
        lastRealtime = now;
        frames++;
        if (climber != null)
        {
            var p = climber.Position;
            climberAt = new Vector2(p.X, p.Y);
        }
        if (control?.tipRB is { } tip) hammerAt = tip.Position;
        if (summit != null && !summit.IsDestroyed && summit.creditsUp) won = true;
        if (writer == null) return;

        var screen = Engine.Screen;
        if (screen.Width != screenWidth || screen.Height != screenHeight)
        {
            screenWidth = screen.Width;
            screenHeight = screen.Height;
            int n = Start("screen");
            n = Number(screenWidth, n);
            n = Number(screenHeight, n);
            writer.Write(line.AsSpan(0, n));
            writer.WriteLine();
        }
        int length = Start("f");
        line[length++] = ' ';
        dt.TryFormat(line.AsSpan(length), out int written, default, CultureInfo.InvariantCulture);
        length += written;
        writer.Write(line.AsSpan(0, length));
        writer.WriteLine();
        input!.Capture(Input, now);
        // A second's worth goes to the disk thread at a time, so a crash loses little.
        if (now - lastFlush >= 1)
        {
            lastFlush = now;
            writer.Flush();
        }
    }

    int Start(string what)
    {
        RecordingFiles.Mark.AsSpan().CopyTo(line);
        int n = RecordingFiles.Mark.Length;
        line[n++] = ' ';
        what.AsSpan().CopyTo(line.AsSpan(n));
        return n + what.Length;
    }

    int Number(int v, int n)
    {
        line[n++] = ' ';
        v.TryFormat(line.AsSpan(n), out int written, default, CultureInfo.InvariantCulture);
        return n + written;
    }

    public override void OnApplicationFocus(bool focused)
    {
        if (writer == null || closed) return;
        writer.Write(focused ? "#! focus 1\n" : "#! focus 0\n");
    }

    public override void OnApplicationQuit() => Close();

    public override void OnDestroy() => Close();

    /// <summary>Writes the end line and lets the disk thread finish; once.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        if (writer == null) return;
        writer.Write($"{RecordingFiles.Mark} end {Now.ToLine()}\n");
        writer.Dispose();
        writer = null;
    }
}
