/*
 * Checks the engine's log through its three outputs (an error writer, a file and an event) and its
 * counters per level. The tests pass a StringWriter as the error writer and compare its text
 * exactly, while file lines are matched behind a time stamp. xUnit makes a new instance for each
 * test, so each has a folder of its own under the temp path, removed in Dispose.
 */
using System.Text.RegularExpressions;

namespace Vantor.Engine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The folder itself appears when a log opens its file or a test
    /// creates it, and the GUID keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantor-log-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests that write only to the StringWriter never create the folder, hence the check. The logs
    /// are closed by their using statements before this runs, so no open file blocks the delete on
    /// Windows.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(LogLevel.Info, "[I] ", 2, 0, 0)]
    [InlineData(LogLevel.Warning, "[W] ", 0, 2, 0)]
    [InlineData(LogLevel.Error, "[E] ", 0, 0, 2)]
    public void EachLevelWritesItsTagRaisesTheEventAndCountsOnlyItself(
        LogLevel level, string tag, int infos, int warnings, int errors)
    {
        var stderr = new StringWriter();
        using var log = new Log(stderr, null);
        var raised = new List<(LogLevel, string)>();
        // The event hands over the bare text: the tag belongs to the written line only, as the two
        // comparisons below show.
        log.LineWritten += (l, text) => raised.Add((l, text));

        Write(log, level, "first");
        Write(log, level, "second");

        Assert.Equal($"{tag}first{Environment.NewLine}{tag}second{Environment.NewLine}", stderr.ToString());
        Assert.Equal([(level, "first"), (level, "second")], raised);
        Assert.Equal((infos, warnings, errors), Counts(log));
    }

    [Fact]
    public void SilentLogStillCounts()
    {
        using Log log = Log.Silent();
        log.Info("a");
        log.Warning("b");
        log.Warning("c");
        log.Error("d");

        Assert.Equal((1, 2, 1), Counts(log));
    }

    [Fact]
    public void OffSwitchStopsWritingCountingAndEventsUntilTurnedBackOn()
    {
        string path = Path.Combine(_dir, "game.log");
        var stderr = new StringWriter();
        using var log = new Log(stderr, path);
        int raised = 0;
        log.LineWritten += (_, _) => raised++;

        log.Enabled = false;
        log.Info("hidden");
        log.Warning("hidden");
        log.Error("hidden");

        Assert.Equal("", stderr.ToString());
        // The file has to exist already, since ReadShared opens it without creating it. So the log
        // creates it on construction, even if nothing is ever written.
        Assert.Equal("", ReadShared(path));
        Assert.Equal((0, 0, 0), Counts(log));
        Assert.Equal(0, raised);

        log.Enabled = true;
        log.Info("back");

        Assert.Equal($"[I] back{Environment.NewLine}", stderr.ToString());
        // Only the end is compared, because the file line has a time stamp in front that the error
        // writer's line lacks.
        Assert.EndsWith($"[I] back{Environment.NewLine}", ReadShared(path));
        Assert.Equal((1, 0, 0), Counts(log));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void FileGetsStampedLinesInANewFolderAndLaterLogsAppend()
    {
        // Neither the test's folder nor the two below it exist yet, so the log must create the
        // whole chain.
        string path = Path.Combine(_dir, "nested", "deeper", "game.log");
        using (var first = new Log(null, path))
        {
            first.Info("one");
            first.Warning("two");
        }

        // The first log is closed by now. Finding all three lines afterwards shows that reopening
        // a file keeps what it held.
        using (var second = new Log(null, path))
        {
            second.Error("three");
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Collection(lines,
            line => AssertStamped(line, "[I] one"),
            line => AssertStamped(line, "[W] two"),
            line => AssertStamped(line, "[E] three"));
    }

    [Theory]
    [InlineData("folder is a file")]
    [InlineData("path is a folder")]
    [InlineData("name has a NUL")]
    public void UnusableFileFallsBackToStderrWithAWarning(string problem)
    {
        Directory.CreateDirectory(_dir);
        // Three ways for opening to fail: a plain file where a folder is needed, a folder where
        // the file should be, and a character that .NET refuses in a path.
        string path = problem switch
        {
            "folder is a file" => Path.Combine(WriteFile("blocker"), "game.log"),
            "path is a folder" => Directory.CreateDirectory(Path.Combine(_dir, "folder")).FullName,
            _ => Path.Combine(_dir, "bad\0name.log"),
        };
        var stderr = new StringWriter();

        using var log = new Log(stderr, path);
        log.Info("still here");

        string[] lines = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Collection(lines,
            line => Assert.StartsWith($"[W] log: cannot open log file {path}", line),
            line => Assert.Equal("[I] still here", line));
        // The fallback warning goes through the counters like any other, which gives one warning
        // beside the one info line.
        Assert.Equal((1, 1, 0), Counts(log));
    }

    [Fact]
    public void LinesFromManyThreadsStayWholeAndAreAllCounted()
    {
        // Keep this at 10 or fewer: the patterns below accept a single digit for the thread
        // number.
        const int Threads = 8;
        const int PerThread = 400;
        string path = Path.Combine(_dir, "threads.log");
        var stderr = new StringWriter();
        using (var log = new Log(stderr, path))
        {
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
            {
                for (int i = 0; i < PerThread; i++)
                {
                    log.Info($"thread {t} line {i}");
                }
            });

            // Parallel.For returns only when all its work is done, so the count is final: 8 × 400
            // = 3200.
            Assert.Equal((Threads * PerThread, 0, 0), Counts(log));
        }

        string[] stderrLines = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        string[] fileLines = File.ReadAllLines(path);
        Assert.Equal(Threads * PerThread, stderrLines.Length);
        Assert.Equal(Threads * PerThread, fileLines.Length);
        Assert.All(stderrLines, line => Assert.Matches(@"^\[I\] thread \d line \d+$", line));
        // The stamp is 23 characters long: 10 for the date, a space, and 12 for the time with
        // milliseconds.
        Assert.All(fileLines, line => Assert.Matches(@"^[\d:. -]{23} \[I\] thread \d line \d+$", line));
    }

    private static void Write(Log log, LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Info: log.Info(text); break;
            case LogLevel.Warning: log.Warning(text); break;
            default: log.Error(text); break;
        }
    }

    private static (int Infos, int Warnings, int Errors) Counts(Log log) =>
        (log.InfoCount, log.WarningCount, log.ErrorCount);

    /// <summary>
    /// The pattern checks only the digits' layout and would accept month 13, so the stamp is parsed
    /// as a date as well.
    /// </summary>
    private static void AssertStamped(string line, string expected)
    {
        Match m = Regex.Match(line, @"^(\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}) (.*)$");
        Assert.True(m.Success, $"no time stamp in '{line}'");
        Assert.True(DateTime.TryParse(m.Groups[1].Value, out _), $"bad time stamp in '{line}'");
        Assert.Equal(expected, m.Groups[2].Value);
    }

    // The log keeps its file open, so read it the way another program would.
    private static string ReadShared(string path)
    {
        // Sharing has to allow writing, because the log's own handle is open for writing and
        // Windows would otherwise refuse this one.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// The test's folder must exist before this call, as WriteAllText creates no folders.
    /// </summary>
    private string WriteFile(string name)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, "not a folder");
        return path;
    }
}
