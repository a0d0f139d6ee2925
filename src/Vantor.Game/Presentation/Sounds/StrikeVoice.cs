using Vantor.Engine.Audio;

namespace Vantor.Presentation.Sounds;

/// <summary>
/// How a surface answers the hammer head: the push of the contact, the resonances it rings, the noise of the
/// impact itself, and whatever else the surface does (rubble, crunch, creak, squeak). A heavy strike rings
/// the same body lower, longer and with a broader push.
/// </summary>
internal sealed record StrikeVoice
{
    /// <summary>The longest a medium strike may last, seconds; the quiet tail is trimmed off.</summary>
    public required float Seconds { get; init; }

    /// <summary>Width of the contact push, seconds: short for hard surfaces, long for padded ones.</summary>
    public required float Contact { get; init; }

    /// <summary>The head's touches: the first at 0, then any bounces or flaps.</summary>
    public Bounce[] Bounces { get; init; } = [new(0f, 1f)];

    /// <summary>Resonances of the struck body at a medium strike's pitch.</summary>
    public Mode[] Modes { get; init; } = [];

    /// <summary>How far above its resting pitch each resonance starts (1 is none), and how fast it settles.</summary>
    public float Bend { get; init; } = 1f;
    public float BendTime { get; init; }

    /// <summary>The impact noise: its colour, band, fall (seconds) and peak level (a resonance of amplitude 1 peaks at about 1).</summary>
    public NoiseColor NoiseColor { get; init; } = NoiseColor.White;
    public float NoiseBand { get; init; } = 2000f;
    public float NoiseQ { get; init; } = 0.7f;
    public float NoiseDecay { get; init; } = 0.02f;
    public float NoiseLevel { get; init; }

    /// <summary>A heavy strike: pitch factor, how much longer things ring, how much broader the push, and more noise.</summary>
    public float HardPitch { get; init; } = 0.85f;
    public float HardDecay { get; init; } = 1.5f;
    public float HardContact { get; init; } = 1.3f;
    public float HardNoise { get; init; } = 1.2f;

    /// <summary>Anything else the surface adds, drawn with the strike's own random source.</summary>
    public Func<Strike, float[]>? Extra { get; init; }

    /// <summary>How long a strike of this kind may last.</summary>
    public float LengthOf(bool hard) => hard ? Seconds * HardDecay : Seconds;

    public float[] Render(Strike s)
    {
        float pitch = s.Pitch * (s.Hard ? HardPitch : 1f), decay = s.Hard ? HardDecay : 1f;
        int frames = SoundKit.Frames(LengthOf(s.Hard));
        var modes = new Mode[Modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var m = Modes[i];
            // Every variant sits its resonances a little differently, so no two strikes are the same note.
            modes[i] = new Mode(m.Frequency * pitch * s.Random.Range(0.97f, 1.03f),
                m.Amplitude * s.Random.Range(0.8f, 1.2f), m.Decay * decay * s.Random.Range(0.9f, 1.1f));
        }
        var contact = SoundKit.Contact(frames, Contact * (s.Hard ? HardContact : 1f), Bounces);
        // A heavier blow stretches rubber further, so it bends further.
        var x = SoundKit.Ring(contact, modes, 1f + (Bend - 1f) * (s.Hard ? 1.3f : 1f), BendTime);
        if (NoiseLevel > 0)
        {
            var noise = SoundKit.NoiseBursts(frames, NoiseColor, NoiseBand * pitch, NoiseQ, NoiseDecay * decay, Bounces, s.Seed);
            Synth.MixInto(x, Synth.Normalize(noise), NoiseLevel * (s.Hard ? HardNoise : 1f));
        }
        if (Extra != null) Synth.MixInto(x, Extra(s));
        return x;
    }
}

/// <summary>One strike being made: its seed and random source, its variant's pitch factor and whether it is heavy.</summary>
internal sealed class Strike(int seed, float pitch, bool hard)
{
    public int Seed { get; } = seed;
    public Random Random { get; } = new(seed);
    public float Pitch { get; } = pitch;
    public bool Hard { get; } = hard;

    /// <summary>The frames a layer of the strike should fill, given its medium and heavy lengths in seconds.</summary>
    public int Frames(float medium, float heavy) => SoundKit.Frames(Hard ? heavy : medium);

    /// <summary>Picks the medium or the heavy value.</summary>
    public float Pick(float medium, float heavy) => Hard ? heavy : medium;
}
