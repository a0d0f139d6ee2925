using System.Buffers.Binary;

namespace Vantor.Engine.Interface;

/// <summary>
/// How wide each character of a font is, read from the font file itself (its character map and
/// horizontal metrics), so text is measured and wrapped in the engine with no window or GPU.
/// </summary>
/// <remarks>
/// The desktop draws with raylib, whose font loader reads the same tables and rounds the same way:
/// an advance is the font-unit advance times (pixel size / (ascender − descender)), cut to a whole
/// pixel. Measuring here with that rule means the lines the engine breaks and aligns are exactly as
/// wide as the lines raylib draws from an atlas made at that pixel size. Kerning is not applied by
/// either side. TrueType and CFF-flavoured OpenType files and the first font of a collection are read.
/// </remarks>
public sealed class FontMetrics
{
    readonly Dictionary<int, int> glyphOf;
    readonly short[] advances;   // by glyph
    readonly int unitsHeight;    // ascender − descender

    FontMetrics(Dictionary<int, int> glyphOf, short[] advances, int ascender, int descender, int lineGap, int unitsPerEm, string name)
    {
        UnitsPerEm = Math.Max(1, unitsPerEm);
        this.glyphOf = glyphOf;
        this.advances = advances;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        unitsHeight = Math.Max(1, ascender - descender);
        Name = name;
    }

    public string Name { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int UnitsPerEm { get; }

    /// <summary>
    /// How tall the em is in an atlas of a given pixel size, as a fraction of it: the atlas size covers
    /// the ascender to the descender, which some fonts draw much wider apart than others.
    /// </summary>
    public float EmPerPixelSize => (float)UnitsPerEm / unitsHeight;

    /// <summary>Pixels from the top of a line drawn at this size down to its baseline, cut as raylib cuts it.</summary>
    public int BaselineAt(int pixelSize) => (int)(Ascender * ((float)pixelSize / unitsHeight));

    /// <summary>How many characters the font maps to a glyph.</summary>
    public int CodepointCount => glyphOf.Count;

    public IEnumerable<int> Codepoints => glyphOf.Keys;

    /// <summary>True when the font has a real glyph (not the missing-glyph box) for the character.</summary>
    public bool Has(int codepoint) => IsApproximate || glyphOf.ContainsKey(codepoint);

    /// <summary>The whole-pixel advance of a character drawn from an atlas made at <paramref name="pixelSize"/>.</summary>
    public int Advance(int codepoint, int pixelSize)
    {
        if (IsApproximate) return Script.IsWide(codepoint) ? pixelSize : (pixelSize + 1) / 2;
        glyphOf.TryGetValue(codepoint, out int glyph);
        int units = glyph < advances.Length ? advances[glyph] : advances.Length > 0 ? advances[^1] : 0;
        float scale = (float)pixelSize / unitsHeight;
        return (int)(units * scale);
    }

    public static FontMetrics Load(string path) => Parse(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>Reads the metrics out of a font file's bytes; throws <see cref="InvalidDataException"/> for what is not a usable font.</summary>
    public static FontMetrics Parse(ReadOnlySpan<byte> data, string name = "font")
    {
        try
        {
            return ParseCore(data, name);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{name}: the font file is cut short or its tables point outside it");
        }
    }

    static FontMetrics ParseCore(ReadOnlySpan<byte> data, string name)
    {
        int font = 0;
        if (data.Length >= 12 && Tag(data, 0) == "ttcf") font = (int)U32(data, 12);
        uint version = U32(data, font);
        if (version != 0x00010000 && Tag(data, font) != "OTTO" && Tag(data, font) != "true")
            throw new InvalidDataException($"{name}: not a TrueType or OpenType font");
        int tables = U16(data, font + 4);
        int cmap = -1, hhea = -1, hmtx = -1, head = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = font + 12 + 16 * i;
            int offset = (int)U32(data, rec + 8);
            switch (Tag(data, rec))
            {
                case "cmap": cmap = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "head": head = offset; break;
            }
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0) throw new InvalidDataException($"{name}: the font lacks a character map or horizontal metrics");

        int unitsPerEm = head >= 0 ? U16(data, head + 18) : 1000;
        int ascender = S16(data, hhea + 4), descender = S16(data, hhea + 6), lineGap = S16(data, hhea + 8);
        int longMetrics = U16(data, hhea + 34);
        var advances = new short[longMetrics];
        for (int g = 0; g < longMetrics; g++) advances[g] = S16(data, hmtx + 4 * g);

        var glyphOf = new Dictionary<int, int>();
        ReadCharacterMap(data, cmap, glyphOf);
        if (glyphOf.Count == 0) throw new InvalidDataException($"{name}: the font maps no Unicode characters");
        return new FontMetrics(glyphOf, advances, ascender, descender, lineGap, unitsPerEm, name);
    }

    /// <summary>
    /// Takes the Unicode subtable the way raylib's font reader does (the last Windows Unicode or
    /// Unicode-platform record), so both sides agree on which glyph a character gets.
    /// </summary>
    static void ReadCharacterMap(ReadOnlySpan<byte> data, int cmap, Dictionary<int, int> glyphOf)
    {
        int count = U16(data, cmap + 2);
        int chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            if ((platform == 3 && (encoding == 1 || encoding == 10)) || platform == 0) chosen = cmap + (int)U32(data, rec + 4);
        }
        if (chosen < 0) return;
        switch (U16(data, chosen))
        {
            case 0:
                for (int c = 0; c < 256; c++) Map(glyphOf, c, data[chosen + 6 + c]);
                break;
            case 4:
            {
                int segments = U16(data, chosen + 6) / 2;
                int ends = chosen + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(data, ends + 2 * s), start = U16(data, starts + 2 * s);
                    int delta = S16(data, deltas + 2 * s), rangeOffset = U16(data, ranges + 2 * s);
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                            glyph = U16(data, at);
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        Map(glyphOf, c, glyph);
                    }
                }
                break;
            }
            case 6:
            {
                int first = U16(data, chosen + 6), n = U16(data, chosen + 8);
                for (int i = 0; i < n; i++) Map(glyphOf, first + i, U16(data, chosen + 10 + 2 * i));
                break;
            }
            case 12:
            case 13:
            {
                bool constant = U16(data, chosen) == 13;
                int groups = (int)U32(data, chosen + 12);
                for (int g = 0; g < groups; g++)
                {
                    int at = chosen + 16 + 12 * g;
                    int start = (int)U32(data, at), end = (int)U32(data, at + 4), glyph = (int)U32(data, at + 8);
                    for (int c = start; c <= end && c <= 0x10FFFF; c++) Map(glyphOf, c, constant ? glyph : glyph + (c - start));
                }
                break;
            }
        }
    }

    static void Map(Dictionary<int, int> glyphOf, int codepoint, int glyph)
    {
        if (glyph != 0) glyphOf[codepoint] = glyph;
    }

    /// <summary>
    /// Stand-in widths for an engine with no font files (tests, tools): half the size for a narrow
    /// character, the whole size for a wide (CJK) one, every character present.
    /// </summary>
    public static FontMetrics Approximate { get; } = new(new Dictionary<int, int>(), [], 1000, 0, 0, 1000, "approximate");

    internal bool IsApproximate => ReferenceEquals(this, Approximate);


    static string Tag(ReadOnlySpan<byte> d, int at) => System.Text.Encoding.ASCII.GetString(d.Slice(at, 4));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
}
