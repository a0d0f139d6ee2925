using System.Text.RegularExpressions;
using Vantor.Content;
using Vantor.Engine.Audio;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// The committed world sounds as the game decodes them: every family the behaviours ask for has its takes,
/// each take is 48 kHz mono, unclipped and as long as its kind of sound is, and every place's loop runs from
/// its last sample into its first without a click.
/// </summary>
public class WorldSoundFileTests
{
    const int Rate = 48000;

    static string AudioFolder => Path.Combine(
        ContentFolder.Find("audio") ?? throw new DirectoryNotFoundException("no content/audio folder above the tests"), "audio");

    // Folder, family, fewest takes, and the shortest and longest a take may be (seconds).
    static readonly (string Folder, string Family, int Takes, float Shortest, float Longest)[] Families =
    [
        ("climber", "hardstrain", 4, 0.3f, 0.95f),   // a tight, throaty grunt
        ("climber", "strain", 4, 0.3f, 0.95f),
        ("climber", "release", 4, 0.5f, 1.05f),      // an exhaled "haah"
        ("climber", "pain", 4, 0.3f, 0.65f),         // a sharp "agh!"
        ("climber", "impact", 4, 0.25f, 0.55f),      // the wind knocked out of him
        ("climber", "sad", 4, 1.5f, 3.05f),          // the long falling cry
        ("climber", "jump", 4, 0.2f, 0.45f),         // "hup"
        ("climber", "whuh", 4, 0.2f, 0.5f),          // an in-drawn gasp
        ("pot", "clunk", 4, 0.3f, 1.0f),
        ("pot", "hardclunk", 4, 0.6f, 2.0f),         // rings on
        ("pot", "roll", 4, 0.5f, 1.05f),
        ("pot", "scrape", 4, 0.4f, 0.85f),
        ("pot", "splash", 4, 0.3f, 0.65f),
        ("pot", "rattle", 2, 0.5f, 2.0f),
        ("pot", "groan", 1, 0.8f, 3.0f),
        ("props", "wood", 4, 0.1f, 0.6f),
        ("props", "metal", 4, 0.3f, 2.0f),
        ("props", "plastic", 4, 0.1f, 0.5f),
        ("props", "cardboard", 4, 0.1f, 0.6f),
        ("props", "furniture", 4, 0.3f, 1.5f),
        ("water", "splashsmall", 4, 0.2f, 0.55f),
        ("water", "splashlarge", 4, 0.8f, 1.6f),
        ("ambience", "bells", 1, 20f, 40f),
        ("ambience", "snow", 1, 20f, 40f),
        ("ambience", "space", 1, 20f, 40f),
        ("ambience", "shore", 1, 20f, 40f),
        ("ambience", "scaffold", 1, 20f, 40f),
        ("ambience", "glasshouse", 1, 20f, 40f),
        ("ambience", "ridges", 1, 20f, 40f),
    ];

