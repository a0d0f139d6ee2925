namespace Vantor.Engine;

/// <summary>The screen the game renders to: its size in pixels, density and frame pacing.</summary>
public sealed class Screen
{
    (int w, int h, bool full)? requested;

    public Screen(int width, int height, float dpi)
    {
        Width = width;
        Height = height;
        NativeWidth = width;
        NativeHeight = height;
        Dpi = dpi;
    }

    /// <summary>Rendered resolution in pixels.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Size of the window or display the rendered image is scaled to.</summary>
    public int NativeWidth { get; private set; }
    public int NativeHeight { get; private set; }

    /// <summary>Dots per inch; 0 when the display does not say.</summary>
    public float Dpi { get; set; }

    public bool FullScreen { get; set; }

    /// <summary>The display's refresh rate in hertz; 0 when unknown.</summary>
    public int RefreshRate { get; set; } = 60;

    /// <summary>-1 means as fast as the platform allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 off, 1 every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>True when the rendered resolution was set explicitly rather than following the window.</summary>
    public bool ResolutionOverridden { get; private set; }

    public event Action<int, int>? ResolutionChanged;

    /// <summary>Asks for a new rendered resolution; it takes effect at the start of the next frame.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        requested = (width, height, fullScreen);
    }

    /// <summary>The host reports the window's (or display's) size.</summary>
    public void SetNativeSize(int width, int height)
    {
        NativeWidth = width;
        NativeHeight = height;
        if (!ResolutionOverridden && (Width != width || Height != height))
        {
            Width = width;
            Height = height;
            ResolutionChanged?.Invoke(width, height);
        }
    }

    internal void ApplyPending()
    {
        if (requested is not { } r) return;
        requested = null;
        ResolutionOverridden = r.w != NativeWidth || r.h != NativeHeight;
        FullScreen = r.full;
        if (Width == r.w && Height == r.h) return;
        Width = r.w;
        Height = r.h;
        ResolutionChanged?.Invoke(Width, Height);
    }
}
