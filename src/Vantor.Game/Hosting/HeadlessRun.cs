using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.Hosting;

/// <summary>Runs an engine for a counted number of frames at a fixed step, measuring as it goes.</summary>
public static class HeadlessRun
{
    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds. The steady state is
    /// the second half of the run (at least the frames after the first two seconds).
    /// </summary>
    public static RunReport Run(Host engine, long frames, float dt, Action<long>? afterFrame = null)
    {
        var wall = Stopwatch.StartNew();
        long warmup = Math.Max(frames / 2, Math.Min(frames - 1, (long)(2f / dt)));
        long measuredFrames = 0;
        long bytesAtStart = 0;
        var watch = new RunWatch();
        watch.AfterFrame(engine);
        for (long i = 0; i < frames; i++)
        {
            if (i == warmup) bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(dt);
            watch.AfterFrame(engine);
            if (i >= warmup) measuredFrames++;
            afterFrame?.Invoke(i);
            if (engine.QuitRequested) break;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        wall.Stop();
        var report = RunReport.Capture(engine, watch);
        report.WallSeconds = wall.Elapsed.TotalSeconds;
        report.SteadyStateFrames = measuredFrames;
        report.BytesPerFrameSteadyState = measuredFrames > 0 ? (double)bytes / measuredFrames : 0;
        return report;
    }
}
