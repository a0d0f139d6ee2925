using Vantor.Engine.Audio;

namespace Vantor.Presentation.Sounds;

/// <summary>
/// The sounds of the level's little surprises, synthesised once per process on first use and shared:
/// a swarm of bats bursting out (leathery wingbeats and high squeaks), a present torn open as the
/// bats pour from it, and a small warm chime for reaching the top ledge.
/// </summary>
public static class ScenerySounds
{
    const int Rate = SoundKit.Rate;

    static readonly Lazy<AudioClip> bats = new(() => Synth.ToClip("bats", SoundKit.Finish(Swarm(1.25f, 46, 40, 11), 0.6f, 0.3f)),
        LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<AudioClip> gift = new(() => Synth.ToClip("gift-open", SoundKit.Finish(GiftOpen(), 0.7f, 0.5f)),
        LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<AudioClip> wellDone = new(() => Synth.ToClip("well-done", SoundKit.Finish(Chime(), 0.55f, 0.4f)),
        LazyThreadSafetyMode.ExecutionAndPublication);

    public static AudioClip Bats => bats.Value;
    public static AudioClip GiftOpened => gift.Value;
    public static AudioClip WellDone => wellDone.Value;

    /// <summary>
    /// <paramref name="count"/> bats taking off one after another over the first part of the sound, each
    /// beating its wings a dozen times a second for a moment: every beat a short puff of band-passed
    /// noise. Now and then one squeaks: a quick downward chirp, high up.
    /// </summary>
    static float[] Swarm(float seconds, int count, int squeaks, int seed)
    {
        var random = new Random(seed);
        var air = Synth.BandPass(Synth.Noise(seconds, NoiseColor.Pink, seed, Rate), 900f, 0.9f, Rate);
        var envelope = new float[air.Length];
        int puff = SoundKit.Frames(0.022f);
        for (int b = 0; b < count; b++)
        {
            // Most leave early: the rush is at the start and thins out.
            float start = seconds * 0.55f * (float)Math.Pow(random.NextDouble(), 1.6);
            float rate = random.Range(10f, 16f);
            int beats = random.Next(4, 11);
            float level = random.Range(0.4f, 1f);
            for (int k = 0; k < beats; k++)
            {
                int at = SoundKit.Frames(start + k / rate);
                float fade = 1f - (float)k / beats * 0.6f;
                for (int i = 0; i < puff && at + i < envelope.Length; i++)
                    envelope[at + i] += level * fade * MathF.Sin(MathF.PI * i / puff);
            }
        }
        for (int i = 0; i < air.Length; i++) air[i] *= envelope[i];
        for (int s = 0; s < squeaks; s++)
        {
            float length = random.Range(0.012f, 0.03f);
            var chirp = Synth.Sweep(length, random.Range(7200f, 9000f), random.Range(4800f, 6000f), Waveform.Sine, true, 1f, Rate);
            Synth.Adsr(chirp, 0.003f, length * 0.5f, 0.5f, length * 0.4f, Rate);
            float at = seconds * 0.7f * (float)random.NextDouble();
            Synth.MixInto(air, chirp, random.Range(0.05f, 0.14f), SoundKit.Frames(at));
        }
        // A swell in, so the swarm rushes up rather than switching on.
        int swell = SoundKit.Frames(0.12f);
        for (int i = 0; i < swell && i < air.Length; i++) air[i] *= (float)i / swell;
        return air;
    }

    /// <summary>Paper tearing (a ragged, bright rasp), a soft thump of the lid, then the bats.</summary>
    static float[] GiftOpen()
    {
        var random = new Random(23);
        var tear = Synth.HighPass(Synth.Noise(0.3f, NoiseColor.White, 29, Rate), 1800f, Rate);
        // Tearing comes in catches and slips: a jagged amplitude.
        int chunk = SoundKit.Frames(0.008f);
        float level = 0.5f;
        for (int i = 0; i < tear.Length; i++)
        {
            if (i % chunk == 0) level = random.Range(0.2f, 1f);
            tear[i] *= level * (1f - (float)i / tear.Length);
        }
        var thump = Synth.Decay(Synth.Sweep(0.2f, 150f, 60f, Waveform.Sine, true, 1f, Rate), 0.12f, Rate);
        var swarm = Swarm(1.8f, 30, 24, 31);
        var x = new float[SoundKit.Frames(2.1f)];
        Synth.MixInto(x, tear, 0.6f);
        Synth.MixInto(x, thump, 0.7f, SoundKit.Frames(0.22f));
        Synth.MixInto(x, swarm, 0.8f, SoundKit.Frames(0.25f));
        return x;
    }

    /// <summary>Three bell tones rising through a major chord and left to ring together.</summary>
    static float[] Chime()
    {
        var x = new float[SoundKit.Frames(2.2f)];
        float[] notes = [587.33f, 739.99f, 880f, 1174.66f];
        for (int n = 0; n < notes.Length; n++)
        {
            float f = notes[n];
            // A small bell: the fundamental and a few inharmonic partials that die sooner.
            var bell = Synth.Modal(1.9f, [new Mode(f, 1f, 1.6f), new Mode(f * 2.01f, 0.4f, 0.9f), new Mode(f * 2.76f, 0.25f, 0.5f), new Mode(f * 5.4f, 0.08f, 0.2f)],
                Waveform.Sine, 0.002f, Rate);
            Synth.MixInto(x, bell, n == notes.Length - 1 ? 0.8f : 0.6f, SoundKit.Frames(0.11f * n));
        }
        return x;
    }
}
