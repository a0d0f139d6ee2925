using Vantor.Engine;

namespace Vantor.Frontend;

/// <summary>How the mouse steers the hammer.</summary>
public enum Steering
{
    /// <summary>Only while the left button is held: moving the mouse with it up leaves the hammer alone.</summary>
    Drag = 0,
    /// <summary>The hammer follows the mouse with no button held.</summary>
    Follow = 1,
}

/// <summary>What the game's window covers.</summary>
public enum WindowMode
{
    Windowed = 0,
    /// <summary>A window without a frame, as large as the monitor: quick to switch away from.</summary>
    Borderless = 1,
    /// <summary>The monitor given to the game alone.</summary>
    Exclusive = 2,
}

/// <summary>
/// The desktop's own options, as the settings store keeps them. Every read brings a missing or
/// damaged value back to its default and writes that back, so the store always holds something
/// the menu can show.
/// </summary>
public static class DesktopOptions
{
    public const string SteeringKey = "Steering";
    public const string StrongMarkerKey = "StrongMarker";
    public const string WindowModeKey = "WindowMode";
    /// <summary>The full-screen kind F11 goes to from a window: the last one the player used.</summary>
    public const string FullScreenKindKey = "FullScreenKind";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string PauseOnFocusLossKey = "PauseOnFocusLoss";
    /// <summary>The monitor the window goes to, by the system's order (0 is the first).</summary>
    public const string MonitorKey = "Monitor";
    /// <summary>The share of the resolution the 3D picture is drawn at, in percent (one of <see cref="RenderScales"/>).</summary>
    public const string RenderScaleKey = "RenderScale";

    /// <summary>The frame-rate caps offered, by their stored index; 0 is no cap.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 0];
    /// <summary>60, as the game paced before there was a choice.</summary>
    public const int DefaultFrameCapIndex = 1;

    /// <summary>
    /// The render scales offered, in percent of the resolution the display mode gives. Half is as low as the
    /// picture stays readable (the interface and the text are drawn at full size whatever is chosen).
    /// </summary>
    public static readonly IReadOnlyList<int> RenderScales = [50, 75, 100];
    public const int DefaultRenderScale = 100;

    public static Steering ReadSteering(SettingsStore s) => (Steering)ReadChoice(s, SteeringKey, 2, (int)Steering.Drag);
    public static bool ReadStrongMarker(SettingsStore s) => ReadChoice(s, StrongMarkerKey, 2, 0) == 1;
    public static WindowMode ReadWindowMode(SettingsStore s) => (WindowMode)ReadChoice(s, WindowModeKey, 3, (int)WindowMode.Windowed);
    public static WindowMode ReadFullScreenKind(SettingsStore s) => ReadChoice(s, FullScreenKindKey, 3, (int)WindowMode.Borderless) == (int)WindowMode.Exclusive
        ? WindowMode.Exclusive : WindowMode.Borderless;
    public static bool ReadVSync(SettingsStore s) => ReadChoice(s, VSyncKey, 2, 1) == 1;
    public static int ReadFrameCapIndex(SettingsStore s) => ReadChoice(s, FrameCapKey, FrameCaps.Count, DefaultFrameCapIndex);
    /// <summary>Frames per second the player allows; 0 for no cap.</summary>
    public static int ReadFrameCap(SettingsStore s) => FrameCaps[ReadFrameCapIndex(s)];
    public static bool ReadPauseOnFocusLoss(SettingsStore s) => ReadChoice(s, PauseOnFocusLossKey, 2, 1) == 1;

    /// <summary>The stored render scale in percent; anything but one of the offered values is put back to 100.</summary>
    public static int ReadRenderScale(SettingsStore s)
    {
        int v = s.HasKey(RenderScaleKey) ? s.GetInt(RenderScaleKey, -1) : -1;
        if (RenderScaleIndex(v) >= 0) return v;
        s.SetInt(RenderScaleKey, DefaultRenderScale);
        return DefaultRenderScale;
    }

    /// <summary>Where a render scale in percent stands in <see cref="RenderScales"/>; −1 when it is not offered.</summary>
    public static int RenderScaleIndex(int percent)
    {
        for (int i = 0; i < RenderScales.Count; i++)
            if (RenderScales[i] == percent) return i;
        return -1;
    }

    /// <summary>Stores and applies the render scale at <paramref name="index"/> of <see cref="RenderScales"/> (kept in range).</summary>
    public static void SetRenderScaleIndex(SettingsStore s, int index)
    {
        int percent = RenderScales[Math.Clamp(index, 0, RenderScales.Count - 1)];
        s.SetInt(RenderScaleKey, percent);
        s.Flush();
        DesktopDisplay.SetRenderScale(percent);
    }

    /// <summary>
    /// The monitor to use among <paramref name="count"/>. One that is not plugged in now gives the
    /// first for this run, but stays stored: it is back when the monitor is.
    /// </summary>
    public static int ReadMonitor(SettingsStore s, int count)
    {
        int v = s.HasKey(MonitorKey) ? s.GetInt(MonitorKey, 0) : -1;
        if (v < 0)
        {
            s.SetInt(MonitorKey, 0);
            v = 0;
        }
        return v < count ? v : 0;
    }

