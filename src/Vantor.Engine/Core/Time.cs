namespace Vantor.Engine;

/// <summary>The engine's clock, as behaviours see it.</summary>
public sealed class Time
{
    float timeScale = 1;

    /// <summary>Length of one physics step in seconds; a project setting.</summary>
    public const float DefaultFixedDeltaTime = 0.01f;

    /// <summary>Scaled time of this frame; inside a physics step, the step length.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled time of this frame (after the maximum frame time cap).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>The physics step length.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled seconds since start (at a physics step, the step's time).</summary>
    public float TimeSinceStart => (float)time;
    internal double time;

    /// <summary>Unscaled seconds since start.</summary>
    public float UnscaledTime { get; internal set; }

    /// <summary>Scaled time at the latest physics step.</summary>
    public float FixedTime => (float)fixedTime;
    internal double fixedTime;

    /// <summary>Real seconds since the engine started, independent of the time scale.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    /// <summary>Frames begun since start; the first frame is frame 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run since start.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>True while behaviours' per-step calls run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>A frame never advances the clock by more than this many (unscaled) seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            timeScale = value;
        }
    }

    internal float frameDeltaTime;   // scaled frame delta, kept while per-step calls overwrite DeltaTime
}

/// <summary>Everything the engine's clock holds at one moment (see <see cref="Host.ReadClock"/>).</summary>
public readonly record struct ClockReading(double Realtime, double Time, double FixedTime, float UnscaledTime,
    long FrameCount, long FixedStepCount, double Leftover, float TimeScale);
