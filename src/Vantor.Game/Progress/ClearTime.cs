using System.Globalization;
using System.Text;

namespace Vantor.Progress;

/// <summary>How a finishing time is written for the player: "01h:02m:03.457s".</summary>
public static class ClearTime
{
    /// <summary>
    /// The time text of <paramref name="seconds"/>: rounded to the millisecond first (halves away
    /// from zero), then hours of the day, minutes, seconds and milliseconds, zero-padded. Whole days
    /// are not shown: nobody is meant to take one.
    /// </summary>
    public static string Format(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        long ms = (long)Math.Round(seconds * 1000, MidpointRounding.AwayFromZero);
        var t = TimeSpan.FromMilliseconds(ms);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}h:{1:D2}m:{2:D2}.{3:D3}s", t.Hours, t.Minutes, t.Seconds, t.Milliseconds);
    }

    /// <summary>
    /// Text made safe for a web address: letters, digits and "-", "_", ".", "!", "*", "(", ")"
    /// stay; every other character becomes "%" and two lower-case hex digits per UTF-8 byte.
    /// </summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length * 3);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii && (char.IsAsciiLetterOrDigit((char)rune.Value) || "-_.!*()".Contains((char)rune.Value)))
            {
                sb.Append((char)rune.Value);
                continue;
            }
            int n = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < n; i++) sb.Append('%').Append(utf8[i].ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
