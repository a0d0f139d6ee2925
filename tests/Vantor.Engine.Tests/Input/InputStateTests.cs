/*
 * Checks how input from a source becomes the state a game reads: held buttons and keys with their
 * edges, pointer, axes, text, scroll and touches. Most tests set HandSource.Next to write into the
 * coming frame, call Step on the driver and read the result. A step without a new writer leaves
 * held buttons and keys as they were, while edges, movement, text and scroll belong to a single
 * frame. Edges and touch phases come from comparing frames, so the order of the steps is part of
 * each test.
 */
using System.Numerics;
using Vantor.Engine.Input;

namespace Vantor.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void WithoutASourceThePointerRestsAtTheCentreAndNothingIsPressed()
    {
        var d = new InputDriver(null);
        var input = d.Step();
        Assert.Equal(new Vector2(640, 360), input.MousePosition);
        Assert.False(input.GetMouseButton(0) || input.AnyKey || input.AnyKeyDown);
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.TouchSupported);

        // The resting place follows the screen: half of 800 by 600 replaces half of the default
        // 1280 by 720.
        d.Screen.SetNativeSize(800, 600);
        Assert.Equal(new Vector2(400, 300), d.Step().MousePosition);
    }

    [Fact]
    public void APressAndAReleaseEachLastExactlyOneFrame()
    {
        var src = new HandSource();
        var d = new InputDriver(src);
        var seen = new List<(bool held, bool down, bool up)>();
        // Held for three frames, the button gives down on the first of them only, and up on the
        // first frame after them, when it no longer counts as held.
        bool[] buttonAtFrame = { false, true, true, true, false, false };
        foreach (bool held in buttonAtFrame)
        {
            // The lambda runs inside the Step below, so it must be set before that call.
            src.Next = f => f.SetButton(1, held);
            var i = d.Step();
            seen.Add((i.GetMouseButton(1), i.GetMouseButtonDown(1), i.GetMouseButtonUp(1)));
            Assert.False(i.GetMouseButton(0) || i.GetMouseButtonDown(0), "other buttons stay idle");
        }
        Assert.Equal(new[]
        {
            (false, false, false), (true, true, false), (true, false, false),
            (true, false, false), (false, false, true), (false, false, false),
        }, seen);
    }

    [Fact]
    public void KeysHaveTheSameEdgesAndCountForAnyKey()
    {
        var src = new HandSource();
        var d = new InputDriver(src);
        src.Next = f => f.SetKey(KeyCode.Escape, true);
        var i = d.Step();
        Assert.True(i.GetKey(KeyCode.Escape) && i.GetKeyDown(KeyCode.Escape) && i.AnyKeyDown && i.AnyKey);
        Assert.False(i.GetKey(KeyCode.Space));

        i = d.Step(); // the source writes nothing: the key stays held
        Assert.True(i.GetKey(KeyCode.Escape) && i.AnyKey);
        Assert.False(i.GetKeyDown(KeyCode.Escape) || i.AnyKeyDown);

        // Letting go has to be written by the source; silence alone would keep the key held.
        src.Next = f => f.SetKey(KeyCode.Escape, false);
        i = d.Step();
        Assert.True(i.GetKeyUp(KeyCode.Escape));
        Assert.False(i.AnyKey);

        src.Next = f => f.SetButton(0, true);
        Assert.True(d.Step().AnyKeyDown); // a click counts as a key for "press any key"
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void ButtonsOutsideTheMouseAreNeverHeld(int button)
    {
        var src = new HandSource();
        var d = new InputDriver(src);
        // The three real buttons are pressed as well, so an out-of-range number that was wrapped
        // or clamped onto one of them would read as held.
        src.Next = f => { f.SetButton(0, true); f.SetButton(1, true); f.SetButton(2, true); f.SetButton(button, true); };
        var i = d.Step();
        Assert.False(i.GetMouseButton(button) || i.GetMouseButtonDown(button) || i.GetMouseButtonUp(button));
        // Key codes outside the known range answer false instead of throwing.
        Assert.False(i.GetKey((KeyCode)(-1)) || i.GetKey((KeyCode)1000));
    }

    /// <summary>
    /// The movement from (100, 100) to (110, 95) is (10, -5), and a tenth of it gives 1.0 and -0.5.
    /// Axis names are matched with their exact case, and an unknown name reads 0.
    /// </summary>
    [Theory]
    [InlineData("Mouse X", 1.0f)]
    [InlineData("Mouse Y", -0.5f)]
    [InlineData("mouse x", 0f)]
    [InlineData("Horizontal", 0f)]
    [InlineData("", 0f)]
    public void PointerAxesAreTheFramesMovementTimesATenth(string axis, float expected)
    {
        var src = new HandSource();
        var d = new InputDriver(src);
        // The first step takes the pointer away from the centre, so that only the second, known
        // movement is measured.
        src.Next = f => f.MovePointerTo(new Vector2(100, 100));
        d.Step();
        src.Next = f => f.MovePointerTo(new Vector2(110, 95));
        var i = d.Step();
        Assert.Equal(expected, i.GetAxis(axis), 5);
        Assert.Equal(expected, i.GetAxisRaw(axis), 5);
        Assert.Equal(0f, d.Step().GetAxis(axis)); // no movement, no axis
    }

    [Fact]
    public void ALockedPointerMovesByTheMotionKeptOnTheScreenWhileTheAxesGetAllOfIt()
    {
        var src = new HandSource();
        var d = new InputDriver(src);
        d.Input.CursorLockState = CursorLockMode.Locked;
        // The position is 640 + 1000 limited to the screen's 1280, and 360 - 50 = 310. The axis
        // still reports the full motion, 1000 * 0.1 = 100, so turning a view does not stop at the
        // screen's edge.
        src.Next = f => f.MovePointerBy(new Vector2(1000, -50));
        var i = d.Step();
        Assert.Equal(CursorLockMode.Locked, src.SeenLock);
        Assert.Equal(new Vector2(1280, 310), i.MousePosition);
        Assert.Equal(100f, i.GetAxis("Mouse X"), 4);
        // This motion starts from the limited position, not from where the pointer would have
        // gone: 1280 - 80 = 1200. Vertically 310 - 400 is held at 0, while the axis gives -40.
        src.Next = f => f.MovePointerBy(new Vector2(-80, -400));
        i = d.Step();
        Assert.Equal(new Vector2(1200, 0), i.MousePosition);
        Assert.Equal(-40f, i.GetAxis("Mouse Y"), 4);
    }

    [Fact]
    public void APlacedPointerJumpsWithoutMovement()
    {
        var src = new HandSource();
        var d = new InputDriver(src);
        // Unlike MovePointerTo, placing changes the position without feeding the axes, so a jump
        // is not read as a sweep of the mouse.
        src.Next = f => f.PlacePointer(new Vector2(5, 5));
        var i = d.Step();
        Assert.Equal(new Vector2(5, 5), i.MousePosition);
        Assert.Equal(0f, i.GetAxis("Mouse X"));
    }

    [Fact]
    public void TypedTextAndScrollLastOneFrame()
    {
        var src = new HandSource();
        var d = new InputDriver(src);
        // Several writes in one frame add up: characters are joined in order and scroll amounts
        // are summed.
        src.Next = f => { f.AddText('h'); f.AddText('i'); f.AddScroll(new Vector2(0, 1)); f.AddScroll(new Vector2(0, 2)); };
        var i = d.Step();
        Assert.Equal("hi", i.InputString);
        Assert.Equal(new Vector2(0, 3), i.MouseScrollDelta);
        i = d.Step();
        Assert.Equal("", i.InputString);
        Assert.Equal(Vector2.Zero, i.MouseScrollDelta);
    }

    [Fact]
    public void AFingerTheSourceStopsReportingIsCanceledOnce()
    {
        var src = new HandSource();
        var d = new InputDriver(src);
        // Finger 4 is reported first but is missing from the next frame, where it comes last as
        // Canceled, after the finger still touching.
        src.Next = f => { f.AddTouch(4, new Vector2(1, 1)); f.AddTouch(2, new Vector2(9, 9)); };
        d.Step();
        src.Next = f => f.AddTouch(2, new Vector2(9, 9));
        var i = d.Step();
        Assert.Equal(new[] { (2, TouchPhase.Stationary), (4, TouchPhase.Canceled) },
            Enumerable.Range(0, i.TouchCount).Select(n => (i.GetTouch(n).FingerId, i.GetTouch(n).Phase)));
        // One frame later the cancelled finger is gone and only finger 2 remains, which makes
        // index 1 out of range.
        src.Next = f => f.AddTouch(2, new Vector2(9, 9));
        Assert.Equal(1, d.Step().TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => d.Input.GetTouch(1));
    }

    [Theory]
    [InlineData(0.2, 3, 2)]    // down again soon after, near: a double tap
    [InlineData(0.2, 40, 1)]   // too far from the first
    [InlineData(0.6, 3, 1)]    // too late after the first
    public void TapCountCountsQuickTapsAtOnePlace(double gap, float offset, int expected)
    {
        var src = new HandSource();
        var d = new InputDriver(src, dt: 0.1);
        src.Next = f => f.AddTouch(0, new Vector2(100, 100));
        Assert.Equal(1, d.Step().GetTouch(0).TapCount);
        src.Next = f => f.AddTouch(0, new Vector2(100, 100), TouchContact.Lifted);
        d.Step();
        // Steps without a touch fill the gap, and the new touch uses up its last tenth: a gap of
        // 0.2 takes one idle step, 0.6 takes five. The small margin keeps rounding in the repeated
        // sum from adding a step.
        for (double waited = 0.1; waited < gap - 1e-9; waited += 0.1) d.Step();
        src.Next = f => f.AddTouch(0, new Vector2(100 + offset, 100));
        var t = d.Step().GetTouch(0);
        Assert.Equal(TouchPhase.Began, t.Phase);
        Assert.Equal(expected, t.TapCount);
    }

    [Fact]
    public void SamplingAllocatesNothingOnceWarm()
    {
        // The script repeats a cycle of four tenths of a second with touches, clicks, a key and
        // scrolling, so the measured frames contain real events. It lasts about 20 seconds, longer
        // than the 160 steps taken.
        var d = InputDriver.ForScript(string.Join("\n", Enumerable.Range(0, 200).Select(k =>
            k % 4 == 0 ? $"{k * 0.1:0.0} touch began 1 {k} 5\n{k * 0.1:0.0} down {k} 7" :
            k % 4 == 1 ? $"{k * 0.1:0.0} touch moved 1 {k} 6\n{k * 0.1:0.0} key down Space\n{k * 0.1:0.0} scroll 1" :
            k % 4 == 2 ? $"{k * 0.1:0.0} touch ended 1\n{k * 0.1:0.0} key up Space" :
                         $"{k * 0.1:0.0} up {k} 8")));
        // These steps let buffers grow and code compile before the counter is read; otherwise such
        // one-time costs would count as allocations per frame.
        for (int i = 0; i < 40; i++) d.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sink = 0;
        for (int i = 0; i < 120; i++)
        {
            var input = d.Step();
            // The unknown axis name is included so that a failed lookup is held to the same rule.
            // Adding the results up uses what was read, and the last assertion shows that input
            // really arrived.
            sink += input.GetAxis("Mouse X") + input.GetAxis("Nothing") + input.TouchCount + input.InputString.Length;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(0, sink);
    }
}
