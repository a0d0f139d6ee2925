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
    /// <summary>The climb's clock (the one the summit writes down): the poses are sampled on it.</summary>
    public Vantor.Progress.Narrator? narrator;
    /// <summary>What a pose is taken from: the pot's body, the hammer's handle and the figure's depth.</summary>
    public Rigidbody2D? body, hammer;
    public Transform? depth;
    /// <summary>Set before <see cref="Begin"/> on a follower that should keep the poses it would have written.</summary>
    public List<ClimbPose>? keptPoses;
    /// <summary>The first frame the climb is seen won, with the recording's first part (null when not written).</summary>
    public Action<ClimbRecorder>? won;
    /// <summary>Once the recording is closed and its writer has let go of the files.</summary>
    public Action<ClimbRecorder>? closedAfter;

    TextWriter? writer;
    InputRecorder? input;
    readonly char[] line = new char[200];
    /// <summary>Ten poses a second of the climb's own clock: plenty for a ghost drawn between them.</summary>
    public const float PoseInterval = 0.1f;
    float nextPose = float.NegativeInfinity, lastPoseTime = float.NegativeInfinity;
    double lastRealtime;
    double lastFlush;
    int screenWidth, screenHeight;
    long frames;
    bool wonSeen, closed;
    Vector2 climberAt, hammerAt;

    /// <summary>Where the climb is now, in the form its end line takes.</summary>
    public ClimbEnd Now => new(frames, climberAt, hammerAt, wonSeen,
        wonSeen && Settings.HasKey(GravityControl.LastTimeKey) ? Settings.GetFloat(GravityControl.LastTimeKey) : null);

    public long Frames => frames;
    /// <summary>The first part of the recording being written; null for a follower.</summary>
    public string? RecordingPath { get; private set; }

    /// <summary>Starts writing to <paramref name="to"/> (null: only follow); the header is already written.</summary>
    public void Begin(TextWriter? to, double realtime, string? path = null)
    {
        writer = to;
        RecordingPath = to != null ? path : null;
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
        bool wasWon = wonSeen;
        if (summit != null && !summit.IsDestroyed && summit.creditsUp) wonSeen = true;
        if (writer == null)
        {
            if (keptPoses != null && TakePose(out var kept)) keptPoses.Add(kept);
            if (wonSeen && !wasWon) won?.Invoke(this);
            return;
        }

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
        if (TakePose(out var pose)) WritePose(pose);
        if (wonSeen && !wasWon) won?.Invoke(this);
        // A second's worth goes to the disk thread at a time, so a crash loses little.
        if (now - lastFlush >= 1)
        {
            lastFlush = now;
            writer.Flush();
        }
    }

    /// <summary>
    /// A pose when the climb's clock has passed the next sample time. The clock going back (a new
    /// climb from the beach) starts the samples over, and the ghost's reader starts over with them.
    /// </summary>
    bool TakePose(out ClimbPose pose)
    {
        pose = default;
        if (narrator == null || body == null || hammer == null) return false;
        float t = narrator.timePlayedThisGame;
        if (t < lastPoseTime) nextPose = float.NegativeInfinity;
        if (t < nextPose) return false;
        lastPoseTime = t;
        nextPose = (MathF.Floor(t / PoseInterval) + 1) * PoseInterval;
        pose = new ClimbPose(t, body.Position, body.Rotation, depth?.Position.Z ?? 0, hammer.Position, hammer.Rotation);
        return true;
    }

    void WritePose(in ClimbPose p)
    {
        int n = Start("pose");
        n = Number(p.Time, n);
        n = Number(p.Body.X, n);
        n = Number(p.Body.Y, n);
        n = Number(p.BodyAngle, n);
        n = Number(p.Depth, n);
        n = Number(p.Hammer.X, n);
        n = Number(p.Hammer.Y, n);
        n = Number(p.HammerAngle, n);
        writer!.Write(line.AsSpan(0, n));
        writer.WriteLine();
    }

    int Number(float v, int n)
    {
        line[n++] = ' ';
        v.TryFormat(line.AsSpan(n), out int written, "R", CultureInfo.InvariantCulture);
        return n + written;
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
        closedAfter?.Invoke(this);
    }
}
