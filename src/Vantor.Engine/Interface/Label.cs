using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Interface;

/// <summary>
/// A line or block of interface text, set in its rectangle: wrapped to its width, aligned by
/// <see cref="alignment"/>. Its colour's alpha fades it without touching the hue. A soft shadow and a
/// backing panel behind the lines keep it readable over bright and dark scenery alike.
/// </summary>
/// <remarks>
/// The font follows the text's script (see <see cref="InterfaceFonts"/>). Sizes are in canvas units and
/// become a whole number of pixels, the size the desktop makes the glyphs at, so text stays sharp.
/// </remarks>
public sealed class Label : Graphic
{
    public string text = "";
    /// <summary>When set, the text is this term's in the language in force (and follows a language change); <see cref="text"/> stands in while the term has none.</summary>
    public string? term;
    /// <summary>Sets the text in this font instead of the one its script picks (characters it lacks still come from the Latin font).</summary>
    public FontFace? font;
    /// <summary>The height of the letters in canvas units.</summary>
    public float fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    /// <summary>Distance from one line to the next, in font sizes.</summary>
    public float lineSpacing = 1.2f;

    /// <summary>A blurred copy of the text behind it; clear for none.</summary>
    public Color shadowColor = Color.Clear;
    /// <summary>In canvas units, y down.</summary>
    public Vector2 shadowOffset = new(0, 2);
    public float shadowSoftness = 3;

    /// <summary>A rounded panel behind the lines; clear for none.</summary>
    public Color backingColor = Color.Clear;
    public Vector2 backingPadding = new(14, 6);
    public float backingRadius = 8;

    TextBlock block = new();

    public Label() => raycastTarget = false;

    // A copy made from a template lays its own text out.
    internal override void AfterClone(Component original) => block = new TextBlock();

    /// <summary>The layout of the latest frame drawn.</summary>
    public TextBlock Block => block;

    /// <summary>The size the text took at the latest layout, in canvas units.</summary>
    public Vector2 PreferredSize { get; private set; }

    /// <summary>The text to show now: the term's in the language in force, or <see cref="text"/>.</summary>
    public string CurrentText => (term != null ? Localization.Get(term) : null) ?? text ?? "";

    internal override void Draw(InterfaceSystem ui, in Rect screen, Color tint, float scale)
    {
        var shown = CurrentText;
        var c = color * tint;
        if (shown.Length == 0 || c.A <= 0f) return;
        int px = Math.Max(1, (int)MathF.Round(fontSize * scale));
        block.Layout(ui.Fonts, shown, px, (int)MathF.Floor(screen.Width + 0.01f), wrap, Localization.Language, font);
        int lineHeight = Math.Max(1, (int)MathF.Round(px * lineSpacing));
        int height = block.LineCount * lineHeight;
        PreferredSize = new Vector2(block.Width / scale, height / scale);

        int col = (int)alignment % 3, row = (int)alignment / 3;
        // Overlay space: y down from the top of the screen.
        float rectTop = ui.ScreenHeight - screen.YMax;
        float top = MathF.Round(rectTop + (screen.Height - height) * row * 0.5f) + (lineHeight - px) / 2;

        if (backingColor.A > 0f)
        {
            float bx = screen.X + (screen.Width - block.Width) * col * 0.5f - backingPadding.X * scale;
            float by = top - (lineHeight - px) / 2 - backingPadding.Y * scale;
            float bw = block.Width + 2 * backingPadding.X * scale, bh = height + 2 * backingPadding.Y * scale;
            ui.EmitRectDown(bx, by, bw, bh, backingColor * new Color(1, 1, 1, c.A), backingRadius * scale, 0);
        }

        var shadow = shadowColor.A > 0f ? shadowColor * new Color(1, 1, 1, c.A) : Color.Clear;
        foreach (ref readonly var run in block.Runs)
        {
            float lineX = MathF.Round(screen.X + (screen.Width - block.LineWidth(run.Line)) * col * 0.5f);
            ui.EmitGlyphs(shown, run, lineX + run.X, top + run.Line * lineHeight, c, shadow, shadowOffset * scale, shadowSoftness * scale);
        }
    }
}
