/*
 * Builds a small TrueType file in memory, so a test can choose each character's width and work out
 * a layout by hand. Advances turns a string into a code point to width table, which the caller may
 * still change. Build numbers the glyphs from that table, fills four big-endian tables and lays
 * them out behind a directory.
 */
using System.Buffers.Binary;

namespace Vantor.Engine.Tests.Interface;

/// <summary>
/// Writes the smallest font file the metrics reader takes: a header, horizontal metrics and a Unicode
/// character map, with the advances chosen by the test and no outlines.
/// </summary>
static class TestFonts
{
    public static byte[] Build(int unitsPerEm, int ascender, int descender, IReadOnlyDictionary<int, int> advances)
    {
        // The order matters twice: format 4 wants its segments by rising end code, and position i
        // here becomes glyph i + 1 in both hmtx and the map.
        var codepoints = advances.Keys.Order().ToArray();
        int glyphs = codepoints.Length + 1;                       // glyph 0 is the missing-glyph box
        var head = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), (short)ascender);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), (short)descender);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)glyphs);
        var hmtx = new byte[4 * glyphs];
        BinaryPrimitives.WriteUInt16BigEndian(hmtx, (ushort)(unitsPerEm / 2));
        for (int i = 0; i < codepoints.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4 * (i + 1)), (ushort)advances[codepoints[i]]);

        // A format 4 map with one segment per character (glyph = code + delta) and the closing segment.
        int segments = codepoints.Length + 1;
        // Two characters make 3 segments and 40 bytes: ends at 14, starts at 22, deltas at 28. The
        // range offsets from 34 stay zero, which is what selects glyph = code + delta.
        var sub = new byte[16 + 8 * segments];
        BinaryPrimitives.WriteUInt16BigEndian(sub, 4);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(2), (ushort)sub.Length);
        BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(6), (ushort)(2 * segments));
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int c = s < codepoints.Length ? codepoints[s] : 0xFFFF;
            // 'A' (65) in first place gets 1 - 65 = -64, and 65 - 64 is glyph 1. The closing
            // 0xFFFF + 1 wraps to glyph 0 in 16 bits.
            int delta = s < codepoints.Length ? s + 1 - c : 1;
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(ends + 2 * s), (ushort)c);
            BinaryPrimitives.WriteUInt16BigEndian(sub.AsSpan(starts + 2 * s), (ushort)c);
            BinaryPrimitives.WriteInt16BigEndian(sub.AsSpan(deltas + 2 * s), unchecked((short)delta));
        }
        var cmap = new byte[12 + sub.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        sub.CopyTo(cmap, 12);

        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap), ("head", head), ("hhea", hhea), ("hmtx", hmtx) };
        int offset = 12 + 16 * tables.Length;
        // Tables start on 4-byte boundaries: the 54 bytes of head take up 56, though its record
        // says 54.
        var file = new byte[offset + tables.Sum(t => (t.Data.Length + 3) & ~3)];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            int rec = 12 + 16 * i;
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(file, rec);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(rec + 12), (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(file, offset);
            offset += (tables[i].Data.Length + 3) & ~3;
        }
        return file;
    }

    /// <summary>
    /// Runes keep a surrogate pair as one code point, and Distinct is needed because ToDictionary
    /// throws on a repeated key.
    /// </summary>
    public static Dictionary<int, int> Advances(string characters, int advance) =>
        characters.EnumerateRunes().Distinct().ToDictionary(r => r.Value, _ => advance);
}
