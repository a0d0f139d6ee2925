using System.Numerics;

namespace Vantor.Tools.AutoClimber;

/// <summary>
/// One try at getting higher: the hammer head is steered through a few places set relative to
/// where the body was when the move began, each held for a while, then kept at the last one while
/// the climber settles. A move starts with a fresh press at the screen's centre and ends with the
/// button let go, the way a player lifts the mouse to start a new stroke.
/// </summary>
sealed record Move(Vector2[] Offsets, int[] Frames, int Settle)
{
    public int Length => Frames.Sum() + Settle + 4;

    public override string ToString() =>
        string.Join(" ", Offsets.Zip(Frames, (o, f) => $"({o.X:0.0},{o.Y:0.0})x{f}")) + $" settle {Settle}";
}

/// <summary>Plays a move on a sim, frame by frame, steering the pointer toward each place in turn.</summary>
static class Driver
{
    public static readonly Vector2 Centre = new(640, 360);
    const float PixelsPerUnit = 40f, MaxStep = 9f, Reach = 300f;

    /// <summary>
    /// Plays <paramref name="move"/>, handing each frame to <paramref name="played"/>, and calls
    /// <paramref name="watch"/> after every frame with the frame's index in the move.
    /// </summary>
    public static void Play(Sim sim, Move move, List<PadFrame>? played, Action<int>? watch = null)
    {
        int n = 0;
        void Frame(PadFrame f)
        {
            sim.Frame(f);
            played?.Add(f);
            watch?.Invoke(n++);
        }
        var pointer = Centre;
        PadFrame Pad(bool down) => new((short)pointer.X, (short)pointer.Y, down);

        Frame(Pad(false));
        Frame(Pad(true));
        var anchor = sim.Body;
        Vector2 target = anchor;
        for (int k = 0; k < move.Offsets.Length + 1; k++)
        {
            int frames = k < move.Offsets.Length ? move.Frames[k] : move.Settle;
            if (k < move.Offsets.Length) target = anchor + move.Offsets[k];
            for (int i = 0; i < frames; i++)
            {
                var step = (target - sim.Marker) * PixelsPerUnit;
                if (step.Length() > MaxStep) step = Vector2.Normalize(step) * MaxStep;
                if (!float.IsFinite(step.X) || !float.IsFinite(step.Y)) step = Vector2.Zero;
                var next = new Vector2(MathF.Round(pointer.X + step.X), MathF.Round(pointer.Y + step.Y));
                if (Vector2.Distance(next, Centre) > Reach)
                {
                    // Out of room on the mat: lift, bring the mouse back, press again.
                    Frame(Pad(false));
                    pointer = Centre;
                    Frame(Pad(false));
                    Frame(Pad(true));
                    continue;
                }
                pointer = next;
                Frame(Pad(true));
            }
        }
        Frame(Pad(false));
        pointer = Centre;
        Frame(Pad(false));
    }
}
