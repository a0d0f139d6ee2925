using System.Collections.ObjectModel;
using Vantor.Engine.Audio;
using static Vantor.Rig.GroundCol;

namespace Vantor.Presentation.Sounds;

/// <summary>
/// The hammer's sounds on every surface, synthesised once per process on first use and shared: for each
/// material a few variants of a medium strike, a heavy strike and a scrape, plus the whoosh of a fast swing.
/// The bank never changes after it is built, so any thread may read it. <see cref="SoundMaterial.none"/>
/// makes no sound: its lists are empty.
/// </summary>
public sealed class MaterialSounds
{
    /// <summary>Variants in every list.</summary>
    public const int Variants = 4;

    /// <summary>Peak levels the clips are scaled to; the game scales them again by how hard the head hit.</summary>
    public const float HitPeak = 0.7f, HardHitPeak = 0.9f, ScrapePeak = 0.6f, WhooshPeak = 0.5f;

    static readonly Lazy<MaterialSounds> shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The bank, built on first use.</summary>
    public static MaterialSounds Shared => shared.Value;

    static readonly IReadOnlyList<AudioClip> Empty = Array.AsReadOnly(Array.Empty<AudioClip>());

    // Indexed by the material's value.
    readonly IReadOnlyList<AudioClip>[] hits, hardHits, scrapes;

    MaterialSounds(IReadOnlyList<AudioClip>[] hits, IReadOnlyList<AudioClip>[] hardHits, IReadOnlyList<AudioClip>[] scrapes,
        IReadOnlyList<AudioClip> whooshes)
    {
        this.hits = hits;
        this.hardHits = hardHits;
        this.scrapes = scrapes;
        Whooshes = whooshes;
    }

    /// <summary>Medium strikes on <paramref name="material"/>, peaking at <see cref="HitPeak"/>.</summary>
    public IReadOnlyList<AudioClip> Hits(SoundMaterial material) => hits[Index(material)];

    /// <summary>Heavy strikes: louder, longer, deeper or ringing more; peaking at <see cref="HardHitPeak"/>.</summary>
    public IReadOnlyList<AudioClip> HardHits(SoundMaterial material) => hardHits[Index(material)];

    /// <summary>The head dragged along the surface, peaking at <see cref="ScrapePeak"/>.</summary>
    public IReadOnlyList<AudioClip> Scrapes(SoundMaterial material) => scrapes[Index(material)];

    /// <summary>The hammer swung fast through the air, peaking at <see cref="WhooshPeak"/>.</summary>
    public IReadOnlyList<AudioClip> Whooshes { get; }

    static int Index(SoundMaterial material) =>
        (uint)material < (uint)Voices.Length ? (int)material
            : throw new ArgumentOutOfRangeException(nameof(material), material, "not a sound material");

    /// <summary>Synthesises a whole bank; <see cref="Shared"/> does this once.</summary>
    internal static MaterialSounds Build()
    {
        int count = Voices.Length;
        var hits = new IReadOnlyList<AudioClip>[count];
        var hardHits = new IReadOnlyList<AudioClip>[count];
        var scrapes = new IReadOnlyList<AudioClip>[count];
        for (int m = 0; m < count; m++)
        {
            var voice = Voices[m];
            if (voice == null)
            {
                hits[m] = hardHits[m] = scrapes[m] = Empty;
                continue;
            }
            string name = ((SoundMaterial)m).ToString();
            hits[m] = Clips($"{name}-hit", Seed(m, 0), HitPeak, 0.01f, voice.Value.Strike.Render, hard: false);
            hardHits[m] = Clips($"{name}-hardhit", Seed(m, 1), HardHitPeak, 0.02f, voice.Value.Strike.Render, hard: true);
            scrapes[m] = Clips($"{name}-scrape", Seed(m, 2), ScrapePeak, 0.02f, voice.Value.Scrape.Render, hard: false,
                minSeconds: 0.3f);
        }
        var whooshes = Clips("whoosh", Seed(count, 3), WhooshPeak, 0.02f, Whoosh, hard: false, minSeconds: 0.25f);
        return new MaterialSounds(hits, hardHits, scrapes, whooshes);
    }

    // Fixed arithmetic rather than a hash: the same bank in every process.
    static int Seed(int material, int kind) => 104729 + 7919 * material + 613 * kind;

    // Each variant a little off the others in pitch, as the same stone struck in another place.
    static readonly float[] VariantPitch = [1f, 0.93f, 1.07f, 0.88f];

    static IReadOnlyList<AudioClip> Clips(string name, int seed, float peak, float fadeOut, Func<Strike, float[]> render, bool hard,
        float minSeconds = 0f)
    {
        var clips = new AudioClip[Variants];
        for (int v = 0; v < Variants; v++)
        {
            var samples = render(new Strike(seed + 31 * v, VariantPitch[v], hard));
            clips[v] = Synth.ToClip($"{name}-{v + 1}", SoundKit.Finish(samples, peak, fadeOut, minSeconds), SoundKit.Rate);
        }
        return Array.AsReadOnly(clips);
    }

    /// <summary>
    /// Air torn by the hammer head: noise through a band that rises in pitch as the swing speeds up and falls
    /// as it passes, swelling to its loudest a little after the middle.
    /// </summary>
    static float[] Whoosh(Strike s)
    {
        var random = s.Random;
        float seconds = random.Range(0.28f, 0.42f), peakAt = random.Range(0.45f, 0.65f);
        float low = random.Range(220f, 320f) * s.Pitch, high = random.Range(900f, 1300f) * s.Pitch;
        int frames = SoundKit.Frames(seconds);
        var centre = new float[frames];
        var level = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float t = (float)i / (frames - 1);
            if (t < peakAt)
            {
                float u = t / peakAt;
                centre[i] = low * MathF.Pow(high / low, u);
                level[i] = MathF.Pow(MathF.Sin(MathF.PI / 2 * u), 3f);
            }
            else
            {
                float u = (t - peakAt) / (1f - peakAt);
                centre[i] = high * MathF.Pow(0.55f, u);
                level[i] = MathF.Pow(MathF.Cos(MathF.PI / 2 * u), 2f);
            }
        }
        var body = SoundKit.MovingBand(Synth.Noise(seconds, NoiseColor.White, s.Seed, SoundKit.Rate), centre, 2.2f);
        for (int i = 0; i < frames; i++) centre[i] *= 2.7f;
        var edge = SoundKit.MovingBand(Synth.Noise(seconds, NoiseColor.White, s.Seed + 1, SoundKit.Rate), centre, 3f);
        Synth.MixInto(Synth.Normalize(body), Synth.Normalize(edge), 0.3f);
        return SoundKit.Shape(body, level);
    }

    /// <summary>A surface's strike and scrape; the index is the material's value, and <c>none</c> has no voice.</summary>
    static readonly (StrikeVoice Strike, ScrapeVoice Scrape)?[] Voices = MaterialVoices.All();
}
