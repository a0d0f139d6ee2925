using System.Text.RegularExpressions;
using Vantor.Content;
using Vantor.Engine.Audio;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// The committed recordings and music as the game will decode them: every clip loads, has the rate,
/// channels and length the narrator expects and leaves headroom, and the piano bed loops without a click.
/// </summary>
public partial class AudioContentTests
{
    const int Rate = 48000;
    static readonly float PeakLimit = AudioMixer.DbToGain(-1f);

    static string AudioFolder => Path.Combine(
        ContentFolder.Find("audio") ?? throw new DirectoryNotFoundException("no content/audio folder above the tests"), "audio");

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(AudioFolder, "*.ogg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(AudioFolder, file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClip_DecodesAt48kHzWithSaneLengthAndPeakUnderMinusOneDbfs(string relative)
    {
        var clip = AudioClip.LoadOgg(Path.Combine(AudioFolder, relative));
        string folder = Path.GetDirectoryName(relative)!, name = Path.GetFileNameWithoutExtension(relative);

        Assert.Equal(Rate, clip.SampleRate);
        var (channels, shortest, longest) = (folder, name) switch
        {
            ("voice", _) => (1, 0.5f, 30f),
            ("music", "piano-bed") => (2, 90f, 600f),
            ("music", "credits") => (2, 90f, 115f),
            ("music", _) => (2, 10f, 25f),
            // The world's sounds; their families and lengths are held in WorldSoundFileTests.
            ("climber" or "pot" or "props" or "water", _) => (1, 0.1f, 3.5f),
            ("ambience", _) => (1, 20f, 40f),
            _ => throw new Xunit.Sdk.XunitException($"{relative}: no clip is expected in that folder"),
        };
        Assert.Equal(channels, clip.Channels);
        Assert.InRange(clip.Length, shortest, longest);

        float peak = 0;
        foreach (float s in clip.Data) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.True(peak < PeakLimit, $"{relative}: peak {AudioMixer.GainToDb(peak):F2} dBFS");
        // A clip that is nearly silent would be a failed recording, not a quiet one.
        Assert.True(peak > AudioMixer.DbToGain(-30f), $"{relative}: peak only {AudioMixer.GainToDb(peak):F2} dBFS");
    }

    [Fact]
    public void ThePianoBed_RunsFromItsLastSampleIntoItsFirstLikeAnyTwoNeighbours()
    {
        var bed = AudioClip.LoadOgg(Path.Combine(AudioFolder, "music", "piano-bed.ogg"));
        float[] data = bed.Data.ToArray();
        int frames = bed.Samples;
        // Neighbouring steps are compared where the loop wraps, 10 ms each side: over the whole clip the loud
        // attacks would hide a click in a quiet passage.
        const int Window = Rate / 100;
        for (int ch = 0; ch < 2; ch++)
        {
            float Sample(int i) => data[((i % frames + frames) % frames) * 2 + ch];
            var steps = new List<float>();
            for (int i = -Window; i < Window; i++)
                if (i != 0) steps.Add(MathF.Abs(Sample(i) - Sample(i - 1)));
            steps.Sort();
            float typical = steps[steps.Count / 2];
            float seam = MathF.Abs(Sample(0) - Sample(-1));
            Assert.True(seam <= 3 * typical, $"channel {ch}: the loop point jumps {seam:F5}, the median step around it is {typical:F5}");
            // Both ends still sounding: a seam that is smooth only because it is silent proves nothing.
            float level = 0;
            for (int i = -Window; i < Window; i++) level = MathF.Max(level, MathF.Abs(Sample(i)));
            Assert.True(level > AudioMixer.DbToGain(-50f), $"channel {ch}: the bed is silent at its loop point");
        }
    }

    [Fact]
    public void EachClipFolder_HasTheLicencesOfWhatMadeIt_AndVoiceClipsAreSpokenTerms()
    {
        foreach (var folder in new[] { "voice", "music" })
        {
            var dir = Path.Combine(AudioFolder, folder);
            if (!Directory.Exists(dir) || !Directory.EnumerateFiles(dir, "*.ogg").Any()) continue;
            var licences = Path.Combine(dir, "LICENSES.txt");
            Assert.True(File.Exists(licences), $"{folder} clips without {licences}");
            Assert.Contains("copyright", File.ReadAllText(licences), StringComparison.OrdinalIgnoreCase);
        }
        var voice = Path.Combine(AudioFolder, "voice");
        if (!Directory.Exists(voice)) return;
        foreach (var file in Directory.EnumerateFiles(voice, "*.ogg"))
            Assert.Matches(Spoken(), Path.GetFileNameWithoutExtension(file));
    }

    [Fact]
    public void EverySpokenLineOfTheNarrationTable_HasItsClip_AndNoClipIsLeftOver()
    {
        // The table is written on its own; until it is here there is nothing to hold the clips against.
        var root = ContentFolder.Find("localization");
        if (root == null) return;
        var table = Path.Combine(root, "localization", "narration.tsv");
        if (!File.Exists(table)) return;

        var spoken = new SortedSet<string>(StringComparer.Ordinal);
        bool header = false;
        foreach (var line in File.ReadLines(table))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!header) { header = true; continue; }
            string term = line.Split('\t')[0];
            if (Spoken().IsMatch(term)) spoken.Add(term);
        }
        var clips = new SortedSet<string>(
            Directory.EnumerateFiles(Path.Combine(AudioFolder, "voice"), "*.ogg").Select(f => Path.GetFileNameWithoutExtension(f)!),
            StringComparer.Ordinal);

        Assert.Empty(spoken.Except(clips));
        Assert.Empty(clips.Except(spoken));
    }

    [GeneratedRegex("^DIALOG_(KEY_[A-Z0-9_]+|OBS_[A-Z0-9_]+_[123]|CONDOLENCE_[0-9]{2,}|STUCK_ANTENNA|MOUSE_CLICKED)$")]
    private static partial Regex Spoken();
}
