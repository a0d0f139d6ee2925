/*
 * Tests a settings store kept in a SQLite file: values read back after reopening, flushing, broken
 * or locked files, writes on another thread, and a process killed while saving. SettingsFileTest
 * gives each test its own folder and a silent log whose lines and counts are checked. Most tests
 * write through one store, flush or dispose it, and open another on the same path, since only a
 * second store shows what reached the disk. The kill test builds a helper program, runs it on the
 * same file, kills it and reads what is left.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vantor.Engine.Tests;

/// <summary>A fresh folder for one test's settings files, and a log that remembers its lines.</summary>
public abstract class SettingsFileTest : IDisposable
{
    /// <summary>
    /// Property initializers run before this body, so Log and Lines already exist, and no store has
    /// been opened yet whose lines could be missed.
    /// </summary>
    protected SettingsFileTest()
    {
        Log.LineWritten += (level, text) => Lines.Enqueue($"{level}: {text}");
    }

    /// <summary>
    /// Set once per instance, so the path stays the same through a test, while the random part
    /// keeps tests apart. The folder is not created here; opening a store does that, or the test
    /// itself.
    /// </summary>
    protected string Dir { get; } = Path.Combine(Path.GetTempPath(), "vantor-settings-" + Guid.NewGuid().ToString("N"));

    protected string DbPath => Path.Combine(Dir, "settings.db");

    protected Log Log { get; } = Log.Silent();

    /// <summary>
    /// A concurrent queue, because a line may be logged from another thread than the test's.
    /// </summary>
    protected ConcurrentQueue<string> Lines { get; } = new();

    protected string LogText => string.Join(Environment.NewLine, Lines);

    /// <summary>
    /// Runs after each test, when its using blocks have closed their stores. A test that stays in
    /// memory never makes the folder, hence the check.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        if (Directory.Exists(Dir))
        {
            Directory.Delete(Dir, recursive: true);
        }
    }

    protected SettingsStore Open() => SettingsStore.Open(DbPath, Log);

    /// <summary>Runs <paramref name="write"/> on the file, flushes, closes and opens it again.</summary>
    protected SettingsStore Reopen(Action<SettingsStore> write)
    {
        // Closed before the second opening, so the returned store can know only what the file
        // holds. The caller disposes that one.
        using (SettingsStore store = Open())
        {
            write(store);
            // Checked here because the flush done by Dispose gives no result to check.
            Assert.True(store.Flush());
        }

        return Open();
    }

    /// <summary>A file that holds just these ints, opened again.</summary>
    protected SettingsStore SavedInts(params (string Key, int Value)[] values) => Reopen(s =>
    {
        foreach ((string key, int value) in values)
        {
            s.SetInt(key, value);
        }
    });

    /// <summary>
    /// The end of the name is a time stamp, so it has to be searched for. Dir must exist, or
    /// GetFiles throws.
    /// </summary>
    protected string[] BrokenFiles() => Directory.GetFiles(Dir, "settings.db.broken-*");
}

public sealed class SettingsStoreTests : SettingsFileTest
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(123456)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntSurvivesReopen(int value)
    {
        using SettingsStore store = Reopen(s => s.SetInt("k", value));
        // The default is none of the tested values, so a lost key cannot pass for a saved one.
        Assert.Equal(value, store.GetInt("k", def: 42));
    }

    // Given as bits so that -0, NaN payloads and subnormals are checked exactly.
    [Theory]
    [InlineData(0x00000000)] // 0
    [InlineData(unchecked((int)0x80000000))] // -0
    [InlineData(0x3FC00000)] // 1.5
    [InlineData(0x3DCCCCCD)] // 0.1f, not exact as a decimal
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x7F7FFFFF)] // float.MaxValue
    [InlineData(unchecked((int)0xFF800000))] // -infinity
    [InlineData(0x7FC00001)] // NaN with a payload
    public void FloatSurvivesReopenBitForBit(int bits)
    {
        float value = BitConverter.Int32BitsToSingle(bits);
        using SettingsStore store = Reopen(s => s.SetFloat("k", value));
        // Comparing as floats would take −0 for 0 and one NaN for another.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("k", def: 42)));
    }

    /// <summary>
    /// Keys and values that would break if pasted into SQL text or cut at some length: quotes,
    /// non-Latin letters, an emoji, an empty key, 11,200 characters (700 times 16) and about a
    /// million.
    /// </summary>
    public static TheoryData<string, string> Strings => new()
    {
        { "k", "" },
        { "k", "plain" },
        { "o'hara\"; DROP TABLE settings; --", "quotes ' \" in the value" },
        { "ключ", "ünïcödé ✓ 日本語 🧗" },
        { "", "empty key" },
        { "climb", string.Concat(Enumerable.Repeat("hold:12.5,-3.25;", 700)) },
        { "huge", new string('x', 1 << 20) },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void StringSurvivesReopen(string key, string value)
    {
        using SettingsStore store = Reopen(s => s.SetString(key, value));
        Assert.Equal(value, store.GetString(key, def: "default"));
        // The value alone is not enough: the save and the reopening must also pass without a
        // complaint in the log.
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void GettingAKeyAsAnotherTypeGivesTheDefaultBeforeAndAfterReopen(string stored)
    {
        // The same write goes to a store in memory and to one on disk, so both can be held to one
        // rule.
        Action<SettingsStore> set = stored switch
        {
            "int" => s => s.SetInt("k", 7),
            "float" => s => s.SetFloat("k", 7.5f),
            _ => s => s.SetString("k", "seven"),
        };
        using SettingsStore memory = SettingsStore.InMemory(Log);
        set(memory);
        using SettingsStore reopened = Reopen(set);

        foreach (SettingsStore store in (SettingsStore[])[memory, reopened])
        {
            // The key exists whatever its type; only the getter of the stored type returns its
            // value. With 7 stored as an int, GetFloat gives −1 and not 7.
            Assert.True(store.HasKey("k"));
            Assert.Equal(stored == "int" ? 7 : -1, store.GetInt("k", -1));
            Assert.Equal(stored == "float" ? 7.5f : -1f, store.GetFloat("k", -1f));
            Assert.Equal(stored == "string" ? "seven" : "def", store.GetString("k", "def"));
        }
    }

    [Fact]
    public void SettingAKeyWithAnotherTypeReplacesItOnDisk()
    {
        using (SettingsStore store = SavedInts(("k", 5)))
        {
            // No flush here: disposing the store saves the change.
            store.SetString("k", "five");
        }

        using SettingsStore reopened = Open();
        // The old int must be gone, not kept beside the string under the same key.
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal("five", reopened.GetString("k"));
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterReopen()
    {
        using (SettingsStore store = SavedInts(("gone", 1), ("kept", 2)))
        {
            store.DeleteKey("gone");
            // A deletion shows at once in the store that made it, before any flush.
            Assert.False(store.HasKey("gone"));
            Assert.Equal(9, store.GetInt("gone", 9));
            // Set and deleted between two flushes: must not reach the file.
            store.SetInt("brief", 3);
            store.DeleteKey("brief");
            Assert.True(store.Flush());
        }

        using SettingsStore reopened = Open();
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("brief"));
        Assert.Equal(2, reopened.GetInt("kept"));
    }

    [Fact]
    public void DeleteAllThenSetKeepsOnlyTheNewKeys()
    {
        using (SettingsStore store = SavedInts(("a", 1), ("b", 2)))
        {
            // "b" is both cleared and set again before one flush, so the clearing must reach the
            // file before the new values; the other way round, 20 and 30 would be lost.
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            store.SetInt("b", 20);
            store.SetInt("c", 30);
            Assert.True(store.Flush());
        }

        using SettingsStore reopened = Open();
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(20, reopened.GetInt("b"));
        Assert.Equal(30, reopened.GetInt("c"));
    }

    [Fact]
    public void UnflushedChangesAreNotOnDisk()
    {
        using SettingsStore first = SavedInts(("x", 1), ("z", 26));
        // One changed key, one new and one deleted: the three kinds of change that must stay in
        // memory until a flush.
        first.SetInt("x", 2);
        first.SetInt("y", 3);
        first.DeleteKey("z");
        Assert.True(first.HasUnsavedChanges);

        using SettingsStore second = Open();
        // The second store still sees 1, nothing and 26. It is opened while the first is alive,
        // because disposing the first would save its changes.
        Assert.Equal(1, second.GetInt("x"));
        Assert.False(second.HasKey("y"));
        Assert.Equal(26, second.GetInt("z"));
    }

    [Fact]
    public void FlushWritesOnlyTheKeysChangedSinceTheLastFlush()
    {
        using SettingsStore first = SavedInts(("mine", 1), ("theirs", 1));
        using SettingsStore second = Open();

        // Each store keeps the values it read when it opened, so the second still holds "mine" = 1
        // after this is saved as 2.
        first.SetInt("mine", 2);
        Assert.True(first.Flush());
        second.SetInt("theirs", 2);
        // Had this rewritten every key, it would put back "mine" = 1.
        Assert.True(second.Flush());

        using SettingsStore reopened = Open();
        Assert.Equal(2, reopened.GetInt("mine"));
        Assert.Equal(2, reopened.GetInt("theirs"));
    }

    [Fact]
    public void FailedFlushIsLoggedAndRetriedByTheNextFlush()
    {
        using SettingsStore store = SavedInts(("saved", 1));
        // The lock lasts as long as this block; closing the connection ends its transaction and
        // frees the file.
        using (SqliteConnection other = HoldWriteLock())
        {
            // Nothing pending: the locked file is not touched.
            Assert.True(store.Flush());
            Assert.Equal(0, Log.ErrorCount);

            store.SetInt("pending", 7);
            store.DeleteKey("saved");
            // SQLite allows one writer at a time, so this save cannot go through while the other
            // connection holds the lock.
            Assert.False(store.Flush());
            Assert.Equal(1, Log.ErrorCount);
            Assert.Contains("saving", LogText);
            Assert.True(store.HasUnsavedChanges);
            // A failed save takes nothing from memory: the new value can still be read.
            Assert.Equal(7, store.GetInt("pending"));
        }

        // Nothing is set again in between, so the failed flush must itself have kept both the new
        // value and the deletion.
        Assert.True(store.Flush());
        Assert.False(store.HasUnsavedChanges);
        using SettingsStore reopened = Open();
        Assert.Equal(7, reopened.GetInt("pending"));
        Assert.False(reopened.HasKey("saved"));
    }

    [Fact]
    public void SettingKeysThatExistAllocatesNothing()
    {
        using SettingsStore store = SettingsStore.InMemory(Log);
        string climb = new('c', 10_000);
        // The arguments differ from call to call, and the string alternates between long and
        // short, so a shortcut for unchanged values cannot hide an allocation.
        void SetAll(int i)
        {
            store.SetInt("i", i);
            store.SetFloat("f", i);
            store.SetString("s", (i & 1) == 0 ? climb : "short");
        }

        // Two rounds before measuring: they create the keys, use both strings and get the code
        // compiled, all of which may allocate.
        SetAll(0);
        SetAll(1);
        // Counts this thread only, so tests running beside this one do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            SetAll(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void DisposeFlushes()
    {
        using (SettingsStore store = Open())
        {
            store.SetString("k", "v");
        }

        using SettingsStore reopened = Open();
        Assert.Equal("v", reopened.GetString("k"));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("text file")]
    [InlineData("wrong schema")]
    [InlineData("damaged page")]
    public void BrokenFileIsMovedAsideWithAWarningAndTheStoreStartsEmpty(string damage)
    {
        MakeBrokenFile(damage);
        // Kept to show that the broken file is moved as it was, neither repaired nor rewritten.
        byte[] original = File.ReadAllBytes(DbPath);
        // Making the damaged page opens a store, whose log lines do not belong to the check. The
        // counts are not reset, so that opening must not warn.
        Lines.Clear();

        using (SettingsStore store = Open())
        {
            Assert.False(store.HasKey("k"));
            Assert.Equal((1, 0), (Log.WarningCount, Log.ErrorCount));
            string aside = Assert.Single(BrokenFiles());
            Assert.Matches(@"\.broken-\d{8}-\d{6}$", aside);
            Assert.Equal(original, File.ReadAllBytes(aside));
            Assert.Contains(DbPath, LogText);
            Assert.Contains(aside, LogText);

            // Saved when the store is disposed, which shows that a usable file has taken the
            // broken one's place.
            store.SetInt("fresh", 1);
        }

        using SettingsStore reopened = Open();
        Assert.Equal(1, reopened.GetInt("fresh"));
        // Still the one warning from before: the new file opens without another.
        Assert.Equal(1, Log.WarningCount);
    }

    [Fact]
    public void MissingFoldersAreCreated()
    {
        string path = Path.Combine(Dir, "a", "b", "settings.db");
        using (SettingsStore store = SettingsStore.Open(path, Log))
        {
            store.SetInt("k", 1);
        }

        using SettingsStore reopened = SettingsStore.Open(path, Log);
        Assert.Equal(1, reopened.GetInt("k"));
    }

    [Fact]
    public void UnusablePathGivesAWorkingStoreInMemoryAndAnError()
    {
        // A folder stands where the file should be, so no database can be opened or created there.
        Directory.CreateDirectory(DbPath);

        using SettingsStore store = Open();
        store.SetInt("k", 3);

        // Flush reports success although nothing reaches the disk; the one error in the log is
        // what tells of it.
        Assert.True(store.Flush());
        Assert.Equal(3, store.GetInt("k"));
        Assert.Equal(1, Log.ErrorCount);
        Assert.Contains("will not be saved", LogText);
        // The folder is left in place, not moved aside as a broken file would be.
        Assert.True(Directory.Exists(DbPath));
    }

    /// <summary>
    /// Takes SQLite's write lock and keeps it until the caller disposes the connection. BEGIN
    /// IMMEDIATE takes the lock at once, where a plain BEGIN would wait for the first write.
    /// Pooling is off so that disposing really closes the file.
    /// </summary>
    private SqliteConnection HoldWriteLock()
    {
        var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using SqliteCommand begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return connection;
    }

    private void MakeBrokenFile(string damage)
    {
        Directory.CreateDirectory(Dir);
        switch (damage)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed makes the same bytes in every run.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(DbPath, bytes);
                break;
            case "text file":
                File.WriteAllText(DbPath, "volume=0.8\nfullscreen=1\n");
                break;
            case "wrong schema":
                using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    connection.Open();
                    using SqliteCommand create = connection.CreateCommand();
                    // A sound SQLite file with a table of the right name but other columns, so the
                    // fault lies in the schema alone.
                    create.CommandText = "CREATE TABLE settings(name TEXT, value BLOB); INSERT INTO settings VALUES ('k', x'00')";
                    create.ExecuteNonQuery();
                }

                break;
            // The "damaged page" case: a real store's file with a stretch in the middle
            // overwritten.
            default:
                using (SettingsStore store = Open())
                {
                    // 200 values of 100 characters come to 20,000, enough for the file to reach
                    // past the stretch overwritten below.
                    for (int i = 0; i < 200; i++)
                    {
                        store.SetString($"key{i}", new string('v', 100));
                    }
                }

                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write))
                {
                    // Bytes 4096 to 8191 are overwritten. SQLite's header at the start stays
                    // whole, so the file still looks like a database until its later content is
                    // read.
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
                }

                break;
        }
    }
}

/// <summary>
/// Kills a process in the middle of saving, over and over, and checks that the file always holds
/// one whole save and never goes back to an older one.
/// </summary>
public sealed class SettingsKillTests : SettingsFileTest
{
    /// <summary>
    /// All rounds work on the same file, so each child goes on from what the killed one before it
    /// left.
    /// </summary>
    private const int Rounds = 15;

    // Only a guard against a hung or crashed child; nothing here measures speed.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public void KilledWhileSavingTheFileHoldsOneWholeGenerationThatNeverGoesBack()
    {
        string helper = BuildHelper();
        // Named in the failure messages, so the row of delays can be repeated; the moment of the
        // kill still varies a little.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int previous = 0;

        for (int round = 1; round <= Rounds; round++)
        {
            // A delay of 50 to 400 ms, as the upper bound is not included, so the kills land at
            // different points of a save.
            int lastReported = RunAndKill(helper, random.Next(50, 401));

            string where = $"round {round}, seed {seed}";
            using SettingsStore store = Open();
            // A kill must leave a file that opens without repair, warning or being moved aside.
            Assert.True(Log.WarningCount + Log.ErrorCount == 0, $"{where}: {LogText}");
            Assert.Empty(BrokenFiles());
            int gen = store.GetInt("Gen");
            // The disk may be ahead of the report, since the child can die after saving and before
            // saying so. With 12 reported, 13 on disk is fine and 11 is a lost save.
            Assert.True(gen >= lastReported && gen >= previous,
                $"{where}: generation {gen} on disk, child had saved {lastReported}, last round {previous}");
            // The child's keys carry the same number in each save, so two different numbers would
            // mean half a save was kept.
            Assert.Equal((gen, gen, gen), (store.GetInt("A"), store.GetInt("B"), store.GetInt("C")));
            Assert.Equal(gen, store.GetFloat("F"));
            // A long value of 1200 eight-digit numbers, 10,799 characters with the commas, so one
            // cut short or mixed from two saves would show.
            Assert.Equal(Climb(gen), store.GetString("Climb"));
            previous = gen;
        }
    }

    // Must match the helper's.
    private static string Climb(int n) => string.Join(',', Enumerable.Repeat(n.ToString("D8", CultureInfo.InvariantCulture), 1200));

    /// <summary>Starts the helper, lets it save for a while after its first save, kills it.</summary>
    /// <returns>The last generation the child said it had saved.</returns>
    private int RunAndKill(string helper, int delayMs)
    {
        int lastReported = 0;
        using var firstSave = new ManualResetEventSlim();
        var stderr = new ConcurrentQueue<string>();
        using var child = new Process { StartInfo = DotnetStart(helper, DbPath) };
        // Runs on another thread, hence the volatile write and the event. The number is stored
        // before the event is set, so whoever wakes finds it there.
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("flushed ", StringComparison.Ordinal))
            {
                // "flushed " is eight characters long, so "flushed 12" gives 12.
                Volatile.Write(ref lastReported, int.Parse(line.AsSpan(8), CultureInfo.InvariantCulture));
                firstSave.Set();
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                stderr.Enqueue(line);
            }
        };
        child.Start();
        // Both streams are read from the start; a pipe that nobody empties would fill up and stop
        // the child.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        var waited = Stopwatch.StartNew();
        // Waits in steps of 50 ms, so a child that dies early is noticed at once and not after the
        // full patience.
        while (!firstSave.Wait(50))
        {
            if (child.HasExited || waited.Elapsed > Patience)
            {
                KillQuietly(child);
                Assert.Fail($"helper never saved (exit {(child.HasExited ? child.ExitCode : -1)}): {string.Join('\n', stderr)}");
            }
        }

        // Counted from the first save, so the child's start-up time does not use up the delay.
        Thread.Sleep(delayMs);
        // A child that had already ended would make the kill, and so the whole round, prove
        // nothing.
        Assert.False(child.HasExited, $"helper stopped by itself: {string.Join('\n', stderr)}");
        child.Kill();
        // Without a timeout this also waits until the redirected output is handled, so lines sent
        // just before the kill still count.
        child.WaitForExit();
        return Volatile.Read(ref lastReported);
    }

    /// <summary>
    /// Called just before a test fails, so a process that is already gone must not hide the real
    /// message with its own exception.
    /// </summary>
    private static void KillQuietly(Process child)
    {
        try
        {
            child.Kill();
            child.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>
    /// Builds once for the whole test process. A failed build is remembered too: later callers get
    /// the same exception and no second try.
    /// </summary>
    private static readonly Lazy<string> Helper = new(BuildHelperOnce);

    private static string BuildHelper() => Helper.Value;

    /// <summary>
    /// Builds tests/SettingsKillHelper next to this test assembly's own build (same configuration
    /// and framework) and returns the path of its dll.
    /// </summary>
    private static string BuildHelperOnce()
    {
        // The last two folders of the output path are taken as configuration and framework, as in
        // bin/Debug/framework.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = bin.Name;
        string configuration = bin.Parent!.Name;
        DirectoryInfo? root = bin;
        // Climbs until a folder contains the helper's project; above the topmost folder root
        // becomes null and the assertion below fails.
        while (root is not null && !File.Exists(HelperProject(root.FullName)))
        {
            root = root.Parent;
        }

        Assert.True(root is not null, $"no tests/SettingsKillHelper above {bin.FullName}");
        string project = HelperProject(root.FullName);

        // The engine is already built for this test run; building only the helper keeps this from
        // racing with other builds of the engine.
        (int code, string output) = RunDotnet("build", project, "-c", configuration, "--no-dependencies", "--nologo", "-v", "q");
        // The quick build needs the engine's output to be there; if it fails, the second try
        // builds the dependencies as well.
        if (code != 0)
        {
            (code, output) = RunDotnet("build", project, "-c", configuration, "--nologo", "-v", "q");
        }

        Assert.True(code == 0, $"building the kill helper failed:\n{output}");
        string dll = Path.Combine(Path.GetDirectoryName(project)!, "bin", configuration, framework, "SettingsKillHelper.dll");
        Assert.True(File.Exists(dll), $"no {dll} after the build");
        return dll;
    }

    private static string HelperProject(string root) =>
        Path.Combine(root, "tests", "SettingsKillHelper", "SettingsKillHelper.csproj");

    private static (int Code, string Output) RunDotnet(params string[] args)
    {
        using var process = new Process { StartInfo = DotnetStart(args) };
        process.Start();
        // Both reads start before the wait. Reading one stream to its end first could block for
        // good once the process had filled the other.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static ProcessStartInfo DotnetStart(params string[] args)
    {
        // The dotnet command line sets this variable to its own path, so the child runs on the
        // same installation; otherwise the one on the search path is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            // Added one by one, so a path with spaces stays a single argument without quoting by
            // hand.
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}

/// <summary>A sound file that cannot be written, and writes done on another thread.</summary>
public sealed class SettingsStoreFaultTests : SettingsFileTest
{
    [Fact]
    public void SoundFileThatCannotBeWrittenStaysAndIsPlayedFromMemoryUntilItCanBe()
    {
        using (SettingsStore seed = Open())
        {
            seed.SetString("SaveGame0", "the climb");
            seed.SetInt("NumSaves", 41);
        }

        // Read after the seeding store is closed, when its values are saved; the later comparisons
        // show that the file is never touched while detached.
        byte[] before = File.ReadAllBytes(DbPath);
        // The journal's place is taken by a folder: SQLite cannot open the file for writing (nor
        // read it the usual way), yet the file itself is whole.
        Directory.CreateDirectory(DbPath + "-wal");
        Lines.Clear();

        using SettingsStore store = Open();
        // With no interval between tries, the flush after the folder is removed can go back to the
        // file at once.
        store.ReattachIntervalMs = 0;
        // The store neither gives up the file as broken nor starts empty: it has the saved values
        // and works from memory.
        Assert.True(store.IsDetached);
        Assert.Equal("the climb", store.GetString("SaveGame0"));
        Assert.Equal(41, store.GetInt("NumSaves"));
        Assert.Empty(BrokenFiles());
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Equal(1, Log.WarningCount);

        store.SetInt("NumSaves", 42);
        // Unlike the store at an unusable path, this one reports failure, because its changes are
        // still waiting for the file.
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.Equal(1, Log.ErrorCount); // a failing disk is said once, not at every save
        Assert.Equal(before, File.ReadAllBytes(DbPath));

        Directory.Delete(DbPath + "-wal");
        // This one flush both takes up the file again and writes the waiting 42.
        Assert.True(store.Flush());
        Assert.False(store.IsDetached);
        Assert.Contains("works again", LogText, StringComparison.Ordinal);
        // Closed early so the file can be reopened below; the using declaration disposes it again
        // at the end, so a second Dispose must do no harm.
        store.Dispose();

        using SettingsStore reopened = Open();
        Assert.Equal("the climb", reopened.GetString("SaveGame0"));
        Assert.Equal(42, reopened.GetInt("NumSaves"));
    }

    [Fact]
    public void EmptyFileIsAnEmptyStoreAndSaysSo()
    {
        Directory.CreateDirectory(Dir);
        // SQLite takes a file of zero bytes as an empty database, so it is neither moved aside nor
        // warned about, only mentioned in the log.
        File.WriteAllBytes(DbPath, []);

        using (SettingsStore store = Open())
        {
            Assert.False(store.HasKey("k"));
            Assert.Contains("is empty", LogText, StringComparison.Ordinal);
            Assert.Equal((0, 0), (Log.WarningCount, Log.ErrorCount));
            store.SetInt("k", 5);
        }

        Assert.Empty(BrokenFiles());
        using SettingsStore reopened = Open();
        Assert.Equal(5, reopened.GetInt("k"));
    }

    [Fact]
    public void WriteOnAnotherThreadKeepsChangesMadeMeanwhileForTheNextFlush()
    {
        using SettingsStore store = Open();
        store.SetString("SaveGame0", "first");
        store.SetInt("gone", 1);
        Assert.True(store.Flush());
        // The write to come must carry a deletion as well as a new key.
        store.DeleteKey("gone");
        store.SetString("SaveGame1", "second");

        // The write is split in three: BeginFlush takes a copy of the changes, Run saves that copy
        // on any thread, and EndFlush hands the result back to the store.
        SettingsStore.PendingWrite write = Assert.IsType<SettingsStore.PendingWrite>(store.BeginFlush());
        Assert.Null(store.BeginFlush()); // one write in flight at a time
        store.SetString("SaveGame0", "third"); // changed while the copy is written
        var worker = new Thread(write.Run);
        worker.Start();
        // Run must be over before EndFlush is asked for its result.
        worker.Join();
        Assert.True(store.EndFlush(write));

        // "third" came after the copy was taken, so finishing that write must not mark it as
        // saved.
        Assert.True(store.HasUnsavedChanges);
        using (SettingsStore onDisk = SettingsStore.Open(DbPath, Log.Silent()))
        {
            Assert.Equal(("first", "second", false), (onDisk.GetString("SaveGame0"), onDisk.GetString("SaveGame1"), onDisk.HasKey("gone")));
        }

        Assert.True(store.Flush());
        using SettingsStore after = SettingsStore.Open(DbPath, Log.Silent());
        Assert.Equal("third", after.GetString("SaveGame0"));
    }

    [Fact]
    public void FlushWhileAWriteWaitsRunsItFirstSoAnOlderCopyNeverLandsLast()
    {
        using SettingsStore store = Open();
        store.SetString("SaveGame0", "older");
        // Holds "older" and is not run yet; the danger is that it lands after "newer" and undoes
        // it.
        SettingsStore.PendingWrite write = store.BeginFlush()!;
        store.SetString("SaveGame0", "newer");

        // No worker has picked the write up: the flush runs it itself, then writes the newer text.
        Assert.True(store.Flush());
        write.Run(); // a worker coming late does nothing
        // The result is still there to collect, although it was the flush that did the work.
        Assert.True(store.EndFlush(write));

        using SettingsStore reopened = SettingsStore.Open(DbPath, Log.Silent());
        Assert.Equal("newer", reopened.GetString("SaveGame0"));
    }

    [Fact]
    public void FailedWriteOnAnotherThreadLeavesItsChangesPending()
    {
        using SettingsStore store = SavedInts(("kept", 1));
        store.SetInt("pending", 7);
        store.DeleteKey("kept");
        SettingsStore.PendingWrite write = store.BeginFlush()!;
        // While the write is under way its changes belong to it and do not count as unsaved.
        Assert.False(store.HasUnsavedChanges);
        using (var other = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            other.Open();
            using SqliteCommand begin = other.CreateCommand();
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
            // Run on this thread, since only the lock matters here. It does not throw; the failure
            // comes out in EndFlush.
            write.Run();
        }

        Assert.False(store.EndFlush(write));
        // EndFlush has given the changes back, the deletion included, so the next flush writes
        // them once the lock is gone.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, Log.ErrorCount);
        Assert.True(store.Flush());
        using SettingsStore reopened = SettingsStore.Open(DbPath, Log.Silent());
        Assert.Equal((7, false), (reopened.GetInt("pending"), reopened.HasKey("kept")));
    }
}
