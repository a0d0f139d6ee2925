using Vantor.Engine;
using Vantor.Engine.Splines;
using Vantor.Presentation;

namespace Vantor.Progress;

/// <summary>
/// How far up the climb path the climber is, and how that is changing: it hands the distance to the
/// narrator every frame and tells it when the climber has stalled for about a minute or lost a lot
/// of ground within two seconds.
/// </summary>
/// <remarks>
/// Two windows of change, newest first: one entry per frame over the last 120 frames for falls, and
/// one per second over the last 60 seconds for stalls. The long window starts full of the gain a
/// minute of steady climbing would make, and goes back to that after every report, so a report is
/// followed by at least a minute of quiet. Comparisons are strict.
/// </remarks>
public sealed class ProgressMeter : Behaviour
{
    const int secondsToWatch = 60;
    const int framesToWatch = 120;
    /// <summary>Mean change per frame below which he is falling.</summary>
    const float lossThreshold = -0.24f;
    /// <summary>Mean change per second below which he is stuck.</summary>
    const float progressThreshold = 0.15f;
    /// <summary>The most a single one-second sample may lose: a reset to the foot counts as this much, not the whole way.</summary>
    const float LargestLoss = -100f;

    /// <summary>The climb path, the one on this object.</summary>
    public SplinePath? spline;
    /// <summary>Kept for the scene's sake.</summary>
    public Transform? player;
    /// <summary>Knows where along the path the climber is.</summary>
    public CameraControl? camControl;
    /// <summary>Distance climbed along the path, in world units.</summary>
    public float progress;
    public Narrator? narrator;

    float lastSlowProgress, lastFastProgress;
    float newDeltaFastProgress, newDeltaSlowProgress;
    float averageFastDelta, averageSlowDelta;
    float secs;
    readonly float[] deltaSlowProgress = new float[secondsToWatch];
    readonly float[] deltaFastProgress = new float[framesToWatch];
    bool paused;

    /// <summary>When the last fall was noticed, UTC; the default until then.</summary>
    public DateTimeOffset LastSeriousLossTimestamp { get; private set; }

    /// <summary>Stalls and falls reported to the narrator in this scene.</summary>
    public int StallsReported { get; private set; }
    public int FallsReported { get; private set; }

    public float AverageFastDelta => averageFastDelta;
    public float AverageSlowDelta => averageSlowDelta;
    public bool IsPaused => paused;
    internal float NewDeltaSlowProgress => newDeltaSlowProgress;
    internal ReadOnlySpan<float> SlowWindow => deltaSlowProgress;
    internal ReadOnlySpan<float> FastWindow => deltaFastProgress;

    public override void Start()
    {
        paused = false;
        spline = GetComponent<SplinePath>();
        Array.Clear(deltaFastProgress);
        ResetSlowWindow();
        averageFastDelta = averageSlowDelta = 0;
        newDeltaFastProgress = newDeltaSlowProgress = 0;
        lastSlowProgress = lastFastProgress = 0;
        // The first frame takes a sample at once.
        secs = 1;
        narrator ??= FindWithTag("Narrator")?.GetComponent<Narrator>();
    }

    /// <summary>Stops or restarts the meter; the windows stay as they are.</summary>
    public void Pause(bool shouldPause) => paused = shouldPause;

    public override void LateUpdate()
    {
        if (paused) return;
        secs += Time.DeltaTime;
        float t = camControl?.lastTFValue ?? 0;
        progress = spline?.GetDistance(t) ?? 0;
        narrator?.UpdateDistance(progress);

        newDeltaFastProgress = progress - lastFastProgress;
        Push(deltaFastProgress, newDeltaFastProgress);
        averageFastDelta = Sum(deltaFastProgress) / framesToWatch;
        lastFastProgress = progress;

        if (secs >= 1)
        {
            secs = 0;
            newDeltaSlowProgress = Math.Max(progress - lastSlowProgress, LargestLoss);
            Push(deltaSlowProgress, newDeltaSlowProgress);
            averageSlowDelta = Sum(deltaSlowProgress) / secondsToWatch;
            lastSlowProgress = progress;
            if (averageFastDelta > lossThreshold && averageSlowDelta < progressThreshold)
            {
                StallsReported++;
                narrator?.SlowProgress();
                ResetSlowWindow();
            }
        }

        if (averageFastDelta < lossThreshold)
        {
            LastSeriousLossTimestamp = DateTimeOffset.UtcNow;
            FallsReported++;
            narrator?.FastRetreat();
            Array.Clear(deltaFastProgress);
            ResetSlowWindow();
        }
    }

    /// <summary>The newest value in front; the oldest drops off the end.</summary>
    static void Push(float[] window, float value)
    {
        Array.Copy(window, 0, window, 1, window.Length - 1);
        window[0] = value;
    }

    static float Sum(float[] window)
    {
        float sum = 0;
        for (int i = 0; i < window.Length; i++) sum += window[i];
        return sum;
    }

    void ResetSlowWindow() => Array.Fill(deltaSlowProgress, progressThreshold * secondsToWatch);
}
