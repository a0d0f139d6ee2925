/*
 * Pins down the behaviour of Gradient and Color through hand-computed values. The gradient tests
 * share RedToBlueFading, whose colour keys span 0.2 to 0.8 while its alpha keys span 0 to 1, so a
 * result shows which of the two key lists produced it. They set keys, evaluate at one time and
 * compare the colour. The colour tests cover interpolation, byte and hex conversion, text,
 * operators and equality. Interpolated results go through ColorAssert.Near, while values that pass
 * through without rounding are compared exactly.
 */
namespace Vantor.Engine.Tests;

internal static class ColorAssert
{
    /// <summary>
    /// Passes when each of the four channels differs by no more than the tolerance, the limit
    /// itself included. A NaN channel makes its comparison false, so it fails here instead of
    /// slipping through.
    /// </summary>
    public static void Near(Color expected, Color actual, float tolerance = 1e-5f)
    {
        bool near = MathF.Abs(expected.R - actual.R) <= tolerance
            && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance
            && MathF.Abs(expected.A - actual.A) <= tolerance;
        Assert.True(near, $"expected {expected}, got {actual}");
    }
}

public class GradientTests
{
    /// <summary>
    /// The colour and alpha key times differ on purpose: if one list were read with the other's
    /// times, the expected values below would not come out.
    /// </summary>
    private static Gradient RedToBlueFading()
    {
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(Color.Red, 0.2f), new GradientColorKey(Color.Blue, 0.8f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        return gradient;
    }

    /// <summary>
    /// A new gradient can be evaluated before SetKeys is called, and times outside 0 to 1 give the
    /// same white as those inside.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(0.6f)]
    [InlineData(2f)]
    public void Default_IsOpaqueWhite(float t)
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(t));
    }

    /// <summary>
    /// Worked case for t = 0.35: the colour is (0.35 - 0.2) / (0.8 - 0.2) = 0.25 of the way from
    /// red to blue, giving 0.75 red and 0.25 blue, while alpha falls straight from 1 at time 0 to 0
    /// at time 1, giving 0.65.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.35f, 0.75f, 0f, 0.25f, 0.65f)]
    [InlineData(0.8f, 0f, 0f, 1f, 0.2f)]
    // outside the colour keys the colour holds while the alpha keys still apply
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.1f, 1f, 0f, 0f, 0.9f)]
    [InlineData(0.9f, 0f, 0f, 1f, 0.1f)]
    [InlineData(1.5f, 0f, 0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f, 0f, 1f)]
    public void Evaluate_Blend_InterpolatesColourAndAlphaSeparately(float t, float r, float g, float b, float a)
    {
        ColorAssert.Near(new Color(r, g, b, a), RedToBlueFading().Evaluate(t));
    }

    /// <summary>
    /// In fixed mode a time takes the value of the first key at or after it, so 0.3 and 0.5 both
    /// read the green key at 0.5 and 0.51 already reads blue. Past the last key, as at 4, the last
    /// key holds.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0.25f, 1f, 0f, 0f)]
    [InlineData(0.3f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.51f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(4f, 0f, 0f, 1f)]
    public void Evaluate_Fixed_EachKeyCoversTheSpanUpToIt(float t, float r, float g, float b)
    {
        var gradient = new Gradient { Mode = GradientMode.Fixed };
        gradient.SetKeys(
            [new GradientColorKey(Color.Red, 0.25f), new GradientColorKey(Color.Green, 0.5f), new GradientColorKey(Color.Blue, 1f)],
            [new GradientAlphaKey(0.5f, 0.5f), new GradientAlphaKey(1f, 1f)]);

        Color c = gradient.Evaluate(t);

        // The alpha keys follow the same rule with their own times: up to and including 0.5 the
        // first key gives 0.5, after it the second gives 1. Nothing is blended, so the comparison
        // can be exact.
        Assert.Equal(new Color(r, g, b, t <= 0.5f ? 0.5f : 1f), c);
    }

    [Fact]
    public void SetKeys_SortsByTime()
    {
        // Both lists are handed over in descending time order. Sorted, red at 0 and alpha 1 at 0
        // come first, so 0.25 gives 0.75 red, 0.25 blue and alpha 0.75.
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f)],
            [new GradientAlphaKey(0f, 1f), new GradientAlphaKey(1f, 0f)]);

        Assert.Equal([0f, 1f], Array.ConvertAll(gradient.ColorKeys, k => k.Time));
        Assert.Equal([0f, 1f], Array.ConvertAll(gradient.AlphaKeys, k => k.Time));
        ColorAssert.Near(new Color(0.75f, 0f, 0.25f, 0.75f), gradient.Evaluate(0.25f));
    }

    [Fact]
    public void KeysAtTheSameTime_MakeAHardEdge()
    {
        // Two keys may share a time. The earlier one owns the instant itself, so 0.5 is still red,
        // and the later one starts the next span, so 0.5001 is blue with no mixture between them.
        // The single alpha key holds 1 over the whole range.
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Red, 0.5f), new GradientColorKey(Color.Blue, 0.5f), new GradientColorKey(Color.Blue, 1f)],
            [new GradientAlphaKey(1f, 0f)]);

        Assert.Equal(Color.Red, gradient.Evaluate(0.5f));
        Assert.Equal(Color.Blue, gradient.Evaluate(0.5001f));
    }

    /// <summary>
    /// Both lists need between 1 and 8 keys. Each case breaks that for one list only, so the colour
    /// count and the alpha count are shown to be checked separately.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(9, 1)]
    [InlineData(1, 9)]
    public void SetKeys_WrongKeyCount_ThrowsAndKeepsOldKeys(int colourCount, int alphaCount)
    {
        var gradient = RedToBlueFading();
        var colours = new GradientColorKey[colourCount];
        var alphas = new GradientAlphaKey[alphaCount];

        Assert.Throws<ArgumentException>(() => gradient.SetKeys(colours, alphas));
        // Halfway between the old colour keys, (0.5 - 0.2) / 0.6 = 0.5. Getting this value proves
        // that the rejected call replaced neither list, even when just one of them was at fault.
        ColorAssert.Near(new Color(0.5f, 0f, 0.5f, 0.5f), gradient.Evaluate(0.5f));
    }

    [Fact]
    public void SetKeys_EightOfEach_IsAllowed()
    {
        var gradient = new Gradient();
        var colours = new GradientColorKey[Gradient.MaxKeys];
        var alphas = new GradientAlphaKey[Gradient.MaxKeys];
        for (int i = 0; i < Gradient.MaxKeys; i++)
        {
            // Red equals the key's time and alpha equals one minus it, so a correct blend gives
            // back t and 1 - t wherever it is sampled. At 0.3 that is between keys 2 and 3, since
            // 0.3 * 7 = 2.1.
            colours[i] = new GradientColorKey(new Color(i / 7f, 0f, 0f), i / 7f);
            alphas[i] = new GradientAlphaKey(1f - i / 7f, i / 7f);
        }

        gradient.SetKeys(colours, alphas);

        ColorAssert.Near(new Color(0.3f, 0f, 0f, 0.7f), gradient.Evaluate(0.3f));
    }

    [Fact]
    public void KeyArrays_AreCopies()
    {
        var gradient = new Gradient();
        // These writes land in the arrays that the properties returned. If those were the
        // gradient's own storage, the colour at 0 would turn into transparent black.
        gradient.ColorKeys[0] = new GradientColorKey(Color.Black, 0f);
        gradient.AlphaKeys[0] = new GradientAlphaKey(0f, 0f);

        Assert.Equal(Color.White, gradient.Evaluate(0f));
    }

    [Fact]
    public void Evaluate_DoesNotAllocate()
    {
        Gradient gradient = RedToBlueFading();
        // One call before the measurement keeps first-call costs, such as compilation and static
        // setup, out of the count.
        float sum = gradient.Evaluate(0f).R;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            sum += gradient.Evaluate(i * 0.001f).B;
        }

        // The counter covers the current thread only, so work on other threads can't disturb the
        // exact comparison.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(float.IsFinite(sum));
    }
}

