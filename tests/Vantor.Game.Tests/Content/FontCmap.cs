/*
 * Loads a font's bytes, finds the cmap table through the font's table directory, picks one Unicode
 * subtable and expands it into a set of code points. Control runs from Read through FindTable to
 * Format12 or Format4, all reading big-endian numbers by absolute byte position through U16 and
 * U32. A font without a usable table fails with InvalidDataException naming the file.
 */
using System.Buffers.Binary;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// The code points a TrueType or OpenType file maps to a glyph, read straight from its cmap table
/// (the Unicode subtables of format 4 and 12), so the committed fonts are checked without the
/// tool that made them.
/// </summary>
static class FontCmap
{
    public static HashSet<int> Read(string path) => Read(File.ReadAllBytes(path), Path.GetFileName(path));

    public static HashSet<int> Read(byte[] font, string name)
    {
        var cmap = FindTable(font, "cmap") ?? throw new InvalidDataException($"{name}: no cmap table");
        int count = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            // Encoding records follow the 4-byte cmap header, 8 bytes each; their offsets count
            // from the start of cmap, not of the file.
            int record = cmap + 4 + i * 8;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            int offset = cmap + (int)U32(font, record + 4);
            int format = U16(font, offset);
            // Full-repertoire Unicode subtables first, then the Basic Multilingual Plane ones.
            int rank = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, 4) or (12, 0, 6) => 2,
                (4, 3, 1) or (4, 0, 3) => 1,
                _ => 0,
            };
            // Strictly greater, so the first of equally ranked subtables wins and rank 0 leaves
            // best at -1, which is the error below.
            if (rank > bestRank) (best, bestRank) = (offset, rank);
        }
        if (best < 0) throw new InvalidDataException($"{name}: no Unicode subtable of format 4 or 12 in its cmap");
        return U16(font, best) == 12 ? Format12(font, best) : Format4(font, best);
    }

    static HashSet<int> Format4(byte[] f, int at)
    {
        var mapped = new HashSet<int>();
        int segments = U16(f, at + 6) / 2;
        // Four parallel arrays of 16-bit entries, one per segment; the extra 2 skips the padding
        // word between the end and start codes.
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2), rangeOffset = U16(f, ranges + s * 2);
            // 0xFFFF belongs to the closing sentinel segment and is no character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // Sums wrap at 16 bits: code 65 with delta -62 gives glyph 3.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the idRangeOffset entry itself into the glyph array after it.
                    int g = U16(f, ranges + s * 2 + rangeOffset + (c - start) * 2);
                    // Glyph 0 means missing, so it must be tested before the delta is added, or a
                    // gap would count as mapped.
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) mapped.Add(c);
            }
        }
        return mapped;
    }

    static HashSet<int> Format12(byte[] f, int at)
    {
        var mapped = new HashSet<int>();
        long groups = U32(f, at + 12);
        for (long g = 0; g < groups; g++)
        {
            // Groups are 12 bytes each after a 16-byte header.
            int group = at + 16 + (int)g * 12;
            long start = U32(f, group), end = U32(f, group + 4), glyph = U32(f, group + 8);
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) mapped.Add((int)c);
        }
        return mapped;
    }

    static int? FindTable(byte[] f, string tag)
    {
        int tables = U16(f, 4);
        for (int i = 0; i < tables; i++)
        {
            // Directory records start at byte 12, 16 bytes each, with the table's file offset 8
            // bytes in.
            int record = 12 + i * 16;
            if (f[record] == tag[0] && f[record + 1] == tag[1] && f[record + 2] == tag[2] && f[record + 3] == tag[3])
                return (int)U32(f, record + 8);
        }
        return null;
    }

    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at, 2));
    /// <summary>
    /// Widened to long so values above int.MaxValue stay positive.
    /// </summary>
    static long U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at, 4));
}
