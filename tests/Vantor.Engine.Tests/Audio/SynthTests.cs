/*
 * Checks the sound synthesis functions by measuring the sample arrays they return or alter.
 * Frequencies are read from zero crossings or from Amplitude, a single-frequency detector, and
 * levels from peaks or single samples; Window cuts out the stretch of time to measure. Envelopes
 * are applied to an array of ones, so the result is the envelope itself. Noise takes a fixed seed,
 * which keeps its statistical bounds repeatable.
 */
using Vantor.Engine.Audio;

namespace Vantor.Engine.Tests.Audio;

public class SynthTests
{
    const int Rate = Synth.DefaultRate;

    /// <summary>Amplitude of the <paramref name="hz"/> component over <paramref name="x"/> (Goertzel).</summary>
    static double Amplitude(ReadOnlySpan<float> x, double hz, int rate = Rate)
    {
        // s1 and s2 hold the last two states of a resonator tuned to hz. The final 2 / length
        // scaling turns its magnitude into a sine's amplitude, most exactly when the window holds
        // whole cycles.
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (float v in x)
        {
            double s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        // Rounding can leave a tiny negative power when the component is absent, and its square
        // root would be NaN.
        return 2 * Math.Sqrt(Math.Max(0, power)) / x.Length;
    }

    /// <summary>
    /// A view into x, not a copy; a range past the end of the array throws.
    /// </summary>
    static ReadOnlySpan<float> Window(float[] x, float from, float seconds) => x.AsSpan(Synth.Frames(from), Synth.Frames(seconds));

    [Theory]
    [InlineData(NoiseColor.White)]
    [InlineData(NoiseColor.Pink)]
    [InlineData(NoiseColor.Brown)]
    public void Noise_IsTheSameForTheSameSeed(NoiseColor color)
    {
        var a = Synth.Noise(0.1f, color, 42);
        var b = Synth.Noise(0.1f, color, 42);
        var c = Synth.Noise(0.1f, color, 43);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(Synth.Frames(0.1f), a.Length);
        Assert.InRange(Synth.Peak(a), 0.3f, 1.5f);
    }

    [Fact]
    public void Noise_ColoursDarkenFromWhiteToPinkToBrown()
    {
        // Share of the energy in the top octaves: a first difference weighs high frequencies.
        double Brightness(NoiseColor color)
        {
            var x = Synth.Noise(1f, color, 5);
            double total = 0, diff = 0;
            for (int i = 1; i < x.Length; i++)
            {
                total += x[i] * x[i];
                // Dividing by the total energy cancels loudness: a constant signal scores 0, one
                // that flips sign at each sample scores 4, and independent samples average 2.
                diff += (x[i] - x[i - 1]) * (x[i] - x[i - 1]);
            }
            return diff / total;
        }

        double white = Brightness(NoiseColor.White), pink = Brightness(NoiseColor.Pink), brown = Brightness(NoiseColor.Brown);
        Assert.InRange(white, 1.8, 2.2);   // independent samples: twice the energy
        Assert.InRange(pink, 0.05 * white, 0.7 * white);
        Assert.InRange(brown, 0, 0.3 * pink);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.4f)]
    public void Decay_FallsBySixtyDecibelsOverItsTime(float decay)
    {
        var x = Synth.Decay(Enumerable.Repeat(1f, Synth.Frames(1f)).ToArray(), decay);

        Assert.Equal(1f, x[0]);
        Assert.Equal(0.001f, x[Synth.Frames(decay)], 0.00002);
        // Half the time gives half the decibels: -30 dB is 10^-1.5 = 0.0316, so the fall is
        // exponential, not linear.
        Assert.Equal(0.0316f, x[Synth.Frames(decay / 2)], 0.0005);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Triangle, 220f)]
    [InlineData(Waveform.Square, 1000f)]
    [InlineData(Waveform.Saw, 300f)]
    public void Tone_CrossesZeroTwiceACycle(Waveform wave, float hz)
    {
        var x = Synth.Tone(1f, hz, wave, 0.5f);

        Assert.Equal(2 * hz, AudioClipTests.ZeroCrossings(x), 2.0);
        Assert.Equal(0.5f, Synth.Peak(x), 0.01);
        // A square wave has no zero level to start from and begins at its high value; the other
        // shapes start at zero.
        Assert.Equal(wave == Waveform.Square ? 0.5f : 0f, x[0]);
    }

    [Theory]
    // exponential, frequency half way through a 100 Hz to 1600 Hz glide
    [InlineData(true, 400.0)]
    [InlineData(false, 850.0)]
    public void Sweep_GlidesEvenlyInPitchOrInHertz(bool exponential, double middle)
    {
        var x = Synth.Sweep(1f, 100f, 1600f, Waveform.Sine, exponential);

        // Two crossings make a cycle, so crossings / 2 / seconds gives hertz. At 400 Hz the window
        // holds 16 crossings, and one more or less shifts the result by 25 Hz, inside the 8%
        // tolerance of 32 Hz. The geometric middle is sqrt(100 * 1600) = 400, the arithmetic one
        // 850.
        double heard = AudioClipTests.ZeroCrossings(Window(x, 0.49f, 0.02f)) / 2.0 / 0.02;
        Assert.Equal(middle, heard, middle * 0.08);
        Assert.InRange(AudioClipTests.ZeroCrossings(Window(x, 0.95f, 0.05f)) / 2.0 / 0.05, 1400, 1620);
    }

    [Fact]
    public void Modal_SumsDecayingPartialsAtTheirLevels()
    {
        var modes = new[] { new Mode(400, 0.6f, 2f), new Mode(1230, 0.3f, 2f), new Mode(3100, 0.2f, 0.05f) };
        var x = Synth.Modal(1.2f, modes);

        var start = Window(x, 0f, 0.05f);
        // 0.92 is the mean of the decay over the window: a 60 dB fall in 2 s is a rate of 3.45 per
        // second, and (1 - e^-0.173) / 0.173 is about 0.92.
        Assert.Equal(0.6 * 0.92, Amplitude(start, 400), 0.03);
        Assert.Equal(0.3 * 0.92, Amplitude(start, 1230), 0.03);
        // No partial lies at 800 Hz, so hardly anything may show up there.
        Assert.InRange(Amplitude(start, 800), 0, 0.01);
        // Half the decay time is -30 dB; the short mode is long gone.
        var later = Window(x, 1f, 0.05f);
        // Dividing two windows of equal length cancels the partial's level and the averaging,
        // leaving only the decay over one second.
        Assert.Equal(0.0316, Amplitude(later, 400) / Amplitude(Window(x, 0f, 0.05f), 400), 0.004);
        Assert.InRange(Amplitude(later, 3100), 0, 1e-4);
        Assert.Equal(0f, x[0]);
    }

    public static TheoryData<string, float, double, double> FilterCases => new()
    {
        // filter, tone in Hz, least and most gain
        { "low 500", 50f, 0.95, 1.0 },
        { "low 500", 5000f, 0.0, 0.15 },
        { "high 500", 50f, 0.0, 0.15 },
        { "high 500", 5000f, 0.95, 1.0 },
        { "band 1000 q5", 1000f, 0.97, 1.01 },
        { "band 1000 q5", 300f, 0.0, 0.1 },
        { "band 1000 q5", 3000f, 0.0, 0.1 },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters_PassAndStopWhereTheyShould(string filter, float hz, double least, double most)
    {
        var x = Synth.Tone(0.5f, hz);
        // The return value is dropped because the filters change x in place, and x is what gets
        // measured below. Any name other than the two listed falls through to the band-pass.
        _ = filter switch
        {
            "low 500" => Synth.LowPass(x, 500),
            "high 500" => Synth.HighPass(x, 500),
            _ => Synth.BandPass(x, 1000, 5),
        };

        // Skips the first quarter second, where the filter is still settling. The amplitude is
        // read directly as gain, which relies on Tone's default amplitude being 1.
        Assert.InRange(Amplitude(Window(x, 0.25f, 0.2f), hz), least, most);
    }

    [Fact]
    public void Resonate_RingsAnImpulseAtItsFrequencyAndDecay()
    {
        var x = new float[Synth.Frames(1f)];
        x[0] = 1;
        Synth.Resonate(x, 700, 0.3f);

        Assert.Equal(1.0, Synth.Peak(Window(x, 0f, 1f / 700)), 0.02);
        // One period of 700 Hz is enough to catch a peak; at the decay time it should be 60 dB
        // down.
        Assert.Equal(0.001, Synth.Peak(Window(x, 0.3f, 1f / 700)), 0.0001);
        Assert.Equal(700, AudioClipTests.ZeroCrossings(Window(x, 0f, 0.2f)) / 2.0 / 0.2, 10.0);
    }

    [Theory]
    // seconds into a one-second tone shaped by attack 0.1, decay 0.1, sustain 0.5, release 0.2
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.15f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(0.9f, 0.25f)]
    public void Adsr_ShapesAttackDecaySustainAndRelease(float at, float level)
    {
        var x = Synth.Adsr(Enumerable.Repeat(1f, Synth.Frames(1f)).ToArray(), 0.1f, 0.1f, 0.5f, 0.2f);

        // The release counts back from the end, so it starts at 0.8 s, and 0.9 s is half way down
        // from 0.5 to 0.25. At 0.15 s the decay is half way from 1 to 0.5, at 0.75.
        Assert.Equal(level, x[Synth.Frames(at)], 1e-3);
        Assert.InRange(x[^1], 0f, 1e-4f);
    }

    [Fact]
    public void Adsr_ShorterThanItsRelease_StillEndsAtZeroWithoutJumps()
    {
        // 100 samples are far fewer than a release of 0.5 s needs, so the envelope has to fit the
        // release to the array. A hard cut at the end would leave the last sample near 1.
        var x = Synth.Adsr(Enumerable.Repeat(1f, 100).ToArray(), 0.001f, 0f, 1f, 0.5f);

        for (int i = 1; i < x.Length; i++) Assert.InRange(MathF.Abs(x[i] - x[i - 1]), 0f, 0.03f);
        Assert.InRange(Synth.Peak(x), 0.9f, 1f);
        Assert.InRange(x[^1], 0f, 0.02f);
    }

    [Fact]
    public void Combining_AddsAlignsAndScales()
    {
        // The result is as long as the longest input; the shorter one counts as silence past its
        // end.
        var mixed = Synth.Mix(new[] { 1f, 1f, 1f }, new[] { 0.5f });
        Assert.Equal(new[] { 1.5f, 1f, 1f }, mixed);

        var target = new float[4];
        // With gain 2 and offset 2 this writes 2 and 4 at indexes 2 and 3, and the third sample
        // falls off the end.
        Synth.MixInto(target, new[] { 1f, 2f, 3f }, 2f, 2);
        // A negative offset skips leading samples: the 5 lands before the start and is dropped,
        // the 7 goes to index 0.
        Synth.MixInto(target, new[] { 5f, 7f }, 1f, -1);
        Assert.Equal(new[] { 7f, 0f, 2f, 4f }, target);

        Assert.Equal(new[] { 1f, 2f, 3f }, Synth.Concat(new[] { 1f }, Array.Empty<float>(), new[] { 2f, 3f }));
        Assert.Equal(new[] { -0.8f, 0.4f }, Synth.Normalize(new[] { -2f, 1f }, 0.8f));
        // Silence has a peak of zero to divide by, so it must come back unchanged, not as NaN.
        Assert.Equal(new[] { 0f, 0f }, Synth.Normalize(new[] { 0f, 0f }));
    }
}
