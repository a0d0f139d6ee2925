/*
 * Checks how ScriptedInputSource reads input scripts and how it words its complaints. Bad scripts
 * go through Parse, TryParse and Load, and the tests look at the line number, the message and the
 * number of errors reported. The parser follows what is held as it reads, so whether a line is
 * valid can depend on the lines before it.
 */
using Vantor.Engine.Input;

namespace Vantor.Engine.Tests.Input;

public class InputScriptParseTests
{
    [Theory]
    [InlineData("abc down", 1, "must start with a time")]
    [InlineData("-1 down", 1, "negative")]
    [InlineData("Infinity down", 1, "must start with a time")]
    [InlineData("1 down\n0.5 up", 2, "before the previous event's time 1")]
    [InlineData("1", 1, "an event must follow")]
    [InlineData("1 jump", 1, "unknown event 'jump'")]
    [InlineData("1 down 10", 1, "not one value")]
    [InlineData("1 down 10 x", 1, "'x' is not a number")]
    [InlineData("1 move 1 NaN", 1, "'NaN' is not a number")]
    [InlineData("1 down 1 2 5", 1, "the button must be 0 (left), 1 (right) or 2 (middle), not '5'")]
    [InlineData("1 down 1 2\n2 down 1 2", 2, "button 0 is already down")]
    [InlineData("1 up", 1, "button 0 is not down")]
    [InlineData("1 move 1", 1, "move: expected X Y")]
    [InlineData("1 moveto 1 2 -1", 1, "the duration -1 is negative")]
    [InlineData("1 down\n1 drag 0 0 1 1 0.5", 2, "drag: button 0 is already down")]
    [InlineData("# header\n\n1 drag 0 0 1 1 nope", 3, "'nope' is not a number")]
    [InlineData("1 key down Foo", 1, "unknown key 'Foo'")]
    [InlineData("1 key down 5", 1, "unknown key '5'")]
    [InlineData("1 key down None", 1, "unknown key 'None'")]
    [InlineData("1 key press R", 1, "expected 'key down NAME'")]
    [InlineData("1 key up R", 1, "R is not down")]
    [InlineData("1 touch began 0 1", 1, "expected FINGER X Y")]
    [InlineData("1 touch began x 1 1", 1, "whole number")]
    [InlineData("1 touch moved 0 1 1", 1, "finger 0 is not down")]
    [InlineData("1 touch began 0 1 1\n1 touch began 0 1 1", 2, "finger 0 is already down")]
    [InlineData("1 touch began 0 1 1\n2 touch ended 0\n3 touch stationary 0", 3, "finger 0 is not down")]
    [InlineData("1 touch wiggle 0", 1, "unknown phase 'wiggle'")]
    [InlineData("1 scroll", 1, "expected DY")]
    [InlineData("86401 down", 1, "more than a day")]
    [InlineData("1 moveto 1 2 90000", 1, "the duration 90000 is more than a day")]
    [InlineData("1 pad", 1, "pad: expected what the pad does")]
    [InlineData("1 pad wave", 1, "unknown pad event 'wave'")]
    [InlineData("1 pad down a", 1, "no pad is connected")]
    [InlineData("1 pad connect\n2 pad connect", 2, "already connected")]
    [InlineData("1 pad disconnect", 1, "not connected")]
    [InlineData("1 pad connect\n2 pad down z", 2, "unknown button 'z'")]
    [InlineData("1 pad connect\n2 pad down a\n3 pad down A", 3, "a is already down")]
    [InlineData("1 pad connect\n2 pad down a\n3 pad disconnect\n4 pad connect\n5 pad up a", 5, "a is not down")]
    [InlineData("1 pad connect\n2 pad stick middle 0 0", 2, "expected 'left' or 'right'")]
    [InlineData("1 pad connect\n2 pad stick left 0.5", 2, "expected 'left' or 'right' and X Y")]
    [InlineData("1 pad connect\n2 pad stick left 1.5 0", 2, "1.5 is outside -1 to 1")]
    [InlineData("1 pad connect\n2 pad axis lefttrigger -0.5", 2, "-0.5 is outside 0 to 1")]
    [InlineData("1 pad connect\n2 pad axis wheel 1", 2, "unknown axis 'wheel'")]
    [InlineData("1 pad connect\n2 pad connect now", 2, "takes nothing more")]
    public void ABadLineIsNamedWithWhatIsWrong(string script, int line, string problem)
    {
        var e = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(script));
        // The message begins with the line number, and the exception carries the same number as a
        // value for callers that don't want to read it out of the text.
        Assert.StartsWith($"line {line}: ", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal(line, e.Line);

        // TryParse must report the same failure without throwing: no source, and exactly the text
        // that Parse puts in its exception.
        Assert.False(ScriptedInputSource.TryParse(script, out var none, out var error));
        Assert.Null(none);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void CommentsBlankLinesCaseAndWindowsLineEndsAreAccepted()
    {
        // The text starts with a byte order mark and mixes letter case, trailing comments, Windows
        // line ends and a line of blanks only. The Replace turns the last event into "touch began
        // 4 1 1" before parsing.
        var src = ScriptedInputSource.Parse("\uFEFF# a session\r\n0.1 DOWN 1 2 # press\r\n\r\n   \t\r\n0.1 Key Down escape\r\n0.2 touch Cancelled 4".Replace("Cancelled 4", "began 4 1 1"));
        // Just the down, key and touch lines count as events; comments and blank lines add none.
        Assert.Equal(3, src.EventCount);
        var i = new InputDriver(src).Step();
        // The down line names no button and so means the left one. Both events at 0.1 arrive in
        // the same first frame.
        Assert.True(i.GetMouseButtonDown(0) && i.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void LoadNamesTheFileInItsErrors()
    {
        // A fresh directory name keeps parallel runs apart, and the finally block removes the
        // directory even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "vantor-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string missing = Path.Combine(dir, "missing.txt");
            var e = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Load(missing));
            Assert.Contains(missing, e.Message);
            Assert.Contains("no such file", e.Message);

            string bad = Path.Combine(dir, "bad.txt");
            File.WriteAllText(bad, "0.5 down 1 1\n0.6 hop\n");
            e = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Load(bad));
            // Load puts the path in front of the usual line prefix, so an error can be traced to
            // its file as well as its line.
            Assert.StartsWith($"{bad}: line 2: unknown event 'hop'", e.Message);

            string good = Path.Combine(dir, "good.txt");
            File.WriteAllText(good, "0.5 down 1 1\n0.6 up 1 1\n");
            // The end time is that of the last event, here the release at 0.6.
            Assert.Equal(0.6, ScriptedInputSource.Load(good).EndTime, 6);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AnOverlongWordIsRefusedAndQuotedShort()
    {
        // The word consists of digits, so it is refused for its length and not for being no
        // number. The message quotes 80 of the 5000 characters, which keeps it under 200 in total.
        string word = new('9', 5000);
        var e = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse($"1 move {word} 2"));
        Assert.StartsWith("line 1: a word of 5000 characters is too long", e.Message);
        Assert.Contains("'" + new string('9', 80) + "...'", e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Fact]
    public void EveryBadLineIsReportedUpToALimit()
    {
        var e = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse("1 hop\n2 down\n3 skip\n4 up\nx down"));
        Assert.Equal(["line 1: unknown event 'hop' (down, up, move, moveto, drag, key, touch, scroll, pad)",
            "line 3: unknown event 'skip' (down, up, move, moveto, drag, key, touch, scroll, pad)",
            "line 5: the line must start with a time in seconds, not 'x'"], e.Message.Split('\n'));
        // With several errors in one exception, Line refers to the first of them.
        Assert.Equal(1, e.Line);

        var many = string.Join("\n", Enumerable.Range(1, 500).Select(i => $"{i} hop"));
        var lines = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(many)).Message.Split('\n');
        // From 500 bad lines the first 20 are listed, followed by one closing line that says the
        // parser stopped, 21 in all.
        Assert.Equal(InputScriptParser.MaxReportedErrors + 1, lines.Length);
        Assert.Equal("stopped after 20 bad lines", lines[^1]);
    }
}
