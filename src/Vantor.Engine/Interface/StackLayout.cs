using System.Numerics;

namespace Vantor.Engine.Interface;

/// <summary>
/// Stacks the element's active children from its top edge down, each the full width (less the
/// padding) and as tall as its own <see cref="RectTransform.sizeDelta"/> says, with
/// <see cref="spacing"/> between them. With <see cref="fitHeight"/> the element takes the height of
/// the stack, as the content of a scroll area should. Arranged at every layout, so a row shown or
/// hidden closes up at once.
/// </summary>
public sealed class StackLayout : Behaviour
{
    public float spacing = 8;
    public Vector2 padding = new(0, 0);
    public bool fitHeight;

    internal void Arrange(RectTransform self)
    {
        float y = padding.Y;
        int placed = 0;
        var children = self.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveInHierarchy) continue;
            var r = go.GetComponent<RectTransform>();
            if (r == null) continue;
            if (placed++ > 0) y += spacing;
            float h = r.sizeDelta.Y;
            r.anchorMin = new Vector2(0, 1);
            r.anchorMax = new Vector2(1, 1);
            r.pivot = new Vector2(0.5f, 1);
            r.anchoredPosition = new Vector2(0, -y);
            r.sizeDelta = new Vector2(-2 * padding.X, h);
            y += h;
        }
        if (fitHeight) self.sizeDelta = new Vector2(self.sizeDelta.X, y + padding.Y);
    }
}
