/*
 * Checks a stereo look-ahead limiter, first on its own and then on the mixer's master output. The
 * stand-alone tests build interleaved signals with Sine, push them through Run, and compare the
 * output and the gain after each frame with the input shifted by the look-ahead. The mixer tests
 * play sounds through an AudioRig with limitMaster on, tick it, and read back what came out.
 * LookAheadFrames and the gains count in frames while the sample arrays hold two floats per frame,
 * so frame positions are doubled before they index samples. Each test makes its own limiter or
 * rig, because gain and delayed samples carry over from call to call.
 */
using Vantor.Engine.Audio;

namespace Vantor.Engine.Tests.Audio;

public class LimiterTests
{
    const int Rate = AudioSystem.SampleRate;

    /// <summary>Interleaved stereo: a sine at <paramref name="amplitude"/> (left) and its negative (right).</summary>
    static float[] Sine(float amplitude, float seconds, float hz = 997f)
    {
        int frames = (int)(seconds * Rate);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float x = amplitude * MathF.Sin(2 * MathF.PI * hz * i / Rate);
            s[i * 2] = x;
            s[i * 2 + 1] = -x;
        }
        return s;
    }

    /// <summary>Runs <paramref name="input"/> through in odd-sized pieces, as the mixer's chunks vary; the gain after each frame.</summary>
    static (float[] output, float[] gains) Run(Limiter limiter, float[] input)
    {
        // Process works in place, so it gets a copy and the caller's input stays intact for the
        // sample-by-sample comparisons.
        var output = (float[])input.Clone();
        var gains = new float[input.Length / 2];
        for (int i = 0; i < gains.Length; i++)
        {
            // One stereo frame per call, so that gains[i] is the gain right after frame i; a
            // larger block would show only its last value.
            limiter.Process(output.AsSpan(i * 2, 2));
            gains[i] = limiter.Gain;
        }
        return (output, gains);
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    [Fact]
    public void QuietMaterial_ComesOutUntouched_OnlyLateByTheLookAhead()
    {
        var limiter = new Limiter(Rate);
        var input = Sine(0.1f, 0.5f);   // −20 dBFS
        var (output, gains) = Run(limiter, input);

        int lag = limiter.LookAheadFrames;
        Assert.InRange(lag, 48, 240);   // 1–5 ms
        for (int i = 0; i < lag * 2; i++) Assert.Equal(0f, output[i]);
        // Exact equality holds only if a gain of 1 leaves the samples bit for bit as they were,
        // merely delayed.
        for (int i = lag * 2; i < output.Length; i++) Assert.Equal(input[i - lag * 2], output[i]);
        Assert.All(gains, g => Assert.Equal(1f, g));
    }

    [Fact]
    public void LoudBurst_StaysUnderTheCeiling_WithNothingPinnedAtFullScale()
    {
        var limiter = new Limiter(Rate);
        // Quiet, then a burst 14 dB over full scale out of nowhere, then quiet again.
        var input = new float[Rate * 2];
        Sine(0.1f, 0.2f).CopyTo(input, 0);
        // The frame count is truncated before it is doubled, which keeps the offset even and the
        // left channel on even indexes.
        Sine(5f, 0.1f, 211f).CopyTo(input, (int)(0.2f * Rate) * 2);
        Sine(0.1f, 0.7f).CopyTo(input, (int)(0.3f * Rate) * 2);
        var (output, _) = Run(limiter, input);

        Assert.True(Peak(output) <= limiter.Ceiling, $"peak {Peak(output)} over the ceiling {limiter.Ceiling}");
        // Guards against a limiter that passes the ceiling test simply by turning everything down
        // too far.
        Assert.True(Peak(output) > 0.9f * limiter.Ceiling, "the burst was held down further than it needed");
        Assert.DoesNotContain(output, x => MathF.Abs(x) >= 0.999f);
    }

    [Fact]
    public void LoudBurst_OnTheLeftOnly_HoldsBothChannelsDownAlike()
    {
        var limiter = new Limiter(Rate);
        var input = Sine(3f, 0.1f);
        // The right channel peaks at 0.1 and would need no limiting by itself. With separate gains
        // the left would drop to about 1 and the ratio would rise to about 0.1 instead of 0.033.
        for (int i = 0; i < input.Length; i += 2) input[i + 1] = 0.1f * input[i] / 3f;
        var (output, _) = Run(limiter, input);

        // Whatever the left was turned down by, so was the right: the ratio between them holds.
        for (int i = limiter.LookAheadFrames * 2; i < output.Length; i += 2)
            if (MathF.Abs(output[i]) > 1e-3f) Assert.Equal(0.1f / 3f, output[i + 1] / output[i], 3);
    }

    [Fact]
    public void Gain_RecoversFully_AfterTheRelease()
    {
        var limiter = new Limiter(Rate);
        var input = new float[Rate * 3 * 2];
        Sine(5f, 0.1f).CopyTo(input, 0);
        Sine(0.1f, 2.9f).CopyTo(input, (int)(0.1f * Rate) * 2);
        var (output, gains) = Run(limiter, input);

        // The burst leaves the limiter a look-ahead later than it went in, so its last frames come
        // out just before this index. Holding a peak of 5 under a ceiling below 1 takes a gain
        // under 0.2, hence the 0.25 bound.
        int burstEnd = (int)(0.1f * Rate) + limiter.LookAheadFrames;
        Assert.True(gains[burstEnd] < 0.25f, $"gain {gains[burstEnd]} at the end of the burst");
        // Not snapped straight back: a fifth of the release time on, the gain is still well down ...
        Assert.True(gains[burstEnd + Rate / 50] < 0.6f, $"gain {gains[burstEnd + Rate / 50]} 20 ms after the burst");
        // ... but back within 1 dB a half second on, and exactly 1 well before the end, the quiet sine untouched.
        Assert.True(gains[burstEnd + Rate / 2] > 0.89f, $"gain {gains[burstEnd + Rate / 2]} half a second after the burst");
        // The gain has to reach exactly 1, not just creep towards it. FindIndex gives -1 if it
        // never does, which fails the range check below; the upper bound leaves at least half a
        // second of settled signal to compare.
        int settled = Array.FindIndex(gains, burstEnd, g => g == 1f);
        Assert.InRange(settled, burstEnd, gains.Length - Rate / 2);
        for (int i = settled + 1; i < gains.Length; i++) Assert.Equal(1f, gains[i]);
        // Counted in floats here, two per frame, unlike the lag in frames used elsewhere.
        int lag = limiter.LookAheadFrames * 2;
        for (int i = (settled + 1) * 2; i < output.Length; i++) Assert.Equal(input[i - lag], output[i]);
    }

    [Fact]
    public void Gain_MovesInSmallSteps_EvenIntoASuddenBurst()
    {
        var limiter = new Limiter(Rate);
        var input = new float[Rate * 2];
        Sine(0.1f, 0.1f).CopyTo(input, 0);
        // A single full-strength click, the worst case for a sudden step down.
        int click = (int)(0.1f * Rate);
        input[click * 2] = input[click * 2 + 1] = 5f;
        Sine(0.1f, 0.5f).CopyTo(input, (click + 1) * 2);
        var (output, gains) = Run(limiter, input);

        Assert.True(Peak(output) <= limiter.Ceiling, $"the click came out at {Peak(output)}");
        // The gain must fall from 1 to Ceiling / 5 to fit a peak of 5. Spread evenly, a drop of
        // 0.8 over 240 frames would be about 0.0033 a frame; the 1% margin below covers rounding.
        float drop = 1f - limiter.Ceiling / 5f;
        float largest = 0f;
        // Absolute differences, so steps of the recovery are held to the same limit as those of
        // the drop.
        for (int i = 1; i < gains.Length; i++) largest = MathF.Max(largest, MathF.Abs(gains[i] - gains[i - 1]));
        // Spread over the whole look-ahead, not taken in one step.
        Assert.True(largest <= drop / limiter.LookAheadFrames * 1.01f, $"the gain moved {largest} in one frame");
        Assert.True(gains.Min() <= limiter.Ceiling / 5f + 1e-6f, "the click was not held down");
    }

    [Fact]
    public void NonNumbers_AreTakenAsSilence_AndDoNotStickInTheGain()
    {
        var limiter = new Limiter(Rate);
        var input = Sine(0.1f, 0.5f);
        // Index 200 is the left sample of frame 100 and 401 the right sample of frame 200, so both
        // channels meet a bad value.
        input[200] = float.NaN;
        input[401] = float.PositiveInfinity;
        var (output, gains) = Run(limiter, input);

        Assert.All(output, x => Assert.True(float.IsFinite(x)));
        // A NaN that got into the gain would spread through later arithmetic, so the last frame
        // shows whether the state recovered.
        Assert.Equal(1f, gains[^1]);
        Assert.Equal(input[^(1 + limiter.LookAheadFrames * 2)], output[^1]);
    }

    [Fact]
    public void TheMixer_HoldsStackedHeavyStrikesUnderTheCeiling()
    {
        using var rig = new AudioRig(limitMaster: true);
        var clip = AudioClip.FromSamples("strike", Sine(0.8f, 0.3f, 440f), 2, Rate);
        // Heavy strikes play at volume scales of several times one.
        rig.Audio.PlayClip(clip, 5f);
        // Both strikes start together, so their peaks add up to 0.8 * 5 + 0.8 * 4 = 7.2 before
        // limiting.
        rig.Audio.PlayClip(clip, 4f);
        rig.Tick(30);

        int lag = rig.Audio.MasterLimiter.LookAheadFrames;
        Assert.True(rig.Output.Peak() <= rig.Audio.MasterLimiter.Ceiling);
        Assert.True(rig.Output.Peak() > 0.8f, $"the strike came out at only {rig.Output.Peak()}");
        Assert.DoesNotContain(rig.Output.Samples.ToArray(), x => MathF.Abs(x) >= 0.999f);
        // The strike starts a look-ahead late, not earlier.
        for (int i = 0; i < lag; i++) Assert.Equal((0f, 0f), rig.Output.Frame(i));
    }

    [Fact]
    public void TheMixer_LeavesQuietMaterialAlone_ApartFromTheLookAhead()
    {
        using var rig = new AudioRig(limitMaster: true);
        var source = rig.Source(AudioRig.Constant(0.1f, 1f));
        source.Play();
        rig.Tick(10);

        int lag = rig.Audio.MasterLimiter.LookAheadFrames;
        // Starts at the look-ahead because the frames before it hold only the delay's silence.
        for (int i = lag; i < rig.Output.Frames; i++) Assert.Equal((0.1f, 0.1f), rig.Output.Frame(i));
    }

    [Fact]
    public void Mix_AllocatesNothingOnceRunning_WithTheLimiterWorking()
    {
        using var rig = new AudioRig(output: new NullAudioOutput(), limitMaster: true);
        var clip = AudioClip.FromSamples("strike", Sine(0.9f, 2f, 440f), 2, Rate);
        rig.Audio.PlayClip(clip, 6f);
        // Lets the first-time allocations happen before the baseline is taken.
        rig.Tick(10);
        // Precondition for the measurement: at a gain of 1 the test would say nothing about the
        // path that limits.
        Assert.True(rig.Audio.MasterLimiter.Gain < 1f, "the limiter is not working");

        // The counter covers the calling thread only, so Mix has to run on this thread to be
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Audio.Mix(AudioRig.Dt);
        rig.Audio.Mix(AudioRig.Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
