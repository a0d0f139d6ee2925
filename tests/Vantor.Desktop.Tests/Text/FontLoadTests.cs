using System.Text;
using System.Text.Json;
using Raylib_cs;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Text;
using Vantor.Hosting;

namespace Vantor.Desktop.Tests.Text;

/// <summary>
/// The committed fonts as raylib reads them (its stb_truetype rasteriser, no window needed): each
/// loads, and every character its language shows comes out as its own glyph, not the box drawn
/// for a character the font lacks.
/// </summary>
public class FontLoadTests
{
    const int Size = 32;
    // A private-use code point no font of the game maps: it draws the missing-glyph box.
    const int Absent = 0xE000;

    public static TheoryData<int> Languages => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Languages))]
    public unsafe void The_font_of_each_language_draws_every_character_its_texts_use(int lang)
    {
        var fonts = Path.Combine(ContentFolder.Find("fonts")!, "fonts");
        string file = FontFor(fonts, lang);
        var bytes = File.ReadAllBytes(Path.Combine(fonts, file));

        var text = new LocalizedText(Log.Silent());
        text.LoadFolder(Path.Combine(ContentFolder.Find(GameText.Folder)!, GameText.Folder));
        var codepoints = new SortedSet<int>();
        foreach (var term in text.Terms)
            foreach (var rune in text.Get(term, lang)!.EnumerateRunes())
                if (!Rune.IsWhiteSpace(rune)) codepoints.Add(rune.Value);
        var asked = codepoints.Prepend(Absent).ToArray();

        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = asked)
            glyphs = Raylib.LoadFontData(data, bytes.Length, Size, cps, asked.Length, FontType.Default);
        Assert.True(glyphs != null, $"raylib could not read {file}");
        try
        {
            var box = Pixels(glyphs[0].Image);
            var boxes = new List<string>();
            for (int i = 1; i < asked.Length; i++)
            {
                var image = Pixels(glyphs[i].Image);
                if (image.Length == 0 || image.AsSpan().SequenceEqual(box)) boxes.Add($"U+{asked[i]:X4} '{char.ConvertFromUtf32(asked[i])}'");
            }
            Assert.True(boxes.Count == 0, $"{file} draws no glyph of its own for: {string.Join(" ", boxes)}");
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, asked.Length);
        }
    }

    static string FontFor(string fonts, int lang)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(fonts, "fonts.json")));
        foreach (var entry in doc.RootElement.GetProperty("fonts").EnumerateArray())
            if (entry.GetProperty("languages").EnumerateArray().Any(l => l.GetInt32() == lang))
                return entry.GetProperty("file").GetString()!;
        throw new InvalidDataException($"fonts.json names no font for language {lang}");
    }

    /// <summary>A glyph's grey pixels, with its size in front so that images of other shapes never compare equal.</summary>
    static unsafe byte[] Pixels(Image image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return [];
        int n = image.Width * image.Height;
        var pixels = new byte[n + 8];
        BitConverter.TryWriteBytes(pixels.AsSpan(0, 4), image.Width);
        BitConverter.TryWriteBytes(pixels.AsSpan(4, 4), image.Height);
        new ReadOnlySpan<byte>(image.Data, n).CopyTo(pixels.AsSpan(8));
        return pixels;
    }
}
