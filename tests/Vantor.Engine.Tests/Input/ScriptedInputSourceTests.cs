/*
 * Plays input scripts, given as text, through the frame-by-frame sampling of an input state. A
 * script is parsed into a source, InputDriver steps an InputState over it, and the test reads
 * buttons, keys, pointer and touches after a step. Frame n is sampled at n times 0.1 s, so a count
 * of steps is also a time. Events that would hide one another within a frame are spread over later
 * frames, and the tests settle which ones wait.
 */
using System.Numerics;
using Vantor.Engine.Input;

namespace Vantor.Engine.Tests.Input;

/// <summary>Playing input files. Frames come every 0.1 s, the first at 0.1 s.</summary>
public class ScriptedInputSourceTests
{
    /// <summary>
    /// The expected string has one piece per frame, with buttons first, then keys in KeyCode order,
    /// then touches, whatever order the script has. An empty piece is a frame without any of these:
    /// an event at 0.15 s misses the frame at 0.1 s and lands on the one at 0.2 s.
    /// </summary>
    [Theory]
    // a press and a release at one time are seen on two frames in a row
    [InlineData("0.1 down 10 10\n0.1 up 10 10", "down0 | up0 | ")]
    [InlineData("0.1 key down R\n0.1 key up R\n0.1 key down R", "+R | -R | +R")]
    // different buttons and keys do not hold each other up
    [InlineData("0.1 down 10 10\n0.1 down 10 10 1\n0.1 key down R\n0.1 key down T", "down0 down1 +R +T")]
    // whatever stands behind a waiting event waits with it
    [InlineData("0.1 down 10 10\n0.1 up 10 10\n0.1 key down R", "down0 | up0 +R")]
    [InlineData("0.1 touch began 0 5 5\n0.1 touch ended 0 5 5\n0.1 touch began 0 6 6", "0:Began | 0:Ended | 0:Began")]
    [InlineData("0.1 touch began 0 5 5\n0.1 touch began 1 5 5\n0.1 touch canceled 1", "0:Began 1:Began | 0:Stationary 1:Canceled | 0:Stationary")]
    // an event applies at the first frame at or after its time
    [InlineData("0.15 down\n0.3 up", " | down0 | up0")]
    [InlineData("0 key down Space\n0.5 key up Space", "+Space |  |  |  | -Space")]
    public void NoPressOrReleaseIsLost(string script, string expected)
    {
        var d = InputDriver.ForScript(script);
        // The number of pieces decides how many frames are run, so a trailing " | " adds one more
        // frame that must stay empty.
        Assert.Equal(expected, d.Trace(expected.Split(" | ").Length));
    }

