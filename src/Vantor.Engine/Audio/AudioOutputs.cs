using System.Buffers.Binary;

namespace Vantor.Engine.Audio;

/// <summary>Where the mixed sound goes: a device, a file, memory or nowhere. Written from the game loop.</summary>
public interface IAudioOutput
{
    /// <summary>Takes the next stretch of the mix, interleaved stereo floats (nominally -1..1).</summary>
    void Write(ReadOnlySpan<float> interleavedStereo, int sampleRate);
}

/// <summary>Drops the mix; the mixer still sums (unlike no output at all).</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo, int sampleRate) => FramesWritten += interleavedStereo.Length / 2;
}

/// <summary>Keeps everything that was mixed, for tests and tools.</summary>
public sealed class MemoryAudioOutput : IAudioOutput
{
    float[] samples = new float[AudioSystem.SampleRate * 2];
    int count;

    /// <summary>Everything mixed so far, interleaved stereo.</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, count);

    /// <summary>Stereo frames kept.</summary>
    public int Frames => count / 2;

    public int SampleRate { get; private set; } = AudioSystem.SampleRate;

    /// <summary>How many times the mixer wrote.</summary>
    public int Writes { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo, int sampleRate)
    {
        SampleRate = sampleRate;
        Writes++;
        if (count + interleavedStereo.Length > samples.Length)
            Array.Resize(ref samples, Math.Max(samples.Length * 2, count + interleavedStereo.Length));
        interleavedStereo.CopyTo(samples.AsSpan(count));
        count += interleavedStereo.Length;
    }

    /// <summary>The left and right samples of one frame.</summary>
    public (float Left, float Right) Frame(int frame) => (samples[frame * 2], samples[frame * 2 + 1]);

    /// <summary>The largest absolute sample over frames [start, start + frames), both channels.</summary>
    public float Peak(int start = 0, int frames = int.MaxValue)
    {
        int from = Math.Clamp(start, 0, Frames) * 2;
        int to = (int)Math.Min((long)Math.Clamp(start, 0, Frames) + frames, Frames) * 2;
        float peak = 0;
        for (int i = from; i < to; i++) peak = MathF.Max(peak, MathF.Abs(samples[i]));
        return peak;
    }

    public void Clear() => count = 0;
}

/// <summary>
/// Writes the mix to a 16-bit PCM stereo WAV file. The header's sizes are patched at
/// <see cref="Flush"/> and <see cref="Dispose"/>, so the file is valid after either.
/// </summary>
public sealed class WavFileOutput : IAudioOutput, IDisposable
{
    const int HeaderBytes = 44;
    // A RIFF size is 32-bit: stop before the file would overflow it (about six hours at 48 kHz).
    const long MaxDataBytes = uint.MaxValue - HeaderBytes - 8;

    readonly FileStream file;
    byte[] scratch = new byte[8192];
    long dataBytes;
    int sampleRate;
    bool disposed;

    public string Path { get; }
    public long FramesWritten => dataBytes / 4;

    /// <summary>
    /// Why writing the file failed (a full disk, a device that takes nothing), or null. After a
    /// failure nothing more is written; the game goes on, and the host reports it at the end.
    /// </summary>
    public string? Failure { get; private set; }

    public WavFileOutput(string path, int sampleRate = AudioSystem.SampleRate)
    {
        Path = path;
        this.sampleRate = sampleRate;
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read, 1 << 16);
        WriteHeader();
    }

    public void Write(ReadOnlySpan<float> interleavedStereo, int rate)
    {
        if (disposed) return;
        if (dataBytes == 0) sampleRate = rate;
        long room = (MaxDataBytes - dataBytes) / 4 * 2;
        int count = (int)Math.Min(interleavedStereo.Length & ~1, room);
        if (count <= 0) return;
        if (scratch.Length < count * 2) scratch = new byte[count * 2];
        var bytes = scratch.AsSpan(0, count * 2);
        for (int i = 0; i < count; i++)
        {
            float v = interleavedStereo[i];
            int s = float.IsNaN(v) ? 0 : (int)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.Slice(i * 2), (short)s);
        }
        try
        {
            file.Write(bytes);
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            Fail(e);
            return;
        }
        dataBytes += bytes.Length;
    }

    void Fail(Exception e) => Failure ??= e.Message;

    /// <summary>Patches the header and pushes everything to disk; writing can go on afterwards.</summary>
    public void Flush()
    {
        if (disposed || Failure != null) return;
        try
        {
            long end = file.Position;
            file.Position = 0;
            WriteHeader();
            file.Position = end;
            file.Flush(flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            Fail(e);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        Flush();
        disposed = true;
        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            Fail(e);
        }
    }

    void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        const int channels = 2, bits = 16, blockAlign = channels * bits / 8;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(4), (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(h.Slice(8));
        "fmt "u8.CopyTo(h.Slice(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(22), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(28), (uint)(sampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(32), blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h.Slice(34), bits);
        "data"u8.CopyTo(h.Slice(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.Slice(40), (uint)dataBytes);
        file.Write(h);
    }
}
