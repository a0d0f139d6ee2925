using System.Runtime.InteropServices;

namespace Vantor.Service;

/// <summary>
/// What the desktop answers where a phone would be asked for its system's release and level. The
/// release is the operating system's own description. The level is the one number the quality
/// tiering compares, and on the desktop what it should weigh is the graphics the machine has: the
/// device work reports it from the renderer; until it does, the level sits at the tiering's bar
/// (so an unknown machine is never put in the top tier).
/// </summary>
public static class DesktopVersions
{
    /// <summary>Hardware graphics: above the bar the tiering compares with.</summary>
    public const int CapableGraphics = 28;
    /// <summary>A software renderer, or graphics not reported yet: at the bar, not above it.</summary>
    public const int LimitedGraphics = 25;

    static int graphicsLevel = LimitedGraphics;

    /// <summary>The operating system's name and version, for example "Linux 6.12.6-amd64 #1 SMP ...".</summary>
    public static string SystemVersion => RuntimeInformation.OSDescription.Trim();

    public static int GraphicsLevel => Volatile.Read(ref graphicsLevel);

    /// <summary>Set by whoever knows the renderer (the device work), before the climb's tiering runs.</summary>
    public static void ReportGraphicsLevel(int level) => Volatile.Write(ref graphicsLevel, level);
}
