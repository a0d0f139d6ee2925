/*
 * Tests the event file: one line for each event, with a UTC time, the identifier and key=value
 * fields parted by tabs. Format is checked alone with a fixed time, covering escapes and the cap
 * on length, while Append is checked on disk for the move to a second file and for a folder that
 * does not exist. The last test covers the version queries of TamberManager.
 */
using Vantor.Engine;
using Vantor.Service;

namespace Vantor.Game.Tests.Service;

public sealed class TamberEventFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vantor-events-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The half second makes the milliseconds visible as .500, and the UTC kind matches the Z at
    /// the end.
    /// </summary>
    static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 0, 500, DateTimeKind.Utc);

    [Theory]
    [InlineData("Plain", null, null, "2026-12-25T12:00:00.500Z\tPlain\n")]
    [InlineData("two\tfields\nand lines", null, null, "2026-12-25T12:00:00.500Z\ttwo\\tfields\\nand lines\n")]
    [InlineData("E", "a=b", "c\\d\r", "2026-12-25T12:00:00.500Z\tE\ta\\=b=c\\\\d\\r\n")]
    [InlineData("E", "k", "bell\u0007", "2026-12-25T12:00:00.500Z\tE\tk=bell\\u0007\n")]
    [InlineData("E", "kana", "かな", "2026-12-25T12:00:00.500Z\tE\tkana=かな\n")]
    public void EachEventIsOneEscapedLine(string identifier, string? key, string? value, string expected)
    {
        var file = new TamberEventFile(folder, Log.Silent());
        var parameters = key == null ? null : new Dictionary<string, string> { [key] = value! };
        Assert.Equal(expected, file.Format(Noon, identifier, parameters));
    }

    [Fact]
    public void AHugeEventIsCutToABoundedLine()
    {
        // A hundred parameters of more than 5500 characters each come to over half a million,
        // against a cap of 16384. The cut line ends in a field holding only an ellipsis and keeps
        // its line break, so the next event would still start on its own line.
        var file = new TamberEventFile(folder, Log.Silent());
        var parameters = Enumerable.Range(0, 100).ToDictionary(i => new string('k', 500) + i, _ => new string('v', 5000));
        var line = file.Format(Noon, new string('x', 10000), parameters);
        Assert.InRange(line.Length, 1, 16 * 1024);
        Assert.EndsWith("\t…\n", line);
        Assert.Single(line.Split('\n'), s => s.Length > 0);
    }

    [Fact]
    public void TheFileMovesAsideAtItsLimitSoTheTwoStayBounded()
    {
        // A line takes 44 to 46 bytes, so 200 events make about 9000 bytes and the file moves
        // aside several times, replacing the older one each time.
        var file = new TamberEventFile(folder, Log.Silent(), limit: 2048);
        for (int i = 0; i < 200; i++) file.Append("Checkpoint", new Dictionary<string, string> { ["index"] = i.ToString() });

        var current = new FileInfo(file.Path);
        var old = new FileInfo(file.OldPath);
        Assert.InRange(current.Length, 1, 2048);
        Assert.InRange(old.Length, 1, 2048);
        Assert.EndsWith("index=199", File.ReadAllLines(file.Path)[^1]);
        // Nothing is lost between the two files at the moment of the move.
        var both = File.ReadAllLines(file.OldPath).Concat(File.ReadAllLines(file.Path)).Select(l => l.Split('\t')[2]).ToList();
        // Only the newest events remain, without a gap: if the two files held 80 lines, the
        // indexes would have to run from 120 to 199.
        Assert.Equal(Enumerable.Range(200 - both.Count, both.Count).Select(i => "index=" + i), both);
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsSaidOnceAndNeverThrows()
    {
        var warnings = new List<string>();
        var log = Log.Silent();
        log.LineWritten += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        // The folder is missing, so both appends fail, but only the first may write a warning.
        var file = new TamberEventFile(Path.Combine(folder, "not there"), log);
        file.Append("One", null);
        file.Append("Two", null);
        Assert.Single(warnings);
        Assert.StartsWith("[TamberManager] events are no longer written", warnings[0]);
    }

    [Fact]
    public void TheVersionQueriesAnswerForTheDesktop()
    {
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim(), TamberManager.GetAndroidVersionString());
        Assert.NotEmpty(TamberManager.GetAndroidVersionString());
        // Unreported graphics never count as above the tiering's bar; reported ones are passed on.
        Assert.Equal(DesktopVersions.LimitedGraphics, TamberManager.GetAndroidApiVersion());
        try
        {
            // The level is static, so the finally block restores the limited one, which the
            // assertion above expects as the starting state.
            DesktopVersions.ReportGraphicsLevel(DesktopVersions.CapableGraphics);
            Assert.Equal(DesktopVersions.CapableGraphics, TamberManager.GetAndroidApiVersion());
        }
        finally
        {
            DesktopVersions.ReportGraphicsLevel(DesktopVersions.LimitedGraphics);
        }
    }
}
