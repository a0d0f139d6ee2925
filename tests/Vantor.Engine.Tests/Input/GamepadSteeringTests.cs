/*
 * Checks how GamepadSteering turns a stick's lean into pointer movement and a held drag. Each test
 * feeds Step a lean, a frame time and whether the player is climbing, then reads the returned
 * movement and the Dragging state. A GamepadSteering remembers its drag from one Step to the next,
 * so the order of the calls matters in the release test.
 */
using System.Numerics;
using Vantor.Engine.Input;
using Vantor.Engine;
using Xunit;

namespace Vantor.Engine.Tests.Input;

public class GamepadSteeringTests
{
    const float Dt = 1f / 60;

    /// <summary>
    /// The half-speed case fits a dead zone of 0.2 with the rest rescaled: (0.6 - 0.2) / (1 - 0.2)
    /// = 0.5. Movement thus starts from zero at the edge of the zone instead of jumping.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f, false)]                                   // the stick's own play: nothing
    [InlineData(1f, 0f, GamepadSteering.PointerSpeed * Dt, 0f, true)]        // full lean right
    [InlineData(0f, 1f, 0f, -GamepadSteering.PointerSpeed * Dt, true)]       // the pad's y is down, the screen's up
    [InlineData(0.6f, 0f, GamepadSteering.PointerSpeed * Dt * 0.5f, 0f, true)] // halfway past the dead zone
    [InlineData(3f, 0f, GamepadSteering.PointerSpeed * Dt, 0f, true)]        // beyond full reads as full
    public void The_stick_moves_the_pointer_past_its_dead_zone(float x, float y, float dx, float dy, bool dragging)
    {
        var s = new GamepadSteering();
        var move = s.Step(new Vector2(x, y), Dt, climbing: true);
        Assert.Equal(dx, move.X, 3);
        Assert.Equal(dy, move.Y, 3);
        Assert.Equal(dragging, s.Dragging);
    }

    [Fact]
    public void The_climbers_stick_curve_shapes_the_lean()
    {
        // A curve that answers softly near the centre, as a rig may ask.
        var curve = new Curve(new Keyframe(0, 0, 0, 0), new Keyframe(1, 1, 2, 2));
        var s = new GamepadSteering { Response = curve.Evaluate };
        float half = s.Step(new Vector2(0.6f, 0), Dt, true).X;
        float full = s.Step(new Vector2(1f, 0), Dt, true).X;
        // The curve receives the lean after the dead zone is taken off, so a stick at 0.6 asks it
        // for 0.5, not 0.6.
        Assert.Equal(curve.Evaluate(0.5f) * GamepadSteering.PointerSpeed * Dt, half, 3);
        Assert.True(half < full * 0.5f);
    }

    [Fact]
    public void The_drag_lets_go_a_moment_after_the_stick_rests_and_never_in_the_menu()
    {
        var s = new GamepadSteering();
        s.Step(new Vector2(1, 0), Dt, true);
        int frames = 0;
        // The frame limit ends the loop if the drag never lets go, and the range check then fails
        // instead of the test hanging.
        while (s.Dragging && frames < 600)
        {
            s.Step(Vector2.Zero, Dt, true);
            frames++;
        }
        Assert.InRange(frames * Dt, GamepadSteering.ReleaseAfter, GamepadSteering.ReleaseAfter + 2 * Dt);

        // The drag is started again first, so that leaving the climb has something to drop. Even
        // at full lean, one menu step gives no movement and ends the drag without the usual delay.
        s.Step(new Vector2(1, 0), Dt, true);
        Assert.Equal(Vector2.Zero, s.Step(new Vector2(1, 0), Dt, climbing: false));
        Assert.False(s.Dragging);
    }
}