    public static TheoryData<string, string> FamilyNames()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in Families) data.Add(f.Folder, f.Family);
        return data;
    }

    public static TheoryData<string> Loops()
    {
        var data = new TheoryData<string>();
        foreach (var f in Families.Where(f => f.Folder == "ambience")) data.Add(f.Family);
        return data;
    }

    static string[] Takes(string folder, string family)
    {
        var dir = Path.Combine(AudioFolder, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, family + "_*.ogg")
            .Where(f => Regex.IsMatch(Path.GetFileNameWithoutExtension(f), "^" + family + "_[0-9]{2}$"))
            .Order(StringComparer.Ordinal).ToArray();
    }

    [Theory]
    [MemberData(nameof(FamilyNames))]
    public void EveryFamily_HasItsTakes_Mono48kHz_Unclipped_AndAsLongAsItsKindOfSound(string folder, string family)
    {
        var (_, _, takes, shortest, longest) = Families.Single(f => f.Folder == folder && f.Family == family);
        var files = Takes(folder, family);
        Assert.True(files.Length >= takes, $"{folder}/{family}: {files.Length} takes, at least {takes} wanted");
        // Numbered from 01 with no gaps, so a take that failed to be written shows.
        for (int i = 0; i < files.Length; i++)
            Assert.Equal($"{family}_{i + 1:00}", Path.GetFileNameWithoutExtension(files[i]));

        foreach (var file in files)
        {
            var clip = AudioClip.LoadOgg(file);
            string name = $"{folder}/{Path.GetFileName(file)}";
            Assert.True(clip.SampleRate == Rate, $"{name}: {clip.SampleRate} Hz");
            Assert.True(clip.Channels == 1, $"{name}: {clip.Channels} channels; positioned sounds are mono");
            Assert.True(clip.Length >= shortest && clip.Length <= longest, $"{name}: {clip.Length:F2} s, expected {shortest}-{longest}");
            float peak = 0;
            foreach (float s in clip.Data) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.True(peak < 1f, $"{name}: clips (peak {peak:F4})");
            Assert.True(peak > AudioMixer.DbToGain(-40f), $"{name}: nearly silent (peak {AudioMixer.GainToDb(peak):F1} dBFS)");
            if (folder != "ambience")
            {
                // A one-shot that starts or stops mid-wave clicks every time it plays.
                Assert.True(MathF.Abs(clip.Data[0]) < 2e-3f && MathF.Abs(clip.Data[^1]) < 2e-3f,
                    $"{name}: starts at {clip.Data[0]:F4} and ends at {clip.Data[^1]:F4}, not on silence");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void EveryPlaceLoop_WrapsFromItsLastSampleToItsFirstWithNoBiggerStepThanItTakesAnyway(string family)
    {
        var files = Takes("ambience", family);
        Assert.NotEmpty(files);
        var clip = AudioClip.LoadOgg(files[0]);
        float[] data = clip.Data.ToArray();
        int frames = clip.Samples;
        float Sample(int i) => data[(i % frames + frames) % frames];

        // The steps within 10 ms either side of the loop point; the wrap itself is the step into sample 0.
        const int Window = Rate / 100;
        var steps = new List<float>();
        float level = 0;
        for (int i = -Window; i < Window; i++)
        {
            if (i != 0) steps.Add(MathF.Abs(Sample(i) - Sample(i - 1)));
            level = MathF.Max(level, MathF.Abs(Sample(i)));
        }
        steps.Sort();
        float wrap = MathF.Abs(Sample(0) - Sample(-1));
        // Noise takes a large step now and then by itself; a click is a step larger than nearly all of them.
        float usual = steps[(int)(steps.Count * 0.99)];
        Assert.True(wrap <= usual, $"{family}: the loop point steps {wrap:F5}; 99% of the steps around it are under {usual:F5}");
        // Both sides still sounding: a seam that is smooth only because it is silent proves nothing.
        Assert.True(level > AudioMixer.DbToGain(-60f), $"{family}: silent at its loop point");

        // And the sound heads the same way on both sides of it: a corner where one sound was cut against
        // another would turn the slope round. (Not a test of the bend at the very sample: the codec's error
        // is smooth inside the file but starts afresh at its ends, a wobble far under any step it takes.)
        float before = Sample(-1) - Sample(-2), after = Sample(1) - Sample(0);
        Assert.True(MathF.Abs(after - before) <= 2 * usual,
            $"{family}: the slope is {before:F5} before the loop point and {after:F5} after it");
    }

    [Fact]
    public void TheWorldSoundFolders_HoldOnlyTakesOfKnownFamilies_WithTheirLicences()
    {
        foreach (var folder in Families.Select(f => f.Folder).Distinct())
        {
            var dir = Path.Combine(AudioFolder, folder);
            Assert.True(Directory.Exists(dir), $"no {dir}");
            var known = Families.Where(f => f.Folder == folder).Select(f => f.Family).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(dir, "*.ogg"))
            {
                // A misspelt or misnumbered file is one the game never plays.
                var m = Regex.Match(Path.GetFileNameWithoutExtension(file), "^([a-z]+)_[0-9]{2}$");
                Assert.True(m.Success && known.Contains(m.Groups[1].Value), $"{folder}/{Path.GetFileName(file)} is no take of a family the game plays");
            }
            var licences = Path.Combine(dir, "LICENSES.txt");
            Assert.True(File.Exists(licences), $"{folder} sounds without {licences}");
            Assert.Contains("copyright", File.ReadAllText(licences), StringComparison.OrdinalIgnoreCase);
        }
    }
}
