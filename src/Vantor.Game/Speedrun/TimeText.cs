using System.Runtime.InteropServices;

namespace Vantor.Speedrun;

/// <summary>Times written into character buffers, so that a running clock on screen or on the wire allocates nothing.</summary>
public static class TimeText
{
    /// <summary>
    /// "M:SS.cc" under an hour, "H:MM:SS.cc" from there (with <paramref name="decimals"/> digits of a
    /// second, truncated as a stopwatch does), with a leading "+" or "-" when <paramref name="signed"/>.
    /// Returns the length written; the buffer takes at least 16 characters.
    /// </summary>
    public static int Write(Span<char> to, double seconds, int decimals, bool signed = false, bool padHours = false)
    {
        if (!double.IsFinite(seconds)) seconds = 0;
        int n = 0;
        bool negative = seconds < 0;
        if (negative) seconds = -seconds;
        long scale = decimals switch { 1 => 10, 2 => 100, 3 => 1000, _ => 1 };
        long units = (long)Math.Floor(seconds * scale + 1e-9);
        long fraction = units % scale;
        long whole = units / scale;
        long h = whole / 3600, m = whole / 60 % 60, s = whole % 60;
        if (signed) to[n++] = negative ? '-' : '+';
        if (h > 0 || padHours)
        {
            n += Digits(to[n..], h, 1);
            to[n++] = ':';
            n += Digits(to[n..], m, 2);
        }
        else n += Digits(to[n..], m, 1);
        to[n++] = ':';
        n += Digits(to[n..], s, 2);
        if (decimals > 0)
        {
            to[n++] = '.';
            n += Digits(to[n..], fraction, decimals);
        }
        return n;
    }

    /// <summary>The value in decimal with at least <paramref name="width"/> digits, zero-padded.</summary>
    static int Digits(Span<char> to, long value, int width)
    {
        int len = 1;
        for (long v = value / 10; v > 0; v /= 10) len++;
        len = Math.Max(len, width);
        for (int i = len - 1; i >= 0; i--)
        {
            to[i] = (char)('0' + value % 10);
            value /= 10;
        }
        return len;
    }
}

/// <summary>
/// A label's text that changes every frame without a new string each time: two strings of a fixed
/// length, made once, written in turn. The one on screen is never the one being written, and each
/// change hands the label a different string, so its layout notices it.
/// </summary>
/// <remarks>
/// Writing into a string is only sound because these two never leave this type and the labels
/// that show them: nobody keeps them as keys or compares them later.
/// </remarks>
public sealed class ReusedText
{
    readonly string[] strings;
    readonly char[] scratch;
    int shown = -1;

    public ReusedText(int length)
    {
        strings = [new string(' ', length), new string(' ', length)];
        scratch = new char[length];
    }

    /// <summary>Room to write the next text into; <see cref="Commit"/> then gives the string to show.</summary>
    public Span<char> Scratch => scratch;

    /// <summary>
    /// The string holding the first <paramref name="length"/> characters of the scratch, padded with
    /// spaces: the same string as before when nothing changed.
    /// </summary>
    public string Commit(int length)
    {
        length = Math.Min(length, scratch.Length);
        scratch.AsSpan(length).Fill(' ');
        if (shown >= 0 && strings[shown].AsSpan().SequenceEqual(scratch)) return strings[shown];
        int next = shown == 0 ? 1 : 0;
        var target = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(strings[next].AsSpan()), scratch.Length);
        scratch.CopyTo(target);
        shown = next;
        return strings[next];
    }
}
