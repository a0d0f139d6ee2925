namespace Vantor.Engine.Audio;

/// <summary>
/// A sound held in memory: float PCM samples, mono or interleaved stereo, at any sample rate.
/// Clips at other rates than the mixer's are resampled while they play.
/// </summary>
public sealed class AudioClip
{
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 384000;

    readonly float[] data;

    public string Name { get; }

    /// <summary>
    /// The family a sound belongs to ("climber/strain", "pot/clunk" …); the mixer counts the plays of each
    /// family so a run can say what it heard. Null for sounds nobody counts.
    /// </summary>
    public string? Family { get; set; }

    /// <summary>1 (mono) or 2 (interleaved left, right).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Sample frames (one value per channel each).</summary>
    public int Samples { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)((double)Samples / SampleRate);

    /// <summary>The samples, interleaved when stereo.</summary>
    public ReadOnlySpan<float> Data => data;

    internal float[] RawData => data;

    AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        data = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Samples = samples.Length / channels;
    }

    /// <summary>Makes a clip from samples (copied), mono or interleaved stereo.</summary>
    public static AudioClip FromSamples(string name, float[] data, int channels, int rate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        Check(name, data.Length, channels, rate);
        return new AudioClip(name, (float[])data.Clone(), channels, rate);
    }

    /// <summary>Makes a clip that keeps <paramref name="data"/> itself; the caller must not change it afterwards.</summary>
    internal static AudioClip Wrap(string name, float[] data, int channels, int rate)
    {
        Check(name, data.Length, channels, rate);
        return new AudioClip(name, data, channels, rate);
    }

    static void Check(string name, int length, int channels, int rate)
    {
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"sound '{name}': a clip has 1 or 2 channels");
        if (rate < MinSampleRate || rate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(rate), rate, $"sound '{name}': the sample rate must be {MinSampleRate} to {MaxSampleRate} Hz");
        if (length % channels != 0)
            throw new ArgumentException($"sound '{name}': {length} samples do not divide into {channels} channels", "data");
    }

    /// <summary>Loads a WAV or Ogg Vorbis file, chosen by its extension.</summary>
    public static AudioClip Load(string path)
    {
        string ext = Path.GetExtension(path);
        if (ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase)) return LoadOgg(path);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return LoadWav(path);
        throw new AudioLoadException(path, $"unknown sound file type '{ext}' (expected .wav or .ogg)");
    }

    /// <summary>Loads a WAV file: 8, 16 or 24-bit integer PCM, or 32-bit float; mono or stereo.</summary>
    public static AudioClip LoadWav(string path) => FromFile(path, WavReader.Read);

    /// <summary>Reads a WAV from a stream; <paramref name="name"/> names the clip and any error.</summary>
    public static AudioClip LoadWav(Stream stream, string name) => Decode(name, () => WavReader.Read(stream, name, name));

    /// <summary>Loads an Ogg Vorbis file, decoded in full.</summary>
    public static AudioClip LoadOgg(string path) => FromFile(path, DecodeOgg);

    /// <summary>Decodes Ogg Vorbis from a stream; <paramref name="name"/> names the clip and any error.</summary>
    public static AudioClip LoadOgg(Stream stream, string name) => Decode(name, () => DecodeOgg(stream, name, name));

    /// <summary>Opens the file and reads it; the clip is named after the file, errors name its path.</summary>
    static AudioClip FromFile(string path, Func<Stream, string, string, AudioClip> read)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Decode(path, () =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            return read(stream, Path.GetFileNameWithoutExtension(path), path);
        });
    }

    /// <summary>Runs a decoder and turns whatever it throws into an error that names <paramref name="source"/>.</summary>
    static AudioClip Decode(string source, Func<AudioClip> decode)
    {
        try
        {
            return decode();
        }
        catch (Exception e) when (e is not AudioLoadException && IsDecodeFailure(e))
        {
            throw new AudioLoadException(source, e.Message, e);
        }
    }

    static bool IsDecodeFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException
            or NotSupportedException or IndexOutOfRangeException or OverflowException or InvalidDataException;

    static AudioClip DecodeOgg(Stream stream, string name, string source)
    {
        using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels is not (1 or 2))
            throw new AudioLoadException(source, $"{channels} channels; only mono and stereo sounds are supported");
        long expected = reader.TotalSamples;
        var samples = new float[expected > 0 && expected < int.MaxValue / channels ? (int)expected * channels : rate * channels];
        int filled = 0;
        float[]? probe = null;
        while (true)
        {
            if (filled == samples.Length)
            {
                // The length the file states is nearly always right: look for more before doubling a buffer that
                // is already whole (a 30 s loop would otherwise pass through three times its size on the way).
                probe ??= new float[4096 * channels];
                int more = reader.ReadSamples(probe, 0, probe.Length);
                if (more <= 0) break;
                if (samples.Length > int.MaxValue / 2) throw new AudioLoadException(source, "the sound is too long");
                Array.Resize(ref samples, Math.Max(samples.Length * 2, filled + more));
                Array.Copy(probe, 0, samples, filled, more);
                filled += more;
                continue;
            }
            // Whole frames only: the reader hands out interleaved samples.
            int room = (samples.Length - filled) / channels * channels;
            int read = reader.ReadSamples(samples, filled, room);
            if (read <= 0) break;
            filled += read;
        }
        filled -= filled % channels;
        if (filled != samples.Length) Array.Resize(ref samples, filled);
        return Wrap(name, samples, channels, rate);
    }
}

/// <summary>A sound file could not be read or decoded; the message names the file.</summary>
public sealed class AudioLoadException : IOException
{
    /// <summary>The file (or stream name) that failed.</summary>
    public string File { get; }

    /// <summary>What was wrong, without the file name.</summary>
    public string Reason { get; }

    public AudioLoadException(string file, string reason, Exception? inner = null)
        : base($"cannot load sound '{file}': {reason}", inner)
    {
        File = file;
        Reason = reason;
    }
}
