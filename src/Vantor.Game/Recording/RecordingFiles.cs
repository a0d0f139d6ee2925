using System.Globalization;

namespace Vantor.Recording;

/// <summary>Where recordings live and how their files are named: climb-SESSION-001.txt, -002, … in order.</summary>
public static class RecordingFiles
{
    /// <summary>Lines that start with this are for the replay; the input format reads them as comments.</summary>
    public const string Mark = "#!";
    public const string Pattern = "climb-*.txt";
    const string Prefix = "climb-";

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, "recordings");

    /// <summary>A new session's name: the time it began, to the millisecond, so names sort by age.</summary>
    public static string NewSession(DateTime utc) => utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);

    public static string PartPath(string folder, string session, int part) =>
        Path.Combine(folder, $"{Prefix}{session}-{part.ToString("000", CultureInfo.InvariantCulture)}.txt");

    public static string SessionWord(string session) => session;

    /// <summary>The session a file of this name belongs to; null for a name that is no part.</summary>
    public static string? SessionOf(string fileName)
    {
        if (!fileName.StartsWith(Prefix, StringComparison.Ordinal) || !fileName.EndsWith(".txt", StringComparison.Ordinal)) return null;
        var stem = fileName[Prefix.Length..^4];
        int dash = stem.LastIndexOf('-');
        if (dash <= 0 || !int.TryParse(stem[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
        return stem[..dash];
    }

    /// <summary>Every part of the session <paramref name="path"/> belongs to, in order, from the first.</summary>
    public static List<string> Parts(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? ".";
        var session = SessionOf(Path.GetFileName(full));
        if (session == null) return [full];
        var parts = new List<string>();
        for (int part = 1; ; part++)
        {
            var p = PartPath(folder, session, part);
            if (!File.Exists(p)) break;
            parts.Add(p);
        }
        if (parts.Count == 0) parts.Add(full);
        return parts;
    }
}
