using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Interface;

/// <summary>
/// Builds the standard controls with the game's plain look: each one an object (or a few) under a
/// parent rectangle, placed afterwards through its <see cref="RectTransform"/>. Menus start from
/// these and change colours and sizes as they need.
/// </summary>
public static class InterfaceKit
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.11f, 0.88f);
    public static readonly Color ControlColor = new(0.22f, 0.25f, 0.31f, 1f);
    public static readonly Color AccentColor = new(0.93f, 0.74f, 0.33f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.93f, 1f);

    public static Image Panel(RectTransform parent, string name, Color color, float cornerRadius = 10)
    {
        var image = parent.Child(name).GameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    /// <summary>
    /// A question or a screen of its own over everything under <paramref name="parent"/>: a veil over the
    /// whole of it (which also keeps the pointer off what lies beneath) and, in its middle, a box of
    /// <paramref name="size"/> with the accent's thin outline. Returns the veil and the box to fill.
    /// </summary>
    public static (Image Veil, RectTransform Box) Dialog(RectTransform parent, string name, Color veil, Vector2 size, Color box)
    {
        var shade = Panel(parent, name, veil, 0);
        shade.RectTransform.Stretch();
        var frame = Panel(shade.RectTransform, "Box", box, 14).RectTransform;
        frame.Pin(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var outline = Panel(frame, "Outline", AccentColor.WithAlpha(0.6f), 14);
        outline.outline = 2;
        outline.raycastTarget = false;
        outline.RectTransform.Stretch();
        return (shade, frame);
    }

    /// <summary>The box colour of the game's questions.</summary>
    public static readonly Color DialogColor = new(0.12f, 0.13f, 0.16f, 0.98f);

    public static Label Text(RectTransform parent, string name, string text, float fontSize = 22, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var label = parent.Child(name).GameObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = TextColor;
        return label;
    }

    /// <summary>A rounded button with a centred caption.</summary>
    public static Button Button(RectTransform parent, string name, string caption, float fontSize = 22)
    {
        var image = Panel(parent, name, ControlColor, 8);
        var button = image.GameObject.AddComponent<Button>();
        Text(image.RectTransform, "Caption", caption, fontSize, TextAnchor.MiddleCenter).RectTransform.Stretch(6);
        return button;
    }

    /// <summary>A box with a check mark, and a caption to its right.</summary>
    public static Toggle Toggle(RectTransform parent, string name, string caption, bool isOn, float fontSize = 22)
    {
        var row = parent.Child(name);
        var hit = row.GameObject.AddComponent<Image>();
        hit.color = Color.Clear;                         // the whole row takes the click
        var toggle = row.GameObject.AddComponent<Toggle>();
        var box = Panel(row, "Box", ControlColor, 5);
        box.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(30, 30));
        var mark = Panel(box.RectTransform, "Checkmark", AccentColor, 3);
        mark.RectTransform.Stretch(7);
        mark.raycastTarget = false;
        toggle.targetGraphic = box;
        toggle.checkmark = mark;
        var label = Text(row, "Caption", caption, fontSize);
        label.RectTransform.Stretch();
        label.RectTransform.anchoredPosition = new Vector2(21, 0);
        label.RectTransform.sizeDelta = new Vector2(-42, 0);
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A track with a fill and a round handle.</summary>
    public static Slider Slider(RectTransform parent, string name, float min, float max, float value)
    {
        var track = Panel(parent, name, ControlColor, 6);
        var slider = track.GameObject.AddComponent<Slider>();
        var fill = Panel(track.RectTransform, "Fill", AccentColor.WithAlpha(0.85f), 6);
        fill.raycastTarget = false;
        fill.RectTransform.anchorMin = Vector2.Zero;
        fill.RectTransform.anchorMax = new Vector2(0, 1);
        fill.RectTransform.pivot = new Vector2(0, 0.5f);
        fill.RectTransform.sizeDelta = Vector2.Zero;
        var handle = Panel(track.RectTransform, "Handle", TextColor, 12);
        handle.RectTransform.anchorMin = new Vector2(0, 0.5f);
        handle.RectTransform.anchorMax = new Vector2(0, 0.5f);
        handle.RectTransform.sizeDelta = new Vector2(24, 24);
        slider.fillRect = fill.RectTransform;
        slider.handleRect = handle.RectTransform;
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A drop-down list showing the chosen option, with a small arrow at the right.</summary>
    public static Dropdown Dropdown(RectTransform parent, string name, IEnumerable<string> options, int value, float fontSize = 22)
    {
        var box = Panel(parent, name, ControlColor, 8);
        var dropdown = box.GameObject.AddComponent<Dropdown>();
        dropdown.options.AddRange(options);
        dropdown.fontSize = fontSize;
        var caption = Text(box.RectTransform, "Caption", "", fontSize);
        caption.RectTransform.Stretch();
        caption.RectTransform.sizeDelta = new Vector2(-48, 0);
        caption.RectTransform.anchoredPosition = new Vector2(-12, 0);
        var arrow = Text(box.RectTransform, "Arrow", "▾", fontSize, TextAnchor.MiddleCenter);
        arrow.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(28, 28));
        dropdown.captionLabel = caption;
        dropdown.SetValueWithoutNotify(value);
        return dropdown;
    }

    /// <summary>A clipped viewport with a content object <paramref name="contentHeight"/> tall.</summary>
    public static ScrollArea ScrollArea(RectTransform parent, string name, float contentHeight)
    {
        var view = Panel(parent, name, new Color(0, 0, 0, 0.25f), 6);
        var scroll = view.GameObject.AddComponent<ScrollArea>();
        scroll.MakeContent(contentHeight);
        return scroll;
    }
}
