using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Vantor.Desktop;

/// <summary>
/// Keeps the ALSA library's own error lines out of the player's terminal. Probing for a sound card
/// that is not there makes it print dozens of lines; the game says once, in its own words, that it
/// plays without sound. The lines are counted so the log can say how many were held back.
/// </summary>
static unsafe class QuietSoundLibrary
{
    static int installed;
    static int held;

    /// <summary>Lines the sound library wanted to print since start.</summary>
    public static int HeldBack => Volatile.Read(ref held);

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) != 0) return;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out IntPtr asound)) return;
        // The library stays loaded: the sound device code opens the same one and calls the handler.
        if (!NativeLibrary.TryGetExport(asound, "snd_lib_error_set_handler", out IntPtr set)) return;
        var setHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set;
        setHandler(&Hold);
    }

    // ALSA's handler is variadic; the fixed arguments arrive where a plain call puts them, and the
    // rest (the format's values) are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Hold(IntPtr file, int line, IntPtr function, int error, IntPtr format) => Interlocked.Increment(ref held);
}