public class ColorTests
{
    /// <summary>
    /// Times below 0 give the first colour and times above 1 the second. Halfway, red is 0.2 + (0.6
    /// - 0.2) * 0.5 = 0.4, and alpha is blended like the other channels.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData(0.5f, 0.4f, 0.5f, 0.3f, 0.75f)]
    [InlineData(1f, 0.6f, 0.6f, 0f, 0.5f)]
    [InlineData(-2f, 0.2f, 0.4f, 0.6f, 1f)]
    [InlineData(3f, 0.6f, 0.6f, 0f, 0.5f)]
    public void Lerp_ClampsT(float t, float r, float g, float b, float a)
    {
        var from = new Color(0.2f, 0.4f, 0.6f, 1f);
        var to = new Color(0.6f, 0.6f, 0f, 0.5f);

        ColorAssert.Near(new Color(r, g, b, a), Color.Lerp(from, to, t));
    }

    [Fact]
    public void LerpUnclamped_Extrapolates()
    {
        // With t = 2 the red channel goes to 0.5 + (1 - 0.5) * 2 = 1.5 and green to 0.5 + (0 -
        // 0.5) * 2 = -0.5: neither the time nor the result is limited. The three-value constructor
        // supplies alpha 1.
        ColorAssert.Near(new Color(1.5f, -0.5f, 0f, 1f), Color.LerpUnclamped(new Color(0.5f, 0.5f, 0f), new Color(1f, 0f, 0f), 2f));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.2f, 51)]
    [InlineData(0.5f, 128)]       // 127.5, the half goes to the even 128
    [InlineData(0.498f, 127)]
    [InlineData(0.0019f, 0)]      // 0.48
    [InlineData(0.0021f, 1)]      // 0.54
    [InlineData(-0.3f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    public void ByteChannels_AreClampedAndRounded(float channel, byte expected)
    {
        var c = new Color(channel, channel, channel, channel);

        Assert.Equal((expected, expected, expected, expected), c.ToBytes());
        Assert.Equal(expected, c.R8);
        Assert.Equal(expected, c.A8);
    }

    [Fact]
    public void FromBytes_RoundTripsEveryByte()
    {
        // Red and blue run upwards while green and alpha run downwards, so a swap of neighbouring
        // channels would show except where both values agree.
        for (int i = 0; i <= 255; i++)
        {
            byte b = (byte)i;
            var c = Color.FromBytes(b, (byte)(255 - b), b, (byte)(255 - b));

            Assert.Equal((b, (byte)(255 - b), b, (byte)(255 - b)), c.ToBytes());
        }

        Assert.Equal(1f, Color.FromBytes(0, 0, 0).A);
    }

    /// <summary>
    /// The leading hash is optional, letter case is ignored, and six digits imply alpha 255. In the
    /// second case the last pair, 40 in hex, is alpha 64.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#FF800040", 255, 128, 0, 64)]
    [InlineData("00aBcD", 0, 171, 205, 255)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void TryParseHex_ReadsSixOrEightDigits(string hex, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(hex, out Color c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        Assert.Equal(c, Color.FromHex(hex));
    }

    /// <summary>
    /// Several of these have an acceptable length and fail on content alone: a space, a plus sign,
    /// or the two Arabic-Indic digits at the end, which Unicode counts as digits but hex does not.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#fff")]
    [InlineData("#ff80001")]
    [InlineData("#ff8000401")]
    [InlineData("#gg8000")]
    [InlineData("#ff 000")]
    [InlineData("##ff8000")]
    [InlineData("#+f8000")]
    [InlineData("#ff8000\u0661\u0662")]
    public void TryParseHex_RejectsBadInput(string? hex)
    {
        Assert.False(Color.TryParseHex(hex, out Color c));
        Assert.Equal(default, c);
        // FromHex is tried only with text; the null case is settled by TryParseHex alone.
        if (hex is not null)
        {
            Assert.Throws<FormatException>(() => Color.FromHex(hex));
        }
    }

    [Fact]
    public void ToHexAndPacking()
    {
        // Four different bytes make the order visible: red is the highest byte of the packed
        // number and alpha the lowest, matching the order of the hex text.
        Color c = Color.FromBytes(0x12, 0xab, 0x00, 0x7f);

        Assert.Equal("#12AB007F", c.ToHex());
        Assert.Equal("#12AB00", c.ToHex(includeAlpha: false));
        Assert.Equal(0x12ab007fu, c.ToRgba32());
    }

    [Fact]
    public void ToString_ShowsThreeDecimals()
    {
        Assert.Equal("RGBA(0.100, 0.200, 0.300, 1.000)", new Color(0.1f, 0.2f, 0.3f).ToString());
        Assert.Equal("RGBA(-0.500, 0.000, 1.235, 0.000)", new Color(-0.5f, 0f, 1.23456f, 0f).ToString());
    }

    [Fact]
    public void Operators_WorkPerChannel()
    {
        // The operands are sums of powers of two, so the arithmetic is exact and needs no
        // tolerance. Alpha is treated like the colour channels, and results above 1 or below 0 are
        // kept, as in 1 * 2 = 2 and 0.25 - 1 = -0.75.
        var a = new Color(0.5f, 0.25f, 1f, 0.5f);
        var b = new Color(0.5f, 1f, 0f, 1f);

        Assert.Equal(new Color(0.25f, 0.25f, 0f, 0.5f), a * b);
        Assert.Equal(new Color(1f, 0.5f, 2f, 1f), a * 2f);
        Assert.Equal(a * 2f, 2f * a);
        Assert.Equal(new Color(0.25f, 0.125f, 0.5f, 0.25f), a / 2f);
        Assert.Equal(new Color(1f, 1.25f, 1f, 1.5f), a + b);
        Assert.Equal(new Color(0f, -0.75f, 1f, -0.5f), a - b);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.2f), a.WithAlpha(0.2f));
    }

    [Fact]
    public void Equality_IsExactPerChannel()
    {
        var a = new Color(0.1f, 0.2f, 0.3f, 0.4f);

        Assert.True(a == new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(a.GetHashCode(), new Color(0.1f, 0.2f, 0.3f, 0.4f).GetHashCode());
        // A difference of 0.01 in alpha alone is enough to make two colours unequal.
        Assert.True(a != a.WithAlpha(0.41f));
        Assert.False(a.Equals((object)"RGBA"));
        Assert.Equal(new Color(1f, 1f, 1f, 1f), Color.White);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), Color.Clear);
    }
}
