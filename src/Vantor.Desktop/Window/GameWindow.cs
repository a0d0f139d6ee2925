using Raylib_cs;

namespace Vantor.Desktop;

/// <summary>
/// The game's window. There is one per process (raylib has a single window); open it before making the
/// renderer, close it after disposing the renderer.
/// </summary>
public sealed class GameWindow : IDisposable
{
    const int DefaultFrameRate = 60;
    int windowedWidth, windowedHeight;
    System.Numerics.Vector2 windowedPosition;
    bool open;
    int frameCap = -1, gameTarget = -1, pacedAt = -1;
    bool paced = true;

    GameWindow() { }

    /// <summary>
    /// Whether a window can be opened at all. raylib crashes the process when there is no display to
    /// open it on, so this looks first.
    /// </summary>
    public static bool DisplayAvailable(out string why)
    {
        using var held = HoldDisplay(out why, out bool available);
        return available;
    }

    /// <summary>
    /// As <see cref="DisplayAvailable(out string)"/>, keeping the probe's connection to the X server (if it
    /// made one) open until the result is disposed: see <see cref="XDisplayProbe.Hold"/>.
    /// </summary>
    static XDisplayProbe.Connection? HoldDisplay(out string why, out bool available)
    {
        why = "";
        available = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (!DisplayAvailable(x11, Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
            path => File.Exists(path), Directory.Exists("/tmp/.X11-unix"), out why))
        {
            available = false;
            return null;
        }
        // The window library talks X; where an X display is named it must take our connection.
        if (string.IsNullOrWhiteSpace(x11)) return null;
        // A server resetting after its last client left refuses connections for a moment: ask again
        // for about a second before saying there is no display.
        for (int attempt = 0; ; attempt++)
        {
            var held = XDisplayProbe.Hold();
            if (held == null || held.Connected) return held;
            held.Dispose();
            if (attempt == 9) break;
            Thread.Sleep(100);
        }
        why = $"the display {x11} cannot be opened (it does not answer, or refuses the connection)";
        available = false;
        return null;
    }

    /// <summary>
    /// The decision for an X11 or Wayland desktop: a Wayland display is taken on trust; a local X display
    /// ":N" needs its socket /tmp/.X11-unix/XN (when that folder exists at all); a remote one is left to
    /// the X library.
    /// </summary>
    internal static bool DisplayAvailable(string? x11, string? wayland, Func<string, bool> socketExists, bool socketFolderExists, out string why)
    {
        why = "";
        if (!string.IsNullOrWhiteSpace(wayland)) return true;
        if (string.IsNullOrWhiteSpace(x11))
        {
            why = "there is no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set)";
            return false;
        }
        if (!x11.StartsWith(':') || !socketFolderExists) return true;
        var number = x11[1..].Split('.')[0];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return true;
        if (socketExists($"/tmp/.X11-unix/X{number}")) return true;
        why = $"the display {x11} is not running (no /tmp/.X11-unix/X{number})";
        return false;
    }

    /// <summary>
    /// Opens the window (resizable or not, optionally full-screen) and paces frames at
    /// <paramref name="targetFrameRate"/>, or 60 per second when it is 0 or less. Escape does not close it.
    /// <paramref name="multisample"/> asks for a 4x multisampled window; the game draws its picture off
    /// screen and only copies it to the window, so that buys nothing there and costs much on a software
    /// renderer (an empty frame went from 600 to 200 per second under llvmpipe): leave it off.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no display, or a window is open already.</exception>
    /// <summary>The GL renderer's name, or null when the driver could not be asked.</summary>
    public string? RendererName { get; private set; }

    public static GameWindow Open(string title, int width, int height, bool resizable, bool fullscreen, int targetFrameRate = -1, bool multisample = false)
    {
        if (Raylib.IsWindowReady()) throw new InvalidOperationException("the game window is open already");
        // The probe's connection stays open until the window has its own (see XDisplayProbe.Hold).
        using var probe = HoldDisplay(out var why, out bool available);
        if (!available) throw new InvalidOperationException(why);
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, string.IsNullOrEmpty(title) ? "Vantor" : title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        var window = new GameWindow { open = true, windowedWidth = width, windowedHeight = height };
        // The device tiering weighs the graphics: a software renderer keeps the machine out of the
        // top tier however much memory it has.
        window.RendererName = GlRenderer.Name();
        Vantor.Service.DesktopVersions.ReportGraphicsLevel(Vantor.Device.GraphicsRenderer.Level(window.RendererName));
        window.SetTargetFrameRate(targetFrameRate);
        if (fullscreen) window.ToggleFullscreen();
        // The clipboard is the window's: the game's share button copies through it while it is open.
        Vantor.Frontend.SystemClipboard.Writer = text => { if (Raylib.IsWindowReady()) Raylib.SetClipboardText(text); };
        // So are its mode, its vertical sync and its pace, which the game's display options set.
        Vantor.Frontend.DesktopDisplay.WindowModeSetter = window.SetMode;
        Vantor.Frontend.DesktopDisplay.VSyncSetter = window.SetVSync;
        Vantor.Frontend.DesktopDisplay.FrameCapSetter = window.SetFrameCap;
        Vantor.Frontend.DesktopDisplay.MonitorCounter = () => Raylib.IsWindowReady() ? Raylib.GetMonitorCount() : 0;
        Vantor.Frontend.DesktopDisplay.MonitorSetter = window.SetMonitor;
        return window;
    }

