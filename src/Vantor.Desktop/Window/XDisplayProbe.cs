using System.Runtime.InteropServices;

namespace Vantor.Desktop;

/// <summary>
/// Asks the X server itself whether it takes a connection, before the window library does: a
/// display that does not answer, or refuses us, makes raylib's window set-up crash the process
/// instead of failing.
/// </summary>
static unsafe class XDisplayProbe
{
    /// <summary>
    /// True when a connection to <c>DISPLAY</c> opens (and is closed again); null when the X library
    /// cannot be loaded here, so the caller decides on what it knows.
    /// </summary>
    public static bool? CanConnect()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close)) return null;
            var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
            var closeDisplay = (delegate* unmanaged<IntPtr, int>)close;
            IntPtr display = openDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            closeDisplay(display);
            return true;
        }
        finally
        {
            // The window library loads its own handle; this one goes.
            NativeLibrary.Free(x11);
        }
    }
}
