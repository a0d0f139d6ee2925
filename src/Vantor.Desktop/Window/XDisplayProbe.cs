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
        var held = Hold();
        if (held == null) return null;
        bool ok = held.Connected;
        held.Dispose();
        return ok;
    }

    /// <summary>
    /// Opens a connection and keeps it until disposed; null when the X library cannot be loaded.
    /// </summary>
    /// <remarks>
    /// An X server that loses its last client resets itself, and while it does it refuses new
    /// connections. A probe that connected and hung up at once could therefore make the window
    /// library's own connection, a moment later, fail, and raylib does not survive that. Held until
    /// the window is open, the probe's connection keeps the server from resetting in between.
    /// </remarks>
    public static Connection? Hold()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
        return new Connection(x11, openDisplay(IntPtr.Zero), (delegate* unmanaged<IntPtr, int>)close);
    }

    public sealed class Connection : IDisposable
    {
        IntPtr library, display;
        readonly delegate* unmanaged<IntPtr, int> close;

        internal Connection(IntPtr library, IntPtr display, delegate* unmanaged<IntPtr, int> close)
        {
            this.library = library;
            this.display = display;
            this.close = close;
        }

        public bool Connected => display != IntPtr.Zero;

        public void Dispose()
        {
            if (display != IntPtr.Zero) close(display);
            display = IntPtr.Zero;
            // The window library loads its own handle; this one goes.
            if (library != IntPtr.Zero) NativeLibrary.Free(library);
            library = IntPtr.Zero;
        }
    }
}
