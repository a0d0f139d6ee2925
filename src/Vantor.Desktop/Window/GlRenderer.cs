using System.Runtime.InteropServices;

namespace Vantor.Desktop;

/// <summary>
/// The name the GL driver gives its renderer ("llvmpipe (LLVM 19.1.7, 256 bits)", "AMD Radeon ..."),
/// asked of the system's GL library while the window's context is current. raylib prints it at
/// start-up but offers no call for it, so this asks GL directly.
/// </summary>
static unsafe class GlRenderer
{
    const uint GL_RENDERER = 0x1F01;

    static readonly string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>The renderer's name, or null when GL can't be asked (no library, no context).</summary>
    public static string? Name()
    {
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "glGetString", out var export)) continue;
            var glGetString = (delegate* unmanaged<uint, byte*>)export;
            byte* text = glGetString(GL_RENDERER);
            return text == null ? null : Marshal.PtrToStringUTF8((nint)text);
        }
        return null;
    }
}
