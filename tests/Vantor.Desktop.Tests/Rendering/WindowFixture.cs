using Raylib_cs;
using Vantor.Desktop.Rendering;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using EColor = Vantor.Engine.Color;

namespace Vantor.Desktop.Tests.Rendering;

/// <summary>Skipped where no window can open (no display); run the tests under xvfb-run to see them.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (TestDisplay.Unavailable is { } why) Skip = why;
    }
}

public sealed class NeedsDisplayTheoryAttribute : TheoryAttribute
{
    public NeedsDisplayTheoryAttribute()
    {
        if (TestDisplay.Unavailable is { } why) Skip = why;
    }
}

/// <summary>
/// Whether the test process has a display, asked once. The runner builds each attribute twice, when it finds the
/// tests and again when it runs them; a display that missed one connection under load made a theory skipped at
/// the first and run without its data rows at the second. Asked once, with a few tries, both see the same answer.
/// </summary>
static class TestDisplay
{
    static readonly Lazy<string?> unavailable = new(() =>
    {
        string why = "";
        for (int attempt = 0; attempt < 10; attempt++)
        {
            if (GameWindow.DisplayAvailable(out why)) return null;
            // No display named at all will not turn up by waiting.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) break;
            Thread.Sleep(200);
        }
        return why;
    });

    /// <summary>Why no window can open here, or null when one can.</summary>
    public static string? Unavailable => unavailable.Value;
}

/// <summary>The one window and renderer of the test process, shared by the tests that draw.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 1280, Height = 720;
    readonly List<string> warnings = new();
    readonly Log log;

    public GameWindow? Window { get; }
    public RaylibRenderer? Renderer { get; }
    public string ShotFolder { get; } = Path.Combine(Path.GetTempPath(), "vantor-render-" + Guid.NewGuid().ToString("N"));

    public WindowFixture()
    {
        log = new Log(TextWriter.Null, null);
        log.LineWritten += (level, text) => { if (level >= LogLevel.Warning) lock (warnings) warnings.Add(text); };
        if (TestDisplay.Unavailable != null) return;
        Window = GameWindow.Open("Vantor tests", Width, Height, resizable: false, fullscreen: false, targetFrameRate: 1000);
        Renderer = new RaylibRenderer(ContentFolder(), log);
        Directory.CreateDirectory(ShotFolder);
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (warnings) return warnings.ToArray(); }
    }

    static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "shaders"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder with shaders above the test assembly");
    }

    /// <summary>An engine drawing through the shared renderer, its rendered resolution as given.</summary>
    public Host Engine(int width = Width, int height = Height)
    {
        var engine = new Host(new EngineOptions { Renderer = Renderer, ScreenWidth = Width, ScreenHeight = Height, ThreadedBackground = false, Log = log });
        if (width != Width || height != Height) engine.Screen.SetResolution(width, height, false);
        return engine;
    }

    /// <summary>Runs the frames, saves the picture and loads it back.</summary>
    public Shot Render(Host engine, int frames = 2)
    {
        for (int i = 0; i < frames; i++) engine.Frame(1 / 60f);
        var path = Path.Combine(ShotFolder, $"shot-{Guid.NewGuid():N}.png");
        Assert.True(Renderer!.SaveScreenshot(path), "the screenshot was not written");
        return new Shot(path);
    }

    public void Dispose()
    {
        Renderer?.Dispose();
        Window?.Dispose();
        log.Dispose();
        if (Directory.Exists(ShotFolder)) Directory.Delete(ShotFolder, recursive: true);
    }
}

/// <summary>A saved picture, read back through raylib.</summary>
public sealed class Shot
{
    readonly Image image;

    public Shot(string path)
    {
        Path = path;
        image = Raylib.LoadImage(path);
        Width = image.Width;
        Height = image.Height;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y) from the top-left corner, as a colour.</summary>
    public EColor this[int x, int y]
    {
        get
        {
            var c = Raylib.GetImageColor(image, x, y);
            return EColor.FromBytes(c.R, c.G, c.B, c.A);
        }
    }

    public static bool Near(EColor expected, EColor actual, float tolerance = 0.06f) =>
        MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
