using System.Numerics;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Interface;

/// <summary>A pointer, a wheel and keys the test holds and lets go of, frame by frame.</summary>
sealed class HeldInput : IInputSource
{
    public Vector2 Pointer;
    public bool Button;
    public float Wheel;
    public readonly HashSet<KeyCode> Keys = new();
    /// <summary>A finger on the screen at <see cref="Pointer"/> instead of the mouse button.</summary>
    public bool Finger;
    bool fingerWasDown;
    static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    public void Poll(InputFrame frame, double realtime, float dt, Screen screen)
    {
        frame.MovePointerTo(Pointer);
        frame.SetButton(0, Button);
        if (Finger || fingerWasDown) frame.AddTouch(0, Pointer, Finger ? TouchContact.Down : TouchContact.Lifted);
        fingerWasDown = Finger;
        if (Wheel != 0) frame.AddScroll(new Vector2(0, Wheel));
        Wheel = 0;
        foreach (var key in AllKeys)
            if (key != KeyCode.None) frame.SetKey(key, Keys.Contains(key));
    }
}

/// <summary>Keeps a copy of each frame's overlay, which the engine empties after drawing.</summary>
sealed class OverlayCapture : IRenderBackend
{
    public readonly List<OverlayCommand> Commands = new();

    public void Draw(RenderList list)
    {
        Commands.Clear();
        foreach (var c in list.Overlay) Commands.Add(c);
    }

    public IEnumerable<OverlayCommand> Glyphs => Commands.Where(c => c.Kind == OverlayCommandKind.Glyphs);
}

/// <summary>A headless engine with one canvas, and the pointer and keys to work it (screen pixels, y up).</summary>
sealed class InterfaceRig : IDisposable
{
    public readonly HeldInput Input = new();
    public readonly OverlayCapture Drawn = new();
    public readonly Host Engine;
    public readonly Canvas Canvas;

    public InterfaceRig(int width = 1280, int height = 720)
    {
        Engine = new Host(new EngineOptions { InputSource = Input, ScreenWidth = width, ScreenHeight = height, ThreadedBackground = false, Renderer = Drawn });
        Canvas = Canvas.Create(Engine);
        Frame();
    }

    public RectTransform Root => Canvas.RectTransform;
    public InterfaceSystem Ui => Engine.Interface;

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Frame(1f / 60);
    }

    /// <summary>An element with its bottom-left corner at (x, y) of the canvas, w by h canvas units.</summary>
    public static T At<T>(T element, float x, float y, float w, float h) where T : Component
    {
        var r = element.GetComponent<RectTransform>()!;
        r.Pin(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h)).pivot = Vector2.Zero;
        return element;
    }

    public void Move(float x, float y)
    {
        Input.Pointer = new Vector2(x, y);
        Frame();
    }

    public void Press() { Input.Button = true; Frame(); }
    public void Release() { Input.Button = false; Frame(); }

    public void Click(float x, float y)
    {
        Move(x, y);
        Press();
        Release();
    }

    /// <summary>Presses at one point, drags through the others a frame each, and lets go at the last.</summary>
    public void Drag(params Vector2[] points)
    {
        Move(points[0].X, points[0].Y);
        Press();
        for (int i = 1; i < points.Length; i++) Move(points[i].X, points[i].Y);
        Release();
    }

    public void Key(KeyCode key, bool shift = false)
    {
        if (shift) Input.Keys.Add(KeyCode.LeftShift);
        Input.Keys.Add(key);
        Frame();
        Input.Keys.Clear();
        Frame();
    }

    public void Wheel(float notches)
    {
        Input.Wheel = notches;
        Frame();
    }

    public void Dispose() => Engine.Dispose();
}