    /// <summary>
    /// The frame rate the game asks for (its display mode); 0 or less asks nothing. The window paces
    /// at the lower of that and the player's cap.
    /// </summary>
    public void SetTargetFrameRate(int framesPerSecond)
    {
        gameTarget = framesPerSecond;
        Repace();
    }

    /// <summary>
    /// The player's cap in frames per second; 0 for none. Below 0 (as the window opens, before the
    /// game has said): the game's target alone, or 60 when it asks nothing.
    /// </summary>
    public void SetFrameCap(int framesPerSecond)
    {
        frameCap = framesPerSecond;
        Repace();
    }

    /// <summary>Stops pacing for good: frames follow one another as fast as they are drawn (vsync still applies where the driver honours it).</summary>
    public void Unpace()
    {
        paced = false;
        Repace();
    }

    /// <summary>Frames per second the window is paced at now; 0 when unpaced.</summary>
    public int PacedAt => pacedAt;

    void Repace()
    {
        int pace = !paced ? 0
            : frameCap < 0 ? (gameTarget > 0 ? gameTarget : DefaultFrameRate)
            : Vantor.Frontend.DesktopOptions.Pace(frameCap, gameTarget);
        if (pace == pacedAt) return;
        pacedAt = pace;
        if (open) Raylib.SetTargetFPS(pace);
    }

    /// <summary>Waits for the vertical blank between frames, or not.</summary>
    public void SetVSync(bool on)
    {
        if (!open) return;
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>The window's mode now, as the window library has it.</summary>
    public Vantor.Frontend.WindowMode Mode =>
        !open ? Vantor.Frontend.WindowMode.Windowed
        : Raylib.IsWindowFullscreen() ? Vantor.Frontend.WindowMode.Exclusive
        : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? Vantor.Frontend.WindowMode.Borderless
        : Vantor.Frontend.WindowMode.Windowed;

    /// <summary>Moves the window to monitor <paramref name="monitor"/>, leaving full screen for the move and taking it again there.</summary>
    public void SetMonitor(int monitor)
    {
        if (!open || monitor < 0 || monitor >= Raylib.GetMonitorCount() || monitor == Raylib.GetCurrentMonitor()) return;
        var mode = Mode;
        SetMode(Vantor.Frontend.WindowMode.Windowed);
        Raylib.SetWindowMonitor(monitor);
        SetMode(mode);
    }

    /// <summary>Goes to <paramref name="mode"/> through a window, so each change starts from the same place.</summary>
    public void SetMode(Vantor.Frontend.WindowMode mode)
    {
        if (!open || mode == Mode) return;
        switch (Mode)
        {
            case Vantor.Frontend.WindowMode.Exclusive: ToggleFullscreen(); break;
            case Vantor.Frontend.WindowMode.Borderless: Raylib.ToggleBorderlessWindowed(); break;
        }
        switch (mode)
        {
            case Vantor.Frontend.WindowMode.Exclusive: ToggleFullscreen(); break;
            case Vantor.Frontend.WindowMode.Borderless: Raylib.ToggleBorderlessWindowed(); break;
        }
    }

    /// <summary>The size of what is drawn into, in pixels.</summary>
    public int Width => open ? Raylib.GetRenderWidth() : 0;
    public int Height => open ? Raylib.GetRenderHeight() : 0;

    /// <summary>Dots per inch of the window's monitor as the system scales it (96 at 100 %).</summary>
    public float Dpi => open ? 96f * Raylib.GetWindowScaleDPI().X : 96f;

    public bool IsFullscreen => open && Raylib.IsWindowFullscreen();
    public bool IsFocused => open && Raylib.IsWindowFocused();

    /// <summary>The close button or the system asked the window to close.</summary>
    public bool ShouldClose => !open || Raylib.WindowShouldClose();

    /// <summary>F11 was pressed this frame (the program toggles full screen in reply).</summary>
    public bool ToggleFullscreenRequested() => open && Raylib.IsKeyPressed(KeyboardKey.F11);

    /// <summary>Between the full monitor and the window at the size and place it had before.</summary>
    public void ToggleFullscreen()
    {
        if (!open) return;
        if (!Raylib.IsWindowFullscreen())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            windowedPosition = Raylib.GetWindowPosition();
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
            Raylib.SetWindowPosition((int)windowedPosition.X, (int)windowedPosition.Y);
        }
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        Vantor.Frontend.SystemClipboard.Writer = null;
        Vantor.Frontend.DesktopDisplay.WindowModeSetter = null;
        Vantor.Frontend.DesktopDisplay.VSyncSetter = null;
        Vantor.Frontend.DesktopDisplay.FrameCapSetter = null;
        Vantor.Frontend.DesktopDisplay.MonitorCounter = null;
        Vantor.Frontend.DesktopDisplay.MonitorSetter = null;
        Raylib.CloseWindow();
    }

    public void Dispose() => Close();
}
