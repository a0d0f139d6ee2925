using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Interface;

/// <summary>
/// Where an interface element sits inside its parent's rectangle, in canvas units (y up, from the
/// bottom-left). The anchors are fractions of the parent's rectangle: equal anchors pin a point and
/// the element keeps its <see cref="sizeDelta"/>; apart, the element stretches between them and
/// <see cref="sizeDelta"/> is added to that span. <see cref="anchoredPosition"/> moves the
/// <see cref="pivot"/> away from the point the anchors give it. The parent is the nearest ancestor
/// in the scene graph with a rectangle; the object's transform is not used for placing it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    /// <summary>The rectangle worked out by the latest layout, in canvas units.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>The same in pixels of the rendered screen, y up from the bottom-left (as the pointer is given).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The canvas this element was last laid out under.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public Rect Place(in Rect parent)
    {
        var lo = new Vector2(parent.X + parent.Width * anchorMin.X, parent.Y + parent.Height * anchorMin.Y);
        var hi = new Vector2(parent.X + parent.Width * anchorMax.X, parent.Y + parent.Height * anchorMax.Y);
        var size = hi - lo + sizeDelta;
        var pivotAt = lo + (hi - lo) * pivot + anchoredPosition;
        var min = pivotAt - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    // ---- shorthands for building interfaces --------------------------------------------------

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Pins the element's <paramref name="pivot"/> to the parent's point <paramref name="anchor"/>, offset by <paramref name="position"/>.</summary>
    public RectTransform Pin(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>The object's rectangle, given it when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? (RectTransform)go.AddComponent(new RectTransform());

    /// <summary>A new interface object with a rectangle, under <paramref name="parent"/> when given.</summary>
    public static RectTransform Create(Host engine, string name, Transform? parent = null)
    {
        var go = new GameObject(engine, name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A new interface object under this one.</summary>
    public RectTransform Child(string name) => Create(Engine, name, Transform);
}
