/*
 * Turns the text of an input script into a list of timed events, or into one exception that tells
 * of the bad lines. Run makes a parser and feeds it the text line by line; ParseLine splits a line
 * into words, checks the time, and fills one ScriptEvent itself or through ParseButton, ParseKey,
 * ParseTouch or ParsePad. Those methods share the current line's words and a record of what is
 * held, so lines must be parsed in file order. A failed check throws, which drops that line's
 * event while Run carries on with the next line. When no line failed, the caller gets the parser
 * and reads ToArray and UsesTouch from it.
 */
using System.Globalization;
using System.Numerics;

namespace Vantor.Engine.Input;

/// <summary>A bad input file: the message names the line and what is wrong with it.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message, int line = 0) : base(message) { Line = line; }

    /// <summary>The 1-based line at fault; 0 when the fault is not in a line (a missing file).</summary>
    public int Line { get; }
}

/// <summary>
/// The order of the members carries meaning, because ScriptEvent sorts ops into groups by comparing
/// their values. Down to Drag must stay first, the touch phases side by side, and the pad ops last:
/// a member added at the end counts as a pad op. KeyDown, KeyUp and Scroll belong to no group.
/// </summary>
internal enum ScriptOp : byte
{
    Down, Up, Move, MoveTo, Drag,
    KeyDown, KeyUp,
    TouchBegan, TouchMoved, TouchStationary, TouchEnded, TouchCanceled,
    Scroll,
    PadConnect, PadDisconnect, PadDown, PadUp, PadStick, PadAxis,
}

internal struct ScriptEvent
{
    public double Time;
    public ScriptOp Op;
    /// <summary>The button, key or finger.</summary>
    public int Index;
    public bool HasPosition;
    /// <summary>
    /// What these hold depends on Op: a position for pointer and touch events, with B as the end of
    /// a drag, the wheel movement for Scroll, the lean for PadStick, and for PadAxis the value in
    /// A.X with A.Y at 0.
    /// </summary>
    public Vector2 A, B;
    /// <summary>
    /// In seconds; only MoveTo and Drag set it, so for the other ops End equals Time.
    /// </summary>
    public float Duration;
    public int Line;

    public readonly bool IsPointer => Op <= ScriptOp.Drag;
    public readonly bool IsTouch => Op is >= ScriptOp.TouchBegan and <= ScriptOp.TouchCanceled;
    public readonly bool IsPad => Op >= ScriptOp.PadConnect;
    public readonly double End => Time + Duration;
}

/// <summary>Reads the input file format (docs/input-format.md) into a list of events.</summary>
internal sealed class InputScriptParser
{
    const string Events = "down, up, move, moveto, drag, key, touch, scroll, pad";
    const string PadEvents = "connect, disconnect, down, up, stick, axis";

    /// <summary>
    /// In file order, which is also time order, since ParseLine refuses a time earlier than the one
    /// before it.
    /// </summary>
    readonly List<ScriptEvent> events = new();
    // What is held after each line, so a release of something not held is caught where it is written.
    readonly bool[] buttons = new bool[InputFrame.ButtonCount];
    readonly bool[] keys = new bool[KeyCodes.Count];
    readonly HashSet<int> fingers = new();
    readonly bool[] padButtons = new bool[PadNames.ButtonCount];
    bool padConnected;
    readonly List<string> words = new();
    /// <summary>
    /// Starts at 0, so the first event may come at any time from 0 up.
    /// </summary>
    double lastTime;
    int line;
    public bool UsesTouch { get; private set; }

    /// <summary>Game time beyond which an event is surely a mistake: a day.</summary>
    public const double MaxTime = 86400;
    /// <summary>The longest word a line may hold; anything longer is not part of the format.</summary>
    public const int MaxWordLength = 64;
    /// <summary>How many bad lines one check reports before it stops listing them.</summary>
    public const int MaxReportedErrors = 20;
    /// <summary>
    /// Longer than MaxWordLength, so a quote is cut only in the message about an overlong word;
    /// other messages are reached after that check has passed.
    /// </summary>
    const int QuoteLength = 80;

