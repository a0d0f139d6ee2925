/*
 * Feeds the engine hand-set input: a test writes the public fields and Poll copies them into the
 * frame it is given. Poll clears nothing, so a pressed button or a listed touch lasts until the
 * test changes it.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;

namespace Vantor.Game.Tests;

/// <summary>Input that a test sets by hand before each frame.</summary>
sealed class TestInput : IInputSource
{
    public Vector2 Pointer = new(640, 360);
    public bool Button;
    public bool HasTouch;
    public readonly List<(int finger, Vector2 pos, TouchContact contact)> Touches = new();

    public void Poll(InputFrame frame, double realtime, float dt, Screen screen)
    {
        frame.MovePointerTo(Pointer);
        frame.SetButton(0, Button);
        frame.TouchSupported = HasTouch;
        foreach (var t in Touches) frame.AddTouch(t.finger, t.pos, t.contact);
    }
}
