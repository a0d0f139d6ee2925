/*
 * Checks how `PlayerControl` turns input into motion of the marker, the aim point and the hammer's
 * hinge. Each test builds its own `RigFixture`, sets input, timers or body positions on it, runs
 * frames and reads the control's fields back. A default frame is one physics step of 0.01 s, so
 * frame counts stand for times. Tests that start from live steering call `PastStartPause` first,
 * because input is held off until the opening timer has run out.
 */
using System.Numerics;
using Vantor.Engine.Rendering;
using Vantor.Rig;

namespace Vantor.Game.Tests.Rig;

public class PlayerControlDriveTests
{
    [Fact]
    public void AtStartTheInputIsHeldForOneSecondAndTheMarkerFadesInOverTheLastQuarter()
    {
        using var f = new RigFixture();
        var sprite = f.Pc.fakeCursor!.GameObject.GetComponent<SpriteRenderer>()!;
        f.Input.Button = true;
        var alphas = new List<float>();
        var velocities = new List<float>();
        // The timer loses 0.02 a step, twice the step's length, so it stands at 0.5 after step 75,
        // 0.24 after step 88 and zero from step 100 on.
        for (int step = 2; step <= 110; step++)   // one step a frame; the fixture already ran step 1
        {
            f.Input.Pointer += new Vector2(6, 2);  // dragging the whole time
            f.Frame();
            alphas.Add(sprite.Color.A);
            velocities.Add(f.Pc.cursorInputVelocity.Length());
        }
        // The first entry in the list belongs to step 2, hence the offset.
        float Alpha(int step) => alphas[step - 2];
        Assert.Equal(0f, Alpha(75));               // timer 0.5: still invisible
        // The alpha climbs to 0.2 over the timer's last 0.5: k = 1 − 0.24 / 0.5 = 0.52, and 0.2 ×
        // 0.52 = 0.104.
        Assert.Equal(0.104f, Alpha(88), 3);       // timer 0.24 → k = 0.52
        Assert.Equal(0.2f, Alpha(100), 4);
        Assert.Equal(0f, f.Pc.pauseInputTimer);
        Assert.Equal(0.2f, Alpha(110), 4);         // keeps its alpha once the timer is spent
        Assert.True(velocities[^1] > 0);           // steering resumed
    }