    /// <summary>
    /// Reads the whole file. Every bad line is reported (up to <see cref="MaxReportedErrors"/>),
    /// one per line of the exception's message, so a file can be mended in one go.
    /// </summary>
    public static InputScriptParser Run(string text)
    {
        var parser = new InputScriptParser();
        var errors = new List<InputScriptException>();
        // A byte order mark would otherwise stick to the first word and make its time unreadable.
        int start = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        // The bound is inclusive so that the text after the last line break is read too, even when
        // empty. Without a further break, end becomes text.Length and start moves one past it,
        // which ends the loop.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            parser.line++;
            try
            {
                parser.ParseLine(text.AsSpan(start, end - start));
            }
            catch (InputScriptException e)
            {
                errors.Add(e);
                if (errors.Count == MaxReportedErrors)
                {
                    // This extra entry becomes the last line of the joined message, so a full list
                    // holds 20 faults and this note.
                    errors.Add(new InputScriptException($"stopped after {MaxReportedErrors} bad lines", e.Line));
                    break;
                }
            }
            start = end + 1;
        }
        if (errors.Count == 1) throw errors[0];
        // The joined exception can carry only one line number and takes that of the first bad
        // line.
        if (errors.Count > 1) throw new InputScriptException(string.Join("\n", errors.Select(e => e.Message)), errors[0].Line);
        return parser;
    }

    /// <summary>A word as it may appear in a message: its first 80 characters at most.</summary>
    static string Quote(string word) => word.Length <= QuoteLength ? word : word[..QuoteLength] + "...";

    public ScriptEvent[] ToArray() => events.ToArray();

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows the path ends there, also inside a switch expression.
    /// </summary>
    InputScriptException Fail(string what) => new($"line {line}: {what}", line);

    void ParseLine(ReadOnlySpan<char> text)
    {
        // A '#' starts a comment wherever it stands, even inside a word: "1 down#x" is read as "1
        // down".
        int hash = text.IndexOf('#');
        if (hash >= 0) text = text[..hash];
        words.Clear();
        // Splitting on '\r' as well lets files with Windows line ends through. Runs of separators
        // give empty ranges, which are skipped.
        foreach (var range in text.SplitAny(" \t\r"))
            if (!text[range].IsEmpty) words.Add(text[range].ToString());
        if (words.Count == 0) return;
        foreach (var word in words)
            if (word.Length > MaxWordLength) throw Fail($"a word of {word.Length} characters is too long to be part of an event: '{Quote(word)}'");

        // The invariant culture keeps '.' as the decimal point on every machine. "NaN" and
        // "Infinity" do parse as doubles, hence the extra test for a finite value.
        if (!double.TryParse(words[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time))
            throw Fail($"the line must start with a time in seconds, not '{Quote(words[0])}'");
        if (time < 0) throw Fail($"the time {Quote(words[0])} is negative");
        if (time > MaxTime) throw Fail($"the time {Quote(words[0])} is more than a day ({MaxTime} s) of game time");
        // Equal times are allowed: after 1.5, another 1.5 passes and 1.4 fails.
        if (time < lastTime) throw Fail($"the time {Quote(words[0])} is before the previous event's time {lastTime.ToString(CultureInfo.InvariantCulture)}");
        // Set before the event is parsed, so a line with a good time and a bad event still moves
        // the limit for the lines after it.
        lastTime = time;
        if (words.Count == 1) throw Fail($"an event must follow the time ({Events})");

        var e = new ScriptEvent { Time = time, Line = line, Index = 0 };
        string name = words[1].ToLowerInvariant();
        switch (name)
        {
            case "down":
            case "up":
                ParseButton(ref e, name == "down");
                break;
            case "move":
                Expect(name, 2, 2, "X Y");
                e.Op = ScriptOp.Move;
                e.A = Point(name, 2);
                e.HasPosition = true;
                break;
            case "moveto":
                Expect(name, 3, 3, "X Y DURATION");
                e.Op = ScriptOp.MoveTo;
                e.A = Point(name, 2);
                e.Duration = Duration(name, 4);
                break;
            case "drag":
                Expect(name, 5, 6, "X1 Y1 X2 Y2 DURATION [BUTTON]");
                e.Op = ScriptOp.Drag;
                e.A = Point(name, 2);
                e.B = Point(name, 4);
                e.HasPosition = true;
                e.Duration = Duration(name, 6);
                // The button is the eighth word, after the time, the name, four coordinates and
                // the duration; left out, it is 0.
                e.Index = words.Count > 7 ? Button(name, 7) : 0;
                if (buttons[e.Index]) throw Fail($"drag: button {e.Index} is already down");
                break;
            case "key":
                ParseKey(ref e);
                break;
            case "touch":
                ParseTouch(ref e);
                break;
            case "pad":
                ParsePad(ref e);
                break;
            case "scroll":
                Expect(name, 1, 2, "DY or DX DY");
                e.Op = ScriptOp.Scroll;
                // One value is vertical only: "2 scroll 1" has three words and gives (0, 1), while
                // "2 scroll 1 -3" gives (1, -3).
                e.A = words.Count == 3 ? new Vector2(0, Number(name, 2)) : Point(name, 2);
                break;
            default:
                throw Fail($"unknown event '{Quote(words[1])}' ({Events})");
        }
        events.Add(e);
    }

    void ParseButton(ref ScriptEvent e, bool down)
    {
        string name = down ? "down" : "up";
        int args = words.Count - 2;
        // Expect checks only a range, and 0 to 3 would let an X without its Y through, so one
        // value is refused here first.
        if (args == 1) throw Fail($"{name}: expected X Y and an optional button, or nothing for the pointer's place, not one value");
        Expect(name, 0, 3, "[X Y [BUTTON]]");
        e.Op = down ? ScriptOp.Down : ScriptOp.Up;
        if (args >= 2)
        {
            e.A = Point(name, 2);
            e.HasPosition = true;
        }
        e.Index = args == 3 ? Button(name, 4) : 0;
        // Equal means the line changes nothing: a press of a held button or a release of a free
        // one. The state is written only after this check, so a refused line leaves it as it was.
        if (buttons[e.Index] == down) throw Fail($"{name}: button {e.Index} is {(down ? "already down" : "not down")}");
        buttons[e.Index] = down;
    }

    void ParseKey(ref ScriptEvent e)
    {
        if (words.Count != 4 || (!Is(words[2], "down") && !Is(words[2], "up")))
            throw Fail("key: expected 'key down NAME' or 'key up NAME'");
        if (!KeyCodes.TryParse(words[3], out var key)) throw Fail($"key: unknown key '{Quote(words[3])}'");
        bool down = Is(words[2], "down");
        if (keys[(int)key] == down) throw Fail($"key {Quote(words[2])} {key}: {key} is {(down ? "already down" : "not down")}");
        keys[(int)key] = down;
        e.Op = down ? ScriptOp.KeyDown : ScriptOp.KeyUp;
        e.Index = (int)key;
    }

    void ParseTouch(ref ScriptEvent e)
    {
        if (words.Count < 4) throw Fail("touch: expected a phase (began, moved, stationary, ended, canceled) and a finger number");
        string phase = words[2].ToLowerInvariant();
        string what = "touch " + phase;
        (e.Op, int min, int max, string usage) = phase switch
        {
            "began" => (ScriptOp.TouchBegan, 3, 3, "FINGER X Y"),
            "moved" => (ScriptOp.TouchMoved, 3, 3, "FINGER X Y"),
            "stationary" => (ScriptOp.TouchStationary, 1, 1, "FINGER"),
            "ended" => (ScriptOp.TouchEnded, 1, 3, "FINGER [X Y]"),
            "canceled" or "cancelled" => (ScriptOp.TouchCanceled, 1, 1, "FINGER"),
            _ => throw Fail($"touch: unknown phase '{Quote(words[2])}' (began, moved, stationary, ended, canceled)"),
        };
        int args = words.Count - 3;
        // "ended" takes 1 or 3 values, and the range alone would admit 2: "3 touch ended 0 10" has
        // an X but no Y and is refused.
        if (args < min || args > max || args == 2) throw Fail($"{what}: expected {usage}");
        // NumberStyles.None accepts digits only, so a sign, a space or a decimal point fails and
        // the finger cannot be negative.
        if (!int.TryParse(words[3], NumberStyles.None, CultureInfo.InvariantCulture, out int finger))
            throw Fail($"{what}: the finger must be a whole number 0 or more, not '{Quote(words[3])}'");
        e.Index = finger;
        if (args == 3)
        {
            e.A = Point(what, 4);
            e.HasPosition = true;
        }
        // "began" needs a finger that is up; the other phases need one that is down. Only "ended"
        // and "canceled" free the number for a new "began".
        bool isDown = fingers.Contains(finger);
        if (e.Op == ScriptOp.TouchBegan)
        {
            if (isDown) throw Fail($"{what}: finger {finger} is already down");
            fingers.Add(finger);
        }
        else
        {
            if (!isDown) throw Fail($"{what}: finger {finger} is not down");
            if (e.Op is ScriptOp.TouchEnded or ScriptOp.TouchCanceled) fingers.Remove(finger);
        }
        UsesTouch = true;
    }

    void ParsePad(ref ScriptEvent e)
    {
        if (words.Count < 3) throw Fail($"pad: expected what the pad does ({PadEvents})");
        string what = "pad " + words[2].ToLowerInvariant();
        switch (words[2].ToLowerInvariant())
        {
            case "connect":
            case "disconnect":
            {
                bool connect = Is(words[2], "connect");
                if (words.Count != 3) throw Fail($"{what}: takes nothing more");
                // The pad starts out unconnected, so a script's first pad event must be "pad
                // connect".
                if (padConnected == connect) throw Fail($"{what}: the pad is {(connect ? "already connected" : "not connected")}");
                padConnected = connect;
                // Unplugging lets go of everything the pad held.
                if (!connect) Array.Clear(padButtons);
                e.Op = connect ? ScriptOp.PadConnect : ScriptOp.PadDisconnect;
                return;
            }
            case "down":
            case "up":
            {
                bool down = Is(words[2], "down");
                if (words.Count != 4) throw Fail($"{what}: expected a button name ({ButtonNames()})");
                NeedPad(what);
                if (!PadNames.TryParse(words[3], out PadButton button)) throw Fail($"{what}: unknown button '{Quote(words[3])}' ({ButtonNames()})");
                if (padButtons[(int)button] == down) throw Fail($"{what} {PadNames.Name(button)}: {PadNames.Name(button)} is {(down ? "already down" : "not down")}");
                padButtons[(int)button] = down;
                e.Op = down ? ScriptOp.PadDown : ScriptOp.PadUp;
                e.Index = (int)button;
                return;
            }
            case "stick":
            {
                if (words.Count != 6 || (!Is(words[3], "left") && !Is(words[3], "right"))) throw Fail($"{what}: expected 'left' or 'right' and X Y, each -1 to 1");
                NeedPad(what);
                e.Op = ScriptOp.PadStick;
                e.Index = Is(words[3], "left") ? 0 : 1;
                e.A = new Vector2(Lean(what, 4, -1), Lean(what, 5, -1));
                return;
            }
            case "axis":
            {
                if (words.Count != 5) throw Fail($"{what}: expected an axis name ({AxisNames()}) and its value");
                NeedPad(what);
                if (!PadNames.TryParse(words[3], out PadAxis axis)) throw Fail($"{what}: unknown axis '{Quote(words[3])}' ({AxisNames()})");
                e.Op = ScriptOp.PadAxis;
                e.Index = (int)axis;
                // A trigger only goes from 0 to 1, so -0.5 is refused for it but accepted for a
                // stick axis.
                e.A = new Vector2(Lean(what, 4, PadNames.IsTrigger(axis) ? 0 : -1), 0);
                return;
            }
            default:
                throw Fail($"pad: unknown pad event '{Quote(words[2])}' ({PadEvents})");
        }
    }

    void NeedPad(string what)
    {
        if (!padConnected) throw Fail($"{what}: no pad is connected (write 'pad connect' first)");
    }

    /// <summary>A stick's or trigger's value: <paramref name="min"/> to 1.</summary>
    float Lean(string what, int index, float min)
    {
        // Both ends of the range are allowed.
        float v = Number(what, index);
        if (v < min || v > 1) throw Fail($"{what}: {Quote(words[index])} is outside {min.ToString(CultureInfo.InvariantCulture)} to 1");
        return v;
    }

    /// <summary>
    /// Built from the enum, so the names listed in messages follow its members.
    /// </summary>
    static string ButtonNames() => string.Join(", ", Enum.GetValues<PadButton>().Select(PadNames.Name));
    static string AxisNames() => string.Join(", ", Enum.GetValues<PadAxis>().Select(PadNames.Name));

    static bool Is(string word, string name) => string.Equals(word, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Counts the words after the time and the event name. Key, touch and pad events have a further
    /// word before their values and do their own counting.
    /// </summary>
    void Expect(string what, int min, int max, string usage)
    {
        int args = words.Count - 2;
        if (args < min || args > max) throw Fail($"{what}: expected {usage}");
    }

    float Number(string what, int index)
    {
        string s = words[index];
        // A value too large for a float, such as 1e39, parses as infinity and is caught by the
        // finite test.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Fail($"{what}: '{Quote(s)}' is not a number");
        return v;
    }

    /// <summary>
    /// Reads two words from index on; callers must have checked the word count first, or the list
    /// access throws something Run does not catch.
    /// </summary>
    Vector2 Point(string what, int index) => new(Number(what, index), Number(what, index + 1));

    float Duration(string what, int index)
    {
        float d = Number(what, index);
        // A duration of 0 is accepted.
        if (d < 0) throw Fail($"{what}: the duration {words[index]} is negative");
        if (d > MaxTime) throw Fail($"{what}: the duration {words[index]} is more than a day ({MaxTime} s)");
        return d;
    }

    int Button(string what, int index)
    {
        string s = words[index];
        // Digits only means b is never negative, so with the upper bound the result can index the
        // buttons array directly.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int b) || b >= InputFrame.ButtonCount)
            throw Fail($"{what}: the button must be 0 (left), 1 (right) or 2 (middle), not '{Quote(s)}'");
        return b;
    }
}
