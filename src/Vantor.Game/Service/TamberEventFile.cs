using System.Globalization;
using System.Text;
using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// The events the game submits, kept on the player's own machine and nowhere else: one line per
/// event in a text file of the data folder, "UTC time, identifier, key=value ..." separated by
/// tabs. When the file would pass <see cref="Limit"/> bytes it becomes the ".old" file (replacing
/// the one before) and a fresh file starts, so the two together never hold much more than twice
/// the limit however long the game is played.
/// </summary>
public sealed class TamberEventFile
{
    public const string FileName = "events.log";
    public const string OldFileName = "events.old.log";
    public const long DefaultLimit = 256 * 1024;

    // Bounds on what one event may put in a line, so a single runaway event cannot fill the file.
    const int MaxIdentifier = 120, MaxKey = 80, MaxValue = 400, MaxParameters = 24;

    public string Path { get; }
    public string OldPath { get; }
    public long Limit { get; }

    /// <summary>The clock the lines are stamped with; replaced in tests.</summary>
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    readonly Log log;
    readonly StringBuilder line = new();
    bool failed;

    public TamberEventFile(string folder, Log log, long limit = DefaultLimit)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        OldPath = System.IO.Path.Combine(folder, OldFileName);
        Limit = Math.Max(limit, 1024);
        this.log = log;
    }

    /// <summary>Adds one event. A file that cannot be written is said once in the log and then left alone.</summary>
    public void Append(string eventIdentifier, IReadOnlyDictionary<string, string>? parameters)
    {
        if (failed) return;
        var text = Format(utcNow(), eventIdentifier, parameters);
        int bytes = Utf8.GetByteCount(text);
        try
        {
            var info = new FileInfo(Path);
            if (info.Exists && info.Length + bytes > Limit) File.Move(Path, OldPath, overwrite: true);
            File.AppendAllText(Path, text, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            failed = true;
            log.Warning($"[TamberManager] events are no longer written to '{Path}': {e.Message}");
        }
    }

    /// <summary>One event as its line, with the line feed.</summary>
    public string Format(DateTime utc, string eventIdentifier, IReadOnlyDictionary<string, string>? parameters)
    {
        line.Clear();
        line.Append(utc.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        line.Append('\t');
        Escape(eventIdentifier ?? "", MaxIdentifier, false);
        if (parameters != null)
        {
            int n = 0;
            foreach (var (key, value) in parameters)
            {
                if (n++ == MaxParameters)
                {
                    line.Append("\t…");
                    break;
                }
                line.Append('\t');
                Escape(key ?? "", MaxKey, true);
                line.Append('=');
                Escape(value ?? "", MaxValue, false);
            }
        }
        line.Append('\n');
        return line.ToString();
    }

    // Backslash escapes keep every event on one line and every field readable: tabs and line feeds
    // cannot split it, and an '=' in a key cannot be taken for the separator.
    void Escape(string text, int max, bool isKey)
    {
        int length = Math.Min(text.Length, max);
        if (length < text.Length && length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        for (int i = 0; i < length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': line.Append("\\\\"); break;
                case '\t': line.Append("\\t"); break;
                case '\n': line.Append("\\n"); break;
                case '\r': line.Append("\\r"); break;
                case '=' when isKey: line.Append("\\="); break;
                default:
                    if (char.IsControl(c)) line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else line.Append(c);
                    break;
            }
        }
        if (length < text.Length) line.Append('…');
    }
}
