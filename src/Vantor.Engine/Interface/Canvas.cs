using Vantor.Engine.Rendering;

namespace Vantor.Engine.Interface;

public enum CanvasScaling : byte
{
    /// <summary>One canvas unit is screen height / reference height pixels: the layout keeps its look at any window size.</summary>
    MatchHeight,
    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>
/// The root of a screen's interface: every element below it is laid out in canvas units over the whole
/// screen and drawn on top of the world, canvases with a higher <see cref="sortingOrder"/> over lower ones.
/// </summary>
public sealed class Canvas : Behaviour
{
    public float referenceWidth = 1280;
    public float referenceHeight = 720;
    public CanvasScaling scaling = CanvasScaling.MatchHeight;
    public int sortingOrder;

    /// <summary>Pixels per canvas unit at the latest layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The canvas's own rectangle (the whole screen) in canvas units.</summary>
    public Rect Rect { get; internal set; }

    internal readonly List<InterfaceNode> nodes = new();

    public override void OnEnable() => Engine.Interface.Add(this);
    public override void OnDisable() => Engine.Interface.Remove(this);

    /// <summary>A canvas on a new object of its own.</summary>
    public static Canvas Create(Host engine, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(engine, name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);
}

/// <summary>One laid-out element of a canvas, in drawing order.</summary>
internal struct InterfaceNode
{
    public RectTransform Rect;
    public Graphic? Graphic;
    public Selectable? Selectable;
    public ScrollArea? Scroll;
    /// <summary>The nearest selectable at or above this element: what a click on its graphic reaches.</summary>
    public Selectable? Owner;
    /// <summary>The nearest scroll area at or above (not counting its own viewport) this element.</summary>
    public ScrollArea? ScrollOwner;
    /// <summary>Index of the last element below this one.</summary>
    public int SubtreeEnd;
    /// <summary>The visible part of the screen (y up) when the element sits inside a scroll area.</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Below a selectable that does not take input: drawn faded.</summary>
    public bool Dimmed;
}
