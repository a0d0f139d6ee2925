using System.Globalization;

namespace Vantor.Progress;

/// <summary>
/// How numbers and flags look in the saved text. Floats are written with seven significant digits
/// when those read back to the same single, else with nine (which always do); nothing here
/// allocates.
/// </summary>
internal static class SaveStateNumbers
{
    /// <summary>Longest float text: "-1.23456789E-45".</summary>
    public const int MaxFloatChars = 16;

    static readonly NumberFormatInfo Invariant = NumberFormatInfo.InvariantInfo;

    /// <summary>Writes <paramref name="value"/> into <paramref name="dest"/> (at least
    /// <see cref="MaxFloatChars"/> long) and returns the number of characters written.</summary>
    public static int FormatFloat(float value, Span<char> dest)
    {
        if (float.IsNaN(value)) return Put(dest, "NaN");
        if (float.IsPositiveInfinity(value)) return Put(dest, "INF");
        if (float.IsNegativeInfinity(value)) return Put(dest, "-INF");
        if (value == 0) return Put(dest, float.IsNegative(value) ? "-0" : "0");

        // "E6" and "E8" round the exact binary value to 7 or 9 significant digits:
        // "-d.dddddddE+ddd".
        Span<char> e = stackalloc char[24];
        int precision = 7;
        if (!value.TryFormat(e, out int n, "E6", Invariant)) throw new InvalidOperationException("float format");
        if (!float.TryParse(e[..n], NumberStyles.Float, Invariant, out float back) || back != value)
        {
            precision = 9;
            if (!value.TryFormat(e, out n, "E8", Invariant)) throw new InvalidOperationException("float format");
        }

        bool negative = e[0] == '-';
        int p = negative ? 1 : 0;
        Span<char> digits = stackalloc char[9];
        int count = 0;
        for (; e[p] != 'E'; p++)
            if (e[p] != '.') digits[count++] = e[p];
        int exponent = int.Parse(e[(p + 1)..n], NumberStyles.AllowLeadingSign, Invariant);
        if (precision == 9) RoundTieAwayFromZero(value, digits[..count], ref exponent);
        while (count > 1 && digits[count - 1] == '0') count--;

        int w = 0;
        if (negative) dest[w++] = '-';
        if (exponent >= -4 && exponent <= precision - 1)
        {
            if (exponent < 0)
            {
                dest[w++] = '0';
                dest[w++] = '.';
                for (int i = -1; i > exponent; i--) dest[w++] = '0';
                for (int i = 0; i < count; i++) dest[w++] = digits[i];
            }
            else
            {
                for (int i = 0; i <= exponent; i++) dest[w++] = i < count ? digits[i] : '0';
                if (count > exponent + 1)
                {
                    dest[w++] = '.';
                    for (int i = exponent + 1; i < count; i++) dest[w++] = digits[i];
                }
            }
        }
        else
        {
            dest[w++] = digits[0];
            if (count > 1)
            {
                dest[w++] = '.';
                for (int i = 1; i < count; i++) dest[w++] = digits[i];
            }
            dest[w++] = 'E';
            dest[w++] = exponent < 0 ? '-' : '+';
            int abs = Math.Abs(exponent);
            if (abs < 10) dest[w++] = '0';
            abs.TryFormat(dest[w..], out int k, default, Invariant);
            w += k;
        }
        return w;
    }

    /// <summary>
    /// The runtime rounds a value lying exactly halfway between two nine-digit decimals to the
    /// even one; the saved text has always rounded such a tie away from zero, as other writers of
    /// this format do, so that the same record gives the same bytes whoever writes it. When the
    /// value is exactly the midpoint above <paramref name="digits"/>, they go up by one.
    /// </summary>
    static void RoundTieAwayFromZero(float value, Span<char> digits, ref int exponent)
    {
        long d = 0;
        foreach (char c in digits) d = d * 10 + (c - '0');
        if (!IsExactly(MathF.Abs(value), d * 10 + 5, exponent - digits.Length)) return;
        d++;
        if (d == Pow10(digits.Length))
        {
            d /= 10;
            exponent++;
        }
        for (int i = digits.Length - 1; i >= 0; i--, d /= 10) digits[i] = (char)('0' + d % 10);
    }

    static long Pow10(int n)
    {
        long r = 1;
        for (int i = 0; i < n; i++) r *= 10;
        return r;
    }

