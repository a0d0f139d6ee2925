using System.Globalization;
using System.Text;

namespace Vantor.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's line log. Lines go to stderr as <c>[I] text</c> and are appended to the log file
/// with a local time stamp in front. Logging never throws: a log file that cannot be opened or
/// written is dropped and the log carries on with stderr alone.
/// </summary>
/// <remarks>
/// Safe to call from any thread; writes are serialised by one lock. <see cref="LineWritten"/> is
/// raised on the writing thread after the line has been written, outside the lock.
/// </remarks>
public sealed class Log : IDisposable
{
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private readonly Lock _gate = new();
    private readonly TextWriter? _stderr;
    private StreamWriter? _file;
    private volatile bool _enabled = true;
    private int _infoCount;
    private int _warningCount;
    private int _errorCount;

    /// <param name="stderr">Where lines are echoed, or null for nowhere.</param>
    /// <param name="filePath">The log file to append to (its folder is created), or null for none.</param>
    public Log(TextWriter? stderr, string? filePath)
    {
        _stderr = stderr;
        if (filePath is null)
        {
            return;
        }

        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // Flushed line by line so that a crash keeps everything logged up to it.
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            Warning($"log: cannot open log file {filePath} ({ex.Message}); logging to stderr only");
        }
    }

    /// <summary>
    /// The least level echoed to stderr; lower lines go to the file only. A player's terminal
    /// hears of problems, not of every start-up step.
    /// </summary>
    public LogLevel TerminalLevel { get; set; } = LogLevel.Info;

    /// <summary>A log that writes nowhere but still counts its lines.</summary>
    public static Log Silent() => new(null, null);

    /// <summary>The off switch: while false nothing is written, counted or raised.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public int InfoCount => Volatile.Read(ref _infoCount);

    public int WarningCount => Volatile.Read(ref _warningCount);

    public int ErrorCount => Volatile.Read(ref _errorCount);

    /// <summary>Raised after each line is written, with the line's text without tag or stamp.</summary>
    public event Action<LogLevel, string>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Closes the log file; later lines still go to stderr.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(LogLevel level, string text)
    {
        if (!_enabled)
        {
            return;
        }

        string tag = level switch
        {
            LogLevel.Info => "[I] ",
            LogLevel.Warning => "[W] ",
            _ => "[E] ",
        };

        lock (_gate)
        {
            switch (level)
            {
                case LogLevel.Info: _infoCount++; break;
                case LogLevel.Warning: _warningCount++; break;
                default: _errorCount++; break;
            }

            if (level >= TerminalLevel)
            {
                WriteStderrLine(tag, text);
            }

            if (_file is not null)
            {
                WriteFileLine(_file, tag, text);
            }
        }

        LineWritten?.Invoke(level, text);
    }

    private void WriteFileLine(StreamWriter file, string tag, string text)
    {
        Span<char> stamp = stackalloc char[StampFormat.Length];
        DateTime.Now.TryFormat(stamp, out int stampLength, StampFormat, CultureInfo.InvariantCulture);
        try
        {
            file.Write(stamp[..stampLength]);
            file.Write(' ');
            file.Write(tag);
            file.WriteLine(text);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // Disk full or the file went away: stop writing the file, keep stderr.
            _file = null;
            try
            {
                file.Dispose();
            }
            catch (Exception disposeError) when (IsFileError(disposeError))
            {
                // Whatever was still buffered is lost with the file.
            }

            WriteStderrLine("[W] ", $"log: writing the log file failed ({ex.Message}); logging to stderr only");
        }
    }

    private void WriteStderrLine(string tag, string text)
    {
        if (_stderr is null)
        {
            return;
        }

        try
        {
            _stderr.Write(tag);
            _stderr.WriteLine(text);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // A closed console must not take the game down with it.
        }
    }

    private static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or System.Security.SecurityException;
}
