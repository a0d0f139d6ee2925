using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Engine.Input;

namespace Vantor.Recording;

/// <summary>What one replay step does: run a frame, or tell the game of a focus or window change first.</summary>
public enum ReplayStepKind : byte { Frame, Focus, Screen }

public readonly record struct ReplayStep(ReplayStepKind Kind, float Dt, int A, int B);

/// <summary>Where a climb ended, as its recorder saw it: bit for bit, so a replay can be held to it.</summary>
public readonly record struct ClimbEnd(long Frames, Vector2 Climber, Vector2 Hammer, bool Won, float? Time)
{
    public string ToLine()
    {
        var c = CultureInfo.InvariantCulture;
        return $"frames {Frames.ToString(c)} climber {Climber.X.ToString("R", c)} {Climber.Y.ToString("R", c)} " +
               $"hammer {Hammer.X.ToString("R", c)} {Hammer.Y.ToString("R", c)} won {(Won ? 1 : 0)} time {(Time is { } t ? t.ToString("R", c) : "none")}";
    }
}

/// <summary>
/// Where the climber was at one moment of the climb's own clock: the pot's body (position, angle in
/// degrees and the figure's depth) and the hammer's handle. A few a second are enough to draw a ghost.
/// </summary>
public readonly record struct ClimbPose(float Time, Vector2 Body, float BodyAngle, float Depth, Vector2 Hammer, float HammerAngle)
{
    /// <summary>Reads the numbers of a pose line (after the word "pose"); false when one is missing or not a finite number.</summary>
    public static bool TryParse(string[] w, int start, out ClimbPose pose)
    {
        pose = default;
        if (w.Length - start != 8) return false;
        Span<float> v = stackalloc float[8];
        for (int i = 0; i < 8; i++)
            if (!float.TryParse(w[start + i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        if (v[0] < 0) return false;
        pose = new ClimbPose(v[0], new Vector2(v[1], v[2]), v[3], v[4], new Vector2(v[5], v[6]), v[7]);
        return true;
    }
}

/// <summary>A recorded climb read back: where it started, its frames, its input and, if it was closed, where it ended.</summary>
public sealed class ClimbRecording
{
    public const int Version = 1;

    public string Scene { get; private set; } = "";
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public ClockState Clock { get; private set; }
    /// <summary>The climb was drawn (a window): its start-up ran at a window's pace.</summary>
    public bool Drawn { get; private set; }
    public int GraphicsLevel { get; private set; }
    public int RefreshRate { get; private set; } = 60;
    public float Dpi { get; private set; } = 96;
    /// <summary>The player's settings the climb ran with: key, and an int or a float's bits.</summary>
    public IReadOnlyList<(string Key, bool IsFloat, int Bits)> Settings => settings;
    readonly List<(string Key, bool IsFloat, int Bits)> settings = [];
    /// <summary>The save slots the climb began with: key and text, or null for a slot that was empty.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> Slots => slots;
    public int SaveCount { get; private set; }
    public IReadOnlyList<ReplayStep> Steps => steps;
    /// <summary>The climber's poses as recorded, in the order written.</summary>
    public IReadOnlyList<ClimbPose> Poses => poses;
    readonly List<ClimbPose> poses = [];
    public long FrameCount { get; private set; }
    public ClimbEnd? End { get; private set; }
    string text = "";

    /// <summary>The recording's input, from its first event: a new source for every replay, since a source is used up as it plays.</summary>
    public ScriptedInputSource CreateInput()
    {
        var input = ScriptedInputSource.Parse(text);
        input.PlaysRecordedSteering = true;
        return input;
    }
    /// <summary>True when the climb started from a stored record rather than a fresh start.</summary>
    public bool Restored => slots.Any(s => s.Value != null) && SaveCount > 0;

    readonly List<KeyValuePair<string, string?>> slots = [];
    readonly List<ReplayStep> steps = [];

    /// <summary>Reads the recording at <paramref name="path"/> with all its parts; every fault is a <see cref="RecordingException"/>.</summary>
    public static ClimbRecording Load(string path)
    {
        var text = new StringBuilder();
        foreach (var part in RecordingFiles.Parts(path))
        {
            try { text.Append(File.ReadAllText(part)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RecordingException($"cannot read the recording '{part}': {e.Message}");
            }
        }
        return Parse(text.ToString());
    }

    public static ClimbRecording Parse(string text)
    {
        var r = new ClimbRecording();
        bool header = false, clock = false;
        int lineNumber = 0;
        var c = CultureInfo.InvariantCulture;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.TrimEnd('\r');
            if (!line.StartsWith(RecordingFiles.Mark, StringComparison.Ordinal)) continue;
            var w = line[RecordingFiles.Mark.Length..].Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            string Fault(string why) => throw new RecordingException($"line {lineNumber}: {why}");
            if (w.Length == 0) Fault("an empty replay line");
            if (r.End != null) Fault("lines after the end of the climb");
            switch (w[0])
            {
                case "f":
                    if (w.Length != 2 || !float.TryParse(w[1], NumberStyles.Float, c, out var dt) || !float.IsFinite(dt) || dt < 0 || dt > 10)
                        Fault("a frame needs its length in seconds");
                    if (!clock) Fault("a frame before the clock line");
                    r.steps.Add(new ReplayStep(ReplayStepKind.Frame, float.Parse(w[1], NumberStyles.Float, c), 0, 0));
                    r.FrameCount++;
                    break;
                case "focus":
                    if (w.Length != 2 || (w[1] != "0" && w[1] != "1")) Fault("focus is 0 or 1");
                    r.steps.Add(new ReplayStep(ReplayStepKind.Focus, 0, w[1] == "1" ? 1 : 0, 0));
                    break;
                case "screen":
                {
                    if (w.Length != 3 || !int.TryParse(w[1], NumberStyles.None, c, out var sw) || !int.TryParse(w[2], NumberStyles.None, c, out var sh) ||
                        sw < 1 || sh < 1 || sw > 16384 || sh > 16384)
                        Fault("a screen is a width and a height in pixels");
                    var (width, height) = (int.Parse(w[1], c), int.Parse(w[2], c));
                    if (!clock) (r.Width, r.Height) = (width, height);
                    else r.steps.Add(new ReplayStep(ReplayStepKind.Screen, 0, width, height));
                    break;
                }
                case "recording":
                    if (w.Length != 3 || w[1] != Version.ToString(c)) Fault($"not a recording this game can play (version {Version} expected)");
                    r.Scene = w[2];
                    header = true;
                    break;
                case "clock":
                    if (!ClockState.TryParse(w, 1, out var state)) Fault("the clock line needs eight numbers");
                    ClockState.TryParse(w, 1, out state);
                    r.Clock = state;
                    clock = true;
                    break;
                case "slot":
                    if (w.Length != 3) Fault("a slot is a key and its text, or none");
                    try { r.slots.Add(new(w[1], w[2] == "none" ? null : Encoding.UTF8.GetString(Convert.FromBase64String(w[2])))); }
                    catch (FormatException) { Fault("a slot's text is not base64"); }
                    break;
                case "saves":
                    if (w.Length != 2 || !int.TryParse(w[1], NumberStyles.AllowLeadingSign, c, out var saves)) Fault("saves needs a whole number");
                    r.SaveCount = int.Parse(w[1], NumberStyles.AllowLeadingSign, c);
                    break;
                case "device":
                    if (w.Length != 5 || (w[1] != "0" && w[1] != "1") || !int.TryParse(w[2], NumberStyles.AllowLeadingSign, c, out var level) ||
                        !int.TryParse(w[3], NumberStyles.None, c, out var refresh) || !float.TryParse(w[4], NumberStyles.Float, c, out var dpi) || !(dpi > 0))
                        Fault("the device line is drawn, graphics level, refresh rate and density");
                    r.Drawn = w[1] == "1";
                    r.GraphicsLevel = int.Parse(w[2], NumberStyles.AllowLeadingSign, c);
                    r.RefreshRate = int.Parse(w[3], c);
                    r.Dpi = float.Parse(w[4], c);
                    break;
                case "setting":
                    if (w.Length != 4 || (w[2] != "i" && w[2] != "f") || !int.TryParse(w[3], NumberStyles.AllowLeadingSign, c, out var bits))
                        Fault("a setting is a key, i or f, and a whole number");
                    r.settings.Add((w[1], w[2] == "f", int.Parse(w[3], NumberStyles.AllowLeadingSign, c)));
                    break;
                case "part":
                    break;
                case "pose":
                    if (!ClimbPose.TryParse(w, 1, out var pose)) Fault("a pose is a time and seven numbers");
                    r.poses.Add(pose);
                    break;
                case "broken":
                    Fault("the recording lost input here (the disk fell behind); it cannot be replayed");
                    break;
                case "end":
                    r.End = ParseEnd(w) ?? throw new RecordingException($"line {lineNumber}: the end line is malformed");
                    break;
                default:
                    Fault($"unknown replay line '{w[0]}'");
                    break;
            }
        }
        if (!header) throw new RecordingException("not a climb recording: it has no '#! recording' line");
        if (!clock) throw new RecordingException("the recording has no clock line");
        if (r.End is { } end && end.Frames != r.FrameCount)
            throw new RecordingException($"the end line says {end.Frames} frames; the recording has {r.FrameCount}");
        if (!ScriptedInputSource.TryParse(text, out _, out var error)) throw new RecordingException(error);
        r.text = text;
        return r;
    }

    static ClimbEnd? ParseEnd(string[] w)
    {
        var c = CultureInfo.InvariantCulture;
        const NumberStyles f = NumberStyles.Float;
        if (w.Length != 13 || w[1] != "frames" || w[3] != "climber" || w[6] != "hammer" || w[9] != "won" || w[11] != "time") return null;
        if (!long.TryParse(w[2], NumberStyles.None, c, out var frames) ||
            !float.TryParse(w[4], f, c, out var cx) || !float.TryParse(w[5], f, c, out var cy) ||
            !float.TryParse(w[7], f, c, out var hx) || !float.TryParse(w[8], f, c, out var hy) || (w[10] != "0" && w[10] != "1"))
            return null;
        float? time = null;
        if (w[12] != "none")
        {
            if (!float.TryParse(w[12], f, c, out var t)) return null;
            time = t;
        }
        return new ClimbEnd(frames, new Vector2(cx, cy), new Vector2(hx, hy), w[10] == "1", time);
    }
}

public sealed class RecordingException(string message) : Exception(message);