    [Fact]
    public void APressIsSeenWhereItHappenedAndTheMoveAfterItComesNextFrame()
    {
        var d = InputDriver.ForScript("0.1 down 10 20\n0.1 move 50 60\n0.1 move 70 80\n0.3 up 90 100");
        var i = d.Step();
        Assert.True(i.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), i.MousePosition);
        i = d.Step();
        Assert.Equal(new Vector2(70, 80), i.MousePosition); // both moves in one frame: the last one counts
        Assert.True(i.GetMouseButton(0));
        // The pointer went from x 10 to x 70, and the axis reads a tenth of those 60 pixels.
        Assert.Equal(6f, i.GetAxis("Mouse X"), 4);
        i = d.Step();
        Assert.True(i.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(90, 100), i.MousePosition);
    }

    [Fact]
    public void ADragPressesGlidesAFrameAtATimeAndReleasesAtTheEnd()
    {
        var src = ScriptedInputSource.Parse("0.1 drag 100 100 200 300 0.5");
        Assert.Equal(0.6, src.EndTime, 6);
        var d = new InputDriver(src);
        var frames = new List<(bool down, bool held, bool up, Vector2 at)>();
        // The cap of 50 ends the loop if the source never finishes; seven frames are expected.
        while (!src.Finished && frames.Count < 50)
        {
            var i = d.Step();
            frames.Add((i.GetMouseButtonDown(0), i.GetMouseButton(0), i.GetMouseButtonUp(0), i.MousePosition));
        }
        Assert.Equal((true, true, false, new Vector2(100, 100)), frames[0]);
        var glide = frames.Skip(1).SkipLast(1).ToList();
        Assert.Equal(5, glide.Count);
        Assert.All(glide, f => Assert.True(f.held && !f.down && !f.up));
        for (int k = 0; k < glide.Count; k++)
        {
            // Glide frame k comes 0.1 * (k + 1) s after the press, out of 0.5 s, so the first is a
            // fifth of the way, at (120, 140).
            var expected = Vector2.Lerp(new Vector2(100, 100), new Vector2(200, 300), (k + 1) / 5f);
            Assert.True(Vector2.Distance(expected, glide[k].at) < 1e-3f, $"glide step {k}: {glide[k].at}, expected {expected}");
        }
        Assert.Equal((false, false, true, new Vector2(200, 300)), frames[^1]);
    }

    [Fact]
    public void MoveToGlidesWithTheButtonsAsTheyAreAndPointerEventsWaitForIt()
    {
        // The glide runs from 0.1 s to 0.3 s, so frame 2 is halfway. The release is due at frame 2
        // but waits for the frame after the pointer has arrived, frame 4.
        var d = InputDriver.ForScript("0.1 down 0 0\n0.1 moveto 100 0 0.2\n0.2 up 5 5");
        var i = d.Step();
        Assert.Equal(Vector2.Zero, i.MousePosition);
        i = d.Step();
        Assert.Equal(new Vector2(50, 0), i.MousePosition);
        Assert.True(i.GetMouseButton(0));
        i = d.Step();
        Assert.Equal(new Vector2(100, 0), i.MousePosition);
        Assert.False(i.GetMouseButtonUp(0));
        i = d.Step();
        Assert.True(i.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(5, 5), i.MousePosition);
    }

    [Fact]
    public void ABarePressOrReleaseHappensWhereThePointerIs()
    {
        var d = InputDriver.ForScript("0.1 down\n0.2 move 3 4\n0.3 up");
        var i = d.Step();
        Assert.True(i.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(640, 360), i.MousePosition); // the pointer starts at the centre
        d.Step();
        i = d.Step();
        Assert.True(i.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(3, 4), i.MousePosition);
    }

    [Fact]
    public void TouchesReportPhasesAndMovementSinceTheirPreviousReport()
    {
        var d = InputDriver.ForScript("""
            0.1 touch began 0 10 10
            0.2 touch moved 0 15 12
            0.3 touch stationary 0
            0.4 touch ended 0 20 12
            """);
        var seen = new List<Touch>();
        for (int k = 0; k < 4; k++)
        {
            var i = d.Step();
            Assert.True(i.TouchSupported);
            Assert.Equal(1, i.TouchCount);
            seen.Add(i.GetTouch(0));
        }
        Assert.Equal(0, d.Step().TouchCount);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, seen.Select(t => t.Phase));
        // Each delta is taken from the position last reported, also for the ending touch: (20, 12)
        // less (15, 12) is (5, 0).
        Assert.Equal(new[] { Vector2.Zero, new Vector2(5, 2), Vector2.Zero, new Vector2(5, 0) }, seen.Select(t => t.DeltaPosition));
        Assert.Equal(new Vector2(20, 12), seen[3].Position);
        Assert.Equal(0f, seen[0].DeltaTime);
        Assert.All(seen.Skip(1), t => Assert.Equal(0.1f, t.DeltaTime, 5));
    }

    [Fact]
    public void FingersAreListedInTheOrderTheyCameDown()
    {
        var d = InputDriver.ForScript("""
            0.1 touch began 3 0 0
            0.1 touch began 1 0 0
            0.2 touch began 7 0 0
            0.2 touch ended 3
            """);
        // Finger 3 stays ahead of finger 1 despite its higher number, even in the frame it ends,
        // and finger 7 joins at the back.
        Assert.Equal("3:Began 1:Began | 3:Ended 1:Stationary 7:Began | 1:Stationary 7:Stationary", d.Trace(3));
    }

    /// <summary>
    /// Support is read on the first frame, at 0.1 s, so a touch due only at 9 s must already count.
    /// </summary>
    [Theory]
    [InlineData("0.5 down 1 1\n1 up 1 1", false)]
    [InlineData("0.5 down 1 1\n1 up 1 1\n9 touch began 0 1 1", true)]
    [InlineData("", false)]
    public void TouchIsSupportedWhenTheFileHasTouches(string script, bool touch)
    {
        var d = InputDriver.ForScript(script);
        Assert.Equal(touch, d.Step().TouchSupported);
    }

    /// <summary>
    /// A glide needs one frame more after its arrival: ending at 1.5 s it arrives on frame 15 and
    /// the source finishes on frame 16, whereas a plain last event at 2 s finishes on frame 20. An
    /// empty script is finished before any frame.
    /// </summary>
    [Theory]
    [InlineData("1 down\n2 up", 2.0, 20)]
    [InlineData("1 drag 0 0 1 1 0.5\n1 key down R", 1.5, 16)]
    [InlineData("0.5 moveto 1 1 2", 2.5, 26)]
    [InlineData("", 0.0, 0)]
    public void TheScriptEndsAtItsLastEventGlidesIncluded(string script, double end, int framesToFinish)
    {
        var src = ScriptedInputSource.Parse(script);
        Assert.Equal(end, src.EndTime, 6);
        var d = new InputDriver(src);
        int frames = 0;
        while (!src.Finished && frames < 100) { d.Step(); frames++; }
        Assert.Equal(framesToFinish, frames);
    }
}
