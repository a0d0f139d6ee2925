using System.Globalization;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// Counts frames and the draws the renderer made over a whole run and over a window of a few seconds,
/// for the frame-rate line a window run prints and the --dev log line.
/// </summary>
public sealed class FrameRateMeter
{
    readonly RaylibRenderer renderer;
    readonly double start;
    long frames, draws, triangles;
    double windowStart;
    long windowFrames, windowDraws, windowTriangles;

    public FrameRateMeter(RaylibRenderer renderer, double now)
    {
        this.renderer = renderer;
        start = windowStart = now;
    }

    /// <summary>Adds the frame just drawn.</summary>
    public void Count()
    {
        var s = renderer.Stats;
        int d = s.DrawCalls;
        frames++;
        draws += d;
        windowFrames++;
        windowDraws += d;
        triangles += s.Triangles;
        windowTriangles += s.Triangles;
    }

    public double WindowSeconds(double now) => now - windowStart;

    /// <summary>The frame rate and draws since the last call (or the start), and starts a new window.</summary>
    public string TakeWindow(double now)
    {
        var line = Describe(windowFrames, windowDraws, windowTriangles, now - windowStart);
        windowStart = now;
        windowFrames = windowDraws = windowTriangles = 0;
        return line;
    }

    public string Total(double now) => Describe(frames, draws, triangles, now - start);

    static string Describe(long frames, long draws, long triangles, double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        double fps = seconds > 0 ? frames / seconds : 0;
        double perFrame = frames > 0 ? (double)draws / frames : 0;
        double trianglesPerFrame = frames > 0 ? (double)triangles / frames : 0;
        return string.Format(c, "{0} frames in {1:0.00} s: {2:0.0} frames a second, {3:0.0} draw calls and {4:0} triangles a frame",
            frames, seconds, fps, perFrame, trianglesPerFrame);
    }
}
