using System.Globalization;
using Vantor.Engine;

namespace Vantor.Recording;

/// <summary>
/// The engine's clock where a climb scene began: the real time, the game times, the frame and step
/// counts, and the part of a physics step left over from the frames before. A climb opened from the
/// title starts with a clock already running; a replay sets the same clock before it builds the
/// scene, so the physics steps fall in the same frames as they did for the player.
/// </summary>
public readonly record struct ClockState(double Realtime, double Time, double FixedTime, float UnscaledTime,
    long FrameCount, long FixedStepCount, double Leftover, float TimeScale)
{
    public static ClockState Capture(Host engine)
    {
        var c = engine.ReadClock();
        return new ClockState(c.Realtime, c.Time, c.FixedTime, c.UnscaledTime, c.FrameCount, c.FixedStepCount, c.Leftover, c.TimeScale);
    }

    /// <summary>Sets the engine's clock to this one; before any scene is built.</summary>
    public void Apply(Host engine) =>
        engine.RestoreClock(new ClockReading(Realtime, Time, FixedTime, UnscaledTime, FrameCount, FixedStepCount, Leftover, TimeScale));

    public string ToLine()
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join(' ', Realtime.ToString("R", c), Time.ToString("R", c), FixedTime.ToString("R", c), UnscaledTime.ToString("R", c),
            FrameCount.ToString(c), FixedStepCount.ToString(c), Leftover.ToString("R", c), TimeScale.ToString("R", c));
    }

    public static bool TryParse(string[] words, int start, out ClockState clock)
    {
        clock = default;
        if (words.Length - start != 8) return false;
        var c = CultureInfo.InvariantCulture;
        const NumberStyles f = NumberStyles.Float;
        if (!double.TryParse(words[start], f, c, out var real) || !double.TryParse(words[start + 1], f, c, out var time) ||
            !double.TryParse(words[start + 2], f, c, out var fixedTime) || !float.TryParse(words[start + 3], f, c, out var unscaled) ||
            !long.TryParse(words[start + 4], NumberStyles.Integer, c, out var frames) || !long.TryParse(words[start + 5], NumberStyles.Integer, c, out var steps) ||
            !double.TryParse(words[start + 6], f, c, out var leftover) || !float.TryParse(words[start + 7], f, c, out var scale))
            return false;
        if (!double.IsFinite(real) || real < 0 || !double.IsFinite(time) || !double.IsFinite(fixedTime) || !float.IsFinite(unscaled) ||
            frames < 0 || steps < 0 || !double.IsFinite(leftover) || !float.IsFinite(scale) || scale < 0)
            return false;
        clock = new ClockState(real, time, fixedTime, unscaled, frames, steps, leftover, scale);
        return true;
    }
}
