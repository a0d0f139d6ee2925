using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantor.Engine.Rendering;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// Draws text at window resolution with the game's font, line by line, placed by an anchor. Strings are
/// turned into UTF-8 in one reused buffer, so drawing text allocates nothing.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>Glyphs in the atlas: Latin with its accents, Greek, Cyrillic and the common punctuation.</summary>
    static readonly (int From, int To)[] Ranges =
    [
        (0x20, 0x7E), (0xA0, 0x17F), (0x391, 0x3C9), (0x400, 0x45F),
        (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2122, 0x2122), (0x2190, 0x2193), (0x2212, 0x2212),
    ];

    const int AtlasSize = 64;
    const float LineSpacing = 1.2f;
    Font font;
    readonly bool owned;
    byte[] utf8 = new byte[256];

    public TextPainter(string fontPath, Action<string> warn)
    {
        var codepoints = new List<int>();
        foreach (var (from, to) in Ranges)
            for (int c = from; c <= to; c++) codepoints.Add(c);
        if (File.Exists(fontPath))
        {
            var cps = codepoints.ToArray();
            font = Raylib.LoadFontEx(fontPath, AtlasSize, cps, cps.Length);
            owned = font.Texture.Id != 0 && font.GlyphCount > 0;
        }
        if (!owned)
        {
            warn($"font '{fontPath}' could not be loaded; using raylib's own");
            font = Raylib.GetFontDefault();
            return;
        }
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(&tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
    }

    void Reserve(int chars)
    {
        int need = Encoding.UTF8.GetMaxByteCount(chars) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
    }

    int ToUtf8(ReadOnlySpan<char> text)
    {
        Reserve(text.Length);
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return n;
    }

    static float Spacing(float size) => size * 0.02f;

    /// <summary>The size of one line of text at <paramref name="size"/> pixels.</summary>
    public Vector2 MeasureLine(ReadOnlySpan<char> line, float size)
    {
        ToUtf8(line);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>The size of the whole text, lines stacked.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        int lines = 0;
        foreach (var line in text.EnumerateLines())
        {
            w = Math.Max(w, MeasureLine(line, size).X);
            lines++;
        }
        return new Vector2(w, size + (lines - 1) * size * LineSpacing);
    }

    /// <summary>Text with its <paramref name="anchor"/> point at <paramref name="at"/> (window pixels, y down).</summary>
    public void Draw(string text, Vector2 at, float size, Raylib_cs.Color color, TextAnchor anchor)
    {
        if (size < 1f) return;
        var total = Measure(text, size);
        int col = (int)anchor % 3, row = (int)anchor / 3;
        float top = at.Y - total.Y * row * 0.5f;
        float y = top;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            var lineSize = MeasureLine(line, size);   // leaves the line in the buffer
            float x = at.X - lineSize.X * col * 0.5f;
            fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, Spacing(size), color);
            y += size * LineSpacing;
        }
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(font);
    }
}
