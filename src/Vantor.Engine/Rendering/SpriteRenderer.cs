using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>A flat picture in the world, facing the camera's way (−z), tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    Vector2? size;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The drawn size in world units (before the transform's scale); the sprite's own size unless set.</summary>
    public Vector2 Size
    {
        get => size ?? Sprite?.Size ?? Vector2.One;
        set => size = value;
    }

    /// <summary>Goes back to the sprite's own size.</summary>
    public void ResetSize() => size = null;

    protected override Material DefaultMaterial() => RenderSystem.DefaultSprite;

    public override bool Prepare(ref RenderItem item)
    {
        var sprite = Sprite;
        if (sprite == null || Color.A <= 0f) return false;
        var s = Size;
        var pivotOffset = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * s;
        item.Kind = RenderItemKind.Sprite;
        item.Sprite = sprite;
        item.Texture = sprite.Texture;
        item.World = Matrix4x4.CreateScale(s.X, s.Y, 1f) * Matrix4x4.CreateTranslation(pivotOffset.X, pivotOffset.Y, 0f) * Transform.LocalToWorld;
        item.Bounds = new Bounds(Vector3.Zero, new Vector3(1f, 1f, 0f)).Transformed(item.World);
        item.Color = Color;
        var uv = sprite.UvRect;
        if (FlipX) (uv.X, uv.Z) = (uv.Z, uv.X);
        if (FlipY) (uv.Y, uv.W) = (uv.W, uv.Y);
        item.UvRect = uv;
        return true;
    }
}

public enum TextAnchor : byte
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Text placed in the world: the anchor point follows the object, the letters stay upright and as crisp as
/// the window allows. <see cref="FontSize"/> is the height of a line in world units.
/// </summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    protected override Material DefaultMaterial() => RenderSystem.DefaultText;

    public override bool Prepare(ref RenderItem item)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0f || FontSize <= 0f) return false;
        item.Kind = RenderItemKind.Text;
        item.Text = Text;
        item.FontSize = FontSize * Transform.LossyScale.Y;
        item.Anchor = Anchor;
        item.Color = Color;
        item.World = Transform.LocalToWorld;
        // Without the font at hand the box is a guess: wide enough for the longest line of average letters.
        int lines = 1, longest = 0, run = 0;
        foreach (char c in Text)
        {
            if (c == '\n') { lines++; run = 0; continue; }
            longest = Math.Max(longest, ++run);
        }
        float w = longest * item.FontSize * 0.6f, h = lines * item.FontSize;
        var centre = Transform.Position + new Vector3(AnchorOffset(Anchor).X * w, AnchorOffset(Anchor).Y * h, 0);
        item.Bounds = new Bounds(centre, new Vector3(w, h, 0));
        return true;
    }

    /// <summary>Where the text's centre lies from the anchor point, in text widths and heights.</summary>
    public static Vector2 AnchorOffset(TextAnchor anchor)
    {
        int col = (int)anchor % 3, row = (int)anchor / 3;
        return new Vector2(0.5f - col * 0.5f, row * 0.5f - 0.5f);
    }
}
