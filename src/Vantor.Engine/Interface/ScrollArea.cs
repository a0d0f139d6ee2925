using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Interface;

/// <summary>
/// A viewport onto a taller (or wider) <see cref="content"/>, which is cut to the viewport and moved
/// by the wheel, by dragging, and to bring a control the keys reach into view. The scroll area owns
/// the content's <see cref="RectTransform.anchoredPosition"/>; anchor the content to the viewport's
/// top edge with its pivot there (see <see cref="MakeContent"/>) and set its height.
/// </summary>
public sealed class ScrollArea : Behaviour
{
    public RectTransform? content;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>Canvas units per notch of the wheel.</summary>
    public float wheelStep = 48;
    /// <summary>A thin bar at the right edge showing where the view is; clear for none.</summary>
    public Color barColor = new(1, 1, 1, 0.35f);
    public float barWidth = 5;

    Vector2 position;
    Vector2 maxScroll;
    Rect viewport;

    public event Action<Vector2>? Scrolled;

    /// <summary>How far the content is scrolled, in canvas units: x from the left, y down from the top.</summary>
    public Vector2 ScrollPosition
    {
        get => position;
        set
        {
            var v = Clamp(value);
            if (v == position) return;
            position = v;
            Apply();
            Scrolled?.Invoke(v);
        }
    }

    /// <summary>The furthest the content can scroll at the latest layout.</summary>
    public Vector2 MaxScroll => maxScroll;

    RectTransform? rect;

    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    /// <summary>Makes a content object under this viewport: full width, anchored to the top, <paramref name="height"/> tall.</summary>
    public RectTransform MakeContent(float height)
    {
        var c = RectTransform.Child("Content");
        c.anchorMin = new Vector2(0, 1);
        c.anchorMax = new Vector2(1, 1);
        c.pivot = new Vector2(0, 1);
        c.sizeDelta = new Vector2(0, height);
        content = c;
        return c;
    }

    Vector2 Clamp(Vector2 v) => new(
        horizontal ? Math.Clamp(v.X, 0, maxScroll.X) : 0,
        vertical ? Math.Clamp(v.Y, 0, maxScroll.Y) : 0);

    void Apply()
    {
        if (content != null) content.anchoredPosition = new Vector2(-position.X, position.Y);
    }

    /// <summary>Called by the layout with the viewport's rectangle, before the content is placed.</summary>
    internal void Prepare(in Rect view)
    {
        viewport = view;
        if (content == null) { maxScroll = default; return; }
        var size = (content.anchorMax - content.anchorMin) * new Vector2(view.Width, view.Height) + content.sizeDelta;
        maxScroll = new Vector2(Math.Max(0, size.X - view.Width), Math.Max(0, size.Y - view.Height));
        position = Clamp(position);
        Apply();
    }

    internal void Wheel(float notches) => ScrollPosition = position - new Vector2(0, notches * wheelStep);

    /// <summary>The pointer dragged by <paramref name="delta"/> canvas units (y up): the content follows it.</summary>
    internal void DragBy(Vector2 delta) => ScrollPosition = position + new Vector2(-delta.X, delta.Y);

    /// <summary>Scrolls just enough to show an element's rectangle (canvas units).</summary>
    public void Reveal(in Rect element)
    {
        var p = position;
        if (element.YMax > viewport.YMax) p.Y -= element.YMax - viewport.YMax;
        else if (element.Y < viewport.Y) p.Y += viewport.Y - element.Y;
        if (element.X < viewport.X) p.X -= viewport.X - element.X;
        else if (element.XMax > viewport.XMax) p.X += element.XMax - viewport.XMax;
        ScrollPosition = p;
    }

    internal void DrawBar(InterfaceSystem ui, in Rect screen, float scale)
    {
        if (barColor.A <= 0 || maxScroll.Y <= 0 || viewport.Height <= 0) return;
        float contentHeight = viewport.Height + maxScroll.Y;
        float thumb = Math.Max(16 * scale, screen.Height * viewport.Height / contentHeight);
        float w = barWidth * scale;
        float top = screen.YMax - (screen.Height - thumb) * (position.Y / maxScroll.Y);
        ui.EmitRect(new Rect(screen.XMax - w - 2 * scale, top - thumb, w, thumb), barColor, w / 2, 0);
    }
}
