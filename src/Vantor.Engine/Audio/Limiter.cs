namespace Vantor.Engine.Audio;

/// <summary>
/// A look-ahead peak limiter for the master bus. The mix runs through a short delay line while the gain is
/// worked out from what is about to come out: the gain falls in a smooth ramp across the look-ahead and is at
/// or under what the loudest frame needs by the time that frame leaves, so nothing passes the ceiling; it then
/// recovers smoothly. Both channels share one gain so the stereo image holds. While every frame stays under the
/// ceiling the gain is exactly 1 and the mix passes untouched, only late by the look-ahead.
/// </summary>
public sealed class Limiter
{
    /// <summary>
    /// −1 dBFS, a hair under: a mix written to 16-bit PCM or encoded afterwards keeps its peaks
    /// below −1 dBFS, with room for the rounding.
    /// </summary>
    public const float DefaultCeiling = 0.8900f;
    public const float DefaultLookAheadSeconds = 0.0025f;
    public const float DefaultReleaseSeconds = 0.1f;

    // Closer to 1 than this the recovering gain is 1: a one-pole release only ever approaches its target.
    const double UnityEpsilon = 1e-6;

    readonly int lookAhead;
    readonly float ceiling;
    readonly double releaseCoeff;

    // The input waiting its turn, interleaved stereo, look-ahead frames long.
    readonly float[] delay;
    int delayPos;

    // Running minimum of the gain each frame needs, over the newest look-ahead + 1 frames (a monotonic queue).
    readonly float[] minValue;
    readonly long[] minFrame;
    int minHead, minCount;

    // The released gains of the newest look-ahead frames, averaged into the ramp that is applied.
    readonly float[] ramp;
    int rampPos, rampBelowUnity;
    double rampSum;

    // Kept in double: near 1 a float release step would round away and the gain would stall just short of unity.
    double released = 1.0;
    long frame;

    public Limiter(int sampleRate, float ceiling = DefaultCeiling, float lookAheadSeconds = DefaultLookAheadSeconds,
        float releaseSeconds = DefaultReleaseSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(ceiling > 0f && ceiling <= 1f)) throw new ArgumentOutOfRangeException(nameof(ceiling), ceiling, "the ceiling is a level in (0, 1]");
        if (!(lookAheadSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(lookAheadSeconds), lookAheadSeconds, "the look-ahead must be positive");
        if (!(releaseSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(releaseSeconds), releaseSeconds, "the release must be positive");
        this.ceiling = ceiling;
        lookAhead = Math.Max(1, (int)MathF.Round(lookAheadSeconds * sampleRate));
        releaseCoeff = 1.0 - Math.Exp(-1.0 / ((double)releaseSeconds * sampleRate));
        delay = new float[lookAhead * 2];
        minValue = new float[lookAhead + 1];
        minFrame = new long[lookAhead + 1];
        ramp = new float[lookAhead];
        Reset();
    }

    /// <summary>How many frames late the mix comes out.</summary>
    public int LookAheadFrames => lookAhead;

    /// <summary>The largest level that leaves the limiter.</summary>
    public float Ceiling => ceiling;

    /// <summary>The gain applied to the latest frame out; 1 while nothing has needed holding down.</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Empties the delay line and lets go of any gain reduction.</summary>
    public void Reset()
    {
        Array.Clear(delay);
        delayPos = 0;
        minHead = minCount = 0;
        Array.Fill(ramp, 1f);
        rampPos = rampBelowUnity = 0;
        rampSum = lookAhead;
        released = 1.0;
        frame = 0;
        Gain = 1f;
    }

    /// <summary>
    /// Limits interleaved stereo in place: each frame is replaced by the one from <see cref="LookAheadFrames"/>
    /// earlier, at the gain worked out for it. Samples that are not numbers are taken as silence.
    /// </summary>
    public void Process(Span<float> interleavedStereo)
    {
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException("interleaved stereo has an even number of samples", nameof(interleavedStereo));
        float[] d = delay, mv = minValue, r = ramp;
        long[] mf = minFrame;
        int window = mv.Length;
        float gain = Gain;
        for (int i = 0; i < interleavedStereo.Length; i += 2)
        {
            float l = interleavedStereo[i], rt = interleavedStereo[i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(rt)) rt = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(rt));
            float need = peak > ceiling ? ceiling / peak : 1f;

            // The least gain any frame in the look-ahead (and the one leaving) needs.
            while (minCount > 0 && mv[(minHead + minCount - 1) % window] >= need) minCount--;
            int tail = (minHead + minCount) % window;
            mv[tail] = need;
            mf[tail] = frame;
            minCount++;
            if (mf[minHead] <= frame - window)
            {
                minHead = (minHead + 1) % window;
                minCount--;
            }
            float least = mv[minHead];

            // Down at once, back up slowly; never above what is needed, so the ramp below stays under it too.
            if (least < released) released = least;
            else
            {
                released = Math.Min(least, released + (least - released) * releaseCoeff);
                if (released > 1.0 - UnityEpsilon) released = 1.0;
            }

            // The average over the look-ahead turns each step down into a ramp that ends as its peak leaves.
            float now = (float)released, old = r[rampPos];
            if (old < 1f) rampBelowUnity--;
            if (now < 1f) rampBelowUnity++;
            rampSum += now - old;
            r[rampPos] = now;
            if (++rampPos == r.Length) rampPos = 0;
            if (rampBelowUnity == 0)
            {
                rampSum = r.Length;
                gain = 1f;
            }
            else gain = (float)(rampSum / r.Length);

            int p = delayPos * 2;
            float outL = d[p] * gain, outR = d[p + 1] * gain;
            d[p] = l;
            d[p + 1] = rt;
            if (++delayPos == lookAhead) delayPos = 0;
            // Rounding in the average must not poke through the ceiling.
            interleavedStereo[i] = Math.Clamp(outL, -ceiling, ceiling);
            interleavedStereo[i + 1] = Math.Clamp(outR, -ceiling, ceiling);
            frame++;
        }
        Gain = gain;
    }
}
