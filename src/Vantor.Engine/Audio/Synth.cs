namespace Vantor.Engine.Audio;

public enum NoiseColor
{
    /// <summary>Flat spectrum.</summary>
    White,
    /// <summary>-3 dB per octave: rustle, gravel.</summary>
    Pink,
    /// <summary>-6 dB per octave: rumble.</summary>
    Brown,
}

public enum Waveform
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// One resonance of a struck body: its frequency in Hz, its starting amplitude and the seconds it takes to
/// fall by 60 dB. A handful of them make a stone knock, a wooden clonk or a ringing pan.
/// </summary>
public readonly record struct Mode(float Frequency, float Amplitude, float Decay);

/// <summary>
/// Builds the game's own sounds from noise, partials, filters and envelopes, as mono float buffers.
/// The same arguments (and seed) always give the same samples. Filters and envelopes work in place
/// and return their buffer so calls chain.
/// </summary>
public static class Synth
{
    public const int DefaultRate = AudioSystem.SampleRate;

    // ln(1000): an amplitude falls by 60 dB when its exponent reaches this.
    const double Ln1000 = 6.907755278982137;

    /// <summary>Frames in <paramref name="seconds"/> at <paramref name="rate"/>.</summary>
    public static int Frames(float seconds, int rate = DefaultRate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), rate, "the rate must be positive");
        return float.IsFinite(seconds) && seconds > 0 ? (int)Math.Round((double)seconds * rate) : 0;
    }

    public static float[] Silence(float seconds, int rate = DefaultRate) => new float[Frames(seconds, rate)];

    // ---- sources --------------------------------------------------------------------------------

    /// <summary>Noise of the given colour, roughly within -1..1.</summary>
    public static float[] Noise(float seconds, NoiseColor color, int seed, int rate = DefaultRate)
    {
        var x = new float[Frames(seconds, rate)];
        var random = new Random(seed);
        switch (color)
        {
            case NoiseColor.White:
                for (int i = 0; i < x.Length; i++) x[i] = (float)(random.NextDouble() * 2 - 1);
                break;
            case NoiseColor.Pink:
            {
                // Sum of one-pole stages spread over the octaves (after P. Kellet); the scale keeps peaks near 1.
                double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0;
                for (int i = 0; i < x.Length; i++)
                {
                    double w = random.NextDouble() * 2 - 1;
                    b0 = 0.99886 * b0 + w * 0.0555179;
                    b1 = 0.99332 * b1 + w * 0.0750759;
                    b2 = 0.96900 * b2 + w * 0.1538520;
                    b3 = 0.86650 * b3 + w * 0.3104856;
                    b4 = 0.55000 * b4 + w * 0.5329522;
                    b5 = -0.7616 * b5 - w * 0.0168980;
                    x[i] = (float)((b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362) * 0.2);
                    b6 = w * 0.115926;
                }
                break;
            }
            case NoiseColor.Brown:
            {
                // Leaky integral of white noise; the leak keeps it from wandering off.
                double b = 0;
                for (int i = 0; i < x.Length; i++)
                {
                    b = (b + 0.02 * (random.NextDouble() * 2 - 1)) / 1.02;
                    x[i] = (float)(b * 3.5);
                }
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(color), color, null);
        }
        return x;
    }

    /// <summary>Noise that starts at full level and falls by 60 dB over <paramref name="decay"/> seconds.</summary>
    public static float[] NoiseBurst(float seconds, NoiseColor color, float decay, int seed, int rate = DefaultRate) =>
        Decay(Noise(seconds, color, seed, rate), decay, rate);

    /// <summary>A steady tone starting at phase zero.</summary>
    public static float[] Tone(float seconds, float frequency, Waveform wave = Waveform.Sine, float amplitude = 1f, int rate = DefaultRate) =>
        Sweep(seconds, frequency, frequency, wave, false, amplitude, rate);

    /// <summary>
    /// A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/> over its length: evenly in pitch
    /// when <paramref name="exponential"/>, evenly in Hz otherwise.
    /// </summary>
    public static float[] Sweep(float seconds, float fromHz, float toHz, Waveform wave = Waveform.Sine, bool exponential = true,
        float amplitude = 1f, int rate = DefaultRate)
    {
        var x = new float[Frames(seconds, rate)];
        if (exponential && (fromHz <= 0 || toHz <= 0))
            throw new ArgumentOutOfRangeException(nameof(fromHz), "an exponential sweep needs positive frequencies");
        double phase = 0, n = Math.Max(1, x.Length - 1);
        double ratio = exponential ? Math.Log((double)toHz / fromHz) : 0;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = amplitude * Wave(wave, phase);
            double t = i / n;
            double f = exponential ? fromHz * Math.Exp(ratio * t) : fromHz + (toHz - fromHz) * t;
            phase += f / rate;
            phase -= Math.Floor(phase);
        }
        return x;
    }

    /// <summary>
    /// Modal synthesis: the sum of decaying partials, each starting at phase zero, with a short linear attack
    /// (<paramref name="attack"/> seconds) so square and saw partials do not click.
    /// </summary>
    public static float[] Modal(float seconds, ReadOnlySpan<Mode> modes, Waveform wave = Waveform.Sine, float attack = 0.0005f, int rate = DefaultRate)
    {
        var x = new float[Frames(seconds, rate)];
        foreach (var m in modes)
        {
            if (m.Frequency <= 0 || m.Amplitude == 0) continue;
            double perFrame = m.Decay > 0 ? Math.Exp(-Ln1000 / (m.Decay * (double)rate)) : 0;
            double amp = m.Amplitude, phase = 0, inc = (double)m.Frequency / rate;
            for (int i = 0; i < x.Length && Math.Abs(amp) > 1e-7; i++)
            {
                x[i] += (float)(amp * Wave(wave, phase));
                amp *= perFrame;
                phase += inc;
                phase -= Math.Floor(phase);
            }
        }
        int attackFrames = Math.Min(Frames(attack, rate), x.Length);
        for (int i = 0; i < attackFrames; i++) x[i] *= (float)i / attackFrames;
        return x;
    }

    /// <summary>One sample of a waveform at <paramref name="phase"/> (0..1 per cycle); all but the square start at zero and rise.</summary>
    public static float Wave(Waveform wave, double phase)
    {
        phase -= Math.Floor(phase);
        return wave switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
            Waveform.Triangle => (float)(1 - 4 * Math.Abs((phase + 0.25) % 1.0 - 0.5)),
            Waveform.Square => phase < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(2 * ((phase + 0.5) % 1.0) - 1),
            _ => throw new ArgumentOutOfRangeException(nameof(wave), wave, null),
        };
    }

    // ---- filters (in place) ---------------------------------------------------------------------

    /// <summary>One-pole low-pass: -6 dB per octave above <paramref name="cutoffHz"/>.</summary>
    public static float[] LowPass(float[] x, float cutoffHz, int rate = DefaultRate)
    {
        double a = OnePole(cutoffHz, rate), y = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] = (float)y;
        }
        return x;
    }

    /// <summary>One-pole high-pass: what the low-pass at the same cutoff takes away.</summary>
    public static float[] HighPass(float[] x, float cutoffHz, int rate = DefaultRate)
    {
        double a = OnePole(cutoffHz, rate), y = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y += a * (x[i] - y);
            x[i] = (float)(x[i] - y);
        }
        return x;
    }

    static double OnePole(float cutoffHz, int rate)
    {
        if (!(cutoffHz > 0)) throw new ArgumentOutOfRangeException(nameof(cutoffHz), cutoffHz, "the cutoff must be positive");
        return 1 - Math.Exp(-2 * Math.PI * Math.Min(cutoffHz, rate * 0.49) / rate);
    }

    /// <summary>Biquad band-pass with unit gain at <paramref name="centreHz"/>; a higher Q is a narrower band.</summary>
    public static float[] BandPass(float[] x, float centreHz, float q, int rate = DefaultRate)
    {
        if (!(centreHz > 0) || centreHz >= rate / 2f) throw new ArgumentOutOfRangeException(nameof(centreHz), centreHz, "the centre must lie between 0 and half the rate");
        if (!(q > 0)) throw new ArgumentOutOfRangeException(nameof(q), q, "Q must be positive");
        double w = 2 * Math.PI * centreHz / rate, alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w) / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double x0 = x[i];
            double y0 = b0 * x0 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x0; y2 = y1; y1 = y0;
            x[i] = (float)y0;
        }
        return x;
    }

    /// <summary>
    /// Two-pole resonator: rings at <paramref name="frequency"/> and dies away 60 dB over <paramref name="decay"/>
    /// seconds. A single unit impulse in gives a decaying sine of amplitude 1; noise in gives a pitched hiss.
    /// </summary>
    public static float[] Resonate(float[] x, float frequency, float decay, int rate = DefaultRate)
    {
        if (!(frequency > 0) || frequency >= rate / 2f) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the frequency must lie between 0 and half the rate");
        if (!(decay > 0)) throw new ArgumentOutOfRangeException(nameof(decay), decay, "the decay must be positive");
        double r = Math.Exp(-Ln1000 / (decay * (double)rate)), w = 2 * Math.PI * frequency / rate;
        double c1 = 2 * r * Math.Cos(w), c2 = -r * r, g = Math.Sin(w);
        double y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y0 = g * x[i] + c1 * y1 + c2 * y2;
            y2 = y1; y1 = y0;
            x[i] = (float)y0;
        }
        return x;
    }

    // ---- envelopes (in place) -------------------------------------------------------------------

    /// <summary>Exponential fall: down 60 dB after <paramref name="decay"/> seconds.</summary>
    public static float[] Decay(float[] x, float decay, int rate = DefaultRate)
    {
        if (!(decay > 0)) throw new ArgumentOutOfRangeException(nameof(decay), decay, "the decay must be positive");
        double perFrame = Math.Exp(-Ln1000 / (decay * (double)rate)), amp = 1;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = (float)(x[i] * amp);
            amp *= perFrame;
        }
        return x;
    }

    /// <summary>
    /// Attack, decay, sustain, release (seconds; <paramref name="sustain"/> is a level 0..1): a linear rise to 1,
    /// a linear fall to the sustain level, then a linear release to 0 over the last <paramref name="release"/> seconds
    /// (or what follows the attack, when the buffer is shorter).
    /// </summary>
    public static float[] Adsr(float[] x, float attack, float decay, float sustain, float release, int rate = DefaultRate)
    {
        int a = Frames(attack, rate), d = Frames(decay, rate);
        // A buffer too short for both keeps its attack and releases over what is left.
        int releaseStart = Math.Max(x.Length - Frames(release, rate), Math.Min(a, x.Length));
        int r = x.Length - releaseStart;
        float Level(int i) => i < a ? (float)i / a : i < a + d ? 1f - (1f - sustain) * (i - a) / d : sustain;
        for (int i = 0; i < releaseStart; i++) x[i] *= Level(i);
        float from = Level(releaseStart);
        for (int i = releaseStart; i < x.Length; i++) x[i] *= from * (x.Length - i) / r;
        return x;
    }

    public static float[] Gain(float[] x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return x;
    }

    /// <summary>Scales so the largest absolute sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] x, float peak = 1f)
    {
        float max = Peak(x);
        return max > 0f ? Gain(x, peak / max) : x;
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float max = 0f;
        foreach (float v in x) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    // ---- combining ------------------------------------------------------------------------------

    /// <summary>Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from frame <paramref name="offset"/>; what does not fit is left out.</summary>
    public static float[] MixInto(float[] target, ReadOnlySpan<float> source, float gain = 1f, int offset = 0)
    {
        for (int i = Math.Max(0, -offset); i < source.Length && offset + i < target.Length; i++) target[offset + i] += source[i] * gain;
        return target;
    }

    /// <summary>The sum of the parts, as long as the longest.</summary>
    public static float[] Mix(params ReadOnlySpan<float[]> parts)
    {
        int length = 0;
        foreach (var p in parts) length = Math.Max(length, p.Length);
        var x = new float[length];
        foreach (var p in parts) MixInto(x, p);
        return x;
    }

    /// <summary>The parts one after another.</summary>
    public static float[] Concat(params ReadOnlySpan<float[]> parts)
    {
        int length = 0;
        foreach (var p in parts) length += p.Length;
        var x = new float[length];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(x, at);
            at += p.Length;
        }
        return x;
    }

    /// <summary>A mono clip made from a buffer; the clip keeps the buffer, so do not change it afterwards.</summary>
    public static AudioClip ToClip(string name, float[] samples, int rate = DefaultRate) => AudioClip.Wrap(name, samples, 1, rate);
}