    public static void SetMonitor(SettingsStore s, int monitor)
    {
        if (monitor < 0 || monitor >= DesktopDisplay.MonitorCount) return;
        s.SetInt(MonitorKey, monitor);
        s.Flush();
        DesktopDisplay.SetMonitor(monitor);
    }

    /// <summary>Reads every option once, writing the defaults of those missing; done before the first frame.</summary>
    public static void ReadAll(SettingsStore s)
    {
        ReadSteering(s);
        ReadStrongMarker(s);
        ReadWindowMode(s);
        ReadFullScreenKind(s);
        ReadVSync(s);
        ReadFrameCapIndex(s);
        ReadPauseOnFocusLoss(s);
        ReadMonitor(s, DesktopDisplay.MonitorCount);
        ReadRenderScale(s);
    }

    /// <summary>A stored choice among <paramref name="count"/>; anything else is replaced by the default.</summary>
    static int ReadChoice(SettingsStore s, string key, int count, int fallback)
    {
        int v = s.HasKey(key) ? s.GetInt(key, fallback) : -1;
        if (v >= 0 && v < count) return v;
        s.SetInt(key, fallback);
        return fallback;
    }

    /// <summary>
    /// The pace the window keeps: the player's cap, unless the game asks for fewer frames (a
    /// battery-saving mode); 0 is unpaced. <paramref name="gameTarget"/> of 0 or less asks nothing.
    /// </summary>
    public static int Pace(int cap, int gameTarget) =>
        gameTarget > 0 ? (cap > 0 ? Math.Min(cap, gameTarget) : gameTarget) : Math.Max(0, cap);

    /// <summary>Stores and applies a window mode; a full-screen one is also what F11 goes back to.</summary>
    public static void SetWindowMode(SettingsStore s, WindowMode mode)
    {
        s.SetInt(WindowModeKey, (int)mode);
        if (mode != WindowMode.Windowed) s.SetInt(FullScreenKindKey, (int)mode);
        s.Flush();
        DesktopDisplay.SetWindowMode(mode);
    }

    /// <summary>
    /// F11: from a window to the full-screen kind last used, from full screen to a window.
    /// <paramref name="current"/> is the window's mode where it knows it (a run started full screen
    /// from the command line is not what the store says).
    /// </summary>
    public static WindowMode ToggleFullScreen(SettingsStore s, WindowMode? current = null)
    {
        var mode = (current ?? ReadWindowMode(s)) == WindowMode.Windowed ? ReadFullScreenKind(s) : WindowMode.Windowed;
        SetWindowMode(s, mode);
        return mode;
    }

    public static void SetVSync(SettingsStore s, bool on)
    {
        s.SetInt(VSyncKey, on ? 1 : 0);
        s.Flush();
        DesktopDisplay.SetVSync(on);
    }

    public static void SetFrameCapIndex(SettingsStore s, int index)
    {
        index = Math.Clamp(index, 0, FrameCaps.Count - 1);
        s.SetInt(FrameCapKey, index);
        s.Flush();
        DesktopDisplay.SetFrameCap(FrameCaps[index]);
    }

    /// <summary>Puts the stored window options into force: the program that owns the window calls it before the first frame.</summary>
    public static void ApplyStored(SettingsStore s, bool windowMode = true, bool pace = true)
    {
        ReadAll(s);
        s.Flush();
        if (windowMode)
        {
            // The monitor first: a full screen is taken on the monitor the window is on.
            int monitor = ReadMonitor(s, DesktopDisplay.MonitorCount);
            if (monitor > 0) DesktopDisplay.SetMonitor(monitor);
            DesktopDisplay.SetWindowMode(ReadWindowMode(s));
        }
        DesktopDisplay.SetVSync(ReadVSync(s));
        if (pace) DesktopDisplay.SetFrameCap(ReadFrameCap(s));
        DesktopDisplay.SetRenderScale(ReadRenderScale(s));
    }
}

/// <summary>
/// The window as the program that owns it lets the game change it: its mode, vertical sync and
/// frame cap. Headless runs and tests have no window unless they give one, and the calls then
/// only go unheard.
/// </summary>
public static class DesktopDisplay
{
    public static Action<WindowMode>? WindowModeSetter { get; set; }
    public static Action<bool>? VSyncSetter { get; set; }
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public static Action<int>? FrameCapSetter { get; set; }

    public static void SetWindowMode(WindowMode mode) => WindowModeSetter?.Invoke(mode);
    public static void SetVSync(bool on) => VSyncSetter?.Invoke(on);
    public static void SetFrameCap(int framesPerSecond) => FrameCapSetter?.Invoke(framesPerSecond);

    /// <summary>How many monitors there are; null (none known) where there is no window.</summary>
    public static Func<int>? MonitorCounter { get; set; }
    public static Action<int>? MonitorSetter { get; set; }

    public static int MonitorCount => MonitorCounter?.Invoke() ?? 0;
    public static void SetMonitor(int monitor) => MonitorSetter?.Invoke(monitor);

    /// <summary>The share of the resolution the 3D picture is drawn at, in percent.</summary>
    public static Action<int>? RenderScaleSetter { get; set; }
    public static void SetRenderScale(int percent) => RenderScaleSetter?.Invoke(percent);
}
