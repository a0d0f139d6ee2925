using System.Runtime.CompilerServices;
using Vantor.Engine.Audio;

namespace Vantor.Presentation.Sounds;

/// <summary>
/// The pieces the material sounds are made of, on top of <see cref="Synth"/>: contact pulses that excite
/// resonances, gliding resonators, scattered grains, rough drag textures, wobbling squeals, a band-pass that
/// moves, and the finishing pass every clip gets. All mono at the engine's rate, all driven by a seeded
/// <see cref="Random"/> so the same seed gives the same sound.
/// </summary>
internal static class SoundKit
{
    public const int Rate = Synth.DefaultRate;

    // ln(1000): an amplitude falls by 60 dB when its exponent reaches this.
    const double Ln1000 = 6.907755278982137;

    /// <summary>Frames in <paramref name="seconds"/>.</summary>
    public static int Frames(float seconds) => Synth.Frames(seconds, Rate);

    /// <summary>A uniform value in <paramref name="from"/>..<paramref name="to"/>.</summary>
    public static float Range(this Random random, float from, float to) => from + (to - from) * (float)random.NextDouble();

    /// <summary>
    /// The head meeting the surface: a half-sine push of <paramref name="width"/> seconds at every bounce, each
    /// with an area equal to its level so a resonance it excites rings at about that amplitude. A short push
    /// reaches high resonances (a hard surface); a long one only the low ones (a soft, padded surface).
    /// </summary>
    public static float[] Contact(int frames, float width, ReadOnlySpan<Bounce> bounces)
    {
        var x = new float[frames];
        int n = Math.Max(1, Frames(width));
        // The half-sine's samples sum to about 2n/pi; scale them to unit area.
        float scale = (float)(Math.PI / (2.0 * n));
        foreach (var b in bounces)
        {
            int at = Frames(b.At);
            for (int i = 0; i < n && at + i < frames; i++)
                x[at + i] += b.Level * scale * MathF.Sin(MathF.PI * (i + 0.5f) / n);
        }
        return x;
    }

    /// <summary>
    /// The resonances <paramref name="modes"/> rung by <paramref name="excite"/> (two-pole resonators: a unit
    /// impulse rings a mode at its amplitude). Each starts at <paramref name="bend"/> times its frequency and
    /// settles to it with time constant <paramref name="bendTime"/>, as rubber does springing back; a bend of 1
    /// is a fixed pitch.
    /// </summary>
    public static float[] Ring(float[] excite, ReadOnlySpan<Mode> modes, float bend = 1f, float bendTime = 0f)
    {
        var x = new float[excite.Length];
        int lastTouch = excite.Length - 1;
        while (lastTouch > 0 && excite[lastTouch] == 0f) lastTouch--;
        bool glide = bend != 1f && bendTime > 0f;
        Span<Resonator> group = stackalloc Resonator[4];
        int count = 0, end = 0;
        foreach (var m in modes)
        {
            if (m.Amplitude == 0f || !(m.Decay > 0f) || m.Frequency * MathF.Max(bend, 1f) >= Rate * 0.45f) continue;
            // Once the head has let go a mode only fades; past 120 dB down it is gone.
            int modeEnd = Math.Min(x.Length, lastTouch + 1 + Frames(2f * m.Decay));
            if (glide)
            {
                Glide(excite, x, m, bend, bendTime, modeEnd);
                continue;
            }
            group[count++] = new Resonator(m);
            end = Math.Max(end, modeEnd);
            if (count == group.Length)
            {
                RingFour(excite, x, group, end);
                count = end = 0;
            }
        }
        if (count > 0)
        {
            group[count..].Clear();
            RingFour(excite, x, group, end);
        }
        return x;
    }

    /// <summary>A fixed two-pole resonator's coefficients.</summary>
    readonly struct Resonator
    {
        public readonly double C1, C2, Gain;

        public Resonator(Mode m)
        {
            double r = Math.Exp(-Ln1000 / (m.Decay * (double)Rate)), w = 2 * Math.PI * m.Frequency / Rate;
            C1 = 2 * r * Math.Cos(w);
            C2 = -r * r;
            Gain = Math.Sin(w) * m.Amplitude;
        }
    }

