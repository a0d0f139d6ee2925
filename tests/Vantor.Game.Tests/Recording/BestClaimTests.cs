using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Hosting;
using Vantor.Recording;
using Vantor.Scenes;
using Vantor.Service;
using Vantor.Speedrun;

namespace Vantor.Game.Tests.Recording;

/// <summary>Checks a recording in this process, each in an engine of its own, as the game's child run does.</summary>
sealed class ReplayVerifier : IClimbVerifier
{
    public int Asked;

    public Verdict Verify(string recordingPath, CancellationToken cancel)
    {
        Interlocked.Increment(ref Asked);
        var recording = ClimbRecording.Load(recordingPath);
        using var engine = new Host(new EngineOptions
        {
            ThreadedBackground = false, Settings = SettingsStore.InMemory(Log.Silent()), InputSource = recording.CreateInput(),
            ScreenWidth = recording.Width, ScreenHeight = recording.Height, Log = Log.Silent(),
        });
        GameScenes.RegisterAll(engine);
        var (_, outcome) = ClimbReplay.RunHeadless(engine, recording, _ => cancel.ThrowIfCancellationRequested());
        return new Verdict(outcome.Confirmed, outcome.Verdict);
    }
}

/// <summary>
/// A won climb, recorded as the window records it: its time reaches the boards only after its
/// recording has been replayed, and a changed recording's time never does.
/// </summary>
public sealed class BestClaimTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("vantor-claims-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static string ClimbInput() => Vantor.Content.ContentFolder.File("input", "mian-climb.txt");

    /// <summary>The committed climb played and recorded into <paramref name="data"/> up to a little after its win; then the game quits.</summary>
    static void RecordWin(string data)
    {
        using var settings = SettingsStore.Open(Path.Combine(data, "settings.db"), Log.Silent());
        using var engine = new Host(new EngineOptions
        {
            ThreadedBackground = false, Settings = settings, InputSource = ScriptedInputSource.Load(ClimbInput()), Log = Log.Silent(),
        });
        GameScenes.RegisterAll(engine);
        RecordingRigging.RecordInto(engine, RecordingFiles.Folder(data));
        var verifier = new ReplayVerifier();
        RecordingRigging.CheckWinsWith(engine, verifier);
        engine.Scenes.LoadNow(MianScene.Name);
        var summit = engine.FindWithTag("GravityControl")!.GetComponent<Vantor.Rig.GravityControl>()!;
        int after = -1;
        for (int i = 0; i < 60 * 700 && after != 0; i++)
        {
            engine.Frame(1f / 60f);
            if (summit.creditsUp && after < 0) after = 30;
            else if (after > 0) after--;
        }
        Assert.True(summit.creditsUp, "the committed climb did not win");
        // The quit comes before the check can end: the claim must be waiting in the store.
        engine.Quit();
        Assert.Single(VerifiedBest.Claims(settings));
    }

    /// <summary>A later start on the same data folder: the desk takes up the waiting claim and books the outcome.</summary>
    static (SettingsStore Settings, List<GameScore> Board, ReplayVerifier Verifier) NextStart(string data)
    {
        var settings = SettingsStore.Open(Path.Combine(data, "settings.db"), Log.Silent());
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Settings = settings, Log = Log.Silent() });
        GameScenes.RegisterAll(engine);
        var service = GameServices.Local(engine, Path.Combine(data, BoardFile.FileName));
        service.userName = () => "ann";
        GameServices.Use(engine, service);
        RecordingRigging.RecordInto(engine, RecordingFiles.Folder(data));
        var verifier = new ReplayVerifier();
        var desk = RecordingRigging.CheckWinsWith(engine, verifier);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (desk.Booked == 0 && wait.Elapsed < TimeSpan.FromMinutes(3))
        {
            engine.Frame(1f / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(1, desk.Booked);
        // The board's answer comes a few frames after the report.
        for (int i = 0; i < 10; i++) engine.Frame(1f / 60f);
        var board = new List<GameScore>();
        service.LoadScores(LocalGameService.SpeedrunBoard, scores => board.AddRange(scores));
        for (int i = 0; i < 4; i++) engine.Frame(1f / 60f);
        engine.Quit();
        return (settings, board, verifier);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    [Fact]
    public void A_won_climb_counts_on_the_board_once_replayed_and_a_tampered_recording_has_its_time_refused()
    {
        var honest = Path.Combine(root, "honest");
        Directory.CreateDirectory(honest);
        RecordWin(honest);
        var recording = Directory.GetFiles(RecordingFiles.Folder(honest), RecordingFiles.Pattern).Single();
        var lines = File.ReadAllLines(recording);
        int end = Array.FindIndex(lines, l => l.StartsWith("#! end ", StringComparison.Ordinal));
        var claimed = ClimbRecording.Parse(string.Join('\n', lines)).End!.Value;
        Assert.True(claimed.Won);

        // Each a copy of the same data folder, its recording changed in one line before the next start checks it.
        int Find(Func<string, bool> what, int from = 0) => Array.FindIndex(lines, from, l => what(l));
        var moves = Enumerable.Range(0, lines.Length).Where(i => lines[i].Contains(" move ", StringComparison.Ordinal)).ToArray();
        int move = moves[moves.Length / 2];
        int pose = Find(l => l.StartsWith("#! pose ", StringComparison.Ordinal), lines.Length / 2);
        string Shift(string line, int word, float by)
        {
            var w = line.Split(' ');
            w[word] = (float.Parse(w[word], CultureInfo.InvariantCulture) + by).ToString("R", CultureInfo.InvariantCulture);
            return string.Join(' ', w);
        }
        var tamperings = new (string Name, int Line, string Changed)[]
        {
            // A faster time written into the end line.
            ("time", end, lines[end].Replace("time " + claimed.Time!.Value.ToString("R", CultureInfo.InvariantCulture), "time 301.5")),
            // A pointer move in the middle of the climb: the replay goes elsewhere.
            ("move", move, Shift(lines[move], 2, 40)),
            // The ghost's pose moved a little: the climb still wins, but not as recorded.
            ("pose", pose, Shift(lines[pose], 4, 0.5f)),
        };
        foreach (var (name, _, _) in tamperings) CopyFolder(honest, Path.Combine(root, name));

        var (settings, board, _) = NextStart(honest);
        using (settings)
        {
            Assert.Equal(claimed.Time, VerifiedBest.Time(settings));
            Assert.Empty(VerifiedBest.Claims(settings));
            Assert.Equal([GamecenterManager.Hundredths(claimed.Time!.Value)], board.Select(s => s.Value));
            // The confirmed climb is kept apart from the rolling recordings, whole, for the ghost.
            var kept = ClimbRecording.Load(VerifiedBest.RecordingPath(RecordingFiles.Folder(honest)));
            Assert.Equal(claimed, kept.End);
            Assert.True(kept.Poses.Count > 3000, $"{kept.Poses.Count} poses");
        }

        foreach (var (name, at, changed) in tamperings)
        {
            var data = Path.Combine(root, name);
            var copy = Directory.GetFiles(RecordingFiles.Folder(data), RecordingFiles.Pattern).Single();
            var edited = (string[])lines.Clone();
            Assert.NotEqual(lines[at], changed);
            edited[at] = changed;
            File.WriteAllText(copy, string.Join('\n', edited) + "\n");
            var (tampered, tamperedBoard, verifier) = NextStart(data);
            using (tampered)
            {
                Assert.True(verifier.Asked == 1, $"{name}: the recording was not replayed");
                Assert.True(VerifiedBest.Time(tampered) == null, $"{name}: the changed recording's time was confirmed");
                Assert.Empty(VerifiedBest.Claims(tampered));
                Assert.Empty(tamperedBoard);
                Assert.False(File.Exists(VerifiedBest.RecordingPath(RecordingFiles.Folder(data))), $"{name}: kept as the best climb");
            }
        }
    }

    [Fact]
    public void Claims_name_a_recording_only_by_its_session_and_only_a_faster_win_is_claimed()
    {
        using var settings = SettingsStore.InMemory(Log.Silent());
        Assert.False(VerifiedBest.AddClaim(settings, "../../etc/passwd", 100));
        Assert.False(VerifiedBest.AddClaim(settings, "20260101-000000-000", float.NaN));
        Assert.True(VerifiedBest.AddClaim(settings, "20260101-000000-000", 400));
        Assert.True(VerifiedBest.Confirm(settings, 400));
        VerifiedBest.RemoveClaim(settings, "20260101-000000-000");
        // Not faster than the confirmed best: nothing to check.
        Assert.False(VerifiedBest.AddClaim(settings, "20260102-000000-000", 400));
        Assert.True(VerifiedBest.AddClaim(settings, "20260102-000000-000", 399.5f));
        Assert.Equal([new VerifiedBest.Claim("20260102-000000-000", 399.5f)], VerifiedBest.Claims(settings));
        // A stored line that is not a session and a time is passed over.
        settings.SetString(VerifiedBest.ClaimsKey, "20260103-000000-000 12.5\n/tmp/x 3\nnonsense");
        Assert.Equal([new VerifiedBest.Claim("20260103-000000-000", 12.5f)], VerifiedBest.Claims(settings));
        Assert.False(VerifiedBest.Confirm(settings, 401));
        Assert.Equal(400, VerifiedBest.Time(settings));
    }
}
