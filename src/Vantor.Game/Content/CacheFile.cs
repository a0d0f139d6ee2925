using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Vantor.Content;

/// <summary>
/// One file of the cache folder: entries of bytes, each under a 128-bit key, behind a header that
/// names the kind of file and the code that made it, with a SHA-256 of everything after it. A file
/// is only ever trusted whole: a wrong kind, another code version, a length that does not add up or
/// a checksum that does not match and it is not read at all, so what it held is made again. Files are
/// written beside their place and renamed into it, so a reader sees the old file or the new one,
/// never half of one, and two games writing at once each leave a whole file.
/// </summary>
public static class CacheFile
{
    static ReadOnlySpan<byte> Magic => "VANTORC1"u8;

    // Magic, kind, code version, entry count, payload length, payload hash.
    const int HeaderSize = 8 + 4 + 16 + 4 + 8 + 32;
    const int EntryHeader = 16 + 4;

    /// <summary>
    /// The entries of the file at <paramref name="path"/> when it is whole and of this kind and code;
    /// null otherwise, with why in <paramref name="why"/> (empty when there was simply no file).
    /// </summary>
    public static Dictionary<UInt128, ReadOnlyMemory<byte>>? Read(string path, string kind, out string why)
    {
        why = "";
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return null;
        }
        return Parse(bytes, kind, out why);
    }

    /// <summary>The entries of a cache file's bytes, as <see cref="Read"/> checks them.</summary>
    public static Dictionary<UInt128, ReadOnlyMemory<byte>>? Parse(byte[] bytes, string kind, out string why)
    {
        var span = bytes.AsSpan();
        if (span.Length < HeaderSize || !span[..8].SequenceEqual(Magic)) { why = "not a cache file"; return null; }
        if (!span.Slice(8, 4).SequenceEqual(Kind(kind))) { why = "a cache file of another kind"; return null; }
        if (!span.Slice(12, 16).SequenceEqual(CacheFolder.CodeVersion)) { why = "made by another version of the game"; return null; }
        int count = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(28, 4));
        long length = BinaryPrimitives.ReadInt64LittleEndian(span.Slice(32, 8));
        if (count < 0 || length != span.Length - HeaderSize) { why = "cut short or padded"; return null; }
        var payload = span[HeaderSize..];
        if (!SHA256.HashData(payload).AsSpan().SequenceEqual(span.Slice(40, 32))) { why = "damaged (its checksum does not match)"; return null; }
        var entries = new Dictionary<UInt128, ReadOnlyMemory<byte>>(count);
        int at = HeaderSize;
        for (int i = 0; i < count; i++)
        {
            if (bytes.Length - at < EntryHeader) { why = "has fewer entries than it says"; return null; }
            var key = BinaryPrimitives.ReadUInt128LittleEndian(span.Slice(at, 16));
            int size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at + 16, 4));
            at += EntryHeader;
            if (size < 0 || size > bytes.Length - at) { why = "has an entry longer than the file"; return null; }
            entries[key] = new ReadOnlyMemory<byte>(bytes, at, size);
            at += size;
        }
        if (at != bytes.Length) { why = "has bytes after its last entry"; return null; }
        why = "";
        return entries;
    }

    /// <summary>
    /// Writes the entries to <paramref name="path"/> in one piece (folders made as needed). A cache that
    /// cannot be written is no fault: false, with why in <paramref name="why"/>, and the game goes on.
    /// </summary>
    public static bool Write(string path, string kind, IReadOnlyCollection<KeyValuePair<UInt128, ReadOnlyMemory<byte>>> entries, out string why)
    {
        why = "";
        var bytes = Serialize(kind, entries);
        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            // Not forced to the disk: that would hold up every other write of the machine (the game's own
            // settings among them) for a file that is checked whole when read, and made again if torn.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(bytes);
            File.Move(temp, path, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return false;
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The bytes of a cache file holding <paramref name="entries"/>.</summary>
    public static byte[] Serialize(string kind, IReadOnlyCollection<KeyValuePair<UInt128, ReadOnlyMemory<byte>>> entries)
    {
        long length = 0;
        foreach (var e in entries) length += EntryHeader + e.Value.Length;
        var bytes = new byte[checked(HeaderSize + length)];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        Kind(kind).CopyTo(span[8..]);
        CacheFolder.CodeVersion.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], entries.Count);
        BinaryPrimitives.WriteInt64LittleEndian(span[32..], length);
        int at = HeaderSize;
        foreach (var (key, value) in entries)
        {
            BinaryPrimitives.WriteUInt128LittleEndian(span[at..], key);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 16)..], value.Length);
            at += EntryHeader;
            value.Span.CopyTo(span[at..]);
            at += value.Length;
        }
        SHA256.HashData(span[HeaderSize..], span.Slice(40, 32));
        return bytes;
    }

    static byte[] Kind(string kind)
    {
        var k = Encoding.ASCII.GetBytes(kind);
        if (k.Length != 4) throw new ArgumentException("a cache file's kind is four letters", nameof(kind));
        return k;
    }

    /// <summary>A key from what the entry was made of: the first 128 bits of its SHA-256, with the code version in it.</summary>
    public static UInt128 Key(ReadOnlySpan<byte> recipe)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(CacheFolder.CodeVersion);
        hash.AppendData(recipe);
        Span<byte> digest = stackalloc byte[32];
        hash.GetHashAndReset(digest);
        return BinaryPrimitives.ReadUInt128LittleEndian(digest);
    }
}