    // Four resonators side by side: each sample's four updates do not wait on each other. An empty slot has no
    // gain and stays silent.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void RingFour(float[] excite, float[] x, ReadOnlySpan<Resonator> r, int end)
    {
        var (a, b, c, d) = (r[0], r[1], r[2], r[3]);
        double a1 = 0, a2 = 0, b1 = 0, b2 = 0, c1 = 0, c2 = 0, d1 = 0, d2 = 0;
        for (int i = 0; i < end; i++)
        {
            double e = excite[i];
            double a0 = a.Gain * e + a.C1 * a1 + a.C2 * a2;
            double b0 = b.Gain * e + b.C1 * b1 + b.C2 * b2;
            double c0 = c.Gain * e + c.C1 * c1 + c.C2 * c2;
            double d0 = d.Gain * e + d.C1 * d1 + d.C2 * d2;
            a2 = a1; a1 = a0; b2 = b1; b1 = b0; c2 = c1; c1 = c0; d2 = d1; d1 = d0;
            x[i] += (float)(a0 + b0 + c0 + d0);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Glide(float[] excite, float[] x, Mode m, float bend, float bendTime, int end)
    {
        double r = Math.Exp(-Ln1000 / (m.Decay * (double)Rate)), extra = bend - 1.0, settle = Math.Exp(-1.0 / (bendTime * Rate));
        double y1 = 0, y2 = 0;
        for (int i = 0; i < end; i++)
        {
            double w = 2 * Math.PI * m.Frequency * (1.0 + extra) / Rate;
            extra *= settle;
            double y0 = Math.Sin(w) * excite[i] + 2 * r * Math.Cos(w) * y1 - r * r * y2;
            y2 = y1; y1 = y0;
            x[i] += (float)(m.Amplitude * y0);
        }
    }

    /// <summary>
    /// Noise of <paramref name="color"/> through a band-pass at <paramref name="centre"/>, in bursts that rise at
    /// each bounce and fall by 60 dB over <paramref name="decay"/> seconds.
    /// </summary>
    public static float[] NoiseBursts(int frames, NoiseColor color, float centre, float q, float decay, ReadOnlySpan<Bounce> bounces, int seed)
    {
        // Only as much noise as the bursts use: the last one is 100 dB down after 5/3 of its fall.
        float lastAt = 0f;
        foreach (var b in bounces) lastAt = MathF.Max(lastAt, b.At);
        int used = Math.Min(frames, Frames(lastAt + decay * 5f / 3f) + 1);
        var noise = new float[frames];
        Synth.BandPass(Synth.Noise((float)used / Rate, color, seed, Rate), centre, q, Rate).CopyTo(noise, 0);
        var envelope = new float[frames];
        double perFrame = Math.Exp(-Ln1000 / (decay * (double)Rate));
        // A millisecond's rise, so a later bounce does not click.
        const int rise = Rate / 1000;
        foreach (var b in bounces)
        {
            double amp = b.Level;
            int at = Frames(b.At);
            for (int i = at; i < frames && amp > 1e-5; i++, amp *= perFrame) envelope[i] += (float)(amp * Math.Min(1.0, (i - at + 1.0) / rise));
        }
        for (int i = 0; i < frames; i++) noise[i] *= envelope[i];
        return noise;
    }

    /// <summary>
    /// <paramref name="count"/> tiny noise grains (a crumb, a snow crystal, a pebble) scattered from
    /// <paramref name="start"/> seconds over <paramref name="spread"/> seconds, thinning out and getting quieter
    /// towards the end; each is <paramref name="grain"/> seconds long (give or take half) and band-limited around
    /// <paramref name="centre"/> Hz (give or take an octave).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Grains(int frames, float start, float spread, int count, float grain, float centre, Random random)
    {
        var x = new float[frames];
        for (int g = 0; g < count; g++)
        {
            // Squaring the position crowds the grains toward the start, as a crunch settles.
            float u = (float)random.NextDouble();
            float at = start + spread * u * u;
            float level = (1f - 0.7f * u) * random.Range(0.3f, 1f);
            var bit = new float[Math.Max(8, Frames(grain * random.Range(0.5f, 1.5f)))];
            double perFrame = Math.Exp(-Ln1000 / bit.Length);
            double amp = level;
            for (int i = 0; i < bit.Length; i++, amp *= perFrame) bit[i] = (float)(amp * (random.NextDouble() * 2 - 1));
            float hz = Math.Clamp(centre * MathF.Pow(2f, random.Range(-1f, 1f)), 100f, Rate * 0.4f);
            Synth.MixInto(x, Synth.BandPass(bit, hz, 1.2f, Rate), 1f, Frames(at));
        }
        return x;
    }

    /// <summary>
    /// A smooth random curve between 0 and 1 that changes about <paramref name="rate"/> times a second: the
    /// pressure of a hand, the slip of a squeak.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Wander(int frames, float rate, Random random)
    {
        var x = new float[frames];
        int step = Math.Max(1, (int)(Rate / rate));
        float from = (float)random.NextDouble(), to = (float)random.NextDouble();
        for (int i = 0; i < frames; i++)
        {
            int k = i % step;
            if (k == 0 && i > 0) (from, to) = (to, (float)random.NextDouble());
            float t = 0.5f - 0.5f * MathF.Cos(MathF.PI * k / step);
            x[i] = from + (to - from) * t;
        }
        return x;
    }

    /// <summary>
    /// The unevenness of a surface under a dragged head: bumps about <paramref name="rate"/> a second, placed
    /// evenly (a <paramref name="jitter"/> of 0, the teeth of a rasp) or at random (1, grit), each rising at once
    /// and falling away over <paramref name="bumpDecay"/> seconds. <paramref name="depth"/> is how much of the
    /// level the bumps carry; the rest is a steady floor.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bumps(int frames, float rate, float jitter, float bumpDecay, float depth, Random random)
    {
        var x = new float[frames];
        double perFrame = Math.Exp(-Ln1000 / (bumpDecay * (double)Rate));
        float period = Rate / rate;
        double amp = 0;
        float next = period * (float)random.NextDouble();
        for (int i = 0; i < frames; i++)
        {
            if (i >= next)
            {
                amp = Math.Max(amp, random.Range(0.4f, 1f));
                next += period * (1f + jitter * random.Range(-0.9f, 0.9f));
            }
            x[i] = (float)(1f - depth + depth * amp);
            amp *= perFrame;
        }
        return x;
    }

    /// <summary>
    /// A squeal: a sine near <paramref name="hz"/> whose pitch wobbles by the fraction <paramref name="wobble"/>
    /// about <paramref name="wobbleRate"/> times a second and drifts by <paramref name="drift"/> (a fraction) over
    /// its length, with a little second and third harmonic so it sounds strained rather than pure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Squeal(int frames, float hz, float wobble, float wobbleRate, float drift, Random random)
    {
        var x = new float[frames];
        var wander = Wander(frames, wobbleRate, random);
        double phase = random.NextDouble();
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / Math.Max(1, frames - 1);
            double f = hz * (1 + drift * t) * (1 + wobble * (2 * wander[i] - 1));
            phase += f / Rate;
            phase -= Math.Floor(phase);
            double a = 2 * Math.PI * phase, sin = Math.Sin(a), cos = Math.Cos(a);
            // sin 2a = 2 sin a cos a, sin 3a = sin a (3 - 4 sin^2 a)
            x[i] = (float)(sin + 0.35 * 2 * sin * cos + 0.15 * sin * (3 - 4 * sin * sin));
        }
        return x;
    }

    /// <summary>
    /// A band-pass (state-variable) whose centre follows <paramref name="centre"/> from frame to frame, with unit
    /// gain at the centre.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] MovingBand(float[] x, ReadOnlySpan<float> centre, float q)
    {
        double low = 0, band = 0, damp = 1.0 / q;
        for (int i = 0; i < x.Length; i++)
        {
            double f = 2 * Math.Sin(Math.PI * Math.Min(centre[i], Rate * 0.16f) / Rate);
            double high = x[i] - low - damp * band;
            band += f * high;
            low += f * band;
            x[i] = (float)(band * damp);
        }
        return x;
    }

    /// <summary>Multiplies <paramref name="x"/> by <paramref name="envelope"/>, frame by frame.</summary>
    public static float[] Shape(float[] x, ReadOnlySpan<float> envelope)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= envelope[i];
        return x;
    }

