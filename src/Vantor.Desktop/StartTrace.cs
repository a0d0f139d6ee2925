using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vantor.Desktop;

/// <summary>
/// How long the program took to show something, for measuring start-up: with VANTOR_START_TRACE set,
/// each step of the start is written to the terminal with the milliseconds since the process was
/// launched, up to the first frame in the window and the first picture that is not black. Set to
/// <c>frame</c> or <c>picture</c> it also ends the program right there, so a timer of whole
/// processes measures the start alone. Unset, it costs one environment look-up.
/// </summary>
static unsafe class StartTrace
{
    public const string Variable = "VANTOR_START_TRACE";

    enum Until { Never, Frame, Picture }

    static readonly bool on;
    static readonly Until until;
    static readonly DateTime launched;
    static bool framed, pictured;

    static StartTrace()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return;
        on = true;
        until = value switch { "frame" => Until.Frame, "picture" => Until.Picture, _ => Until.Never };
        try { launched = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { launched = DateTime.UtcNow; }
    }

    public static bool On => on;

    /// <summary>Notes that the start reached <paramref name="step"/>.</summary>
    public static void Mark(string step)
    {
        if (!on) return;
        double ms = (DateTime.UtcNow - launched).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start: {step} {ms:0} ms"));
    }

    /// <summary>
    /// After each frame the window showed: marks the first, then looks at what it shows until a picture
    /// that is not black, and ends the program at whichever was asked for.
    /// </summary>
    public static void FrameShown(int width, int height)
    {
        if (!on || pictured) return;
        if (!framed)
        {
            framed = true;
            Mark("first frame");
            if (until == Until.Frame) Environment.Exit(0);
        }
        if (!Lit(width, height)) return;
        pictured = true;
        Mark("first picture");
        if (until == Until.Picture) Environment.Exit(0);
    }

    /// <summary>Share of the pixels that must be brighter than near-black for a picture to count as shown.</summary>
    const double LitShare = 0.001;

    // A pixel counts as lit when a channel passes this (of 255): the fade's first steps stay below it.
    const byte LitLevel = 24;

    static byte[] pixels = [];

    /// <summary>
    /// Whether the frame just shown has enough lit pixels. It is read back from the window's back
    /// buffer after the swap: the software renderer this is measured on leaves the shown frame there.
    /// </summary>
    static bool Lit(int width, int height)
    {
        if (gl == null && !LoadGl()) return false;
        int size = width * height * 4;
        if (pixels.Length < size) pixels = new byte[size];
        fixed (byte* p = pixels)
        {
            glReadBuffer(GL_BACK);
            glReadPixels(0, 0, width, height, GL_RGBA, GL_UNSIGNED_BYTE, p);
        }
        long lit = 0;
        for (int i = 0; i < size; i += 4)
            if (pixels[i] > LitLevel || pixels[i + 1] > LitLevel || pixels[i + 2] > LitLevel) lit++;
        return lit >= LitShare * width * height;
    }

    const uint GL_BACK = 0x0405, GL_RGBA = 0x1908, GL_UNSIGNED_BYTE = 0x1401;
    static nint? gl;
    static delegate* unmanaged<uint, void> glReadBuffer;
    static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> glReadPixels;

    static bool LoadGl()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glReadBuffer", out var readBuffer) || !NativeLibrary.TryGetExport(lib, "glReadPixels", out var readPixels)) continue;
            glReadBuffer = (delegate* unmanaged<uint, void>)readBuffer;
            glReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)readPixels;
            gl = lib;
            return true;
        }
        pictured = true;
        Mark("no GL library to read the picture back from");
        return false;
    }
}
