namespace Vantor.Desktop;

/// <summary>
/// Looks at the files and folders a run will write before the run begins, so that a report that
/// cannot be written is said at once rather than after an hour of headless climbing.
/// </summary>
public static class OutputCheck
{
    // Enough to find a disk that is full, small enough to leave no trace worth speaking of.
    const int ProbeBytes = 64 * 1024;

    /// <summary>What is wrong with writing the file <paramref name="path"/>, or null when it can be written.</summary>
    public static string? FileProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "is a directory";
            var info = new FileInfo(full);
            if (info.Exists && IsDevice(full)) return ProbeExisting(full);
            string? folder = Path.GetDirectoryName(full);
            if (string.IsNullOrEmpty(folder)) return null;
            string? why = MakeFolder(folder);
            if (why != null) return why;
            if (info.Exists)
            {
                // Opened for writing without truncating: the old file stays as it is until the run ends.
                using var _ = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            }
            return Probe(folder);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Describe(e);
        }
    }

    /// <summary>What is wrong with keeping files in the folder <paramref name="path"/>, or null when it can hold them.</summary>
    public static string? FolderProblem(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (File.Exists(full)) return "is a file, not a folder";
            return MakeFolder(full) ?? Probe(full);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Describe(e);
        }
    }

    static string? MakeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return $"cannot be created ({e.Message})";
        }
    }

    /// <summary>Writes and removes a scratch file in <paramref name="folder"/>: room and permission both.</summary>
    static string? Probe(string folder)
    {
        string probe = Path.Combine(folder, $".vantor-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.WriteThrough))
            {
                stream.Write(new byte[ProbeBytes]);
                stream.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (IsFileError(e))
        {
            return Describe(e);
        }
        finally
        {
            try { File.Delete(probe); } catch (Exception e) when (IsFileError(e)) { }
        }
    }

    /// <summary>A device or pipe: the only honest test is to write to it.</summary>
    static string? ProbeExisting(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        stream.Write(new byte[1]);
        stream.Flush();
        return null;
    }

    // .NET tells no file types apart; the devices a run may be pointed at live under /dev.
    static bool IsDevice(string path) => path.StartsWith("/dev/", StringComparison.Ordinal);

    static string Describe(Exception e) => e switch
    {
        IOException io when IsNoSpace(io) => "no space left on its disk",
        UnauthorizedAccessException => "cannot be written (permission denied)",
        DirectoryNotFoundException => $"cannot be created ({e.Message})",
        _ => $"cannot be written ({e.Message})",
    };

    /// <summary>A full disk, by errno (ENOSPC, EDQUOT) or the system's words.</summary>
    public static bool IsNoSpace(IOException e) =>
        (e.HResult & 0xFFFF) is 28 or 122 or 112 || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("quota", StringComparison.OrdinalIgnoreCase);

    static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
