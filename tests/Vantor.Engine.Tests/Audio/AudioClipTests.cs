/*
 * Tests how audio clips are built from raw samples and loaded from WAV and Ogg files, and how a
 * WAV output writes the mix to disk. Most WAV input is assembled in memory by a small builder,
 * written to a temporary directory owned by the test instance, and loaded back through the public
 * entry points. Failure cases check that the error text names the clip or file, since that text is
 * what a user has to go on. The round-trip test sends one mix to a file and to memory, then
 * compares the two.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Vantor.Engine.Audio;

namespace Vantor.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own directory and fixed
    /// names such as mix.wav cannot collide between cases. Dispose removes the directory with its
    /// contents.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("vantor-audio-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string Temp(string name) => Path.Combine(dir, name);

    /// <summary>
    /// The compiler fills in the second argument with the path of this source file, so fixtures are
    /// read from the source folder, not the build output. The lookup fails if the tests run where
    /// that path does not exist.
    /// </summary>
    static string Fixture(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, name);

    /// <summary>
    /// Frames are values divided by channels, and seconds are frames divided by rate: 48000 stereo
    /// values make 24000 frames, which last 0.5 s at 48000. An empty clip is allowed and lasts 0 s.
    /// </summary>
    [Theory]
    // values, channels, rate, frames, seconds
    [InlineData(48000, 1, 48000, 48000, 1f)]
    [InlineData(48000, 2, 48000, 24000, 0.5f)]
    [InlineData(11025, 1, 22050, 11025, 0.5f)]
    [InlineData(0, 2, 44100, 0, 0f)]
    public void FromSamples_CountsFramesAndSeconds(int values, int channels, int rate, int frames, float seconds)
    {
        var clip = AudioClip.FromSamples("c", new float[values], channels, rate);

        Assert.Equal(frames, clip.Samples);
        Assert.Equal(seconds, clip.Length, 1e-6);
        Assert.Equal(channels, clip.Channels);
    }

    /// <summary>
    /// The rows break one rule each: no channels, more than two channels, 11 values that do not
    /// divide into stereo frames, a rate too low and a rate too high.
    /// </summary>
    [Theory]
    // values, channels, rate
    [InlineData(10, 0, 48000)]
    [InlineData(12, 3, 48000)]
    [InlineData(11, 2, 48000)]
    [InlineData(10, 1, 10)]
    [InlineData(10, 1, 1_000_000)]
    public void FromSamples_RejectsImpossibleShapes(int values, int channels, int rate)
    {
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException; Throws would demand the exact type.
        var e = Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples("bad one", new float[values], channels, rate));
        Assert.Contains("bad one", e.Message);
    }

    [Fact]
    public void FromSamples_KeepsItsOwnCopy()
    {
        var data = new float[] { 0.25f, 0.5f };
        var clip = AudioClip.FromSamples("c", data, 1, 48000);
        data[0] = 1;

        Assert.Equal(0.25f, clip.Data[0]);
    }

    /// <summary>A RIFF WAVE file: an optional odd-sized chunk first, then the format, then the data.</summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool junkFirst = true)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (junkFirst)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // RIFF leaves the pad byte out of the declared size, so 3 is written although 4 bytes
            // follow. A reader that skips just 3 lands one byte early and misreads the next chunk
            // header.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });   // padded to even
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(extensible ? 40 : 16);
        // In the extensible layout the tag is 0xFFFE and the real format code moves to the first
        // two bytes of the sub-format field written below.
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            // The extension holds 2 + 4 + 2 + 14 = 22 bytes. With the 16 basic bytes and this
            // 2-byte count, that gives the chunk size of 40 declared above.
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(3);
            w.Write((ushort)format);
            w.Write(new byte[14]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size is known once everything is written, so the 0 placed at offset 4 is
        // patched here. It leaves out the 8 bytes of the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Integer samples are divided by half their range, and 8-bit ones are unsigned around 128: 192
    /// gives (192 - 128) / 128 = 0.5. The 24-bit bytes 0, 0, 0x40 are 4194304 / 8388608 = 0.5,
    /// little-endian. A NaN in a float file must load as 0.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Formats => new()
    {
        { "8-bit", Wav(1, 1, 22050, 8, new byte[] { 128, 255, 0, 192 }), 1, new[] { 0f, 127f / 128, -1f, 0.5f } },
        { "16-bit stereo", Wav(1, 2, 44100, 16, Int16s(0, 16384, -32768, 32767)), 2, new[] { 0f, 0.5f, -1f, 32767f / 32768 } },
        { "24-bit", Wav(1, 1, 48000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0x80, 0xFF, 0xFF, 0xFF }), 1, new[] { 0.5f, -1f, -1f / 8388608 } },
        { "float", Wav(3, 1, 48000, 32, Floats(0.25f, -0.75f, float.NaN)), 1, new[] { 0.25f, -0.75f, 0f } },
        { "extensible float stereo", Wav(3, 2, 48000, 32, Floats(0.1f, 0.2f), extensible: true), 2, new[] { 0.1f, 0.2f } },
        { "extensible 16-bit, no extra chunk", Wav(1, 1, 8000, 16, Int16s(-16384), extensible: true, junkFirst: false), 1, new[] { -0.5f } },
    };

    static byte[] Int16s(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        return b;
    }

    static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void LoadWav_ReadsEachSampleFormat(string format, byte[] file, int channels, float[] samples)
    {
        string path = Temp(format.Replace(' ', '_') + ".wav");
        File.WriteAllBytes(path, file);

        var clip = AudioClip.LoadWav(path);

        Assert.Equal(channels, clip.Channels);
        // Exact equality works because dividing these integers by a power of two loses nothing in
        // a float, and float samples pass through unchanged.
        Assert.Equal(samples, clip.Data.ToArray());
        Assert.Equal(Path.GetFileNameWithoutExtension(path), clip.Name);
    }

    /// <summary>
    /// The "no data" row cuts the last 10 bytes, which are the 8-byte data header and its single
    /// 16-bit sample, so the file ends right after the format chunk.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "empty", Array.Empty<byte>(), "not a WAV file" },
        { "text", Encoding.ASCII.GetBytes("hello there, not a sound at all"), "not a WAV file" },
        { "no data", Wav(1, 1, 48000, 16, Int16s(1))[..^10], "no data chunk" },
        { "six channels", Wav(1, 6, 48000, 16, Int16s(1, 2, 3, 4, 5, 6)), "6 channels" },
        { "12-bit", Wav(1, 1, 48000, 12, Int16s(1)), "unsupported sample format" },
        { "a-law", Wav(6, 1, 8000, 8, new byte[] { 1 }), "unsupported sample format" },
        { "silly rate", Wav(1, 1, 7, 16, Int16s(1)), "sample rate" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void LoadWav_Refuses_NamingTheFile(string name, byte[] file, string reason)
    {
        string path = Temp(name + ".wav");
        File.WriteAllBytes(path, file);

        var e = Assert.Throws<AudioLoadException>(() => AudioClip.LoadWav(path));

        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("missing.wav")]
    [InlineData("missing.ogg")]
    [InlineData("sound.mp3")]
    public void Load_MissingOrUnknownFiles_NameTheFile(string name)
    {
        string path = Temp(name);
        // The mp3 file has to exist, so that its failure comes from the unknown type and not from
        // a file that is not there.
        if (name.EndsWith(".mp3")) File.WriteAllBytes(path, new byte[16]);

        var e = Assert.Throws<AudioLoadException>(() => AudioClip.Load(path));

        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void WavFileOutput_ThatCannotWrite_SaysWhyInsteadOfThrowing()
    {
        // /dev/full takes the file open and refuses every byte, as a full disk does.
        var wav = new WavFileOutput("/dev/full");
        var block = new float[48000];
        for (int i = 0; i < 10; i++) wav.Write(block, 48000);
        // Flushing pushes out whatever is still buffered, so the failed write has surfaced before
        // Failure is read. The expected word comes from the system's "No space left on device"
        // message.
        wav.Flush();
        wav.Dispose();

        Assert.NotNull(wav.Failure);
        Assert.Contains("space", wav.Failure, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void WavFileOutput_WritesExactlyTheMixedFrames_AndReadsBack()
    {
        string path = Temp("mix.wav");
        var memory = new MemoryAudioOutput();
        var wav = new WavFileOutput(path);
        // The rig is disposed at the end of this block, before the file, so the mixer is finished
        // with the output by the time it closes.
        using (var rig = new AudioRig(output: new Tee(wav, memory)))
        {
            var tone = Synth.ToClip("tone", Synth.Tone(2f, 441f, amplitude: 0.5f));
            var source = rig.Source(tone);
            // Panning halves the left channel and leaves the right at full level, so swapped
            // channels would show up in the comparison below.
            source.PanStereo = 0.5f;
            source.Play();
            rig.Tick(30);
            wav.Flush();
            Assert.Equal(24000, AudioClip.LoadWav(path).Samples);   // valid mid-way
            rig.Tick(30);
        }
        wav.Dispose();

        var bytes = File.ReadAllBytes(path);
        // 60 ticks of 800 frames make 48000 frames, each with two channels of two bytes. The
        // header takes 44 bytes, and the RIFF size is 36 plus the data because it skips the first
        // 8.
        const int dataBytes = 48000 * 2 * 2;
        Assert.Equal(44 + dataBytes, bytes.Length);
        Assert.Equal(36 + dataBytes, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(48000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(48000 * 4, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(dataBytes, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));

        var clip = AudioClip.LoadWav(path);
        Assert.Equal((2, 48000, 48000), (clip.Channels, clip.SampleRate, clip.Samples));
        var mixed = memory.Samples;
        // The tolerance is about two 16-bit steps, enough for the rounding done when floats are
        // stored as integers.
        for (int i = 0; i < mixed.Length; i++) Assert.Equal(mixed[i], clip.Data[i], 1f / 16000);
        Assert.Equal(0.5f, memory.Peak(), 1e-3);
    }

    [Fact]
    public void LoadOgg_DecodesAStereoFileInFull()
    {
        // 0.25 s at 44.1 kHz: 440 Hz on the left, 880 Hz on the right, both at half scale.
        var clip = AudioClip.LoadOgg(Fixture("tones.ogg"));

        Assert.Equal((2, 44100, 11025), (clip.Channels, clip.SampleRate, clip.Samples));
        // A sine crosses zero twice a cycle: 440 Hz over 0.25 s gives about 220 crossings, and 220
        // / 2 / 0.25 = 440. The 2% slack covers a crossing lost at either end.
        Assert.Equal(440, ZeroCrossings(clip.Data, 0, 2) / 2 / clip.Length, 440 * 0.02);
        Assert.Equal(880, ZeroCrossings(clip.Data, 1, 2) / 2 / clip.Length, 880 * 0.02);
        Assert.InRange(Synth.Peak(clip.Data), 0.45f, 0.56f);
    }

    [Fact]
    public void LoadOgg_OfAnythingElse_NamesTheFile()
    {
        string path = Temp("fake.ogg");
        File.WriteAllBytes(path, Wav(1, 1, 48000, 16, Int16s(1, 2, 3)));

        var e = Assert.Throws<AudioLoadException>(() => AudioClip.LoadOgg(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// Counts sign changes in one channel: start picks the channel and stride is the channel count.
    /// Zero counts as positive, so 1, -1, 0, 2 has two crossings. Input with fewer than two samples
    /// in the channel gives 0.
    /// </summary>
    internal static int ZeroCrossings(ReadOnlySpan<float> x, int start = 0, int stride = 1)
    {
        int n = 0;
        for (int i = start + stride; i < x.Length; i += stride)
            if ((x[i - stride] < 0) != (x[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// Hands the same block to several outputs in order. It forwards writes and nothing else, so
    /// the test flushes and disposes the file output itself.
    /// </summary>
    sealed class Tee(params IAudioOutput[] outputs) : IAudioOutput
    {
        public void Write(ReadOnlySpan<float> interleavedStereo, int sampleRate)
        {
            foreach (var o in outputs) o.Write(interleavedStereo, sampleRate);
        }
    }
}
