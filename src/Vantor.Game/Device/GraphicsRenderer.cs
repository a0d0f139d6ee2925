namespace Vantor.Device;

/// <summary>What the GL renderer's name says about the machine's graphics.</summary>
public static class GraphicsRenderer
{
    // Renderers that draw on the processor. A machine with one of them is no better than a phone
    // below the tiering's bar, whatever its memory.
    static readonly string[] software = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software rasterizer", "microsoft basic render", "lavapipe"];

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return true;
        foreach (var s in software)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The level the tiering compares: above its bar for hardware, at it for software or an unknown renderer.</summary>
    public static int Level(string? renderer) =>
        IsSoftware(renderer) ? Service.DesktopVersions.LimitedGraphics : Service.DesktopVersions.CapableGraphics;
}
