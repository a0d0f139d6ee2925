using System.Globalization;

namespace Vantor.Device;

/// <summary>How much memory the machine has, in megabytes, as its operating system tells it.</summary>
public static class SystemMemory
{
    public static int Megabytes()
    {
        if (OperatingSystem.IsLinux() && FromMeminfo("/proc/meminfo") is { } mb) return mb;
        // Elsewhere (and in a container without /proc) the runtime's view of the machine's
        // memory is the best answer there is short of per-system calls.
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    /// <summary>The "MemTotal:" line of a meminfo file, or null when there is none to read.</summary>
    public static int? FromMeminfo(string path)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 1 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) && kb > 0)
                    return (int)Math.Min(int.MaxValue, kb / 1024);
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }
}
