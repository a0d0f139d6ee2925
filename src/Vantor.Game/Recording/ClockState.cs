using System.Globalization;
using System.Reflection;
using Vantor.Engine;

namespace Vantor.Recording;

/// <summary>
/// The engine's clock where a climb scene began: the real time, the game times, the frame and step
/// counts, and the part of a physics step left over from the frames before. A climb opened from the
/// title starts with a clock already running; a replay sets the same clock before it builds the
/// scene, so the physics steps fall in the same frames as they did for the player.
/// The engine keeps these behind its own setters, so they are read and set by reflection, in this
/// one place.
/// </summary>
public readonly record struct ClockState(double Realtime, double Time, double FixedTime, float UnscaledTime,
    long FrameCount, long FixedStepCount, double Leftover, float TimeScale)
{
    const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly FieldInfo LeftoverField = typeof(Host).GetField("fixedAccumulator", Any) ?? throw Missing("fixedAccumulator");
    static readonly FieldInfo TimeField = typeof(Engine.Time).GetField("time", Any) ?? throw Missing("time");
    static readonly FieldInfo FixedTimeField = typeof(Engine.Time).GetField("fixedTime", Any) ?? throw Missing("fixedTime");

    static MissingMemberException Missing(string name) => new($"the engine's clock has no '{name}' to record");

    public static ClockState Capture(Host engine)
    {
        var t = engine.Time;
        return new ClockState(t.RealtimeSinceStartup, (double)TimeField.GetValue(t)!, (double)FixedTimeField.GetValue(t)!,
            t.UnscaledTime, t.FrameCount, t.FixedStepCount, (double)LeftoverField.GetValue(engine)!, t.TimeScale);
    }

    /// <summary>Sets the engine's clock to this one; before any scene is built.</summary>
    public void Apply(Host engine)
    {
        var t = engine.Time;
        Set(t, nameof(Engine.Time.RealtimeSinceStartup), Realtime);
        Set(t, nameof(Engine.Time.UnscaledTime), UnscaledTime);
        Set(t, nameof(Engine.Time.FrameCount), FrameCount);
        Set(t, nameof(Engine.Time.FixedStepCount), FixedStepCount);
        TimeField.SetValue(t, Time);
        FixedTimeField.SetValue(t, FixedTime);
        LeftoverField.SetValue(engine, Leftover);
        t.TimeScale = TimeScale;
    }

    static void Set(object target, string property, object value) =>
        (typeof(Engine.Time).GetProperty(property, Any)?.GetSetMethod(true) ?? throw Missing(property)).Invoke(target, [value]);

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
