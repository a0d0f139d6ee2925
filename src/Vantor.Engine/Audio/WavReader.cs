/*
 * Decodes a RIFF WAVE stream into an AudioClip of float samples. Read checks the twelve-byte file
 * header, then walks the chunks in stream order, keeps the format fields in locals and hands over
 * to ReadData at the first data chunk, so nothing after that chunk is parsed. ReadData refuses
 * unsupported layouts before it allocates, then scales the samples to floats. Content it cannot
 * use raises AudioLoadException with the source, while sample data that ends early just gives a
 * shorter clip.
 */
using System.Buffers.Binary;

namespace Vantor.Engine.Audio;

/// <summary>Reads RIFF WAVE files into clips.</summary>
internal static class WavReader
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Read(Stream stream, string name, string source)
    {
        var header = new byte[12];
        if (ReadFully(stream, header) < 12 || !Tag(header, 0, "RIFF") || !Tag(header, 8, "WAVE"))
            throw new AudioLoadException(source, "not a WAV file (no RIFF/WAVE header)");

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        var chunk = new byte[8];
        // A chunk header cut short by the end of the stream ends the walk, and the throw below
        // reports which chunk was missing.
        while (ReadFully(stream, chunk) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
            if (Tag(chunk, 0, "fmt "))
            {
                // The fields read below reach up to byte 16, and the upper limit keeps a corrupt
                // size from causing a huge allocation.
                if (size < 16 || size > 1024) throw new AudioLoadException(source, $"bad format chunk size {size}");
                var fmt = new byte[size];
                if (ReadFully(stream, fmt) < size) throw new AudioLoadException(source, "the file ends inside the format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // The extensible header carries the real format in the first two bytes of its sub-format.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                haveFormat = true;
                // Chunks are padded to an even length and the pad byte is not counted in the size:
                // a size of 17 takes up 18 bytes.
                if ((size & 1) != 0) Skip(stream, 1);
            }
            else if (Tag(chunk, 0, "data"))
            {
                if (!haveFormat) throw new AudioLoadException(source, "the data chunk comes before the format chunk");
                return ReadData(stream, size, name, source, format, channels, rate, bits);
            }
            else
            {
                Skip(stream, size + (size & 1));
            }
        }
        throw new AudioLoadException(source, haveFormat ? "no data chunk" : "no format chunk");
    }

    static AudioClip ReadData(Stream stream, uint size, string name, string source, int format, int channels, int rate, int bits)
    {
        if (channels is not (1 or 2))
            throw new AudioLoadException(source, $"{channels} channels; only mono and stereo sounds are supported");
        if (rate < AudioClip.MinSampleRate || rate > AudioClip.MaxSampleRate)
            throw new AudioLoadException(source, $"unsupported sample rate {rate} Hz");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24;
        bool ieee = format == FormatFloat && bits == 32;
        if (!pcm && !ieee)
            throw new AudioLoadException(source, $"unsupported sample format {format} with {bits} bits (16-bit PCM or 32-bit float are expected)");

        // The checks above leave bits at 8, 16, 24 or 32 and channels at 1 or 2, so this is never
        // zero; 16-bit stereo gives 4.
        int bytesPerFrame = bits / 8 * channels;
        byte[] bytes;
        int got;
        if (size == 0 || size == uint.MaxValue)
        {
            // Streamed writers leave the size unset; then the data runs to the end of the file.
            var rest = new MemoryStream();
            stream.CopyTo(rest);
            // GetBuffer returns the whole backing array, which can be longer than the data, so got
            // carries the real length.
            bytes = rest.GetBuffer();
            got = (int)rest.Length;
        }
        else
        {
            // Where the length is known, a size that overstates the data is cut to what is left
            // before anything is allocated.
            long want = stream.CanSeek ? Math.Min(size, stream.Length - stream.Position) : size;
            if (want > int.MaxValue) throw new AudioLoadException(source, "the sound is too long");
            bytes = new byte[want];
            got = ReadFully(stream, bytes);
        }
        // Drops a partial last frame so the channels stay paired: 10 bytes of 16-bit stereo become
        // 8, which is 4 samples.
        got -= got % bytesPerFrame;
        int count = got / (bits / 8);
        var samples = new float[count];
        var span = bytes.AsSpan(0, got);
        switch (bits)
        {
            case 8:
                // 8-bit samples are unsigned with silence at 128, so 0 becomes -1 and 128 becomes
                // 0.
                for (int i = 0; i < count; i++) samples[i] = (span[i] - 128) / 128f;
                break;
            case 16:
                for (int i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(i * 2)) / 32768f;
                break;
            case 24:
                for (int i = 0; i < count; i++)
                {
                    // Only the top byte is sign-extended: the bytes 00 00 80 give -8388608, which
                    // scales to -1.
                    int v = span[i * 3] | span[i * 3 + 1] << 8 | (sbyte)span[i * 3 + 2] << 16;
                    samples[i] = v / 8388608f;
                }
                break;
            default:
                for (int i = 0; i < count; i++)
                {
                    float v = BinaryPrimitives.ReadSingleLittleEndian(span.Slice(i * 4));
                    samples[i] = float.IsFinite(v) ? v : 0f;
                }
                break;
        }
        return AudioClip.Wrap(name, samples, channels, rate);
    }

    static bool Tag(byte[] b, int at, string tag) =>
        b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    /// <summary>
    /// One Read may return fewer bytes than asked for, so this repeats until the buffer is full; a
    /// smaller total means the stream ended.
    /// </summary>
    static int ReadFully(Stream s, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = s.Read(buffer.Slice(total));
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    static void Skip(Stream s, long count)
    {
        if (s.CanSeek)
        {
            s.Seek(count, SeekOrigin.Current);
            return;
        }
        Span<byte> scratch = stackalloc byte[4096];
        while (count > 0)
        {
            int n = s.Read(scratch.Slice(0, (int)Math.Min(count, scratch.Length)));
            if (n <= 0) return;
            count -= n;
        }
    }
}