    /// <summary>
    /// Makes a buffer fit to play: no DC, the tail below 60 dB under the peak cut off, a fade-in of a few samples
    /// and a fade-out over <paramref name="fadeOut"/> seconds (or a tenth of the sound, when that is shorter) down
    /// to an exact zero, then scaled to <paramref name="peak"/>.
    /// </summary>
    public static float[] Finish(float[] x, float peak, float fadeOut, float minSeconds = 0f)
    {
        Synth.HighPass(x, 25f, Rate);
        for (int i = 0; i < x.Length; i++)
            if (!float.IsFinite(x[i])) throw new InvalidOperationException($"a synthesised sound went non-finite at frame {i}");
        float top = Synth.Peak(x);
        int end = x.Length;
        while (end > Frames(minSeconds) && end > 1 && MathF.Abs(x[end - 1]) < top * 0.001f) end--;
        end = Math.Min(x.Length, end + Frames(0.005f));
        if (end < x.Length) Array.Resize(ref x, end);
        const int fadeIn = 24;
        for (int i = 0; i < Math.Min(fadeIn, x.Length); i++) x[i] *= (float)i / fadeIn;
        int fade = Math.Clamp(Frames(fadeOut), 1, Math.Max(1, x.Length / 10));
        for (int i = 0; i < fade && i < x.Length; i++)
            x[x.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fade);
        return Synth.Normalize(x, peak);
    }
}

/// <summary>One touch of the head within a strike: when (seconds after the first) and how hard (the first is 1).</summary>
internal readonly record struct Bounce(float At, float Level);