    [Fact]
    public void ANegativeTimerHoldsTheInputOff()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        f.Pc.pauseInputTimer = -1;
        f.Input.Button = true;
        for (int i = 0; i < 30; i++) { f.Input.Pointer += new Vector2(5, 5); f.Frame(); }
        // A negative timer is not counted down, so the hold lasts until something else sets it.
        // The average closes 5% of its gap a step: from zero toward the idle 0.101 that is
        // 0.00505.
        Assert.Equal(-1f, f.Pc.pauseInputTimer);
        // zeroed, then one step of the running average from zero
        Assert.Equal(0.00505f, f.Pc.mouseVelocityAverage, 6);
        Assert.True(Vector2.Distance(f.Head, f.Pc.mw) < 0.05f);
    }

    [Fact]
    public void PauseInputHoldsForTheGivenPhysicsTime()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        f.Pc.PauseInput(6);
        // The timer is set to twice the seconds asked for and loses 0.02 a step. After 575 steps
        // 12 − 11.5 = 0.5 is left; the next 30 would take 0.6, so the count stops at zero.
        Assert.Equal(12f, f.Pc.pauseInputTimer);
        f.Frames(575);
        Assert.True(f.Pc.pauseInputTimer > 0.49f);
        f.Frames(30);
        Assert.Equal(0f, f.Pc.pauseInputTimer);
    }

    [Fact]
    public void WithNoInputTheMarkerDriftsTowardTheHeadAtTheSettledRate()
    {
        using var f = new RigFixture();
        // Long enough to outlast the opening hold and let the average settle, since the drift
        // fraction checked below belongs to the settled state.
        f.Frames(400);
        Assert.Equal(0.101f, f.Pc.mouseVelocityAverage, 4);
        // Pull the marker away from the head, then watch one step.
        f.Pc.fakeCursorRB!.Position = f.Head + new Vector2(-1.5f, 1.2f);
        var c0 = f.Marker;
        var h0 = f.Head;
        f.Frame();
        var moved = f.Marker - c0;
        // One step covers 1.485% of the gap: from an offset of (1.5, −1.2) the marker moves about
        // (0.0223, −0.0178).
        var expected = 0.01485f * (h0 - c0);
        Assert.True(Vector2.Distance(moved, expected) < 1e-4f, $"moved {moved}, expected {expected}");
    }

    [Fact]
    public void TheMarkerNeverGoesFurtherThanTheReachFromTheBody()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        for (int i = 0; i < 120; i++)
        {
            f.Pc.cursorInputVelocity = new Vector2(400, 300);   // a wild flick, every step
            // Read before the step, because the step itself can move the body and the reach is
            // measured from where it stood.
            var body = f.Body;
            f.Frame();
            Assert.True(Vector2.Distance(f.Marker, body) <= 3.5f + 1e-3f, $"step {i}: {Vector2.Distance(f.Marker, body)}");
        }
        // It was pushed out to the edge, not stopped short.
        Assert.True(Vector2.Distance(f.Marker, f.Body) > 3.3f);
    }

    [Fact]
    public void HammerReturnSnapsTheMarkerOnlyWhenTheHeadIsWellAboveTheBody()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        Assert.True(f.Head.Y < f.Body.Y);
        f.Pc.GameObject.SendMessage("HammerReturn");
        Assert.False(f.Pc.mouseSnap);

        // Heights of 0.39 and 0.5 over the body bracket the threshold: the first must not snap,
        // the second must.
        f.Pc.tipRB!.Position = f.Body + new Vector2(1.0f, 0.39f);
        f.Pc.HammerReturn();
        Assert.False(f.Pc.mouseSnap);

        f.Pc.tipRB.Position = f.Body + new Vector2(1.0f, 0.5f);
        var head = f.Pc.tipRB.Position;
        f.Pc.GameObject.SendMessage("HammerReturn");
        Assert.True(f.Pc.mouseSnap);
        var mwBefore = f.Pc.mw;
        f.Frame();
        Assert.False(f.Pc.mouseSnap);              // lasts one step
        Assert.Equal(mwBefore, f.Pc.mw);           // the snap step leaves the aim point alone
        Assert.True(Vector2.Distance(f.Marker, head) < 1e-3f);
    }

    [Fact]
    public void PauseFreezesTheDriveButInputStillSamples()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        f.Pc.GameObject.SendMessage("Pause");
        Assert.True(f.Pc.menuPause);
        long steps = f.Pc.fixedFrameCounter;
        var hinge = f.Pc.hj!.Motor.MotorSpeed;
        f.Input.Button = true;
        f.Frame();
        // The frame above takes the press and the first of these moves is dropped, so the other
        // four steer. The pointer has to move in the last frame too, or the velocity would read
        // zero.
        for (int i = 0; i < 5; i++) { f.Input.Pointer += new Vector2(10, 0); f.Frame(); }
        Assert.Equal(steps + 6, f.Pc.fixedFrameCounter);
        Assert.Equal(hinge, f.Pc.hj.Motor.MotorSpeed);
        Assert.NotEqual(Vector2.Zero, f.Pc.cursorInputVelocity);
        f.Pc.GameObject.SendMessage("UnPause");
        Assert.False(f.Pc.menuPause);
        f.Pc.GameObject.SendMessage("SetSensitivity", 2.5f);
        Assert.Equal(2.5f, f.Pc.mouseSensitivity);
    }

    [Theory]
    [InlineData(20f)]    // aim counter-clockwise of the hammer → positive speed
    [InlineData(-20f)]
    public void TheSwingTurnsTowardTheAimPoint(float aimOffsetDeg)
    {
        using var f = new RigFixture();
        f.PastStartPause();
        var S = f.Pc.hjRB!.Position;
        var w = f.Head - S;
        float a = MathF.Atan2(w.Y, w.X) + aimOffsetDeg * MathF.PI / 180;
        // The aim keeps the head's distance from the hinge and differs only in angle, so the
        // motor's sign answers to the turn alone.
        var aim = S + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w.Length();
        f.Pc.fakeCursorRB!.Position = aim;
        f.Frame();
        Assert.Equal(MathF.Sign(aimOffsetDeg), MathF.Sign(f.Pc.hj!.Motor.MotorSpeed));
        Assert.True(MathF.Abs(f.Pc.oldAngle) > 5);
    }
}
