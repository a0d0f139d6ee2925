/*
 * Holds an immutable four-channel colour whose floats are stored as given, so arithmetic may push
 * them below 0 or above 1. Range is enforced only on the way out to bytes: the byte properties go
 * through ToByte, and the tuple, packed and hex forms are built from those properties. In the
 * other direction, hex text is checked digit by digit, gathered into bytes and divided by 255 in
 * FromBytes. Operators and interpolation return new values and treat alpha like the other
 * channels.
 */
using System.Globalization;

namespace Vantor.Engine;

/// <summary>Linear RGBA colour with float channels, nominally in [0, 1].</summary>
public readonly struct Color : IEquatable<Color>
{
    public float R { get; init; }
    public float G { get; init; }
    public float B { get; init; }
    public float A { get; init; }

    /// <summary>
    /// Alpha defaults to opaque here, whereas default(Color) has all channels zero and so equals
    /// Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 1f, 0f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>Channels as bytes, each clamped to [0, 1] and rounded to the nearest of 256 steps.</summary>
    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Replaces alpha outright rather than scaling it; RGB is not premultiplied.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Dividing by 255 mirrors the scaling in ToByte, so a byte survives the round trip: 128
    /// becomes about 0.502 and returns as 128.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte R, byte G, byte B, byte A) ToBytes() => (R8, G8, B8, A8);

    /// <summary>Packs the colour as 0xRRGGBBAA.</summary>
    public uint ToRgba32() => ((uint)R8 << 24) | ((uint)G8 << 16) | ((uint)B8 << 8) | A8;

    /// <summary>"#RRGGBB", or "#RRGGBBAA" when <paramref name="includeAlpha"/> is set.</summary>
    public string ToHex(bool includeAlpha = true) =>
        includeAlpha
            ? string.Create(CultureInfo.InvariantCulture, $"#{R8:X2}{G8:X2}{B8:X2}{A8:X2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{R8:X2}{G8:X2}{B8:X2}");

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the '#' is optional).</summary>
    /// <exception cref="FormatException">The text is not a colour in that form.</exception>
    public static Color FromHex(string hex) =>
        TryParseHex(hex, out Color color) ? color : throw new FormatException($"'{hex}' is not a #rrggbb or #rrggbbaa colour.");

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the '#' is optional); false on anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        // Set before any return, so a failed parse leaves transparent black and never a half-read
        // colour.
        color = default;
        if (hex.Length > 0 && hex[0] == '#')
        {
            hex = hex[1..];
        }

        // Three-digit shorthand, empty text and a lone '#' all stop here.
        if (hex.Length != 6 && hex.Length != 8)
        {
            return false;
        }

        // Alpha starts at 255 because six digits fill only the first three slots, which makes
        // "#FF8000" opaque: 255, 128, 0, 255.
        Span<byte> channels = [0, 0, 0, 255];
        for (int i = 0; i < hex.Length / 2; i++)
        {
            int hi = HexDigit(hex[2 * i]);
            int lo = HexDigit(hex[2 * i + 1]);
            // Must precede the shift, since a -1 from HexDigit would otherwise be packed into a
            // plausible byte.
            if (hi < 0 || lo < 0)
            {
                return false;
            }

            channels[i] = (byte)(hi << 4 | lo);
        }

        color = FromBytes(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    /// <inheritdoc cref="TryParseHex(ReadOnlySpan{char}, out Color)"/>
    public static bool TryParseHex(string? hex, out Color color)
    {
        // Null counts as a failed parse, so FromHex(null) ends in a FormatException.
        if (hex is null)
        {
            color = default;
            return false;
        }

        return TryParseHex(hex.AsSpan(), out color);
    }

    /// <summary>Interpolates every channel; <paramref name="t"/> is clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0 to 1 at t = 2 gives 2.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t,
        a.G + (b.G - a.G) * t,
        a.B + (b.B - a.B) * t,
        a.A + (b.A - a.A) * t);

    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent as well as grey.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);

    public static Color operator *(float k, Color c) => c * k;

    /// <summary>Componentwise product (tinting).</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// A zero k does not throw; channels become infinite or NaN.
    /// </summary>
    public static Color operator /(Color c, float k) => new(c.R / k, c.G / k, c.B / k, c.A / k);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>
    /// Alpha is subtracted as well, so the difference of two opaque colours has alpha 0.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>
    /// Goes through float.Equals, so NaN channels match each other, unlike with the float ==
    /// operator.
    /// </summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>Exact channel-by-channel equality.</summary>
    public bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override bool Equals(object? obj) => obj is Color other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");

    private static byte ToByte(float channel)
    {
        // NaN fails both comparisons in Clamp and would cast to garbage.
        if (float.IsNaN(channel))
        {
            return 0;
        }

        // Clamping first keeps the product within 0 to 255, so the cast cannot wrap: 0.25 gives
        // 63.75 and then 64, while 1.5 gives 255.
        return (byte)Mathf.RoundToInt(Mathf.Clamp01(channel) * 255f);
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