    /// <summary>Whether the positive float <paramref name="value"/> is exactly <paramref name="m"/> × 10^<paramref name="r"/>, in integers.</summary>
    static bool IsExactly(float value, long m, int r)
    {
        int bits = BitConverter.SingleToInt32Bits(value);
        int biased = (bits >> 23) & 0xFF;
        UInt128 mant = (uint)(bits & 0x7FFFFF);
        int e = -149;
        if (biased != 0)
        {
            mant |= 0x800000;
            e = biased - 150;
        }
        // mant × 2^e = m × 2^r × 5^r  ⇔  mant × 2^(e−r) = m × 5^r
        int a = e - r;
        UInt128 left = mant, right = (ulong)m;
        if (r >= 0)
        {
            if (r > 30) return false;
            for (int i = 0; i < r; i++) right *= 5;
        }
        else
        {
            // m has at most ten digits, so 5^−r can divide it only for small −r.
            if (-r > 15) return false;
            for (int i = 0; i < -r; i++) left *= 5;
        }
        return a >= 0 ? Shifted(left, a, out left) && left == right : Shifted(right, -a, out right) && left == right;
    }

    /// <summary>x shifted left by n bits, when that fits in 128 bits.</summary>
    static bool Shifted(UInt128 x, int n, out UInt128 result)
    {
        result = 0;
        if (n >= 127 || (x >> (127 - n)) != 0) return false;
        result = x << n;
        return true;
    }

    static int Put(Span<char> dest, string text)
    {
        text.AsSpan().CopyTo(dest);
        return text.Length;
    }

    /// <summary>Space, tab, line feed and carriage return: the white space of XML.</summary>
    public static bool IsWhite(char c) => c is ' ' or '\t' or '\n' or '\r';

    public static ReadOnlySpan<char> TrimWhite(ReadOnlySpan<char> s)
    {
        int a = 0, b = s.Length;
        while (a < b && IsWhite(s[a])) a++;
        while (b > a && IsWhite(s[b - 1])) b--;
        return s[a..b];
    }

    /// <summary>
    /// Reads an optionally signed decimal with an optional fraction and exponent ("-1.5E-05"), or
    /// "INF", "-INF", "NaN", with white space around it. A negative text that rounds to zero gives
    /// negative zero; one beyond the single range gives an infinity.
    /// </summary>
    public static bool TryParseFloat(ReadOnlySpan<char> text, out float value)
    {
        var s = TrimWhite(text);
        value = 0;
        if (s is "INF") { value = float.PositiveInfinity; return true; }
        if (s is "-INF") { value = float.NegativeInfinity; return true; }
        if (s is "NaN") { value = float.NaN; return true; }

        int p = 0;
        if (p < s.Length && s[p] is '+' or '-') p++;
        if (!SkipDigits(s, ref p)) return false;
        if (p < s.Length && s[p] == '.')
        {
            p++;
            if (!SkipDigits(s, ref p)) return false;
        }
        if (p < s.Length && s[p] is 'e' or 'E')
        {
            p++;
            if (p < s.Length && s[p] is '+' or '-') p++;
            if (!SkipDigits(s, ref p)) return false;
        }
        if (p != s.Length) return false;

        if (!float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                Invariant, out value)) return false;
        if (value == 0) value = s[0] == '-' ? -0f : 0f;
        return true;
    }

    /// <summary>Reads an optionally signed decimal integer in the 32-bit range, with white space around it.</summary>
    public static bool TryParseInt(ReadOnlySpan<char> text, out int value)
    {
        var s = TrimWhite(text);
        value = 0;
        int p = 0;
        if (p < s.Length && s[p] is '+' or '-') p++;
        if (!SkipDigits(s, ref p) || p != s.Length) return false;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, Invariant, out value);
    }

    /// <summary>Reads "true", "false", "1" or "0", with white space around it.</summary>
    public static bool TryParseBool(ReadOnlySpan<char> text, out bool value)
    {
        var s = TrimWhite(text);
        value = s is "true" or "1";
        return value || s is "false" or "0";
    }

    static bool SkipDigits(ReadOnlySpan<char> s, ref int p)
    {
        int start = p;
        while (p < s.Length && char.IsAsciiDigit(s[p])) p++;
        return p > start;
    }
}
