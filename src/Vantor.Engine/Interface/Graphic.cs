using Vantor.Engine.Rendering;

namespace Vantor.Engine.Interface;

/// <summary>Something an interface element draws over its rectangle. Its colour's alpha fades it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Catches the pointer: clicks on it reach the selectable it belongs to and stop there.</summary>
    public bool raycastTarget = true;

    /// <summary>The selectable whose state tints this graphic (set when a selectable takes it as its target).</summary>
    internal Selectable? tintedBy;

    RectTransform? rect;

    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    /// <summary>Adds this graphic's commands; <paramref name="screen"/> is its rectangle in pixels, y up.</summary>
    internal abstract void Draw(InterfaceSystem ui, in Rect screen, Color tint, float scale);
}

/// <summary>A plain or textured rectangle, optionally with rounded corners or as an outline only.</summary>
public sealed class Image : Graphic
{
    /// <summary>Drawn stretched over the rectangle, tinted by the colour. Takes precedence over <see cref="texture"/>.</summary>
    public Sprite? sprite;
    public Texture? texture;
    /// <summary>In canvas units; plain rectangles only.</summary>
    public float cornerRadius;
    /// <summary>Above 0 draws only the border, this thick in canvas units; plain rectangles only.</summary>
    public float outline;

    internal override void Draw(InterfaceSystem ui, in Rect screen, Color tint, float scale)
    {
        var c = color * tint;
        if (c.A <= 0f) return;
        if (sprite != null) ui.EmitImage(screen, sprite.Texture, sprite.UvRect, c);
        else if (texture != null) ui.EmitImage(screen, texture, new System.Numerics.Vector4(0, 0, 1, 1), c);
        else ui.EmitRect(screen, c, cornerRadius * scale, outline * scale);
    }
}
