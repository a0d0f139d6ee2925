/*
 * Tests the synthesised sound bank by turning its clips into numbers and comparing them with
 * limits or with each other. Most tests pick a list by kind and material through List, and the
 * comparing ones pass it to Measure, which averages per-clip features taken from the waveform and
 * from the nested Fourier class. The shared bank is the reference against which fresh and cached
 * builds are compared sample by sample. Absolute limits cover level, length and clean edges, while
 * the character of a material is tested only as a ratio to another material.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Presentation.Sounds;
using Xunit.Abstractions;
using static Vantor.Rig.GroundCol;

namespace Vantor.Game.Tests.Presentation;

/// <summary>
/// The hammer's sound bank, checked by measurement since nobody here listens: levels, clean edges, and that
/// each surface's character (ring, brightness, body, noisiness) comes out where it should against the others.
/// </summary>
public class SoundBankTests
{
    readonly ITestOutputHelper output;
    public SoundBankTests(ITestOutputHelper output) => this.output = output;

    static MaterialSounds Bank => MaterialSounds.Shared;

    /// <summary>
    /// The value none is left out because its lists are empty, and averaging an empty list would
    /// throw.
    /// </summary>
    static readonly SoundMaterial[] Sounding = Enum.GetValues<SoundMaterial>().Where(m => m != SoundMaterial.none).ToArray();

    public enum Kind { Hit, HardHit, Scrape, Whoosh }

    /// <summary>
    /// Whooshes belong to no material, so the last arm ignores m.
    /// </summary>
    static IReadOnlyList<AudioClip> List(MaterialSounds bank, Kind kind, SoundMaterial m) => kind switch
    {
        Kind.Hit => bank.Hits(m),
        Kind.HardHit => bank.HardHits(m),
        Kind.Scrape => bank.Scrapes(m),
        _ => bank.Whooshes,
    };

    static float PeakOf(Kind kind) => kind switch
    {
        Kind.Hit => MaterialSounds.HitPeak,
        Kind.HardHit => MaterialSounds.HardHitPeak,
        Kind.Scrape => MaterialSounds.ScrapePeak,
        _ => MaterialSounds.WhooshPeak,
    };

    /// <summary>
    /// Gives three rows for each sounding material and a single whoosh row, whose none is only a
    /// filler that List ignores. The build comparisons walk the same rows, so a kind added here is
    /// covered by them too.
    /// </summary>
    public static TheoryData<Kind, SoundMaterial> EveryList()
    {
        var data = new TheoryData<Kind, SoundMaterial>();
        foreach (var m in Sounding)
            foreach (var kind in new[] { Kind.Hit, Kind.HardHit, Kind.Scrape }) data.Add(kind, m);
        data.Add(Kind.Whoosh, SoundMaterial.none);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryList))]
    public void EveryListHoldsDistinctCleanClipsAtItsLevel(Kind kind, SoundMaterial m)
    {
        var clips = List(Bank, kind, m);
        Assert.True(clips.Count >= 3, $"{kind} {m}: {clips.Count} clips");
        string prefix = kind switch
        {
            Kind.Whoosh => "whoosh-",
            Kind.HardHit => $"{m}-hardhit-",
            _ => $"{m}-{kind.ToString().ToLowerInvariant()}-",
        };
        float peak = PeakOf(kind);
        foreach (var clip in clips)
        {
            var x = clip.Data;
            Assert.StartsWith(prefix, clip.Name);
            Assert.Equal((1, AudioSystem.SampleRate), (clip.Channels, clip.SampleRate));
            Assert.True(x.Length > 0 && All(x, float.IsFinite), $"{clip.Name}: empty or not finite");
            // The band is lopsided: a clip may fall 0.01 short of its peak level but pass it by no
            // more than 0.0001, which leaves room for rounding only.
            Assert.InRange(Synth.Peak(x), peak - 0.01f, peak + 1e-4f);
            // A lone spike could reach the right peak, so the average level must also be at least
            // a fiftieth of it.
            Assert.True(Rms(x) > 0.02f * peak, $"{clip.Name}: all but silent (rms {Rms(x)})");
            // Starts and ends at rest, rises without a click and carries no offset.
            Assert.Equal(0f, x[0]);
            Assert.Equal(0f, x[^1]);
            Assert.True(MathF.Abs(x[1]) < 0.1f * peak, $"{clip.Name}: steps to {x[1]} at once");
            Assert.True(MathF.Abs(Mean(x)) < 0.01f * peak, $"{clip.Name}: DC {Mean(x)}");
        }
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        // Each pair is compared once, as b starts after a. Three clips give the pairs 0-1, 0-2 and
        // 1-2.
        for (int a = 0; a < clips.Count; a++)
            for (int b = a + 1; b < clips.Count; b++)
                Assert.True(Difference(clips[a].Data, clips[b].Data) > 0.2f, $"{clips[a].Name} and {clips[b].Name} are nearly the same");
    }

    public static TheoryData<Kind, float, float> Lengths() => new()
    {
        { Kind.Scrape, 0.3f, 0.6f },
        { Kind.Whoosh, 0.25f, 0.45f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void DragsAndSwingsLastAsLongAsTheyShould(Kind kind, float shortest, float longest)
    {
        // One pass is enough for whooshes, since each material would return the same list.
        foreach (var m in kind == Kind.Whoosh ? [SoundMaterial.none] : Sounding)
            foreach (var clip in List(Bank, kind, m))
                Assert.InRange(clip.Length, shortest, longest);
    }

    [Fact]
    public void NoneIsSilentAndUnknownMaterialsAreRefused()
    {
        Assert.Empty(Bank.Hits(SoundMaterial.none));
        Assert.Empty(Bank.HardHits(SoundMaterial.none));
        Assert.Empty(Bank.Scrapes(SoundMaterial.none));
        // The two casts lie on either side of the defined values, so both an upper and a lower
        // bound are tried.
        Assert.Throws<ArgumentOutOfRangeException>(() => Bank.Hits((SoundMaterial)42));
        Assert.Throws<ArgumentOutOfRangeException>(() => Bank.Scrapes((SoundMaterial)(-1)));
    }

    [Fact]
    public void TheListsCannotBeChangedFromOutside()
    {
        // An array would let a caller cast the list back and overwrite shared clips. It has to be
        // ruled out by type, because arrays call themselves read-only through IList<T>; the
        // pattern below catches writable lists such as List<T>.
        Assert.False(Bank.Hits(SoundMaterial.rock) is AudioClip[]);
        Assert.False(Bank.Whooshes is IList<AudioClip> { IsReadOnly: false });
    }

    [Fact]
    public async Task ABankReadFromTheCacheIsTheSynthesisedOneAndASpoiltFileIsMadeAgain()
    {
        var folder = Directory.CreateTempSubdirectory("vantor-sound-cache-").FullName;
        try
        {
            var file = Path.Combine(folder, MaterialSounds.CacheFileName);
            // Comparing the name sequences first also proves equal counts, so b can be indexed by
            // a's count in the loop.
            void AssertSameAsShared(MaterialSounds bank)
            {
                foreach (var row in EveryList())
                {
                    var (kind, m) = ((Kind)row[0], (SoundMaterial)row[1]);
                    var a = List(Bank, kind, m);
                    var b = List(bank, kind, m);
                    Assert.Equal(a.Select(c => c.Name), b.Select(c => c.Name));
                    for (int i = 0; i < a.Count; i++)
                        Assert.True(a[i].Data.SequenceEqual(b[i].Data) && a[i].SampleRate == b[i].SampleRate, $"{a[i].Name} differs from the cache");
                }
            }
            // The folder is new and empty, so this build has to synthesise, and the number it made
            // becomes the yardstick for the later builds.
            var cold = MaterialSounds.Build(folder, out int made);
            Assert.True(made > 0);
            // The cache file is written by a task that Build leaves running. Without this wait the
            // next build could look before the file is complete and synthesise again.
            await MaterialSounds.Saving!;
            var warm = MaterialSounds.Build(folder, out int madeAgain);
            Assert.Equal(0, madeAgain);
            AssertSameAsShared(cold);
            AssertSameAsShared(warm);

            var bytes = File.ReadAllBytes(file);
            // One flipped bit a third of the way in leaves the length and the start of the file
            // unchanged, so the damage has to be noticed from the contents.
            bytes[bytes.Length / 3] ^= 0x01;
            File.WriteAllBytes(file, bytes);
            var remade = MaterialSounds.Build(folder, out int madeOverDamage);
            // The count must equal that of the cold build: a single bad bit makes the whole bank
            // be synthesised again, with nothing kept from the spoilt file.
            Assert.Equal(made, madeOverDamage);
            AssertSameAsShared(remade);
        }
        finally
        {
            // The last build may have started a save of its own, and deleting the folder while
            // that runs could fail. It is awaited here so that this also holds when an assertion
            // above has thrown.
            if (MaterialSounds.Saving is { } saving) await saving;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TwoBuildsAreTheSameToTheSample()
    {
        // Built without a cache folder and compared exactly, with no tolerance, so any unseeded
        // randomness in the synthesis would show up here.
        var again = MaterialSounds.Build();
        foreach (var row in EveryList())
        {
            var (kind, m) = ((Kind)row[0], (SoundMaterial)row[1]);
            var a = List(Bank, kind, m);
            var b = List(again, kind, m);
            Assert.Equal(a.Count, b.Count);
            for (int i = 0; i < a.Count; i++)
                Assert.True(a[i].Data.SequenceEqual(b[i].Data), $"{a[i].Name} differs between builds");
        }
    }

    /// <summary>
    /// Energy is a sum over samples and not an average, so a heavy strike can gain it by being
    /// louder, longer or both. The length is then checked separately.
    /// </summary>
    [Fact]
    public void EveryHeavyStrikeCarriesMoreThanAMediumOne()
    {
        foreach (var m in Sounding)
        {
            var hit = Measure(Bank.Hits(m));
            var hard = Measure(Bank.HardHits(m));
            output.WriteLine($"{m,-10} energy {hit.Energy,7:0.0} -> {hard.Energy,7:0.0}  length {hit.Seconds:0.000} -> {hard.Seconds:0.000} s");
            Assert.True(hard.Energy > 1.5f * hit.Energy, $"{m}: heavy energy {hard.Energy} against {hit.Energy}");
            Assert.True(hard.Seconds > hit.Seconds, $"{m}: heavy {hard.Seconds} s against {hit.Seconds} s");
        }
    }

    public enum Feature { Decay, High, LowMid, Low, Centroid, Peaky, Bend }

    // Each row: on this feature, the first material's clips of this kind must beat the second's by the factor.
    public static TheoryData<Kind, Feature, SoundMaterial, SoundMaterial, float> Orderings() => new()
    {
        // Rings: metal and anvil go on long after stone, wood and plastic have stopped.
        { Kind.Hit, Feature.Decay, SoundMaterial.metal, SoundMaterial.rock, 4f },
        { Kind.Hit, Feature.Decay, SoundMaterial.metal, SoundMaterial.wood, 2f },
        { Kind.Hit, Feature.Decay, SoundMaterial.solidmetal, SoundMaterial.metal, 1.1f },
        { Kind.HardHit, Feature.Decay, SoundMaterial.metal, SoundMaterial.plastic, 6f },
        { Kind.Hit, Feature.Decay, SoundMaterial.wood, SoundMaterial.plastic, 1.5f },
        // Brightness: metal and plastic are bright, rock, wood and padding are not; the anvil is deeper than metal.
        { Kind.Hit, Feature.High, SoundMaterial.metal, SoundMaterial.rock, 2f },
        { Kind.Hit, Feature.High, SoundMaterial.metal, SoundMaterial.wood, 3f },
        { Kind.Hit, Feature.High, SoundMaterial.metal, SoundMaterial.solidmetal, 2f },
        { Kind.Hit, Feature.High, SoundMaterial.plastic, SoundMaterial.furniture, 5f },
        { Kind.Hit, Feature.Centroid, SoundMaterial.plastic, SoundMaterial.cardboard, 1.5f },
        { Kind.Hit, Feature.Centroid, SoundMaterial.cardboard, SoundMaterial.furniture, 1.5f },
        // Body: wood lives in the low mids; padding, rubber and the anvil go low.
        { Kind.Hit, Feature.LowMid, SoundMaterial.wood, SoundMaterial.plastic, 2f },
        { Kind.Hit, Feature.LowMid, SoundMaterial.wood, SoundMaterial.metal, 3f },
        { Kind.Hit, Feature.Low, SoundMaterial.furniture, SoundMaterial.plastic, 4f },
        { Kind.Hit, Feature.Low, SoundMaterial.furniture, SoundMaterial.wood, 1.5f },
        { Kind.Hit, Feature.Low, SoundMaterial.snake, SoundMaterial.cardboard, 1.5f },
        { Kind.HardHit, Feature.Low, SoundMaterial.solidmetal, SoundMaterial.metal, 3f },
        // Tone: struck bodies ring at a few pitches; stone and snow are noise.
        { Kind.Hit, Feature.Peaky, SoundMaterial.metal, SoundMaterial.snow, 3f },
        { Kind.Hit, Feature.Peaky, SoundMaterial.wood, SoundMaterial.snow, 2f },
        { Kind.Hit, Feature.Peaky, SoundMaterial.metal, SoundMaterial.rock, 2f },
        { Kind.HardHit, Feature.Peaky, SoundMaterial.solidmetal, SoundMaterial.rock, 2f },
        // Rubber drops in pitch as it springs back; wood keeps its note.
        { Kind.Hit, Feature.Bend, SoundMaterial.snake, SoundMaterial.wood, 1.2f },
        // Scrapes: the metal screech is bright and resonant, fabric dull, snow a toneless swish.
        { Kind.Scrape, Feature.High, SoundMaterial.metal, SoundMaterial.furniture, 5f },
        { Kind.Scrape, Feature.High, SoundMaterial.metal, SoundMaterial.solidmetal, 1.3f },
        { Kind.Scrape, Feature.Centroid, SoundMaterial.plastic, SoundMaterial.furniture, 2f },
        { Kind.Scrape, Feature.Peaky, SoundMaterial.metal, SoundMaterial.snow, 3f },
        { Kind.Scrape, Feature.Peaky, SoundMaterial.snake, SoundMaterial.cardboard, 2f },
        { Kind.Scrape, Feature.Low, SoundMaterial.furniture, SoundMaterial.snow, 3f },
    };

    [Theory]
    [MemberData(nameof(Orderings))]
    public void MaterialsDifferWhereTheyShould(Kind kind, Feature feature, SoundMaterial more, SoundMaterial less, float factor)
    {
        // Compared as a product, so a zero in the weaker material cannot cause a division by zero.
        // With a factor of 4, a decay of 0.05 s for the second material asks for more than 0.2 s
        // from the first.
        float a = Measure(List(Bank, kind, more)).Get(feature), b = Measure(List(Bank, kind, less)).Get(feature);
        Assert.True(a > factor * b, $"{kind} {feature}: {more} {a:0.####} should be over {factor} x {less} {b:0.####}");
    }

    /// <summary>
    /// Prints the measured values to consult when choosing or adjusting the factors in Orderings.
    /// Its one assertion is that a whoosh, being closer to noise, is less peaky than a metal hit.
    /// </summary>
    [Fact]
    public void FeatureTable()
    {
        // The column widths and their order must match Features.ToString, which fills the rows
        // below.
        output.WriteLine($"{"",-22}{"sec",7}{"decay",7}{"centr",7}{"low",7}{"lowmid",7}{"high",7}{"peaky",7}{"bend",7}");
        foreach (var kind in new[] { Kind.Hit, Kind.HardHit, Kind.Scrape })
            foreach (var m in Sounding)
                output.WriteLine($"{m + " " + kind,-22}{Measure(List(Bank, kind, m))}");
        output.WriteLine($"{"whoosh",-22}{Measure(Bank.Whooshes)}");
        Assert.True(Measure(Bank.Whooshes).Peaky < Measure(Bank.Hits(SoundMaterial.metal)).Peaky);
    }

    [Fact]
    public void AWhooshSwellsAndRisesInPitchTowardItsMiddle()
    {
        foreach (var clip in Bank.Whooshes)
        {
            var x = clip.Data.ToArray();
            int third = x.Length / 3;
            // The start is the first sixth of the clip and the middle its second third. For 15000
            // samples these are 0 to 2500 and 5000 to 10000.
            float start = Rms(x.AsSpan(0, third / 2)), middle = Rms(x.AsSpan(third, third));
            Assert.True(middle > 2 * start, $"{clip.Name}: middle rms {middle} against start {start}");
            // Both stretches are a full third long, so they get the same transform size and their
            // centroids rest on equally spaced bins.
            float early = Fourier.OfStretch(x.AsSpan(0, third)).Centroid, mid = Fourier.OfStretch(x.AsSpan(third, third)).Centroid;
            Assert.True(mid > 1.3f * early, $"{clip.Name}: centroid {early:0} Hz early, {mid:0} Hz in the middle");
        }
    }

    // ---- measuring ------------------------------------------------------------------------------

    readonly record struct Features(float Seconds, float Energy, float Decay, float Centroid, float Low, float LowMid, float High, float Peaky, float Bend)
    {
        /// <summary>
        /// Bend takes the last arm, so a new Feature without an arm of its own would silently read
        /// as Bend. Seconds and Energy have no Feature and are read directly.
        /// </summary>
        public float Get(Feature f) => f switch
        {
            Feature.Decay => Decay,
            Feature.High => High,
            Feature.LowMid => LowMid,
            Feature.Low => Low,
            Feature.Centroid => Centroid,
            Feature.Peaky => Peaky,
            _ => Bend,
        };

        /// <summary>
        /// Leaves Energy out, in step with the header printed by FeatureTable.
        /// </summary>
        public override string ToString() =>
            $"{Seconds,7:0.000}{Decay,7:0.000}{Centroid,7:0}{Low,7:0.000}{LowMid,7:0.000}{High,7:0.000}{Peaky,7:0.000}{Bend,7:0.00}";
    }

    /// <summary>The mean of each feature over a list's clips.</summary>
    static Features Measure(IReadOnlyList<AudioClip> clips)
    {
        // Each clip counts the same however long it is. The list must not be empty, because
        // Average throws on an empty sequence.
        var each = clips.Select(c => Measure(c.Data.ToArray())).ToArray();
        float Mean(Func<Features, float> f) => each.Average(f);
        return new Features(Mean(f => f.Seconds), Mean(f => f.Energy), Mean(f => f.Decay), Mean(f => f.Centroid), Mean(f => f.Low),
            Mean(f => f.LowMid), Mean(f => f.High), Mean(f => f.Peaky), Mean(f => f.Bend));
    }

    static Features Measure(float[] x)
    {
        const int rate = AudioSystem.SampleRate;
        var s = Fourier.Of(x);
        float energy = 0;
        foreach (float v in x) energy += v * v;
        // The bands are not a partition: Low and LowMid overlap from 150 to 180 Hz, and 800 to
        // 2000 Hz belongs to none of them, so the shares need not add up to 1.
        return new Features((float)x.Length / rate, energy, DecaySeconds(x), s.Centroid, s.Share(0, 180), s.Share(150, 800), s.Share(2000, 24000),
            s.Peakiness(400, 12000), Bend(x));
    }

    /// <summary>
    /// Seconds from the loudest 10 ms to the last 10 ms within 30 dB of it: how long the sound hangs on.
    /// </summary>
    static float DecaySeconds(float[] x)
    {
        int window = AudioSystem.SampleRate / 100;
        var rms = new List<float>();
        // Windows start every half window, so a strike that straddles one window's edge falls well
        // inside the next. A clip shorter than one window yields no levels and a decay of 0.
        for (int at = 0; at + window <= x.Length; at += window / 2) rms.Add(Rms(x.AsSpan(at, window)));
        if (rms.Count == 0) return 0;
        float top = rms.Max();
        // The factor 0.0316 is 10^(-30/20), or 30 dB down in amplitude. The loudest window passes
        // its own test, so a last one is always found and never comes before it.
        int loudest = rms.IndexOf(top), last = rms.FindLastIndex(v => v >= top * 0.0316f);
        // Indexes count half windows of 5 ms, so a last window 40 steps after the loudest gives
        // 0.2 s.
        return (last - loudest) * window / 2f / AudioSystem.SampleRate;
    }

    /// <summary>The strongest pitch under 700 Hz in the first 40 ms over the strongest between 60 and 130 ms.</summary>
    static float Bend(float[] x)
    {
        int ms = AudioSystem.SampleRate / 1000;
        // The late stretch ends at 130 ms. A shorter clip cannot fill it and counts as unbent,
        // with a ratio of 1.
        if (x.Length < 130 * ms) return 1f;
        // Padding to 16384 points spaces the bins more finely than 40 ms of samples would, so that
        // small changes of pitch can be told apart. A result above 1 means the pitch fell.
        float early = Fourier.OfStretch(x.AsSpan(0, 40 * ms), 16384).Strongest(60, 700);
        float late = Fourier.OfStretch(x.AsSpan(60 * ms, 70 * ms), 16384).Strongest(60, 700);
        // Strongest returns at least one bin's width, because bin 0 is never used, so the divisor
        // is above zero.
        return early / late;
    }

    /// <summary>The power in each frequency bin of a stretch of sound.</summary>
    sealed class Fourier
    {
        /// <summary>
        /// Entry k holds the squared magnitude at k * binHz, up to half the sample rate.
        /// </summary>
        readonly double[] power;
        readonly double binHz;

        Fourier(double[] power, double binHz)
        {
            this.power = power;
            this.binHz = binHz;
        }

        /// <summary>
        /// The power of a whole clip, which starts and ends at zero; a window would hide the strike, where most
        /// of the energy is.
        /// </summary>
        public static Fourier Of(ReadOnlySpan<float> clip) => Of(clip, 0, window: false);

        /// <summary>The power of a stretch cut out of a clip, Hann-windowed, zero-padded to at least <paramref name="minSize"/>.</summary>
        public static Fourier OfStretch(ReadOnlySpan<float> x, int minSize = 0) => Of(x, minSize, window: true);

        static Fourier Of(ReadOnlySpan<float> x, int minSize, bool window)
        {
            // Fft works only on lengths that are powers of two, so the size is rounded up: 5000
            // samples take 8192 points, or 16384 when that is the minimum.
            int n = 1;
            while (n < Math.Max(x.Length, minSize)) n <<= 1;
            // Complex values start at zero, so whatever lies beyond the samples is already the
            // padding.
            var c = new Complex[n];
            // The Hann curve runs from 0 at the ends to 1 in the middle, so the cuts do not add
            // false high frequencies. Math.Max keeps a single sample from dividing by zero.
            for (int i = 0; i < x.Length; i++)
                c[i] = x[i] * (window ? 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, x.Length - 1)) : 1.0);
            Fft(c);
            // For real input the upper half of the spectrum mirrors the lower, so half the bins
            // hold everything.
            var p = new double[n / 2];
            for (int k = 0; k < p.Length; k++) p[k] = c[k].Magnitude * c[k].Magnitude;
            return new Fourier(p, (double)AudioSystem.SampleRate / n);
        }

        /// <summary>
        /// The upper bin is excluded, so two bands that meet at a frequency never count a bin
        /// twice.
        /// </summary>
        double Sum(float fromHz, float toHz)
        {
            double sum = 0;
            for (int k = Bin(fromHz); k < Bin(toHz); k++) sum += power[k];
            return sum;
        }

        /// <summary>
        /// Rounds down to a bin. The floor of 1 keeps the constant offset in bin 0 out of the sums,
        /// and the ceiling is the array's length because callers use it as an exclusive end. With
        /// bins 2 Hz wide, 180 Hz is bin 90 and 0 Hz becomes bin 1.
        /// </summary>
        int Bin(float hz) => Math.Clamp((int)(hz / binHz), 1, power.Length);

        /// <summary>The fraction of the energy between the two frequencies.</summary>
        public float Share(float fromHz, float toHz) => (float)(Sum(fromHz, toHz) / Math.Max(1e-20, Sum(0, 24000)));

        /// <summary>
        /// The average frequency weighted by power, in Hz: equal power at 100 and 300 Hz gives 200.
        /// Silence gives 0, since the tiny floor under the total prevents 0/0.
        /// </summary>
        public float Centroid
        {
            get
            {
                double weighted = 0, total = 0;
                for (int k = 1; k < power.Length; k++)
                {
                    weighted += k * binHz * power[k];
                    total += power[k];
                }
                return (float)(weighted / Math.Max(1e-20, total));
            }
        }

        /// <summary>
        /// The share of the band's energy held by its strongest 1% of bins: about 0.05 for noise, near 1 for a few
        /// clean partials.
        /// </summary>
        public float Peakiness(float fromHz, float toHz)
        {
            // A range taken from an array is a copy, so the sort below leaves power in frequency
            // order for the other measures.
            var band = power[Bin(fromHz)..Bin(toHz)];
            Array.Sort(band);
            // Whole-number division with a floor of one bin: 250 bins give 2, and fewer than 200
            // give 1. The band must hold at least one bin for the slice below.
            int top = Math.Max(1, band.Length / 100);
            return (float)(band[^top..].Sum() / Math.Max(1e-20, band.Sum()));
        }

        /// <summary>
        /// The result is a multiple of the bin width, so its precision depends on the padding
        /// chosen by the caller. On a tie the lower frequency stays.
        /// </summary>
        public float Strongest(float fromHz, float toHz)
        {
            int best = Bin(fromHz);
            for (int k = Bin(fromHz); k < Bin(toHz); k++) if (power[k] > power[best]) best = k;
            return (float)(best * binHz);
        }

        /// <summary>
        /// Transforms the array in place, first reordering it and then merging ever longer blocks.
        /// The length must be a power of two, which Of ensures.
        /// </summary>
        static void Fft(Complex[] a)
        {
            int n = a.Length;
            // Here j counts in step with i but with its bits reversed. For n = 8, i = 1 meets j =
            // 4 and the two are swapped; at i = 4, j is 1 and the test i < j prevents swapping
            // them back.
            for (int i = 1, j = 0; i < n; i++)
            {
                int bit = n >> 1;
                for (; (j & bit) != 0; bit >>= 1) j ^= bit;
                j ^= bit;
                if (i < j) (a[i], a[j]) = (a[j], a[i]);
            }
            // Each pass joins neighbouring transforms of len / 2 points into one of len, so the
            // shorter ones must be finished first.
            for (int len = 2; len <= n; len <<= 1)
            {
                var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
                for (int i = 0; i < n; i += len)
                {
                    // The factor starts again at 1 for each block and turns by one step per k.
                    var w = Complex.One;
                    for (int k = 0; k < len / 2; k++, w *= step)
                    {
                        // Both inputs are read before either slot is overwritten. At len 2 the
                        // factor is 1, so the pair 3, 1 becomes 4, 2.
                        var u = a[i + k];
                        var v = a[i + k + len / 2] * w;
                        a[i + k] = u + v;
                        a[i + k + len / 2] = u - v;
                    }
                }
            }
        }
    }

    /// <summary>
    /// An empty span passes whatever the test is, which is why the clip check asks for a length
    /// above zero as well.
    /// </summary>
    static bool All(ReadOnlySpan<float> x, Func<float, bool> test)
    {
        foreach (float v in x) if (!test(v)) return false;
        return true;
    }

    /// <summary>
    /// Sums in double, so that long clips do not lose their quiet samples to rounding. An empty
    /// span gives 0 and not NaN, and the samples 3 and 4 give the root of 12.5, about 3.54.
    /// </summary>
    static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v * v;
        return x.Length == 0 ? 0 : (float)Math.Sqrt(sum / x.Length);
    }

    /// <summary>
    /// The signed average, which shows a constant offset: swings above and below zero cancel out,
    /// so a clean clip comes out near 0.
    /// </summary>
    static float Mean(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v;
        return x.Length == 0 ? 0 : (float)(sum / x.Length);
    }

    /// <summary>How far apart two clips are: the rms of their difference (over the longer) against their rms.</summary>
    static float Difference(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double diff = 0;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            // The shorter clip is continued with zeros, so a tail that only one clip has counts as
            // difference.
            double d = (i < a.Length ? a[i] : 0) - (i < b.Length ? b[i] : 0);
            diff += d * d;
        }
        // The reference level is the geometric mean of both rms values, which gives the same
        // result whichever clip comes first. Identical clips score 0, while (1, 0) against (0, 1)
        // scores about 1.41. Neither clip may be silent, or the scale is zero; the level check in
        // EveryListHoldsDistinctCleanClipsAtItsLevel runs before this is called.
        double scale = Math.Sqrt(Rms(a) * Rms(b)) * Math.Sqrt(Math.Max(a.Length, b.Length));
        return (float)(Math.Sqrt(diff) / scale);
    }
}
