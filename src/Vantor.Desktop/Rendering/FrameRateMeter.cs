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
    long frames, draws, triangles, redraws;
    double windowStart;
    long windowFrames, windowDraws, windowTriangles, windowRedraws;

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
        redraws += s.StaticLayerRedraws;
        windowRedraws += s.StaticLayerRedraws;
    }

    public double WindowSeconds(double now) => now - windowStart;

    /// <summary>The frame rate and draws since the last call (or the start), and starts a new window.</summary>
    public string TakeWindow(double now)
    {
        var line = Describe(windowFrames, windowDraws, windowTriangles, windowRedraws, now - windowStart);
        windowStart = now;
        windowFrames = windowDraws = windowTriangles = windowRedraws = 0;
        return line;
    }

    public string Total(double now) => Describe(frames, draws, triangles, redraws, now - start);

    static string Describe(long frames, long draws, long triangles, long redraws, double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        double fps = seconds > 0 ? frames / seconds : 0;
        double perFrame = frames > 0 ? (double)draws / frames : 0;
        double trianglesPerFrame = frames > 0 ? (double)triangles / frames : 0;
        return string.Format(c, "{0} frames in {1:0.00} s: {2:0.0} frames a second, {3:0.0} draw calls and {4:0} triangles a frame, kept pictures drawn {5} times",
            frames, seconds, fps, perFrame, trianglesPerFrame, redraws);
    }
}
