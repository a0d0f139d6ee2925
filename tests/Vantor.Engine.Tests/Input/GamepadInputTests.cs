using System.Numerics;
using Vantor.Engine.Input;

namespace Vantor.Engine.Tests.Input;

/// <summary>Pad lines in input files, the pad's part of the input, and the recorder writing it back.</summary>
public class GamepadInputTests
{
    [Fact]
    public void Pad_lines_set_the_pad_and_a_press_and_release_at_one_time_are_seen_on_two_frames()
    {
        var d = InputDriver.ForScript(
            "0.1 pad connect\n0.1 pad down start\n0.1 pad up start\n0.2 pad stick left -0.5 0.25\n0.2 pad axis righttrigger 0.75\n0.4 pad disconnect\n0.5 pad connect");
        var i = d.Step();
        Assert.True(i.PadConnected && i.PadArrived);
        Assert.True(i.GetPadButtonDown(PadButton.Start));
        i = d.Step();
        Assert.True(i.GetPadButtonUp(PadButton.Start));
        Assert.Equal(-0.5f, i.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(0.25f, i.GetPadAxis(PadAxis.LeftY));
        Assert.Equal(0.75f, i.GetPadAxis(PadAxis.RightTrigger));
        d.Step();
        i = d.Step();
        Assert.True(i.PadLeft);
        Assert.Equal(0f, i.GetPadAxis(PadAxis.LeftX));
        i = d.Step();
        // Plugged in again, it starts at rest: unplugging let go of everything.
        Assert.True(i.PadArrived);
        Assert.Equal(0f, i.GetPadAxis(PadAxis.LeftX));
        Assert.Equal(0f, i.GetPadAxis(PadAxis.RightTrigger));
    }

    [Fact]
    public void In_the_menu_the_pad_works_the_keys_and_while_climbing_its_stick_drags_but_never_both()
    {
        var hand = new HandSource();
        var d = new InputDriver(hand, 1.0 / 60);
        hand.Next = f =>
        {
            f.PadConnected = true;
            f.SetPadButton(PadButton.A, true);
            f.SetPadButton(PadButton.Down, true);
            f.SetPadAxis(PadAxis.RightX, 1);
        };
        var i = d.Step();
        Assert.True(i.GetKeyDown(KeyCode.Return) && i.GetKeyDown(KeyCode.DownArrow));
        Assert.False(i.GetMouseButton(0));
        Assert.Equal(new Vector2(640, 360), i.MousePosition);
        // The keys are the pad's, not the source's: a recording does not write them as keys.
        Assert.False(i.GetSourceKeyDown(KeyCode.Return));

        i.CursorLockState = CursorLockMode.Locked;
        i = d.Step();
        Assert.False(i.GetKey(KeyCode.Return));
        Assert.True(i.GetMouseButtonDown(0));
        Assert.False(i.GetSourceButtonDown(0));
        Assert.Equal(640 + GamepadSteering.PointerSpeed / 60f, i.MousePosition.X, 3);
        Assert.Equal(new Vector2(640, 360), i.SourcePointer);

        // Start is the back key on every screen, the climb's included.
        hand.Next = f => f.SetPadButton(PadButton.Start, true);
        i = d.Step();
        Assert.True(i.GetKeyDown(KeyCode.Escape));
        Assert.True(i.GetPadButtonDown(PadButton.Start));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]   // the recording begins with the pad already plugged in and leaning, B held
    public void A_recorded_pad_session_replays_to_the_same_pointer_buttons_and_keys_frame_by_frame(int recordFrom)
    {
        // A mouse and a pad at once: the mouse moves and clicks, the pad steers while the cursor is
        // the climb's, and is pulled out and plugged in again.
        var hand = new HandSource();
        var live = new InputDriver(hand, 1.0 / 60);
        var text = new StringWriter();
        var rec = new InputRecorder(text);
        var seen = new List<(Vector2, bool, bool, bool)>();
        var rng = new Random(7);
        for (int n = 0; n < 240; n++)
        {
            int k = n;
            hand.Next = f =>
            {
                f.PadConnected = k is < 100 or > 130;
                if (f.PadConnected) f.SetPadAxis(PadAxis.RightX, MathF.Round(MathF.Sin(k * 0.1f) * 64) / 64);
                if (f.PadConnected) f.SetPadAxis(PadAxis.RightY, k % 40 < 20 ? 0.5f : 0f);
                f.SetPadButton(PadButton.B, k % 17 == 0 || k is > 8 and < 14);
                if (k % 23 == 0) f.MovePointerTo(new Vector2(rng.Next(0, 1280), rng.Next(0, 720)));
                f.SetButton(0, k % 50 is > 30 and < 35);
            };
            live.Input.CursorLockState = n % 60 < 45 ? CursorLockMode.Locked : CursorLockMode.None;
            var i = live.Step();
            if (n >= recordFrom) rec.Capture(i, live.Now);
            seen.Add((i.MousePosition, i.GetMouseButton(0), i.GetKey(KeyCode.Escape), i.PadConnected));
        }
        rec.Flush();

        var replay = InputDriver.ForScript(text.ToString(), 1.0 / 60);
        for (int n = 0; n < 240; n++)
        {
            replay.Input.CursorLockState = n % 60 < 45 ? CursorLockMode.Locked : CursorLockMode.None;
            var i = replay.Step();
            if (n < recordFrom) continue;
            Assert.True(seen[n] == (i.MousePosition, i.GetMouseButton(0), i.GetKey(KeyCode.Escape), i.PadConnected),
                $"frame {n}: live {seen[n]}, replayed {(i.MousePosition, i.GetMouseButton(0), i.GetKey(KeyCode.Escape), i.PadConnected)}");
        }
    }
}
