using System.Collections.ObjectModel;
using Vantor.Content;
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

    /// <summary>
    /// Synthesises a whole bank, every clip side by side on all cores; <see cref="Shared"/> does this once, and
    /// keeps the clips in the cache folder when there is one, so later starts only read them.
    /// </summary>
    internal static MaterialSounds Build() => Build(CacheFolder.Current, out _);

    /// <summary>The file of the bank in a cache folder.</summary>
    public const string CacheFileName = "hammer-sounds.cache";

    const string CacheKind = "SND1";

    /// <param name="cacheFolder">Where the clips are kept between runs; null makes them all.</param>
    /// <param name="made">How many clips were synthesised rather than read from the cache.</param>
    internal static MaterialSounds Build(string? cacheFolder, out int made)
    {
        int count = Voices.Length;
        var jobs = new List<ClipJob>();
        for (int m = 0; m < count; m++)
        {
            if (Voices[m] is not { } voice) continue;
            string name = ((SoundMaterial)m).ToString();
            Jobs(jobs, $"{name}-hit", Seed(m, 0), HitPeak, 0.01f, voice.Strike.Render, hard: false);
            Jobs(jobs, $"{name}-hardhit", Seed(m, 1), HardHitPeak, 0.02f, voice.Strike.Render, hard: true);
            Jobs(jobs, $"{name}-scrape", Seed(m, 2), ScrapePeak, 0.02f, voice.Scrape.Render, hard: false, minSeconds: 0.3f);
        }
        Jobs(jobs, "whoosh", Seed(count, 3), WhooshPeak, 0.02f, Whoosh, hard: false, minSeconds: 0.25f);

        string? path = cacheFolder != null ? Path.Combine(cacheFolder, CacheFileName) : null;
        var stored = path != null ? CacheFile.Read(path, CacheKind, out _) : null;
        var clips = new AudioClip[jobs.Count];
        var samples = new float[]?[jobs.Count];
        // Each clip has its own seeded random numbers, so the clips come out the same in any order.
        Parallel.For(0, jobs.Count, i =>
        {
            var job = jobs[i];
            var key = CacheFile.Key(System.Text.Encoding.UTF8.GetBytes("hammer clip 1|" + job.Name));
            if (stored != null && stored.TryGetValue(key, out var blob) && ReadClip(job.Name, blob.Span) is { } clip)
            {
                clips[i] = clip;
                return;
            }
            var rendered = job.Render(new Strike(job.Seed, VariantPitch[job.Variant], job.Hard));
            samples[i] = SoundKit.Finish(rendered, job.Peak, job.FadeOut, job.MinSeconds);
            clips[i] = Synth.ToClip(job.Name, samples[i]!, SoundKit.Rate);
        });
        made = samples.Count(x => x != null);
        if (path != null && (made > 0 || stored?.Count != jobs.Count))
        {
            var entries = new KeyValuePair<UInt128, ReadOnlyMemory<byte>>[jobs.Count];
            for (int i = 0; i < jobs.Count; i++)
                entries[i] = new(CacheFile.Key(System.Text.Encoding.UTF8.GetBytes("hammer clip 1|" + jobs[i].Name)), WriteClip(clips[i]));
            // A bank that cannot be kept is made again next time; it plays the same either way.
            string file = path;
            Saving = Task.Run(() => CacheFile.Write(file, CacheKind, entries, out _));
        }

        var hits = new IReadOnlyList<AudioClip>[count];
        var hardHits = new IReadOnlyList<AudioClip>[count];
        var scrapes = new IReadOnlyList<AudioClip>[count];
        IReadOnlyList<AudioClip> List(int first) => Array.AsReadOnly(clips[first..(first + Variants)]);
        int at = 0;
        for (int m = 0; m < count; m++)
        {
            if (Voices[m] == null)
            {
                hits[m] = hardHits[m] = scrapes[m] = Empty;
                continue;
            }
            hits[m] = List(at);
            hardHits[m] = List(at + Variants);
            scrapes[m] = List(at + 2 * Variants);
            at += 3 * Variants;
        }
        return new MaterialSounds(hits, hardHits, scrapes, List(at));
    }

    /// <summary>The latest background write of the bank to the cache folder, if one was started.</summary>
    internal static Task? Saving { get; private set; }

    // Fixed arithmetic rather than a hash: the same bank in every process.
    static int Seed(int material, int kind) => 104729 + 7919 * material + 613 * kind;

    // Each variant a little off the others in pitch, as the same stone struck in another place.
    static readonly float[] VariantPitch = [1f, 0.93f, 1.07f, 0.88f];

    readonly record struct ClipJob(string Name, int Seed, int Variant, float Peak, float FadeOut, Func<Strike, float[]> Render, bool Hard, float MinSeconds);

    static void Jobs(List<ClipJob> jobs, string name, int seed, float peak, float fadeOut, Func<Strike, float[]> render, bool hard,
        float minSeconds = 0f)
    {
        for (int v = 0; v < Variants; v++)
            jobs.Add(new ClipJob($"{name}-{v + 1}", seed + 31 * v, v, peak, fadeOut, render, hard, minSeconds));
    }

    // A cached clip: its rate, then its mono samples.
    static ReadOnlyMemory<byte> WriteClip(AudioClip clip)
    {
        var bytes = new byte[4 + clip.Data.Length * 4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes, clip.SampleRate);
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Data).CopyTo(bytes.AsSpan(4));
        return bytes;
    }

    /// <summary>A cached clip, or null when it is not one this code would have made (another rate, a broken length, no sound).</summary>
    static AudioClip? ReadClip(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8 || (bytes.Length - 4) % 4 != 0) return null;
        if (System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes) != SoundKit.Rate) return null;
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes[4..]).ToArray();
        foreach (float x in samples)
            if (!float.IsFinite(x)) return null;
        return Synth.ToClip(name, samples, SoundKit.Rate);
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
